using System.Diagnostics;
using Fusebox.Desktop.Diagnostics;
using Fusebox.Platform.Storage;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>How a run starts and ends: stop signals that save, a breadcrumb a crash leaves, and the launch storm.</summary>
public class LaunchWindowTests(ITestOutputHelper output)
{
    /// <summary>The breadcrumb as scripts/play.sh reads it (a .NET reader is refused by the lock the run holds).</summary>
    private static string Crumb(string dataDir)
    {
        string path = Path.Combine(dataDir, Breadcrumb.FileName);
        if (!File.Exists(path))
            return "";
        using var cat = Process.Start(new ProcessStartInfo("cat", [path]) { RedirectStandardOutput = true })!;
        string text = cat.StandardOutput.ReadToEnd();
        cat.WaitForExit();
        return text;
    }

    private static void WaitFor(Func<bool> done, GameWindow window, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            Assert.False(window.HasExited, $"the game ended before {what}");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(90), $"no sign of {what} after 90 s");
            Thread.Sleep(50);
        }
    }

    private static bool AnalyticsSays(string dataDir, string line)
    {
        string path = Path.Combine(dataDir, "analytics.jsonl");
        return File.Exists(path) && File.ReadAllText(path).Contains(line);
    }

    [XvfbTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_stop_signal_once_a_win_is_decided_pays_its_coins_in_full_and_closes_the_store(string signal)
    {
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        using (var window = new GameWindow(output, data, 720, 1280, "--autoplay", "--seed", "1", "--frames", "6000"))
        {
            WaitFor(() => AnalyticsSays(data, "\"event\":\"level_complete\""), window, "level 1's win");
            // The win is decided; its coins are still being counted out on the win panel.
            window.Signal(signal);
            Assert.Equal(0, window.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        Assert.False(File.Exists(Path.Combine(data, SqlitePreferences.FileName + "-wal")), "the store was left open: its -wal is still there");
        var opened = SqlitePreferences.Open(data);
        using var store = (SqlitePreferences)opened.Store;
        Assert.Null(opened.Message);
        var played = AutoplayWindowTests.HeadlessTwin();
        Assert.Equal(played.level, store.GetInt("level"));
        // Paid as a close during the celebration pays, or, had the signal come later, as the panel pays.
        int coins = store.GetInt("coins");
        Assert.True(coins == QuitPayOfLevel1() || coins == played.coins, $"{coins} coins: neither the close's pay ({QuitPayOfLevel1()}) nor the panel's ({played.coins})");
    }

    /// <summary>What closing the game pays the frame level 1 is won, on the headless host with the bot on the same seed.</summary>
    private static int QuitPayOfLevel1()
    {
        var services = Platform.Ports.PlatformServices.ForTests();
        var host = new Platform.HeadlessHost(Content.GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content")), services);
        host.engine.Random.Seed(1);
        host.Load(0);
        using var frames = new Play.LevelBot().Play(host).GetEnumerator();
        for (int i = 0; i < 3000 && services.TestPreferences.GetInt("level") < 2; i++)
        {
            frames.MoveNext();
            host.Step();
        }
        host.engine.NotifyQuitting();
        return services.TestPreferences.GetInt("coins");
    }

    [XvfbFact]
    public void A_run_killed_mid_frame_is_named_once_by_the_next_start_with_the_frame_it_was_in()
    {
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        string stage;
        using (var window = new GameWindow(output, data, 720, 1280, "--frames", "100000"))
        {
            WaitFor(() => Crumb(data).Contains(" frame "), window, "a frame in the breadcrumb");
            window.Signal("KILL");
            window.WaitForExit(TimeSpan.FromSeconds(10));
            string[] lines = Crumb(data).Split('\n');
            Assert.Equal("running", lines[0]);
            stage = string.Join(' ', lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries));
            Assert.Matches("^(playing|sounding|drawing) frame [0-9]+ of scene [0-9]+$", stage);
        }

        string told = $"fusebox: The last run ended without closing, while {stage}.";
        Assert.Equal(1, CountLines(Start(data), told));
        Assert.StartsWith("closed", Crumb(data));
        // Told once: the start that told it closed, so the next one has nothing to say.
        Assert.Equal(0, CountLines(Start(data), "The last run ended without closing"));
    }

    /// <summary>A short run on a display of its own; its stderr, once it has exited 0.</summary>
    private string Start(string data)
    {
        using var x = new XvfbSession(720, 1280);
        var info = x.Start([.. GameProcess.GameCommand(), "--data-dir", data, "--frames", "3"]);
        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        string err = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "a 3-frame run did not end within 60 s");
        output.WriteLine(stdout.Result + err);
        Assert.Equal(0, game.ExitCode);
        return err;
    }

    private static int CountLines(string text, string line) => text.Split('\n').Count(l => l.Contains(line));

    /// <summary>
    /// The dynamic loader on two threads at once (a worker loading SQLite's library while the window loaded X11's
    /// and GL's) crashed launches under load, so start-up loads libraries one thread at a time: seen from the
    /// libraries each thread opens, in order, under strace, each thread's run of them ends before another's starts.
    /// </summary>
    [StraceFact]
    public void Start_up_loads_its_native_libraries_one_thread_at_a_time()
    {
        string strace = XvfbSession.FindTool("strace")!;
        using var temp = new TempDir();
        using var x = new XvfbSession(720, 1280);
        string trace = Path.Combine(temp.Path, "trace");
        var info = x.Start([strace, "-f", "-e", "trace=openat", "-o", trace,
            .. GameProcess.GameCommand(), "--data-dir", Path.Combine(temp.Path, "data"), "--frames", "3"]);
        using (var game = Process.Start(info)!)
        {
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "3 frames under strace took over 2 minutes");
            output.WriteLine(stdout.Result + stderr.Result);
            Assert.Equal(0, game.ExitCode);
        }
        var opened = File.ReadLines(trace)
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^(\d+) +openat\([^""]*""([^""]+\.so(\.\d+)*)"".*= \d+$"))
            .Where(m => m.Success)
            .Select(m => (thread: m.Groups[1].Value, library: m.Groups[2].Value))
            .ToList();
        Assert.Contains(opened, o => o.library.EndsWith("libraylib.so", StringComparison.Ordinal));
        Assert.Contains(opened, o => o.library.EndsWith("libe_sqlite3.so", StringComparison.Ordinal));
        var finished = new HashSet<string>();
        for (int i = 1; i < opened.Count; i++)
        {
            if (opened[i].thread == opened[i - 1].thread)
                continue;
            finished.Add(opened[i - 1].thread);
            Assert.False(finished.Contains(opened[i].thread),
                $"thread {opened[i].thread} opened {opened[i].library} after thread {opened[i - 1].thread} had opened {opened[i - 1].library} in the middle of its own run of libraries");
        }
    }

    [XvfbFact]
    public void The_launch_storm_script_counts_its_starts_and_passes_on_the_built_game()
    {
        string game = GameProcess.GameExecutable();
        var info = new ProcessStartInfo("bash", [Path.Combine(GameProcess.RepoRoot(), "scripts", "launch-storm.sh"), "4", "2", "1", "5"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["FUSEBOX_GAME"] = game;
        using var storm = Process.Start(info)!;
        var err = storm.StandardError.ReadToEndAsync();
        string said = storm.StandardOutput.ReadToEnd();
        Assert.True(storm.WaitForExit(TimeSpan.FromSeconds(120)), "four starts took over two minutes");
        output.WriteLine(said + err.Result);
        Assert.Equal(0, storm.ExitCode);
        Assert.Matches("^launch storm: 4 starts, 2 at once, 1 busy loops .*: 0 by signal, exit codes 0:4$", said.Trim());
    }
}

/// <summary>A window case that watches the game under strace, run only where Xvfb and strace can be found.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    public StraceFactAttribute()
    {
        if (XvfbSession.FindTool("Xvfb") == null || XvfbSession.FindTool("strace") == null)
            Skip = "Xvfb or strace is not installed (apt-get install xvfb strace)";
    }
}
