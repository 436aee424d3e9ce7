/*
 * Plays the power-ups with key presses alone, from lifting one to seating it, putting it away or
 * being refused it. A test fills the store, waits until the round is dealt and the bar has slid
 * in, presses keys through the host, then reads the shared BombHand and PanelPowerUps instances.
 * The hand knows the carried bomb, the button it came from and the box it aims at; stocks, coins
 * and unlocks are read back from the preferences.
 */
using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Hud;

/// <summary>
/// The power-ups and their unlock card played by the keyboard alone: Tab and Enter on the card's
/// continue, 4, 5 and 6 lift the power-ups as a press on their buttons does, and the arrows and Enter
/// seat them as they seat tray bombs.
/// </summary>
public class PowerUpKeysTests
{
    private const string Full = BoardFixture.Striped;

    /// <summary>
    /// Gives all three power-ups the same stock and lock state. A locked one has no unlock key at
    /// all, instead of a 0. Scene level 3 is the default because the bar comes in from that level
    /// on.
    /// </summary>
    private static Dictionary<string, int> Stored(int fake = 12, int coins = 0, int stock = 3, bool unlocked = true, int level = 3)
    {
        var d = new Dictionary<string, int> { ["level"] = level, ["levelFake"] = fake, ["optionSound"] = 1, ["coins"] = coins };
        for (int i = 0; i < 3; i++)
        {
            d[PanelPowerUps.StockKeys[i]] = stock;
            if (unlocked)
                d[PanelPowerUps.UnlockedKeys[i]] = 1;
        }
        return d;
    }

    private static PanelPowerUps Bar => PanelPowerUps.instance ?? throw new InvalidOperationException("no power-up bar");

    private static BombHand Hand => BombHand.instance ?? throw new InvalidOperationException("no bomb hand");

    /// <summary>
    /// In the order of Bar.powerUps, so one index picks the key, the button and the stock entry.
    /// </summary>
    private static readonly Key[] LiftKeys = [Key.Digit4, Key.Digit5, Key.Digit6];

    /// <summary>The round on the tray and the bar in its place.</summary>
    private static void Ready(BoardFixture f)
    {
        f.WaitForRound();
        // The bar begins its slide at 2.75 s and needs half a second, so 3.4 s is enough even if
        // the round took no time at all.
        f.host.StepSeconds(3.4f);
    }

    [Theory]
    [InlineData(0, "BombColor")]
    [InlineData(1, "BombLine")]
    [InlineData(2, "BombNuke")]
    public void Its_key_lifts_a_power_up_the_arrows_steer_it_and_enter_seats_it_taking_one_from_the_stock_not_from_the_round(int index, string kind)
    {
        using var f = new BoardFixture(Full, Stored());
        Ready(f);
        int placed = 0;
        f.Creator().OnPlacedBomb += () => placed++;
        string bombsLeft = f.panel.bombsLeftText!.text;

        f.host.PressKey(LiftKeys[index]);
        var bomb = Hand.carried;
        Assert.NotNull(bomb);
        Assert.Equal(kind, bomb.GetType().Name);
        Assert.Same(Bar.powerUps[index], Hand.carriedFrom);
        Assert.True(Bar.powerUps[index].Holds(bomb));
        // Kept to prove that the arrow moved the aim; the carried bomb's currentBox must then
        // follow to the new box.
        var start = Hand.target!;
        f.host.PressKey(Key.Right);
        f.host.Step();
        var over = Hand.target!;
        Assert.NotSame(start, over);
        Assert.Same(over.GetBox(), bomb.currentBox);

        f.host.PressKey(Key.Enter);
        Assert.True(bomb.placed);
        Assert.Same(over.GetBox()!.gameObject, bomb.gameObject.Parent);
        Assert.Null(Hand.carried);
        Assert.Equal(2, f.prefs.GetInt(PanelPowerUps.StockKeys[index]));
        // Seating a power-up raises the same placed event as a tray bomb, yet it must not count as
        // one of the round's bombs.
        Assert.Equal(1, placed);
        Assert.Equal(0, f.Creator().currentUsedInRound);
        Assert.Equal(bombsLeft, f.panel.bombsLeftText.text);
    }

    public enum Away { Escape, TrayKey, OtherPowerUpKey }

