using Fusebox.Sim;

namespace Fusebox.Tests.Levels;

/// <summary>The greedy bot's win rate a level is tuned to, as a fraction: <see cref="low"/> to <see cref="high"/>.</summary>
public readonly record struct Band(string name, double low, double high)
{
    public override string ToString() => $"{name} {Range(low, high)}";

    /// <summary>"35–65 %", or "≥ 80 %" for a band open at the top.</summary>
    public static string Range(double low, double high) => high >= 1 ? $"≥ {Percent(low)}" : $"{Whole(low)}–{Percent(high)}";

    public static string Percent(double rate) => $"{Whole(rate)} %";

    private static string Whole(double rate) => $"{Math.Round(100 * rate):0}";
}

/// <summary>
/// The shipped curve, one row per level file: a saw-tooth with a hard level every five and easier ones after
/// each. The bounds are for the greedy bot over seeds 1 to <see cref="FullSeeds"/> (scripts/level-bands.sh);
/// docs/levels.md has the same table with what each level teaches.
/// </summary>
public static class LevelBands
{
    public const int FullSeeds = 200;

    public static readonly Band First = new("first", 0.95, 1);
    public static readonly Band Easy = new("easy", 0.80, 1);
    /// <summary>The level before a hard one: a step up, still won more often than lost.</summary>
    public static readonly Band Step = new("step", 0.60, 0.92);
    public static readonly Band Hard = new("hard", 0.35, 0.65);

    /// <summary>Level (build index) to its band; every level file has a row, and only the hard ones are marked hard.</summary>
    public static readonly IReadOnlyDictionary<int, Band> Greedy = new Dictionary<int, Band>
    {
        [1] = First,
        // Levels 2 and 3 stay as they were written (the window tests play them); the supply decides a few seeds.
        [2] = Easy with { low = 0.90 },
        [3] = Easy with { low = 0.75 },
        [4] = Easy,
        [5] = Hard,
        [6] = Easy,
        [7] = Easy,
        [8] = Easy,
        [9] = Step,
        [10] = Hard,
        [11] = Easy,
        [12] = Easy,
        [13] = Easy,
        [14] = Step,
        [15] = Hard,
        [16] = Easy,
        [17] = Easy,
        [18] = Easy,
        [19] = Step,
        [20] = Hard,
        [21] = Easy,
        [22] = Easy,
        [23] = Easy,
        [24] = Step,
        [25] = Hard,
        [26] = Easy,
        [27] = Easy,
        [28] = Easy,
        [29] = Step,
        [30] = Hard,
    };

    /// <summary>
    /// How far the win rate over seeds 1 to <paramref name="seeds"/> may stray from the rate over all
    /// <see cref="FullSeeds"/> at a bound <paramref name="rate"/>: three standard deviations of a sample of that
    /// many drawn from the full set (binomial, with the finite-population factor, since the smaller sample is
    /// part of the full one). At 100 seeds that is ±10 points at a 35 % bound and ±8.5 at 80 %, so a level right
    /// at its band's edge fails the smaller run about once in 700; none at all for the full run.
    /// </summary>
    public static double Margin(double rate, int seeds)
    {
        if (seeds >= FullSeeds)
            return 0;
        double variance = rate * (1 - rate) / seeds * (FullSeeds - seeds) / (FullSeeds - 1.0);
        return 3 * Math.Sqrt(variance);
    }

    /// <summary>The band as checked on <paramref name="seeds"/> seeds: each bound moved out by its margin (a bound of 0 or 1 stays).</summary>
    public static Band Widened(Band band, int seeds) => band with
    {
        low = Math.Max(0, band.low - Margin(band.low, seeds)),
        high = Math.Min(1, band.high + Margin(band.high, seeds)),
    };

    /// <summary>One line for each level whose greedy win rate lies outside its (widened) band: the level, the rate and the band.</summary>
    public static List<string> Outside(IEnumerable<LevelReport> reports, IReadOnlyDictionary<int, Band> bands, int seeds)
    {
        var lines = new List<string>();
        foreach (var report in reports)
        {
            if (!bands.TryGetValue(report.level, out var band))
            {
                lines.Add($"level {report.level} ({report.file}) has no band in the table");
                continue;
            }
            var wide = Widened(band, seeds);
            // A rate is compared in whole wins, so a bound of exactly 35 % lets 70 of 200 through.
            if (report.wins < wide.low * report.plays - 1e-9 || report.wins > wide.high * report.plays + 1e-9)
                lines.Add($"level {report.level} ({report.file}): greedy won {Band.Percent(report.winRate)} ({report.wins}/{report.plays}), " +
                    $"outside its band {band}" + (seeds < FullSeeds ? $" (widened to {Band.Range(wide.low, wide.high)} for {seeds} seeds)" : ""));
        }
        return lines;
    }
}
