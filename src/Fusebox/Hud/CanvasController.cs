using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The screen of a level scene: which panels show, the level label, the marker the tray lines up with,
/// and the scene reload of a retry. The preference key names are reached through it; their texts live
/// in <see cref="SavedProgress"/>, which is what the device stores.
/// </summary>
public sealed class CanvasController : Component
{
    private static CanvasController? registered;

    public static CanvasController? instance => Controllers.Live(registered);

    public static readonly string PP_LEVEL = SavedProgress.PP_LEVEL;
    public static readonly string PP_LEVEL_FAKE = SavedProgress.PP_LEVEL_FAKE;
    public static readonly string PP_LEVEL_TRYES = SavedProgress.PP_LEVEL_TRYES;
    public static readonly string PP_REVIEW = SavedProgress.PP_REVIEW;
    public static readonly string PP_COINS = SavedProgress.PP_COINS;
    public static readonly string PP_OPTION_SOUND = SavedProgress.PP_OPTION_SOUND;
    public static readonly string PP_OPTION_VIBRATION = SavedProgress.PP_OPTION_VIBRATION;
    public static readonly string PP_POWERUP_ONE = SavedProgress.PP_POWERUP_ONE;
    public static readonly string PP_POWERUP_TWO = SavedProgress.PP_POWERUP_TWO;
    public static readonly string PP_POWERUP_THREE = SavedProgress.PP_POWERUP_THREE;
    public static readonly string PP_POWERUP_ONE_UNLOCKED = SavedProgress.PP_POWERUP_ONE_UNLOCKED;
    public static readonly string PP_POWERUP_TWO_UNLOCKED = SavedProgress.PP_POWERUP_TWO_UNLOCKED;
    public static readonly string PP_POWERUP_THREE_UNLOCKED = SavedProgress.PP_POWERUP_THREE_UNLOCKED;
    public static readonly string PP_POWERUP_HAND_CLICK = SavedProgress.PP_POWERUP_HAND_CLICK;
    public static readonly string PP_LIST_TEXT_COOL_INDEX = SavedProgress.PP_LIST_TEXT_COOL_INDEX;

    public PanelLost? panelLose;
    public PanelWin? panelWin;
    public PanelSettings? panelSettings;
    public PanelTestLevels? panelTest;
    public PanelStart? panelStart;
    public UiText? textLevel;
    /// <summary>A marker on the interface layer; the tray lines up under its screen position.</summary>
    public GameObject? posRail;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
        // Before the level reads the stored index: the scene assembly makes this the first object.
        SavedProgress.ApplyFirstRunDefaults(SavedProgress.Prefs(engine));
        Motion.Apply(engine);
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    protected override void Start()
    {
        engine.Time.targetFrameRate = 60;
        engine.Input.multiTouchEnabled = false;
        panelLose?.gameObject.SetActive(false);
        panelWin?.gameObject.SetActive(false);
        panelSettings?.gameObject.SetActive(false);
        panelTest?.gameObject.SetActive(false);
        panelStart?.gameObject.SetActive(true);
        if (textLevel != null)
            textLevel.text = SavedProgress.Daily(engine) != null ? DAILY_LABEL
                : "Level " + SavedProgress.Prefs(engine).GetInt(PP_LEVEL_FAKE).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The level label over the daily level, which is no level of the player's.</summary>
    public const string DAILY_LABEL = "Daily";

    /// <summary>Plays the scene again. Nothing the old scene scheduled fires after the reload.</summary>
    public void Reset()
    {
        engine.Tweens.CancelAll();
        engine.Scenes.LoadScene(engine.Scenes.activeSceneName);
    }

    public void ShowPanelLose() => panelLose?.Activate();

    public void ShowPanelSettings() => panelSettings?.Show();

    /// <summary>The gear of the top band: the settings, with a squeeze of the gear first.</summary>
    public void ButtonSettings() => PressBounce.Run(engine, buttonSettings, ShowPanelSettings);

    /// <summary>The gear button of the top band, which opens the settings.</summary>
    public GameObject? buttonSettings;

    /// <summary>Opens the win panel 1 s later.</summary>
    public void ShowPanelWin() => engine.Tweens.DelayedCall(1f, OpenPanelWin, gameObject);

    private void OpenPanelWin() => panelWin?.Activate();
}
