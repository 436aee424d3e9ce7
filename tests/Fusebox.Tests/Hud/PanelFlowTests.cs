/*
 * Ends levels on a stepped test host and checks what follows: which panel opens and when, how
 * coins and level numbers are stored, and what retry, revive, next and quitting do. A test builds
 * a BoardFixture from a level text and a dictionary of saved values, advances the host's clock,
 * then reads the panels, preferences or scene index. WinNow and LoseNow bring an attempt to its
 * end without playing bombs. The Screen, Win and Lose shortcuts go through the static controller
 * on each use, so after a reload they give the new scene's panels.
 */
using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Hud;

/// <summary>The end of a level: which panel opens, what the win pays and stores, retry and revive.</summary>
public class PanelFlowTests
{
    /// <summary>
    /// The goal of two reds is what WinNow delivers, so tests that call it depend on this text.
    /// With no rigged bombs a round holds three, so three rounds make nine bombs.
    /// </summary>
    private const string Small = "goals: red 2\nrounds: 3\nboard:\n  . .";

    /// <summary>
    /// The two level numbers are separate: "level" picks the scene, "levelFake" is the number shown
    /// to the player. Tests give them different values to tell which one the code read or moved.
    /// </summary>
    private static Dictionary<string, int> Stored(int coins = 0, int level = 1, int fake = 1) =>
        new() { ["level"] = level, ["levelFake"] = fake, ["optionSound"] = 1, ["coins"] = coins };

    private static CanvasController Screen => CanvasController.instance ?? throw new InvalidOperationException("no screen controller");

    private static PanelLost Lose => Screen.panelLose!;

    private static PanelWin Win => Screen.panelWin!;

    /// <summary>
    /// Reports two destroyed reds straight to the goal panel, which meets Small's goal exactly. On
    /// return the win is decided, but the win panel is still seconds away, so callers must run the
    /// host on before they look at it.
    /// </summary>
    private static void WinNow(BoardFixture f)
    {
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
    }

    /// <summary>Ends the attempt as a loss and waits for the lose panel.</summary>
    private static void LoseNow(BoardFixture f)
    {
        // EndGame only starts the loss; the panel opens half a second later, so the helper steps
        // until it is active and callers can press its buttons right away.
        f.manager.EndGame();
        f.host.RunUntil(() => Lose.gameObject.ActiveSelf, 60, "the lose panel");
    }

    private static Vector2 CentreOf(GameObject obj) => obj.GetComponent<UiElement>()!.CanvasCenter;

    [Fact]
    public void The_screen_starts_with_only_the_start_panel_and_the_level_label()
    {
        // The scene level stays 1 while the shown level is 12, so the label below can only pass by
        // reading "levelFake".
        using var f = new BoardFixture(Small, Stored(fake: 12));
        f.host.Step();
        Assert.False(Win.gameObject.ActiveSelf);
        Assert.False(Lose.gameObject.ActiveSelf);
        Assert.True(Screen.panelStart!.gameObject.ActiveSelf);
        Assert.Equal("Level 12", Screen.textLevel!.text);
        Assert.False(f.engine.Input.multiTouchEnabled);
    }

    [Fact]
    public void A_lost_level_opens_the_lose_panel_half_a_second_later_with_the_revive_offer()
    {
        using var f = new BoardFixture(Small, Stored());
        f.host.Step();
        // Read before EndGame, so the difference covers the whole delay. The panel can only open
        // on a frame, hence the allowance of one frame (1/60 s) and a little for float rounding:
        // 0.5 to about 0.517 s.
        float end = f.host.Time;
        f.manager.EndGame();
        f.host.RunUntil(() => Lose.gameObject.ActiveSelf, 60, "the lose panel");
        Assert.InRange(f.host.Time - end, 0.5f, 0.5f + 1f / 60 + 1e-4f);
        Assert.True(Lose.parentPanelRevive!.ActiveSelf);
        Assert.False(Win.gameObject.ActiveSelf);
        // The backdrop fades in from 0.1 s to 0.35 s after the panel opens, to its authored alpha.
        var backdrop = Lose.background!;
        Assert.Equal(0f, backdrop.color.a);
        // 0.2 s after opening lies inside the fade, so the alpha must be strictly between its
        // ends; the next 0.2 s reach 0.4 s, past the end at 0.35 s.
        f.host.StepSeconds(0.2f);
        Assert.InRange(backdrop.color.a, 0.01f, Lose.valueBackground - 0.01f);
        f.host.StepSeconds(0.2f);
        Assert.Equal(Lose.valueBackground, backdrop.color.a, 4);
    }

