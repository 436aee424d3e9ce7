/*
 * Plays levels written as text on a BoardFixture and checks which bombs reach the tray, in what
 * order, and when running out of rounds ends the level. Deal tests build a level, script the
 * shuffle's draws and compare the names of the bombs dealt. Round tests wait for a round, drag its
 * bombs onto tiles and step the host until the refill, the next round or the end of the level. A
 * round has to be waited for before its bombs can be dragged.
 */
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Bombs;

public class BombSupplyTests
{
    /// <summary>
    /// The extra lines replace the default as a whole, so a level that rigs bombs has to give its
    /// own rounds line as well.
    /// </summary>
    private static string Level(string goals, string board, string extra = "rounds: 5") => $"goals: {goals}\n{extra}\nboard:\n{board}";

    /// <summary>Answers the shuffle's −1/0/+1 draws from a queue (then −1: no swap), every other draw with its lowest value.</summary>
    private static ScriptedRandom Shuffle(params int[] answers)
    {
        // The lambda keeps hold of this queue, so answers are used up across the whole run, in the
        // order the shuffle draws them, and not afresh for each round.
        var queue = new Queue<int>(answers);
        return new ScriptedRandom((min, max) => (min, max) == (-1, 2) ? (queue.Count > 0 ? queue.Dequeue() : -1) : min);
    }

    private static string[] Dealt(BoardFixture f, int count = 3) => f.WaitForRound(count).Select(BombPlay.Describe).ToArray();

    [Theory]
    // Only red and blue: green fills the third place with a count of 0.
    [InlineData("  r r r b b", "red blue green")]
    // Equal counts keep colour order.
    [InlineData("  r r r r b b\n  b b y y p g", "red blue yellow")]
    [InlineData("  p p p g g y\n  y b r r r p", "purple red green")]
    // Special boxes are not counted.
    [InlineData("  D D D F F r", "red blue green")]
    public void A_round_deals_the_three_colours_most_common_on_the_board(string board, string expected)
    {
        // With no answers queued every shuffle draw is −1, so the bombs stay in the order the
        // count gave them.
        using var f = new BoardFixture(Level("all 100", board), random: Shuffle());
        Assert.Equal(expected.Split(' '), Dealt(f));
    }

    [Theory]
    // A dealt colour helps an open goal, though not the top one: unchanged.
    [InlineData("yellow 50, green 5", "red blue green", "yellow green")]
    // The top goal is ice: unchanged although nothing dealt helps.
    [InlineData("Ice 50, yellow 5", "red blue green", "Ice yellow")]
    // Nothing helps: the third bomb becomes the top goal's kind.
    [InlineData("purple 9, yellow 20", "red blue yellow", "yellow purple")]
    // A goal kind no bomb is made for (fire, dynamite, lines boxes): unchanged, no bomb stands in for it.
    [InlineData("yellow 5, Fire 30", "red blue green", "Fire yellow")]
    [InlineData("Dynamite 30, yellow 5", "red blue green", "Dynamite yellow")]
    [InlineData("lineVert 30", "red blue green", "lineVert")]
    // Rainbow is a bomb's own kind.
    [InlineData("rainbow 30", "red blue rainbow", "rainbow")]
    public void The_goal_guarantee_swaps_in_the_top_goal_only_when_no_bomb_helps(string goals, string expected, string countersAfter)
    {
        // Three red, two blue and one green box make the plain deal red, blue, green. A different
        // third bomb in the expected list therefore comes from the goal guarantee.
        using var f = new BoardFixture(Level(goals, "  r r r b b g"), random: Shuffle());
        Assert.Equal(expected.Split(' '), Dealt(f));
        // The panel's counters stay sorted, most left first.
        Assert.Equal(countersAfter.Split(' '), f.panel.GetBarrelsUI().Select(c => c.GetTypeBarrel().ToString()));
    }

    [Fact]
    public void A_goal_kind_the_scene_has_no_bomb_for_leaves_the_round_as_the_board_gave_it()
    {
        // The step comes first so the scene is up, and the bomb list is cut before the wait, so
        // the first deal already sees the shorter list.
        using var f = new BoardFixture(Level("Fire 30", "  r r r b b g"), random: Shuffle());
        f.host.Step();
        f.Creator().bombs = f.Creator().bombs[..5];
        Assert.Equal(["red", "blue", "green"], Dealt(f));
    }

