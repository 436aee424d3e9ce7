using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Board;

public class RefillTests
{
    [Fact]
    public void Scene_start_fills_every_open_tile_from_the_next_frame_with_no_special_box()
    {
        using var f = new BoardFixture("""
            goals: red 30
            rounds: 3
            board:
              . . . . . .
              . . . . . .
              . . . . . .
              . . . . $ .
              . . . . . .
              . . . . . .
              - . . . . -
            """);
        Assert.Equal(40, f.grid.GetQuantityTilesFree());
        f.host.Step();
        // Frame 1 attaches nothing (no authored boxes) and the walk has not begun.
        Assert.Equal(40, f.grid.GetQuantityTilesFree());
        f.host.RunUntil(() => f.grid.GetQuantityTilesFree() == 1, 600, "the first refill pass to fill the board");
        // At least one frame per box created.
        Assert.True(f.engine.Time.frameCount >= 39);
        Assert.Equal(1, f.grid.GetQuantityTilesFree());
        Assert.True(f.Tile(4, 3).IsFree());
        Assert.DoesNotContain(f.grid.GetAllTilesWithBox(), t => t.boxOnTop!.typeBarrel > TypeBarrel.purple);
        Assert.Equal(0, f.grid.GetPointsRanking());
    }

    [Fact]
    public void A_box_above_a_blocked_tile_falls_past_it()
    {
        using var f = new BoardFixture("""
            goals: red 30
            rounds: 3
            board:
              g b
              $ b
              . b
            """);
        f.host.Step();
        var green = f.BoxAt(0, 0)!;
        f.Settle();
        Assert.Same(green, f.BoxAt(0, 2));
        Assert.True(f.Tile(0, 1).IsFree());
        Assert.NotNull(f.BoxAt(0, 0));
        Assert.NotSame(green, f.BoxAt(0, 0));
    }

    [Fact]
    public void Tiles_below_a_stone_stay_empty_while_it_stands()
    {
        using var f = new BoardFixture("""
            goals: red 30
            rounds: 3
            board:
              b g
              y g
              r g
              r g
              r g
            """);
        f.Settle();
        var stone = f.BoxAt(0, 1)!;
        stone.typeBarrel = TypeBarrel.Stone;
        f.BoxAt(0, 2)!.DestroyBox(TypeColor.red, 0, true);
        f.grid.RecalculateOrganization(true);
        f.Settle();
        Assert.Same(stone, f.BoxAt(0, 1));
        Assert.All(new[] { 2, 3, 4 }, t => Assert.True(f.Tile(0, t).IsFree()));
        Assert.NotNull(f.BoxAt(0, 0));
        Assert.Same(stone.tile, f.Tile(0, 1));
    }

    private const string Stripes = """
        goals: red 30
        rounds: 3
        board:
          r b g
          r b g
          r b g
        """;

    [Theory]
    // s, the new box (numbered from 0 over the pass) that becomes special; line 0 is filled bottom up.
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    // s = 3 names a fourth new box, which this pass never creates: no special box.
    [InlineData(3, -1)]
    public void A_combo_places_exactly_one_special_box_at_its_number(int s, int specialTile)
    {
        var random = new ScriptedRandom((min, max) => (min, max) == (1, 5) ? s : min);
        using var f = new BoardFixture(Stripes, random: random);
        f.Settle();
        f.BoxAt(0, 0)!.DestroyBox(TypeColor.red, 0, true);
        f.panel.currentComboQuantity = 7;
        f.grid.RecalculateOrganization(false);
        f.Settle();

        var specials = f.grid.GetAllTilesWithBox().Where(t => t.boxOnTop!.typeBarrel > TypeBarrel.purple).ToList();
        if (specialTile < 0)
        {
            Assert.Empty(specials);
            return;
        }
        var tile = Assert.Single(specials);
        Assert.Equal((0, specialTile), (tile.tileLine!.index, tile.index));
        Assert.Equal(TypeBarrel.lineHoriz, tile.boxOnTop!.typeBarrel);
        Assert.True(f.grid.havePlacedSpecial);
    }

