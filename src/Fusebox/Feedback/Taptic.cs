using System.Globalization;
using Fusebox.Platform.Ports;

namespace Fusebox;

/// <summary>The vibration kinds the game asks for.</summary>
public enum HapticTypes
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    zimbleMedium = 7,
    zimbleSmall = 8,
}

/// <summary>
/// The haptics facade every other piece of the game plays vibrations through. The vibration option
/// switches it; off, nothing reaches the device. A device without a vibrator (a desktop) plays
/// <see cref="standIn"/> instead, so the switch never does nothing.
/// </summary>
public static class Taptic
{
    public static bool tapticOn = true;

    /// <summary>Played in place of every vibration while the switch is on and the device has no vibrator.</summary>
    public static Action<HapticTypes>? standIn;

    public static void Selection() => Play(HapticTypes.Selection);

    public static void Success() => Play(HapticTypes.Success);

    public static void Warning() => Play(HapticTypes.Warning);

    public static void Failure() => Play(HapticTypes.Failure);

    public static void Light() => Play(HapticTypes.LightImpact);

    public static void Medium() => Play(HapticTypes.MediumImpact);

    public static void Heavy() => Play(HapticTypes.HeavyImpact);

    public static void ZimbleMedium() => Play(HapticTypes.zimbleMedium);

    public static void ZimbleSmall() => Play(HapticTypes.zimbleSmall);

    /// <summary>The device's own default vibration; on Android the plain one-shot of the medium length.</summary>
    public static void Default()
    {
        if (tapticOn && !StoodIn(HapticTypes.MediumImpact))
            AndroidTaptic.AndroidVibrate(AndroidTaptic.MediumDuration);
    }

    public static void Vibrate()
    {
        if (tapticOn && !StoodIn(HapticTypes.MediumImpact))
            AndroidTaptic.Vibrate();
    }

    private static void Play(HapticTypes type)
    {
        if (tapticOn && !StoodIn(type))
            AndroidTaptic.Haptic(type);
    }

    /// <summary>True when the device has no vibrator and the stand-in (if any) played instead.</summary>
    private static bool StoodIn(HapticTypes type)
    {
        if (AndroidTaptic.HasVibrator)
            return false;
        standIn?.Invoke(type);
        return true;
    }
}

/// <summary>
/// Vibrations on an Android device, through the bridge to its Java classes: one-shots and waveforms
/// with amplitudes from API level 26, plain durations below it. A desktop bridge has no vibrator, so
/// every request ends quietly there. Nothing here ever throws at its caller: a haptic tick sits in
/// the middle of a box's breaking, and a failed tick must not stop the box going.
/// </summary>
public static class AndroidTaptic
{
    public static long zimbleDurationMedium = 30;
    public static long zimbleDurationSmall = 20;
    public static int zimbleAmplitudeMedium = 75;
    public static int zimbleAmplitudeSmall = 150;
    public static long LightDuration = 20;
    public static long MediumDuration = 40;
    public static long HeavyDuration = 80;
    public static int LightAmplitude = 40;
    public static int MediumAmplitude = 120;
    public static int HeavyAmplitude = 255;

    /// <summary>The cached API level: −1 before it is read, <see cref="UnknownSdk"/> when the description gave none.</summary>
    public static int _sdkVersion = -1;

    /// <summary>An API level the description did not give: treated as an old device, whose plain vibrations work everywhere.</summary>
    public const int UnknownSdk = 0;

    public static long[] _successPattern = [0, LightDuration, LightDuration, HeavyDuration];
    public static int[] _successPatternAmplitude = [0, LightAmplitude, 0, HeavyAmplitude];
    public static long[] _warningPattern = [0, HeavyDuration, LightDuration, MediumDuration];
    public static int[] _warningPatternAmplitude = [0, HeavyAmplitude, 0, MediumAmplitude];
    public static long[] _failurePattern = [0, MediumDuration, LightDuration, MediumDuration, LightDuration, HeavyDuration, LightDuration, LightDuration];
    public static int[] _failurePatternAmplitude = [0, MediumAmplitude, 0, MediumAmplitude, 0, HeavyAmplitude, 0, LightAmplitude];

    public static IJavaObject? PlayerJavaClass;
    public static IJavaObject? CurrentActivity;
    public static IJavaObject? AndroidVibrator;
    public static IJavaObject? VibrationEffectClass;
    public static IJavaObject? VibrationEffect;

    public const string EffectClassName = "android.os.VibrationEffect";

    private static IAndroidBridge bridge = new DesktopAndroidBridge();

    /// <summary>Whether the device gave a vibrator when it was fetched (<see cref="Use"/>).</summary>
    public static bool HasVibrator => AndroidVibrator != null;
    private static IDebugLog? log;

    /// <summary>
    /// Points the haptics at a device. The same bridge again keeps everything read from it (the
    /// vibrator, the API level); a new one starts afresh, fetching the vibrator now.
    /// </summary>
    public static void Use(IAndroidBridge android, IDebugLog? debugLog)
    {
        ArgumentNullException.ThrowIfNull(android);
        log = debugLog;
        if (ReferenceEquals(android, bridge))
            return;
        bridge = android;
        _sdkVersion = -1;
        PlayerJavaClass = CurrentActivity = AndroidVibrator = VibrationEffectClass = VibrationEffect = null;
        Guarded(FetchVibrator);
    }