    [Fact]
    public void The_shuffle_is_three_compare_and_swaps_each_taken_on_a_draw_of_plus_one()
    {
        var random = Shuffle(1, -1, 1);
        using var f = new BoardFixture(Level("all 100", "  r r r b b g"), random: random);
        // red blue green → (1st,2nd) swapped → (1st,3rd) kept → (2nd,3rd) swapped.
        Assert.Equal(["blue", "green", "red"], Dealt(f));
        // A swap that is turned down still uses a draw, so three draws are counted although only
        // two swaps were made.
        Assert.Equal(3, random.intDraws.Count(d => d == (-1, 2)));
    }

    /// <summary>
    /// Six lines across and seven tiles down. Targets are (line, tile), so (0, 6) is the bottom of
    /// the leftmost line and (5, 6) the bottom of the rightmost.
    /// </summary>
    private static readonly string Open6x7 = string.Join("\n", Enumerable.Repeat("  . . . . . .", 7));

    /// <summary>
    /// Pairs bombs and targets by index. The number of targets decides how many bombs are played,
    /// and any bombs beyond that stay in the tray.
    /// </summary>
    private static void UseRound(BoardFixture f, IReadOnlyList<Bomb> bombs, params (int line, int tile)[] targets)
    {
        for (int i = 0; i < targets.Length; i++)
        {
            f.DragOnto(bombs[i], targets[i].line, targets[i].tile);
            Assert.True(bombs[i].placed, $"bomb {i} was not seated");
        }
    }

    private static int Ends(BoardFixture f, LevelEventKind kind) => f.services.RecordedAnalytics.Events.Count(e => e.Kind == kind);

    [Fact]
    public void Two_rigged_bombs_and_one_round_deal_both_and_end_the_level_after_the_refill_that_follows_the_second()
    {
        using var f = new BoardFixture(Level("purple 500", Open6x7, "rounds: 1\nrigged bombs: red blue"));
        var bombs = f.WaitForRound(2);
        Assert.Equal(["red", "blue"], bombs.Select(BombPlay.Describe));
        Assert.Equal(f.Creator().positionsTwo, bombs.Select(b => b.LocalPosition));
        Assert.Equal([-1.25f, 1.25f], f.Creator().positionsTwo.Select(p => p.X));

        // One target for two bombs: only the first is played. The level must outlast its blast and
        // refill because a bomb is still left to use.
        UseRound(f, bombs, (0, 6));
        f.host.StepSeconds(4f);
        Assert.True(f.manager.gameActive);

        // The second bomb goes in a list of its own because UseRound starts from index 0.
        UseRound(f, [bombs[1]], (5, 6));
        f.host.RunUntil(() => !f.manager.gameActive, 60 * 6, "the end of the level");
        Assert.Equal(1, Ends(f, LevelEventKind.Fail));
        Assert.Equal(0, f.panel.GetBombLeft());
        f.host.StepSeconds(1f);
        Assert.True(CanvasController.instance!.panelLose!.gameObject.ActiveSelf);
        Assert.Empty(f.TrayBombs());
    }

    [Fact]
    public void After_a_revive_a_level_of_two_rigged_bombs_deals_its_rounds_of_two_and_ends_again()
    {
        using var f = new BoardFixture(Level("purple 500", Open6x7, "rounds: 1\nrigged bombs: red blue"));
        UseRound(f, f.WaitForRound(2), (0, 6), (5, 6));
        f.host.RunUntil(() => !f.manager.gameActive, 60 * 6, "the first end of the level");
        f.host.StepSeconds(1f);

        // Exactly the price of one revive, set before the button is pressed.
        f.prefs.SetInt("coins", PanelLost.REVIVE_PRICE);
        CanvasController.instance!.panelLose!.ButtonRevive();
        Assert.True(f.manager.gameActive);
        // The badge counts the two rounds of two the revive bought, down to none, never below.
        Assert.Equal(4, f.panel.GetBombLeft());
        // Two more rounds, each of as many bombs as the deal gives, then the level ends once more.
        UseRound(f, f.WaitForRound(2), (0, 6), (5, 6));
        Assert.Equal(2, f.panel.GetBombLeft());
        UseRound(f, f.WaitForRound(2), (1, 6), (4, 6));
        f.host.RunUntil(() => !f.manager.gameActive, 60 * 6, "the end of the level after the revive");
        Assert.Equal(0, f.panel.GetBombLeft());
        Assert.Equal(2, Ends(f, LevelEventKind.Fail));
        // One round before the revive and two bought by it make three.
        Assert.Equal(3, f.Creator().currentRoundsCreated);
    }

