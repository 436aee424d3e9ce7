/*
 * Plays the chosen levels with a bot over many seeds and reports how the plays went; the top-level
 * statements run from parsing to exit code. Every option is checked before the first play, so a
 * bad one ends the run with a message and no time lost. The same executable also serves as a
 * worker, which branches off early and talks over standard input and output. Otherwise the (level,
 * seed) pairs go to Trials.Run, once per store, and the results are summed by Reports.Levels into
 * the rows that the table, JSON, chart and Markdown share.
 */
using System.CommandLine;
using System.Diagnostics;
using Fusebox.Content;
using Fusebox.Play;
using Fusebox.Sim;
using Spectre.Console;

var levelsOption = new Option<string>("--levels") { Description = "Levels to play: 1-20, 4, 1,5,10-12 (default every level file)" };
var seedsOption = new Option<int>("--seeds") { Description = "Seeds a level is played with, 1 to N; each replaces the level file's own seed", DefaultValueFactory = _ => 200 };
var policyOption = new Option<string>("--policy") { Description = "The bot's play: greedy, random (a newcomer's floor) or lookahead (a skilled player's ceiling)", DefaultValueFactory = _ => "greedy" };
var storeOption = new Option<string>("--store")
{
    Description = "The store each play opens on: reached (what a player holds on first reaching the level), fresh (a first run's) or none (no power-ups, no coins)",
    DefaultValueFactory = _ => StorePreset.Reached.Name(),
};
var besideOption = new Option<string?>("--beside") { Description = "Play the same seeds on a second store too and show its win rate beside: none shows how much the power-ups carry" };
// A bad store name becomes a parse error here, so the shared error check after parsing refuses it
// before either option is read.
foreach (Option option in new Option[] { storeOption, besideOption })
    option.Validators.Add(result =>
    {
        if (!StorePresets.TryParse(result.GetValueOrDefault<string>(), out _))
            result.AddError($"{option.Name} expects {string.Join(", ", StorePresets.Names[..^1])} or {StorePresets.Names[^1]} (got \"{result.GetValueOrDefault<string>()}\")");
    });
var jobsOption = new Option<int>("--jobs") { Description = "Worker processes, one world each (default one per core)", DefaultValueFactory = _ => Environment.ProcessorCount };
var jsonOption = new Option<string?>("--json") { Description = "Write the report as JSON to this file" };
var chartOption = new Option<string?>("--chart") { Description = "Write a PNG chart of win rate and bombs left per level" };
var markdownOption = new Option<string?>("--markdown") { Description = "Write the table as Markdown to this file" };
var recordOption = new Option<string?>("--record") { Description = "Write every play as a replay in this folder (level-09-seed-3.replay), for scripts/play.sh --replay FILE" };
var recordLossesOption = new Option<string?>("--record-losses") { Description = "Write each play not won as a replay in this folder" };
var contentOption = new Option<string?>("--content") { Description = "The content folder whose levels/ are played (default the one beside this program)" };
var workerOption = new Option<bool>("--worker") { Hidden = true };
var shardOption = Shard.Option();
var benchOption = new Option<bool>("--bench") { Description = "Time the plays on 1 worker and on --jobs in turn (seeds 1-50 unless --seeds is given) and a worker's peak memory at 300 and 3,000 plays, instead of a report" };

var root = new RootCommand("fusebox-sim: plays levels headless with the level bot over many seeds and reports how each went")
{
    levelsOption, seedsOption, policyOption, storeOption, besideOption, jobsOption, jsonOption, chartOption, markdownOption, recordOption, recordLossesOption, contentOption, workerOption, benchOption, shardOption,
};
CheckCommand.AddTo(root);
MakeCommand.AddTo(root);
root.Subcommands.Add(MergeCommand.Create());
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
    return Fail($"{parsed.Errors[0].Message} (see --help)");
// The root command is given no action here, so a plain run falls through to the statements below.
// A subcommand or --help does have one, which runs and supplies the exit code.
if (parsed.Action is not null && parsed.Action != root.Action)
    return parsed.Invoke();

string contentDir = Path.GetFullPath(parsed.GetValue(contentOption) ?? Path.Combine(AppContext.BaseDirectory, "content"));
// Enum.TryParse also accepts numbers, even ones that match no policy; IsDefined refuses those.
if (!Enum.TryParse<BotPolicy>(parsed.GetValue(policyOption), ignoreCase: true, out var policy) || !Enum.IsDefined(policy))
    return Fail($"--policy expects greedy, random or lookahead (got \"{parsed.GetValue(policyOption)}\")");
