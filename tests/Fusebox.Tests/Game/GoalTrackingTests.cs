/*
 * Checks how box breaks and used bombs become goal progress, combo, bomb count and finally a win,
 * by calling the panel directly instead of playing bombs. A counter keeps two tallies:
 * currentBroke rises as soon as a break is reported, while currentBrokeFake rises when a coin
 * lands and drives the number on show. Tests build their board through Goals, which steps a frame
 * so the counters exist, and some then call Settle before going on. The presentation test builds
 * its own fixture because it must read the resting layout before the first frame.
 */
using System.Numerics;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Game;

public class GoalTrackingTests
{
    /// <summary>A small board whose counters exist (they are built when the scene starts).</summary>
    private static BoardFixture Goals(string goals, string extra = "")
    {
        // The extra text sits between the rounds and board lines, so a caller must end it with a
        // newline.
        var f = new BoardFixture($"goals: {goals}\nrounds: 3\n{extra}board:\n  . .");
        f.host.Step();
        // The fixture is handed over undisposed; the caller's using statement owns it.
        return f;
    }

    [Theory]
    [InlineData(TypeBarrel.red, 1, 1)]
    [InlineData(TypeBarrel.purple, 1, 0)]
    // An ice box whose ice broke reports 'all': it counts on the all goal only.
    [InlineData(TypeBarrel.all, 1, 0)]
    [InlineData(TypeBarrel.rainbow, 0, 0)]
    [InlineData(TypeBarrel.Stone, 0, 0)]
    [InlineData(TypeBarrel.lineHoriz, 0, 0)]
    [InlineData(TypeBarrel.Fire, 0, 0)]
    public void An_all_goal_counts_the_five_colours_and_all_beside_a_red_goal(TypeBarrel kind, int onAll, int onRed)
    {
        using var f = Goals("all 10, red 10");
        f.panel.DestroyedBoxOfType(kind);
        // Counters follow goal order, so index 0 is the all goal and index 1 the red one. A red
        // break raises both, a purple one only the first.
        Assert.Equal(onAll, f.panel.barrelsUI[0].currentBroke);
        Assert.Equal(onRed, f.panel.barrelsUI[1].currentBroke);
        // Every report feeds the combo and the all-breaks count, matched or not.
        Assert.Equal(1, f.panel.GetComboQuantity());
        // Reading this count also clears it: the first call gives 1 and the second 0, so the order
        // of these two lines matters.
        Assert.Equal(1, f.panel.GetComboAllKindsQuantity());
        Assert.Equal(0, f.panel.GetComboAllKindsQuantity());
    }

    [Theory]
    [InlineData(TypeBarrel.rainbow, TypeBarrel.rainbow, 1)]
    [InlineData(TypeBarrel.rainbow, TypeBarrel.red, 0)]
    [InlineData(TypeBarrel.Stone, TypeBarrel.Stone, 1)]
    [InlineData(TypeBarrel.Dynamite, TypeBarrel.Dynamite, 1)]
    [InlineData(TypeBarrel.lineVert, TypeBarrel.lineHoriz, 0)]
    public void Other_goals_count_exactly_their_own_kind(TypeBarrel goal, TypeBarrel kind, int counted)
    {
        // The enum value is written into the goal line by name. A rainbow goal ignores a red
        // break, and the vertical and horizontal line kinds do not stand in for each other.
        using var f = Goals($"{goal} 5");
        f.panel.DestroyedBoxOfType(kind);
        Assert.Equal(counted, f.panel.barrelsUI[0].currentBroke);
    }

    [Fact]
    public void Breaks_in_one_frame_all_count_past_the_goal_until_the_coins_show_it_complete()
    {
        // The blue goal of 50 stays unmet, so the level does not end as a win while red runs past
        // its 3.
        using var f = Goals("red 3, blue 50");
        var red = f.panel.barrelsUI[0];
        for (int i = 0; i < 5; i++)
            f.panel.DestroyedBoxOfType(TypeBarrel.red);
        Assert.Equal(5, red.currentBroke);
        Assert.True(red.QuantityRest() <= 0);
        // Setting the shown tally to the goal of 3 acts as if the coins had landed. From then on
        // the counter takes no more breaks, so a sixth red leaves currentBroke at 5.
        red.currentBrokeFake = 3;
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        Assert.Equal(5, red.currentBroke);
    }

