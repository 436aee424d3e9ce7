using System.Diagnostics;
using System.Globalization;

namespace Fusebox.Bench;

/// <summary>
/// The game's window against the bare Raylib loop (<see cref="BareWindow"/>), in pairs taken in turn: each
/// round runs the game playing, the level standing, the levels played through and the bare loop, one after
/// another, so a machine that slows down mid-run slows a round's runs alike. Every ratio is taken within a
/// round, and printed as the median and the range of the rounds; a range that straddles its aim is "not
/// resolved" rather than read as met or missed. The game runs the build scripts/play.sh runs (the native
/// one in out/fusebox, else the plain one). All runs log every frame (wall time, process CPU from the
/// kernel, draw calls, bytes allocated) and when the first frame showed.
/// </summary>
public static class WindowBench
{
    /// <summary>Frames before these are start-up (JIT, first uploads) and are left out of the steady figures.</summary>
    private const int WarmFrames = 120;
    /// <summary>
    /// Level 2: a full board like the bare loop's and no goal intro (level 1's covers the window with a dim and
    /// a card). Its goals show over a dimmed board for the first 2.5 s (150 frames of the autoplay's step).
    /// </summary>
    private const string BenchScene = "2";
    /// <summary>
    /// Seconds a level left alone takes to fill its board and settle: the cards popping in, the tray's first
    /// bombs, the sound notice sliding away after its four seconds. Counted in time, since an uncapped frame
    /// takes two to seven milliseconds depending on the machine's load.
    /// </summary>
    private const double StandingSettleSeconds = 6;
    private const int StandingFrames = 600;
    private const int StandingRunFrames = (int)(StandingSettleSeconds * 1000 / 1.5) + StandingFrames;
    /// <summary>From level 1 the bot wins into level 2 at about frame 950: a level start mid-run, and level 2's first frames after it.</summary>
    private const int LevelsRunFrames = 1300;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 5;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 900;
        var (gameName, gameCommand) = GameBuild();
        if (gameCommand == null)
        {
            Console.Error.WriteLine("window bench: no game build (scripts/bench.sh window builds it)");
            return 2;
        }
        string self = typeof(WindowBench).Assembly.Location;
        string work = Directory.CreateTempSubdirectory("fusebox-window-bench-").FullName;
        try
        {
            var pairs = new List<Round>();
            string frameCount = frames.ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < rounds; i++)
            {
                var play = Launch(work, $"play-{i}", gameCommand,
                    "--data-dir", DataDir(work, $"play-{i}"), "--level", BenchScene, "--seed", "1", "--autoplay", "--fps", "0", "--frames", frameCount, "--frame-log");
                // Nobody playing: the bare loop's picture, and no bot planning (which allocates).
                var standing = Launch(work, $"standing-{i}", gameCommand,
                    "--data-dir", DataDir(work, $"standing-{i}"), "--level", BenchScene, "--seed", "1", "--fps", "0",
                    "--frames", StandingRunFrames.ToString(CultureInfo.InvariantCulture), "--frame-log");
                // The same with the frame kept as a picture and drawn again only where it changed (off as shipped).
                var standingPicture = Launch(work, $"standing-picture-{i}", gameCommand,
                    "--data-dir", DataDir(work, $"standing-picture-{i}"), "--level", BenchScene, "--seed", "1", "--fps", "0", "--frame-picture", "on",
                    "--frames", StandingRunFrames.ToString(CultureInfo.InvariantCulture), "--frame-log");
                string states = Path.Combine(work, $"levels-{i}-state.log");
                var levels = Launch(work, $"levels-{i}", gameCommand,
                    "--data-dir", DataDir(work, $"levels-{i}"), "--level", "1", "--seed", "1", "--autoplay", "--fps", "0",
                    "--frames", LevelsRunFrames.ToString(CultureInfo.InvariantCulture), "--state-log", states, "--frame-log");
                var bare = Launch(work, $"bare-{i}", ["dotnet", self], "window-bare", frameCount);
                pairs.Add(new Round(play, Standing(standing), Standing(standingPicture), levels, LevelStarts(states), bare));
                Console.Error.WriteLine($"window bench: round {i + 1} of {rounds} done");
            }
            Print(pairs, gameName, frames);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The build scripts/play.sh starts (its apphost), else the plain Release build through dotnet.</summary>
    private static (string name, string[]? command) GameBuild()
    {
        string playBuild = Path.GetFullPath("out/fusebox/Fusebox.Desktop");
        if (File.Exists(playBuild))
            return ("the native, ahead-of-time build (scripts/play.sh)", [playBuild]);
        string plain = Path.GetFullPath("src/Fusebox.Desktop/bin/Release/net10.0/Fusebox.Desktop.dll");
        return File.Exists(plain) ? ("the plain Release build", ["dotnet", plain]) : ("", null);
    }

