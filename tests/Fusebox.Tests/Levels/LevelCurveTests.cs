using Fusebox.Play;
using Fusebox.Sim;

namespace Fusebox.Tests.Levels;

/// <summary>The curve's checks beyond the bands, on made-up plays whose faults are known.</summary>
public class LevelCurveTests
{
    /// <summary>Plays of a level on seeds from <paramref name="firstSeed"/>: the first <paramref name="wins"/> won with <paramref name="bombsLeft"/> left.</summary>
    private static List<TrialResult> Plays(int level, int wins, int plays, int firstSeed = 1, int bombsLeft = 1, int rounds = 3) =>
        Enumerable.Range(firstSeed, plays)
            .Select(seed => new TrialResult(level, seed, seed - firstSeed < wins ? LevelEnd.Won : LevelEnd.Lost, 9, seed - firstSeed < wins ? bombsLeft : 0, rounds, 40, 30, []))
            .ToList();

    private static LevelReport Report(int level, int wins, int plays) => LevelReport.Of(level, $"{level:00}.level", Plays(level, wins, plays));

    private static readonly Dictionary<int, Band> HardFive = new() { [5] = new(0.35, 0.65) };

    public static TheoryData<int, int, int, string?> HeldOutCases() => new()
    {
        // Tuned at 40 %, held out on the full 1,000 seeds: the band's bounds are exact.
        { 80, 350, 1000, null },
        { 80, 650, 1000, null },
        { 80, 349, 1000, "greedy won 35 % (349/1000, 32–38 %) on the held-out seeds, outside its band 35–65 %" },
        { 80, 651, 1000, "greedy won 65 % (651/1000, 62–68 %) on the held-out seeds, outside its band 35–65 %" },
        // A tuned rate whose interval misses the band fails though its held-out rate is in.
        { 50, 400, 1000, "greedy's tuned rate 25 % (20–31 %) misses its band 35–65 %" },
        // On 100 held-out seeds each bound moves out by three deviations: about 21–79 %.
        { 80, 22, 100, null },
        { 80, 20, 100, "greedy won 20 % (20/100, 13–29 %) on the held-out seeds, outside its band 35–65 % (widened to 21–79 % for 100 seeds)" },
    };

    [Theory]
    [MemberData(nameof(HeldOutCases))]
    public void A_level_is_in_its_band_when_its_tuned_interval_overlaps_it_and_its_held_out_rate_is_inside(int tunedWins, int heldWins, int heldPlays, string? expected)
    {
        var held = new Dictionary<int, LevelReport> { [5] = Report(5, heldWins, heldPlays) };
        var outside = LevelCurve.OutsideHeldOut([Report(5, tunedWins, 200)], held, HardFive);
        if (expected == null)
            Assert.Empty(outside);
        else
            Assert.Equal($"level 5 (05.level): {expected}", Assert.Single(outside));
    }

    /// <summary>Ten levels, hard at 5 and 10: easy 6–8 after the first and a step at 9 before the second.</summary>
    private static readonly HashSet<int> TwoTeeth = [5, 10];

    private static Dictionary<int, LevelReport> HeldOut(int seeds, params int[] winsPerThousand) =>
        winsPerThousand.Select((w, i) => Report(i + 1, w * seeds / 1000, seeds)).ToDictionary(r => r.level);

    [Fact]
    public void The_saw_tooth_holds_when_each_hard_level_is_harder_and_each_step_lower_than_the_easy_levels_before()
    {
        Assert.Empty(LevelCurve.OutOfOrder(HeldOut(1000, 900, 880, 910, 750, 600, 900, 850, 870, 720, 550), TwoTeeth));
    }

    [Fact]
    public void A_hard_level_easier_than_the_one_before_and_a_step_above_an_easy_level_are_named()
    {
        var lines = LevelCurve.OutOfOrder(HeldOut(1000, 900, 880, 910, 750, 600, 900, 700, 870, 720, 610), TwoTeeth);
        Assert.Equal(
        [
            "hard level 10 (61 %) is not harder than hard level 5 (60 %)",
            "step level 9 (72 %) is not lower than easy level 7 (70 %) after hard level 5",
        ], lines);
    }

