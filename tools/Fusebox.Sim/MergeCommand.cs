using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Fusebox.Play;
using Spectre.Console;

namespace Fusebox.Sim;

/// <summary>
/// `fusebox-sim merge SHARD…`: the JSON files of a run's shards (`--shard I/N --json FILE`) put back together
/// into the report the run would have made on one machine: the same table, JSON, Markdown and chart. Shards
/// of different runs, a shard missing or given twice, or a shard short of its plays are refused in one line.
/// </summary>
public static class MergeCommand
{
    public const int Refused = 2;

    /// <summary>A shard's file as its run wrote it; the levels' sums are made again from the plays.</summary>
    private sealed record ShardFile(RunSummary run, IReadOnlyList<LevelEntry> levels, IReadOnlyList<TrialResult> plays, IReadOnlyList<TrialResult>? besidePlays);

    public static Command Create()
    {
        var files = new Argument<string[]>("SHARD")
        {
            Description = "The JSON files of every shard of one run, in any order",
            Arity = ArgumentArity.OneOrMore,
        };
        var json = new Option<string?>("--json") { Description = "Write the merged report as JSON to this file" };
        var markdown = new Option<string?>("--markdown") { Description = "Write the table as Markdown to this file" };
        var chart = new Option<string?>("--chart") { Description = "Write a PNG chart of win rate and bombs left per level" };
        foreach (var (option, ext) in new[] { (json, ".json"), (markdown, ".md"), (chart, ".png") })
            option.Validators.Add(result =>
            {
                if (result.GetValueOrDefault<string?>() is string path
                    && (!path.EndsWith(ext, StringComparison.OrdinalIgnoreCase) || !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path)))))
                    result.AddError($"{option.Name} expects a {ext} file in an existing folder (got \"{path}\")");
            });
        var command = new Command("merge", "Merges the JSON files of a run's shards (--shard I/N --json FILE) into the report the whole run would have made")
        {
            files, json, markdown, chart,
        };
        command.SetAction(parsed => Run(parsed.GetValue(files) ?? [], parsed.GetValue(json), parsed.GetValue(markdown), parsed.GetValue(chart)));
        return command;
    }

    public static int Run(IReadOnlyList<string> paths, string? json, string? markdown, string? chart)
    {
        var (merged, problem) = Merge(paths);
        if (merged is not ({ } run, { } levels, { } plays, { } besidePlays))
        {
            Console.Error.WriteLine($"fusebox-sim: {problem}");
            return Refused;
        }
        StorePreset? beside = StorePresets.TryParse(run.beside, out var other) ? other : null;
        var reports = Reports.Levels(levels, plays, beside, besidePlays);
        AnsiConsole.Write(Reports.Table(run, reports));
        AnsiConsole.MarkupLine($"{run.plays} plays from {paths.Count} shards, the longest {run.seconds:0.0} s, on {run.jobs} workers in all.");
        if (json != null)
            Reports.WriteJson(json, run, reports, plays, besidePlays);
        if (chart != null)
            Reports.WriteChart(chart, run, reports);
        if (markdown != null)
            File.WriteAllText(markdown, Reports.Markdown(run, reports));
        foreach (var failure in run.failures)
            Console.Error.WriteLine($"fusebox-sim: a play failed: {failure}");
        return run.failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The whole run from its shards: its summary (the workers summed, the seconds the longest shard's, as
    /// the shards ran side by side), its levels and its plays in a run's order; or why they do not make one run.
    /// </summary>
    internal static ((RunSummary run, IReadOnlyList<LevelEntry> levels, List<TrialResult> plays, List<TrialResult> besidePlays)? merged, string? problem) Merge(IReadOnlyList<string> paths)
    {
        var shards = new List<(string path, ShardFile file, Shard shard)>();
        foreach (string path in paths)
        {
            var (file, unreadable) = Read(path);
            if (file == null)
                return (null, unreadable);
            shards.Add((path, file, file.run.shard!.Value));
        }
        var (firstPath, first, _) = shards[0];
        foreach (var (path, file, _) in shards.Skip(1))
            if (Difference(first, file) is (string what, string theirs, string ours))
                return (null, $"merge expects the shards of one run, but {path} has {what} {theirs} where {firstPath} has {ours}");

        int count = shards[0].shard.count;
        foreach (var twice in shards.GroupBy(s => s.shard.index).Where(g => g.Count() > 1))
            return (null, $"merge was given shard {twice.First().shard} twice: {string.Join(" and ", twice.Select(s => s.path))}");
        var missing = Enumerable.Range(1, count).Except(shards.Select(s => s.shard.index)).ToList();
        if (missing.Count > 0)
            return (null, $"merge expects all {count} shards of the run, but {string.Join(", ", missing.Select(i => new Shard(i, count).ToString()))} {(missing.Count == 1 ? "is" : "are")} missing");

        var run = first.run;
        var trials = run.levelsPlayed!.SelectMany(level => Enumerable.Range(1, run.seeds).Select(seed => new Trial(level, seed))).ToList();
        foreach (var (path, file, shard) in shards)
            if (ShortOfShare(file, shard.Share(trials)) is string short_)
                return (null, $"merge expects each shard to hold its share, but {path} (shard {shard}) {short_}");

        var ordered = shards.OrderBy(s => s.shard.index).ToList();
        var plays = Sorted(ordered.SelectMany(s => s.file.plays));
        var besidePlays = Sorted(ordered.SelectMany(s => s.file.besidePlays ?? []));
        var summary = run with
        {
            jobs = ordered.Sum(s => s.file.run.jobs),
            seconds = ordered.Max(s => s.file.run.seconds),
            plays = ordered.Sum(s => s.file.run.plays),
            failures = ordered.SelectMany(s => s.file.run.failures).ToList(),
            shard = null,
        };
        return ((summary, first.levels, plays, besidePlays), null);
    }

    private static List<TrialResult> Sorted(IEnumerable<TrialResult> plays) =>
        plays.OrderBy(p => p.sceneIndex).ThenBy(p => p.seed).ToList();

    private static (ShardFile? file, string? problem) Read(string path)
    {
        string expected = $"merge expects the JSON a shard wrote (fusebox-sim --shard I/N --json FILE), but {path}";
        ShardFile? file;
        try
        {
            file = JsonSerializer.Deserialize<ShardFile>(File.ReadAllText(path), Trials.Json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"merge cannot read {path}: {e.Message}");
        }
        catch (JsonException e)
        {
            return (null, $"{expected} is not such a file ({e.Message})");
        }
        if (file?.run is not { shard: not null, levelsPlayed: not null } || file.levels == null || file.plays == null)
            return (null, $"{expected} holds no shard of a run (a whole run's --json, or an older simulator's)");
        return (file, null);
    }

    /// <summary>The first thing that tells two shards' runs apart, as (what, the second's, the first's); null for one run.</summary>
    private static (string what, string theirs, string ours)? Difference(ShardFile ours, ShardFile theirs)
    {
        static (string what, string value)[] Identity(ShardFile f) =>
        [
            ("levels", string.Join(",", f.run.levelsPlayed!)),
            ("seeds", $"1-{f.run.seeds.ToString(CultureInfo.InvariantCulture)}"),
            ("policy", f.run.policy),
            ("store", f.run.store),
            ("beside", f.run.beside ?? "none played"),
            ("content digest", f.run.content ?? "unknown"),
            ("commit", f.run.commit ?? "unknown"),
            ("level files", JsonSerializer.Serialize(f.levels, Trials.Json)),
            ("shard count", f.run.shard!.Value.count.ToString(CultureInfo.InvariantCulture)),
        ];
        foreach (var ((what, a), (_, b)) in Identity(ours).Zip(Identity(theirs)))
            if (a != b)
                return (what, b, a);
        return null;
    }

    /// <summary>
    /// Why a shard's plays are not its share, or null: each of its plays is one of its pairs, once, and a pair
    /// is missing only where the shard counts a failed play (a run on one machine reports those too).
    /// </summary>
    private static string? ShortOfShare(ShardFile file, List<Trial> share)
    {
        var mine = share.ToHashSet();
        foreach (var (plays, which) in new[] { (file.plays, "plays"), (file.besidePlays ?? [], "plays beside") })
        {
            var seen = new HashSet<Trial>();
            foreach (var p in plays)
            {
                var pair = new Trial(p.sceneIndex, p.seed);
                if (!mine.Contains(pair))
                    return $"holds level {pair.level} seed {pair.seed} in its {which}, which is another shard's";
                if (!seen.Add(pair))
                    return $"holds level {pair.level} seed {pair.seed} twice in its {which}";
            }
            if (file.run.beside == null && which != "plays")
                continue;
            if (file.run.failures.Count == 0 && share.FirstOrDefault(t => !seen.Contains(t)) is var lost && seen.Count < share.Count)
                return $"lacks level {lost.level} seed {lost.seed} in its {which} and counts no failed play";
        }
        return null;
    }
}
