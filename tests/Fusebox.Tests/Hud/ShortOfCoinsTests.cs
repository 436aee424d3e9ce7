/*
 * Plays real presses on a board fixture whose stored balance is set just below, at or far from a
 * price, then reads back colours, positions, stored coins and notices. Each test builds its own
 * fixture first, because the start and lose panels are reached through static instances.
 * AssertFlashAndShake holds the checks on the coin label that the tile and revive tests share.
 * Open, PriceOf and StoredWithoutPowerUps let one test body run over the three kinds of priced
 * button.
 */
using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Hud;

/// <summary>
/// Buttons that spend coins, pressed by a player who has too few: the price reads dimmed, and a press
/// flashes and shakes the coin label while nothing is spent and nothing changes.
/// </summary>
public class ShortOfCoinsTests
{
    /// <summary>
    /// The one locked tile is the $ in the middle, at 1,1, and costs 200. PriceOf repeats that 200,
    /// so the two must change together.
    /// </summary>
    private const string Locked = """
        goals: red 5
        rounds: 3
        prices: 1,1=200
        board:
          . . .
          . $ .
          . . .
        """;

    /// <summary>
    /// The levelFake of 12 is also the number that starts the unlock key checked after a refused
    /// purchase.
    /// </summary>
    private static Dictionary<string, int> Stored(int coins) =>
        BoardFixture.PowerUpsUnlocked(new() { ["level"] = 3, ["levelFake"] = 12, ["optionSound"] = 1, ["coins"] = coins });

    private static PanelStart Start => PanelStart.instance ?? throw new InvalidOperationException("no start panel");

    private static PanelLost Lose => CanvasController.instance!.panelLose!;

    private static PriceTag TagOf(GameObject button) => button.GetComponent<PriceTag>()!;

    /// <summary>
    /// True only when text and coin are both translucent, so a false result alone does not prove
    /// that both are opaque.
    /// </summary>
    private static bool Dimmed(PriceTag tag) => tag.priceText!.color.a < 1f && tag.coin!.color.a < 1f;

    private static Vector2 CentreOf(GameObject obj) => obj.GetComponent<UiElement>()!.CanvasCenter;

    /// <summary>The label flashes red at once, swings off its place a few frames later, and is back as it was when the shake ends.</summary>
    private static void AssertFlashAndShake(BoardFixture f, Action press)
    {
        var label = Start.coins!;
        var group = Start.coinsGroup!;
        // Taken before the press, since the shake moves the group away from this place.
        float restX = group.LocalPosition.X;
        press();
        Assert.True(Start.ShowingShortOfCoins);
        Assert.True(label.color.r > 0.8f && label.color.g < 0.5f, $"the coin label is {label.color}, not flashing red");
        float widest = 0;
        // A swing passes back through its rest position, so one frame could read near zero; the
        // widest of ten frames cannot miss it.
        for (int i = 0; i < 10; i++)
        {
            f.host.Step();
            widest = MathF.Max(widest, MathF.Abs(group.LocalPosition.X - restX));
        }
        Assert.True(widest > 5f, $"the coin label moved {widest} px at most: no shake");
        // Ten frames have already gone by, so waiting the whole duration again ends past the
        // shake.
        f.host.StepSeconds(PanelStart.SHORT_OF_COINS_TIME);
        Assert.False(Start.ShowingShortOfCoins);
        Assert.Equal(restX, group.LocalPosition.X, 3);
        Assert.Equal(Start.coinsColor, label.color);
    }

    /// <summary>
    /// No coins at all and one coin short of 200 are the two ends of the refused range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(199)]
    public void A_price_tag_pressed_short_of_coins_buys_nothing_and_the_coin_label_says_so(int coins)
    {
        using var f = new BoardFixture(Locked, Stored(coins));
        f.Settle();
        var tile = f.Tile(1, 1);
        Assert.True(Dimmed(TagOf(tile.priceButton!)));
        AssertFlashAndShake(f, () => f.host.Tap(CentreOf(tile.priceButton!)));
        f.Settle();
        Assert.Equal(coins, f.prefs.GetInt("coins"));
        Assert.True(tile.isBlocked);
        Assert.True(tile.priceButton!.ActiveSelf);
        Assert.False(f.prefs.HasKey("12-unlocked:11"));
        Assert.Equal(coins.ToString(), Start.coins!.text);
    }

