using System.Diagnostics;
using System.Globalization;

namespace Fusebox.Bench;

/// <summary>
/// The game's window against the bare Raylib loop (<see cref="BareWindow"/>), in one run, taking turns
/// game, bare, game, bare so a machine that slows down mid-run slows both. The game plays a seeded
/// autoplay uncapped; both log every frame (wall time, process CPU, draw calls, bytes allocated) and
/// when the first frame showed. Timings are printed only as ratios to the bare loop.
/// </summary>
public static class WindowBench
{
    /// <summary>Frames before these are start-up (JIT, first uploads) and are left out of the steady figures.</summary>
    private const int WarmFrames = 120;
    /// <summary>
    /// Level 2: a full board like the bare loop's and no goal intro. Level 1's intro (a dim over the
    /// whole window and a card for half the measured frames) is content the bare loop does not draw.
    /// </summary>
    private const string BenchScene = "2";
    /// <summary>
    /// Seconds a level left alone takes to fill its board and settle: the cards popping in, the tray's first
    /// bombs, the sound notice sliding away after its four seconds. Counted in time, not frames, since an
    /// uncapped frame takes anything from two to seven milliseconds depending on the machine's load.
    /// </summary>
    private const double IdleSettleSeconds = 6;
    /// <summary>Steady frames measured once the level has settled.</summary>
    private const int IdleFrames = 600;
    /// <summary>Frames the standing level runs for: enough to settle even at 1.5 ms a frame, then to measure.</summary>
    private const int IdleRunFrames = (int)(IdleSettleSeconds * 1000 / 1.5) + IdleFrames;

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
            string frameCount = frames.ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < rounds; i++)
            {
                for (int g = 0; g < games.Count; g++)
                {
                    string data = Path.Combine(work, $"data-{i}-{g}");
                    Directory.CreateDirectory(data);
                    gameRuns[g].Add(Launch(work, $"game-{i}-{g}", games[g].dll,
                        "--data-dir", data, "--level", BenchScene, "--seed", "1", "--autoplay", "--fps", "0", "--frames", frameCount, "--frame-log"));
                }
                bareRuns.Add(Launch(work, $"bare-{i}", self, "window-bare", frameCount));
            }
            var bare = Summary.Of(bareRuns);
            // Allocation where nobody plays (the bot's own planning allocates): the level left standing.
            string idleData = Path.Combine(work, "data-idle");
            Directory.CreateDirectory(idleData);
            string idleCount = IdleRunFrames.ToString(CultureInfo.InvariantCulture);
            var idle = Launch(work, "idle", games[0].dll,
                "--data-dir", idleData, "--level", BenchScene, "--seed", "1", "--fps", "0", "--frames", idleCount, "--frame-log");
            var idleFrames = Settled(idle.frames).Take(IdleFrames).ToArray();
            Console.WriteLine($"window bench: {rounds} rounds of {string.Join(", ", games.Select(g => g.name))} and the bare loop taking turns, {frames} frames each, the first {WarmFrames} left out");
            Console.WriteLine($"  game: scene {BenchScene}, seed 1, autoplay, --fps 0; bare: the same board drawn the cheapest way (instanced, clear colour, one shadow pass)");
            for (int g = 0; g < games.Count; g++)
                Report(games[g].name, Summary.Of(gameRuns[g]), bare);
            Console.WriteLine();
            if (idleFrames.Length == 0)
                Console.WriteLine($"  the level standing, nobody playing: not measured, its {idle.frames.Length} frames ended within the {IdleSettleSeconds} s it takes to settle");
            else
                Console.WriteLine($"  the level standing, nobody playing: {idleFrames.Average(f => (double)f.bytes):0.00} bytes allocated a frame (mean of {idleFrames.Length} frames after {IdleSettleSeconds} s), "
                    + $"{idleFrames.Count(f => f.bytes > 0)} frames allocating   aim: 0");
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The frames after the first <see cref="IdleSettleSeconds"/> of the run.</summary>
    private static IEnumerable<Frame> Settled(Frame[] frames)
    {
        double elapsedMs = 0;
        return frames.SkipWhile(f => (elapsedMs += f.wallMs) < IdleSettleSeconds * 1000);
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
        /// <summary>Steady frames of every run pooled; start-up as the median run's.</summary>
        public static Summary Of(List<RunLog> runs)
        {
            var steady = runs.SelectMany(r => r.frames.Skip(WarmFrames)).ToArray();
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
        Line("frame time, median", game.medianMs / bare.medianMs, "≤ 1.15×", game.medianMs <= 1.15 * bare.medianMs);
        Line("frame time, p99", game.p99Ms / bare.p99Ms, "≤ 1.15×", game.p99Ms <= 1.15 * bare.p99Ms);
        Line("CPU per frame (mean)", game.cpuMs / bare.cpuMs, "≤ 1.2×", game.cpuMs <= 1.2 * bare.cpuMs);
        Line("start to first frame", game.startMs / bare.startMs, "≤ bare + 100 ms", game.startMs <= bare.startMs + 100);
        Line("draw calls per frame", game.draws / bare.draws, "≤ 2×", game.draws <= 2 * bare.draws);
        Console.WriteLine($"    draw calls a frame: {game.draws:0.0} mean, {game.maxDraws} at most; bare {bare.draws:0.0}");
        Console.WriteLine($"    bytes allocated a frame with the bot playing (main thread, mean): {game.meanBytes:0.0}, bare {bare.meanBytes:0.0}");
    }

    private static void Line(string name, double ratio, string aim, bool met) =>
        Console.WriteLine($"    {name,-26} {ratio,6:0.00}×   {aim,-16} {(met ? "met" : "not met")}");
}
