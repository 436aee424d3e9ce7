using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Hud;

/// <summary>
/// The power-up bar played with the finger: stocks, purchases and their refunds, a power-up bomb on a
/// box, the unlocks at scene starts with the show that hides the tray, and the hand hint's key.
/// </summary>
public class PowerUpTests
{
    private const string Full = BoardFixture.Striped;

    /// <summary>A store on scene level 3 (the bar comes in) at a displayed level, with stocks and unlocks.</summary>
    private static Dictionary<string, int> Stored(int fake = 12, int level = 3, int coins = 0, int[]? stocks = null, bool[]? unlocked = null)
    {
        var d = new Dictionary<string, int> { ["level"] = level, ["levelFake"] = fake, ["optionSound"] = 1, ["coins"] = coins };
        stocks ??= [3, 3, 3];
        unlocked ??= [true, true, true];
        for (int i = 0; i < 3; i++)
        {
            d[PanelPowerUps.StockKeys[i]] = stocks[i];
            if (unlocked[i])
                d[PanelPowerUps.UnlockedKeys[i]] = 1;
        }
        return d;
    }

    private static PanelPowerUps Bar => PanelPowerUps.instance ?? throw new InvalidOperationException("no power-up bar");

    private static PowerUp Button(int i) => Bar.powerUps[i];

    private static Vector2 CentreOf(GameObject obj) => obj.GetComponent<UiElement>()!.CanvasCenter;

    /// <summary>Lets the bar slide in (2.75 s + 0.5 s) and any unlock play out.</summary>
    private static void WaitForBar(BoardFixture f) => f.host.StepSeconds(3.4f);

    /// <summary>Presses a power-up's button, drags to a screen point and lets go; returns the bomb the press picked up, if any.</summary>
    private static Bomb? DragPowerUp(BoardFixture f, int i, Vector2 to)
    {
        var from = CentreOf(Button(i).gameObject);
        f.host.PointerDown(from);
        f.host.Step();
        var bomb = Button(i).bomb;
        for (int k = 1; k <= 10; k++)
        {
            f.host.PointerMove(Vector2.Lerp(from, to, k / 10f));
            f.host.Step();
        }
        f.host.PointerUp(to);
        f.host.Step();
        return bomb;
    }

    /// <summary>Far from any box: the bottom left corner, above the bar.</summary>
    private static readonly Vector2 Away = new(60, 330);

    [Fact]
    public void Dragged_onto_a_box_a_power_up_bomb_takes_one_from_the_stock_raises_the_placed_event_and_leaves_the_round_alone()
    {
        using var f = new BoardFixture(Full, Stored());
        f.WaitForRound();
        WaitForBar(f);
        int placed = 0;
        f.Creator().OnPlacedBomb += () => placed++;
        var target = f.BoxAt(2, 3)!;
        string bombsLeft = f.panel.bombsLeftText!.text;

        var bomb = DragPowerUp(f, 1, f.FingerOver(2, 3));

        Assert.NotNull(bomb);
        Assert.True(bomb!.placed);
        Assert.Same(target, bomb.currentBox);
        Assert.Equal(1, placed);
        Assert.Equal(2, f.prefs.GetInt("powerUpTwo"));
        Assert.Equal("2", Button(1).quantityText!.text);
        Assert.Equal(0, f.Creator().currentUsedInRound);
        Assert.Equal(bombsLeft, f.panel.bombsLeftText.text);
        Assert.Equal(3, f.TrayBombs().Count);
        Assert.True(Button(1).gameObject.GetChild(0).ActiveSelf, "the button's face stayed hidden after the drop");
        f.host.RunUntil(() => !target.alive, 60 * 3, "the power-up's blast");
    }

    public static TheoryData<int, bool, int, int, bool> EmptyStockPresses => new()
    {
        // coins, dropped on a box, coins after, stock after, a bomb was picked up
        { 59, true, 59, 0, false },
        { 60, false, 60, 0, true },
        { 60, true, 0, 0, true },
        { 500, false, 500, 0, true },
    };

