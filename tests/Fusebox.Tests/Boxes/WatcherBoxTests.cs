using System.Numerics;
using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Boxes;

public class LinesBoxTests
{
    private static readonly float G = GameManager.GAME_DELAY_BOMB_EXPLODE;

    /// <summary>A full board of six lines of seven tiles in alternating colours, with one lines box.</summary>
    private static string Board(char kind, int line, int tile)
    {
        var rows = new List<string>();
        for (int t = 0; t < 7; t++)
            rows.Add("  " + string.Join(" ", Enumerable.Range(0, 6).Select(l => (l, t) == (line, tile) ? kind.ToString() : (l + t) % 2 == 0 ? "r" : "b")));
        return "goals: purple 90\nrounds: 3\nboard:\n" + string.Join("\n", rows);
    }

    public static TheoryData<char, int, int, bool, (int, int), (int, int)?> Sweeps => new()
    {
        // Along its line, set off by the box below it: the other six tiles of line 2.
        { 'V', 2, 3, false, (2, 6), (2, 0) },
        // Across, on line 0: there is no line on the other side, so the drawn line ends at the box.
        { 'H', 0, 3, false, (5, 3), null },
        // At the far ends, set off by a line bomb's strike (chain off).
        { 'H', 5, 0, true, (5, 0), (0, 0) },
        { 'V', 0, 6, true, (0, 6), (0, 0) },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_lines_box_sweeps_its_whole_row_or_line_one_step_further_each_strike_and_draws_it_as_it_bursts(
        char kind, int line, int tile, bool byBlast, (int, int) end1, (int, int)? end2)
    {
        using var f = new BoardFixture(Board(kind, line, tile));
        f.host.Step(5);
        var lines = (BoxLines)f.BoxAt(line, tile)!;
        var log = new BombPlay.BreakLog(f);
        var at = lines.Position;
        double start = f.host.Time;

        if (byBlast)
            f.grid.TryDestroyTile(line, tile, TypeColor.rainbow, 0f, false);
        else
            f.BoxAt(line, tile == 6 ? 5 : tile + 1)!.DestroyBox(TypeColor.rainbow, 0.3f, false);
        float d = byBlast ? G : 0f;

        Assert.Equal(d, lines.currentDelay, 5);
        var swept = log.Broken.Where(p => p != (line, tile) && (byBlast || p != (line, tile + 1))).ToList();
        bool across = kind == 'H';
        // The box that set it off from below lies on a vertical sweep, already broken.
        int expectedCount = (across ? 5 : 6) - (byBlast || across ? 0 : 1);
        Assert.Equal(expectedCount, swept.Count);
        foreach (var (l, t) in swept)
        {
            Assert.Equal(across ? tile : line, across ? t : l);
            int k = Math.Abs(across ? l - line : t - tile);
            Assert.Equal(d + G * (k + 2), log.DelayOf(l, t), 5);
        }

        f.host.RunUntil(() => f.engine.FindObjectOfType<LineRange>() != null, 60, "the sweep's line");
        Assert.InRange(f.host.Time - start, d + 0.1 - 1e-4, d + 0.1 + 1.0 / 60 + 1e-4);
        var drawn = f.engine.FindObjectOfType<LineRange>()!.lineRenderer!.points;
        Vector3 P(int l, int t) => f.Tile(l, t).Position with { Y = LineRange.HEIGHT };
        Assert.Equal(P(end1.Item1, end1.Item2), drawn[0]);
        Assert.Equal(end2 is (int l2, int t2) ? P(l2, t2) : at with { Y = LineRange.HEIGHT }, drawn[1]);
    }

    [Fact]
    public void A_chain_that_reaches_a_lines_box_sets_it_off_and_its_sweep_sets_off_another()
    {
        // Line 0: r r g; line 1: V b H; line 2: y g b. The red pair breaks beside V, whose line holds H.
        using var f = new BoardFixture("""
            goals: purple 50
            rounds: 3
            board:
              r V y
              r b g
              g H b
            """);
        f.host.Step(5);
        var log = new BombPlay.BreakLog(f);
        f.BoxAt(0, 0)!.DestroyBox(TypeColor.red, 0f, true);

        Assert.Equal(new[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2), (2, 2) }, log.Broken.OrderBy(p => p));
        Assert.NotNull(f.BoxAt(2, 0));
        Assert.NotNull(f.BoxAt(2, 1));
    }

