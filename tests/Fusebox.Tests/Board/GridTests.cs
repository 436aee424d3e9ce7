/*
 * Checks the grid's tile lookup, screen placement, free-tile counts, strikes, locked tiles and the
 * landing of boxes. The tests read a board either after a step or two, when the authored boxes are
 * attached but the refill is still under way, or after Settle, when the open tiles are filled. The
 * locked-tile tests share one stored key: a purchase writes it and scene start looks for it, so
 * both must build it alike. The fixture reaches the grid through a static instance, so a board is
 * disposed before the next one is built.
 */
using Fusebox.Platform;

namespace Fusebox.Tests.Board;

public class GridTests
{
    private const string Full6x7 = """
        goals: red 5
        rounds: 3
        board:
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          - . . . . .
        """;

    [Theory]
    [InlineData(-1, 0, false)]
    [InlineData(6, 0, false)]
    [InlineData(0, 7, false)]
    [InlineData(0, -1, false)]
    [InlineData(5, 6, true)]
    [InlineData(0, 0, true)]
    // Line 0 ends after tile 5: tile 6 is a missing number.
    [InlineData(0, 6, false)]
    [InlineData(0, 5, true)]
    public void Queries_find_tiles_by_their_numbers_and_none_past_the_edges(int line, int tile, bool found)
    {
        using var f = new BoardFixture(Full6x7);
        var t = f.grid.TryGetTile(line, tile);
        Assert.Equal(found, t != null);
        if (t != null)
        {
            Assert.Equal(tile, t.index);
            Assert.Equal(line, t.tileLine!.index);
        }
        // A strike where no tile is does nothing and does not throw.
        f.grid.TryDestroyTile(line, tile, TypeColor.rainbow, 0, true);
    }

    [Fact]
    public void Line_zero_is_on_the_players_left_and_tile_zero_at_the_top()
    {
        using var f = new BoardFixture(Full6x7);
        var left = f.host.WorldToScreen(f.Tile(0, 3).Position);
        var right = f.host.WorldToScreen(f.Tile(5, 3).Position);
        var top = f.host.WorldToScreen(f.Tile(2, 0).Position);
        var bottom = f.host.WorldToScreen(f.Tile(2, 6).Position);
        Assert.True(left.X < right.X, $"line 0 at x {left.X}, line 5 at x {right.X}");
        // Screen y grows upwards here, so the tile nearer the top has the larger y.
        Assert.True(top.Y > bottom.Y, $"tile 0 at y {top.Y}, tile 6 at y {bottom.Y}");
        Assert.InRange(left.X, 0, 1080);
        Assert.InRange(right.X, 0, 1080);
    }

    [Fact]
    public void Free_counts_and_lists_follow_the_boxes_and_count_empty_blocked_tiles()
    {
        using var f = new BoardFixture("""
            goals: red 5
            rounds: 3
            board:
              r $ .
              b . g
            """);
        // Before any frame: only the authored boxes, not yet attached.
        Assert.Equal(6, f.grid.GetQuantityTilesFree());
        Assert.Empty(f.grid.GetAllTilesWithBox());
        f.host.Step();
        // The three free tiles are the blocked one at (1, 0) and the open ones at (1, 1) and (2,
        // 0). The list below runs line by line, and by tile number within a line.
        Assert.Equal(3, f.grid.GetQuantityTilesFree());
        Assert.Equal(new[] { (0, 0), (0, 1), (2, 1) }, f.grid.GetAllTilesWithBox().Select(t => (t.tileLine!.index, t.index)));
        f.Settle();
        // The blocked tile stays empty and free.
        Assert.Equal(1, f.grid.GetQuantityTilesFree());
        Assert.True(f.Tile(1, 0).IsFree());
        var shuffled = f.grid.GetAllTilesWithBoxRandomized();
        // Sorting both lists the same way cancels the shuffle, so equality means that no tile was
        // lost or doubled.
        Assert.Equal(f.grid.GetAllTilesWithBox().OrderBy(t => t.GetHashCode()), shuffled.OrderBy(t => t.GetHashCode()));
    }

    /// <summary>
    /// The grid tests the colour before it touches the box. DestroyBox called directly with a
    /// refused colour still breaks that one box, so the refusal belongs to TryDestroyTile.
    /// </summary>
    [Fact]
    public void A_strike_of_a_refused_colour_changes_nothing()
    {
        using var f = new BoardFixture("goals: red 5\nrounds: 3\nboard:\n  r r");
        f.host.Step();
        f.grid.TryDestroyTile(0, 0, TypeColor.blue, 0, true);
        Assert.False(f.Tile(0, 0).IsFree());
        Assert.True(f.BoxAt(0, 0)!.alive);
    }