    [Theory]
    [InlineData(7, TypeBarrel.lineHoriz)]
    [InlineData(11, TypeBarrel.lineHoriz)]
    [InlineData(12, TypeBarrel.Dynamite)]
    [InlineData(17, TypeBarrel.Dynamite)]
    [InlineData(18, TypeBarrel.Fire)]
    [InlineData(40, TypeBarrel.Fire)]
    public void The_combo_size_picks_the_special_box(int combo, TypeBarrel kind)
    {
        var random = new ScriptedRandom((min, max) => (min, max) == (1, 5) ? 1 : min);
        using var f = new BoardFixture(Stripes, random: random);
        f.Settle();
        f.BoxAt(0, 0)!.DestroyBox(TypeColor.red, 0, true);
        f.panel.currentComboQuantity = combo;
        f.grid.RecalculateOrganization(false);
        // Read as it lands: a dynamite or fire box goes off within a second.
        f.host.RunUntil(() => !f.Tile(0, 1).IsFree(), 120, "the special box");
        Assert.Equal(kind, f.BoxAt(0, 1)!.typeBarrel);
    }

    [Fact]
    public void A_combo_below_the_threshold_places_none()
    {
        using var f = new BoardFixture(Stripes);
        f.Settle();
        f.BoxAt(0, 0)!.DestroyBox(TypeColor.red, 0, true);
        f.panel.currentComboQuantity = 5;
        f.grid.RecalculateOrganization(false);
        f.Settle();
        Assert.DoesNotContain(f.grid.GetAllTilesWithBox(), t => t.boxOnTop!.typeBarrel > TypeBarrel.purple);
    }

    [Fact]
    public void Rigged_boxes_come_in_order_and_none_after_them()
    {
        using var f = new BoardFixture(Stripes.Replace("board:", "rigged boxes: g y p\nboard:"));
        f.Settle();
        f.BoxAt(0, 0)!.DestroyBox(TypeColor.red, 0, true);
        f.grid.RecalculateOrganization(true);
        f.Settle();
        // Line 0 fills bottom up with the scripted boxes.
        Assert.Equal(new[] { "p", "y", "g" }, new[] { 0, 1, 2 }.Select(t => BoardFixture.Letter(f.BoxAt(0, t)!)));
        Assert.Equal(3, f.grid.currentBarrelsRiggedPlaced);

        f.BoxAt(1, 0)!.DestroyBox(TypeColor.blue, 0, true);
        f.grid.RecalculateOrganization(true);
        f.Settle();
        Assert.All(new[] { 0, 1, 2 }, t => Assert.True(f.Tile(1, t).IsFree()));
        Assert.Equal(3, f.grid.currentBarrelsRiggedPlaced);
    }

    [Fact]
    public void A_pass_scores_the_breaks_and_a_combo_of_ten_or_more()
    {
        using var f = new BoardFixture(Stripes);
        f.Settle();
        f.BoxAt(0, 0)!.DestroyBox(TypeColor.red, 0, true);
        f.panel.currentComboQuantity = 12;
        f.grid.RecalculateOrganization(false);
        Assert.Equal(3 + 12, f.grid.GetPointsRanking());
        f.grid.AddPointsRanking(9, true);
        f.grid.AddPointsRanking(9, false);
        Assert.Equal(24, f.grid.GetPointsRanking());
    }

    [Fact]
    public void A_combo_that_a_second_pass_sees_again_scores_only_what_it_grew_by()
    {
        using var f = new BoardFixture(Stripes);
        f.Settle();
        // A blast of twelve breaks, then the dynamite it set off breaks three more within the combo.
        for (int i = 0; i < 12; i++)
            f.panel.DestroyedBoxOfType(TypeBarrel.blue);
        f.grid.RecalculateOrganization(false);
        Assert.Equal(12 + 12, f.grid.GetPointsRanking());
        for (int i = 0; i < 3; i++)
            f.panel.DestroyedBoxOfType(TypeBarrel.blue);
        f.grid.RecalculateOrganization(false);
        Assert.Equal(15 + 15, f.grid.GetPointsRanking());

        // The combo ends; the next one of ten scores in full.
        f.Settle(1f);
        for (int i = 0; i < 10; i++)
            f.panel.DestroyedBoxOfType(TypeBarrel.blue);
        f.grid.RecalculateOrganization(false);
        Assert.Equal(30 + 10 + 10, f.grid.GetPointsRanking());
    }

