using System.Globalization;
using System.Runtime.InteropServices;

namespace Fusebox.Platform.Ports;

/// <summary>A handle to a Java object or class on the other side of the bridge.</summary>
public interface IJavaObject
{
    /// <summary>The Java class name, for logs and tests.</summary>
    string JavaClass { get; }
}

/// <summary>
/// The few Android Java calls the haptics need, one method per call, so the
/// haptics code keeps their order visible: player class, its current activity,
/// the activity's vibrator service, the VibrationEffect class and its factories,
/// and the vibrator's vibrate and cancel. A method returns null where Java would
/// hand back nothing. Every handle passed in must be one this bridge returned.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The operating system's description string, for example "Android OS 13 / API-33 (...)".</summary>
    string OperatingSystemDescription { get; }

    /// <summary>The player's Java class, which exposes the running activity; null off Android.</summary>
    IJavaObject? GetPlayerClass();

    /// <summary>The static field "currentActivity" of the player class.</summary>
    IJavaObject? GetCurrentActivity(IJavaObject playerClass);

    /// <summary>activity.getSystemService(name), for example "vibrator".</summary>
    IJavaObject? GetSystemService(IJavaObject activity, string name);

    /// <summary>The Java class of that name, for example "android.os.VibrationEffect"; null when the device lacks it.</summary>
    IJavaObject? FindClass(string className);

    /// <summary>VibrationEffect.createOneShot(long milliseconds, int amplitude).</summary>
    IJavaObject? CreateOneShot(IJavaObject effectClass, long milliseconds, int amplitude);

    /// <summary>VibrationEffect.createWaveform(long[] timings, int[] amplitudes, int repeat).</summary>
    IJavaObject? CreateWaveform(IJavaObject effectClass, long[] timings, int[] amplitudes, int repeat);

    /// <summary>VibrationEffect.createWaveform(long[] timings, int repeat).</summary>
    IJavaObject? CreateWaveform(IJavaObject effectClass, long[] timings, int repeat);

    /// <summary>vibrator.vibrate(long milliseconds).</summary>
    void Vibrate(IJavaObject vibrator, long milliseconds);

    /// <summary>vibrator.vibrate(long[] pattern, int repeat).</summary>
    void Vibrate(IJavaObject vibrator, long[] pattern, int repeat);

    /// <summary>vibrator.vibrate(VibrationEffect effect).</summary>
    void Vibrate(IJavaObject vibrator, IJavaObject effect);

    /// <summary>vibrator.cancel().</summary>
    void Cancel(IJavaObject vibrator);
}

/// <summary>The desktop has no Java and no vibrator: every lookup finds nothing.</summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public string OperatingSystemDescription { get; } = RuntimeInformation.OSDescription;

    public IJavaObject? GetPlayerClass() => null;

    public IJavaObject? GetCurrentActivity(IJavaObject playerClass) => null;

    public IJavaObject? GetSystemService(IJavaObject activity, string name) => null;

    public IJavaObject? FindClass(string className) => null;

    public IJavaObject? CreateOneShot(IJavaObject effectClass, long milliseconds, int amplitude) => null;

    public IJavaObject? CreateWaveform(IJavaObject effectClass, long[] timings, int[] amplitudes, int repeat) => null;

    public IJavaObject? CreateWaveform(IJavaObject effectClass, long[] timings, int repeat) => null;

    // Unreachable without a vibrator handle; nothing to do.
    public void Vibrate(IJavaObject vibrator, long milliseconds)
    {
    }

    public void Vibrate(IJavaObject vibrator, long[] pattern, int repeat)
    {
    }

    public void Vibrate(IJavaObject vibrator, IJavaObject effect)
    {
    }

    public void Cancel(IJavaObject vibrator)
    {
    }
}

/// <summary>A handle made by <see cref="FakeAndroidBridge"/>.</summary>
public sealed class FakeJavaObject(string javaClass, string description) : IJavaObject
{
    public string JavaClass { get; } = javaClass;

    /// <summary>For an effect, what it plays, as "oneShot(20, 150)" or "waveform([0, 20], [0, 40], -1)".</summary>
    public string Description { get; } = description;

    public override string ToString() => Description;
}

/// <summary>
/// An Android device as far as the haptics can tell: a player class with an
/// activity, a vibrator (unless <see cref="HasVibrator"/> is false), the
/// VibrationEffect class (unless <see cref="HasVibrationEffectClass"/> is false)
/// and a chosen OS description. Every call is logged in <see cref="Calls"/>, and
/// what reached the vibrator in <see cref="Vibrations"/>. Like the real bridge it
/// throws on a null handle, and like Android it refuses bad amplitudes and
/// waveforms whose arrays differ in length.
/// </summary>
public sealed class FakeAndroidBridge : IAndroidBridge
{
    public const string EffectClassName = "android.os.VibrationEffect";
    public const string DefaultDescription = "Android OS 13 / API-33 (TQ3A.230805.001/10316531)";

    private readonly List<string> _calls = [];
    private readonly List<string> _vibrations = [];

    public FakeJavaObject PlayerClass { get; } = new("com.fusebox.player.PlayerActivity", "player class");

    public FakeJavaObject Activity { get; } = new("android.app.Activity", "current activity");

    public FakeJavaObject Vibrator { get; } = new("android.os.Vibrator", "vibrator");

    public FakeJavaObject EffectClass { get; } = new(EffectClassName, "VibrationEffect class");

    public string OperatingSystemDescription { get; set; } = DefaultDescription;

    public bool HasVibrator { get; set; } = true;

    public bool HasVibrationEffectClass { get; set; } = true;

