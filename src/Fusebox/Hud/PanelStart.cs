using System.Numerics;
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

    /// <summary>How long the coin label flashes and shakes after a press it cannot pay for.</summary>
    public const float SHORT_OF_COINS_TIME = 0.45f;

    public GameObject? parentPowerUps;
    /// <summary>Whether the scene has a power-up bar to show; off, it stays hidden though it still slides.</summary>
    public bool powerUpsShown;
    public GameObject? panelInfo;
    public UiText? coins;
    /// <summary>What shakes with the coin label: the label with its coin and its backing.</summary>
    public GameObject? coinsGroup;
    public Color coinsColor = Color.White;
    public Color shortOfCoinsColor = Palette.Red;
    /// <summary>How far the coin label swings either side, in canvas pixels.</summary>
    public float shortOfCoinsShake = 16f;
    public TextCool? textCool;

    private float coinsRestX;
    private TweenHandle shortOfCoins;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
        // Every change of the balance, the tile purchase's too, refreshes the label.
        SavedProgress.CoinsChanged += UpdateCoins;
        // Where the label rests: a shake cut short by a new one starts again from here, not from mid-swing.
        if (ShakenByShortOfCoins is GameObject shaken)
            coinsRestX = shaken.LocalPosition.X;
    }

    protected override void OnDestroy()
    {
        SavedProgress.CoinsChanged -= UpdateCoins;
        Controllers.Release(ref registered, this);
    }

    protected override void Start()
    {
        panelInfo?.SetActive(true);
        if (parentPowerUps != null)
        {
            var bar = parentPowerUps;
            bar.SetActive(powerUpsShown);
            float restY = bar.LocalPosition.Y;
            bar.LocalPosition = bar.LocalPosition with { Y = restY - POWER_UPS_DROP };
            powerUpsRestY = restY;
            if (PowerUpsComeIn)
                powerUpsComing = engine.Tweens.DelayedCall(POWER_UPS_DELAY, BringPowerUps, gameObject);
        }
        UpdateCoins();
    }

    /// <summary>When the power-up bar starts up, after the level's opening.</summary>
    public const float POWER_UPS_DELAY = 2.75f;

    private float powerUpsRestY;
    private TweenHandle powerUpsComing;

    private void BringPowerUps()
    {
        if (parentPowerUps != null)
            engine.Tweens.MoveLocalY(parentPowerUps, powerUpsRestY, 0.5f).SetEase(Ease.OutQuad);
    }

    /// <summary>The level's opening was cut short by a press: the power-up bar, if still to come, starts up now.</summary>
    public void PowerUpsNow()
    {
        if (!powerUpsComing.IsRunning)
            return;
        powerUpsComing.Cancel();
        BringPowerUps();
    }

    protected override void Update()
    {
        // Developer shortcut: coins on the C key, only when the host runs with --dev.
        if (engine.DeveloperTools && engine.Input.GetKeyDown(Key.C))
            AddCoins(2500);
    }

    /// <summary>
    /// Whether the power-up bar slides in on this scene: the first two levels are played without
    /// power-ups. Unlocks ask this too, so an unlock never hides the tray while the bar stays away.
    /// </summary>
    public bool PowerUpsComeIn => powerUpsShown && SavedProgress.Prefs(engine).GetInt(SavedProgress.PP_LEVEL) > 2;

    public void ActivateTextCool(int combo) => textCool?.Activate(combo);

    /// <summary>The power-up bar slides out of sight.</summary>
    public void HideSuperPowers()
    {
        if (parentPowerUps == null)
            return;
        engine.Tweens.MoveLocalY(parentPowerUps, parentPowerUps.LocalPosition.Y - POWER_UPS_DROP, 0.5f).SetEase(Ease.OutQuad);
    }

    /// <summary>
    /// A press on something the balance cannot pay for: the coin label flashes red and shakes, from the
    /// start again if it already does. Nothing is spent.
    /// </summary>
    public void ShowShortOfCoins()
    {
        if (coins == null || ShakenByShortOfCoins is not GameObject group)
            return;
        var label = coins;
        engine.Tweens.Cancel(group);
        float restX = coinsRestX;
        float swing = shortOfCoinsShake;
        Color flash = shortOfCoinsColor, rest = coinsColor;
        // Three swings that die away, while the red fades back.
        shortOfCoins = engine.Tweens.Value(group, 0f, 1f, SHORT_OF_COINS_TIME, t =>
        {
            group.LocalPosition = group.LocalPosition with { X = restX + swing * (1 - t) * MathF.Sin(t * 6 * MathF.PI) };
            label.color = Color.Lerp(flash, rest, t * t);
        });
    }

    private GameObject? ShakenByShortOfCoins => coinsGroup ?? coins?.gameObject;

    /// <summary>True while the coin label flashes after a press it could not pay for.</summary>
    public bool ShowingShortOfCoins => shortOfCoins.IsRunning;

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
