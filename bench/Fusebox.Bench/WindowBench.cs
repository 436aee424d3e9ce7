using System.Diagnostics;
using System.Globalization;

namespace Fusebox.Bench;

/// <summary>
/// The game's window against the bare Raylib loop (<see cref="BareWindow"/>), in one run, taking turns
/// game, bare, game, bare so a machine that slows down mid-run slows both. The game plays a seeded
/// autoplay uncapped, and each round the level also stands with nobody playing, which shows the bare
/// loop's picture: play's frames hold blasts and flying icons the bare loop never draws, the standing
/// level's do not. All log every frame (wall time, process CPU, draw calls, bytes allocated) and when
/// the first frame showed. Timings are printed only as ratios to the bare loop.
/// </summary>
public static class WindowBench
{
    /// <summary>Frames before these are start-up (JIT, first uploads) and are left out of the steady figures.</summary>
    private const int WarmFrames = 120;
    /// <summary>
    /// Level 2: a full board like the bare loop's and no goal intro. Level 1's intro (a dim over the
    /// whole window and a card for half the measured frames) is content the bare loop does not draw.
    /// Level 2 still opens with its goals shown over a dimmed board for about 2.5 s (150 frames at the
    /// autoplay's fixed step), so the last 30 of those are measured; the standing runs settle past them.
    /// </summary>
    private const string BenchScene = "2";
    /// <summary>
    /// Seconds a level left alone takes to fill its board and settle: the cards popping in, the tray's first
    /// bombs, the sound notice sliding away after its four seconds. Counted in time, not frames, since an
    /// uncapped frame takes anything from two to seven milliseconds depending on the machine's load.
    /// </summary>
    private const double StandingSettleSeconds = 6;
    /// <summary>Steady frames measured once the level has settled.</summary>
    private const int StandingFrames = 600;
    /// <summary>Frames the standing level runs for: enough to settle even at 1.5 ms a frame, then to measure.</summary>
    private const int StandingRunFrames = (int)(StandingSettleSeconds * 1000 / 1.5) + StandingFrames;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 3;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 900;
        // The build scripts/play.sh runs, and the ReadyToRun one scripts/publish.sh makes when it is there.
        var games = new List<(string name, string dll)> { ("game", Path.GetFullPath("src/Fusebox.Desktop/bin/Release/net10.0/Fusebox.Desktop.dll")) };
        string readyToRun = Path.GetFullPath("out/fusebox");
        if (File.Exists(Path.Combine(readyToRun, "Fusebox.Desktop.dll")))
            games.Add(("game, ReadyToRun", Path.Combine(readyToRun, "Fusebox.Desktop.dll")));
        if (!File.Exists(games[0].dll))
        {
            Console.Error.WriteLine($"window bench: no game build at {games[0].dll} (scripts/bench.sh window builds it)");
            return 2;
        }
        string self = typeof(WindowBench).Assembly.Location;
        string work = Directory.CreateTempSubdirectory("fusebox-window-bench-").FullName;
        try
        {
            var gameRuns = games.Select(_ => new List<RunLog>()).ToList();
            var bareRuns = new List<RunLog>();
            var standingRuns = new List<RunLog>();
            string frameCount = frames.ToString(CultureInfo.InvariantCulture);
            string standingCount = StandingRunFrames.ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < rounds; i++)
            {
                for (int g = 0; g < games.Count; g++)
                    gameRuns[g].Add(Launch(work, $"game-{i}-{g}", games[g].dll,
                        "--data-dir", DataDir(work, $"game-{i}-{g}"), "--level", BenchScene, "--seed", "1", "--autoplay", "--fps", "0", "--frames", frameCount, "--frame-log"));
                // Nobody playing: the picture the bare loop draws, and no bot planning (which allocates).
                var standing = Launch(work, $"standing-{i}", games[0].dll,
                    "--data-dir", DataDir(work, $"standing-{i}"), "--level", BenchScene, "--seed", "1", "--fps", "0", "--frames", standingCount, "--frame-log");
                standingRuns.Add(standing with { frames = Settled(standing.frames).Take(StandingFrames).ToArray() });
                bareRuns.Add(Launch(work, $"bare-{i}", self, "window-bare", frameCount));
            }
            var bare = Summary.Of(bareRuns, WarmFrames);
            Console.WriteLine($"window bench: {rounds} rounds of {string.Join(", ", games.Select(g => g.name))}, the level standing and the bare loop taking turns, {frames} frames each, the first {WarmFrames} left out");
            Console.WriteLine($"  game: scene {BenchScene}, seed 1, autoplay, --fps 0; bare: the same board drawn the cheapest way (instanced, clear colour, one shadow pass)");
            for (int g = 0; g < games.Count; g++)
                Report(games[g].name, Summary.Of(gameRuns[g], WarmFrames), bare);
            ReportStanding(standingRuns, bare);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The frames after the first <see cref="StandingSettleSeconds"/> of the run.</summary>
    private static IEnumerable<Frame> Settled(Frame[] frames)
    {
        double elapsedMs = 0;
        return frames.SkipWhile(f => (elapsedMs += f.wallMs) < StandingSettleSeconds * 1000);
    }

    /// <summary>A fresh store for one run, so every run starts the level the same way.</summary>
    private static string DataDir(string work, string run) => Directory.CreateDirectory(Path.Combine(work, "data-" + run)).FullName;

