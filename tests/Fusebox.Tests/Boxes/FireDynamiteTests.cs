using Fusebox.Tests.Board;

namespace Fusebox.Tests.Boxes;

public class FireBoxTests
{
    private static readonly float G = GameManager.GAME_DELAY_BOMB_EXPLODE;

    private static int TrailsOnBoard(BoardFixture f) =>
        f.grid.GetAllTilesWithBox().Sum(t => t.boxOnTop!.pointBomb!.Children.Count(c => c.GetComponent<FireTrail>() != null));

    [Theory]
    // Alone on the board: no trail, no strike, but the refill still comes and fills its tile.
    [InlineData(new[] { "F" }, 0)]
    // Fewer than six others: one trail each. No two neighbours share a colour, so no chain spreads.
    [InlineData(new[] { "F r", "b g" }, 3)]
    [InlineData(new[] { "F r b", "b g r" }, 5)]
    // More than six: six of them.
    [InlineData(new[] { "F r b r", "b g r g", "r b g b" }, 6)]
    public void A_fire_box_goes_off_by_itself_and_strikes_up_to_six_other_boxes_as_its_trails_land(string[] rows, int struck)
    {
        using var f = new BoardFixture("goals: purple 50\nrounds: 3\nboard:\n" + string.Join("\n", rows.Select(r => "  " + r)));
        f.host.Step();
        var fire = (BoxFire)f.BoxAt(0, 0)!;
        var others = f.grid.GetAllTilesWithBox().Select(t => t.boxOnTop!).Where(b => b != fire).ToList();
        double start = f.host.Time;

        f.host.RunUntil(() => !fire.alive, 120, "the fire box to go off");
        Assert.InRange(f.host.Time - start, BoxFire.FUSE - 1e-4, BoxFire.FUSE + 1.0 / 60 + 1e-4);
        Assert.Equal(others.Count, fire.tilesWithBoxRandom.Count);
        Assert.Equal(struck, TrailsOnBoard(f));
        Assert.All(others, b => Assert.True(b.alive));

        f.host.StepSeconds(BoxFire.TRAIL_TIME + 1.5f / 60);
        var broken = others.Where(b => !b.alive).ToList();
        Assert.Equal(struck, broken.Count);
        Assert.All(broken, b => Assert.Equal(G, b.currentDelay, 5));
        f.Settle();
        // The refill pass after the strikes filled every tile again, the fire box's too.
        Assert.Equal(0, f.grid.GetQuantityTilesFree());
    }

    [Fact]
    public void Its_targets_are_the_boxes_on_the_board_in_grid_order_shuffled_from_the_top_down()
    {
        // Line 0: the fire box over six boxes; line 1 a single box. All draws answer 0, so the shuffle
        // of the seven others moves each top entry to the front in turn, and the first six are struck:
        // the box right under the fire box is the one spared.
        var random = ScriptedRandom.Lowest();
        using var f = new BoardFixture("""
            goals: purple 50
            rounds: 3
            board:
              F g
              r -
              b -
              r -
              b -
              r -
              b -
            """, random: random);
        f.host.Step();
        var fire = f.BoxAt(0, 0)!;
        var spared = f.BoxAt(0, 1)!;
        f.host.RunUntil(() => !fire.alive, 120, "the fire box to go off");
        int drawn = random.intDraws.Count;
        Assert.Equal(new[] { (0, 7), (0, 6), (0, 5), (0, 4), (0, 3), (0, 2) }, random.intDraws.Skip(drawn - 6));

        f.host.StepSeconds(BoxFire.TRAIL_TIME + 1.5f / 60);
        Assert.True(spared.alive);
        Assert.Equal(new[] { 1 }, Enumerable.Range(0, 7).Where(t => !f.Tile(0, t).IsFree()));
        Assert.True(f.Tile(1, 0).IsFree());
    }

    [Fact]
    public void A_fire_goal_is_met_by_fire_boxes_and_its_counter_comes_down_with_the_coin()
    {
        using var f = new BoardFixture("goals: Fire 1\nrounds: 3\nboard:\n  F\n  r");
        f.host.Step();
        var counter = f.panel.barrelsUI.Single();
        f.host.StepSeconds(BoxFire.FUSE + 0.05f);
        Assert.Equal(0, counter.QuantityRest());
        Assert.False(f.manager.GetGameStatus());
        f.host.StepSeconds(1f);
        Assert.Equal(0, counter.QuantityRestFake());
    }
}

