using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The pause card: Esc opens and closes it (a carried bomb is put back first), and the window losing the focus opens it. While it is open
/// the board's clock stands; the card sits on the interface clock, so it pops in and its buttons bounce.
/// Resume closes it, Restart plays the level again, Settings opens the settings pop-up over it, Sound
/// switches the game's sound and stores the choice, the volume buttons step the stored master volume,
/// Quit asks the host to close (the store saves on the way out). With the host's developer tools a
/// Levels button opens the level picker.
/// </summary>
public sealed class PanelPause : Component
{
    /// <summary>The backdrop and the card, shown while paused.</summary>
    public GameObject? panel;
    public GameObject? card;
    public GameObject? buttonResume;
    public GameObject? buttonRestart;
    public GameObject? buttonSettings;
    public GameObject? buttonSound;
    public GameObject? buttonQuit;
    /// <summary>The level picker's button: shown only with the host's developer tools.</summary>
    public GameObject? buttonPicker;
    /// <summary>The level list's button, for every player.</summary>
    public GameObject? buttonLevels;
    /// <summary>The level list the Levels button opens over the card.</summary>
    public LevelList? levelList;
    public UiText? soundLabel;
    public GameObject? buttonVolumeDown;
    public GameObject? buttonVolumeUp;
    public UiText? volumeLabel;

    /// <summary>One press of a volume button moves the master volume this many percent.</summary>
    public const int VOLUME_STEP = 10;

    public const float POP_FROM = 0.7f;
    public const float POP_TIME = 0.22f;
    public const string SOUND_ON = "SOUND: ON";
    public const string SOUND_OFF = "SOUND: OFF";

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void Start()
    {
        panel?.SetActive(false);
        buttonPicker?.SetActive(engine.DeveloperTools);
        // A level opened directly never passed the boot scene, which applies the stored choice too.
        Feedback.SetGlobalAudio(engine);
    }

    private static PanelSettings? Settings => CanvasController.instance?.panelSettings;

    private static PanelTestLevels? Picker => CanvasController.instance?.panelTest;

    protected override void Update()
    {
        var input = engine.Input;
        // The settings may have switched the sound under the open card.
        if (IsOpen)
            ShowSound();
        if (input.GetKeyDown(Key.Escape))
        {
            // Esc backs out of what is on top first: the picker, the level list, the settings, then the card.
            if (Picker is { } picker && picker.gameObject.ActiveSelf)
                picker.Close();
            else if (levelList is { IsOpen: true })
                levelList.Close();
            else if (Settings is { visible: true } settings)
                settings.Hide();
            else if (IsOpen)
                Close();
            // A carried bomb goes back first; the next Esc pauses.
            else if (BombHand.instance?.PutBack() != true)
                Open();
        }
        else if (input.focusLost && !IsOpen)
        {
            Open();
        }
    }

    public void Open()
    {
        engine.Paused = true;
        panel?.SetActive(true);
        ShowSound();
        if (card == null)
            return;
        Motion.PopIn(engine, card, POP_FROM, POP_TIME);
    }

    private void Close()
    {
        levelList?.Close();
        engine.Paused = false;
        panel?.SetActive(false);
    }

    public void ButtonResume() => PressBounce.Run(engine, buttonResume, Close);

    public void ButtonRestart() => PressBounce.Run(engine, buttonRestart, Restart);

    public void ButtonSettings() => PressBounce.Run(engine, buttonSettings, OpenSettings);

    public void ButtonSound() => PressBounce.Run(engine, buttonSound, ToggleSound);

    public void ButtonPicker() => PressBounce.Run(engine, buttonPicker, OpenPicker);

    private static void OpenSettings() => Settings?.Show();

    private void OpenPicker()
    {
        if (engine.DeveloperTools)
            Picker?.Activate();
    }

    public void ButtonQuit() => PressBounce.Run(engine, buttonQuit, Quit);

    public void ButtonVolumeDown() => PressBounce.Run(engine, buttonVolumeDown, VolumeDown);

    public void ButtonVolumeUp() => PressBounce.Run(engine, buttonVolumeUp, VolumeUp);

    private void VolumeDown() => StepVolume(-VOLUME_STEP);

    private void VolumeUp() => StepVolume(VOLUME_STEP);

    /// <summary>Stores the new master volume and applies it; the sound switch stays as it is.</summary>
    private void StepVolume(int by)
    {
        var prefs = SavedProgress.Prefs(engine);
        SoundManager.StoreMasterVolume(prefs, SoundManager.MasterVolume(prefs) + by);
        Feedback.SetGlobalAudio(engine);
        ShowSound();
    }

    public static string VolumeText(int percent) => "VOLUME " + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public void ButtonLevels() => PressBounce.Run(engine, buttonLevels, OpenLevels);

    private void OpenLevels() => levelList?.Open();

    private static void Restart() => CanvasController.instance?.Reset();

    private void Quit() => engine.Application.RequestQuit();

    private bool SoundOn => SavedProgress.IsSoundOn(SavedProgress.Prefs(engine));

    private void ToggleSound()
    {
        bool on = !SoundOn;
        SavedProgress.Prefs(engine).SetInt(SavedProgress.PP_OPTION_SOUND, on ? 1 : 0);
        Feedback.SetGlobalAudio(engine);
        ShowSound();
    }

    private void ShowSound()
    {
        if (soundLabel != null)
            soundLabel.text = SoundOn ? SOUND_ON : SOUND_OFF;
        if (volumeLabel != null)
            volumeLabel.text = VolumeText(SoundManager.MasterVolume(SavedProgress.Prefs(engine)));
    }
}
