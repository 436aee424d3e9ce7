using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The overlay while a level is played: it brings in the goal panel and the power-up bar, shows the
/// coin balance and holds the praise text. The coin operations live here for every caller.
/// </summary>
public sealed class PanelStart : Component
{
    private static PanelStart? registered;

    public static PanelStart? instance => Controllers.Live(registered);

    /// <summary>How far below its place the power-up bar waits, in canvas pixels.</summary>
    public const float POWER_UPS_DROP = 400f;

    public GameObject? parentPowerUps;
    public GameObject? panelInfo;
    public UiText? coins;
    public TextCool? textCool;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
        // Every change of the balance, the tile purchase's too, refreshes the label.
        SavedProgress.CoinsChanged += UpdateCoins;
    }

    protected override void OnDestroy() => SavedProgress.CoinsChanged -= UpdateCoins;

    protected override void Start()
    {
        panelInfo?.SetActive(true);
        if (parentPowerUps != null)
        {
            var bar = parentPowerUps;
            bar.SetActive(true);
            float restY = bar.LocalPosition.Y;
            bar.LocalPosition = bar.LocalPosition with { Y = restY - POWER_UPS_DROP };
            // The first two levels are played without power-ups.
            if (SavedProgress.Prefs(engine).GetInt(SavedProgress.PP_LEVEL) > 2)
                engine.Tweens.DelayedCall(2.75f, () => engine.Tweens.MoveLocalY(bar, restY, 0.5f).SetEase(Ease.OutQuad), gameObject);
        }
        UpdateCoins();
    }

    protected override void Update()
    {
        // Developer shortcut: coins on the C key, only when the host runs with --dev.
        if (engine.DeveloperTools && engine.Input.GetKeyDown(Key.C))
            AddCoins(2500);
    }

    public void ActivateTextCool(int combo) => textCool?.Activate(combo);

    /// <summary>The power-up bar slides out of sight.</summary>
    public void HideSuperPowers()
    {
        if (parentPowerUps == null)
            return;
        engine.Tweens.MoveLocalY(parentPowerUps, parentPowerUps.LocalPosition.Y - POWER_UPS_DROP, 0.5f).SetEase(Ease.OutQuad);
    }

    public void ButtonTestLvlBefore() => GameManager.instance?.TestLevelBefore();

    public void ButtonTestLevelAfter() => GameManager.instance?.TestLevelNext();

    // ---- coins ----

    public int GetCurrentCoins() => SavedProgress.GetCurrentCoins(SavedProgress.Prefs(engine));

    public void AddCoins(int value) => SavedProgress.AddCoins(SavedProgress.Prefs(engine), value);

    /// <summary>Does not look at the balance: callers check that it covers the amount first.</summary>
    public void SubstractCoins(int value) => SavedProgress.SubstractCoins(SavedProgress.Prefs(engine), value);

    private void UpdateCoins()
    {
        // The event is shared by every world; a start panel removed with its scene has nothing to show.
        if (!IsAlive || coins == null)
            return;
        coins.text = GetCurrentCoins().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
