using Fusebox.Platform;

namespace Fusebox;

/// <summary>The haptic kinds the power-ups and the settings ask for.</summary>
public enum Haptic { Small, Light, Medium }

/// <summary>
/// The one door from the power-ups, the settings and the pause card to sound and haptics: the sound
/// manager applies the options where the scene has one, and a haptic plays through <see cref="Taptic"/>
/// only while vibration is switched on (also told to <see cref="Played"/>, for tests). Safe to call in
/// any world.
/// </summary>
public static class Feedback
{
    /// <summary>Raised for every haptic played while vibration is on: the engine it belongs to and its kind.</summary>
    public static event Action<Engine, Haptic>? Played;

    /// <summary>Raised when a settings toggle changed the vibration switch: the engine and whether it is now on.</summary>
    public static event Action<Engine, bool>? VibrationSwitched;

    public static bool IsVibrationOn(Engine engine)
    {
        var prefs = SavedProgress.Prefs(engine);
        return !prefs.HasKey(SavedProgress.PP_OPTION_VIBRATION) || prefs.GetInt(SavedProgress.PP_OPTION_VIBRATION) != 0;
    }

    /// <summary>The stored sound option, applied to the game's volume at once.</summary>
    public static void SetGlobalAudio(Engine engine)
    {
        if (SoundManager.instance is SoundManager sounds)
            sounds.SetGlobalAudio();
        else
            engine.Audio.globalVolume = SoundManager.GlobalVolume(SavedProgress.Prefs(engine));
    }

    /// <summary>The stored vibration option, handed on to the haptics engine.</summary>
    public static void SetGlobalVibration(Engine engine)
    {
        SoundManager.instance?.SetGlobalVibration();
        VibrationSwitched?.Invoke(engine, IsVibrationOn(engine));
    }

    public static void ZimbleSmall(Engine engine) => Play(engine, Haptic.Small);

    public static void Light(Engine engine) => Play(engine, Haptic.Light);

    public static void Medium(Engine engine) => Play(engine, Haptic.Medium);

    private static void Play(Engine engine, Haptic kind)
    {
        if (!IsVibrationOn(engine))
            return;
        Played?.Invoke(engine, kind);
        switch (kind)
        {
            case Haptic.Small: Taptic.ZimbleSmall(); break;
            case Haptic.Light: Taptic.Light(); break;
            default: Taptic.Medium(); break;
        }
    }
}
