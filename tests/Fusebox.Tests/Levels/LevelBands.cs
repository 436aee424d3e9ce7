using Fusebox.Content;
using Fusebox.Sim;

namespace Fusebox.Tests.Levels;

/// <summary>The greedy bot's win rate a level is tuned to, as a fraction: <see cref="low"/> to <see cref="high"/>.</summary>
public readonly record struct Band(double low, double high)
{
    /// <summary>The band a level file gives in whole percents.</summary>
    public static Band Of(LevelBand band) => new(band.low / 100.0, band.high / 100.0);

    public override string ToString() => Range(low, high);

    /// <summary>"35–65 %", or "≥ 80 %" for a band open at the top.</summary>
    public static string Range(double low, double high) => high >= 1 ? $"≥ {Percent(low)}" : $"{Whole(low)}–{Percent(high)}";

    public static string Percent(double rate) => $"{Whole(rate)} %";

    private static string Whole(double rate) => $"{Math.Round(100 * rate):0}";
}

/// <summary>
/// The bands of the shipped curve as each level file gives them ("band: 35-65"): a saw-tooth with a hard
/// level every five and easier ones after each. The bounds are for the greedy bot over seeds 1 to
/// <see cref="FullSeeds"/> (scripts/level-bands.sh); docs/levels.md says what each level teaches.
/// </summary>
public static class LevelBands
{
    public const int FullSeeds = 200;

    /// <summary>Level (build index) to the band its file gives; a file without one has no entry, and the check names it.</summary>
    public static IReadOnlyDictionary<int, Band> Of(IReadOnlyList<LevelData> files)
    {
        var bands = new Dictionary<int, Band>();
        for (int i = 0; i < files.Count; i++)
            if (files[i].band is LevelBand band)
                bands[i + 1] = Band.Of(band);
        return bands;
    }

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
                lines.Add($"level {report.level} ({report.file}) has no band: give its file a line 'band: LOW-HIGH' (whole percents)");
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
