/*
 * Pins down how a loading level settles its colour goals and round count, and how
 * GameManager.Shuffle uses its draws. The goal tests build a BoardFixture from level text and read
 * barrelsToCheck and rounds from its level. Scripted random sources fix the outcome and log the
 * ranges asked for, so a change in the number or order of draws can fail a test even when the
 * goals look right.
 */
using Fusebox.Platform;

namespace Fusebox.Tests.Board;

public class LevelGoalsTests
{
    private const string Generated = """
        goals: generated
        rounds: auto
        board:
          . . .
          . . .
        """;

    private static readonly Dictionary<string, int> AtIndex12 = new() { ["level"] = 12, ["levelFake"] = 40, ["optionSound"] = 1 };

    [Theory]
    // r >= 25 and c = 0: three goals around 87 / 3 = 29, give or take 8.7.
    [InlineData(0, 3, 20, 37)]
    // r >= 25 and c = 1: two goals around 43.
    [InlineData(1, 2, 34, 51)]
    public void Index_12_draws_colour_goals_from_the_shuffled_colours_within_the_spread(int c, int count, int low, int high)
    {
        foreach (bool atTop in new[] { false, true })
        {
            // The queue answers 25, then c, then 0 for the shuffle. It has no rule for floats, so
            // the wrapper passes integer draws on and picks the range end itself.
            var random = ScriptedRandom.Queue(25, c);
            var withEnds = new ScriptedRandom((min, max) => random.NextInt(min, max), (min, max) => atTop ? max : min);
            using var f = new BoardFixture(Generated, AtIndex12, random: withEnds);

            var goals = f.level.barrelsToCheck;
            // Shuffling [red blue green yellow purple] with every draw 0 leaves blue, green, yellow, purple, red.
            var shuffled = new[] { TypeBarrel.blue, TypeBarrel.green, TypeBarrel.yellow };
            Assert.Equal(shuffled[..count], goals.Select(g => g.typeBarrel));
            Assert.All(goals, g => Assert.Equal(atTop ? high : low, g.quantity));
            Assert.Equal(count, withEnds.floatDraws.Count);
            // 87 / count is an integer division, so two goals centre on 43, not 43.5. The ends
            // 34.3 and 51.7 then truncate to 34 and 51.
            float spread = 87 * 0.1f, mid = 87 / count;
            Assert.All(withEnds.floatDraws, d => Assert.Equal((mid - spread, mid + spread), d));
            Assert.Equal((int)(goals.Sum(g => g.quantity) / 10f), f.level.rounds);
        }
    }

    [Fact]
    public void Index_12_with_a_low_draw_asks_for_174_boxes_of_every_kind_in_17_rounds()
    {
        // 24 is the last draw below the colour-goal branch, which starts at 25.
        using var f = new BoardFixture(Generated, AtIndex12, random: ScriptedRandom.Queue(24));
        var goal = Assert.Single(f.level.barrelsToCheck);
        Assert.Equal(new BarrelCheck(TypeBarrel.all, 174), goal);
        Assert.Equal(17, f.level.rounds);
    }

    [Fact]
    public void A_seeded_level_draws_the_same_goals_whatever_came_before()
    {
        string seeded = Generated.Replace("goals: generated", "goals: generated\nseed: 5");
        BarrelCheck[] Goals(int before)
        {
            // Different seeds before loading would give different draws if the level's own seed
            // did not take over.
            using var f = new BoardFixture(seeded, AtIndex12, beforeLoad: e => e.Random.Seed(before));
            return f.level.barrelsToCheck;
        }
        var first = Goals(999);
        Assert.Equal(first, Goals(12345));
        // Two empty goal lists would also compare equal.
        Assert.NotEmpty(first);
    }

    [Fact]
    public void Authored_goals_stay_and_still_take_one_draw_and_authored_rounds_stay()
    {
        var random = ScriptedRandom.Lowest();
        using var f = new BoardFixture("""
            goals: red 85
            rounds: 4
            board:
              r
            """, AtIndex12, random: random);
        Assert.Equal([new BarrelCheck(TypeBarrel.red, 85)], f.level.barrelsToCheck);
        Assert.Equal(4, f.level.rounds);
        // The draw is made even for authored goals, so later draws keep their place in the
        // sequence.
        Assert.Equal((0, 100), random.intDraws[0]);
        Assert.Equal(85, f.level.GetTotalBarrels());
    }

    [Theory]
    [InlineData(85, 8)]
    [InlineData(9, 0)]
    public void Rounds_default_to_a_tenth_of_the_goals_truncated(int quantity, int rounds)
    {
        // 85 / 10 gives 8 and 9 / 10 gives 0: no minimum of one round is applied.
        using var f = new BoardFixture($"goals: red {quantity}\nrounds: auto\nboard:\n  r", AtIndex12);
        Assert.Equal(rounds, f.level.rounds);
    }

    [Theory]
    [InlineData(0, new int[0], new int[0])]
    [InlineData(1, new int[0], new[] { 0 })]
    // n = 4: draws in [0,4), [0,3), [0,2), each exchanged with the top of what is left.
    [InlineData(4, new[] { 1, 0, 1 }, new[] { 2, 3, 0, 1 })]
    [InlineData(3, new[] { 2, 1 }, new[] { 0, 1, 2 })]
    public void Shuffle_draws_once_per_step_from_the_top_down(int count, int[] draws, int[] expected)
    {
        var script = ScriptedRandom.Queue(draws);
        var random = new GameRandom();
        random.UseSource(script);
        var list = Enumerable.Range(0, count).ToList();

        // For four items, draws 1, 0, 1 turn 0123 into 0321, then 2301, and the last exchange
        // leaves it alone.
        GameManager.Shuffle(list, random);

        Assert.Equal(expected, list);
        // Four items ask for (0,4), (0,3), (0,2). Math.Max keeps the empty list from giving Range
        // a negative count.
        Assert.Equal(Enumerable.Range(0, Math.Max(0, count - 1)).Select(i => (0, count - i)), script.intDraws);
    }
}