    [Fact]
    public void A_won_level_is_stored_when_decided_paid_when_the_panel_opens_and_shows_next_half_a_second_later()
    {
        // The extra scene gives the next button somewhere to go: the stored level becomes 2, and
        // scene index 2 has to exist for the last check.
        using var f = new BoardFixture(Small, Stored(coins: 100, level: 1, fake: 4), extraScenes: 1);
        f.host.Step();
        f.grid.AddPointsRanking(37, false);
        WinNow(f);
        // The level moves on in the moment the last goal is met, seconds before the panel.
        Assert.Equal(2, f.prefs.GetInt("level"));
        Assert.Equal(5, f.prefs.GetInt("levelFake"));
        Assert.Equal(100, f.prefs.GetInt("coins"));
        f.host.RunUntil(() => Win.gameObject.ActiveSelf, 60 * 10, "the win panel");
        Assert.False(Lose.gameObject.ActiveSelf);

        // Opening the panel pays the reward and moves the level no further, while the button still hides.
        Assert.Equal(2, f.prefs.GetInt("level"));
        Assert.Equal(5, f.prefs.GetInt("levelFake"));
        // The reward is random here, so it is worked out from the balance, and both labels are
        // then compared with it. A reward of 18, for instance, must show as "+18" on the panel and
        // "118" on the start panel.
        int reward = f.prefs.GetInt("coins") - 100;
        Assert.InRange(reward, 15, 24);
        Assert.Equal("+" + reward, Win.coins!.text);
        Assert.Equal((100 + reward).ToString(), PanelStart.instance!.coins!.text);
        // The points: 37 given here plus one for each bomb the conversion struck with.
        Assert.Equal(f.grid.GetPointsRanking().ToString(), Win.pointsText!.text);
        Assert.True(f.grid.GetPointsRanking() >= 37);
        Assert.False(Win.buttonNext!.ActiveSelf);
        f.host.StepSeconds(0.5f);
        Assert.True(Win.buttonNext.ActiveSelf);

        // Next loads the stored level after the press bounce.
        f.host.Tap(CentreOf(Win.buttonNext));
        // The load waits for the button's bounce, so straight after the tap the old scene must
        // still be the active one.
        Assert.Equal(1, f.engine.Scenes.activeSceneIndex);
        // The press bounce, then the frame that builds the level.
        f.host.StepSeconds(0.1f);
        f.host.Step();
        Assert.Equal(2, f.engine.Scenes.activeSceneIndex);
    }

    [Theory]
    // Closed during the celebration: the panel never opens, so the reward is drawn and paid at the close.
    [InlineData(0.5f, true)]
    // Closed with the panel open: it paid already, and nothing more comes.
    [InlineData(8f, false)]
    public void Closing_the_game_after_a_win_keeps_the_level_and_pays_the_reward_exactly_once(float closeAfter, bool paidAtClose)
    {
        // Only the reward draw, known by its bounds 15 and 25, is fixed at 20; other draws give
        // their lowest value. A paid reward therefore turns 100 coins into exactly 120.
        var random = new ScriptedRandom((min, max) => (min, max) == (15, 25) ? 20 : min);
        using var f = new BoardFixture(Small, Stored(coins: 100, level: 1, fake: 4), extraScenes: 1, random: random);
        f.host.Step();
        WinNow(f);
        f.host.StepSeconds(closeAfter);
        // After 0.5 s the celebration still runs and the balance is 100; after 8 s the panel is
        // open and has already paid, so it is 120.
        Assert.Equal(!paidAtClose, Win.gameObject.ActiveSelf);
        Assert.Equal(paidAtClose ? 100 : 120, f.prefs.GetInt("coins"));
        // The second notice checks that a repeated quit does not pay again: the balance stays at
        // 120, and the reward is drawn a single time over the whole run.
        f.engine.NotifyQuitting();
        f.engine.NotifyQuitting();
        Assert.Equal(120, f.prefs.GetInt("coins"));
        Assert.Equal(2, f.prefs.GetInt("level"));
        Assert.Equal(5, f.prefs.GetInt("levelFake"));
        Assert.Single(random.intDraws, d => d == (15, 25));
    }