    [Fact]
    public void On_a_small_sample_the_order_allows_three_deviations_of_the_difference()
    {
        // 61 % after 60 % on 100 seeds each is within chance; 90 % after 60 % is not.
        Assert.Empty(LevelCurve.OutOfOrder(HeldOut(100, 900, 880, 910, 750, 600, 900, 850, 870, 720, 610), TwoTeeth));
        Assert.Single(LevelCurve.OutOfOrder(HeldOut(100, 900, 880, 910, 750, 600, 900, 850, 870, 720, 900), TwoTeeth));
    }

    /// <summary>Level 1 easy, level 2 hard.</summary>
    private static readonly HashSet<int> EasyAndHard = [2];

    public static TheoryData<int, int, int, bool, string[]> PlayerCases() => new()
    {
        // Greedy 180 and 100 of 200; the look-ahead and random players' wins on the same seeds.
        { 180, 110, 150, true, [] },
        { 180, 106, 150, true, [] },
        { 179, 110, 150, true, ["level 1: the look-ahead won 179/200, greedy 180/200 on the same seeds"] },
        // A hard level wants 3 points (6 wins of 200) more.
        { 180, 105, 80, true, ["level 2: the look-ahead won 105/200, greedy 100/200 on the same seeds (a hard level wants 3 points more)"] },
        { 185, 110, 180, true, ["level 1: the random player won 180/200, greedy 180/200 on the same seeds"] },
        // Below the full sample a few wins either way are chance.
        { 175, 95, 182, false, [] },
        { 120, 110, 150, false, ["level 1: the look-ahead won 120/200, greedy 180/200 on the same seeds"] },
    };

    [Theory]
    [MemberData(nameof(PlayerCases))]
    public void The_players_are_in_order_on_paired_seeds(int lookEasy, int lookHard, int randomEasy, bool full, string[] expected)
    {
        var greedy = Plays(1, 180, 200).Concat(Plays(2, 100, 200)).ToList();
        var look = Plays(1, lookEasy, 200).Concat(Plays(2, lookHard, 200)).ToList();
        var random = Plays(1, randomEasy, 200).Concat(Plays(2, 50, 200)).ToList();
        Assert.Equal(expected, LevelCurve.PlayersOutOfOrder(greedy, look, random, EasyAndHard, full));
    }

    [Fact]
    public void A_level_every_player_always_wins_keeps_no_order()
    {
        var all = Plays(1, 200, 200).Concat(Plays(2, 200, 200)).ToList();
        Assert.Equal(["level 2: the look-ahead won 200/200, greedy 200/200 on the same seeds (a hard level wants 3 points more)"],
            LevelCurve.PlayersOutOfOrder(all, all, all, EasyAndHard, true));
    }

    [Fact]
    public void Two_levels_that_end_alike_on_most_seeds_or_share_a_profile_are_near_duplicates()
    {
        // Levels 1 and 2 end the same way (won, one bomb left, three rounds) on 190 of 200 seeds.
        var alike = Plays(1, 190, 200).Concat(Plays(2, 180, 200)).ToList();
        Assert.Equal(["levels 1 and 2 end the same way on 190 of 200 seeds"], LevelCurve.NearDuplicates(alike));
        // Won on the same seeds with other bombs left is another ending.
        Assert.Empty(LevelCurve.NearDuplicates(Plays(1, 190, 200).Concat(Plays(2, 190, 200, bombsLeft: 3)).ToList()));

        // Levels 3 and 4 win on different seeds but at 50 % and 51 %, one bomb left, three rounds.
        var level4 = Plays(4, 102, 200).Select(r => r with { seed = r.seed <= 102 ? 201 - r.seed : r.seed - 102 }).ToList();
        var profile = Plays(3, 100, 200).Concat(level4).ToList();
        Assert.StartsWith("levels 3 and 4 have the same profile: won 50 % and 51 %", Assert.Single(LevelCurve.NearDuplicates(profile)));

        // On a smaller sample only the endings are compared.
        Assert.Empty(LevelCurve.NearDuplicates(profile, profiles: false));
        // Apart by two bombs left at a win, or by a round, they are not.
        Assert.Empty(LevelCurve.NearDuplicates(Plays(3, 100, 200).Concat(level4.Select(r => r with { bombsLeft = r.won ? 3 : 0 })).ToList()));
        Assert.Empty(LevelCurve.NearDuplicates(Plays(3, 100, 200).Concat(level4.Select(r => r with { roundsUsed = 4 })).ToList()));
    }
}
