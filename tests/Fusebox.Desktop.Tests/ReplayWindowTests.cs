using System.Globalization;
using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>A play recorded in the window by mouse and keys, then played back headless.</summary>
public class ReplayWindowTests(ITestOutputHelper output)
{
    private const int WindowWidth = 720, WindowHeight = 1280;

    /// <summary>Level 1's first round as the headless host sees it: the left tray bomb and the authored red box in the bottom-left corner.</summary>
    private static (Vector2 bomb, Vector2 box) FirstDrop()
    {
        var host = new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content")), PlatformServices.ForTests()).Load(0);
        // Level 1 opens with its goal intro over the board: a tap closes it once it can be closed.
        for (int frame = 0; !(host.engine.Scenes.activeSceneIndex == 1 && Play.LevelBot.ReadyBombs().Count == 3); frame++)
        {
            Assert.True(frame < 60 * 30, "the first round on level 1's tray did not come within 30 s of game time");
            if (Play.LevelBot.OverlayUp(out var tap) && tap is Vector2 at)
                host.Tap(at);
            else
                host.Step();
        }
        var bomb = Play.LevelBot.ReadyBombs()[0];
        var box = TileManager.instance!.TryGetTile(0, 6)!.GetBox()!;
        return (host.WorldToScreen(bomb.Position), host.WorldToScreen(box.pointBomb!.Position));
    }

    [XvfbFact]
    public void A_play_recorded_in_the_window_plays_back_headless_to_the_same_breaks_coins_and_stored_keys()
    {
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        string file = Path.Combine(temp.Path, "play.replay");
        var (bombAt, boxAt) = FirstDrop();
        using (var window = new GameWindow(output, data, WindowWidth, WindowHeight, "--seed", "1", "--record", file))
        {
            window.WaitForAnalytics("level_start", 1);
            // Level 1 opens with its goal intro: a click in the middle closes it once it can be closed.
            window.WaitFor(s => s["intro"] == "closable", "the goal intro ready to close");
            window.QuickClick(new Vector2(540, 960));
            window.WaitForReady();
            window.Drag(bombAt, boxAt);
            window.WaitFor(s => s.Int("drops") == 1 && s["ready"] == "1", "the blast gone off and the board at rest again");
            // The pause card and back, by keys, then a click on the board with no hold at all.
            window.Key("Escape");
            window.WaitFor(s => s.Shows("pause"), "the pause card");
            window.Key("Escape");
            window.WaitFor(s => s["paused"] == "0", "the board running again");
            window.QuickClick(new Vector2(540, 900));
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }

        var replay = Replay.Load(file);
        Assert.Equal(BuildStamp.Commit, replay.build);
        output.WriteLine($"{replay.frames.Count} frames, steps {replay.frames.Min(f => f.deltaTime):0.0000}–{replay.frames.Max(f => f.deltaTime):0.0000} s");
        Assert.True(replay.closed);
        Assert.Contains(replay.frames, f => f.keys.Contains(Key.Escape));
        Assert.Contains(replay.frames, f => f.held);

        // Recorded with --seed, which replaced the level files' own seeds: the playback's scenes are built so too.
        var (host, player) = HeadlessHost.Replaying(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content"), replay.seed), replay);
        int breaks = 0;
        void Counted() => breaks++;
        Box.BoxBurst += Counted;
        try
        {
            player.PlayToEnd();
        }
        finally
        {
            Box.BoxBurst -= Counted;
        }
        Assert.Null(player.Mismatch());
        Assert.Null(player.Departure);
        Assert.True(breaks > 0, "the drag in the window broke nothing in the playback");
        Assert.Equal(1, host.engine.Scenes.activeSceneIndex);

        // Every key the playback's store holds was read or written by the play: the window's store ends the same.
        var played = ((MemoryPreferences)host.engine.Services!.Preferences).ToDictionary();
        using var opened = SqlitePreferences.Open(data);
        Assert.Contains("coins", played.Keys);
        foreach (var (key, value) in played)
            Assert.True(opened.Store.HasKey(key) && opened.Store.GetInt(key) == value,
                $"{key}: {value} played back headless, {(opened.Store.HasKey(key) ? opened.Store.GetInt(key).ToString(CultureInfo.InvariantCulture) : "absent")} in the window's store");
    }

    /// <summary>The simulator built beside this test build, in its configuration.</summary>
    private static string SimulatorDll()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string dll = Path.Combine(GameProcess.RepoRoot(), "tools", "Fusebox.Sim", "bin", bin.Parent!.Name, bin.Name, "fusebox-sim.dll");
        Assert.True(File.Exists(dll), $"the simulator is not built at {dll} (dotnet build Fusebox.slnx)");
        return dll;
    }

