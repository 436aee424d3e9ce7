/*
 * Covers the simulator at three depths: its arithmetic on hand-made results, its spread of trials
 * over workers, and its command line run as a child process. The arithmetic tests feed literal
 * values and compare worked figures. The others replay the same level and seed in this process
 * through LevelTrial.Play, or read the JSON, table and replay files the child wrote, so they rest
 * on a play being repeatable from its seed and store. RunSim builds the command and Run collects
 * its exit code and both streams. Files go under unique temporary names and are deleted in finally
 * blocks.
 */
using Fusebox.Play;
using Fusebox.Sim;

namespace Fusebox.Tests.Sim;

/// <summary>The simulator's sums and its spread of plays over worker processes.</summary>
public class SimulatorTests
{
    /// <summary>
    /// The level files beside the test binaries; plays made here and in the child process both read
    /// them, so their results can be compared.
    /// </summary>
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Each text with the levels it must give when 20 is the highest; null marks a refusal.
    /// Overlapping parts merge, so "3-5,4-6" gives 3 to 6 once each, and a blank after a comma is
    /// allowed. Zero, 21, a reversed range and empty text are refused.
    /// </summary>
    public static TheoryData<string, int[]?> Ranges() => new()
    {
        { "1-20", Enumerable.Range(1, 20).ToArray() },
        { "4", [4] },
        { "1,5, 10-12", [1, 5, 10, 11, 12] },
        { "3-5,4-6", [3, 4, 5, 6] },
        { "0-3", null },
        { "19-21", null },
        { "5-3", null },
        { "a-b", null },
        { "-3", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Level_ranges_read_as_typed_and_a_bad_one_names_the_option(string text, int[]? expected)
    {
        var (levels, problem) = LevelRange.Parse(text, 20);
        if (expected == null)
        {
            // A refusal gives no levels at all, not the readable part of the text, and a message
            // that opens with the option's name.
            Assert.Null(levels);
            Assert.StartsWith("--levels expects", problem);
        }
        else
        {
            Assert.Equal(expected, levels);
        }
    }

    /// <summary>
    /// The expected ends fit quartiles interpolated between sorted values: for 1, 2, 3, 4 the lower
    /// one lies at position 0.25 × 3 = 0.75, hence 1.75. With five values the positions are whole,
    /// so 0, 0, 0, 10, 10 gives 0 and 10.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 }, 5, 5, 5)]
    [InlineData(new[] { 4, 1, 3, 2 }, 2.5, 1.75, 3.25)]
    [InlineData(new[] { 0, 10, 0, 0, 10 }, 0, 0, 10)]
    public void The_spread_is_the_median_and_the_middle_half(int[] values, double median, double low, double high) =>
        Assert.Equal(new Spread(median, low, high), Spread.Of(values));

    [Fact]
    public void A_level_report_sums_wins_bombs_left_breaks_per_bomb_and_the_goals_short_in_each_loss()
    {
        // Every win uses 6 bombs for 30 breaks and every loss 9 for 18, so only the bombs left and
        // the short goals vary between the plays.
        TrialResult Won(int seed, int left) => new(3, seed, LevelEnd.Won, 6, left, 2, 30, 20, []);
        TrialResult Lost(int seed, params ShortGoal[] goals) => new(3, seed, LevelEnd.Lost, 9, 0, 3, 18, 30, goals);
        var report = LevelReport.Of(3, "03.level", [
            Won(1, 3), Won(2, 7), Won(3, 5),
            Lost(4, new ShortGoal(TypeBarrel.red, 2), new ShortGoal(TypeBarrel.blue, 1)),
            Lost(5, new ShortGoal(TypeBarrel.red, 4)),
            new(3, 6, LevelEnd.TimedOut, 2, 0, 1, 4, 900, [new(TypeBarrel.Stone, 1)]),
        ]);

        // The timed-out play counts among the six plays but not among the wins, so the win rate is
        // 3 / 6.
        Assert.Equal((6, 3, 1), (report.plays, report.wins, report.timedOut));
        Assert.Equal(0.5, report.winRate);
        // Only wins enter this spread: 3, 5, 7 has the median 5 and quartiles 4 and 6. The zeros
        // of the other plays would pull it down.
        Assert.Equal(new Spread(5, 4, 6), report.bombsLeftAtWin);
        // All breaks over all bombs, 130 / 38 ≈ 3.42, and not the mean of each play's own ratio,
        // which would be 3.5.
        Assert.Equal((3 * 30 + 2 * 18 + 4) / (3 * 6 + 2 * 9 + 2.0), report.breaksPerBomb, 9);
        // Counts the plays in which a goal was short, not the pieces missing: red is 2 although 2
        // + 4 were missing. The timed-out play's Stone counts too.
        Assert.Equal(new Dictionary<string, int> { ["red"] = 2, ["Stone"] = 1, ["blue"] = 1 }, report.shortAtLoss);
    }

    [Fact]
    public void A_level_never_won_reports_no_bombs_left_at_a_win_in_the_json_and_a_dash_in_the_table()
    {
        TrialResult Lost(int seed) => new(7, seed, LevelEnd.Lost, 9, 0, 3, 18, 30, [new ShortGoal(TypeBarrel.red, 2)]);
        TrialResult Won(int seed, int left) => new(8, seed, LevelEnd.Won, 6, left, 2, 30, 20, []);
        var never = LevelReport.Of(7, "07.level", [Lost(1), Lost(2)]);
        var reports = new[] { never, LevelReport.Of(8, "08.level", [Won(1, 4)]) };
        Assert.Null(never.bombsLeftAtWin);

        string path = Path.Combine(Path.GetTempPath(), $"fusebox-sim-{Guid.NewGuid():N}.json");
        try
        {
            Reports.WriteJson(path, new RunSummary("greedy", "reached", 2, 1, 0.1, 3, []), reports, [Lost(1), Lost(2), Won(1, 4)]);
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var levels = json.RootElement.GetProperty("levels");
            // GetProperty throws on a missing name, so the field has to be written as an explicit
            // null and not left out.
            Assert.Equal(System.Text.Json.JsonValueKind.Null, levels[0].GetProperty("bombsLeftAtWin").ValueKind);
            Assert.Equal(4, levels[1].GetProperty("bombsLeftAtWin").GetProperty("median").GetDouble());
        }
        finally
        {
            File.Delete(path);
        }
        var rows = Reports.Markdown(new RunSummary("greedy", "reached", 2, 1, 0.1, 3, []), reports).Split('\n');
        // Splitting at line ends puts the first level at index 4, below the heading lines. The
        // range after the win rate agrees with a 95 % Wilson interval: no wins in 2 plays reaches
        // up to 3.84 / (2 + 3.84) ≈ 66 %, and 1 of 1 starts at 1 / (1 + 3.84) ≈ 21 %.
        Assert.StartsWith("| 7 | 07.level | – | 0 % (0/2) | 0–66 % | – | – |", rows[4]);
        Assert.StartsWith("| 8 | 08.level | – | 100 % (1/1) | 21–100 % | – | 4 (4–4) |", rows[5]);
    }

    [Theory]
    [InlineData(StorePreset.Reached)]
    [InlineData(StorePreset.None)]
    public void Plays_spread_over_worker_processes_come_back_as_the_same_plays_made_here_on_the_same_store(StorePreset store)
    {
        // Level 9's first seeds are won with the power-ups and lost without: a worker on the wrong store shows.
        var trials = new[] { new Trial(2, 1), new Trial(9, 1), new Trial(9, 2) };
        // Counted with Interlocked, so the total holds even if the callback runs on several
        // threads at once.
        int reported = 0;
        var (results, failures) = Trials.Run(trials, 2, ContentDir, BotPolicy.Greedy, _ => Interlocked.Increment(ref reported), store);

        Assert.Empty(failures);
        Assert.Equal(3, reported);
        // Zip pairs by position, so results must come back in the order of the trials, whichever
        // worker finished first.
        foreach (var (trial, result) in trials.Zip(results))
        {
            var here = LevelTrial.Play(ContentDir, trial.level, trial.seed, BotPolicy.Greedy, store);
            Assert.Equal((here.sceneIndex, here.seed, here.end, here.bombsUsed, here.bombsLeft, here.roundsUsed, here.breaks, here.seconds),
                (result.sceneIndex, result.seed, result.end, result.bombsUsed, result.bombsLeft, result.roundsUsed, result.breaks, result.seconds));
            // Compared apart from the tuple because Assert.Equal goes through a collection item by
            // item, while a tuple would ask the collection's own Equals.
            Assert.Equal(here.shortGoals, result.shortGoals);
        }
    }

    /// <summary>The simulator run as a designer runs it, its exit code, stdout and stderr.</summary>
    internal static (int code, string stdout, string stderr) RunSim(params string[] args)
    {
        // Starts the simulator's own assembly under dotnet. Redirecting the streams requires
        // UseShellExecute to be false, and ArgumentList passes each argument whole, so an empty
        // store name or a path with blanks arrives as one argument.
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Trials).Assembly.Location);
        info.ArgumentList.Add("--content");
        info.ArgumentList.Add(ContentDir);
        foreach (string arg in args)
            info.ArgumentList.Add(arg);
        return Run(info);
    }

