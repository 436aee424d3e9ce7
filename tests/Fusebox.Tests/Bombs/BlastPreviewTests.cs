/*
 * Checks BlastPreview against the game itself: the boxes outlined while a bomb hovers, and the
 * number shown on the goal cards. The first test deals each shipped level on a headless host,
 * drags a bomb by pointer input and compares the outlines with the boxes broken after release. The
 * other two use a small BoardFixture board to check the card texts and that letting go away from
 * the boxes clears them. The board and preview are reached through static instances, so a host
 * must be loaded before TileManager.instance or BlastPreview.instance is read.
 */
using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Bombs;

/// <summary>The live preview against the real blast, and its hands off the board.</summary>
public class BlastPreviewTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// One case per level found in the content folder, numbered from 1, so a level added there is
    /// tested without touching this class.
    /// </summary>
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        int count = GameScenes.ReadLevels(ContentDir).Count;
        for (int level = 1; level <= count; level++)
            data.Add(level);
        return data;
    }

    /// <summary>
    /// Builds a new host on each call and plays it up to the point where the tray can be used. The
    /// static instances read afterwards are expected to belong to this host.
    /// </summary>
    private static HeadlessHost FirstDeal(int level, out List<Bomb> tray)
    {
        var host = new HeadlessHost(GameScenes.Build(ContentDir), PlatformServices.ForTests());
        host.Load(level);
        // Level 1 opens with its goal intro over the board: a tap closes it once it can be closed.
        for (int frame = 0; LevelBotReady().Count == 0; frame++)
        {
            // The loop ends only when a bomb is ready, so this limit of 60 × 20 = 1200 passes
            // turns a deal that never comes into a failure instead of a hang.
            Assert.True(frame < 60 * 20, "the first deal did not happen within 20 s of game time");
            // An overlay that is up but gives no tap point cannot be closed yet, so the loop just
            // steps a frame and asks again.
            if (Play.LevelBot.OverlayUp(out var tap) && tap is Vector2 at)
                host.Tap(at);
            else
                host.Step();
        }
        // The rest of the round slides in behind the first.
        host.StepSeconds(0.6f);
        // Read again after the wait, because the loop stops at the first ready bomb and the others
        // may not have been in the list then.
        tray = LevelBotReady();
        return host;
    }

    private static List<Bomb> LevelBotReady() => Play.LevelBot.ReadyBombs();

    private static string Name(Tile t) => $"{t.tileLine!.index},{t.index}";

    /// <summary>
    /// Every bomb of the level's first deal dragged over every box: what the preview outlines while it
    /// hovers is what breaks when it is let go, box for box. Where a fire box is outlined its trails
    /// may take more, so there the outlined set need only be part of what breaks.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void What_the_preview_outlines_is_what_the_blast_breaks(int level)
    {
        FirstDeal(level, out var firstTray);
        // Places are kept as index pairs, not as Tile objects, because the inner loop looks them
        // up on a newly built board each time.
        var places = TileManager.instance!.GetAllTilesWithBox().Select(t => (t.tileLine!.index, t.index)).ToList();
        int bombs = firstTray.Count;
        var failures = new List<string>();
        for (int b = 0; b < bombs; b++)
        {
            foreach (var (line, tileIndex) in places)
            {
                // A blast changes the board, so each pair of bomb and box gets its own deal. Using
                // b as an index relies on this deal holding as many bombs as the first one.
                var host = FirstDeal(level, out var tray);
                var grid = TileManager.instance!;
                var tile = grid.TryGetTile(line, tileIndex)!;
                if (tile.GetBox() is not { alive: true, hasBomb: false } box || box.gameObject.tag != "box")
                    continue;
                var bomb = tray[b];
                // Taken before the blast and keyed by box: a box keeps its identity while it falls
                // or dies, so its starting tile can still be named afterwards.
                var standing = grid.GetAllTilesWithBox().ToDictionary(t => t.boxOnTop!, Name);
                Vector2 from = host.WorldToScreen(bomb.Position + new Vector3(0, BombTemplates.BombSize / 2, 0));
                Vector2 over = host.WorldToScreen(tile.Position + new Vector3(0, 2.5f, -0.5f));
                host.PointerDown(from);
                host.Step();
                host.PointerMove(over);
                host.Step(2);
                var preview = BlastPreview.instance!;
                if (preview.centre != tile)
                {
                    // A missing preview is noted and the loop goes on, so one run can report
                    // several bad pairs.
                    failures.Add($"bomb {b} over {line},{tileIndex}: no preview");
                    host.PointerUp(over);
                    continue;
                }
                // Copied to names while the bomb still hovers, because the preview's own list can
                // be emptied once the bomb is let go.
                var outlined = preview.broken.Select(Name).ToHashSet();
                bool unknown = preview.reachUnknown;
                host.PointerUp(over);
                host.Step();
                Assert.True(bomb.placed, $"bomb {b} did not sit on {line},{tileIndex}");
                host.StepSeconds(bomb.timeMecha + 0.5f);
                var broke = standing.Where(kv => !kv.Key.alive).Select(kv => kv.Value).ToHashSet();
                // With outlines 0,0 and 0,1 and broken boxes 0,0, 0,1 and 1,2, the pair passes
                // only if reachUnknown was set. An outlined box that survives fails in both cases.
                bool same = unknown ? outlined.IsSubsetOf(broke) : outlined.SetEquals(broke);
                if (!same)
                    failures.Add($"{BombPlay.Describe(bomb)} on {line},{tileIndex}: outlined [{string.Join(" ", outlined.Order())}], broke [{string.Join(" ", broke.Order())}]");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // A red group of five and a blue pair; the red goal has only three left to go.
    private const string Groups = """
        goals: red 3, blue 10
        rounds: 5
        board:
          r r b
          r g b
          r r g
        """;

    /// <summary>
    /// Gives null when the card's label is hidden, so a null result means that no number is shown.
    /// Single throws unless exactly one card has this kind.
    /// </summary>
    private static string? CardText(BoardFixture f, TypeBarrel kind)
    {
        var card = f.panel.GetBarrelsUI().Single(c => c.GetTypeBarrel() == kind);
        var label = card.gameObject.FindChild(BlastPreview.CardLabel)!;
        return label.ActiveSelf ? label.GetComponentInChildren<UiText>()!.text : null;
    }

    [Fact]
    public void The_goal_cards_show_what_the_hovered_blast_takes_off_them_never_past_the_goal_and_clear_when_let_go()
    {
        using var f = new BoardFixture(Groups);
        var bombs = f.WaitForRound();
        var red = bombs.First(b => b.typeColor == TypeColor.red);
        f.host.PointerDown(f.FingerOn(red));
        f.host.Step();
        f.host.PointerMove(f.FingerOver(0, 0));
        f.host.Step(2);
        // The hovered blast breaks five red boxes but the goal needs only three more, so the card
        // stops at 3. The sign is an en dash, not a hyphen.
        Assert.Equal("\u20133", CardText(f, TypeBarrel.red));
        Assert.Null(CardText(f, TypeBarrel.blue));
        Assert.Equal(5, BlastPreview.instance!.broken.Count);

        // A red bomb on a blue box breaks that box alone.
        f.host.PointerMove(f.FingerOver(2, 0));
        f.host.Step(2);
        Assert.Equal("\u20131", CardText(f, TypeBarrel.blue));
        Assert.Null(CardText(f, TypeBarrel.red));

        // The rail is off the board, so letting go there must seat nothing and leave no outline or
        // number behind.
        f.host.PointerMove(f.host.WorldToScreen(f.Creator().parentRail!.Position));
        f.host.Step(2);
        f.host.PointerUp();
        f.host.Step();
        Assert.Null(CardText(f, TypeBarrel.blue));
        Assert.Empty(BlastPreview.instance!.broken);
        Assert.False(red.placed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_power_up_dragged_over_a_box_shows_the_forecast_of_its_own_blast_and_clears_when_let_go_away(int index)
    {
        var stored = BoardFixture.PowerUpsUnlocked(new() { ["level"] = 3, ["levelFake"] = 12, ["optionSound"] = 1 });
        foreach (var key in PanelPowerUps.StockKeys)
            stored[key] = 1;
        using var f = new BoardFixture(Groups, stored);
        f.WaitForRound();
        // The bar slides in under the board.
        f.host.StepSeconds(3.4f);
        var button = PanelPowerUps.instance!.powerUps[index];
        var from = button.gameObject.GetComponent<UiElement>()!.CanvasCenter;
        f.host.PointerDown(from);
        f.host.Step();
        // Read only after the press and a step, when the button is expected to hold the bomb being
        // dragged.
        var bomb = button.bomb!;
        var over = f.FingerOver(1, 1);
        for (int k = 1; k <= 8; k++)
        {
            // Moves an eighth of the way per frame, from 0.125 to 1, so the game sees a drag and
            // not one jump.
            f.host.PointerMove(Vector2.Lerp(from, over, k / 8f));
            f.host.Step();
        }
        f.host.Step();

        var preview = BlastPreview.instance!;
        Assert.Same(bomb, preview.bomb);
        Assert.Same(f.Tile(1, 1), preview.centre);
        // The expected values come from a forecast run on the same grid, bomb and tile, so this
        // test checks what is displayed and not the forecast against a real blast.
        var expected = new Play.BlastForecast(f.grid).Bomb(bomb, f.Tile(1, 1));
        Assert.Equal(expected.broken.OrderBy(Name), preview.broken.OrderBy(Name));
        Assert.NotEmpty(preview.broken);
        // Outlines are the active children with a LineRenderer: one for each broken box and one
        // more for each broken ice.
        int outlined = preview.gameObject.Children.Count(c => c.ActiveSelf && c.GetComponent<LineRenderer>() != null);
        Assert.Equal(expected.broken.Count + expected.iceBroken.Count, outlined);
        foreach (var kind in new[] { TypeBarrel.red, TypeBarrel.blue })
        {
            // Capped by what the goal has left: five red reports show as 3, and no reports mean a
            // hidden label.
            int count = Math.Min(expected.reports.Count(r => r == kind), kind == TypeBarrel.red ? 3 : 10);
            Assert.Equal(count > 0 ? BlastPreview.CardText(count, false) : null, CardText(f, kind));
        }

        f.host.PointerMove(new Vector2(60, 330));
        f.host.Step(2);
        f.host.PointerUp();
        f.host.Step();
        Assert.Null(preview.bomb);
        Assert.Null(CardText(f, TypeBarrel.red));
        Assert.Null(CardText(f, TypeBarrel.blue));
    }
}