    [Fact]
    public void Closing_the_game_during_a_lost_or_running_level_pays_nothing()
    {
        using var f = new BoardFixture(Small, Stored(coins: 100), extraScenes: 1);
        f.host.Step();
        // No goal has been met at this point, so there is no won reward to settle and the stored
        // level must stay where it was.
        f.engine.NotifyQuitting();
        Assert.Equal(100, f.prefs.GetInt("coins"));
        Assert.Equal(1, f.prefs.GetInt("level"));
    }

    [Theory]
    [InlineData(false, 15)]
    [InlineData(true, 24)]
    public void The_reward_spans_fifteen_to_twenty_four(bool highest, int expected)
    {
        // The upper bound of a draw is exclusive, so the highest result for (15, 25) is 24. The
        // store starts with no coins, which makes the balance equal to the reward.
        var random = new ScriptedRandom((min, max) => highest ? max - 1 : min);
        using var f = new BoardFixture(Small, Stored(), random: random);
        f.host.Step();
        // Opening the panel directly is enough to pay, so this test needs no win and no
        // celebration.
        Win.Activate();
        Assert.Contains((15, 25), random.intDraws);
        Assert.Equal(expected, f.prefs.GetInt("coins"));
    }

    [Fact]
    public void Presses_during_a_bounce_restart_it_and_the_action_runs_once_after_the_last()
    {
        using var f = new BoardFixture(Small, Stored(), extraScenes: 1);
        f.host.Step();
        LoseNow(f);
        // Kept because Lose gives the new scene's panel after the reload; the wait below needs the
        // old one to see it die.
        var old = Lose;
        var retry = old.buttonRetry!;
        f.host.Tap(CentreOf(retry));
        f.host.Step(2);
        // Mid-bounce: the press starts again from full size.
        f.host.PointerDown(CentreOf(retry));
        f.host.Step();
        // Read just before the second release. If the first press's bounce had run on, the reload
        // would come sooner than 0.1 s after this; the upper limit leaves two frames, about 0.133
        // s in all.
        float last = f.host.Time;
        f.host.PointerUp();
        f.host.Step();
        Assert.True(old.IsAlive);
        f.host.RunUntil(() => !old.IsAlive, 60, "the reload");
        Assert.InRange(f.host.Time - last, 0.1f, 0.1f + 2f / 60 + 1e-4f);
        f.host.Step();
        // The same scene again: a second attempt, the stored level unchanged, no panel open.
        Assert.Equal(1, f.engine.Scenes.activeSceneIndex);
        // The attempt counter has the scene level in its key. The first start and the reload each
        // count, which gives 2, while the stored level stays 1.
        Assert.Equal(2, f.prefs.GetInt("levelTryes1"));
        Assert.Equal(1, f.prefs.GetInt("level"));
        Assert.False(Lose.gameObject.ActiveSelf);
    }