    private sealed record Round(RunLog play, RunLog standing, RunLog standingPicture, RunLog levels, int[] levelStarts, RunLog bare);

    private static RunLog Standing(RunLog run) => run with { frames = Settled(run.frames).Take(StandingFrames).ToArray() };

    private static void Print(List<Round> rounds, string gameName, int frames)
    {
        Console.WriteLine($"window bench: {rounds.Count} rounds, each the game playing, the level standing (as shipped, then with the frame picture), the levels played through and the bare loop, in turn");
        Console.WriteLine($"  game: {gameName}; scene {BenchScene}, seed 1, autoplay, --fps 0, {frames} frames, the first {WarmFrames} left out");
        Console.WriteLine($"  standing: scene {BenchScene}, nobody playing, {StandingFrames} frames after {StandingSettleSeconds} s; picture: the same with --frame-picture on");
        Console.WriteLine($"  levels: from level 1, {LevelsRunFrames} frames of autoplay");
        Console.WriteLine("  bare: the same board drawn the cheapest way (instanced, clear colour, one shadow pass)");
        Console.WriteLine($"  each figure: the median of the {rounds.Count} rounds [lowest – highest]");
        Console.WriteLine();
        Row("play / bare: frame time, median", rounds.Select(r => Median(r.play, WarmFrames) / Median(r.bare, WarmFrames)), 0.9, "×");
        Row("play / bare: CPU a frame", rounds.Select(r => Cpu(r.play, WarmFrames) / Cpu(r.bare, WarmFrames)), 0.9, "×");
        Row("play: p99 / its own median", rounds.Select(r => P99(r.play, WarmFrames) / Median(r.play, WarmFrames)), 1.3, "×");
        // The same for the bare loop: how far the machine's own noise spreads a frame.
        Row("bare: p99 / its own median", rounds.Select(r => P99(r.bare, WarmFrames) / Median(r.bare, WarmFrames)), null, "×");
        Row("standing / bare: CPU a frame", rounds.Select(r => Cpu(r.standing, 0) / Cpu(r.bare, WarmFrames)), 0.6, "×");
        Row("standing / bare: frame, median", rounds.Select(r => Median(r.standing, 0) / Median(r.bare, WarmFrames)), null, "×");
        Row("standing, picture / bare: CPU", rounds.Select(r => Cpu(r.standingPicture, 0) / Cpu(r.bare, WarmFrames)), 0.6, "×");
        Row("standing, picture / as shipped: CPU", rounds.Select(r => Cpu(r.standingPicture, 0) / Cpu(r.standing, 0)), null, "×");
        Row("level start / level median", rounds.Select(WorstLevelStart), 2, "×");
        Row("draw calls a frame, play / bare", rounds.Select(r => r.play.frames.Skip(WarmFrames).Average(f => f.draws) / r.bare.frames.Skip(WarmFrames).Average(f => f.draws)), 2, "×");
        var late = rounds.Select(r => r.play.startMs - r.bare.startMs).ToList();
        Row("first frame, game − bare", late, 100, " ms");
        Console.WriteLine($"    {"",-34} {late.Count(l => l <= 100)} of {late.Count} rounds within bare + 100 ms   aim: 9 of 10");
        Console.WriteLine($"    bytes allocated a frame, standing: {rounds.Average(r => r.standing.frames.Average(f => (double)f.bytes)):0.00} mean; play (the bot planning): {rounds.Average(r => r.play.frames.Skip(WarmFrames).Average(f => (double)f.bytes)):0.0}");
        Console.WriteLine($"    level starts seen a round: {string.Join(", ", rounds.Select(r => r.levelStarts.Length))}");
    }