    /// <summary>Runs a process to its end with a wide terminal (so a table's cells are not wrapped for the checks).</summary>
    internal static (int code, string stdout, string stderr) Run(System.Diagnostics.ProcessStartInfo info)
    {
        info.Environment["COLUMNS"] = "240";
        using var process = System.Diagnostics.Process.Start(info)!;
        // Both streams are drained at the same time and before the wait: a child that fills one
        // pipe while nobody reads it would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr);
    }

    /// <summary>
    /// "1" is here because .NET's enum parsing accepts numbers, which must not pass as a preset;
    /// the empty text must reach the option and be quoted back as it is.
    /// </summary>
    [Theory]
    [InlineData("bogus")]
    [InlineData("1")]
    [InlineData("")]
    public void A_store_that_is_no_preset_is_refused_in_one_line_naming_the_presets(string store)
    {
        var (code, _, stderr) = RunSim("--levels", "2", "--seeds", "1", "--store", store);
        Assert.Equal(2, code);
        Assert.Equal($"fusebox-sim: --store expects reached, fresh or none (got \"{store}\") (see --help)", stderr.Trim());
    }

    /// <summary>
    /// Without the option the store is reached, and "Fresh" is read regardless of case but reported
    /// in lower case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "reached")]
    [InlineData(new[] { "--store", "none" }, "none")]
    [InlineData(new[] { "--store", "Fresh" }, "fresh")]
    public void The_table_and_the_json_say_which_store_the_plays_opened_on(string[] storeArgs, string name)
    {
        string json = Path.Combine(Path.GetTempPath(), $"fusebox-sim-{Guid.NewGuid():N}.json");
        try
        {
            var (code, stdout, stderr) = RunSim([.. storeArgs, "--levels", "2", "--seeds", "1", "--jobs", "1", "--json", json]);
            Assert.True(code == 0, stderr);
            Assert.Contains($"greedy bot, {name} store, 1 seeds a level", stdout);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
            Assert.Equal(name, doc.RootElement.GetProperty("run").GetProperty("store").GetString());
        }
        finally
        {
            File.Delete(json);
        }
    }

