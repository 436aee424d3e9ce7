using System.Diagnostics;
using System.Globalization;
using Fusebox.Play;

namespace Fusebox.Sim;

/// <summary>
/// <c>make --bench</c> (<c>scripts/sim.sh --bench-make</c>): twenty requests spread over targets of 20 to 90 % and
/// the kinds, each on the default time budget, then each made level played again on a fresh range of seeds none
/// of the search played (<see cref="LevelMaker.FreshFrom"/> on). A success is a level made whose fresh rate lies
/// in its band too. Printed as a Markdown table, as the README keeps it. A benchmark, not a test: it runs on
/// whatever this machine has to spare.
/// </summary>
public static class MakeBench
{
    public const int FreshSeeds = 1000;

    /// <summary>The requests: target in percent, kinds, shape; seeded by their place in the list.</summary>
    public static readonly (int target, LevelKinds kinds, LevelShape shape)[] Requests =
    [
        (20, LevelKinds.None, LevelShape.Any),
        (25, LevelKinds.Ice, LevelShape.Any),
        (30, LevelKinds.Stone, LevelShape.Full),
        (35, LevelKinds.Lines, LevelShape.Holes),
        (40, LevelKinds.Dynamite, LevelShape.Any),
        (40, LevelKinds.Ice | LevelKinds.Stone | LevelKinds.Dynamite, LevelShape.Any),
        (45, LevelKinds.Fire, LevelShape.Any),
        (50, LevelKinds.None, LevelShape.Holes),
        (50, LevelKinds.Ice | LevelKinds.Stone, LevelShape.Any),
        (55, LevelKinds.Lines | LevelKinds.Dynamite, LevelShape.Any),
        (60, LevelKinds.Ice | LevelKinds.Fire, LevelShape.Any),
        (60, LevelKinds.Stone | LevelKinds.Lines, LevelShape.Full),
        (65, LevelKinds.None, LevelShape.Any),
        (70, LevelKinds.Dynamite | LevelKinds.Fire, LevelShape.Any),
        (70, LevelKinds.Ice | LevelKinds.Lines, LevelShape.Holes),
        (75, LevelKinds.Stone, LevelShape.Any),
        (80, LevelKinds.Dynamite | LevelKinds.Fire | LevelKinds.Lines, LevelShape.Any),
        (85, LevelKinds.Ice, LevelShape.Full),
        (90, LevelKinds.Lines, LevelShape.Any),
        (90, LevelKinds.None, LevelShape.Full),
    ];

    public static int Run(int jobs, TimeSpan budget, TextWriter output)
    {
        output.WriteLine($"make bench: {Requests.Length} requests at level 10, {budget.TotalSeconds:0} s each, {jobs} workers; fresh range: {FreshSeeds} seeds from {LevelMaker.FreshFrom}; {Environment.ProcessorCount} cores");
        output.WriteLine();
        output.WriteLine("| request | trials | seconds | tuned | held out | fresh range | success |");
        output.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | :---: |");
        int made = 0, held = 0;
        var fresh = Enumerable.Range(LevelMaker.FreshFrom, FreshSeeds).ToArray();
        using var plays = new ProcessPlays(jobs, MakeCommand.Worker);
        for (int i = 0; i < Requests.Length; i++)
        {
            var (target, kinds, shape) = Requests[i];
            var request = new MakeRequest { target = target / 100.0, kinds = kinds, shape = shape, seed = i + 1, budget = budget, jobs = jobs };
            var band = LevelMaker.BandOf(request);
            var level = LevelMaker.Make(request, plays);
            string freshCell = "–", success = "no";
            if (level.made)
            {
                made++;
                var won = plays.Play(level.text, request.at, fresh, BotPolicy.Greedy, default);
                int wins = won.Count(w => w);
                double rate = (double)wins / fresh.Length;
                freshCell = Cell(rate, Interval.Wilson(wins, fresh.Length));
                if (band.Contains(rate))
                {
                    held++;
                    success = "yes";
                }
                else
                    success = "made; fresh outside";
            }
            string name = string.Create(CultureInfo.InvariantCulture, $"{target} % ({band}), {(kinds == LevelKinds.None ? "no kinds" : kinds.ToString().ToLowerInvariant())}, {shape.ToString().ToLowerInvariant()}, seed {i + 1}");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {level.trials} | {level.elapsed.TotalSeconds:0.0} | {Cell(level.tunedRate, level.tuned)} | {(level.heldOutRate > 0 || level.heldOut != new Interval(0, 1) ? Cell(level.heldOutRate, level.heldOut) : "–")} | {freshCell} | {success} |"));
            output.Flush();
        }
        output.WriteLine();
        output.WriteLine($"{made} of {Requests.Length} made ({100.0 * made / Requests.Length:0} %, aim at least 90 %); {held} of {made} held on the fresh range (aim: every one).");
        return 0;
    }

    private static string Cell(double rate, Interval interval) => string.Create(CultureInfo.InvariantCulture, $"{100 * rate:0.0} % ({interval})");
}
