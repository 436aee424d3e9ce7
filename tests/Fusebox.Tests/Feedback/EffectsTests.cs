/*
 * Drives a simulated game through a BoardFixture, stepping its clock by hand, and checks what the
 * confetti, the tray belt, the review prompt and the capture key leave behind. Results come from
 * the fixture's recorded services: play times, call lists, stored keys, log lines and notices.
 * Whatever must be in place before the scene starts, such as the review service's errors or the
 * developer switch, goes in through beforeLoad. Timing checks allow a frame of slack because the
 * game moves in frame steps. The capture folder cases need no game and call the resolver with an
 * environment and folders held in memory.
 */
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Feedback;

/// <summary>The confetti's timing, the tray's belt, the review prompt and the capture key.</summary>
public class EffectsTests
{
    private const float Frame = 1f / 60;

    [Fact]
    public void A_won_level_fires_each_burst_50_ms_after_the_last_and_the_sparkle_100_ms_after_the_final_one()
    {
        using var f = new BoardFixture(BoardFixture.Open3x3);
        var rec = new FeedbackRecorder(f);
        f.Settle();
        var bursts = Floor.instance!.confetis;
        Assert.Equal(5, bursts.Length);
        // Stays -1 unless OnConfetti fires, so a missing event cannot pass for a start at time 0.
        float start = -1;
        f.manager.OnConfetti += () => start = f.engine.Time.time;
        f.manager.EndConvertingBombs();
        f.host.StepSeconds(1f);
        Assert.All(bursts, b => Assert.Equal(1, b.playCount));
        // Cast to float so that the first burst can be compared exactly with the float clock
        // stored in start.
        var fired = bursts.Select(b => (float)b.playTime).ToArray();

        Assert.Equal(start, fired[0]);
        // A wait is noticed on a frame, so a gap may be off by one frame either way: 50 ms passes
        // between about 32 and 68 ms.
        for (int i = 1; i < fired.Length; i++)
            Assert.InRange(fired[i] - fired[i - 1], Floor.BURST_GAP - Frame - 0.001f, Floor.BURST_GAP + Frame + 0.001f);
        var sparkle = Assert.Single(rec.Of("confetti"));
        // One more burst gap runs out after the last burst before the sound's own wait begins, so
        // the two are added: 0.05 + 0.1 = 0.15 s after the final burst.
        Assert.InRange(sparkle.time - fired[^1], Floor.BURST_GAP + Floor.SOUND_AFTER_LAST - Frame - 0.001f, Floor.BURST_GAP + Floor.SOUND_AFTER_LAST + Frame + 0.001f);
    }

    [Fact]
    public void The_tray_belt_scrolls_with_the_board_clock_and_stands_under_the_pause_card()
    {
        using var f = new BoardFixture(BoardFixture.Open3x3);
        f.host.Step();
        var mover = f.engine.FindObjectOfType<TextureMover>()!;
        var belt = f.engine.Find("Tray")!.FindChild("rail")!.GetComponent<MeshRenderer>()!.materials[1];
        // Ties the material read here to the one the mover scrolls; without this the offsets below
        // could belong to a material that nothing moves.
        Assert.Same(mover.materials[0], belt);
        var before = belt.textureOffset;
        f.host.StepSeconds(2f);
        // Measured from the offset after the first frame, so what had scrolled by then cancels
        // out. Two seconds at BeltSpeed are expected, to two decimals.
        Assert.Equal(before.X + 2 * Content.BombTemplates.BeltSpeed, belt.textureOffset.X, 2);
        Assert.Equal(before.Y, belt.textureOffset.Y);

        f.host.PressKey(Key.Escape);
        // Read after the key press, so any scrolling up to the pause is already in the value and
        // the second that follows must add nothing.
        var paused = belt.textureOffset;
        f.host.StepSeconds(1f);
        Assert.Equal(paused, belt.textureOffset);
    }