    [Theory]
    [MemberData(nameof(EmptyStockPresses))]
    public void At_stock_zero_a_press_buys_one_use_that_a_drop_away_from_the_boxes_gives_back(int coins, bool onBox, int coinsAfter, int stockAfter, bool picked)
    {
        using var f = new BoardFixture(Full, Stored(coins: coins, stocks: [0, 3, 3]));
        f.WaitForRound();
        WaitForBar(f);
        Assert.True(Button(0).bubblePrice!.ActiveSelf);
        Assert.False(Button(0).bubbleQuantity!.ActiveSelf);
        Assert.Equal("60", Button(0).priceText!.text);
        int placed = 0;
        f.Creator().OnPlacedBomb += () => placed++;

        var bomb = DragPowerUp(f, 0, onBox ? f.FingerOver(2, 3) : Away);

        Assert.Equal(picked, bomb != null);
        Assert.Equal(coinsAfter, f.prefs.GetInt("coins"));
        Assert.Equal(stockAfter, f.prefs.GetInt("powerUpOne"));
        Assert.Equal("0", Button(0).quantityText!.text);
        Assert.True(Button(0).bubblePrice!.ActiveSelf);
        Assert.Equal(picked && onBox ? 1 : 0, placed);
        Assert.False(Button(0).haveBoughtThisTurn);
        Assert.Null(Button(0).currentPowerUpObject);
        // A bomb that was not seated is gone with its drop.
        if (bomb != null && !onBox)
        {
            f.host.Step();
            Assert.False(bomb.IsAlive);
        }
        // Short of coins, the coin label says so.
        Assert.Equal(!picked, PanelStart.instance!.ShowingShortOfCoins);
    }

    [Fact]
    public void A_locked_button_with_stock_zero_buys_nothing_and_shows_no_hand()
    {
        // Power-up three is locked (its level is far off) and empty; the player has coins for it.
        using var f = new BoardFixture(Full, Stored(fake: 3, coins: 1000, stocks: [3, 3, 0], unlocked: [true, true, false]));
        f.WaitForRound();
        WaitForBar(f);
        Assert.True(Button(2).parentLocked!.ActiveSelf);

        var bomb = DragPowerUp(f, 2, f.FingerOver(2, 3));

        Assert.Null(bomb);
        Assert.Equal(1000, f.prefs.GetInt("coins"));
        Assert.Equal(0, f.prefs.GetInt("powerUpThree"));
        Assert.False(Button(2).hand!.ActiveSelf);
        Assert.False(Button(2).isInteractuable);
    }