    /// <summary>
    /// The rows stand on both sides of the price: 499 is one coin short and buys nothing, 500 is
    /// just enough and leaves 0, and 1300 leaves 800.
    /// </summary>
    [Theory]
    [InlineData(499, 499, false)]
    [InlineData(500, 0, true)]
    [InlineData(1300, 800, true)]
    public void A_revive_costs_five_hundred_and_does_nothing_without_them(int coins, int left, bool revived)
    {
        using var f = new BoardFixture(Small, Stored(coins));
        f.host.Step();
        LoseNow(f);
        // Taken before the revive, because a paid one raises the level's own round count by two.
        int rounds = f.level.rounds;
        Lose.ButtonRevive();
        f.host.StepSeconds(0.2f);
        Assert.Equal(left, f.prefs.GetInt("coins"));
        Assert.Equal(revived, f.manager.GetGameStatus());
        Assert.Equal(revived ? rounds + 2 : rounds, f.level.rounds);
        // Not revived: the panel stays, offer and all.
        Assert.Equal(!revived, Lose.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_revive_gives_six_more_bombs_and_a_second_press_during_its_bounce_buys_nothing()
    {
        using var f = new BoardFixture(Small, Stored(coins: 1200));
        f.host.StepSeconds(2.5f);
        // The three rounds are dealt and their nine bombs used.
        var creator = BombCreator.instance!;
        var tray = creator.bombsParent!;
        // The counters are set by hand to the state of a level played out: three rounds of three
        // dealt and nine bombs used, so none are left before the revive.
        creator.currentRoundsCreated = 3;
        f.panel.currentBombsUsed = 9;
        f.panel.UpdateBombsLeftText();
        LoseNow(f);
        int onTray = tray.ChildCount;
        var revive = Lose.buttonRevive!;
        f.host.Tap(CentreOf(revive));
        // A round is dealt at once.
        Assert.Equal(4, creator.currentRoundsCreated);
        Assert.Equal(onTray + 3, tray.ChildCount);
        // 2 frames later the 0.1 s bounce still runs and the panel is up: press again.
        Assert.True(Lose.gameObject.ActiveSelf);
        // Two more attempts, one through the button and one straight on the method. A second
        // purchase would leave 200 coins and 7 rounds instead of the 700 and 5 checked below.
        f.host.Tap(CentreOf(revive));
        Lose.ButtonRevive();
        f.host.StepSeconds(0.2f);
        Assert.Equal(700, f.prefs.GetInt("coins"));
        Assert.Equal(5, f.level.rounds);
        Assert.Equal(4, creator.currentRoundsCreated);
        // Five rounds of three are fifteen bombs, less the nine used. Three of the six are already
        // on the tray; the other round is still to be dealt.
        Assert.Equal("6", f.panel.bombsLeftText!.text);
        Assert.False(Lose.gameObject.ActiveSelf);
        Assert.True(f.manager.GetGameStatus());
    }

    /// <summary>
    /// Each count is two rounds times the bombs in one round. Without rigged bombs a round has
    /// three, giving 6; a single rigged bomb makes rounds of one, giving 2.
    /// </summary>
    public static TheoryData<string, int> ReviveLevels => new()
    {
        // Level 8 deals rounds of its two rigged bombs, so a revive's two rounds are four bombs.
        { File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "08.level")), 4 },
        { Small, 6 },
        { "goals: red 2\nrounds: 2\nrigged bombs: red\nboard:\n  . .", 2 },
        // Three rigged bombs are dealt in a round of three.
        { "goals: red 2\nrounds: 2\nrigged bombs: red blue green\nboard:\n  . .", 6 },
    };

    [Theory]
    [MemberData(nameof(ReviveLevels))]
    public void The_revive_caption_promises_the_bombs_a_revive_gives_on_that_level(string levelText, int bombs)
    {
        using var f = new BoardFixture(levelText, Stored(coins: 500));
        f.host.StepSeconds(2.5f);
        LoseNow(f);
        Assert.Equal($"KEEP PLAYING: +{bombs} BOMB{(bombs == 1 ? "" : "S")}", Lose.reviveCaption!.text);
        // Bombs may still be left when the loss is forced, so the gain is measured against this
        // count. It is checked right after the tap, since the bombs are added before the bounce
        // ends.
        int before = f.panel.GetBombLeft();
        f.host.Tap(CentreOf(Lose.buttonRevive!));
        Assert.Equal(before + bombs, f.panel.GetBombLeft());
        Assert.Equal((before + bombs).ToString(), f.panel.bombsLeftText!.text);
    }

    [Fact]
    public void One_revive_per_attempt_a_second_loss_offers_none_and_a_retry_brings_it_back()
    {
        // 2000 coins would pay for further revives, so the refusal after the second loss comes
        // from the one already used and not from the price. The balance must stop at 1500.
        using var f = new BoardFixture(Small, Stored(coins: 2000));
        f.host.Step();
        LoseNow(f);
        Lose.ButtonRevive();
        f.host.StepSeconds(0.2f);
        LoseNow(f);
        Assert.False(Lose.parentPanelRevive!.ActiveSelf);
        Lose.ButtonRevive();
        Assert.Equal(1500, f.prefs.GetInt("coins"));

        // The retry reloads the scene, and the Lose read after it is a new panel whose haveRevived
        // is false again.
        Lose.ButtonRetry();
        f.host.StepSeconds(0.2f);
        LoseNow(f);
        Assert.True(Lose.parentPanelRevive!.ActiveSelf);
        Assert.False(Lose.haveRevived);
    }