    [Fact]
    public void A_price_tag_reads_dimmed_exactly_while_the_balance_is_short_of_it_and_follows_every_change()
    {
        // The balance goes 150, 200, 199, 200: exactly the price counts as enough, and one coin
        // less dims the tag again. The purchase then leaves 0.
        using var f = new BoardFixture(Locked, Stored(150));
        f.Settle();
        var tag = TagOf(f.Tile(1, 1).priceButton!);
        Assert.True(Dimmed(tag));
        Start.AddCoins(50);
        Assert.False(Dimmed(tag));
        Assert.Equal(1f, tag.priceText!.color.a);
        Start.SubstractCoins(1);
        Assert.True(Dimmed(tag));
        // A tap the balance covers buys the tile and shows no flash.
        Start.AddCoins(1);
        f.host.Tap(CentreOf(tag.gameObject));
        Assert.False(Start.ShowingShortOfCoins);
        Assert.False(f.Tile(1, 1).isBlocked);
        Assert.Equal(0, f.prefs.GetInt("coins"));
    }

    [Fact]
    public void Revive_pressed_with_thirty_three_coins_changes_nothing_but_the_coin_label_flashes()
    {
        using var f = new BoardFixture(BoardFixture.Open3x3, Stored(33));
        f.host.Step();
        f.manager.EndGame();
        f.host.RunUntil(() => Lose.gameObject.ActiveSelf, 60, "the lose panel");
        f.host.StepSeconds(0.5f);
        // Read before the press, so that a revive granted by mistake would show as a changed round
        // or bomb count.
        int rounds = f.level.rounds;
        string bombsLeft = f.panel.bombsLeftText!.text;
        var revive = Lose.buttonRevive!;
        Assert.True(Dimmed(TagOf(revive)));
        // The coin label is drawn over the lose panel's backdrop, so its answer is seen.
        var screen = CanvasController.instance!.gameObject;
        Assert.Equal(screen.ChildCount - 1, Start.coinsGroup!.SiblingIndex);

        AssertFlashAndShake(f, () => f.host.Tap(CentreOf(revive)));
        Assert.Equal(33, f.prefs.GetInt("coins"));
        Assert.False(Lose.haveRevived);
        Assert.False(f.manager.GetGameStatus());
        Assert.Equal(rounds, f.level.rounds);
        Assert.Equal(bombsLeft, f.panel.bombsLeftText.text);
        Assert.True(Lose.gameObject.ActiveSelf);
        Assert.True(Lose.parentPanelRevive!.ActiveSelf);
        // The helper has stepped past the shake by now, so the button must be back at full size.
        Assert.Equal(Vector3.One, revive.LocalScale);
    }

    [Fact]
    public void A_second_short_press_during_the_shake_starts_it_again_from_its_place()
    {
        using var f = new BoardFixture(Locked, Stored(10));
        f.Settle();
        var at = CentreOf(f.Tile(1, 1).priceButton!);
        var group = Start.coinsGroup!;
        // Measured before the first press. If the second press took the shifted position as its
        // rest, the group would end off this value.
        float restX = group.LocalPosition.X;
        f.host.Tap(at);
        f.host.StepSeconds(PanelStart.SHORT_OF_COINS_TIME * 0.6f);
        f.host.Tap(at);
        Assert.True(Start.ShowingShortOfCoins);
        Assert.True(Start.coins!.color.g < 0.5f);
        // This makes 1.2 durations since the first press but only 0.6 since the second, so the
        // label can still be flashing only if the second press restarted the timing.
        f.host.StepSeconds(PanelStart.SHORT_OF_COINS_TIME * 0.6f);
        // Still shaking: the second press restarted it.
        Assert.True(Start.ShowingShortOfCoins);
        f.host.StepSeconds(PanelStart.SHORT_OF_COINS_TIME);
        Assert.Equal(restX, group.LocalPosition.X, 3);
        Assert.Equal(10, f.prefs.GetInt("coins"));
    }