    /// <summary>The costliest first frame of a level reached mid-run, against the run's median frame (wall time).</summary>
    private static double WorstLevelStart(Round r)
    {
        double median = Median(r.levels, WarmFrames);
        // The log's frame n (from 1) is the frame log's entry n - 2: its first line is the first frame's timestamp.
        var costs = r.levelStarts.Select(n => n - 2).Where(i => i >= 0 && i < r.levels.frames.Length).Select(i => r.levels.frames[i].wallMs).ToList();
        return costs.Count == 0 ? double.NaN : costs.Max() / median;
    }

    /// <summary>The frames (counted from 1) on which the state log shows a scene's first frame after the first scene.</summary>
    private static int[] LevelStarts(string stateLog)
    {
        var starts = new List<int>();
        string? lastLoads = null;
        foreach (string line in File.ReadLines(stateLog))
        {
            var fields = line.Split(' ').Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
            if (!fields.TryGetValue("loads", out var loads) || !fields.TryGetValue("frame", out var frame))
                continue;
            if (lastLoads != null && loads != lastLoads)
                starts.Add(int.Parse(frame, CultureInfo.InvariantCulture));
            lastLoads = loads;
        }
        return starts.ToArray();
    }

    /// <summary>One ratio over the rounds: median and range, and whether the whole range is on one side of the aim.</summary>
    private static void Row(string name, IEnumerable<double> values, double? aim, string unit)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (sorted.Length == 0)
        {
            Console.WriteLine($"    {name,-34} not measured");
            return;
        }
        string verdict = aim is not double a ? "" : sorted[^1] <= a ? "met" : sorted[0] > a ? "not met" : "not resolved";
        string aimText = aim is double b ? $"≤ {b.ToString(CultureInfo.InvariantCulture)}{unit}" : "";
        string format = unit == " ms" ? "0" : "0.00";
        string Fmt(double v) => v.ToString(format, CultureInfo.InvariantCulture) + unit;
        Console.WriteLine($"    {name,-34} {Fmt(Percentile(sorted, 0.5)),9} [{Fmt(sorted[0])} – {Fmt(sorted[^1])}]   {aimText,-8} {verdict}");
    }

    private static double Median(RunLog run, int skip) => Percentile(run.frames.Skip(skip).Select(f => f.wallMs).Order().ToArray(), 0.5);

    private static double P99(RunLog run, int skip) => Percentile(run.frames.Skip(skip).Select(f => f.wallMs).Order().ToArray(), 0.99);

    private static double Cpu(RunLog run, int skip) => run.frames.Skip(skip).Average(f => f.cpuMs);

    /// <summary>The frames after the first <see cref="StandingSettleSeconds"/> of the run.</summary>
    private static IEnumerable<Frame> Settled(Frame[] frames)
    {
        double elapsedMs = 0;
        return frames.SkipWhile(f => (elapsedMs += f.wallMs) < StandingSettleSeconds * 1000);
    }

    /// <summary>A fresh store for one run, so every run starts the level the same way.</summary>
    private static string DataDir(string work, string run) => Directory.CreateDirectory(Path.Combine(work, "data-" + run)).FullName;

    private sealed record RunLog(double startMs, Frame[] frames);

    private readonly record struct Frame(double wallMs, double cpuMs, int draws, long bytes);

    /// <summary>Starts one program with its frame log as the last argument and reads the log back; a run
    /// that failed to start (a display another program took meanwhile) is tried once more.</summary>
    private static RunLog Launch(string work, string name, string[] command, params string[] args)
    {
        try
        {
            return LaunchOnce(work, name, command, args);
        }
        catch (InvalidOperationException failed)
        {
            Console.Error.WriteLine($"window bench: {failed.Message}; trying it again");
            return LaunchOnce(work, name, command, args);
        }
    }

    private static RunLog LaunchOnce(string work, string name, string[] command, string[] args)
    {
        string log = Path.Combine(work, name + ".log");
        var info = new ProcessStartInfo(command[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in command.Skip(1).Concat(args))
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
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{name} did not finish in three minutes");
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

    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Round(q * (sorted.Length - 1)))];
}