    [Theory]
    [InlineData(Away.Escape)]
    [InlineData(Away.TrayKey)]
    [InlineData(Away.OtherPowerUpKey)]
    public void A_lifted_power_up_put_away_by_a_key_goes_back_to_its_button_and_a_use_bought_for_it_is_refunded(Away how)
    {
        // With empty stocks each lift has to buy a use first, so coins show whether putting the
        // bomb away refunds it.
        using var f = new BoardFixture(Full, Stored(coins: 100, stock: 0));
        Ready(f);
        f.host.PressKey(Key.Digit4);
        var bomb = Hand.carried!;
        Assert.Equal(100 - Bar.powerUps[0].price, f.prefs.GetInt("coins"));

        f.host.PressKey(how switch { Away.Escape => Key.Escape, Away.TrayKey => Key.Digit1, _ => Key.Digit5 });
        f.host.Step();

        Assert.False(bomb.IsAlive, "the power-up's bomb is still in the world");
        Assert.Null(Bar.powerUps[0].currentPowerUpObject);
        // The refund goes to the coins and not to the stock: the use bought for this lift must not
        // stay behind as a free one.
        Assert.Equal(0, f.prefs.GetInt(PanelPowerUps.StockKeys[0]));
        // The other power-up had no stock either: lifting it buys one in turn.
        int spent = how == Away.OtherPowerUpKey ? Bar.powerUps[1].price : 0;
        Assert.Equal(100 - spent, f.prefs.GetInt("coins"));
        Assert.True(Bar.powerUps[0].gameObject.GetChild(0).ActiveSelf, "the button's face did not come back");
    }

    [Fact]
    public void Its_key_short_of_coins_lifts_nothing_and_is_answered_as_a_press_is()
    {
        // Ten coins do not cover the price and the stock is empty, so the press is refused and the
        // coins stay untouched.
        using var f = new BoardFixture(Full, Stored(coins: 10, stock: 0));
        Ready(f);
        f.host.PressKey(Key.Digit6);
        Assert.Null(Hand.carried);
        Assert.Null(Bar.powerUps[2].currentPowerUpObject);
        Assert.True(PanelStart.instance!.ShowingShortOfCoins);
        Assert.StartsWith(PriceTag.ShortText, f.services.Notices.Current!.text);
        Assert.Equal(10, f.prefs.GetInt("coins"));
    }

    [Fact]
    public void On_the_unlock_level_tab_and_enter_close_the_card_and_the_new_power_up_seated_by_its_key_brings_the_tray_back()
    {
        // Shown level 3 is where the first power-up unlocks, so with none unlocked the scene start
        // opens the card.
        using var f = new BoardFixture(Full, Stored(fake: 3, unlocked: false));
        var card = PowerUpsTutorial.instance!;
        f.host.StepSeconds(0.5f);
        Assert.True(card.IsShowing);
        // Before its continue has grown in, Tab finds nothing to frame, and the tray keys pick nothing.
        var keys = f.engine.FindObjectOfType<PanelKeys>()!;
        f.host.PressKey(Key.Tab);
        Assert.Null(keys.Focused);
        f.host.PressKey(Key.Digit4);
        Assert.Null(Hand.carried);
        // Waits out the delay before the continue button and gives it time to grow, after which
        // Tab can frame it.
        f.host.StepSeconds(PowerUpsTutorial.BUTTON_DELAY + 0.5f);
        f.host.PressKey(Key.Tab);
        Assert.Same(card.buttonsOkay[0], keys.Focused?.gameObject);
        f.host.PressKey(Key.Enter);
        f.host.Step();
        Assert.False(card.IsShowing);
        f.host.StepSeconds(3.4f);
        // Closing the card does not bring the tray back; it stays hidden until the new power-up
        // has been seated.
        Assert.False(f.Creator().bombsParent!.ActiveSelf);

        f.host.PressKey(Key.Digit4);
        var bomb = Hand.carried!;
        // No arrow is pressed first: a lifted bomb already aims at a box, so Enter can seat it at
        // once.
        f.host.PressKey(Key.Enter);
        Assert.True(bomb.placed);
        Assert.False(Bar.isInShowPowerMode);
        Assert.True(f.Creator().bombsParent!.ActiveSelf);
        Assert.Equal(3, f.TrayBombs().Count);
    }

    [Fact]
    public void On_a_level_whose_bar_never_comes_in_the_power_up_keys_lift_nothing()
    {
        // Scene level 2: the bar stays below the screen, though every power-up is unlocked and stocked.
        using var f = new BoardFixture(Full, Stored(level: 2));
        Ready(f);
        Assert.False(PanelStart.instance!.PowerUpsComeIn);
        foreach (var key in LiftKeys)
            f.host.PressKey(key);
        Assert.Null(Hand.carried);
        Assert.All(Bar.powerUps, p => Assert.Null(p.currentPowerUpObject));
        // The stock of 3 is unchanged, so the ignored keys did not use anything up either.
        Assert.Equal(3, f.prefs.GetInt(PanelPowerUps.StockKeys[0]));
    }
}