    [Fact]
    public void A_second_pass_inside_a_running_combo_reads_the_whole_combo_and_places_a_special_box_of_its_own()
    {
        var random = new ScriptedRandom((min, max) => (min, max) == (1, 5) ? 1 : min);
        using var f = new BoardFixture(Stripes, random: random);
        f.Settle();
        // Line 0's three reds break as a chain, in a combo of eight.
        f.BoxAt(0, 0)!.DestroyBox(TypeColor.red, 0, true);
        f.panel.currentComboQuantity = 8;
        f.grid.RecalculateOrganization(false);
        f.host.Step(12);
        // Line 2's three greens in the same combo, as a dynamite box's blast would bring: 11 in all.
        f.BoxAt(2, 0)!.DestroyBox(TypeColor.green, 0, true);
        Assert.Equal(11, f.panel.GetComboQuantity());
        f.grid.RecalculateOrganization(false);
        f.Settle();
        // Each pass placed the special box of the combo it read, as its second new box: one in line 0, one in line 2.
        var specials = f.grid.GetAllTilesWithBox().Where(t => t.boxOnTop!.typeBarrel > TypeBarrel.purple).Select(t => (t.tileLine!.index, t.index)).Order();
        Assert.Equal([(0, 1), (2, 1)], specials);
    }

    [Fact]
    public void A_running_combo_places_at_most_two_special_boxes_however_long_its_fire_boxes_keep_it_going()
    {
        var random = new ScriptedRandom((min, max) => (min, max) == (1, 5) ? 1 : min);
        // Long same-coloured lines: each trail of a fire box breaks a whole line, and the combo runs on.
        using var f = new BoardFixture(BoardFixture.Striped, random: random);
        f.Settle();
        var specials = new Dictionary<Box, int>();
        f.host.afterFrame = () =>
        {
            foreach (var t in TileManager.instance?.GetAllTilesWithBox() ?? [])
                if (t.boxOnTop is { typeBarrel: > TypeBarrel.purple } special && !specials.ContainsKey(special))
                    specials[special] = PanelInfo.instance!.GetComboNumber();
        };
        f.BoxAt(0, 0)!.DestroyBox(TypeColor.red, 0, true);
        f.panel.currentComboQuantity = 18;
        f.grid.RecalculateOrganization(false);
        f.Settle(30f);

        Assert.Contains(specials.Keys, b => b.typeBarrel == TypeBarrel.Fire);
        var most = specials.GroupBy(p => p.Value).MaxBy(g => g.Count())!;
        Assert.True(most.Count() <= 2,
            $"combo {most.Key} placed {most.Count()} special boxes: {string.Join(", ", most.Select(p => p.Key.typeBarrel))}");
    }

    /// <summary>Two red groups of five in the bottom corners, nothing else red, and red bombs on the tray.</summary>
    private static string TwoRedCorners(int seed) => $"""
        goals: green 60
        rounds: 3
        rigged bombs: red red red
        seed: {seed}
        board:
          b y g b y g
          y g b y g b
          b y g b y g
          r y g b y r
          r g b y g r
          r y g b y r
          r r b y r r
        """;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Two_colour_bombs_dropped_close_together_make_one_combo_of_ten_that_places_a_lines_box_and_scores_once(int seed)
    {
        using var f = new BoardFixture(TwoRedCorners(seed));
        var tray = f.WaitForRound();
        int points = f.grid.GetPointsRanking();
        var placed = new List<TypeBarrel>();
        void Landed(Box box) => placed.Add(box.typeBarrel);
        var watched = new HashSet<Box>(f.grid.GetAllTilesWithBox().Select(t => t.boxOnTop!));
        f.host.afterFrame = () =>
        {
            foreach (var t in TileManager.instance?.GetAllTilesWithBox() ?? [])
                if (watched.Add(t.boxOnTop!))
                    Landed(t.boxOnTop!);
        };
        int combos = f.panel.GetComboNumber();

        // One drop onto each corner, the second as soon as the finger is free: a drag of ten frames, 0.17 s.
        // The first blast's pass walks the board from the left line by then, so the left corner's new
        // boxes are the second pass's.
        f.DragOnto(tray[0], 5, 6);
        f.DragOnto(tray[1], 0, 6);
        int most = 0;
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            f.host.Step();
            most = Math.Max(most, f.panel.GetComboQuantity());
        }

