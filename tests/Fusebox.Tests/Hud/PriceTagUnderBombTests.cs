using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Hud;

/// <summary>
/// A bomb taken across a priced tile: the interface is drawn over the board, so the tag under the bomb must give
/// way for the bomb to show on top of it, and come back once the bomb has passed.
/// </summary>
public class PriceTagUnderBombTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Locked = """
        goals: red 5
        rounds: 3
        prices: 1,1=200
        board:
          . . .
          . $ .
          . . .
        """;

    public enum Hold { Dragged, Carried }

    /// <summary>Whether any part of the tag is drawn: the interface skips what is wholly clear.</summary>
    private static bool Drawn(PriceTag tag) => tag.face!.color.a > 0 || tag.priceText!.color.a > 0 || tag.coin!.color.a > 0;

    /// <summary>The finger's way: across to under the tag, then straight up over it and on, 110 frames.</summary>
    private static List<Vector2> Sweep(Vector2 from, Vector2 tag)
    {
        var under = new Vector2(tag.X, from.Y);
        var past = new Vector2(tag.X, tag.Y + 500);
        var path = new List<Vector2>();
        for (int i = 1; i <= 10; i++)
            path.Add(Vector2.Lerp(from, under, i / 10f));
        for (int i = 1; i <= 100; i++)
            path.Add(Vector2.Lerp(under, past, i / 100f));
        return path;
    }

    [Theory]
    [InlineData(Hold.Dragged)]
    [InlineData(Hold.Carried)]
    public void The_tag_under_a_bomb_in_the_air_gives_way_and_comes_back_when_it_has_passed(Hold hold)
    {
        using var f = new BoardFixture(Locked, new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = 4, ["coins"] = 500 });
        var bomb = f.WaitForRound()[0];
        var tile = f.Tile(1, 1);
        var tag = tile.priceButton!.GetComponent<PriceTag>()!;
        var rect = tile.priceButton.GetComponent<UiElement>()!;
        Assert.True(Drawn(tag), "the tag is not drawn before any bomb comes near");
        var body = bomb.gameObject.GetChild(0);

        var start = f.FingerOn(bomb);
        f.host.PointerDown(start);
        f.host.Step();
        if (hold == Hold.Carried)
        {
            f.host.PointerUp();
            f.host.Step();
            Assert.Same(bomb, BombHand.instance!.carried);
        }
        // Up across the tag's place and on past it, a frame a step, as a finger moves.
        int coveredFrames = 0;
        var path = Sweep(start, rect.CanvasCenter);
        for (int i = 0; i < path.Count; i++)
        {
            f.host.PointerMove(path[i]);
            f.host.Step();
            var centre = f.host.WorldToScreen(body.Position);
            bool bombOverTag = rect.Contains(centre);
            output.WriteLine($"{i}: finger {path[i]}, bomb {centre}, tag {rect.CanvasCenter} drawn {Drawn(tag)}");
            if (bombOverTag)
            {
                coveredFrames++;
                Assert.False(Drawn(tag), $"step {i}: the tag is drawn over the bomb at {centre}");
            }
        }
        Assert.True(coveredFrames >= 3, $"the bomb was over the tag in only {coveredFrames} frames");
        Assert.True(Drawn(tag), "the tag stays hidden with the bomb well past it");
        if (hold == Hold.Dragged)
            f.host.PointerUp();
        else
            f.host.PressKey(Key.Escape);
        f.host.Step(2);
        Assert.True(Drawn(tag), "the tag stays hidden once the bomb is put back");
        Assert.True(tile.isBlocked);
    }

    [Fact]
    public void A_tag_the_coins_do_not_cover_comes_back_greyed_not_as_if_affordable()
    {
        using var f = new BoardFixture(Locked, new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = 4, ["coins"] = 50 });
        var bomb = f.WaitForRound()[0];
        var tile = f.Tile(1, 1);
        var tag = tile.priceButton!.GetComponent<PriceTag>()!;
        var greyed = (tag.face!.color, tag.priceText!.color, tag.coin!.color);
        var rect = tile.priceButton.GetComponent<UiElement>()!;
        var start = f.FingerOn(bomb);
        f.host.PointerDown(start);
        f.host.Step();
        bool hidden = false;
        foreach (var point in Sweep(start, rect.CanvasCenter))
        {
            if (hidden)
                break;
            f.host.PointerMove(point);
            f.host.Step();
            hidden = !Drawn(tag);
        }
        Assert.True(hidden, "the bomb never hid the tag");
        f.host.PointerMove(new Vector2(60, 1850));
        f.host.Step();
        Assert.Equal(greyed, (tag.face.color, tag.priceText.color, tag.coin.color));
        f.host.PointerUp();
        f.host.Step();
    }
}
