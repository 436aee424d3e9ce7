using Fusebox.Play;
using Fusebox.Sim;

namespace Fusebox.Tests.Levels;

/// <summary>
/// The checks a level set's measured curve has to pass beyond each level's band: the held-out seeds,
/// the order of the hard levels and the steps, the players' order and no two levels alike. Each returns
/// one line per fault, naming the levels and the rates.
/// </summary>
public static class LevelCurve
{
    /// <summary>Whether a measured rate's interval reaches into <paramref name="band"/>.</summary>
    public static bool Overlaps(this Interval interval, Band band) => interval.high >= band.low - 1e-9 && interval.low <= band.high + 1e-9;

    /// <summary>The seeds the bands are tuned on start at 1; the held-out seeds, never tuned on, at this one.</summary>
    public const int HeldOutFirstSeed = 1001;

    /// <summary>The held-out sample scripts/level-bands.sh plays: seeds 1001–2000.</summary>
    public const int FullHeldOutSeeds = 1000;

    /// <summary>
    /// How far a rate measured on <paramref name="seeds"/> seeds may stray from a bound at <paramref name="rate"/>
    /// by chance: three standard deviations below the full held-out sample, none on it.
    /// </summary>
    public static double HeldOutMargin(double rate, int seeds) =>
        seeds >= FullHeldOutSeeds ? 0 : 3 * Math.Sqrt(rate * (1 - rate) / seeds);

    /// <summary>
    /// Each level whose tuned rate's interval misses its band, or whose held-out rate lies outside it (the
    /// band widened by <see cref="HeldOutMargin"/> on a smaller held-out sample).
    /// </summary>
    public static List<string> OutsideHeldOut(IEnumerable<LevelReport> tuned, IReadOnlyDictionary<int, LevelReport> heldOut, IReadOnlyDictionary<int, Band> bands)
    {
        var lines = new List<string>();
        foreach (var t in tuned)
        {
            if (!bands.TryGetValue(t.level, out var band) || !heldOut.TryGetValue(t.level, out var h))
                continue;
            var interval = Interval.Wilson(t.wins, t.plays);
            if (!interval.Overlaps(band))
                lines.Add($"level {t.level} ({t.file}): greedy's tuned rate {Band.Percent(t.winRate)} ({interval}) misses its band {band}");
            double low = Math.Max(0, band.low - HeldOutMargin(band.low, h.plays)), high = Math.Min(1, band.high + HeldOutMargin(band.high, h.plays));
            if (h.wins < low * h.plays - 1e-9 || h.wins > high * h.plays + 1e-9)
                lines.Add($"level {t.level} ({t.file}): greedy won {Band.Percent(h.winRate)} ({h.wins}/{h.plays}, {Interval.Wilson(h.wins, h.plays)}) on the held-out seeds, " +
                    $"outside its band {band}" + (h.plays < FullHeldOutSeeds ? $" (widened to {Band.Range(low, high)} for {h.plays} seeds)" : ""));
        }
        return lines;
    }

    /// <summary>
    /// How much lower a rate may read than one it should exceed, on samples of these sizes, by chance: three
    /// standard deviations of the difference below the full held-out sample, none on it.
    /// </summary>
    private static double OrderMargin(LevelReport a, LevelReport b) =>
        Math.Min(a.plays, b.plays) >= FullHeldOutSeeds ? 0
            : 3 * Math.Sqrt(a.winRate * (1 - a.winRate) / a.plays + b.winRate * (1 - b.winRate) / b.plays);

    /// <summary>
    /// The saw-tooth on the held-out rates: each hard level harder than the hard level before it, and the step
    /// before each hard level after the first (the level just before it) lower than every easy level since the
    /// hard level before.
    /// </summary>
    public static List<string> OutOfOrder(IReadOnlyDictionary<int, LevelReport> heldOut, IReadOnlySet<int> hardLevels)
    {
        var lines = new List<string>();
        var hard = hardLevels.Order().ToList();
        for (int i = 1; i < hard.Count; i++)
        {
            var before = heldOut[hard[i - 1]];
            var now = heldOut[hard[i]];
            if (now.winRate >= before.winRate + OrderMargin(before, now))
                lines.Add($"hard level {now.level} ({Band.Percent(now.winRate)}) is not harder than hard level {before.level} ({Band.Percent(before.winRate)})");
        }
        int previousHard = 0;
        foreach (int h in hard)
        {
            int step = h - 1;
            // The first hard level has no step before it, only easy levels.
            if (previousHard > 0 && heldOut.TryGetValue(step, out var s))
                foreach (var easy in Enumerable.Range(previousHard + 1, Math.Max(0, step - previousHard - 1)).Select(l => heldOut[l]))
                    if (s.winRate >= easy.winRate + OrderMargin(easy, s))
                        lines.Add($"step level {step} ({Band.Percent(s.winRate)}) is not lower than easy level {easy.level} ({Band.Percent(easy.winRate)}) after hard level {previousHard}");
            previousHard = h;
        }
        return lines;
    }

    /// <summary>
    /// Wins more than the other player's on the same seeds by at least this many points, on a hard level, for
    /// the look-ahead to count as clearly the stronger player there.
    /// </summary>
    public const double ClearlyMore = 0.03;