    private static void FetchVibrator()
    {
        PlayerJavaClass = bridge.GetPlayerClass();
        if (PlayerJavaClass == null)
            return;
        CurrentActivity = bridge.GetCurrentActivity(PlayerJavaClass);
        if (CurrentActivity == null)
            return;
        AndroidVibrator = bridge.GetSystemService(CurrentActivity, "vibrator");
    }

    public static void Haptic(HapticTypes type) => Guarded(() => Request(type));

    private static void Request(HapticTypes type)
    {
        switch (type)
        {
            case HapticTypes.Selection:
            case HapticTypes.LightImpact:
                AndroidVibrate(LightDuration, LightAmplitude);
                break;
            case HapticTypes.Success:
                AndroidVibrate(_successPattern, _successPatternAmplitude, -1);
                break;
            case HapticTypes.Warning:
                AndroidVibrate(_warningPattern, _warningPatternAmplitude, -1);
                break;
            case HapticTypes.Failure:
                AndroidVibrate(_failurePattern, _failurePatternAmplitude, -1);
                break;
            case HapticTypes.MediumImpact:
                AndroidVibrate(MediumDuration, MediumAmplitude);
                break;
            case HapticTypes.HeavyImpact:
                AndroidVibrate(HeavyDuration, HeavyAmplitude);
                break;
            case HapticTypes.zimbleMedium:
                AndroidVibrate(zimbleDurationMedium, zimbleAmplitudeMedium);
                break;
            case HapticTypes.zimbleSmall:
                AndroidVibrate(zimbleDurationSmall, zimbleAmplitudeSmall);
                break;
        }
    }

    public static void Vibrate() => AndroidVibrate(MediumDuration);

    /// <summary>The legacy one-shot, a plain duration.</summary>
    public static void AndroidVibrate(long milliseconds) => Guarded(() =>
    {
        if (AndroidVibrator != null)
            bridge.Vibrate(AndroidVibrator, milliseconds);
    });

    /// <summary>A one-shot with an amplitude where the device has them; the plain duration otherwise.</summary>
    public static void AndroidVibrate(long milliseconds, int amplitude) => Guarded(() =>
    {
        if (AndroidSDKVersion() <= 25 || !VibrationEffectClassInitialization())
        {
            AndroidVibrate(milliseconds);
            return;
        }
        VibrationEffect = bridge.CreateOneShot(VibrationEffectClass!, milliseconds, amplitude);
        if (VibrationEffect != null && AndroidVibrator != null)
            bridge.Vibrate(AndroidVibrator, VibrationEffect);
        else
            AndroidVibrate(milliseconds);
    });

    /// <summary>A waveform with amplitudes; an old device gets the timings alone, a device without the effect class nothing.</summary>
    public static void AndroidVibrate(long[] pattern, int[] amplitudes, int repeat) =>
        VibrateWaveform(pattern, repeat, effectClass => bridge.CreateWaveform(effectClass, pattern, amplitudes, repeat));

    public static void AndroidVibrate(long[] pattern, int repeat) =>
        VibrateWaveform(pattern, repeat, effectClass => bridge.CreateWaveform(effectClass, pattern, repeat));

    /// <summary>The two waveform requests differ only in the effect they make from 26 on.</summary>
    private static void VibrateWaveform(long[] pattern, int repeat, Func<IJavaObject, IJavaObject?> makeEffect) => Guarded(() =>
    {
        if (AndroidSDKVersion() <= 25)
        {
            if (AndroidVibrator != null)
                bridge.Vibrate(AndroidVibrator, pattern, repeat);
            return;
        }
        if (!VibrationEffectClassInitialization())
            return;
        VibrationEffect = makeEffect(VibrationEffectClass!);
        if (VibrationEffect != null && AndroidVibrator != null)
            bridge.Vibrate(AndroidVibrator, VibrationEffect);
    });

    public static void AndroidCancelVibrations() => Guarded(() =>
    {
        if (AndroidVibrator != null)
            bridge.Cancel(AndroidVibrator);
    });

    /// <summary>The API level, read once from the system's description ("… API-26 …").</summary>
    public static int AndroidSDKVersion()
    {
        if (_sdkVersion == -1)
            _sdkVersion = ParseSdkVersion(SafeDescription());
        return _sdkVersion;
    }

    private static string? SafeDescription()
    {
        try
        {
            return bridge.OperatingSystemDescription;
        }
        catch (Exception e)
        {
            log?.Write("haptics: no system description: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The digits after the description's first "-", spaces before them allowed, however many there
    /// are (a description may end right after them); <see cref="UnknownSdk"/> when there are none.
    /// </summary>
    public static int ParseSdkVersion(string? description)
    {
        if (description == null)
            return UnknownSdk;
        int dash = description.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
            return UnknownSdk;
        int i = dash + 1;
        while (i < description.Length && description[i] == ' ')
            i++;
        int start = i;
        while (i < description.Length && i - start < 4 && char.IsAsciiDigit(description[i]))
            i++;
        return i > start && int.TryParse(description.AsSpan(start, i - start), NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            ? level
            : UnknownSdk;
    }

    /// <summary>Loads the effect class once; false when the device has none.</summary>
    public static bool VibrationEffectClassInitialization()
    {
        VibrationEffectClass ??= bridge.FindClass(EffectClassName);
        return VibrationEffectClass != null;
    }

    private static void Guarded(Action request)
    {
        try
        {
            request();
        }
        catch (Exception e)
        {
            log?.Write("haptics: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