    /// <summary>Level 9, seed 3: the reached player's power-ups and coins in play, a win with bombs left.</summary>
    [XvfbFact]
    public void A_play_the_simulator_records_plays_back_in_the_window_to_the_same_end_with_the_same_bombs_left()
    {
        using var temp = new TempDir();
        string replays = Path.Combine(temp.Path, "replays"), json = Path.Combine(temp.Path, "sim.json");
        var sim = new System.Diagnostics.ProcessStartInfo(GameProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { SimulatorDll(), "--content", Path.Combine(GameProcess.RepoRoot(), "content"), "--levels", "9", "--seeds", "3", "--jobs", "3", "--record", replays, "--json", json })
            sim.ArgumentList.Add(arg);
        using (var run = System.Diagnostics.Process.Start(sim)!)
        {
            var simOut = run.StandardOutput.ReadToEndAsync();
            string simErr = run.StandardError.ReadToEnd();
            Assert.True(run.WaitForExit(GameWindow.Patience), "the simulator did not finish");
            Assert.True(run.ExitCode == 0, $"the simulator ended with {run.ExitCode}: {simErr} {simOut.Result}");
        }
        using var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
        var play = report.RootElement.GetProperty("plays").EnumerateArray().Single(p => p.GetProperty("seed").GetInt32() == 3);
        bool won = play.GetProperty("end").GetString() == "Won";
        int left = play.GetProperty("bombsLeft").GetInt32();
        Assert.Equal(["level-09-seed-1.replay", "level-09-seed-2.replay", "level-09-seed-3.replay"], Directory.GetFiles(replays).Select(Path.GetFileName).Order());

        string file = Path.Combine(replays, "level-09-seed-3.replay");
        var replay = Replay.Load(file);
        using var window = new GameWindow(output, Path.Combine(temp.Path, "data"), WindowWidth, WindowHeight, "--replay", file, "--fps", "0");
        var decided = window.WaitFor(s => s.Int("scene") == 9 && s["play"] is "won" or "ended", "level 9 decided");
        output.WriteLine($"simulator: {(won ? "won" : "lost")} with {left} bombs left; window: {decided["play"]} with {decided["left"]}");
        Assert.Equal((won, left), (decided["play"] == "won", decided.Int("left")));
        window.WaitForError("the replay ");
        Assert.Contains($"the replay ended as recorded, after {replay.frames.Count} frames", window.ErrorSoFar);
        Assert.DoesNotContain("may not play as recorded", window.ErrorSoFar);
    }

    /// <summary>
    /// A replay file from another build, launched with --replay and nothing else: the strip says so from the
    /// first frame, before the play, and stderr gives the reason.
    /// </summary>
    [XvfbFact]
    public void A_replay_from_another_build_says_so_in_the_strip_before_it_plays()
    {
        using var temp = new TempDir();
        string file = Path.Combine(temp.Path, "other.replay");
        // A seeded play's scenes are built with its seed, as the window builds them for the playback.
        var (host, recorder) = HeadlessHost.Recording(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content"), 3), PlatformServices.ForTests(), 1, seed: 3);
        host.Step(120);
        string text = recorder.Replay().ToText();
        File.WriteAllText(file, System.Text.RegularExpressions.Regex.Replace(text, "(?m)^build .*$", "build 0123456789abcdef0123456789abcdef01234567"));

        string errors, statePath, shot = Path.Combine(temp.Path, "shot.png");
        using (var window = new GameWindow(output, Path.Combine(temp.Path, "data"), WindowWidth, WindowHeight, "--replay", file, "--frames", "30", "--screenshot", shot))
        {
            statePath = window.StateLogPath;
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
            errors = window.ErrorOutput;
        }

        Assert.Contains($"fusebox: This replay may not play as recorded: it was recorded by build 0123456789ab, this is build {BuildStamp.Short(BuildStamp.Commit)}", errors);
        // The content is the same, so only the build is named.
        Assert.DoesNotContain("level files", errors);
        var first = File.ReadLines(statePath).First();
        output.WriteLine(first);
        Assert.StartsWith("frame=1 ", first);
        Assert.Matches(" strip=(moving|shown) ", first);
        // The strip at frame 30 is the replay's notice, first in the queue: three lines (the sound notice a test
        // display may add after it has two), so the strip's gold rim reaches further down than two lines would.
        var png = PngImage.Load(shot);
        int bottom = Enumerable.Range(0, 300).Last(y => y == 0 || png.Count((r, g, b) => r > 230 && g is > 170 and < 230 && b < 110, 300, y, 420, y + 1) > 0);
        output.WriteLine($"the strip's rim ends {bottom} px down");
        Assert.True(bottom > 120, $"the strip is not the replay's three-line notice: its rim ends {bottom} px down");
    }
}