    [Fact]
    public void Two_lines_boxes_side_by_side_set_each_other_off()
    {
        // Two vertical lines boxes on lines 0 and 1, tile 1: each sweeps only its own line.
        using var f = new BoardFixture("goals: purple 50\nrounds: 3\nboard:\n  r b y\n  V V g\n  b r b");
        f.host.Step(5);
        var log = new BombPlay.BreakLog(f);
        f.BoxAt(0, 0)!.DestroyBox(TypeColor.red, 0f, false);
        Assert.Equal(new[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2) }, log.Broken.OrderBy(p => p));
        Assert.Equal(3, Enumerable.Range(0, 3).Count(t => f.BoxAt(2, t) != null));
    }

    [Fact]
    public void Its_watch_follows_new_neighbours_and_ends_when_it_goes()
    {
        using var f = new BoardFixture("goals: purple 50\nrounds: 3\nboard:\n  V r\n  b y\n  g b");
        f.host.Step(5);
        var lines = (BoxLines)f.BoxAt(0, 0)!;
        // A corner: two neighbour tiles, and the box on each.
        Assert.Equal(2, lines.tilesSubscribed.Count);
        Assert.Equal(new[] { f.BoxAt(0, 1), f.BoxAt(1, 0) }, lines.boxesSubscribed);

        // The refill moves a box onto the right neighbour's tile: the watch moves to the newcomer.
        var right = f.BoxAt(1, 0)!;
        var newcomer = f.BoxAt(1, 1)!;
        f.Tile(1, 0).SetBox(newcomer, false);
        f.Tile(1, 1).RemoveBox();
        Assert.Contains(newcomer, lines.boxesSubscribed);
        Assert.DoesNotContain(right, lines.boxesSubscribed);
        Assert.Equal(0, right.eventDestroy.Count);

        newcomer.DestroyBox(TypeColor.rainbow, 0f, false);
        Assert.False(lines.alive);
        // Gone: it holds no subscription, and no tile or box around it holds one of it.
        Assert.Empty(lines.tilesSubscribed);
        Assert.Empty(lines.boxesSubscribed);
        Assert.Equal(0, f.Tile(0, 1).OnUpdateBox.Count);
        Assert.Equal(0, f.Tile(1, 0).OnUpdateBox.Count);
        f.Settle();
        Assert.True(lines.gameObject.IsDestroyed);
    }
}

public class StoneTests
{
    [Fact]
    public void A_stone_breaks_at_once_with_the_box_beside_it_and_bursts_a_tenth_later()
    {
        using var f = new BoardFixture("goals: Stone 5\nrounds: 3\nboard:\n  r S\n  b g");
        f.host.Step(5);
        var stone = f.BoxAt(1, 0)!;
        var bomb = f.AttachLikePowerUp(f.Template(TypeBarrel.red), 0, 0);
        f.host.RunUntil(() => !bomb.IsAlive, 300, "the blast");
        Assert.False(stone.alive);
        Assert.Equal(0f, stone.currentDelay);
        Assert.Equal(1, f.panel.barrelsUI.Single().currentBroke);
        double blast = f.host.Time;
        f.host.RunUntil(() => stone.ps_Explosion!.playCount > 0, 60, "the stone's burst");
        Assert.InRange(f.host.Time - blast, 0.1 - 1.0 / 60, 0.1 + 1.0 / 60 + 1e-4);
    }

    [Fact]
    public void A_stone_does_not_set_off_the_stone_beside_it()
    {
        using var f = new BoardFixture("goals: Stone 5\nrounds: 3\nboard:\n  r S S\n  b g b");
        f.host.Step(5);
        f.BoxAt(0, 0)!.DestroyBox(TypeColor.red, 0f, true);
        Assert.False(f.BoxAt(1, 0) is { alive: true });
        Assert.True(f.BoxAt(2, 0)!.alive);
        Assert.Equal(1, f.panel.barrelsUI.Single().currentBroke);
    }

    [Fact]
    public void The_refill_leaves_a_stone_in_place_and_the_tiles_below_it_empty()
    {
        using var f = new BoardFixture("goals: purple 50\nrounds: 3\nboard:\n  b g\n  S g\n  y g\n  r g");
        f.host.Step(5);
        var stone = f.BoxAt(0, 1)!;
        var yellow = f.BoxAt(0, 2)!;
        // The bottom box breaks alone, out of the stone's reach.
        f.BoxAt(0, 3)!.DestroyBox(TypeColor.red, 0f, false);
        f.grid.RecalculateOrganization(true);
        f.Settle();
        // The yellow box falls into the gap; the stone stays, and the tile it would fill stays empty.
        Assert.Same(yellow, f.BoxAt(0, 3));
        Assert.Same(stone, f.BoxAt(0, 1));
        Assert.Same(f.Tile(0, 1), stone.tile);
        Assert.True(f.Tile(0, 2).IsFree());
        Assert.True(stone.alive);
    }
}