    /// <summary>
    /// The level standing against the bare loop: the same picture in both, so its frame times say what the
    /// renderer costs with nothing happening, apart from what play adds (blasts, flying icons, the bot).
    /// </summary>
    private static void ReportStanding(List<RunLog> runs, Summary bare)
    {
        Console.WriteLine();
        var settled = runs.Where(r => r.frames.Length > 0).ToList();
        if (settled.Count == 0)
        {
            Console.WriteLine($"  the level standing, nobody playing: not measured, every run ended within the {StandingSettleSeconds} s it takes to settle");
            return;
        }
        var standing = Summary.Of(settled, 0);
        Console.WriteLine($"  {"the level standing / bare",-30} ratio    aim   ({standing.steadyFrames} frames after {StandingSettleSeconds} s, nobody playing: the bare loop's picture)");
        FrameLines(standing, bare);
        Console.WriteLine($"    bytes allocated a frame: {standing.meanBytes:0.00} mean, {settled.Sum(r => r.frames.Count(f => f.bytes > 0))} frames allocating   aim: 0");
    }

    private sealed record RunLog(double startMs, Frame[] frames);

    private readonly record struct Frame(double wallMs, double cpuMs, int draws, long bytes);

    /// <summary>Starts one program with its frame log as the last argument and reads the log back; a run
    /// that failed to start (a display another program took meanwhile) is tried once more.</summary>
    private static RunLog Launch(string work, string name, string dll, params string[] args)
    {
        try
        {
            return LaunchOnce(work, name, dll, args);
        }
        catch (InvalidOperationException failed)
        {
            Console.Error.WriteLine($"window bench: {failed.Message}; trying it again");
            return LaunchOnce(work, name, dll, args);
        }
    }

    private static RunLog LaunchOnce(string work, string name, string dll, string[] args)
    {
        string log = Path.Combine(work, name + ".log");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.ArgumentList.Add(log);
        long launched = Stopwatch.GetTimestamp();
        using var process = Process.Start(info)!;
        string lastError = "";
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line && !line.StartsWith("ALSA", StringComparison.Ordinal))
                lastError = line;
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{name} did not finish in two minutes");
        }
        if (process.ExitCode != 0 || !File.Exists(log))
            throw new InvalidOperationException($"{name} exited with {process.ExitCode} and {(File.Exists(log) ? "a" : "no")} frame log (last said: {lastError})");

        var lines = File.ReadAllLines(log);
        var head = lines[0].Split(' ');
        long first = long.Parse(head[1], CultureInfo.InvariantCulture);
        var frames = lines.Skip(1).Select(l => l.Split(' ')).Select(p => new Frame(
            double.Parse(p[0], CultureInfo.InvariantCulture), double.Parse(p[1], CultureInfo.InvariantCulture),
            int.Parse(p[2], CultureInfo.InvariantCulture), long.Parse(p[3], CultureInfo.InvariantCulture))).ToArray();
        return new RunLog((first - launched) * 1000.0 / Stopwatch.Frequency, frames);
    }

    private sealed record Summary(double medianMs, double p99Ms, double cpuMs, double draws, double maxDraws, double meanBytes, double startMs, int steadyFrames)
    {
        /// <summary>Every run's frames after the first <paramref name="skip"/> pooled; start-up as the median run's.</summary>
        public static Summary Of(List<RunLog> runs, int skip)
        {
            var steady = runs.SelectMany(r => r.frames.Skip(skip)).ToArray();
            var wall = steady.Select(f => f.wallMs).Order().ToArray();
            return new Summary(
                Percentile(wall, 0.5), Percentile(wall, 0.99),
                steady.Average(f => f.cpuMs),
                steady.Average(f => f.draws), steady.Max(f => f.draws),
                steady.Average(f => (double)f.bytes),
                Percentile(runs.Select(r => r.startMs).Order().ToArray(), 0.5),
                steady.Length);
        }
    }

    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Round(q * (sorted.Length - 1)))];

    private static void Report(string name, Summary game, Summary bare)
    {
        Console.WriteLine();
        Console.WriteLine($"  {name + " / bare",-30} ratio    aim");
        FrameLines(game, bare);
        Line("start to first frame", game.startMs / bare.startMs, "≤ bare + 100 ms", game.startMs <= bare.startMs + 100);
        Line("draw calls per frame", game.draws / bare.draws, "≤ 2×", game.draws <= 2 * bare.draws);
        Console.WriteLine($"    draw calls a frame: {game.draws:0.0} mean, {game.maxDraws} at most; bare {bare.draws:0.0}");
        Console.WriteLine($"    bytes allocated a frame with the bot playing (main thread, mean): {game.meanBytes:0.0}, bare {bare.meanBytes:0.0}");
    }

    /// <summary>Frame time and CPU against their aims: the figures play and the standing level both report.</summary>
    private static void FrameLines(Summary game, Summary bare)
    {
        Line("frame time, median", game.medianMs / bare.medianMs, "≤ 1.15×", game.medianMs <= 1.15 * bare.medianMs);
        Line("frame time, p99", game.p99Ms / bare.p99Ms, "≤ 1.15×", game.p99Ms <= 1.15 * bare.p99Ms);
        Line("CPU per frame (mean)", game.cpuMs / bare.cpuMs, "≤ 1.2×", game.cpuMs <= 1.2 * bare.cpuMs);
    }

    private static void Line(string name, double ratio, string aim, bool met) =>
        Console.WriteLine($"    {name,-26} {ratio,6:0.00}×   {aim,-16} {(met ? "met" : "not met")}");
}