    [Fact]
    public void Coins_land_on_the_first_matching_counter_and_tick_the_shown_number_down()
    {
        // The refill keeps the list sorted by what is left: red (2) stays ahead of all (1).
        using var f = Goals("red 2, all 1");
        f.Settle();
        var red = f.panel.barrelsUI.Single(c => c.typeBarrel == TypeBarrel.red);
        var all = f.panel.barrelsUI.Single(c => c.typeBarrel == TypeBarrel.all);
        Assert.Same(red, f.panel.barrelsUI[0]);
        for (int i = 0; i < 3; i++)
            f.panel.CreateBarrelCoinUI(default, TypeBarrel.red);
        // No blue goal exists, so this coin goes to the all counter, the first one that accepts
        // it.
        f.panel.CreateBarrelCoinUI(default, TypeBarrel.blue);
        f.host.StepSeconds(PanelInfo.COIN_FLIGHT + 0.3f);
        // All three red coins set off before any had landed, so none was held back although the
        // goal is 2. The text therefore reads 2 - 3 = -1.
        Assert.Equal(3, red.currentBrokeFake);
        Assert.Equal(1, all.currentBrokeFake);
        Assert.Equal("-1", red.quantityText!.text);
        Assert.True(red.parentCompleted!.ActiveSelf);
        Assert.False(red.parentQuantity!.ActiveSelf);
        // A counter already showing the goal complete sends no more coins.
        f.panel.CreateBarrelCoinUI(default, TypeBarrel.red);
        f.host.StepSeconds(PanelInfo.COIN_FLIGHT + 0.3f);
        Assert.Equal(3, red.currentBrokeFake);
    }

    [Theory]
    // Reports 0.4 s apart keep one combo going; a gap past 0.5 s ends it.
    [InlineData(0.4f, 12)]
    [InlineData(0.55f, 1)]
    public void The_combo_lasts_while_breaks_come_within_half_a_second(float gap, int combo)
    {
        using var f = Goals("red 100");
        f.Settle();
        var praise = PanelStart.instance!.textCool!;
        for (int i = 0; i < 12; i++)
        {
            f.panel.DestroyedBoxOfType(TypeBarrel.red);
            // There is no wait after the twelfth break, so the combo is read before its half
            // second runs out. With gaps of 0.55 s each break starts again at 1.
            if (i < 11)
                f.host.StepSeconds(gap);
        }
        Assert.Equal(combo, f.panel.GetComboQuantity());
        // Just past the half-second window with no new break, so even the combo of 12 drops to 0.
        f.host.StepSeconds(0.52f);
        Assert.Equal(0, f.panel.GetComboQuantity());
        Assert.Equal(combo > 9, praise.active);
    }

    [Fact]
    public void A_combo_of_nine_earns_no_praise()
    {
        using var f = Goals("red 100");
        f.Settle();
        // Taken before the breaks, so the test can show that a combo too short for praise leaves
        // the stored position alone too.
        int position = f.prefs.GetInt("textCoolIndex");
        for (int i = 0; i < 9; i++)
            f.panel.DestroyedBoxOfType(TypeBarrel.red);
        f.host.StepSeconds(0.6f);
        Assert.False(PanelStart.instance!.textCool!.active);
        Assert.Equal(position, f.prefs.GetInt("textCoolIndex"));
    }

    [Theory]
    // One or two rigged bombs deal rounds of that many: the budget is those bombs in each of the three
    // rounds, the percentage still divides by rounds × 3.
    [InlineData("rigged bombs: red blue\n", 6, 5, 11)]
    [InlineData("rigged bombs: red\n", 3, 2, 11)]
    // Three rigged bombs: back to rounds × 3.
    [InlineData("rigged bombs: red blue green\n", 9, 8, 11)]
    [InlineData("", 9, 8, 11)]
    public void Bombs_left_and_percentage_used(string rigged, int atStart, int afterOne, int percent)
    {
        using var f = Goals("red 10", rigged);
        f.Settle();
        // Two rigged bombs over three rounds give 2 × 3 = 6, one gives 3, and three or none give
        // 9.
        Assert.Equal(atStart, f.panel.GetBombLeft());
        Assert.Equal(atStart.ToString(), f.panel.bombsLeftText!.text);
        f.panel.BombUsed();
        Assert.Equal(afterOne, f.panel.GetBombLeft());
        Assert.Equal(afterOne.ToString(), f.panel.bombsLeftText.text);
        // One bomb of 9 is 11.1 %, shown as 11 even where the budget is only 3 or 6.
        Assert.Equal(percent, f.panel.GetPercentageBombsUsed());
        // Starts at 1 because one bomb is already used. Nine uses in all make 100 %, in the rigged
        // cases well past the budget.
        for (int i = 1; i < 9; i++)
            f.panel.BombUsed();
        Assert.Equal(100, f.panel.GetPercentageBombsUsed());
    }

