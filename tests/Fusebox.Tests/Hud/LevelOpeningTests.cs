using System.Numerics;
using Fusebox.Platform;
using Fusebox.Platform.Storage;
using Fusebox.Play;
using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Hud;

/// <summary>
/// A level's first seconds as a player meets them: the goals shown over the dimmed board, which a
/// press cuts short; the gear, which answers at any moment of it; and a hard level's banner, which an
/// unlock card never covers.
/// </summary>
public class LevelOpeningTests
{
    private static string Level(string tutorials = "") => $"""
        goals: red 12, blue 4
        rounds: 5
        tutorials: {tutorials}
        board:
          r b r b r b
          r b r b r b
          r b r b r b
          r b r b r b
          r b r b r b
        """;

    /// <summary>Past the power-up unlocks, so the bar comes in and no card stands over the board.</summary>
    private static Dictionary<string, int> Stored() => BoardFixture.PowerUpsUnlocked(new() { ["level"] = 3, ["levelFake"] = 12 });

    private static readonly Vector3 PanelRest = new(540, Content.LevelScene.BandY, 0);

    private static void Press(HeadlessHost host, string press)
    {
        if (press == "tap")
            host.Tap(new Vector2(540, 900));
        else
            host.PressKey(Enum.Parse<Key>(press, ignoreCase: true));
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("enter")]
    [InlineData("space")]
    public void A_press_during_the_goals_show_ends_it_and_brings_the_bombs_and_the_power_ups_at_once(string press)
    {
        using var f = new BoardFixture(Level(), Stored());
        var panel = f.panel;
        var bar = PanelStart.instance!.parentPowerUps!;
        // Read before the first frame, when the bar drops out of sight.
        float barRest = bar.LocalPosition.Y;
        // Before its goals have popped in, a press changes nothing: it may be meant for the scene before.
        f.host.StepSeconds(0.1f);
        Press(f.host, press);
        f.host.StepSeconds(0.6f);
        Assert.True(panel.InOpening);
        Assert.NotEqual(PanelRest, panel.gameObject.LocalPosition);
        Assert.Empty(f.TrayBombs());

        Press(f.host, press);
        f.host.StepSeconds(PanelInfo.SKIP_SETTLE);
        Assert.False(panel.InOpening);
        Assert.Equal(PanelRest, panel.gameObject.LocalPosition);
        Assert.Equal(0f, panel.backgroundBlack!.color.a);
        // The first round, dealt at the press, lies in its slots well before the 2.25 s it waits for unpressed.
        f.host.StepSeconds(0.5f);
        Assert.InRange(f.host.Time, 1f, 1.8f);
        Assert.Equal(3, LevelBot.ReadyBombs().Count);
        Assert.Equal(barRest, bar.LocalPosition.Y, 3);
        Assert.Equal(Vector3.One, panel.parentBombs!.LocalScale);
        // And it is played: the backdrop no longer takes the press.
        var bomb = LevelBot.ReadyBombs()[0];
        f.DragOnto(bomb, 0, 2);
        Assert.True(bomb.placed);
    }

    [Fact]
    public void Unpressed_the_opening_keeps_its_timings_to_the_frame()
    {
        using var f = new BoardFixture(Level(), Stored());
        var panel = f.panel;
        var bar = PanelStart.instance!.parentPowerUps!;
        float barLow = bar.LocalPosition.Y - PanelStart.POWER_UPS_DROP;
        float? dealt = null, settled = null, barMoves = null;
        while (f.host.Time < 3.2f)
        {
            f.host.Step();
            dealt ??= f.TrayBombs().Count > 0 ? f.host.Time : null;
            settled ??= panel.gameObject.LocalPosition == PanelRest && panel.backgroundBlack!.color.a == 0 ? f.host.Time : null;
            barMoves ??= bar.LocalPosition.Y > barLow ? f.host.Time : null;
        }
        const float frame = 1f / 60 + 1e-4f;
        Assert.True(dealt != null && settled != null && barMoves != null, $"dealt {dealt}, settled {settled}, bar {barMoves}");
        Assert.InRange(dealt!.Value, BombCreator.FIRST_DEAL_DELAY, BombCreator.FIRST_DEAL_DELAY + frame);
        Assert.InRange(settled!.Value, PanelInfo.OPENING_GROW + PanelInfo.OPENING_SETTLE, PanelInfo.OPENING_GROW + PanelInfo.OPENING_SETTLE + frame);
        Assert.InRange(barMoves!.Value, PanelStart.POWER_UPS_DELAY, PanelStart.POWER_UPS_DELAY + 2 * frame);
    }

