/*
 * Runs the simulator's command line whole, split into shards and merged, and checks that the split
 * changes nothing but the timing. Whole and Small are lazy fixtures, built by the first test that
 * asks and then shared: Whole keeps one unsplit run's output as the yardstick, Small a folder of
 * good and damaged shard files for the refusals. RunShards starts the simulator directly, while
 * RunScript goes through the deploy scripts with a scheduler's variables set. Refused input must
 * end with exit code 2 and one line on stderr. Tests may only read the shared fixtures and must
 * write under names of their own.
 */
using System.Text.Json.Nodes;
using Fusebox.Sim;
using static Fusebox.Tests.Sim.SimulatorTests;

namespace Fusebox.Tests.Sim;

/// <summary>A run split into shards (--shard I/N) and merged again reports what the run made on one machine.</summary>
public class ShardTests
{
    // Two levels, one easy and one hard, five seeds each, with a second store beside: ten pairs, so seven
    // shards leave some with one pair and the merge has both stores' plays to put back.
    private static readonly string[] Sweep = ["--levels", "9,2", "--seeds", "5", "--beside", "none"];

    /// <summary>
    /// Makes a folder with a unique name, so that tests and fixtures running side by side never
    /// meet in one. The caller deletes it.
    /// </summary>
    private static string Folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"fusebox-sim-shards-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The sweep on one machine, once for every case: its JSON, Markdown, chart and table.</summary>
    private static readonly Lazy<(string json, string markdown, byte[] chart, string table)> Whole = new(() =>
    {
        string folder = Folder();
        try
        {
            // Three workers here against one in each shard: the comparison also shows that the
            // number of workers does not change the results.
            var (code, stdout, stderr) = RunSim([.. Sweep, "--jobs", "3", "--json", Path.Combine(folder, "run.json"),
                "--markdown", Path.Combine(folder, "run.md"), "--chart", Path.Combine(folder, "run.png")]);
            Assert.True(code == 0, stderr);
            // Everything is read into memory before the finally deletes the folder. If the run
            // fails, Lazy keeps the exception and each test that asks for Whole fails with the
            // same one.
            return (File.ReadAllText(Path.Combine(folder, "run.json")), File.ReadAllText(Path.Combine(folder, "run.md")),
                File.ReadAllBytes(Path.Combine(folder, "run.png")), TableOf(stdout));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    });

    /// <summary>The table a run prints, its heading to its last border, without the progress or the timing line.</summary>
    private static string TableOf(string stdout)
    {
        var lines = stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int from = lines.FindIndex(l => l.Contains("seeds a level", StringComparison.Ordinal));
        // The search for the border's lower left corner starts at the heading, so nothing printed
        // earlier can end the table.
        int to = lines.FindIndex(from, l => l.StartsWith('╰'));
        Assert.True(from >= 0 && to > from, stdout);
        // A range leaves out its end, hence the + 1 to keep the bottom border.
        return string.Join('\n', lines[from..(to + 1)]);
    }

    /// <summary>A report's JSON without how long it took on how many workers, which a split run changes.</summary>
    private static string WithoutTiming(string json)
    {
        var node = JsonNode.Parse(json)!;
        var run = node["run"]!.AsObject();
        run.Remove("seconds");
        run.Remove("jobs");
        // Writing the parsed tree out again evens out white space on both sides, but the order of
        // properties and plays still counts.
        return node.ToJsonString();
    }

    /// <summary>Shards run side by side as an array job's tasks would, each on one worker; the paths of their files.</summary>
    private static string[] RunShards(string folder, int count, string[] sweep)
    {
        // Shards are numbered from 1, as --shard expects, and each writes a file of its own, so
        // they can run at once.
        var runs = Enumerable.Range(1, count).Select(i => Task.Run(() =>
        {
            string json = Path.Combine(folder, $"shard-{i}.json");
            var (code, _, stderr) = RunSim([.. sweep, "--jobs", "1", "--shard", $"{i}/{count}", "--json", json]);
            Assert.True(code == 0, stderr);
            return json;
        })).ToArray();
        // WhenAll returns the paths in the order of the tasks, so the first is shard 1 whichever
        // finished first. GetResult throws a failed assertion as it is, not wrapped in an
        // AggregateException.
        return Task.WhenAll(runs).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The ten pairs split into one share of 10, then 4, 3 and 3, then three shares of 2 and four
    /// of 1.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void Shards_merged_give_the_table_json_markdown_and_chart_of_one_run(int count)
    {
        var whole = Whole.Value;
        string folder = Folder();
        try
        {
            var shards = RunShards(folder, count, Sweep);
            string json = Path.Combine(folder, "merged.json"), markdown = Path.Combine(folder, "merged.md"), chart = Path.Combine(folder, "merged.png");
            // In any order: a scheduler's output folder lists them as it likes.
            var (code, stdout, stderr) = RunSim(["merge", .. shards.Reverse(), "--json", json, "--markdown", markdown, "--chart", chart]);
            Assert.True(code == 0, stderr);

            // The JSON is compared without its timing; the Markdown, the chart's bytes and the
            // printed table must match exactly.
            Assert.Equal(WithoutTiming(whole.json), WithoutTiming(File.ReadAllText(json)));
            Assert.Equal(whole.markdown, File.ReadAllText(markdown));
            Assert.Equal(whole.chart, File.ReadAllBytes(chart));
            Assert.Equal(whole.table, TableOf(stdout));
            // 2 levels × 5 seeds × 2 stores make 20 plays, whatever the number of shards.
            Assert.Contains($"20 plays from {count} shards", stdout);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The scheduler's task variables of task <paramref name="task"/> (0 to count - 1) of an array of <paramref name="count"/>.</summary>
    private static Dictionary<string, string> TaskEnvironment(string scheduler, int task, int count) => scheduler switch
    {
        // An Indexed Job counts from 0; SHARDS is the manifest's completions.
        "kubernetes" => new() { ["JOB_COMPLETION_INDEX"] = $"{task}", ["SHARDS"] = $"{count}" },
        // An array submitted as --array=4-(3+count): the ids need not start at 1.
        "slurm" => new() { ["SLURM_ARRAY_TASK_ID"] = $"{4 + task}", ["SLURM_ARRAY_TASK_MIN"] = "4", ["SLURM_ARRAY_TASK_COUNT"] = $"{count}" },
        _ => throw new ArgumentException(scheduler),
    };

    private static (int code, string stdout, string stderr) RunScript(string script, IReadOnlyDictionary<string, string> environment)
    {
        // The script's path is relative to the repository's root, so the working directory has to
        // be that root.
        var info = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepositoryPaths.Root() };
        info.ArgumentList.Add(Path.Combine("deploy", script));
        // Only shard.sh is given the sweep; merge.sh gets no arguments and learns the folder and
        // the count from its variables.
        foreach (string arg in script == "shard.sh" ? [.. Sweep, "--jobs", "1"] : Array.Empty<string>())
            info.ArgumentList.Add(arg);
        // Points the scripts at the simulator assembly the tests were built with and at the test's
        // content, so both ways of running play the same code and levels.
        info.Environment["SIM"] = $"dotnet {typeof(Trials).Assembly.Location} --content {Path.Combine(AppContext.BaseDirectory, "content")}";
        // The child starts with the test process's own environment, and these entries are added to
        // it or replace what is there.
        foreach (var (name, value) in environment)
            info.Environment[name] = value;
        return SimulatorTests.Run(info);
    }

    /// <summary>
    /// The two schedulers count differently: Kubernetes tasks 0 to 2 must become shards 1 to 3, and
    /// Slurm ids 4 to 7, with a minimum of 4, shards 1 to 4.
    /// </summary>
    [Theory]
    [InlineData("kubernetes", 3)]
    [InlineData("slurm", 4)]
    public async Task The_deploy_scripts_run_as_a_schedulers_tasks_take_their_shard_from_its_variables_and_merge_to_one_run(string scheduler, int count)
    {
        var whole = Whole.Value;
        string folder = Folder();
        try
        {
            // All tasks share one output folder, as they would on a cluster; only the shard's
            // number in the file name keeps them apart.
            var tasks = Enumerable.Range(0, count).Select(task => Task.Run(() =>
                RunScript("shard.sh", new Dictionary<string, string>(TaskEnvironment(scheduler, task, count)) { ["OUT"] = folder }))).ToArray();
            foreach (var (code, _, stderr) in await Task.WhenAll(tasks))
                Assert.True(code == 0, stderr);
            // Also shows that the folder holds nothing else. The names are sorted as text, so this
            // order matches the numbers only up to nine shards: shard-10 would come before
            // shard-2.
            Assert.Equal(Enumerable.Range(1, count).Select(i => $"shard-{i}-of-{count}.json"), Directory.GetFiles(folder).Select(Path.GetFileName).Order());

            var merged = RunScript("merge.sh", new Dictionary<string, string> { ["OUT"] = folder, ["SHARDS"] = $"{count}" });
            Assert.True(merged.code == 0, merged.stderr);
            Assert.Equal(WithoutTiming(whole.json), WithoutTiming(File.ReadAllText(Path.Combine(folder, "sim.json"))));
            Assert.Equal(whole.markdown, File.ReadAllText(Path.Combine(folder, "sim.md")));
            Assert.Equal(whole.chart, File.ReadAllBytes(Path.Combine(folder, "sim.png")));

            // A task lost: the merge says which shard is missing and writes nothing.
            File.Delete(Path.Combine(folder, $"shard-2-of-{count}.json"));
            // The first merge left this file behind; it has to go, or its absence below could not
            // show that the refused merge wrote nothing.
            File.Delete(Path.Combine(folder, "sim.json"));
            var short_ = RunScript("merge.sh", new Dictionary<string, string> { ["OUT"] = folder, ["SHARDS"] = $"{count}" });
            Assert.Equal((2, $"fusebox-sim: merge expects all {count} shards of the run, but 2/{count} is missing"), (short_.code, short_.stderr.Trim()));
            Assert.False(File.Exists(Path.Combine(folder, "sim.json")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_task_without_a_schedulers_index_is_refused_in_one_line()
    {
        // OUT is set, so the missing index is the only thing to refuse. This holds as long as the
        // test process itself does not run with a scheduler's index variable set.
        var (code, _, stderr) = RunScript("shard.sh", new Dictionary<string, string> { ["OUT"] = Path.GetTempPath() });
        Assert.Equal((2, "shard.sh: no task index: run it as a Kubernetes Indexed Job (JOB_COMPLETION_INDEX) or a Slurm array (SLURM_ARRAY_TASK_ID)"), (code, stderr.Trim()));
    }

    [Fact]
    public void Each_pair_goes_to_one_shard_dealt_in_turn_over_the_sorted_pairs()
    {
        // The levels are given as 9 before 2 on purpose: the deal must not depend on the order the
        // pairs arrive in.
        var trials = new[] { 9, 2 }.SelectMany(level => Enumerable.Range(1, 4).Select(seed => new Trial(level, seed))).ToList();
        var shares = Enumerable.Range(1, 3).Select(i => new Shard(i, 3).Share(trials)).ToList();

        Assert.Equal([new Trial(2, 1), new Trial(2, 4), new Trial(9, 3)], shares[0]);
        Assert.Equal([new Trial(2, 2), new Trial(9, 1), new Trial(9, 4)], shares[1]);
        Assert.Equal([new Trial(2, 3), new Trial(9, 2)], shares[2]);
        // Put together, the shares are the full sorted list, so no pair is lost or dealt twice. A
        // single shard of one is that whole list.
        Assert.Equal(new Shard(1, 1).Share(trials), shares.SelectMany(s => s).OrderBy(t => t.level).ThenBy(t => t.seed));
    }

    /// <summary>
    /// Covers an index below and above the range, a count of zero, too few and too many parts,
    /// words, a negative number and nothing at all.
    /// </summary>
    [Theory]
    [InlineData("0/3")]
    [InlineData("4/3")]
    [InlineData("1/0")]
    [InlineData("3")]
    [InlineData("1/3/5")]
    [InlineData("a/b")]
    [InlineData("-1/3")]
    [InlineData("")]
    public void A_shard_outside_one_to_n_is_refused_in_one_line(string shard)
    {
        // --json is given so that the only thing wrong is the shard; without it the run would be
        // refused for that.
        var (code, stdout, stderr) = RunSim("--levels", "2", "--seeds", "1", "--shard", shard, "--json", Path.Combine(Path.GetTempPath(), "never.json"));
        Assert.Equal(2, code);
        Assert.Equal($"fusebox-sim: --shard expects I/N with 1 ≤ I ≤ N, such as 2/8 (got \"{shard}\") (see --help)", stderr.Trim());
        Assert.DoesNotContain("plays", stdout);
    }

    /// <summary>
    /// The shard 1/2 is valid in both cases, so each message comes from the other arguments: no
    /// file to keep the plays in, or a benchmark asked for.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--shard expects --json FILE, where the shard's plays are kept for fusebox-sim merge")]
    [InlineData(new[] { "--json", "never.json", "--bench" }, "--shard plays a share of a report's plays; leave out --bench")]
    public void A_shard_whose_plays_would_be_lost_or_that_times_instead_of_reporting_is_refused_in_one_line(string[] args, string problem)
    {
        var (code, stdout, stderr) = RunSim(["--levels", "2", "--seeds", "1", "--shard", "1/2", .. args]);
        Assert.Equal((2, "fusebox-sim: " + problem), (code, stderr.Trim()));
        Assert.DoesNotContain("plays", stdout);
    }

    /// <summary>Two shards of a small run, a shard of the same run on other seeds, and a whole run's JSON, written once.</summary>
    private static readonly Lazy<string> Small = new(() =>
    {
        string folder = Folder();
        string[] sweep = ["--levels", "2", "--seeds", "3"];
        // Three seeds over two shards: shard 1 holds seeds 1 and 3, shard 2 holds seed 2.
        RunShards(folder, 2, sweep);
        // The first file is a real second shard, but of a run with four seeds; the other is a run
        // with no --shard, so its JSON names none.
        foreach (var (args, name) in new[] { (new[] { "--seeds", "4", "--shard", "2/2" }, "other-seeds.json"), (["--seeds", "3"], "whole.json") })
        {
            var (code, _, stderr) = RunSim(["--levels", "2", .. args, "--jobs", "1", "--json", Path.Combine(folder, name)]);
            Assert.True(code == 0, stderr);
        }
        string dropped = File.ReadAllText(Path.Combine(folder, "shard-1.json"));
        var node = JsonNode.Parse(dropped)!;
        var plays = node["plays"]!.AsArray();
        // Takes away shard 1's last play, level 2 seed 3, which the merge must then name as
        // lacking.
        plays.RemoveAt(plays.Count - 1);
        File.WriteAllText(Path.Combine(folder, "shard-1-short.json"), node.ToJsonString());
        // JSON cut off in the middle, which cannot be parsed.
        File.WriteAllText(Path.Combine(folder, "not.json"), "{ \"run\": ");
        // The folder is kept, since each refusal case reads its files from it later.
        return folder;
    });

    /// <summary>
    /// {0} stands for the folder, which has no path until Small is built; the test fills it in, so
    /// listing the cases runs no simulator. The order of files matters: the first is the one the
    /// others are measured against. gone.json is never written.
    /// </summary>
    public static TheoryData<string[], string> Refusals() => new()
    {
        { ["shard-1.json", "other-seeds.json"], "merge expects the shards of one run, but {0}other-seeds.json has seeds 1-4 where {0}shard-1.json has 1-3" },
        { ["shard-1.json"], "merge expects all 2 shards of the run, but 2/2 is missing" },
        { ["shard-1.json", "shard-2.json", "shard-1.json"], "merge was given shard 1/2 twice: {0}shard-1.json and {0}shard-1.json" },
        { ["shard-1-short.json", "shard-2.json"], "merge expects each shard to hold its share, but {0}shard-1-short.json (shard 1/2) lacks level 2 seed 3 in its plays and counts no failed play" },
        { ["shard-1.json", "whole.json"], "merge expects the JSON a shard wrote (fusebox-sim --shard I/N --json FILE), but {0}whole.json holds no shard of a run (a whole run's --json, or an older simulator's)" },
        { ["not.json", "shard-2.json"], "merge expects the JSON a shard wrote (fusebox-sim --shard I/N --json FILE), but {0}not.json is not such a file" },
        { ["shard-1.json", "gone.json"], "merge cannot read {0}gone.json" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Shards_of_other_runs_missing_twice_or_short_are_refused_in_one_line_and_nothing_written(string[] files, string problem)
    {
        // The separator at the end lets the folder be joined to a file name directly, here and in
        // the expected messages.
        string folder = Small.Value + Path.DirectorySeparatorChar;
        string merged = Path.Combine(folder, $"merged-{Guid.NewGuid():N}.md");
        var (code, stdout, stderr) = RunSim(["merge", .. files.Select(f => folder + f), "--markdown", merged]);

        Assert.Equal(2, code);
        Assert.Single(stderr.Trim().Split('\n'));
        // Only the start is compared, so the line may go on after the expected words.
        Assert.StartsWith("fusebox-sim: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, problem, folder), stderr.Trim());
        Assert.DoesNotContain("seeds a level", stdout);
        // The output's name is new for each case, so a file found here could only come from this
        // merge.
        Assert.False(File.Exists(merged));
    }
}
