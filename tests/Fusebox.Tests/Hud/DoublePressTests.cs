using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Hud;

/// <summary>
/// A button asked twice in one frame pays and acts once. The finger plays one edge a frame, so two
/// clicks meet in one frame only as a release and a key: the mouse let go on a panel button in the
/// frame Enter presses it too. A tile's price tag takes no keys; its second ask is made here the
/// way a key's would be, in the frame the finger lets go of it.
/// </summary>
public class DoublePressTests
{
    private const string Small = "goals: red 2\nrounds: 3\nboard:\n  . .";

    private static Dictionary<string, int> Stored(int coins, int fake = 4) =>
        new() { ["level"] = 1, ["levelFake"] = fake, ["optionSound"] = 1, ["coins"] = coins };

    private static CanvasController Screen => CanvasController.instance ?? throw new InvalidOperationException("no screen controller");

    private static PanelKeys Keys(BoardFixture f) => f.engine.FindObjectOfType<PanelKeys>()!;

    private static Vector2 CentreOf(GameObject obj) => obj.GetComponent<UiElement>()!.CanvasCenter;

    /// <summary>Tabs the frame onto <paramref name="button"/>, presses it with the finger and, in the frame the finger lets go, presses Enter.</summary>
    private static void ClickAndEnterInOneFrame(BoardFixture f, GameObject button)
    {
        for (int i = 0; i < 12 && Keys(f).Focused?.gameObject != button; i++)
            f.host.PressKey(Key.Tab);
        Assert.Same(button, Keys(f).Focused?.gameObject);
        var at = CentreOf(button);
        f.host.PointerDown(at);
        f.host.Step();
        f.host.PointerUp(at);
        f.engine.Input.PressKey(Key.Enter);
        f.host.Step();
    }

    private static BoardFixture Lost(int coins)
    {
        var f = new BoardFixture(Small, Stored(coins), extraScenes: 1);
        f.host.Step();
        f.manager.EndGame();
        f.host.RunUntil(() => Screen.panelLose!.gameObject.ActiveSelf, 60, "the lose panel");
        return f;
    }

    [Fact]
    public void Revive_asked_twice_in_one_frame_takes_five_hundred_once_and_deals_one_round()
    {
        using var f = Lost(coins: 1200);
        var creator = f.Creator();
        int rounds = f.level.rounds, dealt = creator.currentRoundsCreated;

        ClickAndEnterInOneFrame(f, Screen.panelLose!.buttonRevive!);
        f.host.StepSeconds(0.3f);

        Assert.Equal(700, f.prefs.GetInt("coins"));
        Assert.Equal("700", PanelStart.instance!.coins!.text);
        Assert.Equal(rounds + PanelLost.REVIVE_ROUNDS, f.level.rounds);
        Assert.Equal(dealt + 1, creator.currentRoundsCreated);
        Assert.False(Screen.panelLose!.gameObject.ActiveSelf);
        Assert.True(f.manager.GetGameStatus());
    }

    [Fact]
    public void Retry_asked_twice_in_one_frame_plays_the_level_again_once()
    {
        using var f = Lost(coins: 0);
        var old = Screen;

        ClickAndEnterInOneFrame(f, old.panelLose!.buttonRetry!);
        f.host.RunUntil(() => !old.IsAlive, 60, "the reload");
        f.host.StepSeconds(0.5f);

        // One new attempt counted, the same level, no panel, the board running.
        Assert.Equal(2, f.prefs.GetInt("levelTryes4"));
        Assert.Equal(1, f.engine.Scenes.activeSceneIndex);
        Assert.Equal(1, f.prefs.GetInt("level"));
        Assert.False(Screen.panelLose!.gameObject.ActiveSelf);
        Assert.False(f.engine.Paused);
    }

    [Fact]
    public void Next_asked_twice_in_one_frame_loads_the_next_level_once_with_the_win_paid_once()
    {
        var random = new ScriptedRandom((min, max) => (min, max) == (PanelWin.REWARD_MIN, PanelWin.REWARD_MAX) ? 20 : min);
        using var f = new BoardFixture(Small, Stored(coins: 100), extraScenes: 1, random: random);
        f.host.Step();
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        var win = Screen.panelWin!;
        f.host.RunUntil(() => win.buttonNext!.ActiveInHierarchy, 60 * 12, "the win panel's next button");
        var old = Screen;

        ClickAndEnterInOneFrame(f, win.buttonNext!);
        f.host.RunUntil(() => !old.IsAlive, 60, "the next level");
        f.host.StepSeconds(0.5f);

        Assert.Equal(2, f.engine.Scenes.activeSceneIndex);
        Assert.Equal((2, 5, 120), (f.prefs.GetInt("level"), f.prefs.GetInt("levelFake"), f.prefs.GetInt("coins")));
        // The next level's first attempt, counted once.
        Assert.Equal(1, f.prefs.GetInt("levelTryes5"));
        Assert.Single(random.intDraws, d => d == (PanelWin.REWARD_MIN, PanelWin.REWARD_MAX));
    }

    [Theory]
    // A switch asked twice in one frame switches once; a step of the volume steps once.
    [InlineData("Sound", 0, 100)]
    [InlineData("Volume Down", 1, 90)]
    public void A_pause_card_button_asked_twice_in_one_frame_acts_once(string name, int sound, int volume)
    {
        using var f = new BoardFixture(BoardFixture.Open3x3, Stored(coins: 0));
        f.WaitForRound();
        f.host.PressKey(Key.Escape);
        f.host.StepSeconds(PanelPause.POP_TIME);
        var pause = f.engine.FindObjectOfType<PanelPause>()!;
        var button = new[] { pause.buttonSound, pause.buttonVolumeDown }.Single(b => b!.name == name)!;

        ClickAndEnterInOneFrame(f, button);
        f.host.StepSeconds(2 * PressBounce.HALF + 0.05f);

        Assert.Equal((sound, volume), (f.prefs.GetInt("optionSound"), SoundManager.MasterVolume(f.prefs)));
        Assert.True(pause.IsOpen);
    }

    /// <summary>Clicks a button with the keyboard's press in the frame the finger lets go, after the pointer's own click.</summary>
    private sealed class SecondAsk : Component
    {
        public UiButton? button;

        protected override void Update()
        {
            if (engine.Input.pointerReleasedThisFrame)
                button?.Press();
        }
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
    // Coins for two purchases: the second ask finds the tile open and charges nothing.
    [InlineData(450, 250)]
    // Coins for exactly one: the second ask must not flash "short of coins" over a bought tile either.
    [InlineData(200, 0)]
    public void A_price_tag_asked_twice_in_one_frame_buys_its_tile_once(int coins, int left)
    {
        using var f = new BoardFixture(Locked, BoardFixture.PowerUpsUnlocked(new() { ["level"] = 3, ["levelFake"] = 12, ["optionSound"] = 1, ["coins"] = coins }));
        f.Settle();
        var tile = f.Tile(1, 1);
        var tag = tile.priceButton!.GetComponent<UiButton>()!;
        f.grid.gameObject.AddComponent<SecondAsk>().button = tag;

        f.host.Tap(tag.CanvasCenter);
        Assert.False(PanelStart.instance!.ShowingShortOfCoins, "the second ask flashed short of coins over a bought tile");
        f.Settle();

        Assert.Equal(left, f.prefs.GetInt("coins"));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), PanelStart.instance!.coins!.text);
        Assert.True(f.prefs.HasKey("12-unlocked:11"));
        Assert.False(tile.isBlocked);
        Assert.False(tile.priceButton!.ActiveSelf);
        Assert.False(tile.IsFree());
    }
}
