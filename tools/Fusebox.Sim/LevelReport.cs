using Fusebox.Play;

namespace Fusebox.Sim;

/// <summary>A median and the spread around it: the middle half of the values, from the 25th to the 75th percentile.</summary>
public readonly record struct Spread(double median, double low, double high)
{
    /// <summary>The spread of the values; none without values (a level never won has no bombs left at a win).</summary>
    public static Spread? Of(IReadOnlyCollection<int> values)
    {
        if (values.Count == 0)
            return null;
        var sorted = values.Order().ToArray();
        return new Spread(Percentile(sorted, 0.5), Percentile(sorted, 0.25), Percentile(sorted, 0.75));
    }

    /// <summary>Linear between the two nearest ranks.</summary>
    private static double Percentile(int[] sorted, double p)
    {
        double rank = p * (sorted.Length - 1);
        int below = (int)Math.Floor(rank);
        int above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + (sorted[above] - sorted[below]) * (rank - below);
    }
}

/// <summary>One level over every seed played.</summary>
public sealed record LevelReport(
    int level,
    string file,
    int plays,
    int wins,
    int timedOut,
    Spread? bombsLeftAtWin,
    double roundsUsed,
    double breaksPerBomb,
    IReadOnlyDictionary<string, int> shortAtLoss)
{
    public double winRate => plays == 0 ? 0 : wins / (double)plays;

    /// <summary>The 95 % (Wilson) interval of the win rate.</summary>
    public Interval interval => Interval.Wilson(wins, plays);

    /// <summary>The same seeds on a second store (--beside), if played.</summary>
    public BesideRate? beside { get; init; }

    /// <summary>The level file is marked hard.</summary>
    public bool hard { get; init; }

    /// <summary>The band the level is tuned to, if known.</summary>
    public WinBand? band { get; init; }

    /// <summary>Whether the interval reaches into the band; null without a band.</summary>
    public bool? inBand => band?.Overlaps(interval);

    /// <summary>The bombs the level gives in all (the most a play was dealt: a revive adds none).</summary>
    public int bombsDealt { get; init; }

    /// <summary>The boxes the goals still wanted at a loss, summed over its goals; none without a loss.</summary>
    public Spread? boxesShortAtLoss { get; init; }

    /// <summary>The level's plays summed up; <paramref name="shortAtLoss"/> counts, per goal kind, the losses it was short in.</summary>
    public static LevelReport Of(int level, string file, IReadOnlyCollection<TrialResult> trials, WinBand? band = null)
    {
        var wins = trials.Where(t => t.won).ToList();
        var losses = trials.Where(t => !t.won).ToList();
        int bombs = trials.Sum(t => t.bombsUsed);
        var shortAtLoss = losses
            .SelectMany(t => t.shortGoals.Select(g => g.kind.ToString()).Distinct())
            .GroupBy(k => k).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Count());
        return new LevelReport(level, file, trials.Count, wins.Count, trials.Count(t => t.end == LevelEnd.TimedOut),
            Spread.Of(wins.Select(t => t.bombsLeft).ToList()),
            trials.Count == 0 ? 0 : trials.Average(t => t.roundsUsed),
            bombs == 0 ? 0 : trials.Sum(t => t.breaks) / (double)bombs,
            shortAtLoss)
        {
            band = band,
            bombsDealt = trials.Select(t => t.bombsDealt).DefaultIfEmpty(0).Max(),
            boxesShortAtLoss = Spread.Of(losses.Select(t => t.boxesShort).ToList()),
        };
    }
}

/// <summary>A level's win rate over the same seeds on another store: how much that store's power-ups and coins carry.</summary>
public sealed record BesideRate(string store, int plays, int wins)
{
    public double winRate => plays == 0 ? 0 : wins / (double)plays;

    public Interval interval => Interval.Wilson(wins, plays);

    public static BesideRate Of(StorePreset store, IReadOnlyCollection<TrialResult> trials) => new(store.Name(), trials.Count, trials.Count(t => t.won));
}
