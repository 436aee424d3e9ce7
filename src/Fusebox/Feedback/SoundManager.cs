using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The game's sounds on two channels: the second keeps the blast alone at its low pitch, so a fuse or
/// a chime is never pitched down with it. Applies the sound and vibration options when the scene starts.
/// </summary>
public sealed class SoundManager : Component
{
    private static SoundManager? registered;

    public static SoundManager? instance => Controllers.Live(registered);

    public AudioChannel? audioSource;
    public AudioChannel? audioSource2;
    public AudioClip? mecha;
    public AudioClip? bomb;
    public AudioClip? lose;
    public AudioClip? correct;
    public AudioClip? confeti;
    /// <summary>The quiet tick played where the game would vibrate, on a device without a vibrator.</summary>
    public AudioClip? click;

    public const float BOMB_PITCH = 0.35f;
    public const float BOMB_DELAY = 0.1f;
    public const float MECHA_VOLUME = 0.25f, BOMB_VOLUME = 0.5f, LOSE_VOLUME = 1f, CORRECT_VOLUME = 0.25f, CONFETI_VOLUME = 0.5f, CLICK_VOLUME = 0.25f;

    /// <summary>The stored master volume when none is stored, in percent.</summary>
    public const int DEFAULT_MASTER_VOLUME = 100;

    /// <summary>
    /// The conversion's strikes, 0.05 s apart at their quickest, each take the blast at the next of these
    /// pitches (times <see cref="BOMB_PITCH"/>), so a run of them does not rattle as one sample repeated.
    /// A counter walks them: no draw from the game's random numbers, so a seeded play is unchanged.
    /// </summary>
    public static readonly float[] STRIKE_PITCHES = [1f, 1.06f, 0.95f, 1.03f, 0.92f, 1.09f, 0.98f];

    private Action? playBombNow;
    private readonly Queue<float> bombPitches = new();
    private int strikes;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
        var services = SavedProgress.Services(engine);
        AndroidTaptic.Use(services.Android, services.Log);
        Taptic.standIn = AndroidTaptic.HasVibrator ? null : PlayStandIn;
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    /// <summary>A vibration on a device without a vibrator: the live scene's click, on the main channel.</summary>
    private static void PlayStandIn(HapticTypes type)
    {
        if (instance is SoundManager sounds)
            Play(sounds.audioSource, sounds.click, CLICK_VOLUME);
    }

    protected override void Start()
    {
        SetGlobalAudio();
        SetGlobalVibration();
    }

    public void PlayMecha() => Play(audioSource, mecha, MECHA_VOLUME);

    /// <summary>The blast a moment after the explosion, with its medium haptic; quick blasts overlap.</summary>
    public void PlayBomb() => PlayBombAt(BOMB_PITCH);

    /// <summary>The blast of one of the conversion's strikes, at the next pitch of <see cref="STRIKE_PITCHES"/>.</summary>
    public void PlayStrike() => PlayBombAt(BOMB_PITCH * STRIKE_PITCHES[strikes++ % STRIKE_PITCHES.Length]);

    private void PlayBombAt(float pitch)
    {
        // The delayed calls come due in the order they were made, so each takes its own pitch off the queue.
        bombPitches.Enqueue(pitch);
        playBombNow ??= PlayBombNow;
        engine.Tweens.DelayedCall(BOMB_DELAY, playBombNow, gameObject);
    }

    private void PlayBombNow()
    {
        float pitch = bombPitches.TryDequeue(out float p) ? p : BOMB_PITCH;
        if (audioSource2 != null)
            audioSource2.pitch = pitch;
        Play(audioSource2, bomb, BOMB_VOLUME);
        Taptic.ZimbleMedium();
    }

    public void PlayLose() => Play(audioSource, lose, LOSE_VOLUME);

    public void PlayCorrect() => Play(audioSource, correct, CORRECT_VOLUME);

    public void PlayCofeti() => Play(audioSource, confeti, CONFETI_VOLUME);

    private static void Play(AudioChannel? channel, AudioClip? clip, float volumeScale)
    {
        if (channel != null && clip != null)
            channel.PlayOneShot(clip, volumeScale);
    }

    /// <summary>Sound on plays at the stored master volume; off (or never chosen) is silent.</summary>
    public void SetGlobalAudio() => engine.Audio.globalVolume = GlobalVolume(SavedProgress.Prefs(engine));

    public void SetGlobalVibration() =>
        Taptic.tapticOn = SavedProgress.Prefs(engine).GetInt(SavedProgress.PP_OPTION_VIBRATION) == 1;

    public static float GlobalVolume(Platform.Storage.IPreferences prefs) =>
        prefs.GetInt(SavedProgress.PP_OPTION_SOUND) == 1 ? MasterVolume(prefs) / 100f : 0f;

    /// <summary>The stored master volume in percent, 0–100; a value out of range is read as its nearest end.</summary>
    public static int MasterVolume(Platform.Storage.IPreferences prefs) =>
        prefs.HasKey(SavedProgress.PP_MASTER_VOLUME) ? Math.Clamp(prefs.GetInt(SavedProgress.PP_MASTER_VOLUME), 0, 100) : DEFAULT_MASTER_VOLUME;

    /// <summary>Stores a new master volume (clamped to 0–100 %) and applies it.</summary>
    public void SetMasterVolume(int percent)
    {
        StoreMasterVolume(SavedProgress.Prefs(engine), percent);
        SetGlobalAudio();
    }

    public static void StoreMasterVolume(Platform.Storage.IPreferences prefs, int percent) =>
        prefs.SetInt(SavedProgress.PP_MASTER_VOLUME, Math.Clamp(percent, 0, 100));

    /// <summary>Switches the sound option, stores it and applies it.</summary>
    public void SetSoundOn(bool on)
    {
        SavedProgress.Prefs(engine).SetInt(SavedProgress.PP_OPTION_SOUND, on ? 1 : 0);
        SetGlobalAudio();
    }
}
