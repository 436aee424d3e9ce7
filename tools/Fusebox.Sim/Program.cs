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
storeOption.Validators.Add(result =>
{
    if (!StorePresets.TryParse(result.GetValueOrDefault<string>(), out _))
        result.AddError($"--store expects {string.Join(", ", StorePresets.Names[..^1])} or {StorePresets.Names[^1]} (got \"{result.GetValueOrDefault<string>()}\")");
});
var jobsOption = new Option<int>("--jobs") { Description = "Worker processes, one world each (default one per core)", DefaultValueFactory = _ => Environment.ProcessorCount };
var jsonOption = new Option<string?>("--json") { Description = "Write the report as JSON to this file" };
var chartOption = new Option<string?>("--chart") { Description = "Write a PNG chart of win rate and bombs left per level" };
var markdownOption = new Option<string?>("--markdown") { Description = "Write the table as Markdown to this file" };
var contentOption = new Option<string?>("--content") { Description = "The content folder whose levels/ are played (default the one beside this program)" };
var workerOption = new Option<bool>("--worker") { Hidden = true };

var root = new RootCommand("fusebox-sim: plays levels headless with the level bot over many seeds and reports how each went")
{
    levelsOption, seedsOption, policyOption, storeOption, jobsOption, jsonOption, chartOption, markdownOption, contentOption, workerOption,
};
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
    return Fail($"{parsed.Errors[0].Message} (see --help)");
if (parsed.Action is not null)
    return parsed.Invoke();

string contentDir = Path.GetFullPath(parsed.GetValue(contentOption) ?? Path.Combine(AppContext.BaseDirectory, "content"));
if (!Enum.TryParse<BotPolicy>(parsed.GetValue(policyOption), ignoreCase: true, out var policy) || !Enum.IsDefined(policy))
    return Fail($"--policy expects greedy, random or lookahead (got \"{parsed.GetValue(policyOption)}\")");
StorePresets.TryParse(parsed.GetValue(storeOption), out var store);
if (parsed.GetValue(workerOption))
    return Trials.Work(contentDir, policy, store, Console.In, Console.Out);

IReadOnlyList<LevelData> files;
try
{
    files = GameScenes.ReadLevels(contentDir);
}
catch (InvalidDataException bad)
{
    Console.Error.WriteLine($"fusebox-sim: {bad.Message}");
    return 3;
}
var (levels, problem) = LevelRange.Parse(parsed.GetValue(levelsOption) ?? $"1-{files.Count}", files.Count);
if (levels == null)
    return Fail(problem!);
int seeds = parsed.GetValue(seedsOption);
if (seeds < 1)
    return Fail($"--seeds expects a whole number, at least 1 (got {seeds})");
int jobs = parsed.GetValue(jobsOption);
if (jobs < 1)
    return Fail($"--jobs expects a whole number, at least 1 (got {jobs})");
foreach (var (option, ext) in new[] { (jsonOption, ".json"), (chartOption, ".png"), (markdownOption, ".md") })
    if (parsed.GetValue(option) is string path && (!path.EndsWith(ext, StringComparison.OrdinalIgnoreCase) || !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path)))))
        return Fail($"{option.Name} expects a {ext} file in an existing folder (got \"{path}\")");

var trials = levels.SelectMany(level => Enumerable.Range(1, seeds).Select(seed => new Trial(level, seed))).ToList();
var clock = Stopwatch.StartNew();
List<TrialResult> results = [];
List<string> failures = [];
AnsiConsole.Progress()
    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
    .Start(progress =>
    {
        var perLevel = levels.ToDictionary(l => l, l => progress.AddTask($"level {l}", maxValue: seeds));
        var all = progress.AddTask($"[bold]{trials.Count} plays, {policy.ToString().ToLowerInvariant()} bot, {store.Name()} store, {Math.Min(jobs, trials.Count)} workers[/]", maxValue: trials.Count);
        (results, failures) = Trials.Run(trials, jobs, contentDir, policy, result =>
        {
            all.Increment(1);
            if (result != null)
                perLevel[result.sceneIndex].Increment(1);
        }, store);
    });
clock.Stop();

var reports = levels.Select(l => LevelReport.Of(l, files[l - 1].fileName, results.Where(r => r.sceneIndex == l).ToList())).ToList();
var run = new RunSummary(policy.ToString().ToLowerInvariant(), store.Name(), seeds, Math.Min(jobs, trials.Count), Math.Round(clock.Elapsed.TotalSeconds, 1), results.Count, failures);
AnsiConsole.Write(Reports.Table(run, reports));
AnsiConsole.MarkupLine($"{results.Count} plays in {run.seconds:0.0} s on {run.jobs} workers.");
if (parsed.GetValue(jsonOption) is string json)
    Reports.WriteJson(json, run, reports);
if (parsed.GetValue(chartOption) is string chart)
    Reports.WriteChart(chart, run, reports);
if (parsed.GetValue(markdownOption) is string markdown)
    File.WriteAllText(markdown, Reports.Markdown(run, reports));
foreach (var failure in failures)
    Console.Error.WriteLine($"fusebox-sim: a play failed: {failure}");
return failures.Count == 0 ? 0 : 1;

static int Fail(string problem)
{
    Console.Error.WriteLine($"fusebox-sim: {problem}");
    return 2;
}
