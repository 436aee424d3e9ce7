using Fusebox.Platform;

namespace Fusebox;

/// <summary>The haptic kinds the power-ups and the settings ask for.</summary>
public enum Haptic { Small, Light, Medium }

/// <summary>
/// The one door from the power-ups, the settings and the pause card to sound and haptics. Sound is
/// applied here (the global volume); a haptic is played only while vibration is switched on, and goes
/// to <see cref="Played"/>, where the haptics engine listens. Safe to call in any world, with nothing
/// listening.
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
    public static void SetGlobalAudio(Engine engine) =>
        engine.Audio.globalVolume = SavedProgress.IsSoundOn(SavedProgress.Prefs(engine)) ? 1f : 0f;

    /// <summary>The stored vibration option, handed on to the haptics engine.</summary>
    public static void SetGlobalVibration(Engine engine) => VibrationSwitched?.Invoke(engine, IsVibrationOn(engine));

    public static void ZimbleSmall(Engine engine) => Play(engine, Haptic.Small);

    public static void Light(Engine engine) => Play(engine, Haptic.Light);

    public static void Medium(Engine engine) => Play(engine, Haptic.Medium);

    private static void Play(Engine engine, Haptic kind)
    {
        if (IsVibrationOn(engine))
            Played?.Invoke(engine, kind);
    }
}
