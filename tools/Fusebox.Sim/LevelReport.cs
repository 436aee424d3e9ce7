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

    /// <summary>The level's plays summed up; <paramref name="shortAtLoss"/> counts, per goal kind, the losses it was short in.</summary>
    public static LevelReport Of(int level, string file, IReadOnlyCollection<TrialResult> trials)
    {
        var wins = trials.Where(t => t.won).ToList();
        int bombs = trials.Sum(t => t.bombsUsed);
        var shortAtLoss = trials.Where(t => !t.won)
            .SelectMany(t => t.shortGoals.Select(g => g.kind.ToString()).Distinct())
            .GroupBy(k => k).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Count());
        return new LevelReport(level, file, trials.Count, wins.Count, trials.Count(t => t.end == LevelEnd.TimedOut),
            Spread.Of(wins.Select(t => t.bombsLeft).ToList()),
            trials.Count == 0 ? 0 : trials.Average(t => t.roundsUsed),
            bombs == 0 ? 0 : trials.Sum(t => t.breaks) / (double)bombs,
            shortAtLoss);
    }
}