    /// <summary>
    /// Starts a game whose progress shows the given level, with the review service told beforehand
    /// how to answer. A null review leaves the key out of the store altogether, which the HasKey
    /// checks depend on.
    /// </summary>
    private static BoardFixture AtDisplayedLevel(int level, int? review = null, ReviewError request = ReviewError.None, ReviewError launch = ReviewError.None, bool pending = false)
    {
        // The real level stays 1 while levelFake carries the displayed number, so the tests show
        // that the prompt follows the displayed one.
        var stored = new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = level, ["optionSound"] = 1, ["optionVibration"] = 1 };
        if (review is int r)
            stored["review"] = r;
        return new BoardFixture(BoardFixture.Open3x3, stored, beforeLoad: engine =>
        {
            var service = SavedProgress.Services(engine).RecordedReview;
            service.RequestError = request;
            service.LaunchError = launch;
            // With pending set, the service holds its answers until a test calls CompletePending.
            service.CompleteAtOnce = !pending;
        });
    }

    [Fact]
    public void Displayed_level_6_launches_the_prompt_once_and_level_18_then_asks_nothing()
    {
        using (var f = AtDisplayedLevel(6))
        {
            f.host.Step(3);
            // The first CreateManager also comes at levels that ask nothing, as the level 7 and
            // level 18 checks show; the second belongs to the prompt itself.
            Assert.Equal([ReviewCall.CreateManager, ReviewCall.CreateManager, ReviewCall.RequestReviewFlow, ReviewCall.LaunchReviewFlow], f.services.RecordedReview.Calls);
            Assert.Equal(1, f.prefs.GetInt("review"));
            // A prompt that went through leaves the player's stderr alone.
            Assert.Empty(f.services.RecordedLog.Lines);
        }
        // A fresh fixture with its own store stands for a later run, so the key set by the first
        // prompt is handed over as review: 1.
        using (var f = AtDisplayedLevel(18, review: 1))
        {
            f.host.Step(3);
            Assert.Equal([ReviewCall.CreateManager], f.services.RecordedReview.Calls);
        }
    }

    /// <summary>
    /// The rows differ in how far the calls get: a failed or unavailable request stops before the
    /// launch, while a failed launch has both calls behind it.
    /// </summary>
    [Theory]
    [InlineData(ReviewError.RequestFailed, ReviewError.None, new[] { ReviewCall.CreateManager, ReviewCall.CreateManager, ReviewCall.RequestReviewFlow }, true)]
    [InlineData(ReviewError.None, ReviewError.LaunchFailed, new[] { ReviewCall.CreateManager, ReviewCall.CreateManager, ReviewCall.RequestReviewFlow, ReviewCall.LaunchReviewFlow }, true)]
    // No store at all (the desktop's every run) is no failure: nothing in the log.
    [InlineData(ReviewError.Unavailable, ReviewError.None, new[] { ReviewCall.CreateManager, ReviewCall.CreateManager, ReviewCall.RequestReviewFlow }, false)]
    public void A_failed_request_or_launch_leaves_the_key_unset_so_level_18_asks_again(ReviewError request, ReviewError launch, ReviewCall[] calls, bool logged)
    {
        using (var f = AtDisplayedLevel(6, request: request, launch: launch))
        {
            f.host.Step(3);
            Assert.Equal(calls, f.services.RecordedReview.Calls);
            // An absent key and a stored 0 both count as not yet asked.
            Assert.False(f.prefs.HasKey("review") && f.prefs.GetInt("review") != 0);
            // The game shows nothing of the service's failure; the developer's log has one line of a store's.
            Assert.Equal(0, f.services.Notices.Count);
            var lines = f.services.RecordedLog.Lines;
            Assert.Equal(logged ? 1 : 0, lines.Count);
            // The request's error is looked for first, since a launch is not reached after a
            // failed request; for the second row, where the request succeeds, the line must name
            // LaunchFailed.
            if (logged)
                Assert.Contains((request != ReviewError.None ? request : launch).ToString(), lines[0], StringComparison.Ordinal);
        }
        // No errors are passed here, so the service works again, and with no review key stored the
        // prompt must go through and set it.
        using (var f = AtDisplayedLevel(18))
        {
            f.host.Step(3);
            Assert.Contains(ReviewCall.RequestReviewFlow, f.services.RecordedReview.Calls);
            Assert.Equal(1, f.prefs.GetInt("review"));
        }
    }

    [Fact]
    public void The_prompt_waits_for_the_service_and_level_7_never_touches_it()
    {
        using (var f = AtDisplayedLevel(6, pending: true))
        {
            f.host.Step(10);
            // Ten frames on, the request is still open, so waiting neither repeats it nor stores
            // the key.
            Assert.Equal(1, f.services.RecordedReview.PendingCount);
            Assert.False(f.prefs.HasKey("review"));
            // Completes the request. The two frames after it let the game take the answer and
            // start the launch, which the second CompletePending then finishes; without them there
            // would be no launch to complete.
            f.services.RecordedReview.CompletePending();
            f.host.Step(2);
            f.services.RecordedReview.CompletePending();
            f.host.Step(2);
            Assert.Equal(1, f.prefs.GetInt("review"));
        }
        using (var f = AtDisplayedLevel(7))
        {
            f.host.Step(3);
            Assert.Equal([ReviewCall.CreateManager], f.services.RecordedReview.Calls);
        }
    }

    [Theory]
    [InlineData(true, Key.F12, true)]
    [InlineData(true, Key.Space, false)]
    [InlineData(false, Key.F12, false)]
    public void Only_the_developer_tools_turn_F12_into_a_capture_in_the_capture_folder_and_the_strip_says_where(bool developer, Key key, bool captures)
    {
        using var f = new BoardFixture(BoardFixture.Open3x3, beforeLoad: engine =>
        {
            engine.DeveloperTools = developer;
            engine.Screen.captureFolder = "/home/player/Pictures";
        });
        f.host.Step(2);
        var shot = f.engine.FindObjectOfType<ScreenShot>()!;
        // The starting index is read and not assumed, as it may lie anywhere below INDEX_LIMIT.
        // The paths below count up from it: a first of 4 gives 4, 5 and 6.
        int first = shot.index;
        Assert.InRange(first, 0, ScreenShot.INDEX_LIMIT - 1);
        var notices = f.services.Notices;
        // Clears the notices left from the start, so one found later must come from the capture.
        while (notices.Current is Notice shown)
            notices.Dismiss(shown);
        f.host.PressKey(key);
        bool took = f.engine.Screen.TryTakeCapture(out string path);
        Assert.Equal(captures, took);
        if (!captures)
        {
            // A key press that captures nothing must not use up a number either.
            Assert.Equal(first, shot.index);
            Assert.Null(notices.Current);
            return;
        }
        Assert.Equal($"/home/player/Pictures/screenshot-{first}.png", path);
        Assert.Equal(first + 1, shot.index);
        Assert.Contains(path, notices.Current!.text);
        f.host.PressKey(key);
        Assert.True(f.engine.Screen.TryTakeCapture(out string second));
        Assert.Equal($"/home/player/Pictures/screenshot-{first + 1}.png", second);
        // Under the pause card as well.
        f.host.PressKey(Key.Escape);
        // Makes sure the pause took hold, or the third capture would prove nothing about the pause
        // card.
        Assert.True(f.engine.Paused);
        f.host.PressKey(key);
        Assert.True(f.engine.Screen.TryTakeCapture(out string paused));
        Assert.Equal($"/home/player/Pictures/screenshot-{first + 2}.png", paused);
    }
}

