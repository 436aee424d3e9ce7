using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Play;
using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Levels;

/// <summary>
/// A level whose board can no longer change, with bombs still in the tray, ends as a loss on the lose
/// panel instead of waiting for a move that cannot come; one with a move left goes on.
/// </summary>
public class StandstillTests
{
    // "optionSound" marks the first run as done, so the coins stay as given.
    private static Dictionary<string, int> Stored(int coins) => BoardFixture.PowerUpsUnlocked(new() { ["optionSound"] = 1, ["coins"] = coins });

    private static PanelLost LosePanel => CanvasController.instance!.panelLose!;

    private static int Fails(BoardFixture f) => f.services.RecordedAnalytics.Events.Count(e => e.Kind == LevelEventKind.Fail);

    /// <summary>Steps until the lose panel shows, for at most <paramref name="seconds"/>.</summary>
    private static void WaitForLosePanel(BoardFixture f, float seconds) =>
        f.host.RunUntil(() => LosePanel.gameObject.ActiveSelf, (int)(60 * seconds), "the lose panel");

    [Fact]
    public void A_scripted_refill_that_runs_dry_ends_the_level_as_lost_with_a_bomb_left_in_the_tray()
    {
        // One box on the board and one rigged box behind it: two drops and the board is bare for good.
        using var f = new BoardFixture("goals: red 10\nrounds: 3\nrigged boxes: b\nboard:\n  r", Stored(0));
        var bombs = f.WaitForRound();

        f.DragOnto(bombs[0], 0, 0);
        Assert.True(bombs[0].placed);
        f.host.RunUntil(() => f.BoxAt(0, 0) is { typeBarrel: TypeBarrel.blue }, 60 * 5, "the rigged blue box");
        f.host.StepSeconds(0.6f);
        f.DragOnto(bombs[1], 0, 0);
        Assert.True(bombs[1].placed);
        f.host.RunUntil(() => f.BoxAt(0, 0) == null && f.grid.passesRunning == 0, 60 * 5, "a bare board");
        Assert.True(f.manager.gameActive);

        WaitForLosePanel(f, 5);
        Assert.Equal(LevelEnd.Lost, LevelBot.EndShown());
        Assert.Equal(1, Fails(f));
        Assert.Equal([bombs[2]], f.TrayBombs());
    }

    [Fact]
    public void A_board_of_iced_boxes_with_a_lock_the_player_cannot_pay_for_ends_as_lost_while_the_bombs_snap_back()
    {
        using var f = new BoardFixture(IcedWithALock, Stored(499));
        var bombs = f.WaitForRound();

        foreach (var (line, tile) in new[] { (0, 0), (1, 0), (0, 1) })
        {
            f.DragOnto(bombs[0], line, tile);
            Assert.False(bombs[0].placed);
        }

        WaitForLosePanel(f, 5);
        Assert.Equal(1, Fails(f));
        Assert.Equal(3, f.TrayBombs().Count);
        Assert.Equal("R B\nG $", f.Picture());
    }

    [Fact]
    public void The_same_board_with_the_coins_for_the_lock_waits_for_the_player_who_buys_it_and_plays_on()
    {
        using var f = new BoardFixture(IcedWithALock, Stored(500));
        var bombs = f.WaitForRound();
        f.host.StepSeconds(10f);
        Assert.True(f.manager.gameActive);
        Assert.False(LosePanel.gameObject.ActiveSelf);

        var price = f.Tile(1, 1).priceButton!;
        f.host.Tap(price.GetComponent<UiElement>()!.CanvasCenter);
        Assert.Equal(0, f.prefs.GetInt("coins"));
        // The iced box above falls into the bought tile and a plain box comes in over it.
        f.host.RunUntil(() => f.BoxAt(1, 0) is BoxNormal, 60 * 3, "a plain box over the bought tile");
        f.host.StepSeconds(0.6f);
        Assert.Matches("^R [rbgyp]\nG B$", f.Picture());
        f.DragOnto(bombs[0], 1, 0);
        Assert.True(bombs[0].placed);
        Assert.Equal(0, Fails(f));
    }

    [Fact]
    public void A_board_that_cannot_change_offers_no_revive_and_its_retry_plays_again()
    {
        // A revive's rounds could never be used here: the coins would go and the level be lost again.
        using var f = new BoardFixture("goals: Ice 2\nrounds: 3\nboard:\n  R B", Stored(2 * PanelLost.REVIVE_PRICE));
        f.WaitForRound();
        WaitForLosePanel(f, 5);

        Assert.False(LosePanel.parentPanelRevive!.ActiveInHierarchy);
        Assert.True(LosePanel.buttonRetry!.ActiveInHierarchy);
        f.host.Tap(LosePanel.buttonRetry.GetComponent<UiElement>()!.CanvasCenter);
        f.host.RunUntil(() => f.prefs.GetInt(SavedProgress.TriesKey(1)) == 2, 60 * 2, "the retry's new attempt");
        Assert.Equal(2 * PanelLost.REVIVE_PRICE, f.prefs.GetInt("coins"));
    }

    [Fact]
    public void A_level_lost_with_its_rounds_used_up_still_offers_the_revive()
    {
        using var f = new BoardFixture(BoardFixture.Striped, Stored(0));
        f.WaitForRound();
        f.manager.EndGame();
        WaitForLosePanel(f, 2);
        Assert.True(LosePanel.parentPanelRevive!.ActiveInHierarchy);
    }

    /// <summary>The bot on a board it runs out of moves on: it sees the loss, it does not wait out its time.</summary>
    [Theory]
    [InlineData("goals: red 10\nrounds: 3\nrigged boxes: b g\nboard:\n  r y")]
    [InlineData(IcedWithALock)]
    public void The_bot_left_without_a_move_ends_on_the_lose_panel(string level)
    {
        using var f = new BoardFixture(level, Stored(0));
        var outcome = new LevelBot().PlayUntilEnd(f.host, 120f);
        Assert.Equal(LevelEnd.Lost, outcome.end);
        Assert.True(f.TrayBombs().Count > 0);
        Assert.Equal(1, Fails(f));
    }

    [Fact]
    public void The_bot_left_with_only_a_lock_it_can_pay_for_buys_it_and_plays_the_level_out()
    {
        using var f = new BoardFixture(IcedWithALock, Stored(500));
        var bot = new LevelBot();
        var outcome = bot.PlayUntilEnd(f.host, 120f);
        Assert.NotEqual(LevelEnd.TimedOut, outcome.end);
        Assert.False(f.Tile(1, 1).isBlocked);
        Assert.True(outcome.bombsUsed > 0, outcome.ToString());
        Assert.Equal(0, bot.failedDrops);
    }

    private const string IcedWithALock = """
        goals: Ice 3
        rounds: 3
        prices: 1,1=500
        board:
          R B
          G $
        """;
}