// The returned flag can be ignored because the validator has already refused a name that does not
// parse.
StorePresets.TryParse(parsed.GetValue(storeOption), out var store);
StorePreset? beside = StorePresets.TryParse(parsed.GetValue(besideOption), out var second) ? second : null;
// A null beside never equals a store, so this refuses only a second store that was given and is
// the same as the first.
if (beside == store)
    return Fail($"--beside expects another store than --store's {store.Name()}");
if (parsed.GetValue(recordOption) != null && parsed.GetValue(recordLossesOption) != null)
    return Fail("--record writes every play, the losses too; leave out --record-losses");
// Both options together were refused above, so at most one of the first two arms can match; null
// means nothing is recorded.
Recording? recording = (parsed.GetValue(recordOption), parsed.GetValue(recordLossesOption)) switch
{
    (string all, _) => new Recording(Path.GetFullPath(all), lossesOnly: false),
    (_, string losses) => new Recording(Path.GetFullPath(losses), lossesOnly: true),
    _ => null,
};
// A worker must leave before anything prints a heading, bars or a table, since its standard output
// carries its answers. It also skips the folder probe below, which the starting process does once.
if (parsed.GetValue(workerOption))
    return Trials.Work(contentDir, policy, store, recording, Console.In, Console.Out);
if (recording != null && RecordingFolder(recording) is string unusable)
    return Fail(unusable);

IReadOnlyList<LevelData> files;
try
{
    files = GameScenes.ReadLevels(contentDir);
}
catch (InvalidDataException bad)
{
    Console.Error.WriteLine($"fusebox-sim: {bad.Message}");
    // Exit code 3 sets unreadable level files apart from a bad option (2) and a failed play (1).
    return 3;
}
var (levels, problem) = LevelRange.Parse(parsed.GetValue(levelsOption) ?? $"1-{files.Count}", files.Count);
if (levels == null)
    return Fail(problem!);
bool bench = parsed.GetValue(benchOption);
// Implicit tells a default from a typed value: --bench alone plays 50 seeds, while --bench --seeds
// 200 plays 200 although that equals the default.
int seeds = bench && parsed.GetResult(seedsOption) is null or { Implicit: true } ? 50 : parsed.GetValue(seedsOption);
if (seeds < 1)
    return Fail($"--seeds expects a whole number, at least 1 (got {seeds})");
int jobs = parsed.GetValue(jobsOption);
if (jobs < 1)
    return Fail($"--jobs expects a whole number, at least 1 (got {jobs})");
// Checked now because the files are written only after all plays are done. GetFullPath lets a bare
// name such as report.json resolve to the current folder.
foreach (var (option, ext) in new[] { (jsonOption, ".json"), (chartOption, ".png"), (markdownOption, ".md") })
    if (parsed.GetValue(option) is string path && (!path.EndsWith(ext, StringComparison.OrdinalIgnoreCase) || !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path)))))
        return Fail($"{option.Name} expects a {ext} file in an existing folder (got \"{path}\")");

Shard? shard = parsed.GetValue(shardOption);
if (shard != null && bench)
    return Fail("--shard plays a share of a report's plays; leave out --bench");
if (shard != null && parsed.GetValue(jsonOption) == null)
    return Fail("--shard expects --json FILE, where the shard's plays are kept for fusebox-sim merge");

var trials = levels.SelectMany(level => Enumerable.Range(1, seeds).Select(seed => new Trial(level, seed))).ToList();
// Share sorts the pairs by level and seed before dealing, so the order typed in --levels does not
// change who plays what. Shard 2/8 keeps positions 1, 9, 17 counted from 0: for one level, seeds
// 2, 10, 18 and so on.
if (shard is Shard part)
    trials = part.Share(trials);
if (bench)
    return SimBench.Run(trials, jobs, contentDir, policy, store, Console.Out);
var clock = Stopwatch.StartNew();
var (results, failures) = Play(store, recording);
List<TrialResult> besideResults = [];
// The second store plays the same trials, so the two win rates compare like with like. It gets no
// recording: replay names hold just level and seed, so its files would clash with the first
// store's.
if (beside is StorePreset other)
{
    (besideResults, var besideFailures) = Play(other, null);
    failures.AddRange(besideFailures);
}
clock.Stop();