    /// <summary>
    /// The players in order over paired seeds (the same level and seed for each): the look-ahead winning at least
    /// as often as greedy on every level and <see cref="ClearlyMore"/> more on the hard ones, and the random player
    /// less often than greedy on every level it does not always win. Below the full sample each comparison allows
    /// three standard deviations of the paired difference (from the seeds the two players end apart on).
    /// </summary>
    public static List<string> PlayersOutOfOrder(IReadOnlyList<TrialResult> greedy, IReadOnlyList<TrialResult> lookahead, IReadOnlyList<TrialResult> random,
        IReadOnlySet<int> hardLevels, bool fullSample)
    {
        var lines = new List<string>();
        var g = greedy.ToDictionary(r => (r.sceneIndex, r.seed));
        foreach (var level in greedy.Select(r => r.sceneIndex).Distinct().Order())
        {
            if (Paired(g, lookahead, level) is var (gl, ll, lookPlays, lookApart) && lookPlays > 0)
            {
                double slack = fullSample ? 0 : 3 * Math.Sqrt(lookApart);
                bool hard = hardLevels.Contains(level);
                double needed = hard ? (fullSample ? ClearlyMore * lookPlays : 0) : 0;
                if (ll - gl < needed - slack)
                    lines.Add($"level {level}: the look-ahead won {ll}/{lookPlays}, greedy {gl}/{lookPlays} on the same seeds" +
                        (hard && fullSample ? $" (a hard level wants {100 * ClearlyMore:0} points more)" : ""));
            }
            if (Paired(g, random, level) is var (gr, rr, randomPlays, randomApart) && randomPlays > 0)
            {
                double slack = fullSample ? 0 : 3 * Math.Sqrt(randomApart);
                // On a level every player always wins there is no order to keep.
                if (rr - gr >= (fullSample ? 0 : slack) && !(rr == randomPlays && gr == randomPlays))
                    lines.Add($"level {level}: the random player won {rr}/{randomPlays}, greedy {gr}/{randomPlays} on the same seeds");
            }
        }
        return lines;
    }

    /// <summary>Greedy's wins and the other's on the seeds both played, how many those are and on how many they ended apart.</summary>
    private static (int greedyWins, int otherWins, int plays, int apart) Paired(Dictionary<(int, int), TrialResult> greedy, IReadOnlyList<TrialResult> other, int level)
    {
        int gw = 0, ow = 0, n = 0, apart = 0;
        foreach (var o in other.Where(r => r.sceneIndex == level))
        {
            if (!greedy.TryGetValue((level, o.seed), out var r))
                continue;
            n++;
            gw += r.won ? 1 : 0;
            ow += o.won ? 1 : 0;
            apart += r.won != o.won ? 1 : 0;
        }
        return (gw, ow, n, apart);
    }

    /// <summary>Paired seeds two levels may end the same way on (won or lost, with the same bombs left and rounds used) before they count as one level twice.</summary>
    public const double SameEndShare = 0.90;

    /// <summary>
    /// Two levels are near-duplicates when greedy ends them the same way on more than <see cref="SameEndShare"/>
    /// of the seeds both were played on, or when they have the same profile: win rates within two points, the
    /// mean bombs left at a win within a quarter bomb and the mean rounds used within a tenth of a round. The
    /// profile is compared only with <paramref name="profiles"/> (the full sample): on fewer seeds two levels
    /// a few points apart read alike by chance.
    /// </summary>
    public static List<string> NearDuplicates(IReadOnlyList<TrialResult> greedy, bool profiles = true)
    {
        var lines = new List<string>();
        var byLevel = greedy.GroupBy(r => r.sceneIndex).ToDictionary(g => g.Key, g => g.ToDictionary(r => r.seed));
        var levels = byLevel.Keys.Order().ToList();
        foreach (int a in levels)
            foreach (int b in levels.Where(l => l > a))
            {
                var seeds = byLevel[a].Keys.Where(byLevel[b].ContainsKey).ToList();
                if (seeds.Count == 0)
                    continue;
                int same = seeds.Count(s => SameEnd(byLevel[a][s], byLevel[b][s]));
                if (same > SameEndShare * seeds.Count)
                    lines.Add($"levels {a} and {b} end the same way on {same} of {seeds.Count} seeds");
                else if (profiles && Profile(byLevel[a].Values) is var pa && Profile(byLevel[b].Values) is var pb
                    && Math.Abs(pa.winRate - pb.winRate) <= 0.02 && Math.Abs(pa.bombsLeft - pb.bombsLeft) <= 0.25 && Math.Abs(pa.rounds - pb.rounds) <= 0.1)
                    lines.Add($"levels {a} and {b} have the same profile: won {Band.Percent(pa.winRate)} and {Band.Percent(pb.winRate)}, " +
                        $"{pa.bombsLeft:0.00} and {pb.bombsLeft:0.00} bombs left at a win, {pa.rounds:0.00} and {pb.rounds:0.00} rounds");
            }
        return lines;
    }

    private static bool SameEnd(TrialResult a, TrialResult b) => a.end == b.end && a.bombsLeft == b.bombsLeft && a.roundsUsed == b.roundsUsed;

    /// <summary>A level's win rate, mean bombs left at a win (0 without a win) and mean rounds used.</summary>
    public static (double winRate, double bombsLeft, double rounds) Profile(IEnumerable<TrialResult> plays)
    {
        var list = plays.ToList();
        var wins = list.Where(r => r.won).ToList();
        return (list.Count == 0 ? 0 : wins.Count / (double)list.Count, wins.Count == 0 ? 0 : wins.Average(r => r.bombsLeft), list.Count == 0 ? 0 : list.Average(r => r.roundsUsed));
    }
}
