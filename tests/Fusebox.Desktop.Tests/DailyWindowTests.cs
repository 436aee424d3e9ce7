using System.Globalization;
using System.Numerics;
using Fusebox.Content;
using Fusebox.Desktop.Rendering;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Fusebox.Play;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// The daily entry in the real window: the day's level made by the window's worker process, the same file the
/// maker makes here; the entry opened with a click, won by clicks, killed in its celebration with the win kept,
/// and the list after a restart showing the day's stars. Closing the window while the level is being made
/// stops the worker.
/// </summary>
public class DailyWindowTests(ITestOutputHelper output)
{
    private const int Level = 6;

    /// <summary>
    /// A day's level kept in the data folder, as the worker keeps what it made: one the bot's clicks win, so the
    /// play in the window is about the entry and the win, whatever the maker makes of the day.
    /// </summary>
    private const string KeptLevel = "goals: red 4\nrounds: 6\nseed: 31\nboard:\n"
        + "  . . . . . .\n  . . . . . .\n  . . . . . .\n  . . . . . .\n  . . . . . .\n  . . . . . .\n";

    private static string ContentDir => Path.Combine(GameProcess.RepoRoot(), "content");

    /// <summary>Where the pause card's LEVELS button and the daily row's PLAY are, in canvas pixels.</summary>
    private static (Vector2 levels, Vector2 play) ListPoints()
    {
        var host = new HeadlessHost(GameScenes.Build(ContentDir), PlatformServices.ForTests()).Load(Level);
        var pause = host.engine.FindObjectOfType<PanelPause>()!;
        return (pause.buttonLevels!.GetComponent<UiElement>()!.CanvasCenter,
            pause.levelList!.dailyRow!.FindChild("play")!.GetComponent<UiElement>()!.CanvasCenter);
    }

    /// <summary>The store the window's --level player holds: a first run's, with the reached player's keys over it.</summary>
    private static PlatformServices WindowPlayer()
    {
        var services = PlatformServices.ForTests();
        GameScenes.ApplyFirstRunDefaults(services.Preferences);
        return services.WithPreferences(PresetStore.Over(services.Preferences, StorePreset.Reached, Level));
    }

    /// <summary>
    /// Clicks that win the made level, planned headless on the same file and the same player: the level bot's
    /// turns, its own seed tried until one of them wins (the level is made to be won about every other try).
    /// </summary>
    private static List<List<HandPlayWindowTests.Act>> Plan(string text, DateOnly day)
    {
        var level = LevelFile.Parse(text, DailyChallenge.FileName(day));
        var scenes = GameScenes.Build(ContentDir);
        var host = new HeadlessHost(scenes, WindowPlayer());
        SavedProgress.BeginDaily(host.engine, day, level);
        host.Load(scenes.IndexOf(DailyChallenge.SceneName));
        var turns = HandPlayWindowTests.Turns(host, HandPlayWindowTests.Way.Clicks, new LevelBot());
        Assert.True(GameManager.instance?.winBooked, "the plan does not win the kept level headless");
        return turns;
    }

    private static int Stored(string data, string key)
    {
        using var opened = SqlitePreferences.Open(data, _ => { });
        return opened.Store.GetInt(key);
    }

    [XvfbFact]
    public void The_daily_entry_opens_and_plays_in_the_window_and_a_kill_in_its_celebration_keeps_the_win()
    {
        var day = new DateOnly(2027, 1, 5);
        string date = DailyChallenge.DateText(day);
        var (levelsAt, playAt) = ListPoints();
        int dailyScene = GameScenes.Build(ContentDir).IndexOf(DailyChallenge.SceneName);
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        string kept = Path.Combine(data, DailyWorker.FolderName, DailyChallenge.FileName(day));

        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, KeptLevel);
        var turns = Plan(KeptLevel, day);
        using (var window = new GameWindow(output, data, 720, 1280, "--level", Level.ToString(CultureInfo.InvariantCulture), "--date", date, "--fixed-step"))
        {
            window.WaitForLevelStart();
            window.Key("Escape");
            window.WaitFor(s => s.Shows("pause"), "the pause card");
            Assert.Equal("none", window.State["daily"]);
            window.QuickClick(levelsAt);
            window.WaitFor(s => s["daily"] == "ready", "the kept daily level read");

            window.QuickClick(playAt, s => s.Shows("levels"), "the level list popped in");
            window.WaitFor(s => s["dailyplay"] == "1" && s.Int("scene") == dailyScene, "the daily level open");
            window.WaitForAnalytics("level_start", 2);
            HandPlayWindowTests.Play(window, turns);
            var won = window.WaitFor(s => s["play"] == "won", "the daily level won");
            // Its celebration: the bombs left strike and the confetti fly for seconds before the panel.
            Assert.False(won.Shows("win"), "the win panel was up before the kill");
            window.Signal("KILL");
            window.WaitForExit(GameWindow.Patience);
        }

        int stars = Stored(data, SavedProgress.DailyKey(SavedProgress.PP_DAILY_BEST_STARS, day));
        Assert.InRange(stars, 1, 3);
        // The --level player's level is held in memory; the store's own stays the first run's.
        Assert.Equal(1, Stored(data, SavedProgress.PP_LEVEL_FAKE));
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Contains(events, e => e.Contains("\"event\":\"level_complete\"", StringComparison.Ordinal) && e.Contains("\"Daily\"", StringComparison.Ordinal) && e.Contains(date, StringComparison.Ordinal));