        Assert.Equal(10, most);
        Assert.Equal(combos + 1, f.panel.GetComboNumber());
        Assert.Contains(placed, k => k is TypeBarrel.lineHoriz or TypeBarrel.lineVert);
        Assert.DoesNotContain(placed, k => k is TypeBarrel.Dynamite or TypeBarrel.Fire);
        // Ten breaks, and the combo of ten counted once, not once a pass.
        Assert.Equal(points + 10 + 10, f.grid.GetPointsRanking());
    }

    [Fact]
    public void The_walk_waits_three_hundredths_per_box_broken_before_it_starts()
    {
        using var f = new BoardFixture(Stripes);
        f.Settle();
        f.BoxAt(0, 0)!.DestroyBox(TypeColor.red, 0, true);
        float start = f.host.Time;
        f.grid.RecalculateOrganization(false);
        f.host.RunUntil(() => !f.Tile(0, 2).IsFree(), 120, "the first new box");
        // 3 breaks: 0.09 s, then the first creation.
        Assert.InRange(f.host.Time - start, 0.09f - 1e-4f, 0.09f + 2f / 60);
    }
}

public class RefillDrawTests
{
    [Fact]
    public void A_line_without_tiles_still_draws_its_starting_kind()
    {
        var random = ScriptedRandom.Lowest();
        using var f = new BoardFixture("""
            goals: red 5
            rounds: 3
            board:
              . - .
            """, random: random);
        f.Settle(1f);
        // The level's one draw and the capture key's number at scene start, then the pass: the special
        // number, and per line its starting kind followed by one draw per new box (the goal rule wins
        // at 0). The middle line has no tiles.
        Assert.Equal(
            new[] { (0, 100), (0, ScreenShot.INDEX_LIMIT), (1, 5), (0, 5), (0, 100), (0, 5), (0, 5), (0, 100) },
            random.intDraws);
    }

    [Theory]
    // Draws after the level's and the capture key's: the special number, then per line its starting kind; for the one new box
    // r1 (goal rule, at most 15 with no bombs used), r2 (neighbour rule, at most 25, left line first),
    // r3 (repeat rule, at most 32), then a plain kind. The open line's starting kind is 4 (purple).
    [InlineData("r . b", 1, new[] { 1, 0, 4, 15 }, "g")]
    [InlineData("r . b", 1, new[] { 1, 0, 4, 16, 25 }, "r")]
    // No line on the left: the right one.
    [InlineData(". b r", 0, new[] { 1, 4, 16, 25 }, "b")]
    [InlineData("r . b", 1, new[] { 1, 0, 4, 16, 26, 32 }, "p")]
    [InlineData("r . b", 1, new[] { 1, 0, 4, 16, 26, 33, 3 }, "y")]
    // A neighbour of a special kind gives a kind above 4: the pass draws a plain colour instead.
    [InlineData("H . b", 1, new[] { 1, 0, 4, 16, 0, 1 }, "b")]
    [InlineData("S . b", 1, new[] { 1, 0, 4, 16, 0, 1 }, "b")]
    public void A_new_box_kind_follows_the_goal_the_neighbours_the_last_kind_then_chance(string row, int line, int[] draws, string letter)
    {
        var random = ScriptedRandom.Queue([0, 0, .. draws]);
        using var f = new BoardFixture($"goals: green 5\nrounds: 3\nboard:\n  {row}", random: random);
        f.Settle(1f);
        Assert.Equal(letter, BoardFixture.Letter(f.BoxAt(line, 0)!));
    }
}
