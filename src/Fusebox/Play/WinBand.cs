using System.Globalization;
using Fusebox.Content;

namespace Fusebox.Play;

/// <summary>The greedy bot's win rate a level is tuned to, as fractions, both ends included.</summary>
public readonly record struct WinBand(double low, double high)
{
    public static readonly WinBand First = new(0.95, 1), Easy = new(0.80, 1), Step = new(0.60, 0.92), Hard = new(0.35, 0.65);

    /// <summary>
    /// The band of level <paramref name="level"/> (from 1): its file's own ("band: 35-65"), else the curve's
    /// by its place, as docs/levels.md draws it: the first level, a hard one (marked hard), the step up to a
    /// hard one after the first, or an easy one. Every reader of a band in the simulator goes through here.
    /// </summary>
    public static WinBand Of(IReadOnlyList<LevelData> levels, int level)
    {
        if (levels[level - 1].band is LevelBand own)
            return new WinBand(own.low / 100.0, own.high / 100.0);
        if (level == 1)
            return First;
        if (levels[level - 1].hard)
            return Hard;
        bool stepUp = level < levels.Count && levels[level].hard && levels.Take(level - 1).Any(l => l.hard);
        return stepUp ? Step : Easy;
    }

    public bool Contains(double rate) => rate >= low - 1e-9 && rate <= high + 1e-9;

    /// <summary>Whether the 95 % interval of the rate measured reaches into the band.</summary>
    public bool Overlaps(Interval interval) => interval.high >= low - 1e-9 && interval.low <= high + 1e-9;

    /// <summary>"35–65 %", or "≥ 80 %" for a band open at the top.</summary>
    public override string ToString() => high >= 1 ? $"≥ {Whole(low)} %" : $"{Whole(low)}–{Whole(high)} %";

    private static string Whole(double rate) => Math.Round(100 * rate).ToString("0", CultureInfo.InvariantCulture);
}

/// <summary>A range a rate is measured to lie in, as fractions.</summary>
public readonly record struct Interval(double low, double high)
{
    /// <summary>z for a two-sided 95 % interval.</summary>
    public const double Z95 = 1.959963984540054;

    /// <summary>
    /// The Wilson score interval of <paramref name="wins"/> in <paramref name="plays"/> at 95 %: unlike the
    /// normal one it stays within 0–1 and is not empty at 0 or every win. The whole range without plays.
    /// </summary>
    public static Interval Wilson(int wins, int plays)
    {
        if (plays <= 0)
            return new Interval(0, 1);
        double n = plays, p = wins / n, z2 = Z95 * Z95;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = Z95 / (1 + z2 / n) * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n));
        return new Interval(Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>"41–55 %".</summary>
    public override string ToString() =>
        $"{(100 * low).ToString("0", CultureInfo.InvariantCulture)}–{(100 * high).ToString("0", CultureInfo.InvariantCulture)} %";
}
