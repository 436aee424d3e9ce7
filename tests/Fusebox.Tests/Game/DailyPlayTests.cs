using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Fusebox.Play;

namespace Fusebox.Tests.Game;

/// <summary>
/// The daily entry of the level list, played as a player plays it: the list opened from the pause card, the
/// entry's PLAY pressed and released at its point on the screen, the level won by the bot's drags. The level
/// comes from a maker the test holds back or lets go, on the worker the game makes it on.
/// </summary>
public class DailyPlayTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    private const int Reached = 4;

    /// <summary>A level the bot wins in a few drops: the play tests are about what the win does, not the level.</summary>
    public const string EasyLevel = "goals: red 4\nrounds: 6\nseed: 31\nboard:\n"
        + "  . . . . . .\n  . . . . . .\n  . . . . . .\n  . . . . . .\n  . . . . . .\n  . . . . . .\n";

    /// <summary>A level no one wins: one round for a goal of a hundred boxes.</summary>
    private const string HopelessLevel = "goals: red 100\nrounds: 1\nseed: 31\nboard:\n  . . . .\n  . . . .\n  . . . .\n";

    /// <summary>Makes <paramref name="text"/> for any day once let go; notes each day asked for and the thread it ran on.</summary>
    private sealed class HeldMaker(string text) : IDailyMaker
    {
        public readonly ManualResetEventSlim release = new(false);
        private readonly List<(DateOnly day, int thread)> asked = [];

        public IReadOnlyList<(DateOnly day, int thread)> Asked
        {
            get
            {
                lock (asked)
                    return asked.ToList();
            }
        }

        public string Make(DateOnly day, CancellationToken cancel)
        {
            lock (asked)
                asked.Add((day, Environment.CurrentManagedThreadId));
            // A maker held on the frame thread would hang the test: it gives up past the test's patience instead.
            if (!release.Wait(TimeSpan.FromSeconds(20), cancel))
                throw new TimeoutException("the held maker was never let go");
            return text;
        }
    }

    private sealed class ThrowingMaker : IDailyMaker
    {
        public string Make(DateOnly day, CancellationToken cancel) => throw new DailyNotMadeException("the trial budget (24) ended after 24 trials");
    }

    /// <summary>A player on level 4 with levels 1 to 3 won, every power-up unlocked and some coins, standing in level 4.</summary>
    private static (HeadlessHost host, PlatformServices services) Player(IDailyMaker maker, int coins = 40)
    {
        var stored = new Dictionary<string, int> { ["level"] = Reached, ["levelFake"] = Reached, ["optionSound"] = 1, ["coins"] = coins };
        for (int n = 1; n < Reached; n++)
            stored[SavedProgress.BestStarsKey(n)] = 2;
        foreach (var key in PanelPowerUps.UnlockedKeys)
            stored[key] = 1;
        var services = PlatformServices.ForTests(new MemoryPreferences(stored));
        var host = new HeadlessHost(GameScenes.Build(ContentDir), services);
        DailySession.Attach(host.engine, maker);
        host.Load(Reached);
        host.StepSeconds(4f);
        return (host, services);
    }

    private static Vector2 Centre(GameObject o) => o.GetComponent<UiElement>()!.CanvasCenter;

    /// <summary>A press and release at the button's point on the screen, and the bounce it plays.</summary>
    private static void Press(HeadlessHost host, GameObject button)
    {
        host.Tap(Centre(button));
        host.StepSeconds(2 * PressBounce.HALF + 0.1f);
    }

    /// <summary>Esc, then LEVELS by the finger: the list's daily row.</summary>
    private static GameObject OpenDaily(HeadlessHost host)
    {
        host.PressKey(Key.Escape);
        host.StepSeconds(PanelPause.POP_TIME);
        var pause = host.engine.FindObjectOfType<PanelPause>()!;
        Press(host, pause.buttonLevels!);
        Assert.True(pause.levelList!.IsOpen, "the Levels button did not open the list");
        var row = pause.levelList.dailyRow!;
        Assert.True(row.ActiveInHierarchy, "the list has no daily entry");
        return row;
    }

    private static string Text(GameObject row, string child) => row.FindChild(child)!.GetComponent<UiText>()!.text;

    private static bool Shown(GameObject row, string child) => row.FindChild(child)!.ActiveInHierarchy;

    private static int StarsLit(GameObject row) =>
        Enumerable.Range(1, 3).Count(s => row.FindChild($"star{s}") is { ActiveInHierarchy: true } star && star.GetComponent<UiImage>()!.color == LevelList.StarOn);

    /// <summary>
    /// Frames until <paramref name="condition"/>, each with a moment for the worker: the headless frames run far
    /// faster than real time, and a worker on a busy machine may not be scheduled within a thousand of them.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(60), $"{what} did not come within a minute");
            host.Step();
            Thread.Sleep(2);
        }
    }

    private static GameObject WaitReady(HeadlessHost host, GameObject row)
    {
        StepUntil(host, () => Shown(row, "play"), "the daily entry's PLAY");
        return row.FindChild("play")!;
    }

    /// <summary>PLAY on the daily row, then the bot plays the daily level to its end.</summary>
    private static LevelOutcome PlayDaily(HeadlessHost host, GameObject row)
    {
        Press(host, WaitReady(host, row));
        host.Step(2);
        Assert.Equal(DailyChallenge.SceneName, host.engine.Scenes.activeSceneName);
        Assert.Equal(CanvasController.DAILY_LABEL, CanvasController.instance!.textLevel!.text);
        host.StepSeconds(4f);
        return new LevelBot(3).PlayUntilEnd(host, 300);
    }

    private static PanelWin WinPanel(HeadlessHost host)
    {
        var win = CanvasController.instance!.panelWin!;
        host.RunUntil(() => win.buttonNext!.ActiveInHierarchy, 900, "the win panel's next button");
        return win;
    }

    private static void Next(HeadlessHost host, PanelWin win)
    {
        Press(host, win.buttonNext!);
        host.Step(2);
        Assert.Equal(Reached, host.engine.Scenes.activeSceneIndex);
        Assert.Equal("Level 4", CanvasController.instance!.textLevel!.text);
        host.StepSeconds(4f);
    }

    [Fact]
    public void The_entry_says_it_is_being_made_while_frames_go_on_then_offers_the_day_level_made_on_another_thread()
    {
        var maker = new HeldMaker(EasyLevel);
        var (host, services) = Player(maker);
        var row = OpenDaily(host);
        Assert.Equal(LevelList.DAILY_MAKING, Text(row, "status"));
        Assert.True(Shown(row, "status"));
        Assert.False(Shown(row, "play"), "the entry offers PLAY before its level is made");
        Assert.Equal(0, StarsLit(row));

        // The maker is held: the frames go on all the same, and the entry still waits.
        float before = host.engine.InterfaceTime.time;
        host.StepSeconds(2f);
        Assert.True(host.engine.InterfaceTime.time - before >= 1.9f);
        Assert.False(Shown(row, "play"));

        maker.release.Set();
        WaitReady(host, row);
        Assert.False(Shown(row, "status"));
        Assert.Equal(LevelList.DAILY_NEW, Text(row, "result"));
        var asked = Assert.Single(maker.Asked);
        Assert.Equal(services.Calendar.Today, asked.day);
        Assert.NotEqual(Environment.CurrentManagedThreadId, asked.thread);

        // Closed and opened again the same day: the made level is kept, not made again.
        host.PressKey(Key.Escape);
        host.Step(2);
        host.PressKey(Key.Escape);
        host.Step(2);
        OpenDaily(host);
        Assert.Single(maker.Asked);
    }

    public static TheoryData<string, IDailyMaker> Failures => new()
    {
        { "the make fails", new ThrowingMaker() },
        { "the made file does not load", new HeldMaker("goals: red 4\nboard:\n  . x .\n") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_make_says_the_level_cannot_be_made_today_and_the_game_plays_on(string why, IDailyMaker maker)
    {
        if (maker is HeldMaker held)
            held.release.Set();
        var (host, services) = Player(maker);
        var row = OpenDaily(host);
        StepUntil(host, () => Text(row, "status") == LevelList.DAILY_FAILED, $"the entry saying it cannot be made ({why})");
        Assert.True(Shown(row, "status"));
        Assert.False(Shown(row, "play"), $"{why}, yet the entry offers PLAY");
        Assert.Contains(services.RecordedLog.Lines, l => l.Contains("daily level of 2027-01-01 could not be made", StringComparison.Ordinal));

        // Back from the list, the level reached plays on.
        var list = host.engine.FindObjectOfType<PanelPause>()!.levelList!;
        Press(host, list.buttonBack!);
        host.PressKey(Key.Escape);
        host.StepSeconds(1f);
        Assert.False(host.engine.Paused);
        Assert.Equal(Reached, host.engine.Scenes.activeSceneIndex);
        Assert.True(GameManager.instance!.gameActive);
    }

    [Fact]
    public void A_daily_win_is_kept_by_date_pays_once_a_day_says_so_the_second_time_and_never_moves_the_level()
    {
        var maker = new HeldMaker(EasyLevel);
        maker.release.Set();
        var (host, services) = Player(maker);
        var prefs = services.TestPreferences;
        var day = services.Calendar.Today;
        int coins = prefs.GetInt(SavedProgress.PP_COINS);

        var won = PlayDaily(host, OpenDaily(host));
        Assert.True(won.won, won.ToString());
        // Stored as the win is decided, seconds before its panel, like any level's.
        int stars = DailyChallenge.BestStars(prefs, day);
        Assert.InRange(stars, 1, 3);
        Assert.NotNull(DailyChallenge.BestBombsLeft(prefs, day));
        Assert.Equal((Reached, Reached), (prefs.GetInt(SavedProgress.PP_LEVEL), prefs.GetInt(SavedProgress.PP_LEVEL_FAKE)));
        Assert.False(prefs.HasKey(SavedProgress.BestStarsKey(Reached)), "the daily win was kept as the player's level's");
        var events = services.RecordedAnalytics.Events;
        Assert.Contains(new LevelEvent(LevelEventKind.Complete, Reached, 1, 0, "Daily", "2027-01-01"), events);

        var win = WinPanel(host);
        int paid = prefs.GetInt(SavedProgress.PP_COINS) - coins;
        Assert.InRange(paid, PanelWin.REWARD_MIN, PanelWin.REWARD_MAX - 1);
        Assert.True(win.parentReward!.ActiveInHierarchy);
        Assert.False(win.replayNote!.ActiveInHierarchy);
        Next(host, win);
        Assert.Equal((Reached, Reached), (prefs.GetInt(SavedProgress.PP_LEVEL), prefs.GetInt(SavedProgress.PP_LEVEL_FAKE)));

        // The entry shows the day's best; a second win the same day pays nothing and says so.
        var row = OpenDaily(host);
        WaitReady(host, row);
        Assert.Equal(stars, StarsLit(row));
        Assert.Equal($"{DailyChallenge.BestBombsLeft(prefs, day)} left", Text(row, "result"));
        coins = prefs.GetInt(SavedProgress.PP_COINS);
        Assert.True(PlayDaily(host, row).won);
        win = WinPanel(host);
        Assert.Equal(coins, prefs.GetInt(SavedProgress.PP_COINS));
        Assert.False(win.parentReward!.ActiveInHierarchy, "a second win the same day shows a reward");
        Assert.True(win.replayNote!.ActiveInHierarchy, "a second win the same day does not say it pays nothing");
        Assert.Equal(PanelWin.DAILY_PAID_NOTE, win.replayNote.GetComponent<UiText>()!.text);
        Assert.Contains(new LevelEvent(LevelEventKind.Start, Reached, 2, 0, "Daily", "2027-01-01"), events);
        Next(host, win);

        // The next day: a level of its own, asked for afresh, paid again; the first day's best stays its own.
        var nextDay = day.AddDays(1);
        services.TestCalendar.Today = nextDay;
        row = OpenDaily(host);
        WaitReady(host, row);
        Assert.Equal(nextDay, maker.Asked[^1].day);
        Assert.Equal(0, StarsLit(row));
        Assert.Equal(LevelList.DAILY_NEW, Text(row, "result"));
        coins = prefs.GetInt(SavedProgress.PP_COINS);
        Assert.True(PlayDaily(host, row).won);
        win = WinPanel(host);
        Assert.InRange(prefs.GetInt(SavedProgress.PP_COINS) - coins, PanelWin.REWARD_MIN, PanelWin.REWARD_MAX - 1);
        Assert.Equal(stars, DailyChallenge.BestStars(prefs, day));
        Assert.InRange(DailyChallenge.BestStars(prefs, nextDay), 1, 3);
        Assert.Equal((Reached, Reached), (prefs.GetInt(SavedProgress.PP_LEVEL), prefs.GetInt(SavedProgress.PP_LEVEL_FAKE)));
    }

    /// <summary>The boxes standing on the board, tile by tile: what a fill drew.</summary>
    private static string Board() =>
        string.Join(" ", TileManager.instance!.GetAllTilesWithBox().Select(t => $"{t.name}:{t.boxOnTop!.typeColor}"));

    [Fact]
    public void A_daily_level_whose_file_names_no_seed_fills_the_same_on_every_try_whatever_was_drawn_before()
    {
        // As the maker writes it: no seed line, and no authored boxes, so the whole board is drawn.
        var maker = new HeldMaker(EasyLevel.Replace("seed: 31\n", "", StringComparison.Ordinal));
        maker.release.Set();
        var (host, _) = Player(maker);
        Press(host, WaitReady(host, OpenDaily(host)));
        host.StepSeconds(4f);
        string first = Board();
        Assert.NotEmpty(first);

        // The game's generator moves on, as any other play moves it; the pause card's Restart by the finger.
        for (int i = 0; i < 7; i++)
            host.engine.Random.Range(0, 100);
        host.PressKey(Key.Escape);
        host.StepSeconds(PanelPause.POP_TIME);
        Press(host, host.engine.FindObjectOfType<PanelPause>()!.buttonRestart!);
        host.Step(2);
        Assert.Equal(DailyChallenge.SceneName, host.engine.Scenes.activeSceneName);
        host.StepSeconds(4f);
        Assert.Equal(first, Board());
    }

    [Fact]
    public void A_lost_daily_counts_its_own_attempts_and_offers_the_way_back_to_the_level_reached()
    {
        var maker = new HeldMaker(HopelessLevel);
        maker.release.Set();
        var (host, services) = Player(maker);
        var prefs = services.TestPreferences;
        int levelTries = prefs.GetInt(SavedProgress.TriesKey(Reached));

        var lost = PlayDaily(host, OpenDaily(host));
        Assert.False(lost.won, lost.ToString());
        var lose = CanvasController.instance!.panelLose!;
        host.RunUntil(() => lose.buttonReachedLevel!.ActiveInHierarchy, 600, "the lose panel's way back");
        Assert.Equal("GO TO LEVEL 4", lose.reachedLevelLabel!.text);
        Assert.Equal(1, prefs.GetInt(SavedProgress.DailyKey(SavedProgress.PP_DAILY_TRYES, services.Calendar.Today)));
        Assert.Equal(levelTries, prefs.GetInt(SavedProgress.TriesKey(Reached)));
        Assert.Equal(0, DailyChallenge.BestStars(prefs, services.Calendar.Today));

        Press(host, lose.buttonReachedLevel!);
        host.Step(2);
        Assert.Equal(Reached, host.engine.Scenes.activeSceneIndex);
        Assert.Null(SavedProgress.Daily(host.engine));
        Assert.Equal("Level 4", CanvasController.instance!.textLevel!.text);
    }
}
