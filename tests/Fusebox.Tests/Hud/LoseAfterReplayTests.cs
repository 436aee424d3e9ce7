using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;

namespace Fusebox.Tests.Hud;

/// <summary>
/// The way back from a replay to the level the player has reached: on the lose panel of a lost
/// replay, and on the level list's row of that level while a replay runs; and the lose card that
/// fits what it shows, the way back or not.
/// </summary>
public class LoseAfterReplayTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    private const int Reached = 4;

    private static Vector2 Centre(GameObject o) => o.GetComponent<UiElement>()!.CanvasCenter;

    private static void Press(HeadlessHost host, GameObject button)
    {
        host.Tap(Centre(button));
        host.StepSeconds(2 * PressBounce.HALF + 0.1f);
    }

    /// <summary>A player on level 4 with levels 1 to 3 won and every power-up unlocked, so no unlock card stands over a board.</summary>
    private static HeadlessHost Player(out MemoryPreferences prefs, int coins = 0)
    {
        var stored = new Dictionary<string, int> { ["level"] = Reached, ["levelFake"] = Reached, ["optionSound"] = 1, ["coins"] = coins };
        for (int n = 1; n < Reached; n++)
            stored[SavedProgress.BestStarsKey(n)] = 2;
        foreach (var key in PanelPowerUps.UnlockedKeys)
            stored[key] = 1;
        var services = PlatformServices.ForTests(new MemoryPreferences(stored));
        prefs = services.TestPreferences;
        var host = new HeadlessHost(GameScenes.Build(ContentDir), services);
        host.Load(Reached);
        host.StepSeconds(4f);
        return host;
    }

    /// <summary>Esc, then LEVELS by the finger: the list's row of the level.</summary>
    private static GameObject RowOf(HeadlessHost host, int level)
    {
        host.PressKey(Key.Escape);
        host.StepSeconds(PanelPause.POP_TIME);
        var pause = host.engine.FindObjectOfType<PanelPause>()!;
        Press(host, pause.buttonLevels!);
        return pause.levelList!.rowsParent!.Children.Single(r => r.name == "Level " + level);
    }

    /// <summary>Esc, LEVELS, then PLAY on the level's row, all but Esc by the finger.</summary>
    private static void Replay(HeadlessHost host, int level)
    {
        Press(host, RowOf(host, level).FindChild("play")!);
        host.Step(2);
        Assert.True(SavedProgress.IsReplay(host.engine));
        host.StepSeconds(4f);
    }

    private static PanelLost Lose(HeadlessHost host)
    {
        GameManager.instance!.EndGame();
        var lose = CanvasController.instance!.panelLose!;
        host.RunUntil(() => lose.gameObject.ActiveSelf, 120, "the lose panel");
        host.StepSeconds(0.5f);
        return lose;
    }

    [Fact]
    public void Losing_a_replay_offers_the_level_reached_and_its_press_ends_the_replay_there_with_progress_kept()
    {
        var host = Player(out var prefs);
        Replay(host, 2);
        Assert.Equal("Level 2", CanvasController.instance!.textLevel!.text);
        var lose = Lose(host);
        var back = lose.buttonReachedLevel!;
        Assert.True(back.ActiveInHierarchy, "the lost replay offers no way back to the level reached");
        Assert.Equal(PanelLost.ReachedLevelCaption(Reached), lose.reachedLevelLabel!.text);
        Assert.Equal("GO TO LEVEL 4", lose.reachedLevelLabel.text);
        // Retry is still there, clear of the new button.
        Assert.True(lose.buttonRetry!.ActiveInHierarchy);
        float gap = Centre(lose.buttonRetry).Y - Centre(back).Y;
        Assert.True(gap >= (lose.buttonRetry.GetComponent<UiButton>()!.size.Y + back.GetComponent<UiButton>()!.size.Y) / 2,
            $"retry and the way back overlap: {gap} px between their centres");

        Press(host, back);
        host.Step(2);
        Assert.False(SavedProgress.IsReplay(host.engine));
        Assert.Equal(Reached, host.engine.Scenes.activeSceneIndex);
        Assert.Equal("Level 4", CanvasController.instance!.textLevel!.text);
        Assert.Equal(Reached, prefs.GetInt(SavedProgress.PP_LEVEL_FAKE));
        Assert.Equal(Reached, prefs.GetInt(SavedProgress.PP_LEVEL));
        Assert.False(CanvasController.instance.panelLose!.gameObject.ActiveSelf);
    }

    [Fact]
    public void Losing_the_level_reached_offers_no_way_back_and_retry_keeps_its_place()
    {
        var host = Player(out _);
        var lose = CanvasController.instance!.panelLose!;
        float retryY = lose.buttonRetry!.LocalPosition.Y;
        Lose(host);
        Assert.False(lose.buttonReachedLevel!.ActiveInHierarchy);
        Assert.Equal(retryY, lose.buttonRetry.LocalPosition.Y);

        // A replay lost after it lifts retry; the level reached lost again puts it back.
        Replay(host, 3);
        lose = Lose(host);
        Assert.True(lose.buttonReachedLevel!.ActiveInHierarchy);
        Press(host, lose.buttonReachedLevel);
        host.StepSeconds(4f);
        lose = Lose(host);
        Assert.False(lose.buttonReachedLevel!.ActiveInHierarchy);
        Assert.Equal(retryY, lose.buttonRetry!.LocalPosition.Y);
    }

    [Fact]
    public void A_replay_lost_again_after_a_revive_keeps_retry_and_the_way_back_where_the_first_loss_put_them()
    {
        var host = Player(out _, coins: PanelLost.REVIVE_PRICE);
        Replay(host, 2);
        var lose = Lose(host);
        float retryY = lose.buttonRetry!.LocalPosition.Y, reachedY = lose.buttonReachedLevel!.LocalPosition.Y;
        Press(host, lose.buttonRevive!);
        Assert.True(lose.haveRevived);
        Assert.False(lose.gameObject.ActiveSelf);

        // Without the offer the card closes up: both move up by the same half of its room, once.
        Lose(host);
        Assert.True(lose.buttonReachedLevel!.ActiveInHierarchy);
        Assert.Equal(retryY + PanelLost.OFFER_ROOM / 2, lose.buttonRetry.LocalPosition.Y);
        Assert.Equal(reachedY + PanelLost.OFFER_ROOM / 2, lose.buttonReachedLevel.LocalPosition.Y);
    }

    /// <summary>The most empty room the card may show between two of its parts, or between a part and its edge (canvas units).</summary>
    private const float MaxGap = 80;

    /// <summary>
    /// The card fits what it shows on every loss: with the revive offered or not (a second loss after a revive),
    /// with the way back of a replay or not. Every shown part lies on the card, no two buttons overlap, and no
    /// empty band across the card is taller than <see cref="MaxGap"/>.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_lose_card_has_no_large_empty_gap(bool replay, bool revivedBefore)
    {
        var host = Player(out _, coins: PanelLost.REVIVE_PRICE);
        if (replay)
            Replay(host, 2);
        var lose = Lose(host);
        if (revivedBefore)
        {
            Press(host, lose.buttonRevive!);
            lose = Lose(host);
        }
        Assert.Equal(!revivedBefore, lose.parentPanelRevive!.ActiveInHierarchy);
        Assert.Equal(replay, lose.buttonReachedLevel!.ActiveInHierarchy);

        var card = lose.card!;
        float cardLow = card.CanvasCenter.Y - card.CanvasSize.Y / 2, cardHigh = card.CanvasCenter.Y + card.CanvasSize.Y / 2;
        var parts = new List<UiElement>();
        card.gameObject.GetComponentsInChildren(parts);
        var shown = parts.Where(e => e != card && e.gameObject.ActiveInHierarchy && e is not UiText { text.Length: 0 }).ToList();
        var runs = new List<(float low, float high, string name)>();
        foreach (var e in shown)
        {
            float low = e.CanvasCenter.Y - e.CanvasSize.Y / 2, high = e.CanvasCenter.Y + e.CanvasSize.Y / 2;
            Assert.True(low >= cardLow - 0.5f && high <= cardHigh + 0.5f, $"{e.gameObject.name} ({low:0} to {high:0}) spills off the card ({cardLow:0} to {cardHigh:0})");
            runs.Add((low, high, e.gameObject.name));
        }
        var buttons = shown.OfType<UiButton>().ToList();
        foreach (var a in buttons)
            foreach (var b in buttons.Where(b => b != a))
                Assert.True(MathF.Abs(a.CanvasCenter.Y - b.CanvasCenter.Y) >= (a.CanvasSize.Y + b.CanvasSize.Y) / 2,
                    $"{a.gameObject.name} and {b.gameObject.name} overlap");

        // From the card's one edge to the other, the empty bands between what it shows.
        float reached = cardLow;
        string below = "the card's edge";
        foreach (var (low, high, name) in runs.OrderBy(r => r.low))
        {
            Assert.True(low - reached <= MaxGap, $"{low - reached:0} of empty card between {below} and {name}");
            if (high > reached)
                (reached, below) = (high, name);
        }
        Assert.True(cardHigh - reached <= MaxGap, $"{cardHigh - reached:0} of empty card between {below} and the card's edge");
    }

    [Fact]
    public void During_a_replay_the_list_s_row_of_the_level_reached_offers_play_and_its_press_ends_the_replay_there()
    {
        var host = Player(out _);
        var reachedRow = RowOf(host, Reached);
        Assert.False(reachedRow.FindChild("play")!.ActiveSelf, "the level being played offers a play of itself");
        Press(host, reachedRow.Parent!.Children.Single(r => r.name == "Level 1").FindChild("play")!);
        host.StepSeconds(4f);
        Assert.True(SavedProgress.IsReplay(host.engine));

        var play = RowOf(host, Reached).FindChild("play")!;
        Assert.True(play.ActiveSelf, "during a replay the list gives the level reached no way back");
        Press(host, play);
        host.Step(2);
        Assert.False(SavedProgress.IsReplay(host.engine));
        Assert.Equal(Reached, host.engine.Scenes.activeSceneIndex);
        Assert.False(host.engine.Paused);
        Assert.Equal("Level 4", CanvasController.instance!.textLevel!.text);
    }
}