    [Fact]
    public void Four_rigged_bombs_fill_round_one_and_lead_round_two_then_colour_bombs_follow()
    {
        using var f = new BoardFixture(Level("purple 500", Open6x7, "rounds: 2\nrigged bombs: nuke lineVert lineHoriz rainbow"));
        var first = f.WaitForRound();
        Assert.Equal(["nuke", "line-Vertical", "line-Horizontal"], first.Select(BombPlay.Describe));

        // Three of the four rigged bombs are used here, which leaves one to lead the next round.
        UseRound(f, first, (0, 6), (5, 6), (3, 0));
        var second = Dealt(f);
        // The random source is not scripted here, so the two bombs after the rainbow are only
        // required to be colour bombs.
        Assert.Equal("rainbow", second[0]);
        Assert.All(second[1..], d => Assert.Contains(d, new[] { "red", "blue", "green", "yellow", "purple" }));
        Assert.Equal(2, f.Creator().currentRoundsCreated);
        Assert.Equal(4, f.Creator().currentRiggedBombsCreated);
        Assert.True(f.manager.gameActive);
    }

    [Fact]
    public void A_single_round_without_rigged_bombs_is_one_round_of_three_and_not_spent_by_the_first_refill()
    {
        using var f = new BoardFixture(Level("purple 500", Open6x7, "rounds: 1"));
        f.host.StepSeconds(2.2f);
        Assert.Empty(f.TrayBombs());
        Assert.True(f.manager.gameActive);
        var bombs = f.WaitForRound();
        UseRound(f, bombs, (0, 6), (2, 6), (4, 6));
        f.host.RunUntil(() => !f.manager.gameActive, 60 * 6, "the end of the level");
        Assert.Equal(1, Ends(f, LevelEventKind.Fail));
    }

    [Fact]
    public void A_last_bomb_that_meets_the_goals_wins_once_and_the_spent_rounds_add_no_loss()
    {
        // The three red boxes are exactly the goal, and the one rigged bomb is the whole supply,
        // so the same blast meets the goal and uses up the rounds.
        using var f = new BoardFixture(Level("red 3", "  r r r\n  b g b", "rounds: 1\nrigged bombs: red"));
        var bomb = f.WaitForRound(1).Single();
        Assert.Equal(f.Creator().positionsOne[0], bomb.LocalPosition);
        // The middle red box has a red neighbour on each side, so the chain takes all three.
        f.DragOnto(bomb, 1, 0);
        f.host.StepSeconds(4f);
        Assert.Equal(1, Ends(f, LevelEventKind.Complete));
        Assert.Equal(0, Ends(f, LevelEventKind.Fail));
        Assert.False(CanvasController.instance!.panelLose!.gameObject.ActiveSelf);
        Assert.False(f.Creator().bombsParent!.ActiveSelf);
        Assert.Equal(1, f.Creator().currentRoundsCreated);
    }

    [Fact]
    public void No_round_is_dealt_once_the_game_has_ended()
    {
        using var f = new BoardFixture(Level("purple 500", Open6x7));
        f.host.Step();
        // Ended after a single step, before a round has been dealt, so the count of 0 below shows
        // that the waiting deal never happened.
        f.manager.EndGame();
        f.host.StepSeconds(3f);
        Assert.Empty(f.TrayBombs());
        Assert.Equal(0, f.Creator().currentRoundsCreated);
    }
}