    [Fact]
    public void Record_losses_writes_a_replay_of_each_play_not_won_and_the_json_holds_every_play()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"fusebox-sim-{Guid.NewGuid():N}");
        // Only the outer folder is created here; the simulator has to make the inner one for its
        // replays itself.
        string replays = Path.Combine(folder, "losses"), json = Path.Combine(folder, "sim.json");
        Directory.CreateDirectory(folder);
        try
        {
            // Level 10, a hard one, over five seeds: wins and losses on the reached store.
            var (code, _, stderr) = RunSim("--levels", "10", "--seeds", "5", "--jobs", "2", "--record-losses", replays, "--json", json);
            Assert.True(code == 0, stderr);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
            var plays = doc.RootElement.GetProperty("plays").EnumerateArray().ToList();
            // Two jobs may finish in any order, yet the plays must be listed by seed.
            Assert.Equal([1, 2, 3, 4, 5], plays.Select(p => p.GetProperty("seed").GetInt32()));
            foreach (var p in plays)
                foreach (string field in new[] { "won", "bombsLeft", "roundsUsed", "breaks", "shortGoals" })
                    Assert.True(p.TryGetProperty(field, out _), $"a play without {field}: {p}");
            var lost = plays.Where(p => !p.GetProperty("won").GetBoolean()).Select(p => Recording.FileName(10, p.GetProperty("seed").GetInt32())).ToList();
            // At least one loss and at least one win are needed, or the comparison of file names
            // below could not tell losses-only from all or nothing.
            Assert.NotEmpty(lost);
            Assert.NotEqual(plays.Count, lost.Count);
            // Both sides are sorted because the file system promises no order; a replay of a won
            // play would show up as an extra name.
            Assert.Equal(lost.Order(), Directory.GetFiles(replays).Select(Path.GetFileName).Order());

            // Each is the play the simulator made: played back, the level ends as it did.
            var replay = Fusebox.Platform.Replay.Load(Path.Combine(replays, lost[0]));
            // Cut at dashes and dots, the file name's fourth piece is the seed, which must agree
            // with the one stored in the replay.
            Assert.Equal((10, (int?)int.Parse(lost[0].Split('-', '.')[3], System.Globalization.CultureInfo.InvariantCulture)), (replay.scene, replay.seed));
            var (host, player) = Fusebox.Platform.HeadlessHost.Replaying(Content.GameScenes.Build(ContentDir, replay.seed), replay);
            player.PlayToEnd();
            Assert.Null(player.Mismatch());
            Assert.Equal(LevelEnd.Lost, LevelBot.EndShown());
            // Leaves the played level; the step after the load lets go of the routines and tweens
            // the load stopped.
            host.engine.Scenes.LoadScene(0);
            host.Step();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Record_and_record_losses_together_or_a_file_for_the_folder_are_refused_in_one_line()
    {
        // GetTempFileName also creates the file, so the path given as a folder below really is an
        // existing file.
        string file = Path.GetTempFileName();
        try
        {
            var both = RunSim("--levels", "2", "--seeds", "1", "--record", Path.GetTempPath(), "--record-losses", Path.GetTempPath());
            Assert.Equal((2, "fusebox-sim: --record writes every play, the losses too; leave out --record-losses"), (both.code, both.stderr.Trim()));
            var onFile = RunSim("--levels", "2", "--seeds", "1", "--record-losses", file);
            Assert.Equal((2, $"fusebox-sim: --record-losses expects a folder for the replays, but {file} is a file"), (onFile.code, onFile.stderr.Trim()));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Beside_plays_the_same_seeds_on_a_second_store_and_reports_its_win_rate_next_to_the_first()
    {
        string json = Path.Combine(Path.GetTempPath(), $"fusebox-sim-{Guid.NewGuid():N}.json");
        try
        {
            // Level 9's first three seeds: all won with the reached player's power-ups, one without.
            var (code, stdout, stderr) = RunSim("--levels", "9", "--seeds", "3", "--jobs", "3", "--beside", "none", "--json", json);
            Assert.True(code == 0, stderr);
            Assert.Contains("greedy bot, reached store (none beside), 3 seeds a level", stdout);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
            Assert.Equal("none", doc.RootElement.GetProperty("run").GetProperty("beside").GetString());
            var level = doc.RootElement.GetProperty("levels")[0];
            var beside = level.GetProperty("beside");
            Assert.Equal(("none", 3), (beside.GetProperty("store").GetString(), beside.GetProperty("plays").GetInt32()));
            // Plays the same three seeds here on the second store, to get the win count the report
            // must show beside the first.
            var here = Enumerable.Range(1, 3).Select(seed => LevelTrial.Play(ContentDir, 9, seed, BotPolicy.Greedy, StorePreset.None)).Count(r => r.won);
            Assert.Equal(here, beside.GetProperty("wins").GetInt32());
            // Keeps the check meaningful: if both stores won equally often, a second run made on
            // the first store by mistake would pass unseen.
            Assert.True(here < level.GetProperty("wins").GetInt32(), "the power-ups carried nothing on level 9's first seeds");
        }
        finally
        {
            File.Delete(json);
        }
    }
}
