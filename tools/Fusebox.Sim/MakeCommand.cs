/*
 * Defines the make command and the hidden worker command it depends on. Option validators refuse
 * bad values while the command line is parsed; the action then builds a MakeRequest for Run, or
 * hands over to MakeBench for --bench. Run works out the accepted band, searches through
 * LevelMaker.Make with plays in this process or in child processes started by Worker, and prints
 * trials through a callback as they arrive. The level text goes to --out or standard output once
 * the search has succeeded.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using Fusebox.Play;
using Spectre.Console;

namespace Fusebox.Sim;

/// <summary>
/// `fusebox-sim make`: writes a level file made to a greedy win rate (<see cref="LevelMaker"/>), printing each
/// trial as it is measured. Exit 0 when made, 1 when the budget ended first (nothing written), 2 for a bad option.
/// </summary>
public static class MakeCommand
{
    /// <summary>
    /// Run also returns this when a play fails, so the two cases differ only in the message on
    /// standard error.
    /// </summary>
    public const int NotMade = 1;

    /// <summary>The hidden command a play worker runs: <see cref="LevelMakerPlays.Serve"/> on its standard input and output.</summary>
    public const string ServeCommand = "serve-plays";

    /// <summary>
    /// Both commands must sit on the same root: Worker starts this program again with the hidden
    /// one, and without it the child processes would have no command to run.
    /// </summary>
    public static void AddTo(RootCommand root)
    {
        root.Subcommands.Add(Create());
        var serve = new Command(ServeCommand, "A play worker for make") { Hidden = true };
        serve.SetAction(_ => LevelMakerPlays.Serve(Console.In, Console.Out));
        root.Subcommands.Add(serve);
    }

    /// <summary>
    /// Names match in any case, and the keys double as the list shown in the error message. None
    /// has no entry, so it is asked for by leaving --kinds out.
    /// </summary>
    private static readonly Dictionary<string, LevelKinds> KindNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ice"] = LevelKinds.Ice, ["dynamite"] = LevelKinds.Dynamite, ["stone"] = LevelKinds.Stone, ["lines"] = LevelKinds.Lines, ["fire"] = LevelKinds.Fire,
    };

    /// <summary>"ice,stone" as kinds; null with the reason for anything else.</summary>
    public static LevelKinds? ParseKinds(string text, out string? problem)
    {
        problem = null;
        var kinds = LevelKinds.None;
        // Entries are trimmed but empty ones are kept, so "ice, stone" is accepted while "" and
        // "ice," give an empty word that the lookup refuses.
        foreach (string word in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!KindNames.TryGetValue(word, out var kind))
            {
                problem = $"--kinds expects a list of {string.Join(", ", KindNames.Keys)} (got \"{word}\" in \"{text}\")";
                return null;
            }
            kinds |= kind;
        }
        // The limit is tested on the combined flags, not on the words: "ice,ice,stone,fire" is
        // four words but three flags, since a repeated kind sets the same flag again.
        if (LevelMaker.BitCount(kinds) > 3)
        {
            problem = $"--kinds takes at most 3 kinds: each gets a goal and a level holds 3 (got \"{text}\")";
            return null;
        }
        return kinds;
    }

    /// <summary>"45-55" as a band of whole percents, 0 to 100, low to high; null with the reason otherwise.</summary>
    public static WinBand? ParseBand(string text, out string? problem)
    {
        problem = null;
        // NumberStyles.None takes digits only, without sign or spaces, which is why no test for a
        // negative low is needed. "45-55" gives 0.45 to 0.55 and "50-50" is a valid band of one
        // point; "45 - 55" fails on the spaces and "-5-10" splits into three parts.
        var parts = text.Split('-');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int low)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int high)
            && low <= high && high <= 100)
            return new WinBand(low / 100.0, high / 100.0);
        problem = $"--band expects LOW-HIGH, two whole percents from 0 to 100, LOW no more than HIGH (got \"{text}\")";
        return null;
    }

    /// <summary>
    /// Both ends are included. CompareTo sorts NaN below all numbers, so a NaN given for a double
    /// option is refused here too, where the operators &lt; and &gt; would both be false and let it
    /// through.
    /// </summary>
    private static void Range<T>(Option<T> option, T low, T high, string what) where T : IComparable<T> =>
        option.Validators.Add(result =>
        {
            var value = result.GetValueOrDefault<T>();
            if (value.CompareTo(low) < 0 || value.CompareTo(high) > 0)
                result.AddError($"{option.Name} expects {what} (got {Convert.ToString(value, CultureInfo.InvariantCulture)})");
        });

    /// <summary>
    /// The options are locals that the validators and the action capture, so a new option needs its
    /// place in the command's list as well as in the request built by the action.
    /// </summary>
    public static Command Create()
    {
        var target = new Option<double>("--target") { Description = "The greedy bot's win rate to make the level to, in percent (0-100); with --band alone, the band's middle" };
        Range(target, 0, 100, "a win rate in percent, from 0 to 100");
        var band = new Option<string?>("--band") { Description = "The win rates accepted, LOW-HIGH in whole percents (default the target ± 5)" };
        band.Validators.Add(result =>
        {
            // Only the problem is used here; the action parses the text again for its value. A
            // missing value becomes "", which ParseBand refuses with its usual message.
            if (ParseBand(result.GetValueOrDefault<string>() ?? "", out var problem) == null)
                result.AddError(problem!);
        });
        var kinds = new Option<string?>("--kinds") { Description = "Kinds the level uses, each with a goal that needs it: up to 3 of ice, dynamite, stone, lines, fire" };
        kinds.Validators.Add(result =>
        {
            if (ParseKinds(result.GetValueOrDefault<string>() ?? "", out var problem) == null)
                result.AddError(problem!);
        });
        var shape = new Option<string>("--shape") { Description = "The board: any, full (every line whole) or holes (some lines end early)", DefaultValueFactory = _ => "any" };
        shape.Validators.Add(result =>
        {
            // Enum.TryParse also reads numbers, so a digit could pass as a member by its value;
            // the integer test refuses that.
            if (!Enum.TryParse<LevelShape>(result.GetValueOrDefault<string>(), ignoreCase: true, out var s) || !Enum.IsDefined(s) || int.TryParse(result.GetValueOrDefault<string>(), out _))
                result.AddError($"--shape expects any, full or holes (got \"{result.GetValueOrDefault<string>()}\")");
        });
        var rounds = new Option<int?>("--rounds") { Description = "Rounds of three bombs (default: the maker chooses)" };
        rounds.Validators.Add(result =>
        {
            // An omitted option is null, fails the type pattern and passes unchecked; the null
            // reaches the request and leaves the choice to the maker.
            if (result.GetValueOrDefault<int?>() is int r && (r < 1 || r > Content.LevelFile.MaxRounds))
                result.AddError($"--rounds expects a whole number from 1 to {Content.LevelFile.MaxRounds} (got {r})");
        });
        var seed = new Option<int>("--seed") { Description = "The search's seed: the same seed and options make the same file", DefaultValueFactory = _ => 1 };
        var at = new Option<int>("--at") { Description = "The level position it will take: it is played on the store a player holds on reaching it", DefaultValueFactory = _ => 10 };
        Range(at, 1, 99, "a level position from 1 to 99");
        var budget = new Option<double>("--budget") { Description = "Seconds the search may take", DefaultValueFactory = _ => 60 };
        // The lower bound of a millisecond stands for "above 0": 0 and 0.0005 are both refused.
        // The upper one is 24 × 60 × 60 seconds.
        Range(budget, 0.001, 86_400, "seconds, above 0 and at most a day");
        var trials = new Option<int?>("--trials") { Description = "Trials the search may take too: with it the file made is the same on any machine" };
        trials.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is int t && t < 1)
                result.AddError($"--trials expects a whole number, at least 1 (got {t})");
        });
        var output = new Option<string?>("--out") { Description = "Write the level file here (default: print it)" };
        output.Validators.Add(result =>
        {
            string? path = result.GetValueOrDefault<string>();
            // The blank test comes first because GetFullPath throws on an empty path. GetFullPath
            // then gives a bare file name the current folder, without which its folder would be ""
            // and count as missing. A wrong folder is thus reported before the search, not after
            // it.
            if (string.IsNullOrWhiteSpace(path) || !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path))))
                result.AddError($"--out expects a file in an existing folder (got \"{path}\")");
        });
        var jobs = new Option<int>("--jobs") { Description = "Worker processes the plays are spread over (default one per core); never changes the file", DefaultValueFactory = _ => Environment.ProcessorCount };
        Range(jobs, 1, 1024, "a whole number of workers from 1 to 1024");

        var bench = new Option<bool>("--bench") { Description = "Make twenty set requests over targets of 20-90 % and the kinds, each on --budget, check each on fresh seeds and print the table (scripts/sim.sh --bench-make)" };

        var command = new Command("make", "Makes a level file to a greedy win rate on the reached store, held on seeds the search never tuned on")
        {
            target, band, kinds, shape, rounds, seed, at, budget, trials, output, jobs, bench,
        };
        // This rule spans several options, so it sits on the command. GetResult tells whether an
        // option was given at all, so "--target 0" counts, though its value equals that of an
        // omitted target.
        command.Validators.Add(result =>
        {
            if (result.GetResult(target) is null && result.GetResult(band) is null && result.GetResult(bench) is null)
                result.AddError("make expects --target PERCENT, --band LOW-HIGH or both");
        });
        command.SetAction(parsed =>
        {
            // The benchmark takes only --jobs and --budget and ignores the other options. The
            // budget holds per request: twenty requests at the default 60 s allow 20 minutes of
            // search.
            if (parsed.GetValue(bench))
                return MakeBench.Run(parsed.GetValue(jobs), TimeSpan.FromSeconds(parsed.GetValue(budget)), Console.Out);
            // The reason can be dropped, since the validator has already refused text that does
            // not parse.
            var asked = parsed.GetValue(band) is string b ? ParseBand(b, out _) : null;
            // Percents become fractions here: "--target 50" gives 0.5, and "--band 45-55" alone
            // gives (0.45 + 0.55) / 2 = 0.5. With both given, the target stands as typed and the
            // band goes along beside it.
            var request = new MakeRequest
            {
                target = parsed.GetResult(target) is null && asked is WinBand only ? (only.low + only.high) / 2 : parsed.GetValue(target) / 100,
                band = asked,
                kinds = parsed.GetValue(kinds) is string k ? ParseKinds(k, out _) ?? LevelKinds.None : LevelKinds.None,
                shape = Enum.Parse<LevelShape>(parsed.GetValue(shape)!, ignoreCase: true),
                rounds = parsed.GetValue(rounds),
                seed = parsed.GetValue(seed),
                at = parsed.GetValue(at),
                budget = TimeSpan.FromSeconds(parsed.GetValue(budget)),
                maxTrials = parsed.GetValue(trials),
                jobs = parsed.GetValue(jobs),
            };
            return Run(request, parsed.GetValue(output));
        });
        return command;
    }

    /// <summary>Makes the level with the progress shown and writes it; the exit code.</summary>
    public static int Run(MakeRequest request, string? outPath)
    {
        WinBand band;
        // The band is worked out before any worker starts, so a request it rejects ends at once
        // with the code for a bad option.
        try
        {
            band = LevelMaker.BandOf(request);
        }
        catch (ArgumentOutOfRangeException bad)
        {
            // .NET appends " (Parameter 'name')" to this exception's message; the split keeps only
            // the part meant for the user.
            return Fail(bad.Message.Split(" (Parameter")[0], 2);
        }
        // Spectre reads square brackets as markup, so the finished text is escaped before it is
        // printed.
        AnsiConsole.MarkupLine(Markup.Escape(FormattableString.Invariant(
            $"make: greedy win rate {band} at level {request.at}, kinds {(request.kinds == LevelKinds.None ? "none" : request.kinds.ToString().ToLowerInvariant())}, shape {request.shape.ToString().ToLowerInvariant()}, seed {request.seed}, {request.jobs} workers, budget {request.budget.TotalSeconds:0.#} s")
            + (request.maxTrials is int t ? $" or {t} trials" : "")));
        MadeLevel made;
        try
        {
            // One job plays in this process and starts no child. The using is inside the try, so
            // the plays are disposed before the level is written, and on failure too.
            using var plays = request.jobs == 1 ? (ILevelPlays)new InProcessPlays() : new ProcessPlays(request.jobs, Worker);
            made = AnsiConsole.Progress()
                .Columns(ProgressLayout.Columns(AnsiConsole.Profile.Width))
                .Start(context =>
                {
                    // The bar counts trials when a trial limit is set and seconds otherwise; the
                    // maximum here and the value set in the callback must use the same unit.
                    var task = context.AddTask(request.maxTrials is int most ? "trials" : "budget", maxValue: request.maxTrials ?? request.budget.TotalSeconds);
                    var clock = Stopwatch.StartNew();
                    var shown = new SynchronousProgress<MakeTrial>(trial =>
                    {
                        AnsiConsole.MarkupLine(Line(trial));
                        // The bar moves only when a trial is reported. With a limit of 40, trial
                        // 10 fills a quarter; on time, Min stops a late trial from passing the
                        // maximum.
                        task.Value = request.maxTrials != null ? trial.number : Math.Min(clock.Elapsed.TotalSeconds, request.budget.TotalSeconds);
                    });
                    var result = LevelMaker.Make(request, plays, shown);
                    // A search may end before its limit, so the bar is filled by hand, whether or
                    // not a level was made.
                    task.Value = task.MaxValue;
                    return result;
                });
        }
        catch (InvalidOperationException failed)
        {
            return Fail($"a play failed: {failed.Message}", NotMade);
        }
        // Returning before the write leaves a file already at the output path as it was.
        if (!made.made)
            return Fail($"no level made: {made.reason}", NotMade);
        // The text bypasses AnsiConsole, which would read brackets in it as markup and could wrap
        // its lines. An existing file is overwritten.
        if (outPath != null)
            File.WriteAllText(outPath, made.text);
        else
            Console.Out.Write(made.text);
        AnsiConsole.MarkupLine(Markup.Escape(FormattableString.Invariant(
            $"made in {made.trials} trials, {made.elapsed.TotalSeconds:0.0} s: tuned {100 * made.tunedRate:0.0} % ({made.tuned}), held out {100 * made.heldOutRate:0.0} % ({made.heldOut})")
            + (outPath != null ? $"; written to {outPath}" : "")));
        return 0;
    }

    /// <summary>"trial 4: red 120, blue 120; 3 rounds  47.5 % (41–55 %) on 200 seeds, in band".</summary>
    public static string Line(MakeTrial trial)
    {
        // The result is markup for MarkupLine: the verdict's colour tags stay live, while the rate
        // and summary are escaped below.
        string rate = string.Create(CultureInfo.InvariantCulture, $"{100 * trial.rate:0.0} % ({trial.interval}) on {trial.plays} seeds");
        string verdict = trial.inBand ? "[green]in band[/]" : "[grey]outside[/]";
        return trial.heldOut
            ? $"  held out: {Markup.Escape(rate)}, {verdict}" + (trial.summary.Length > 0 ? $"; {Markup.Escape(trial.summary)}" : "")
            : $"trial {trial.number}: {Markup.Escape(trial.summary)}  {Markup.Escape(rate)}, {verdict}";
    }

    /// <summary>A play worker: this program again with the hidden serve command, through the dotnet host.</summary>
    public static ProcessStartInfo Worker()
    {
        // When dotnet itself runs this program, the same host is reused; when it runs as its own
        // executable, "dotnet" is looked up on the search path. The child's command line is the
        // host, this assembly's path, then the serve command, in that order.
        string self = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(self);
        info.ArgumentList.Add(typeof(MakeCommand).Assembly.Location);
        info.ArgumentList.Add(ServeCommand);
        return info;
    }

    /// <summary>
    /// Hands the code back so that a caller can report and leave in one return.
    /// </summary>
    private static int Fail(string problem, int code)
    {
        Console.Error.WriteLine($"fusebox-sim: {problem}");
        return code;
    }

    /// <summary>Reports on the caller's thread as it comes: the maker's thread is the one drawing the progress.</summary>
    private sealed class SynchronousProgress<T>(Action<T> report) : IProgress<T>
    {
        /// <summary>
        /// The built-in Progress&lt;T&gt; posts to a captured context or the thread pool, where
        /// trials could print out of order or after the bar has closed.
        /// </summary>
        public void Report(T value) => report(value);
    }
}
