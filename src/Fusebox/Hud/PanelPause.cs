using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The pause card: Esc opens and closes it (a carried bomb is put back first), and the window losing the focus opens it. While it is open
/// the board's clock stands; the card sits on the interface clock, so it pops in and its buttons bounce.
/// Resume closes it, Restart plays the level again, Sound switches the game's sound and stores the
/// choice, Quit asks the host to close (the store saves on the way out).
/// </summary>
public sealed class PanelPause : Component
{
    /// <summary>The backdrop and the card, shown while paused.</summary>
    public GameObject? panel;
    public GameObject? card;
    public GameObject? buttonResume;
    public GameObject? buttonRestart;
    public GameObject? buttonSound;
    public GameObject? buttonQuit;
    public GameObject? buttonLevels;
    /// <summary>The level list the Levels button opens over the card.</summary>
    public LevelList? levelList;
    public UiText? soundLabel;

    public const float POP_FROM = 0.7f;
    public const float POP_TIME = 0.22f;
    public const string SOUND_ON = "SOUND: ON";
    public const string SOUND_OFF = "SOUND: OFF";

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void Start()
    {
        panel?.SetActive(false);
        // A level opened directly never passed the boot scene, which applies the stored choice too.
        ApplySound(SoundOn);
    }

    protected override void Update()
    {
        var input = engine.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            if (levelList is { IsOpen: true })
                levelList.Close();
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
        engine.Tweens.Cancel(card);
        card.LocalScale = new Vector3(POP_FROM);
        engine.Tweens.Scale(card, Vector3.One, POP_TIME).SetEase(Ease.OutBack);
    }

    private void Close()
    {
        levelList?.Close();
        engine.Paused = false;
        panel?.SetActive(false);
    }

    public void ButtonResume() => PressBounce.Run(engine, buttonResume, Close);

    public void ButtonRestart() => PressBounce.Run(engine, buttonRestart, Restart);

    public void ButtonSound() => PressBounce.Run(engine, buttonSound, ToggleSound);

    public void ButtonQuit() => PressBounce.Run(engine, buttonQuit, Quit);

    public void ButtonLevels() => PressBounce.Run(engine, buttonLevels, OpenLevels);

    private void OpenLevels() => levelList?.Open();

    private static void Restart() => CanvasController.instance?.Reset();

    private void Quit() => engine.Application.RequestQuit();

    private bool SoundOn => SavedProgress.IsSoundOn(SavedProgress.Prefs(engine));

    private void ToggleSound()
    {
        bool on = !SoundOn;
        SavedProgress.Prefs(engine).SetInt(SavedProgress.PP_OPTION_SOUND, on ? 1 : 0);
        ApplySound(on);
        ShowSound();
    }

    private void ApplySound(bool on) => engine.Audio.globalVolume = on ? 1f : 0f;

    private void ShowSound()
    {
        if (soundLabel != null)
            soundLabel.text = SoundOn ? SOUND_ON : SOUND_OFF;
    }
}
