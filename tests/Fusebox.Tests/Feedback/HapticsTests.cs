/*
 * Plays haptics through AndroidTaptic and the Taptic facade on a fake Android bridge and compares
 * the recorded requests as text. The API level parsed from the system description decides the
 * form: plain durations up to 25, VibrationEffect objects with amplitudes from 26. The bridge, the
 * log and the on/off switch are static, so a test installs its own device before it plays
 * anything. The last test goes through a whole board instead, to cover the stored vibration
 * option.
 */
using Fusebox.Platform.Ports;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Feedback;

/// <summary>Every haptic kind as the simulated Android device receives it, old and new API levels, and the option off.</summary>
public class HapticsTests
{
    /// <summary>
    /// Makes a new fake device the current one. tapticOn is set each time because it is static and
    /// would otherwise keep the value an earlier test left.
    /// </summary>
    private static FakeAndroidBridge Device(string description, bool effectClass = true)
    {
        var device = new FakeAndroidBridge { OperatingSystemDescription = description, HasVibrationEffectClass = effectClass };
        AndroidTaptic.Use(device, new RecordingLog());
        Taptic.tapticOn = true;
        return device;
    }

    private const string Api25 = "Android OS 7.1.2 / API-25 (N2G47H/4319410)";
    private const string Api26 = "Android OS 8.0.0 / API-26 (OPR6.170623.013/4283548)";