    /// <summary>
    /// Strongest channel minus weakest: 0 for any pure grey, 0.7 for (0.9, 0.5, 0.2).
    /// </summary>
    private static float Spread(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));

    /// <summary>
    /// Open and PriceOf treat whatever they do not name as the power-up, so a value added here
    /// needs its own branch in both.
    /// </summary>
    public enum Priced { Revive, Tile, PowerUp }

    /// <summary>
    /// Brings the chosen button on screen and returns the object that carries its price tag. The
    /// power-up case relies on a fixture stored without stock.
    /// </summary>
    private static GameObject Open(BoardFixture f, Priced what)
    {
        switch (what)
        {
            case Priced.Revive:
                f.host.Step();
                f.manager.EndGame();
                f.host.RunUntil(() => Lose.gameObject.ActiveSelf, 60, "the lose panel");
                f.host.StepSeconds(0.5f);
                return Lose.buttonRevive!;
            case Priced.Tile:
                f.Settle();
                return f.Tile(1, 1).priceButton!;
            default:
                // The bar slides in; the rainbow power-up has no stock, so its face shows the price.
                f.Settle(3.4f);
                return PanelPowerUps.instance!.powerUps[0].bubblePrice!;
        }
    }

    /// <summary>
    /// The power-up's price comes from the first kind, matching the first button that Open returns.
    /// </summary>
    private static int PriceOf(Priced what) => what switch
    {
        Priced.Revive => PanelLost.REVIVE_PRICE,
        Priced.Tile => 200,
        _ => Content.PowerUpTemplates.Kinds[0].price,
    };

    private static Dictionary<string, int> StoredWithoutPowerUps(int coins)
    {
        var d = Stored(coins);
        // Overwrites whatever stock the unlocked set-up gave, since a power-up in stock would not
        // show its price.
        foreach (var key in PanelPowerUps.StockKeys)
            d[key] = 0;
        return d;
    }

    [Theory]
    [InlineData(Priced.Revive)]
    [InlineData(Priced.Tile)]
    [InlineData(Priced.PowerUp)]
    public void A_button_short_of_coins_greys_its_own_face_and_takes_its_colour_back_the_moment_the_balance_covers_it(Priced what)
    {
        int price = PriceOf(what);
        using var f = new BoardFixture(Locked, StoredWithoutPowerUps(price - 1));
        var button = Open(f, what);
        var tag = TagOf(button);
        var face = tag.face!;
        Assert.Same(button.GetComponent<UiImage>(), face);
        // The fixture starts one coin short, so the grey is read first and the button's own colour
        // only after the added coin reaches the price.
        var greyed = face.color;
        Assert.True(Dimmed(tag));

        Start.AddCoins(1);
        var live = face.color;
        Assert.False(Dimmed(tag));
        Assert.True(Spread(live) > 0.05f, $"the {what} button's own colour {live} has no hue to lose");
        // The grey may keep under 30% of the hue: with a live spread of 0.5, the greyed face must
        // stay below 0.15.
        Assert.True(Spread(greyed) < 0.3f * Spread(live), $"the {what} button short of coins is {greyed}, not grey against {live}");
        // The face loses hue but not opacity, unlike the text and coin, which turn translucent.
        Assert.Equal(live.a, greyed.a);
        Start.SubstractCoins(1);
        Assert.Equal(greyed, face.color);
    }

    [Theory]
    [InlineData(Priced.Revive)]
    [InlineData(Priced.Tile)]
    [InlineData(Priced.PowerUp)]
    public void A_refused_press_puts_not_enough_coins_and_what_is_missing_in_the_strip_once_however_often_it_is_pressed(Priced what)
    {
        // Seven short whatever the price, so the tile case starts with 193 coins and every case
        // expects the same notice text.
        int price = PriceOf(what), coins = price - 7;
        using var f = new BoardFixture(Locked, StoredWithoutPowerUps(coins));
        var button = Open(f, what);
        // The power-up's press target is the whole button, over its price bubble.
        var at = what == Priced.PowerUp ? CentreOf(PanelPowerUps.instance!.powerUps[0].gameObject) : CentreOf(button);
        // Repeated presses must leave a single notice, not queue three.
        for (int i = 0; i < 3; i++)
        {
            f.host.Tap(at);
            f.host.Step(3);
        }
        var notices = f.services.Notices;
        Assert.Equal(1, notices.Count);
        Assert.Equal(PriceTag.ShortText + ": 7 more needed", notices.Current!.text);
        Assert.Equal(coins, f.prefs.GetInt("coins"));
        Assert.True(Start.ShowingShortOfCoins);
    }
}