    [Theory]
    [InlineData("red 10, blue 10")]
    [InlineData("red 10")]
    [InlineData("red 10, blue 10, green 5")]
    public void Counters_are_built_in_goal_order_one_spacing_apart_whatever_their_number(string goals)
    {
        using var f = Goals(goals);
        f.host.Step();
        // The level's own goal list is the reference, so kind, amount and order are all compared
        // at once.
        Assert.Equal(f.level.barrelsToCheck.Select(g => (g.typeBarrel, g.quantity)), f.panel.barrelsUI.Select(c => (c.typeBarrel, c.quantityTotal)));
        Assert.Equal(f.panel.barrelsUI.Count, f.panel.parentBoxes!.ChildCount);
        Assert.Equal(Fusebox.Content.LevelScene.CardSpacing, f.panel.horizontalLayoutGroup!.spacing);
        Assert.Equal(Enumerable.Range(0, f.panel.barrelsUI.Count), f.panel.barrelsUI.Select(c => c.index));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_goals_show_large_at_mid_screen_then_settle_with_the_badge_and_the_hard_banner(bool hard)
    {
        using var f = new BoardFixture($"goals: red 10\nrounds: 3\nhard: {(hard ? "yes" : "no")}\nboard:\n  . .");
        var panel = f.panel;
        // Position and scales must be read before the first step, which moves the panel to
        // mid-screen and shrinks the badge to zero.
        var rest = panel.gameObject.LocalPosition;
        var restScale = panel.gameObject.LocalScale;
        var badge = panel.parentBombs!;
        var badgeScale = badge.LocalScale;
        var banner = panel.parentHardLevel!;
        f.host.Step();
        Assert.Equal(panel.panelStartPointMiddle!.Position, panel.gameObject.Position);
        Assert.True(panel.backgroundBlack!.gameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, badge.LocalScale);
        Assert.Equal(hard, banner.ActiveSelf);

        // The waits add up from the scene start: about 0.57 s here, then 0.97, 1.57, 1.97 and 2.57
        // s, each just before or after a change in the sequence.
        f.host.StepSeconds(0.55f);
        if (hard)
            Assert.Equal(1f, banner.LocalScale.X, 3);
        // The badge pops in from 1 s to 1.5 s.
        f.host.StepSeconds(0.4f);
        Assert.Equal(Vector3.Zero, badge.LocalScale);
        f.host.StepSeconds(0.6f);
        Assert.Equal(badgeScale.X, badge.LocalScale.X, 3);

        // Just before 2 s the panel has grown to 1.1 times its size, still at mid-screen.
        f.host.StepSeconds(0.4f);
        Assert.Equal(panel.panelStartPointMiddle.Position, panel.gameObject.Position);
        Assert.Equal(restScale.X * 1.1f, panel.gameObject.LocalScale.X, 2);
        Assert.True(panel.backgroundBlack.color.a > 0.5f);
        // Settled by 2.5 s: back in place, at its size, the backdrop transparent but shown; the banner shrunk away.
        f.host.StepSeconds(0.6f);
        Assert.Equal(rest.X, panel.gameObject.LocalPosition.X, 2);
        Assert.Equal(rest.Y, panel.gameObject.LocalPosition.Y, 2);
        Assert.Equal(restScale.X, panel.gameObject.LocalScale.X, 3);
        Assert.Equal(0f, panel.backgroundBlack.color.a, 3);
        Assert.True(panel.backgroundBlack.gameObject.ActiveSelf);
        // Scaling the banner away does not deactivate it, so a hard level still has it active at
        // scale 0, while on other levels it was never shown.
        Assert.Equal(hard, banner.ActiveSelf);
        if (hard)
            Assert.Equal(0f, banner.LocalScale.X, 3);
    }

    [Fact]
    public void Meeting_every_goal_ends_the_level_as_a_win()
    {
        using var f = Goals("red 2, blue 1");
        f.Settle();
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        // Red is met but blue is not, so the game must still be running.
        Assert.True(f.manager.GetGameStatus());
        f.panel.DestroyedBoxOfType(TypeBarrel.blue);
        // No frame is stepped after the last break: the status changes and the Complete event is
        // recorded within that call.
        Assert.False(f.manager.GetGameStatus());
        Assert.Equal(Fusebox.Platform.Ports.LevelEventKind.Complete, f.services.RecordedAnalytics.Events[^1].Kind);
    }
}
