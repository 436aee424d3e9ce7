using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Boxes;

public class IceBoxTests
{
    private static readonly float G = GameManager.GAME_DELAY_BOMB_EXPLODE;

    // An iced red box (line 1, tile 0) beside a blue pair; full, so nothing falls.
    private const string Iced = """
        goals: Ice 5, all 5
        rounds: 3
        board:
          b R y
          b g y
        """;

    private static BarrelUI Counter(BoardFixture f, TypeBarrel kind) => f.panel.barrelsUI.Single(c => c.typeBarrel == kind);

    public static TheoryData<string, Action<BoardFixture>> FirstStrikes => new()
    {
        // A blue chain reaching it from its blue neighbour.
        { "blue chain", f => f.BoxAt(0, 0)!.DestroyBox(TypeColor.blue, 0.2f - G, true) },
        // A line bomb's strike of a colour the box refuses: chain off.
        { "green strike", f => f.grid.TryDestroyTile(1, 0, TypeColor.green, 0.2f - G, false) },
        { "rainbow strike", f => f.grid.TryDestroyTile(1, 0, TypeColor.rainbow, 0.2f - G, true) },
        // Its own colour hitting it directly, as a red colour bomb does.
        { "red bomb", f => f.BoxAt(1, 0)!.DestroyBox(TypeColor.red, 0.2f, true) },
    };

    [Theory]
    [MemberData(nameof(FirstStrikes))]
    public void The_first_strike_of_any_colour_only_breaks_the_ice_and_counts_once_when_it_pops(string _, Action<BoardFixture> strike)
    {
        using var f = new BoardFixture(Iced);
        f.host.Step(2);
        var ice = (BoxIce)f.BoxAt(1, 0)!;
        Assert.Equal(BoxIce.ICED_TAG, ice.gameObject.tag);
        double start = f.host.Time;

        strike(f);
        // At once: it takes a bomb, and nothing is counted yet.
        Assert.Equal("box", ice.gameObject.tag);
        Assert.True(ice.isBlocked);
        Assert.Equal(0, Counter(f, TypeBarrel.Ice).currentBroke);
        // The blue boxes a chain broke count as any colour; the ice does not.
        int anyColour = Counter(f, TypeBarrel.all).currentBroke;
        // A second strike while the ice breaks is ignored: one blast cannot break the ice and the box.
        f.grid.TryDestroyTile(1, 0, TypeColor.red, 0f, true);

        f.host.RunUntil(() => !ice.isBlocked, 60, "the ice to pop");
        Assert.InRange(f.host.Time - start, 0.2 + G - 1e-4, 0.2 + G + 1.0 / 60 + 1e-4);
        Assert.Equal(1, Counter(f, TypeBarrel.Ice).currentBroke);
        Assert.Equal(anyColour, Counter(f, TypeBarrel.all).currentBroke);
        Assert.Equal(TypeBarrel.all, ice.typeBarrel);
        Assert.Equal(1, ice.ps_ice!.playCount);
        f.host.StepSeconds(0.1f);
        Assert.False(ice.ice!.ActiveSelf);
        Assert.True(ice.alive);
        Assert.Same(ice, f.BoxAt(1, 0));
        // The chain stopped at the ice: its other neighbours stand.
        Assert.NotNull(f.BoxAt(2, 0));
        Assert.NotNull(f.BoxAt(1, 1));
    }

    [Theory]
    // A colour it refuses, hit directly as a blue colour bomb does: it stays and takes a new bomb.
    [InlineData(TypeColor.blue, false)]
    [InlineData(TypeColor.green, false)]
    // Its own colour or rainbow: broken, and counted as a box of any colour.
    [InlineData(TypeColor.red, true)]
    [InlineData(TypeColor.rainbow, true)]
    public void A_bare_ice_box_struck_again_breaks_only_for_a_colour_it_accepts(TypeColor second, bool breaks)
    {
        using var f = new BoardFixture(Iced);
        f.host.Step(2);
        var ice = (BoxIce)f.BoxAt(1, 0)!;
        f.grid.TryDestroyTile(1, 0, TypeColor.blue, 0f, true);
        f.host.RunUntil(() => !ice.isBlocked, 60, "the ice to pop");
        ice.hasBomb = true;

        ice.DestroyBox(second, 0f, true);

        Assert.False(ice.hasBomb);
        Assert.Equal(!breaks, ice.alive);
        Assert.Equal(!breaks, !f.Tile(1, 0).IsFree());
        Assert.Equal(breaks ? 1 : 0, Counter(f, TypeBarrel.all).currentBroke);
        Assert.Equal(1, Counter(f, TypeBarrel.Ice).currentBroke);
        // A bare red box passes red on: its yellow and green neighbours stay either way.
        Assert.NotNull(f.BoxAt(2, 0));
        Assert.NotNull(f.BoxAt(1, 1));
    }

    [Fact]
    public void A_dragged_bomb_is_refused_by_an_iced_box_and_seats_once_the_ice_is_gone()
    {
        // Red is the most common colour, so the first round holds a red bomb; the iced box is red too.
        using var f = new BoardFixture("""
            goals: Ice 5
            rounds: 3
            board:
              r R r
              r b r
              g b g
            """);
        var bombs = f.WaitForRound();
        var ice = (BoxIce)f.BoxAt(1, 0)!;

        f.DragOnto(bombs[0], 1, 0);
        Assert.False(bombs[0].placed);
        Assert.False(ice.hasBomb);

        f.grid.TryDestroyTile(1, 0, TypeColor.rainbow, 0f, false);
        f.host.StepSeconds(0.1f);
        f.DragOnto(bombs[0], 1, 0);
        Assert.True(bombs[0].placed);
        Assert.True(ice.hasBomb);
    }
}
