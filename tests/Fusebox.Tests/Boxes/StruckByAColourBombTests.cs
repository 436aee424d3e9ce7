using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Boxes;

/// <summary>
/// A colour bomb dropped on a special box sets it off, and the special box strikes with its own
/// strike, which breaks every colour, never with the bomb's colour. Seen as a player sees it: which
/// boxes break.
/// </summary>
public class StruckByAColourBombTests
{
    /// <summary>
    /// The board's rows are tiles, left to right its lines. A single rigged bomb of <paramref name="bomb"/>
    /// is dealt each round; the goal is never met, so the level runs on.
    /// </summary>
    private static BoardFixture Level(string bomb, params string[] rows) =>
        new("goals: all 50\nrounds: 5\nrigged bombs: " + bomb + "\nboard:\n" + string.Join("\n", rows.Select(r => "  " + r)));

    /// <summary>
    /// Holds the fuse of the special box at (line, tile): a dynamite or fire box goes off by itself
    /// within its first second, before any bomb's fuse could burn down on it, so without this no
    /// bomb ever reaches one standing.
    /// </summary>
    private static Box Held(BoardFixture f, int line, int tile)
    {
        f.host.Step();
        var box = f.BoxAt(line, tile)!;
        f.engine.Tweens.Cancel(box.gameObject);
        return box;
    }

    /// <summary>Drops the dealt bomb on (line, tile) with the finger and lets everything it sets off play out.</summary>
    private static IEnumerable<(int, int)> DropAndWatch(BoardFixture f, Box target, int line, int tile)
    {
        var bomb = f.WaitForRound(1)[0];
        var log = new BombPlay.BreakLog(f);
        f.DragOnto(bomb, line, tile);
        Assert.True(bomb.placed, "the bomb did not sit on the special box");
        Assert.Same(target, bomb.currentBox);
        f.host.RunUntil(() => !target.alive, 60 * 4, "the bomb's blast");
        f.host.StepSeconds(1f);
        return log.Broken.OrderBy(p => p).ToList();
    }

    // The dynamite in the middle; each neighbour has a colour of its own, two of them a partner of
    // that colour beyond, and the purple corners touch nothing purple.
    private static readonly string[] Around = ["b b p", "r D y", "p g y"];

    public static TheoryData<string> Colours => new() { "red", "blue", "green", "yellow" };

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_dynamite_box_set_off_by_a_colour_bomb_breaks_all_four_neighbours_and_their_groups(string colour)
    {
        using var f = Level(colour, Around);
        var dynamite = Held(f, 1, 1);

        var broken = DropAndWatch(f, dynamite, 1, 1);

        // Its own strike takes every neighbour, whatever the colour, and each chains on through its own.
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 0), (1, 1), (1, 2), (2, 1), (2, 2) }, broken);
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_lines_box_hit_by_a_colour_bomb_sweeps_its_whole_row_whatever_the_colours(string colour)
    {
        // No fuse here: the finger drops the dealt bomb on the lines box as in play.
        using var f = Level(colour, "g b H r y", "p p p p p");
        f.host.Step();
        var lines = f.BoxAt(2, 0)!;

        var broken = DropAndWatch(f, lines, 2, 0);

        // The row, chain off: nothing of the row below.
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0) }, broken);
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_fire_box_set_off_by_a_colour_bomb_breaks_every_box_its_trails_land_on(string colour)
    {
        using var f = Level(colour, "F b", "g y");
        var fire = Held(f, 0, 0);

        var broken = DropAndWatch(f, fire, 0, 0);

        // Three other boxes, fewer than its six trails: all three, none of them the bomb's colour.
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 0), (1, 1) }, broken);
    }
}