public class DynamiteBoxTests
{
    private static readonly float G = GameManager.GAME_DELAY_BOMB_EXPLODE;

    // A checkerboard: a struck neighbour passes its colour on and finds no box of it beside it.
    private static string Checkerboard(int dynamiteLine, int dynamiteTile)
    {
        var rows = new List<string>();
        for (int t = 0; t < 3; t++)
            rows.Add("  " + string.Join(" ", Enumerable.Range(0, 3).Select(l => (l, t) == (dynamiteLine, dynamiteTile) ? "D" : (l + t) % 2 == 0 ? "r" : "b")));
        return "goals: purple 50\nrounds: 3\nboard:\n" + string.Join("\n", rows);
    }

    [Theory]
    // A corner: its two neighbours inside the grid.
    [InlineData(0, 0, new[] { 0, 1, 1, 0 })]
    [InlineData(2, 2, new[] { 2, 1, 1, 2 })]
    // An edge: three.
    [InlineData(1, 0, new[] { 1, 1, 2, 0, 0, 0 })]
    // The middle: four.
    [InlineData(1, 1, new[] { 1, 2, 1, 0, 2, 1, 0, 1 })]
    public void A_dynamite_box_swells_for_a_second_then_strikes_its_neighbours_inside_the_grid(int line, int tile, int[] neighbours)
    {
        using var f = new BoardFixture(Checkerboard(line, tile));
        f.host.Step();
        var dynamite = (BoxDynamite)f.BoxAt(line, tile)!;
        var body = dynamite.parentBox!;
        var rest = body.LocalScale;
        var expected = neighbours.Chunk(2).Select(p => (p[0], p[1])).ToHashSet();
        var log = new Bombs.BombPlay.BreakLog(f);

        f.host.StepSeconds(BoxDynamite.FUSE - 0.05f);
        Assert.True(dynamite.alive);
        Assert.True(body.LocalScale.X > rest.X * 1.15f);
        f.host.StepSeconds(0.05f + 1.5f / 60);

        Assert.False(dynamite.alive);
        Assert.Equal(expected.Append((line, tile)).OrderBy(p => p), log.Broken.OrderBy(p => p));
        Assert.All(expected, p => Assert.Equal(G, log.DelayOf(p.Item1, p.Item2), 5));
    }

    [Fact]
    public void Broken_by_a_blast_before_its_second_it_strikes_at_once_with_that_delay_and_its_own_fuse_then_does_nothing()
    {
        using var f = new BoardFixture(Checkerboard(1, 1).Replace("goals: purple 50", "goals: all 50"));
        f.host.Step();
        var dynamite = f.BoxAt(1, 1)!;
        var counter = f.panel.barrelsUI.Single();
        f.host.StepSeconds(0.3f);
        var log = new Bombs.BombPlay.BreakLog(f);

        // A line bomb's strike, chain off: the dynamite strikes all the same, at the strike's delay.
        f.grid.TryDestroyTile(1, 1, TypeColor.rainbow, 0.2f, false);
        Assert.False(dynamite.alive);
        Assert.Equal(4, counter.currentBroke);
        var neighbours = new[] { (1, 2), (1, 0), (2, 1), (0, 1) };
        Assert.Equal(neighbours.Append((1, 1)), log.Broken);
        Assert.All(neighbours, p => Assert.Equal(0.2f + 2 * G, log.DelayOf(p.Item1, p.Item2), 5));

        // Past its own second: the new boxes in its neighbours' places stand, nothing more is counted.
        f.host.StepSeconds(1.2f);
        Assert.Equal(4, counter.currentBroke);
        Assert.Equal(0, f.grid.GetQuantityTilesFree());
    }

    [Fact]
    public void Its_sticks_take_the_colours_in_the_order_one_shuffle_of_them_gives()
    {
        var random = ScriptedRandom.Lowest();
        using var f = new BoardFixture("goals: purple 50\nrounds: 3\nboard:\n  D", random: random);
        f.host.Step();
        var dynamite = (BoxDynamite)f.BoxAt(0, 0)!;
        var mats = dynamite.mats;
        // Four colours, all draws 0: swaps (0,3), (0,2), (0,1) give [m1, m2, m3, m0]; three sticks.
        Assert.Equal(new[] { mats[1], mats[2], mats[3] }, dynamite.meshesDynamite.Select(m => m.materials[1]));
        Assert.Contains((0, 4), random.intDraws);
    }
}
