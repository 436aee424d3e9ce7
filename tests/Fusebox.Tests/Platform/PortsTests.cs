/*
 * Checks the desktop adapters behind the platform ports together with their recording and fake
 * doubles: the JSON-lines analytics file, the browser opener, the review flow, the Android bridge
 * and the bundle that hands them out. No browser is launched: the opener takes its process starter
 * as a delegate, so a test reads the start info from a list or throws in its place. Analytics and
 * browser failures go to a recording log, whose lines are counted to show that a failure was
 * reported and not thrown. xUnit builds a new instance per test case, so the log, list and folder
 * fields start empty each time.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Fusebox.Platform.Ports;

namespace Fusebox.Tests.Platform;

/// <summary>
/// The file is read back straight after the calls while the analytics object is still alive, so an
/// event has to be written, and the file released, before the call returns.
/// </summary>
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Built from the name the desktop bundle uses too, which lets the bundle test read its output
    /// here.
    /// </summary>
    private string FilePath => Path.Combine(_folder.Path, JsonLinesAnalytics.FileName);

    [Fact]
    public void Each_event_is_one_json_line_with_its_fields_appended_after_earlier_lines()
    {
        // The seeded line ends in a newline, so the first appended event starts a line of its own;
        // a writer that truncated the file would leave three lines instead of four.
        File.WriteAllText(FilePath, "{\"event\":\"from_an_earlier_run\"}\n");
        var analytics = new JsonLinesAnalytics(FilePath, _log);

        analytics.LevelStart(7, 1, 0, "Level", "Level");
        analytics.LevelComplete(7, 2, 0, "Level", "Level");
        // Text that would break a hand-made line: quotes, a newline, a backslash.
        analytics.LevelFail(18, null, null, "Level", "say \"hi\"\nand \\ leave");

        // The newline inside the mission name must be escaped within the JSON string, or the last
        // event would split in two and the count would be five.
        string[] lines = File.ReadAllLines(FilePath);
        Assert.Equal(4, lines.Length);
        Assert.Equal("from_an_earlier_run", Parse(lines[0])["event"].GetString());

        Dictionary<string, JsonElement> start = Parse(lines[1]);
        // The keys are compared as a sequence, so the order of the fields in the line is pinned as
        // well as their presence.
        Assert.Equal(["event", "level", "attempt", "score", "missionType", "missionName"], start.Keys);
        Assert.Equal("level_start", start["event"].GetString());
        Assert.Equal(7, start["level"].GetInt32());
        Assert.Equal(1, start["attempt"].GetInt32());
        Assert.Equal(0, start["score"].GetInt32());
        Assert.Equal("Level", start["missionType"].GetString());
        Assert.Equal("Level", start["missionName"].GetString());

        Dictionary<string, JsonElement> complete = Parse(lines[2]);
        Assert.Equal("level_complete", complete["event"].GetString());
        Assert.Equal(2, complete["attempt"].GetInt32());

        // Fields the caller did not give are left out, not written as null.
        Dictionary<string, JsonElement> fail = Parse(lines[3]);
        Assert.Equal(["event", "level", "missionType", "missionName"], fail.Keys);
        Assert.Equal("level_fail", fail["event"].GetString());
        Assert.Equal(18, fail["level"].GetInt32());
        Assert.Equal("say \"hi\"\nand \\ leave", fail["missionName"].GetString());

        // Successful writes log nothing, which is what gives a line in the log its meaning in the
        // failure test.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_failed_write_is_one_debug_line_per_event_and_never_reaches_the_game()
    {
        // The parent folder does not exist, so the write fails; the writer neither creates the
        // folder nor lets the exception out.
        string unwritable = Path.Combine(_folder.Path, "missing-folder", JsonLinesAnalytics.FileName);
        var analytics = new JsonLinesAnalytics(unwritable, _log);

        analytics.LevelStart(3, 1, 0, "Level", "Level");
        analytics.LevelFail(3, 1, 0, "Level", "Level");

        // Assert.Collection wants exactly one line per inspector, in order, so an event logged
        // twice or not at all fails here.
        Assert.Collection(
            _log.Lines,
            line => Assert.Contains("level_start", line),
            line => Assert.Contains("level_fail", line));
        Assert.All(_log.Lines, line => Assert.Contains(unwritable, line));
    }

    [Fact]
    public void Desktop_bundle_writes_analytics_into_the_data_folder()
    {
        PlatformServices services = PlatformServices.ForDesktop(_folder.Path, new Fusebox.Platform.Storage.MemoryPreferences());

        // The line is read right after this call with no flush between: with memory preferences
        // the event has no commit to wait for.
        services.Analytics.LevelStart(1, 1, 0, "Level", "Level");

        Assert.Equal("level_start", Parse(Assert.Single(File.ReadAllLines(FilePath)))["event"].GetString());
        // Asking the desktop bundle for a test double throws instead of returning null.
        Assert.Throws<InvalidOperationException>(() => services.RecordedAnalytics);
    }

    /// <summary>
    /// Values stay JsonElement, so the typed getters also check how a field was written: GetInt32
    /// throws if the number was written as a string.
    /// </summary>
    private static Dictionary<string, JsonElement> Parse(string line) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(line)!;
}

public sealed class BrowserTests
{
    private readonly RecordingLog _log = new();
    private readonly List<ProcessStartInfo> _started = [];

    /// <summary>
    /// The starter only appends to the list, so no process runs and a test sees the start info just
    /// as it would have been used.
    /// </summary>
    private XdgBrowser Browser() => new(_log, _started.Add);

    /// <summary>
    /// The cases cover other schemes, addresses without a scheme, text that xdg-open could take for
    /// an option, a scheme without a host, and blank text. On Linux .NET parses a rooted path such
    /// as /privacy as an absolute file address, so a check for "absolute" alone would let it
    /// through; the scheme has to be checked too.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("privacy.html")]
    [InlineData("/privacy")]
    [InlineData("//example.com/privacy")]
    [InlineData("-e")]
    [InlineData("--help https://example.com")]
    [InlineData(" -https://example.com")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData("   ")]
    public void Anything_but_an_absolute_web_address_is_refused_without_starting_a_process(string address)
    {
        Browser().Open(address);

        Assert.Empty(_started);
        Assert.Single(_log.Lines);
    }

    /// <summary>
    /// The third case shows that the argument is the escaped form of the parsed address, not the
    /// caller's text: spaces become %20, while $(reboot) goes through as plain text with no shell
    /// to expand it.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com/a?b=1&c=2;d", "http://example.com/a?b=1&c=2;d")]
    [InlineData("https://example.com/a b $(reboot)", "https://example.com/a%20b%20$(reboot)")]
    public void A_web_address_goes_to_xdg_open_as_one_argument_without_a_shell(string address, string argument)
    {
        Browser().Open(address);

        ProcessStartInfo start = Assert.Single(_started);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // ArgumentList passes the address as a single argument whatever it contains. Arguments has
        // to stay empty, because Process.Start refuses a start info that uses both.
        Assert.Equal([argument], start.ArgumentList);
        Assert.Equal("", start.Arguments);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_privacy_page_opens_as_the_file_address_of_the_one_file_the_host_named_and_nothing_else_does()
    {
        // The space in the folder name is deliberate input: the file address must carry %20 where
        // the path has a space.
        string dir = Directory.CreateTempSubdirectory("fusebox-privacy ").FullName;
        try
        {
            string page = Path.Combine(dir, "privacy.html");
            File.WriteAllText(page, "<p>privacy</p>");
            var browser = new XdgBrowser(_log, _started.Add, page);

            browser.OpenPrivacyPage();
            browser.Open(new Uri(page).AbsoluteUri);

            ProcessStartInfo start = Assert.Single(_started);
            Assert.Equal("xdg-open", start.FileName);
            Assert.False(start.UseShellExecute);
            Assert.Equal([new Uri(page).AbsoluteUri], start.ArgumentList);
            Assert.StartsWith("file:///", start.ArgumentList[0]);
            // The address given to Open is refused: only the host's own page is a file that opens.
            Assert.Single(_log.Lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// With false the browser is given no page at all; with true it is given a path in a folder
    /// that does not exist. Both end in a single log line and no exception.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_privacy_page_that_is_not_there_is_logged_and_opens_nothing(bool named)
    {
        var browser = new XdgBrowser(_log, _started.Add, named ? Path.Combine(Path.GetTempPath(), "no-such-folder-fusebox", "privacy.html") : null);

        browser.OpenPrivacyPage();

        Assert.Empty(_started);
        Assert.Contains("privacy page", Assert.Single(_log.Lines));
    }

    [Fact]
    public void Without_an_opener_the_privacy_link_tells_the_player_where_the_file_is()
    {
        string dir = Directory.CreateTempSubdirectory("fusebox-privacy ").FullName;
        try
        {
            string page = Path.Combine(dir, "privacy.html");
            File.WriteAllText(page, "<p>privacy</p>");
            var told = new List<string>();
            // Process.Start throws this same exception type when the executable is not found; 2 is
            // the Linux error number for a missing file.
            var browser = new XdgBrowser(_log, _ => throw new Win32Exception(2, "No such file or directory"), page) { TellPlayer = told.Add };

            browser.OpenPrivacyPage();

            // The wording before the path is left free, but the message must end in the plain
            // path: a file address would show %20 for the folder's space and fail.
            Assert.EndsWith(page, Assert.Single(told));
            Assert.Single(_log.Lines);
            // With an opener the page opens and the player is told nothing.
            told.Clear();
            new XdgBrowser(_log, _started.Add, page) { TellPlayer = told.Add }.OpenPrivacyPage();
            Assert.Single(_started);
            Assert.Empty(told);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        // TellPlayer is left unset here, so the failure is also handled with nobody to tell.
        var browser = new XdgBrowser(_log, _ => throw new Win32Exception(2, "No such file or directory"));

        browser.Open("https://example.com/privacy");

        Assert.Contains("No such file or directory", Assert.Single(_log.Lines));
    }
}

public sealed class ReviewServiceTests
{
    [Fact]
    public void Desktop_request_fails_at_once_with_an_error_code()
    {
        IReviewManager manager = new DesktopReviewService().CreateManager();

        ReviewOperation request = manager.RequestReviewFlow();
        ReviewError? calledBack = null;
        // The operation has already failed when the callback is registered, so OnCompleted must
        // call it straight away; if it only stored the callback, calledBack would stay null.
        request.OnCompleted(op => calledBack = op.Error);

        Assert.True(request.IsDone);
        Assert.NotEqual(ReviewError.None, request.Error);
        Assert.Null(request.Info);
        Assert.False(string.IsNullOrEmpty(request.ErrorMessage));
        Assert.Equal(request.Error, calledBack);
    }

    [Fact]
    public void Recording_service_holds_operations_until_completed_and_accepts_only_its_own_review_info()
    {
        // With CompleteAtOnce off, operations stay pending until CompletePending finishes them, so
        // the state in between can be checked.
        var service = new RecordingReviewService { CompleteAtOnce = false };
        IReviewManager manager = service.CreateManager();

        ReviewOperation request = manager.RequestReviewFlow();
        var callbacks = new List<string>();
        request.OnCompleted(_ => callbacks.Add("first"));
        request.OnCompleted(_ => callbacks.Add("second"));
        Assert.False(request.IsDone);
        Assert.Empty(callbacks);

        service.CompletePending();
        Assert.True(request.Succeeded);
        // Callbacks run in the order they were registered.
        Assert.Equal(["first", "second"], callbacks);

        // This ReviewInfo was not issued by the service, so its launch fails; the next launch
        // passes the info of the completed request and succeeds. Neither has a result until
        // CompletePending runs again.
        ReviewOperation foreign = manager.LaunchReviewFlow(new ReviewInfo());
        ReviewOperation launch = manager.LaunchReviewFlow(request.Info!);
        service.CompletePending();

        Assert.Equal(ReviewError.LaunchFailed, foreign.Error);
        Assert.True(launch.Succeeded);
        // The refused launch still appears in Calls, so there are two LaunchReviewFlow entries but
        // one success.
        Assert.Equal(1, service.SuccessfulLaunches);
        Assert.Equal([ReviewCall.CreateManager, ReviewCall.RequestReviewFlow, ReviewCall.LaunchReviewFlow, ReviewCall.LaunchReviewFlow], service.Calls);
        // An operation completes once; a second Complete throws even when it reports no error.
        Assert.Throws<InvalidOperationException>(() => launch.Complete(ReviewError.None));
    }
}

public sealed class AndroidBridgeTests
{
    [Fact]
    public void Desktop_has_no_vibrator_and_reports_this_machine()
    {
        var bridge = new DesktopAndroidBridge();

        // A missing class is reported as null and not as an exception, so a caller can test for it
        // before trying to vibrate.
        Assert.Null(bridge.GetPlayerClass());
        Assert.Null(bridge.FindClass(FakeAndroidBridge.EffectClassName));
        Assert.Equal(RuntimeInformation.OSDescription, bridge.OperatingSystemDescription);
    }

    [Fact]
    public void Fake_device_records_the_lookup_and_what_reached_the_vibrator()
    {
        var bridge = new FakeAndroidBridge();

        // Each step needs the result of the one before: player class, then current activity, then
        // the system service.
        IJavaObject vibrator = bridge.GetSystemService(bridge.GetCurrentActivity(bridge.GetPlayerClass()!)!, "vibrator")!;
        IJavaObject effects = bridge.FindClass("android.os.VibrationEffect")!;
        bridge.Vibrate(vibrator, bridge.CreateOneShot(effects, 20, 150)!);
        // Timings and amplitudes pair up by index: 0 ms off, 20 ms at 40, 20 ms off, 80 ms at 255.
        // The last argument is the repeat index, and -1 plays the pattern once.
        bridge.Vibrate(vibrator, bridge.CreateWaveform(effects, [0, 20, 20, 80], [0, 40, 0, 255], -1)!);
        bridge.Vibrate(vibrator, [0, 20, 20, 80], -1);
        bridge.Vibrate(vibrator, 40);

        // Take(5) stops once the first one-shot is created; what reached the vibrator is checked
        // from the separate Vibrations list.
        Assert.Equal(
            ["getPlayerClass()", "currentActivity", "getSystemService(vibrator)", "findClass(android.os.VibrationEffect)", "createOneShot(20, 150)"],
            bridge.Calls.Take(5));
        Assert.Equal(
            ["vibrate(oneShot(20, 150))", "vibrate(waveform([0, 20, 20, 80], [0, 40, 0, 255], -1))", "vibrate([0, 20, 20, 80], -1)", "vibrate(40)"],
            bridge.Vibrations);
    }

    [Fact]
    public void Fake_device_can_lack_the_vibrator_and_refuses_what_android_refuses()
    {
        var bridge = new FakeAndroidBridge { HasVibrator = false, HasVibrationEffectClass = false };
        IJavaObject activity = bridge.GetCurrentActivity(bridge.GetPlayerClass()!)!;

        Assert.Null(bridge.GetSystemService(activity, "vibrator"));
        Assert.Null(bridge.FindClass(FakeAndroidBridge.EffectClassName));
        // Vibrating through a null vibrator throws, so code that skips the null check fails
        // against the fake too.
        Assert.Throws<NullReferenceException>(() => bridge.Vibrate(null!, 20));

        // A second device with its vibrator and effect class present, so that the argument checks
        // are reached.
        var device = new FakeAndroidBridge();
        // 256 is one above the highest amplitude, 255. The waveform below has two timings but one
        // amplitude, and the two arrays must be of equal length.
        Assert.Throws<ArgumentOutOfRangeException>(() => device.CreateOneShot(device.EffectClass, 20, 256));
        Assert.Throws<ArgumentException>(() => device.CreateWaveform(device.EffectClass, [0, 20], [0], -1));
        Assert.Empty(bridge.Vibrations);
        Assert.Empty(device.Vibrations);
    }
}

public sealed class PlatformServicesTests
{
    [Fact]
    public void Test_bundle_exposes_its_doubles_and_keeps_given_preferences()
    {
        var prefs = new Fusebox.Platform.Storage.MemoryPreferences(new Dictionary<string, int> { ["level"] = 3 });
        PlatformServices services = PlatformServices.ForTests(prefs);

        services.Analytics.LevelStart(3, 1, 0, "Level", "Level");
        services.Browser.Open("https://example.com/privacy");
        services.Log.Write("Create Review");

        // The bundle keeps the instance itself, so a test can go on reading the store it passed
        // in.
        Assert.Same(prefs, services.Preferences);
        // LevelEvent compares by value, so one expected event checks kind, numbers and names
        // together.
        Assert.Equal(new LevelEvent(LevelEventKind.Start, 3, 1, 0, "Level", "Level"), Assert.Single(services.RecordedAnalytics.Events));
        Assert.Equal(["https://example.com/privacy"], services.RecordedBrowser.Opened);
        Assert.Equal(["Create Review"], services.RecordedLog.Lines);
        Assert.Equal(FakeAndroidBridge.DefaultDescription, services.FakeAndroid.OperatingSystemDescription);
        // Without given preferences the bundle starts from an empty store, so level reads 0 and
        // not the 3 seeded above.
        Assert.Equal(0, PlatformServices.ForTests().TestPreferences.GetInt("level"));
    }

    /// <summary>
    /// The part from the plus sign on is dropped, a pre-release suffix after a hyphen is kept, and
    /// a missing version falls back to 0.1.0.
    /// </summary>
    [Theory]
    [InlineData(null, "0.1.0")]
    [InlineData("2.3.1+4f2a9c0d", "2.3.1")]
    [InlineData("1.0.0-beta.2", "1.0.0-beta.2")]
    public void App_version_is_the_informational_version_without_build_metadata(string? informational, string expected)
    {
        Assert.Equal(expected, DesktopAppInfo.FromInformationalVersion(informational));
    }
}