    public static TheoryData<int, bool[], int> Unlocks => new()
    {
        // displayed level, unlocked before, the one that unlocks (-1 none)
        { 2, [false, false, false], -1 },
        { 3, [false, false, false], 0 },
        { 4, [true, false, false], -1 },
        { 5, [true, false, false], 1 },
        // A jump past two unlock levels unlocks only the first of them.
        { 9, [false, false, false], 0 },
        // An earlier power-up still locked does not block a later one.
        { 9, [false, true, false], 0 },
        { 9, [true, false, true], 1 },
        { 30, [true, true, true], -1 },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void A_scene_start_unlocks_at_most_the_first_locked_power_up_whose_level_is_reached(int fake, bool[] before, int unlocks)
    {
        using var f = new BoardFixture(Full, Stored(fake: fake, unlocked: before));
        f.host.StepSeconds(0.5f);
        for (int i = 0; i < 3; i++)
            Assert.Equal(before[i] || i == unlocks ? 1 : 0, f.prefs.GetInt(PanelPowerUps.UnlockedKeys[i]));
        Assert.Equal(unlocks >= 0, PowerUpsTutorial.instance!.IsShowing);
        Assert.Equal(unlocks >= 0, Bar.isInShowPowerMode);
        if (unlocks >= 0)
            Assert.Equal(unlocks, PowerUpsTutorial.instance.number);
    }

    [Fact]
    public void Jumped_past_every_unlock_level_the_power_ups_unlock_one_per_scene_start_each_once()
    {
        using var f = new BoardFixture(Full, Stored(fake: 20, unlocked: [false, false, false]));
        var order = new List<int>();
        for (int start = 0; start < 4; start++)
        {
            f.host.StepSeconds(0.5f);
            var shown = PowerUpsTutorial.instance!;
            order.Add(shown.IsShowing ? shown.number : -1);
            CanvasController.instance!.Reset();
            f.host.Step(2);
        }
        Assert.Equal([0, 1, 2, -1], order);
    }

    [Fact]
    public void An_unlock_never_hides_the_tray_on_a_scene_whose_bar_stays_away_and_waits_for_one_where_it_comes()
    {
        // Scene level 2, where the bar stays out of sight, on a displayed level past the first unlock.
        using var f = new BoardFixture(Full, Stored(fake: 6, level: 2, unlocked: [false, false, false]), extraScenes: 1);
        var tray = f.WaitForRound();
        Assert.False(PanelStart.instance!.PowerUpsComeIn);
        Assert.Equal(0, f.prefs.GetInt("powerUpOneUnlocked"));
        Assert.False(Bar.isInShowPowerMode);
        Assert.True(f.Creator().bombsParent!.ActiveSelf);
        Assert.False(PowerUpsTutorial.instance!.IsShowing);
        // The tray plays as ever.
        f.DragOnto(tray[0], 0, 3);
        Assert.True(tray[0].placed);

        // On a scene whose bar comes in, the unlock happens.
        f.prefs.SetInt("level", 3);
        CanvasController.instance!.Reset();
        f.host.StepSeconds(0.5f);
        Assert.Equal(1, f.prefs.GetInt("powerUpOneUnlocked"));
        Assert.True(Bar.isInShowPowerMode);
    }

    [Fact]
    public void The_unlock_show_hides_the_tray_until_the_new_power_up_is_seated_then_the_dealt_bombs_show_in_their_slots()
    {
        using var f = new BoardFixture(Full, Stored(fake: 3, unlocked: [false, false, false]));
        var tutorial = PowerUpsTutorial.instance!;
        f.host.StepSeconds(0.5f);
        Assert.True(tutorial.IsShowing);
        var cont = tutorial.buttonsOkay[0];
        // The continue button grows in only after the card had its time.
        f.host.StepSeconds(1.5f);
        Assert.Equal(Vector3.Zero, cont.LocalScale);
        f.host.StepSeconds(1f);
        Assert.Equal(Vector3.One, cont.LocalScale);
        f.host.Tap(CentreOf(cont));
        Assert.False(tutorial.IsShowing);
        WaitForBar(f);

        // Dealt meanwhile, the round lies hidden in its slots.
        Assert.False(f.Creator().bombsParent!.ActiveSelf);
        Assert.Equal(3, f.Creator().bombsParent!.ChildCount);
        Assert.True(Button(0).isInteractuable);
        var bomb = DragPowerUp(f, 0, f.FingerOver(2, 3));
        Assert.True(bomb!.placed);
        Assert.False(Bar.isInShowPowerMode);
        Assert.True(f.Creator().bombsParent!.ActiveSelf);
        Assert.Equal(3, f.TrayBombs().Count);
        Assert.True(Bombs.BombPlayChecks.InSlots(f));
    }

    [Fact]
    public void The_hand_shows_on_the_unlock_level_until_the_first_use_and_the_key_of_that_level_is_written_after_a_purchase()
    {
        var stored = Stored(fake: 3, coins: 100, stocks: [0, 3, 3], unlocked: [false, false, false]);
        using var f = new BoardFixture(Full, stored);
        f.host.StepSeconds(3f);
        f.host.Tap(CentreOf(PowerUpsTutorial.instance!.buttonsOkay[0]));
        WaitForBar(f);
        var hand = Button(0).hand!;
        Assert.True(hand.ActiveSelf, "no hand on the power-up just unlocked");
        Assert.False(Button(1).hand!.ActiveSelf);

        // A purchase, a cancelled drag (refund), then a purchase and a use.
        DragPowerUp(f, 0, Away);
        Assert.True(hand.ActiveSelf, "the hand went with a cancelled drag");
        Assert.False(f.prefs.HasKey("poweUpHandClick3"));
        var bomb = DragPowerUp(f, 0, f.FingerOver(2, 3));
        Assert.True(bomb!.placed);
        Assert.Equal(40, f.prefs.GetInt("coins"));
        Assert.False(hand.ActiveSelf);
        Assert.Equal(1, f.prefs.GetInt("poweUpHandClick3"));
        Assert.False(f.prefs.HasKey("poweUpHandClick0"));

        // The same level played again: no hand.
        CanvasController.instance!.Reset();
        f.host.Step(2);
        WaitForBar(f);
        Assert.False(Button(0).hand!.ActiveSelf);
    }
}