(List<TrialResult> results, List<string> failures) Play(StorePreset on, Recording? recorded)
{
    (List<TrialResult> results, List<string> failures) played = ([], []);
    // The run's heading stands above the bars, so a narrow terminal keeps the bars whole.
    AnsiConsole.MarkupLine(Markup.Escape($"{trials.Count} plays, {policy.ToString().ToLowerInvariant()} bot, {on.Name()} store, {Math.Min(jobs, trials.Count)} workers"));
    AnsiConsole.Progress()
        .Columns(ProgressLayout.Columns(AnsiConsole.Profile.Width))
        .Start(progress =>
        {
            // Each bar's length is counted from the trials left after sharding: 200 seeds under
            // --shard 1/8 give a level 25. ToDictionary throws on a repeated key, so levels must
            // hold no duplicates.
            var perLevel = levels.ToDictionary(l => l, l => progress.AddTask(ProgressLayout.RowName(l), maxValue: trials.Count(t => t.level == l)));
            var all = progress.AddTask($"[bold]{ProgressLayout.AllRow}[/]", maxValue: trials.Count);
            played = Trials.Run(trials, jobs, contentDir, policy, result =>
            {
                // A null result names no level, so it moves only this bar and its level's bar
                // stays short of the end.
                all.Increment(1);
                if (result != null)
                    perLevel[result.sceneIndex].Increment(1);
            }, on, recorded);
        });
    return played;
}

// Level numbers start at 1 and the file list at 0, hence l - 1.
var reports = Reports.Levels(levels.Select(l => new LevelEntry(l, files[l - 1].fileName, files[l - 1].hard, WinBand.Of(files, l))).ToList(), results, beside, besideResults);
// Plays counts results from both stores, not trials, and jobs is capped at the number of trials: 8
// jobs for 3 trials are reported as 3.
var run = new RunSummary(policy.ToString().ToLowerInvariant(), store.Name(), seeds, Math.Min(jobs, trials.Count), Math.Round(clock.Elapsed.TotalSeconds, 1), results.Count + besideResults.Count, failures)
{
    beside = beside?.Name(),
    levelsPlayed = levels,
    content = LevelData.Digest(files, null),
    commit = Fusebox.Platform.BuildStamp.Commit,
    shard = shard,
};
AnsiConsole.Write(Reports.Table(run, reports));
AnsiConsole.MarkupLine($"{run.plays} plays in {run.seconds:0.0} s on {run.jobs} workers.");
// Escaped because a folder name with square brackets would otherwise be read as markup.
if (recording != null)
    AnsiConsole.MarkupLine(Markup.Escape($"{results.Count(recording.Wants)} replays in {recording.folder} (scripts/play.sh --replay FILE shows one)."));
if (parsed.GetValue(jsonOption) is string json)
    Reports.WriteJson(json, run, reports, results, besideResults);
if (parsed.GetValue(chartOption) is string chart)
    Reports.WriteChart(chart, run, reports);
if (parsed.GetValue(markdownOption) is string markdown)
    File.WriteAllText(markdown, Reports.Markdown(run, reports));
foreach (var failure in failures)
    Console.Error.WriteLine($"fusebox-sim: a play failed: {failure}");
// Failed plays do not suppress the report; they only turn the exit code to 1.
return failures.Count == 0 ? 0 : 1;

// The folder is made here, once, so the workers only write in it; null when it is there and writable.
static string? RecordingFolder(Recording recording)
{
    string option = recording.lossesOnly ? "--record-losses" : "--record";
    // CreateDirectory would throw on a file of this name too; testing first gives a plainer
    // message.
    if (File.Exists(recording.folder))
        return $"{option} expects a folder for the replays, but {recording.folder} is a file";
    try
    {
        Directory.CreateDirectory(recording.folder);
        // CreateDirectory also succeeds on an existing folder that cannot be written to, so a real
        // file is created to find out. DeleteOnClose removes it when the method returns.
        using var probe = new FileStream(Path.Combine(recording.folder, $".fusebox-sim-write-test-{Environment.ProcessId}"),
            FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        return null;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return $"{option} expects a folder this user can write the replays in ({recording.folder}: {e.Message})";
    }
}

static int Fail(string problem)
{
    // Problems go to standard error, and the caller must return this value, since the method
    // itself does not end the program.
    Console.Error.WriteLine($"fusebox-sim: {problem}");
    return 2;
}