/// <summary>
/// Checks the choice of capture folder through delegates for the environment, folder existence and
/// file reading, so the result does not depend on the machine running the tests.
/// </summary>
public class CaptureFolderTests
{
    /// <summary>
    /// In the "$HOME/" and "pics" rows the folder is listed as existing, so the fall back to /data
    /// must come from the value itself and not from a missing folder.
    /// </summary>
    public static TheoryData<string?, string?, string?, string[], string> Cases => new()
    {
        // $XDG_PICTURES_DIR, $XDG_CONFIG_HOME, the user-dirs.dirs text, folders that exist → the capture folder
        { "/pics", null, null, ["/pics"], "/pics" },
        { null, null, "XDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n", ["/home/p/Bilder"], "/home/p/Bilder" },
        { null, "/cfg", "XDG_PICTURES_DIR=\"/srv/shots\"", ["/srv/shots"], "/srv/shots" },
        // Not there, turned off ("$HOME/"), relative or absent: the data folder.
        { null, null, "XDG_PICTURES_DIR=\"$HOME/Pictures\"", [], "/data" },
        { null, null, "XDG_PICTURES_DIR=\"$HOME/\"", ["/home/p"], "/data" },
        { "pics", null, null, ["pics"], "/data" },
        { null, null, null, [], "/data" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Captures_go_to_the_pictures_folder_when_it_exists_else_the_data_folder(string? pictures, string? config, string? userDirs, string[] existing, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = pictures, ["XDG_CONFIG_HOME"] = config };
        // Without a config home the file is sought under /home/p/.config; with "/cfg" it is
        // /cfg/user-dirs.dirs.
        string expectedFile = Path.Combine(config ?? "/home/p/.config", "user-dirs.dirs");
        // The reader gives the text for the expected path and null for others, so looking in the
        // wrong place ends in /data and fails the rows that name a folder.
        string folder = CaptureFolder.Resolve("/data", k => env.GetValueOrDefault(k), "/home/p", existing.Contains, path => path == expectedFile ? userDirs : null);
        Assert.Equal(expected, folder);
    }
}
