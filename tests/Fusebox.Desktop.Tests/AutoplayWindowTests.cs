using System.Diagnostics;
using System.Globalization;
using Fusebox.Content;
using Fusebox.Desktop.Rendering;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Fusebox.Play;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

public class AutoplayWindowTests(ITestOutputHelper output)
{
    private const int WindowWidth = 720, WindowHeight = 1280;
    private const int Seed = 1;
    /// <summary>
    /// 25 s of game time: on seed 1 the bot wins level 1 some 20.5 s in (the 2 s boot included), the win
    /// panel shows its next button 1.5 s later, the bot taps it a second after that and level 2 starts.
    /// </summary>
    private const int Frames = 1500;

    /// <summary>The same play without a window: the bot's frames on the headless host, one step each.</summary>
    internal static (int level, int coins, int sceneIndex) HeadlessTwin()
    {
        var services = PlatformServices.ForTests();
        // The window's --seed replaces every level file's own seed, as the simulator's does.
        var host = new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content"), Seed), services);
        host.engine.Random.Seed(Seed);
        host.Load(0);
        using var frames = new LevelBot().Play(host).GetEnumerator();
        for (int i = 0; i < Frames; i++)
        {
            frames.MoveNext();
            host.Step();
        }
        var prefs = services.TestPreferences;
        return (prefs.GetInt("level"), prefs.GetInt("coins"), host.engine.Scenes.activeSceneIndex);
    }

    [XvfbFact]
    public void Autoplay_wins_level_1_in_the_window_taps_next_and_plays_as_the_headless_host_does()
    {
        using var temp = new TempDir();
        using var x = new XvfbSession(WindowWidth, WindowHeight);
        string shot = Path.Combine(temp.Path, "shot.png");
        string data = Path.Combine(temp.Path, "data");

        var info = GameProcess.StartInfo("--data-dir", data, "--autoplay", "--seed", Seed.ToString(CultureInfo.InvariantCulture),
            "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot);
        info.Environment["DISPLAY"] = x.Display;
        var wall = Stopwatch.StartNew();
        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(game.WaitForExit(GameWindow.Patience), $"the game did not finish its {Frames} frames within {GameWindow.Patience.TotalSeconds} s");
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            game.WaitForExit();
            output.WriteLine($"{Frames} frames in {wall.Elapsed.TotalSeconds:0.0} s");
            output.WriteLine(stdout.Result);
            output.WriteLine(stderr.Result);
        }
        Assert.Equal(0, game.ExitCode);

        // The win booked level 2 and paid; the store is read once the game has closed it.
        int level, coins;
        var opened = SqlitePreferences.Open(data);
        Assert.True(opened.IsPersistent, $"the game's store did not open: {opened.Message}");
        using (var store = (SqlitePreferences)opened.Store)
        {
            level = store.GetInt("level");
            coins = store.GetInt("coins");
        }
        Assert.True(level >= 2, $"the stored level is {level}: level 1 was not won");
        Assert.True(coins > 0, $"the win paid nothing: {coins} coins");

        // Level 1 was completed, and the tap on the win panel's next button started level 2.
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Contains(events, e => e.Contains("\"event\":\"level_complete\"") && e.Contains("\"level\":1,"));
        Assert.Contains(events, e => e.Contains("\"event\":\"level_start\"") && e.Contains("\"level\":2,"));

        // On a fixed step and one seed the window plays the very game the headless host plays.
        var twin = HeadlessTwin();
        output.WriteLine($"window: level {level}, {coins} coins; headless: level {twin.level}, {twin.coins} coins, scene {twin.sceneIndex}");
        Assert.Equal((twin.level, twin.coins), (level, coins));
        Assert.Equal(2, twin.sceneIndex);

        // The picture is of level 2 being played: its background and its boxes.
        var png = PngImage.Load(shot);
        Assert.Equal((WindowWidth, WindowHeight), (png.Width, png.Height));
        Assert.True(png.CountShaded(Palette.Background, tolerance: 6) > 5000, "the background colour is missing");
        int coloursShown = Palette.BoxColors.Count(c => png.CountShaded(c) > 400);
        Assert.True(coloursShown >= 3, $"only {coloursShown} of the five box colours are on screen");
    }

    /// <summary>
    /// Levels and seeds the simulator plays differently: the rainbow unlocking as level 3 opens, level 9 with
    /// every power-up and the coins of eight wins, losses on 12 and 15.
    /// </summary>
    [XvfbTheory]
    [InlineData(3, 1)]
    [InlineData(9, 3)]
    [InlineData(12, 4)]
    [InlineData(15, 5)]
    public void A_level_opened_with_a_seed_ends_in_the_window_as_the_simulator_s_play_of_that_seed_on_the_reached_store(int level, int seed)
    {
        var simulated = LevelTrial.Play(Path.Combine(GameProcess.RepoRoot(), "content"), level, seed, BotPolicy.Greedy, StorePreset.Reached);
        Assert.NotEqual(LevelEnd.TimedOut, simulated.end);

        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        using var window = new GameWindow(output, data, WindowWidth, WindowHeight,
            "--level", level.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--autoplay", "--fps", "0");
        var decided = window.WaitFor(s => s.Int("scene") == level && s["play"] is "won" or "ended", $"level {level} decided");

        output.WriteLine($"simulator: {simulated.end} with {simulated.bombsLeft} bombs left; window: {decided["play"]} with {decided["left"]}");
        Assert.Equal((simulated.won, simulated.bombsLeft), (decided["play"] == "won", decided.Int("left")));
        // The play was the reached player's: the level it logged, and the store's own progress left as it was.
        window.WaitForAnalytics("level_start", 1);
        string start = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).First(e => e.Contains("\"level_start\"", StringComparison.Ordinal));
        Assert.Contains($"\"level\":{level},", start);
    }
}