    [Theory]
    [InlineData(12, 2, 5, "12-unlocked:25")]
    [InlineData(1, 0, 0, "1-unlocked:00")]
    [InlineData(105, 5, 6, "105-unlocked:56")]
    public void The_unlocked_tile_key_joins_level_line_and_tile_without_a_separator(int level, int line, int tile, string key) =>
        Assert.Equal(key, SavedProgress.UnlockedTileKey(level, line, tile));

    [Fact]
    public void Unlocked_tile_keys_of_one_level_are_all_distinct()
    {
        var keys = new HashSet<string>();
        for (int l = 0; l < 6; l++)
            for (int t = 0; t < 7; t++)
                Assert.True(keys.Add(SavedProgress.UnlockedTileKey(3, l, t)));
    }

    private const string Locked = """
        goals: red 5
        rounds: 3
        prices: 1,1=200
        board:
          . . .
          . $ .
          . . .
        """;

    [Theory]
    // Present with any value, even 0: bought. Another displayed level's key does not count.
    [InlineData("12-unlocked:11", 0, false)]
    [InlineData("12-unlocked:11", 1, false)]
    [InlineData("11-unlocked:11", 1, true)]
    public void A_tile_opens_at_scene_start_when_its_key_is_present(string key, int value, bool blocked)
    {
        // The two stored level numbers differ on purpose: the tile opens for a key that starts
        // with 12, so the key follows levelFake and not level.
        using var f = new BoardFixture(Locked, new Dictionary<string, int> { ["level"] = 3, ["levelFake"] = 12, ["optionSound"] = 1, [key] = value });
        f.Settle();
        var tile = f.Tile(1, 1);
        Assert.Equal(blocked, tile.isBlocked);
        Assert.Equal(blocked, tile.parentBlocked!.ActiveSelf);
        // An opened tile has been filled by the refill during Settle, so it is free only if it
        // stayed blocked.
        Assert.Equal(blocked, tile.IsFree());
        Assert.Equal("200", tile.priceBlockedText!.text);
    }

    [Theory]
    [InlineData(199, 199)]
    [InlineData(200, 0)]
    // Coins for two purchases: the second tap finds the tile open and charges nothing.
    [InlineData(450, 250)]
    public void Tapping_a_price_tag_buys_the_tile_once_stores_its_key_and_the_refill_fills_it(int coins, int left)
    {
        // An unchanged balance marks the case without a purchase: 199 coins do not cover the price
        // of 200.
        bool bought = left != coins;
        using var f = new BoardFixture(Locked, BoardFixture.PowerUpsUnlocked(new() { ["level"] = 3, ["levelFake"] = 12, ["optionSound"] = 1, ["coins"] = coins }));
        f.Settle();
        var tile = f.Tile(1, 1);
        // The position is read before the first tap because a purchase hides the tag; the second
        // tap then hits the same spot.
        var tag = tile.priceButton!.GetComponent<UiButton>()!.CanvasCenter;
        // The tag lies on the level's own canvas, under the screen panels' canvas.
        f.host.Tap(tag);
        f.host.Tap(tag);
        f.Settle();
        Assert.Equal(left, f.prefs.GetInt("coins"));
        Assert.Equal(bought, f.prefs.HasKey("12-unlocked:11"));
        Assert.Equal(!bought, tile.isBlocked);
        Assert.Equal(!bought, tile.parentBlocked!.ActiveSelf);
        Assert.Equal(!bought, tile.priceButton!.ActiveSelf);
        // The refill that the purchase starts puts a box on the opened tile.
        Assert.Equal(!bought, tile.IsFree());
    }

    [Fact]
    public void A_landing_box_slides_to_the_tile_and_tips_back_upright()
    {
        using var f = new BoardFixture("goals: red 5\nrounds: 3\nboard:\n  .\n  .");
        f.host.Step(2);
        var box = f.BoxAt(0, 1)!;
        // The box belongs to its tile from the start, and its local position is the distance still
        // to slide, reaching zero on landing.
        Assert.NotEqual(System.Numerics.Vector3.Zero, box.gameObject.LocalPosition);
        f.host.StepSeconds(0.36f);
        Assert.Equal(System.Numerics.Vector3.Zero, box.gameObject.LocalPosition);
        // At this moment the slide is over but the box is still tilted, by at most about 10
        // degrees.
        Assert.InRange(box.gameObject.LocalEulerAngles.X, 1f, 10.01f);
        f.Settle();
        // The dot product with the identity nears 1 as the tilt vanishes; this bound allows about
        // half a degree.
        Assert.True(System.Numerics.Quaternion.Dot(System.Numerics.Quaternion.Identity, box.gameObject.LocalRotation) > 0.99999f);
    }
}
