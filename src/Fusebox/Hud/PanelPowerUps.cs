using System.Globalization;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The power-up bar under the board: three buttons, their stocks and unlock flags from the store.
/// At a scene start at most one power-up unlocks, the first still locked whose level the player has
/// reached; its unlock show hides the tray's bombs until the next bomb is seated, so the first one
/// played is the new power-up. The tray is never hidden on a scene whose bar does not come in.
/// </summary>
public sealed class PanelPowerUps : Component
{
    private static PanelPowerUps? registered;

    public static PanelPowerUps? instance => Controllers.Live(registered);

    public PowerUp[] powerUps = [];
    public GameObject? panelPowerUpsTutorial;
    /// <summary>The displayed level at which each power-up unlocks.</summary>
    public int[] levelsUnlockHabilities = [];
    /// <summary>From an unlock until the next bomb is seated: the tray's bombs are hidden meanwhile.</summary>
    public bool isInShowPowerMode;

    public const float UNLOCK_CHECK_DELAY = 0.1f;

    public static readonly string[] StockKeys = [SavedProgress.PP_POWERUP_ONE, SavedProgress.PP_POWERUP_TWO, SavedProgress.PP_POWERUP_THREE];
    public static readonly string[] UnlockedKeys = [SavedProgress.PP_POWERUP_ONE_UNLOCKED, SavedProgress.PP_POWERUP_TWO_UNLOCKED, SavedProgress.PP_POWERUP_THREE_UNLOCKED];

    private Action? tutorialEnd;
    private BombCreator? subscribed;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    protected override void Start()
    {
        panelPowerUpsTutorial?.SetActive(true);
        var prefs = SavedProgress.Prefs(engine);
        for (int i = 0; i < powerUps.Length && i < StockKeys.Length; i++)
        {
            int unlockAt = UnlockLevel(i);
            powerUps[i].SetQuantity(StockKeys[i], prefs.GetInt(StockKeys[i]), UnlockedKeys[i], unlockAt);
            if (powerUps[i].textLevelUnlock is UiText label)
                label.text = "Lvl " + unlockAt.ToString(CultureInfo.InvariantCulture);
        }
        engine.Tweens.DelayedCall(UNLOCK_CHECK_DELAY, CheckLevelUnlock, gameObject);
        subscribed = BombCreator.instance;
        if (subscribed != null)
        {
            tutorialEnd ??= TutorialEnd;
            subscribed.OnPlacedBomb += tutorialEnd;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed != null && tutorialEnd != null)
            subscribed.OnPlacedBomb -= tutorialEnd;
        subscribed = null;
    }

    private int UnlockLevel(int i) => i < levelsUnlockHabilities.Length ? levelsUnlockHabilities[i] : int.MaxValue;

    /// <summary>The power-up that unlocks at this scene start, if any: the first locked one whose level is reached.</summary>
    public int NextUnlock()
    {
        var prefs = SavedProgress.Prefs(engine);
        int level = prefs.GetInt(SavedProgress.PP_LEVEL_FAKE);
        for (int i = 0; i < powerUps.Length && i < UnlockedKeys.Length; i++)
            if (prefs.GetInt(UnlockedKeys[i]) != 1 && UnlockLevel(i) <= level)
                return i;
        return -1;
    }

    /// <summary>
    /// Unlocks at most one power-up. Only on a scene whose bar comes in: an unlock hides the tray,
    /// and with the bar away nothing would be left to play. The unlock then waits for such a scene.
    /// </summary>
    public void CheckLevelUnlock()
    {
        if (PanelStart.instance is not { PowerUpsComeIn: true })
            return;
        int i = NextUnlock();
        if (i < 0)
            return;
        var prefs = SavedProgress.Prefs(engine);
        prefs.SetInt(UnlockedKeys[i], 1);
        var button = powerUps[i];
        // The hint belongs to the level it unlocked on, which is past its unlock level after a jump.
        button.levelShowHand = prefs.GetInt(SavedProgress.PP_LEVEL_FAKE);
        PowerUpsTutorial.instance?.ShowPower(i);
        button.UnlockAnimation();
        // The tray waits for the new power-up only if it can be played: stocked, or paid for.
        bool playable = prefs.GetInt(StockKeys[i]) > 0 || SavedProgress.GetCurrentCoins(prefs) >= button.price;
        if (!playable)
            return;
        isInShowPowerMode = true;
        BombCreator.instance?.SetBombsVisibility(false);
    }

    public void TutorialEnd()
    {
        if (!isInShowPowerMode)
            return;
        isInShowPowerMode = false;
        BombCreator.instance?.SetBombsVisibility(true);
    }

    public int GetValue(string key) => SavedProgress.Prefs(engine).GetInt(key);
}
