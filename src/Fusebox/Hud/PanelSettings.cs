using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The settings pop-up: sound, vibration, idle hint and reduce motion switches that take effect at
/// once and are stored, and the privacy page. It lives on the interface clock, so it animates over a
/// paused board; opened over a running one (the gear of the top band) it pauses the board until it closes.
/// </summary>
public sealed class PanelSettings : Component
{
    public UiImage? background;
    public GameObject? panel;
    /// <summary>Index 0 shows while the option is off, 1 while it is on.</summary>
    public GameObject[] buttonsSound = [];
    public GameObject[] buttonsVibration = [];

    /// <summary>The vibration switch's labels, off then on; renamed where the device has no vibrator and clicks stand in.</summary>
    public UiText[] vibrationLabels = [];

    public static readonly string[] ClickLabels = ["CLICKS: OFF", "CLICKS: ON"];
    public GameObject[] buttonsIdleHint = [];
    public GameObject[] buttonsReduceMotion = [];
    public GameObject? buttonPrivacy;
    public GameObject? buttonClose;
    public bool visible;
    public Color colorFadeBackground = Color.Black.WithAlpha(0.75f);

    public const float POP_TIME = 0.25f;

    /// <summary>Set when this pop-up paused the board, so closing it lets the board run again.</summary>
    private bool pausedByMe;

    protected override void Start() => RefreshImages();

    public void Show()
    {
        gameObject.SetActive(true);
        if (!engine.Paused)
        {
            engine.Paused = true;
            pausedByMe = true;
        }
        if (panel != null)
            Motion.PopIn(engine, panel, 0f, POP_TIME);
        visible = true;
        FadeBackground(0f, colorFadeBackground.a, null);
        RefreshImages();
        Feedback.Light(engine);
    }

    public void Hide()
    {
        if (!visible)
            return;
        if (panel != null)
            Motion.PopOut(engine, panel, POP_TIME);
        visible = false;
        Feedback.Light(engine);
        FadeBackground(colorFadeBackground.a, 0f, Closed);
    }

    private void Closed()
    {
        // A Show during the fade-out keeps the pop-up open.
        if (visible)
            return;
        gameObject.SetActive(false);
        if (pausedByMe)
        {
            pausedByMe = false;
            // The pause card opened meanwhile (the window lost the focus) keeps the board standing.
            if (engine.FindObjectOfType<PanelPause>() is not { IsOpen: true })
                engine.Paused = false;
        }
    }

    private void FadeBackground(float from, float to, Action? done)
    {
        if (background == null)
        {
            done?.Invoke();
            return;
        }
        var image = background;
        engine.Tweens.Cancel(image.gameObject);
        var fade = engine.Tweens.Value(image.gameObject, from, to, Motion.Of(engine).backdropFade, a => image.color = image.color.WithAlpha(a));
        if (done != null)
            fade.OnComplete(done);
    }

    public void ButtonSound()
    {
        var prefs = SavedProgress.Prefs(engine);
        prefs.SetInt(SavedProgress.PP_OPTION_SOUND, SavedProgress.IsSoundOn(prefs) ? 0 : 1);
        RefreshImages();
        Feedback.SetGlobalAudio(engine);
    }

    public void ButtonVibration()
    {
        var prefs = SavedProgress.Prefs(engine);
        bool on = !Feedback.IsVibrationOn(engine);
        prefs.SetInt(SavedProgress.PP_OPTION_VIBRATION, on ? 1 : 0);
        RefreshImages();
        Feedback.SetGlobalVibration(engine);
        if (on)
            Feedback.Medium(engine);
    }

    /// <summary>After a while without a move, the hand points the drop the level bot would make.</summary>
    public void ButtonIdleHint()
    {
        Toggle(SavedProgress.PP_OPTION_IDLE_HINT);
        IdleHint.instance?.ReadOption();
    }

    /// <summary>
    /// Cards and the praise word stand still, fades are short, particles fewer: the particles change at
    /// once, everything else from the next time it moves (this pop-up's own closing included).
    /// </summary>
    public void ButtonReduceMotion()
    {
        Toggle(SavedProgress.PP_OPTION_REDUCE_MOTION);
        Motion.Apply(engine);
    }

    /// <summary>Flips an option that is off unless a 1 is stored.</summary>
    private void Toggle(string key)
    {
        var prefs = SavedProgress.Prefs(engine);
        prefs.SetInt(key, SavedProgress.IsOptionOn(prefs, key) ? 0 : 1);
        RefreshImages();
    }

    /// <summary>The game's own privacy page, shipped with it; the browser port knows where it lies.</summary>
    public void OpenPolicity() => SavedProgress.Services(engine).Browser.OpenPrivacyPage();

    private void RefreshImages()
    {
        Show(buttonsSound, SavedProgress.IsSoundOn(SavedProgress.Prefs(engine)));
        Show(buttonsVibration, Feedback.IsVibrationOn(engine));
        // Without a vibrator the switch plays clicks in its place, and says so.
        if (!AndroidTaptic.HasVibrator)
            for (int i = 0; i < vibrationLabels.Length && i < ClickLabels.Length; i++)
                vibrationLabels[i].text = ClickLabels[i];
        var prefs = SavedProgress.Prefs(engine);
        Show(buttonsIdleHint, SavedProgress.IsOptionOn(prefs, SavedProgress.PP_OPTION_IDLE_HINT));
        Show(buttonsReduceMotion, SavedProgress.IsOptionOn(prefs, SavedProgress.PP_OPTION_REDUCE_MOTION));
    }

    private static void Show(GameObject[] pair, bool on)
    {
        if (pair.Length < 2)
            return;
        pair[0].SetActive(!on);
        pair[1].SetActive(on);
    }
}