    /// <summary>
    /// Columns: the kind, the request up to API 25, the request from API 26. Patterns alternate
    /// pause and pulse in milliseconds, and -1 means no repeat. Success, for example, waits 0,
    /// pulses 20, pauses 20 and pulses 80; the newer form adds strengths of 40 and 255 for the
    /// pulses and 0 for the pauses.
    /// </summary>
    public static TheoryData<HapticTypes, string, string> Requests => new()
    {
        { HapticTypes.Selection, "vibrate(20)", "vibrate(oneShot(20, 40))" },
        { HapticTypes.Success, "vibrate([0, 20, 20, 80], -1)", "vibrate(waveform([0, 20, 20, 80], [0, 40, 0, 255], -1))" },
        { HapticTypes.Warning, "vibrate([0, 80, 20, 40], -1)", "vibrate(waveform([0, 80, 20, 40], [0, 255, 0, 120], -1))" },
        { HapticTypes.Failure, "vibrate([0, 40, 20, 40, 20, 80, 20, 20], -1)", "vibrate(waveform([0, 40, 20, 40, 20, 80, 20, 20], [0, 120, 0, 120, 0, 255, 0, 40], -1))" },
        { HapticTypes.LightImpact, "vibrate(20)", "vibrate(oneShot(20, 40))" },
        { HapticTypes.MediumImpact, "vibrate(40)", "vibrate(oneShot(40, 120))" },
        { HapticTypes.HeavyImpact, "vibrate(80)", "vibrate(oneShot(80, 255))" },
        { HapticTypes.zimbleMedium, "vibrate(30)", "vibrate(oneShot(30, 75))" },
        { HapticTypes.zimbleSmall, "vibrate(20)", "vibrate(oneShot(20, 150))" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_kind_vibrates_plain_durations_up_to_API_25_and_amplitudes_from_26(HapticTypes kind, string api25, string api26)
    {
        var old = Device(Api25);
        AndroidTaptic.Haptic(kind);
        Assert.Equal([api25], old.Vibrations);

        // Installing a second device in the same test also checks that the level is worked out
        // again for the new bridge and not kept from the old one.
        var modern = Device(Api26);
        AndroidTaptic.Haptic(kind);
        Assert.Equal([api26], modern.Vibrations);
    }

    [Fact]
    public void The_facade_plays_its_kinds_and_a_kind_outside_the_table_plays_nothing()
    {
        var device = Device(Api26);
        Taptic.ZimbleSmall();
        Taptic.ZimbleMedium();
        Taptic.Light();
        Taptic.Vibrate();
        // 9 and -1 lie just past either end of the table. The list below has four entries for the
        // four facade calls, so these two add nothing and do not throw.
        AndroidTaptic.Haptic((HapticTypes)9);
        AndroidTaptic.Haptic((HapticTypes)(-1));
        Assert.Equal(["vibrate(oneShot(20, 150))", "vibrate(oneShot(30, 75))", "vibrate(oneShot(20, 40))", "vibrate(40)"], device.Vibrations);
    }

    [Fact]
    public void The_vibrator_is_fetched_once_through_the_player_class_and_its_activity()
    {
        var device = Device(Api26);
        Taptic.ZimbleSmall();
        Taptic.ZimbleSmall();
        // The first four calls are pinned in order. The second tick must reuse what they fetched,
        // so the service and the effect class are each looked up once over both ticks.
        Assert.Equal(["getPlayerClass()", "currentActivity", "getSystemService(vibrator)", "findClass(android.os.VibrationEffect)"], device.Calls.Take(4));
        Assert.Single(device.Calls, c => c.StartsWith("getSystemService", StringComparison.Ordinal));
        Assert.Single(device.Calls, c => c.StartsWith("findClass", StringComparison.Ordinal));
    }

    /// <summary>
    /// Digits are read from the first dash on: "API- 28 (build)" skips the space and stops at the
    /// next one, giving 28, and API-100 shows that the number is not cut at two digits. 0 stands
    /// for unknown.
    /// </summary>
    public static TheoryData<string?, int> Descriptions => new()
    {
        { "Android OS 13 / API-33 (TQ3A.230805.001/10316531)", 33 },
        // Ends right after its digits: fewer than three characters follow the dash.
        { "Android OS 8.0.0 / API-26", 26 },
        { "Android OS 9 / API-9", 9 },
        { "API- 28 (build)", 28 },
        { "Android OS 14 / API-100 (next)", 100 },
        // Only the first dash counts.
        { "Linux 6.8.0-45-generic #7-Ubuntu", 45 },
        // No digits after the first dash, or no dash at all: unknown.
        { "Android-OS / API-33", 0 },
        { "Android OS 13", 0 },
        { "API-", 0 },
        { "", 0 },
        { null, 0 },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void The_API_level_is_the_digits_after_the_first_dash_and_unknown_when_there_are_none(string? description, int level)
    {
        Assert.Equal(level, AndroidTaptic.ParseSdkVersion(description));
    }

    /// <summary>
    /// An unknown level is 0, which is below 26, so the tick goes out as the plain 20 ms duration
    /// instead of a one-shot with an amplitude.
    /// </summary>
    [Theory]
    [InlineData("Android OS 8.0.0 / API-26", "vibrate(oneShot(20, 150))")]
    [InlineData("Android OS / API-", "vibrate(20)")]
    [InlineData("no dash here", "vibrate(20)")]
    public void A_description_of_any_shape_never_fails_the_tick_and_an_unknown_level_uses_the_plain_duration(string description, string expected)
    {
        var device = Device(description);
        Taptic.ZimbleSmall();
        Assert.Equal([expected], device.Vibrations);
    }

    [Fact]
    public void Without_the_effect_class_a_one_shot_falls_back_to_the_plain_duration_and_a_waveform_does_nothing()
    {
        var device = Device(Api26, effectClass: false);
        Taptic.ZimbleSmall();
        Taptic.Success();
        // The API level allows effects but the class is missing: the tick still goes out as a
        // plain 20 ms, while Success adds no entry.
        Assert.Equal(["vibrate(20)"], device.Vibrations);
    }

    [Fact]
    public void Without_a_vibrator_and_on_the_desktop_nothing_is_sent_and_nothing_throws()
    {
        var device = new FakeAndroidBridge { OperatingSystemDescription = Api26, HasVibrator = false };
        AndroidTaptic.Use(device, new RecordingLog());
        Taptic.ZimbleSmall();
        Taptic.Success();
        Taptic.Vibrate();
        Assert.Empty(device.Vibrations);

        // The desktop bridge has no record to compare, so here the check is simply that the calls
        // return without throwing.
        AndroidTaptic.Use(new DesktopAndroidBridge(), new RecordingLog());
        Taptic.ZimbleSmall();
        Taptic.Failure();
    }

    [Fact]
    public void A_device_that_refuses_a_request_is_logged_and_the_caller_goes_on()
    {
        var device = Device(Api26);
        var log = new RecordingLog();
        // Installs the same device again with a log the test can read, since Device keeps no
        // reference to the one it passes.
        AndroidTaptic.Use(device, log);
        // Android refuses a zero-length one-shot; the tick must not take its caller with it.
        long saved = AndroidTaptic.zimbleDurationSmall;
        try
        {
            // The duration is a static field shared with the other tests, so the finally block has
            // to put it back even if the tick throws.
            AndroidTaptic.zimbleDurationSmall = 0;
            Taptic.ZimbleSmall();
        }
        finally
        {
            AndroidTaptic.zimbleDurationSmall = saved;
        }
        Assert.Empty(device.Vibrations);
        Assert.Contains(log.Lines, l => l.Contains("ArgumentOutOfRange", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_vibration_option_off_no_operation_reaches_the_vibrator_and_switching_it_on_again_does()
    {
        using var f = new BoardFixture(BoardFixture.Open3x3, new Dictionary<string, int> { ["optionSound"] = 1, ["optionVibration"] = 0 });
        // The option is stored as 0 before loading, and these frames let the scene start apply it.
        f.host.Step(2);
        var device = f.services.FakeAndroid;
        foreach (var play in new Action[] { Taptic.Selection, Taptic.Success, Taptic.Warning, Taptic.Failure, Taptic.Light, Taptic.Medium, Taptic.Heavy, Taptic.ZimbleMedium, Taptic.ZimbleSmall, Taptic.Default, Taptic.Vibrate })
            play();
        Assert.Empty(device.Vibrations);

        f.prefs.SetInt("optionVibration", 1);
        // Writing the preference is followed by SetGlobalVibration, which brings the stored option
        // into effect for the calls after it.
        SoundManager.instance!.SetGlobalVibration();
        Taptic.ZimbleSmall();
        Assert.Equal(["vibrate(oneShot(20, 150))"], device.Vibrations);
    }
}