    /// <summary>Every bridge call in order, as "getSystemService(vibrator)" or "createOneShot(20, 150)".</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>What reached the vibrator, as "vibrate(20)", "vibrate([0, 20, 20, 80], -1)", "vibrate(oneShot(20, 150))" or "cancel()".</summary>
    public IReadOnlyList<string> Vibrations => _vibrations;

    public IJavaObject? GetPlayerClass()
    {
        _calls.Add("getPlayerClass()");
        return PlayerClass;
    }

    public IJavaObject? GetCurrentActivity(IJavaObject playerClass)
    {
        Expect(playerClass, PlayerClass, "currentActivity");
        _calls.Add("currentActivity");
        return Activity;
    }

    public IJavaObject? GetSystemService(IJavaObject activity, string name)
    {
        Expect(activity, Activity, "getSystemService");
        _calls.Add($"getSystemService({name})");
        return name == "vibrator" && HasVibrator ? Vibrator : null;
    }

    public IJavaObject? FindClass(string className)
    {
        _calls.Add($"findClass({className})");
        return className == EffectClassName && HasVibrationEffectClass ? EffectClass : null;
    }

    public IJavaObject? CreateOneShot(IJavaObject effectClass, long milliseconds, int amplitude)
    {
        Expect(effectClass, EffectClass, "createOneShot");
        string call = $"createOneShot({milliseconds}, {amplitude})";
        _calls.Add(call);
        if (milliseconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(milliseconds), milliseconds, "Timing must be greater than 0.");
        }

        // -1 is Android's default amplitude.
        if (amplitude is not (-1 or (>= 1 and <= 255)))
        {
            throw new ArgumentOutOfRangeException(nameof(amplitude), amplitude, "Amplitude must be -1 or between 1 and 255.");
        }

        return new FakeJavaObject(EffectClassName, $"oneShot({milliseconds}, {amplitude})");
    }

    public IJavaObject? CreateWaveform(IJavaObject effectClass, long[] timings, int[] amplitudes, int repeat)
    {
        Expect(effectClass, EffectClass, "createWaveform");
        ArgumentNullException.ThrowIfNull(timings);
        ArgumentNullException.ThrowIfNull(amplitudes);
        string body = $"{Format(timings)}, {Format(amplitudes)}, {repeat}";
        _calls.Add($"createWaveform({body})");
        if (timings.Length != amplitudes.Length)
        {
            throw new ArgumentException("Timing and amplitude arrays must be of equal length.", nameof(amplitudes));
        }

        if (amplitudes.Any(a => a is < 0 or > 255))
        {
            throw new ArgumentOutOfRangeException(nameof(amplitudes), "Amplitudes must be between 0 and 255.");
        }

        CheckWaveform(timings, repeat);
        return new FakeJavaObject(EffectClassName, $"waveform({body})");
    }

    public IJavaObject? CreateWaveform(IJavaObject effectClass, long[] timings, int repeat)
    {
        Expect(effectClass, EffectClass, "createWaveform");
        ArgumentNullException.ThrowIfNull(timings);
        string body = $"{Format(timings)}, {repeat}";
        _calls.Add($"createWaveform({body})");
        CheckWaveform(timings, repeat);
        return new FakeJavaObject(EffectClassName, $"waveform({body})");
    }

    public void Vibrate(IJavaObject vibrator, long milliseconds)
    {
        Expect(vibrator, Vibrator, "vibrate");
        Vibrated($"vibrate({milliseconds})");
    }

    public void Vibrate(IJavaObject vibrator, long[] pattern, int repeat)
    {
        Expect(vibrator, Vibrator, "vibrate");
        ArgumentNullException.ThrowIfNull(pattern);
        CheckWaveform(pattern, repeat);
        Vibrated($"vibrate({Format(pattern)}, {repeat})");
    }

    public void Vibrate(IJavaObject vibrator, IJavaObject effect)
    {
        Expect(vibrator, Vibrator, "vibrate");
        if (effect is not FakeJavaObject { JavaClass: EffectClassName } fake || ReferenceEquals(effect, EffectClass))
        {
            throw effect is null
                ? new NullReferenceException("vibrate called with a null effect.")
                : new ArgumentException($"{effect.JavaClass} is not a vibration effect.", nameof(effect));
        }

        Vibrated($"vibrate({fake.Description})");
    }

    public void Cancel(IJavaObject vibrator)
    {
        Expect(vibrator, Vibrator, "cancel");
        Vibrated("cancel()");
    }

    private void Vibrated(string call)
    {
        _calls.Add(call);
        _vibrations.Add(call);
    }

    // The bridge raises a null reference for a call on a null handle; the haptics code is expected to catch it.
    private static void Expect(IJavaObject? handle, FakeJavaObject expected, string call)
    {
        if (handle is null)
        {
            throw new NullReferenceException($"{call} called on a null {expected.JavaClass} handle.");
        }

        if (!ReferenceEquals(handle, expected))
        {
            throw new ArgumentException($"{call} needs the {expected.Description}, got {handle.JavaClass}.", nameof(handle));
        }
    }

    private static void CheckWaveform(long[] timings, int repeat)
    {
        if (timings.Any(t => t < 0))
        {
            throw new ArgumentOutOfRangeException(nameof(timings), "Timings must not be negative.");
        }

        if (repeat < -1 || repeat >= timings.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(repeat), repeat, "Repeat must be -1 or an index into the timings.");
        }
    }

    private static string Format(long[] values) => "[" + string.Join(", ", values.Select(v => v.ToString(CultureInfo.InvariantCulture))) + "]";

    private static string Format(int[] values) => "[" + string.Join(", ", values.Select(v => v.ToString(CultureInfo.InvariantCulture))) + "]";
}