    [Fact]
    public void A_revive_then_a_win_opens_the_win_panel()
    {
        using var f = new BoardFixture(Small, Stored(coins: 500));
        f.host.Step();
        LoseNow(f);
        Lose.ButtonRevive();
        f.host.StepSeconds(0.2f);
        // The revived attempt has to accept goals again: the same two reds must still win it after
        // the earlier loss.
        WinNow(f);
        f.host.RunUntil(() => Win.gameObject.ActiveSelf, 60 * 10, "the win panel");
        Assert.False(Lose.gameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reload_leaves_nothing_of_the_old_scene_to_fire(bool retry)
    {
        using var f = new BoardFixture(Small, Stored(), extraScenes: 1);
        f.Settle();
        bool fired = false;
        // Due 0.3 s from now, while the reload comes at once and the test then runs 1.5 s more. A
        // call that outlived its scene would have fired by the end.
        f.engine.Tweens.DelayedCall(0.3f, () => fired = true);
        // A coin on its way to the red counter, and the praise word showing.
        f.panel.CreateBarrelCoinUI(Vector3.Zero, TypeBarrel.red);
        PanelStart.instance!.ActivateTextCool(12);
        if (retry)
            Screen.Reset();
        else
            f.manager.LoadScene();
        f.host.Step(2);
        // Fetched after the reload, so this is the new scene's red counter; a coin still flying
        // from the old scene would raise it above 0.
        var counter = f.panel.barrelsUI[0];
        f.host.StepSeconds(1.5f);
        Assert.False(fired);
        Assert.Equal(0, counter.currentBrokeFake);
        Assert.False(PanelStart.instance!.textCool!.active);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(14, true)]
    public void The_power_up_bar_slides_in_at_two_and_three_quarter_seconds_from_level_three(int level, bool comesBack)
    {
        using var f = new BoardFixture(Small, Stored(level: level));
        var bar = PanelStart.instance!.parentPowerUps!;
        // The resting height must be read before the first step, which puts the bar 400 lower.
        float rest = bar.LocalPosition.Y;
        f.host.Step();
        Assert.True(bar.ActiveInHierarchy);
        Assert.Equal(rest - 400, bar.LocalPosition.Y);
        // Just short of the 2.75 s at which the slide begins, so the bar must not have moved. The
        // next 0.6 s bring the clock to about 3.3 s, after the slide has ended.
        f.host.StepSeconds(2.7f);
        Assert.Equal(rest - 400, bar.LocalPosition.Y);
        f.host.StepSeconds(0.6f);
        Assert.Equal(comesBack ? rest : rest - 400, bar.LocalPosition.Y, 3);

        // A win sends it 400 down from wherever it is.
        float before = bar.LocalPosition.Y;
        // The drop is relative: on levels 1 and 2, where the bar never rose, it goes from 400 to
        // 800 below its resting height.
        PanelStart.instance.HideSuperPowers();
        f.host.StepSeconds(0.55f);
        Assert.Equal(before - 400, bar.LocalPosition.Y, 3);
    }

    [Fact]
    public void Switched_on_the_power_up_bar_shows_and_slides_in_as_before()
    {
        using var f = new BoardFixture(Small, Stored(level: 3));
        var start = PanelStart.instance!;
        // Set before the first step, so the switch is already on when the scene starts running.
        start.powerUpsShown = true;
        var bar = start.parentPowerUps!;
        float rest = bar.LocalPosition.Y;
        f.host.StepSeconds(3.3f);
        Assert.True(bar.ActiveInHierarchy);
        Assert.Equal(rest, bar.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_coin_label_follows_every_change_of_the_balance()
    {
        using var f = new BoardFixture(Small, Stored(coins: 600));
        f.host.Step();
        var start = PanelStart.instance!;
        Assert.Equal("600", start.coins!.text);
        start.SubstractCoins(500);
        Assert.Equal("100", start.coins.text);
        // Changes made straight on the saved progress (a tile purchase) show too.
        SavedProgress.AddCoins(f.prefs, 5);
        Assert.Equal("105", start.coins.text);
    }

    [Theory]
    [InlineData(false, 600)]
    [InlineData(true, 3100)]
    public void The_coin_key_adds_coins_only_with_the_developer_tools_on(bool developer, int expected)
    {
        // The key is worth 2500 coins: 600 becomes 3100 with the tools on and stays 600 with them
        // off.
        using var f = new BoardFixture(Small, Stored(coins: 600));
        f.engine.DeveloperTools = developer;
        f.host.Step();
        var start = PanelStart.instance!;
        f.host.PressKey(Key.C);
        Assert.Equal(expected, start.GetCurrentCoins());
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), start.coins!.text);
    }
}
