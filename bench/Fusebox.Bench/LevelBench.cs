using System.Diagnostics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Play;

namespace Fusebox.Bench;

/// <summary>
/// A whole shipped level played headless by the level bot, from the boot scene to its win panel,
/// reported in simulated seconds per wall second; the baseline, measured in the same run, is the same
/// number of frames of a settled board with nobody playing. The timed plays follow enough warm-up
/// plays for the runtime to have optimised the code they run, as it has for a simulator worker after
/// its first plays; the first play, on code not yet optimised, is printed beside them.
/// Arguments: [scene] [timed plays] [warm-up plays].
/// </summary>
public static class LevelBench
{
    private const float MaxSeconds = 900f;

    public static int Run(string[] args)
    {
        int sceneIndex = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 7;
        int plays = args.Length > 1 && int.TryParse(args[1], out int p) ? p : 30;
        int warmUp = args.Length > 2 && int.TryParse(args[2], out int w) ? w : 60;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var scenes = GameScenes.Build(content);

        // Warm-up plays: the runtime compiles a method quickly at first and optimises it only once
        // it has been called often, so the first plays of a process run several times slower.
        long c0 = Stopwatch.GetTimestamp();
        Play(scenes, sceneIndex);
        double firstWall = Stopwatch.GetElapsedTime(c0).TotalSeconds;
        for (int i = 1; i < warmUp; i++)
            Play(scenes, sceneIndex);

        var played = new List<double>();
        LevelOutcome outcome = default;
        int frames = 0;
        for (int i = 0; i < plays; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            (outcome, frames) = Play(scenes, sceneIndex);
            played.Add(Stopwatch.GetElapsedTime(t0).TotalSeconds);
        }
        var idle = new List<double>();
        for (int i = 0; i < plays; i++)
            idle.Add(Idle(scenes, sceneIndex, frames));

        double playWall = Median(played), idleWall = Median(idle);
        double simulated = frames / 60.0;
        Console.WriteLine($"level bench: scene {sceneIndex} ({scenes[sceneIndex].name}), {plays} plays after {warmUp} warm-up plays, medians");
        Console.WriteLine($"  the bot's play: {outcome}, {frames} frames");
        Console.WriteLine($"    wall {playWall * 1000,8:0.0} ms   {simulated / playWall,8:0}x real time   (aim: at least 2000x)");
        Console.WriteLine($"    the first play, before the runtime optimised it: {firstWall * 1000:0.0} ms, {simulated / firstWall:0}x real time");
        Console.WriteLine($"  baseline: {frames} frames of the settled board, nobody playing");
        Console.WriteLine($"    wall {idleWall * 1000,8:0.0} ms   {simulated / idleWall,8:0}x real time");
        Console.WriteLine($"  play / baseline: {playWall / idleWall:0.00}x the time");
        if (!outcome.won)
            Console.WriteLine($"  note: the bot did not win ({outcome.end})");
        return 0;
    }

    private static HeadlessHost Boot(SceneList scenes, int sceneIndex)
    {
        var services = PlatformServices.ForTests();
        services.TestPreferences.SetInt("level", sceneIndex);
        services.TestPreferences.SetInt("levelFake", sceneIndex);
        var host = new HeadlessHost(scenes, services);
        host.engine.Random.Seed(7);
        host.Load(0);
        return host;
    }

    /// <summary>Boot to the level's end panel; the frames are the whole run, boot scene included.</summary>
    private static (LevelOutcome outcome, int frames) Play(SceneList scenes, int sceneIndex)
    {
        var host = Boot(scenes, sceneIndex);
        int start = host.engine.Time.frameCount;
        var outcome = new LevelBot().PlayUntilEnd(host, MaxSeconds);
        return (outcome, host.engine.Time.frameCount - start);
    }

    /// <summary>The same level booted and left to settle, then timed for as many frames as the play took.</summary>
    private static double Idle(SceneList scenes, int sceneIndex, int frames)
    {
        var host = Boot(scenes, sceneIndex);
        host.RunUntil(() => TileManager.instance is TileManager g && g.GetQuantityTilesFree() == CountBlocked(g), 60 * 10, "a full board");
        host.StepSeconds(2f);
        long t0 = Stopwatch.GetTimestamp();
        host.Step(frames);
        return Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    private static int CountBlocked(TileManager grid)
    {
        int n = 0;
        foreach (var line in grid.tileLines)
            foreach (var t in line.listTiles)
                if (t.isBlocked && t.IsFree())
                    n++;
        return n;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