    [Fact]
    public void A_press_during_the_first_levels_goals_show_brings_its_goal_intro_at_once()
    {
        using var f = new BoardFixture(Level("hand goal"));
        var intro = f.engine.FindObjectOfType<TutoGoal>()!;
        f.host.StepSeconds(0.8f);
        f.host.Tap(new Vector2(540, 900));
        f.host.StepSeconds(0.3f);
        Assert.True(intro.background!.color.a > 0.5f, "the intro has not darkened");
        Assert.False(intro.bombGenerator!.ActiveSelf);
        f.host.RunUntil(() => intro.goalsShown, 60 * 3, "the goals of the intro");
        Assert.InRange(f.host.Time, 1.5f, 2.5f);
    }

    [Theory]
    // The goals' show, the board before the intro darkens, the intro's card coming, its goals, its tap prompt.
    [InlineData(0.5f)]
    [InlineData(2.2f)]
    [InlineData(2.7f)]
    [InlineData(3.6f)]
    [InlineData(8f)]
    public void On_the_first_level_the_gear_opens_the_settings_at_any_moment_of_the_opening(float at)
    {
        using var f = new BoardFixture(Level("hand goal"));
        var intro = f.engine.FindObjectOfType<TutoGoal>()!;
        var settings = CanvasController.instance!.panelSettings!;
        f.host.StepSeconds(at);
        f.host.Tap(CanvasController.instance.buttonSettings!.GetComponent<UiElement>()!.CanvasCenter);
        f.host.StepSeconds(0.2f);
        Assert.True(settings.visible, $"the gear did nothing at {at} s");
        Assert.True(f.engine.Paused);
        // The press went to the gear only: the intro stands as it was, and the keys meant for the
        // settings do not close it under them.
        f.host.PressKey(Key.Space);
        f.host.PressKey(Key.Enter);
        Assert.True(intro.gameObject.ActiveSelf);
    }

    /// <summary>The fifth level as first reached, the first power-up already had: its cross unlocks here.</summary>
    private static HeadlessHost FirstVisitOfLevelFive() =>
        LevelTrial.OpenLevel(Content.GameScenes.Build(Path.Combine(AppContext.BaseDirectory, "content")), 5, 1, StorePreset.Reached);

    [Theory]
    [InlineData(null)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void On_the_first_visit_of_the_hard_fifth_level_the_banner_and_the_unlock_card_never_show_at_once(float? pressAt)
    {
        var host = FirstVisitOfLevelFive();
        try
        {
            Assert.True(Fusebox.Level.instance!.hardLevel);
            var banner = PanelInfo.instance!.parentHardLevel!;
            var card = PowerUpsTutorial.instance!;
            var continueButton = card.buttonsOkay[1].GetComponent<UiElement>()!;
            bool bannerSeen = false, cardSeen = false, pressed = false;
            while (host.Time < 12f)
            {
                if (pressAt is float p && !pressed && host.Time >= p)
                {
                    host.Tap(new Vector2(540, 900));
                    pressed = true;
                }
                // The player reads the card and goes on as soon as its button shows.
                if (card.IsShowing && continueButton.gameObject.LocalScale.X >= 1f)
                    host.Tap(continueButton.CanvasCenter);
                host.Step();
                bool bannerShows = banner.ActiveInHierarchy && banner.LocalScale.X > 0.01f;
                bool cardShows = card.IsShowing;
                Assert.False(bannerShows && cardShows, $"banner and unlock card both show at {host.Time:0.00} s");
                // Shown after the card, it stands clear of the goal cards of the top band.
                if (bannerShows && cardSeen)
                    Assert.True(banner.Position.Y < Content.LevelScene.BandY - 300, $"the banner stands at {banner.Position} over the top band");
                bannerSeen |= bannerShows;
                cardSeen |= cardShows;
            }
            Assert.True(cardSeen, "no unlock card");
            Assert.True(bannerSeen, "no banner");
            Assert.Equal(1, card.number);
        }
        finally
        {
            Leave(host);
        }
    }

    [Fact]
    public void On_a_hard_level_without_an_unlock_the_banner_shows_at_once_under_the_goals()
    {
        // Reached, the three power-ups were unlocked on levels 3, 5 and 8.
        var host = LevelTrial.OpenLevel(Content.GameScenes.Build(Path.Combine(AppContext.BaseDirectory, "content")), 10, 1, StorePreset.Reached);
        try
        {
            var banner = PanelInfo.instance!.parentHardLevel!;
            host.StepSeconds(0.6f);
            Assert.True(banner.ActiveInHierarchy && banner.LocalScale.X > 0.99f);
            Assert.False(PowerUpsTutorial.instance!.IsShowing);
            host.StepSeconds(PanelInfo.HARD_BANNER_SHOWN);
            Assert.Equal(0f, banner.LocalScale.X, 3);
        }
        finally
        {
            Leave(host);
        }
    }

    /// <summary>Ends the level scene, so no overlay of it is left up for a later test's bot to see.</summary>
    internal static void Leave(HeadlessHost host)
    {
        host.engine.Scenes.LoadScene(0);
        host.Step();
    }
}