        // Started again: the entry shows the day's stars.
        string shot = Path.Combine(temp.Path, "list.png");
        using (var window = new GameWindow(output, data, 720, 1280, "--level", Level.ToString(CultureInfo.InvariantCulture), "--date", date, "--screenshot", shot))
        {
            window.WaitForLevelStart();
            window.Key("Escape");
            window.WaitFor(s => s.Shows("pause"), "the pause card");
            window.QuickClick(levelsAt);
            window.WaitFor(s => s["daily"] == "ready" && s.Shows("levels"), "the daily entry ready in the list");
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }
        var png = PngImage.Load(shot);
        var box = Letterbox.For(png.Width, png.Height);
        // The daily row's stars, lit gold: the list's only lit stars, as the player has won no level in the store.
        var rowLeft = box.ToWindow(playAt - new Vector2(460, -60));
        var rowRight = box.ToWindow(playAt + new Vector2(0, -60));
        int gold = png.CountShaded(LevelList.StarOn, (int)rowLeft.X, (int)rowLeft.Y, (int)rowRight.X, (int)rowRight.Y, tolerance: 10);
        output.WriteLine($"{gold} gold pixels in the daily row ({stars} stars kept)");
        Assert.True(gold > 150 * stars, $"the daily row shows {gold} gold pixels for {stars} stars kept");
    }

    [XvfbFact]
    public void The_window_worker_makes_the_day_level_beside_the_frames_and_keeps_the_file_the_maker_makes_here()
    {
        var day = new DateOnly(2027, 1, 7);
        var (levelsAt, playAt) = ListPoints();
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        using (var window = new GameWindow(output, data, 720, 1280, "--level", Level.ToString(CultureInfo.InvariantCulture), "--date", DailyChallenge.DateText(day)))
        {
            window.WaitForLevelStart();
            window.Key("Escape");
            window.WaitFor(s => s.Shows("pause"), "the pause card");
            window.QuickClick(levelsAt);
            var asked = window.WaitFor(s => s["daily"] == "making", "the daily level being made");
            // The window's frames go on while its worker makes the level, well below the window's priority: on a
            // machine saturated by other work (a load of 130 on 15 cores here) that worker gets a tenth of a core, and
            // a make of a minute takes a quarter of an hour, so this one wait is long.
            var made = window.WaitFor(s => s["daily"] is "ready" or "failed", "the daily level made", TimeSpan.FromMinutes(25));
            Assert.Equal("ready", made["daily"]);
            Assert.True(made.Int("frame") > asked.Int("frame") + 60, $"the frames stood while the level was made: {asked} then {made}");
            window.QuickClick(playAt, s => s.Shows("levels"), "the level list popped in");
            window.WaitFor(s => s["dailyplay"] == "1", "the daily level open");
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }
        // Another process, another priority, the same day: the same file.
        string kept = File.ReadAllText(Path.Combine(data, DailyWorker.FolderName, DailyChallenge.FileName(day)));
        Assert.Equal(DailyMaking.MakeHere(day, CancellationToken.None), kept);
    }

    [XvfbFact]
    public void Closing_the_window_while_the_daily_level_is_made_stops_its_worker()
    {
        var day = new DateOnly(2027, 1, 9);
        string date = DailyChallenge.DateText(day);
        var (levelsAt, _) = ListPoints();
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        int? worker = null;
        using (var window = new GameWindow(output, data, 720, 1280, "--level", Level.ToString(CultureInfo.InvariantCulture), "--date", date))
        {
            window.WaitForLevelStart();
            window.Key("Escape");
            window.WaitFor(s => s.Shows("pause"), "the pause card");
            window.QuickClick(levelsAt);
            window.WaitFor(s => s["daily"] == "making", "the daily level being made");
            for (int i = 0; i < 100 && (worker = WorkerOf(date)) == null; i++)
                Thread.Sleep(100);
            Assert.NotNull(worker);
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }
        var gone = System.Diagnostics.Stopwatch.StartNew();
        while (WorkerOf(date) != null && gone.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(100);
        Assert.Null(WorkerOf(date));
        Assert.False(File.Exists(Path.Combine(data, DailyWorker.FolderName, DailyChallenge.FileName(day))), "a make cut short was kept");
    }

    /// <summary>The worker process making <paramref name="date"/>'s level, if one runs.</summary>
    private static int? WorkerOf(string date)
    {
        foreach (string process in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(process), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                continue;
            try
            {
                string[] args = File.ReadAllText(Path.Combine(process, "cmdline")).Split('\0');
                int at = Array.IndexOf(args, DailyWorker.MakeOption);
                if (at >= 0 && at + 1 < args.Length && args[at + 1] == date)
                    return pid;
            }
            catch (IOException)
            {
            }
        }
        return null;
    }

    [Theory]
    [InlineData("2027-13-01")]
    [InlineData("2027-1-5")]
    [InlineData("05/01/2027")]
    [InlineData("tomorrow")]
    public void A_bad_date_stops_the_game_in_one_line_naming_the_option(string date)
    {
        var (exit, stdout, stderr) = GameProcess.RunToEnd(GameProcess.StartInfo("--date", date));
        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        Assert.Equal($"fusebox: --date expects a day as YYYY-MM-DD, such as 2027-01-31 (got \"{date}\") (see --help)", stderr.Trim());
    }
}
