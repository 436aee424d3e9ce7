/*
 * Runs the level maker and its play workers for real, with child processes and files on disk. The
 * first tests drive ProcessPlays directly: they hold its answers against InProcessPlays, then look
 * at how a failing or ending worker is reported. The later ones go through Make, which runs the
 * simulator's make command and returns its exit code and both output streams, to check the written
 * file, the refused options and the searches that end without a level. Files are written to a
 * temporary folder that lives as long as one test case.
 */
using System.Diagnostics;
using Fusebox.Content;
using Fusebox.Play;
using Fusebox.Sim;

namespace Fusebox.Tests.Sim;

/// <summary>`fusebox-sim make` with the bot's real plays: worker processes, the file it writes, its refusals.</summary>
public sealed class LevelMakerCommandTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fusebox-make-" + Guid.NewGuid().ToString("N"));

    public LevelMakerCommandTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private static (int code, string stdout, string stderr) Make(params string[] args) => SimulatorTests.RunSim(["make", .. args]);

    /// <summary>
    /// Starts this same simulator assembly under dotnet with the serve command. The tests hand over
    /// the method itself, not its result, so ProcessPlays can ask for start information whenever it
    /// needs it.
    /// </summary>
    private static ProcessStartInfo Worker()
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(typeof(MakeCommand).Assembly.Location);
        info.ArgumentList.Add(MakeCommand.ServeCommand);
        return info;
    }

    /// <summary>Three colour goals and a short tray at level 10: lost on some seeds, won on others.</summary>
    private const string Mixed = """
        goals: all 392
        rounds: 3
        board:
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . - - . .
          . . - - . .
          . . - - . .
        """;

    [Fact]
    public void Worker_processes_answer_each_seed_as_a_play_in_this_process_does()
    {
        // Ten seeds over three workers: the lists are compared position by position, so each
        // answer has to stand at its seed's place whichever worker played it.
        int[] seeds = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
        var here = new InProcessPlays().Play(Mixed, 10, seeds, BotPolicy.Greedy, default);
        // The fixture is only worth its name when the seeds do not all end one way.
        Assert.Contains(true, here);
        // Both outcomes must occur, or workers that gave one fixed answer would pass the
        // comparison below.
        Assert.Contains(false, here);
        using var workers = new ProcessPlays(3, Worker);
        Assert.Equal(here, workers.Play(Mixed, 10, seeds, BotPolicy.Greedy, default));
        // The same workers again, on another level: nothing of the last level stays with them.
        Assert.Equal(new InProcessPlays().Play(Mixed.Replace("all 392", "all 40"), 10, seeds[..4], BotPolicy.Greedy, default),
            workers.Play(Mixed.Replace("all 392", "all 40"), 10, seeds[..4], BotPolicy.Greedy, default));
    }

    [Fact]
    public void A_worker_that_cannot_play_a_level_fails_the_plays_in_one_line()
    {
        using var workers = new ProcessPlays(2, Worker);
        // The letter z on the fourth line is no known box, so the level fails to load inside the
        // worker. The error comes back as an InvalidOperationException whose message carries the
        // worker's exception type, the name made.level and the line.
        var failed = Assert.Throws<InvalidOperationException>(() => workers.Play("goals: red 5\nrounds: 2\nboard:\n  . z", 10, [1, 2], BotPolicy.Greedy, default));
        Assert.StartsWith("InvalidDataException: made.level, line 4", failed.Message);
        // A stack trace passed along from the worker would bring line breaks with it.
        Assert.DoesNotContain('\n', failed.Message);
    }

    [Fact]
    public void A_worker_that_ends_fails_the_plays_in_one_line_and_what_else_it_printed_is_not_taken_for_an_answer()
    {
        // It prints its version, a line that is no answer, and ends.
        using var workers = new ProcessPlays(2, () => new ProcessStartInfo("dotnet", "--version"));
        var failed = Assert.Throws<InvalidOperationException>(() => workers.Play(Mixed, 10, [1, 2, 3], BotPolicy.Greedy, default));
        // The anchors keep the printed version out of the message, while the exit code itself is
        // left open.
        Assert.Matches(@"^a play worker ended \(code \d+\)$", failed.Message);
    }

    [Fact]
    public void A_made_file_passes_the_check_holds_its_kinds_and_the_same_options_make_it_again_on_other_workers()
    {
        string a = Path.Combine(dir, "a.level"), b = Path.Combine(dir, "b.level"), c = Path.Combine(dir, "c.level");
        // A band without a target is enough to start a search. The band is wide so that four
        // trials can find a level, and the 600 seconds are meant to outlast them: a search cut off
        // by the clock would depend on the machine's speed, and the files compared below could
        // differ.
        string[] options = ["--band", "10-90", "--kinds", "ice,stone", "--trials", "4", "--budget", "600"];
        var (code, stdout, stderr) = Make([.. options, "--seed", "3", "--jobs", "2", "--out", a]);
        Assert.True(code == 0, stderr);
        Assert.Contains("trial 1: ", stdout);
        Assert.Contains("held out: ", stdout);
        Assert.Contains($"written to {a}", stdout);
        var check = LevelFile.CheckFile(a);
        Assert.Empty(check.errors);
        // Stricter than the check command, which still exits with 0 when a file has only warnings.
        Assert.Empty(check.warnings);
        var level = check.data!;
        Assert.Equal(new LevelBand(10, 90), level.band);
        // Each kind asked for gets a goal of its own, so the goals show that both ice and stone
        // were used.
        Assert.Contains(level.goals, g => g.typeBarrel == TypeBarrel.Ice);
        Assert.Contains(level.goals, g => g.typeBarrel == TypeBarrel.Stone);
        Assert.Equal(0, CheckCommand.Run([a], TextWriter.Null));

        (code, _, stderr) = Make([.. options, "--seed", "3", "--jobs", "5", "--out", b]);
        Assert.True(code == 0, stderr);
        // Only the number of workers differs, 2 against 5, so the same seed must give the same
        // text however the plays are shared out.
        Assert.Equal(File.ReadAllText(a), File.ReadAllText(b));

        (code, _, stderr) = Make([.. options, "--seed", "4", "--jobs", "2", "--out", c]);
        Assert.True(code == 0, stderr);
        // With the worker count back at 2, the seed is the only option that differs from the first
        // file, which shows that it does steer the search.
        Assert.NotEqual(File.ReadAllText(a), File.ReadAllText(c));
    }

    /// <summary>
    /// Rows that test another option carry a valid target of 50, so that the option under test is
    /// the only thing wrong; the row with kinds alone leaves out both target and band on purpose.
    /// The shape "1" is there because Enum.TryParse accepts bare numbers.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--target", "120" }, "--target expects a win rate in percent, from 0 to 100 (got 120)")]
    [InlineData(new[] { "--target", "50", "--band", "60-40" }, "--band expects LOW-HIGH, two whole percents from 0 to 100, LOW no more than HIGH (got \"60-40\")")]
    [InlineData(new[] { "--target", "50", "--band", "45" }, "--band expects LOW-HIGH, two whole percents from 0 to 100, LOW no more than HIGH (got \"45\")")]
    [InlineData(new[] { "--target", "50", "--kinds", "ice,water" }, "--kinds expects a list of ice, dynamite, stone, lines, fire (got \"water\" in \"ice,water\")")]
    [InlineData(new[] { "--target", "50", "--kinds", "ice,stone,fire,lines" }, "--kinds takes at most 3 kinds: each gets a goal and a level holds 3 (got \"ice,stone,fire,lines\")")]
    [InlineData(new[] { "--target", "50", "--shape", "round" }, "--shape expects any, full or holes (got \"round\")")]
    [InlineData(new[] { "--target", "50", "--shape", "1" }, "--shape expects any, full or holes (got \"1\")")]
    [InlineData(new[] { "--kinds", "ice" }, "make expects --target PERCENT, --band LOW-HIGH or both")]
    [InlineData(new[] { "--target", "50", "--trials", "0" }, "--trials expects a whole number, at least 1 (got 0)")]
    [InlineData(new[] { "--target", "50", "--budget", "0" }, "--budget expects seconds, above 0 and at most a day (got 0)")]
    [InlineData(new[] { "--target", "50", "--at", "0" }, "--at expects a level position from 1 to 99 (got 0)")]
    [InlineData(new[] { "--target", "50", "--rounds", "100" }, "--rounds expects a whole number from 1 to 99 (got 100)")]
    [InlineData(new[] { "--target", "50", "--jobs", "0" }, "--jobs expects a whole number of workers from 1 to 1024 (got 0)")]
    [InlineData(new[] { "--target", "50", "--out", "/no/such/folder/x.level" }, "--out expects a file in an existing folder (got \"/no/such/folder/x.level\")")]
    public void A_bad_option_is_refused_in_one_line(string[] args, string message)
    {
        var (code, stdout, stderr) = Make(args);
        Assert.Equal(2, code);
        Assert.Equal($"fusebox-sim: {message} (see --help)", stderr.Trim());
        // Options are refused before the search starts, so no trial line may appear.
        Assert.DoesNotContain("trial", stdout);
    }


    [Fact]
    public void A_budget_that_ends_first_makes_nothing_writes_nothing_and_exits_non_zero_in_one_line()
    {
        string path = Path.Combine(dir, "none.level");
        // A thousandth of a second is above 0 and so passes the option check, but it is over
        // before the first trial is done. The message shows it rounded, as 0 s.
        var (code, _, stderr) = Make("--target", "50", "--budget", "0.001", "--jobs", "1", "--out", path);
        Assert.Equal(MakeCommand.NotMade, code);
        Assert.Equal("fusebox-sim: no level made: the time budget (0 s) ended after 0 trials", stderr.Trim());
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_band_out_of_reach_in_two_trials_exits_non_zero_with_the_reason()
    {
        // A band one percent wide: a candidate would need exactly 74 wins of 200 tuned and 111 of 300 held out.
        var (code, _, stderr) = Make("--band", "37-37", "--target", "37", "--trials", "2", "--jobs", "4", "--seed", "2");
        Assert.Equal(MakeCommand.NotMade, code);
        // Assert.Single fails on a second line and otherwise returns the only one, which the next
        // checks read.
        string line = Assert.Single(stderr.Trim().Split('\n'));
        Assert.StartsWith("fusebox-sim: no level made: the trial budget (2) ended after 2 trials; the nearest candidate's tuned rate was ", line);
        // The message writes the band with an en dash, although the option takes a plain hyphen.
        Assert.Contains("against the band 37–37 %", line);
    }
}
