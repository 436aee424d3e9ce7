using System.Diagnostics;
using System.Globalization;
using Fusebox.Play;

namespace Fusebox.Sim;

/// <summary>
/// <c>--bench</c>: the simulator's own speed and a worker's memory. The same plays run on one worker
/// and on all of them, in turn, pair after pair, so both halves of a pair see the same load on the
/// machine; each figure is printed as the median and range of its pairs. Then one worker is fed a
/// short and a long run of plays, and its peak memory after each is compared: a worker that keeps
/// finished plays grows with their number.
/// </summary>
public static class SimBench
{
    public const int Pairs = 5;
    public static readonly int[] MemoryPlays = [300, 3000];

    /// <summary>A figure over the pairs: median and range.</summary>
    public readonly record struct OverPairs(double median, double low, double high)
    {
        public static OverPairs Of(IReadOnlyList<double> values)
        {
            var sorted = values.Order().ToList();
            int n = sorted.Count;
            double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
            return new OverPairs(median, sorted[0], sorted[^1]);
        }

        public string Format(string number) => string.Create(CultureInfo.InvariantCulture,
            $"median {median.ToString(number, CultureInfo.InvariantCulture)} (range {low.ToString(number, CultureInfo.InvariantCulture)}-{high.ToString(number, CultureInfo.InvariantCulture)})");
    }

    public static int Run(IReadOnlyList<Trial> trials, int jobs, string contentDir, BotPolicy policy, StorePreset store, TextWriter output)
    {
        string bot = policy.ToString().ToLowerInvariant();
        output.WriteLine($"sim bench: {trials.Count} plays ({bot} bot), {Pairs} pairs of 1 worker and {jobs} workers taking turns; {Environment.ProcessorCount} cores");
        var one = new List<double>();
        var all = new List<double>();
        var speedUp = new List<double>();
        for (int pair = 1; pair <= Pairs; pair++)
        {
            double single = PlaysPerSecond(trials, 1, contentDir, policy, store);
            double many = PlaysPerSecond(trials, jobs, contentDir, policy, store);
            if (double.IsNaN(single) || double.IsNaN(many))
                return 1;
            one.Add(single);
            all.Add(many / jobs);
            speedUp.Add(many / single);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  pair {pair}: 1 worker {single:0.0} plays/s, {jobs} workers {many:0.0} plays/s ({many / jobs:0.0} a worker), speed-up {many / single:0.00}"));
        }
        output.WriteLine($"  plays a second, 1 worker:          {OverPairs.Of(one).Format("0.0")}");
        output.WriteLine($"  plays a second a worker, {jobs,2} workers: {OverPairs.Of(all).Format("0.0")}");
        output.WriteLine($"  speed-up from 1 worker to {jobs}:      {OverPairs.Of(speedUp).Format("0.00")}");

        var peaks = new List<long>();
        foreach (int plays in MemoryPlays)
        {
            long? peak = WorkerPeak(Cycle(trials, plays), contentDir, policy, store);
            if (peak is not long bytes)
                return 1;
            peaks.Add(bytes);
        }
        double ratio = (double)peaks[^1] / peaks[0];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  a worker's peak memory: {string.Join(", ", MemoryPlays.Zip(peaks, (n, b) => $"{n} plays {b / 1e6:0.0} MB"))}; {ratio:0.00}x (aim: within 10 %)"));
        return 0;
    }

    /// <summary>The trials one after another, round again from the first, until there are <paramref name="count"/>.</summary>
    private static List<Trial> Cycle(IReadOnlyList<Trial> trials, int count) =>
        Enumerable.Range(0, count).Select(i => trials[i % trials.Count]).ToList();

    private static double PlaysPerSecond(IReadOnlyList<Trial> trials, int jobs, string contentDir, BotPolicy policy, StorePreset store)
    {
        long t0 = Stopwatch.GetTimestamp();
        var (results, failures) = Trials.Run(trials, jobs, contentDir, policy, _ => { }, store);
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        if (failures.Count > 0)
        {
            Console.Error.WriteLine($"fusebox-sim: a play failed: {failures[0]}");
            return double.NaN;
        }
        return results.Count / seconds;
    }

    /// <summary>
    /// One worker plays <paramref name="trials"/>; its peak resident memory (the kernel's high-water
    /// mark) is read once its last result is in, before it is let go. Null, with a line on stderr, when
    /// a play failed or the mark cannot be read.
    /// </summary>
    private static long? WorkerPeak(IReadOnlyList<Trial> trials, string contentDir, BotPolicy policy, StorePreset store)
    {
        using var worker = Trials.StartWorker(contentDir, policy, store, null);
        worker.ErrorDataReceived += (_, _) => { };
        worker.BeginErrorReadLine();
        var feeding = Task.Run(() =>
        {
            foreach (var t in trials)
                worker.StandardInput.WriteLine($"{t.level} {t.seed}");
            worker.StandardInput.Flush();
        });
        int answered = 0;
        while (answered < trials.Count && worker.StandardOutput.ReadLine() is string line)
        {
            if (line.StartsWith(Trials.FailureMark, StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"fusebox-sim: a play failed: {line[Trials.FailureMark.Length..]}");
                return null;
            }
            if (line.StartsWith(Trials.ResultMark, StringComparison.Ordinal))
                answered++;
        }
        feeding.Wait();
        long? peak = PeakResident(worker.Id);
        worker.StandardInput.Close();
        worker.WaitForExit();
        if (answered < trials.Count || peak == null)
        {
            Console.Error.WriteLine($"fusebox-sim: the memory worker ended after {answered} of {trials.Count} plays or its peak could not be read");
            return null;
        }
        return peak;
    }

    /// <summary>The process's peak resident set (VmHWM in /proc/PID/status), in bytes.</summary>
    private static long? PeakResident(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)
                    && long.TryParse(line["VmHWM:".Length..].Trim().Split(' ')[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
                    return kb * 1024;
        }
        catch (IOException)
        {
        }
        return null;
    }
}
