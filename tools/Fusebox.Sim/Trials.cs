using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fusebox.Play;

namespace Fusebox.Sim;

/// <summary>One play to make: a level of the build list and the seed that replaces its file's.</summary>
public readonly record struct Trial(int level, int seed);

/// <summary>
/// The plays of a run spread over worker processes, one per core: the engine holds one world per
/// process. Each worker is this program with --worker, reading "level seed" lines and answering each
/// with a result line.
/// </summary>
public static class Trials
{
    public const string ResultMark = "result ";
    public const string FailureMark = "failed ";

    public static readonly JsonSerializerOptions Json = new()
    {
        Converters = { new JsonStringEnumConverter() },
        WriteIndented = false,
    };

    /// <summary>The worker's loop: plays each trial read from stdin and writes its result, or why it failed, to stdout.</summary>
    public static int Work(string contentDir, BotPolicy policy, StorePreset store, TextReader input, TextWriter output)
    {
        var levels = Content.GameScenes.ReadLevels(contentDir);
        for (string? line = input.ReadLine(); line != null; line = input.ReadLine())
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !int.TryParse(parts[0], out int level) || !int.TryParse(parts[1], out int seed))
                continue;
            try
            {
                var result = LevelTrial.Play(Content.GameScenes.Build(levels, seed), level, seed, policy, store);
                output.WriteLine(ResultMark + JsonSerializer.Serialize(result, Json));
            }
            catch (Exception e)
            {
                output.WriteLine($"{FailureMark}{level} {seed} {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            }
            output.Flush();
        }
        return 0;
    }

    /// <summary>
    /// Runs the trials over <paramref name="jobs"/> workers, calling <paramref name="done"/> as each
    /// result comes in (from the workers' reader threads, one at a time). Trials are dealt round the
    /// workers in turn, so each gets a share of every level. Every play opens on <paramref name="store"/>.
    /// </summary>
    public static (List<TrialResult> results, List<string> failures) Run(
        IReadOnlyList<Trial> trials, int jobs, string contentDir, BotPolicy policy, Action<TrialResult?> done, StorePreset store = StorePreset.Reached)
    {
        var results = new List<TrialResult>();
        var failures = new List<string>();
        var gate = new object();
        jobs = Math.Clamp(jobs, 1, Math.Max(1, trials.Count));
        var workers = new List<Process>();
        var errorText = new List<System.Text.StringBuilder>();
        for (int w = 0; w < jobs; w++)
        {
            var process = StartWorker(contentDir, policy, store);
            workers.Add(process);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not string line)
                    return;
                lock (gate)
                {
                    if (line.StartsWith(ResultMark, StringComparison.Ordinal))
                    {
                        var result = JsonSerializer.Deserialize<TrialResult>(line[ResultMark.Length..], Json)!;
                        results.Add(result);
                        done(result);
                    }
                    else if (line.StartsWith(FailureMark, StringComparison.Ordinal))
                    {
                        failures.Add(line[FailureMark.Length..]);
                        done(null);
                    }
                }
            };
            var errors = new System.Text.StringBuilder();
            errorText.Add(errors);
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is string line)
                    lock (errors)
                        errors.AppendLine(line);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        for (int i = 0; i < trials.Count; i++)
            workers[i % jobs].StandardInput.WriteLine($"{trials[i].level} {trials[i].seed}");
        foreach (var worker in workers)
            worker.StandardInput.Close();
        for (int w = 0; w < workers.Count; w++)
        {
            var worker = workers[w];
            worker.WaitForExit();
            if (worker.ExitCode != 0)
                lock (gate)
                    lock (errorText[w])
                        failures.Add($"a worker ended with code {worker.ExitCode}: {errorText[w].ToString().Trim()}");
            worker.Dispose();
        }
        results.Sort((a, b) => (a.sceneIndex, a.seed).CompareTo((b.sceneIndex, b.seed)));
        return (results, failures);
    }

    /// <summary>This program's assembly again, as a worker, through the dotnet host (whoever started this one: a test runner too).</summary>
    private static Process StartWorker(string contentDir, BotPolicy policy, StorePreset store)
    {
        string self = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(Trials).Assembly.Location);
        foreach (string arg in new[] { "--worker", "--policy", policy.ToString().ToLowerInvariant(), "--store", store.Name(), "--content", contentDir })
            info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start a worker ({self})");
    }
}
