/*
 * Runs small levels whose tutorials line names the guides to load, and checks when each guide
 * appears, moves and leaves. The tests step simulated time to just before and just after a moment
 * of change, so their waits add up and a changed delay in a guide needs the matching waits changed
 * too. The last test loads the shipped content instead, to see that the guides are in its first
 * level and not in the second.
 */
using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Hud;

/// <summary>The guided play a level file names: the bomb hand hint, the touch marker and the goal intro.</summary>
public class TutorialTests
{
    /// <summary>
    /// Takes one or more guide names separated by spaces, such as "hand goal". The two goal colours
    /// are what gives the goal intro two goals to present.
    /// </summary>
    private static string Level(string tutorials) => $"""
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

    [Fact]
    public void The_hand_hint_shows_after_two_seconds_strokes_up_the_board_and_goes_for_good_at_the_first_seated_bomb()
    {
        using var f = new BoardFixture(Level("hand"));
        var hint = f.engine.FindObjectOfType<HandTutorial>()!;
        // 1.9 s and then 0.2 s more bracket the two-second delay: still hidden at 1.9, shown at
        // 2.1.
        f.host.StepSeconds(1.9f);
        Assert.False(hint.hand!.ActiveSelf);
        f.host.StepSeconds(0.2f);
        Assert.True(hint.hand.ActiveSelf);
        // Mid-stroke it is on its way up the board (+z) and a little to the side.
        f.host.StepSeconds(0.5f);
        // The hint's own object travels while its hand is switched on and off, so the stroke is
        // measured from the object's starting place.
        var moved = hint.gameObject.LocalPosition - hint.startPos;
        Assert.True(moved.Z > 2f && moved.X < 0, $"the hand moved {moved}");

        var bomb = f.WaitForRound()[0];
        Assert.True(hint.gameObject.ActiveSelf);
        f.DragOnto(bomb, 0, 2);
        Assert.True(bomb.placed);
        // The whole hint object goes, not just the hand. The three seconds that follow are longer
        // than its delay, so a hint that merely started over would be caught.
        Assert.False(hint.gameObject.ActiveSelf);
        f.host.StepSeconds(3f);
        Assert.False(hint.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_touch_marker_follows_the_held_pointer_and_hides_at_the_release()
    {
        using var f = new BoardFixture(Level("touch"));
        var marker = f.engine.FindObjectOfType<Hand>()!;
        // The marker's first child is the visible dot, and its active state is what tells whether
        // the marker shows.
        var dot = marker.gameObject.GetChild(0);
        f.host.Step(2);
        Assert.False(dot.ActiveSelf);
        f.host.PointerDown(new Vector2(300, 700));
        f.host.Step();
        f.host.PointerMove(new Vector2(420, 900));
        f.host.Step();
        Assert.True(dot.ActiveSelf);
        // The dot must sit exactly on the pointer's latest position, with no lag or offset.
        Assert.Equal(new Vector2(420, 900), dot.GetComponent<UiElement>()!.CanvasCenter);
        f.host.PointerUp();
        f.host.Step();
        Assert.False(dot.ActiveSelf);
    }

    [Fact]
    public void The_goal_intro_presents_each_goal_and_bomb_ignores_taps_until_then_and_a_tap_after_closes_it_and_brings_the_tray_back()
    {
        using var f = new BoardFixture(Level("goal"));
        var intro = f.engine.FindObjectOfType<TutoGoal>()!;
        var tray = intro.bombGenerator!;
        var goals = intro.goalParent!.Children.ToList();
        var bombs = intro.bombsParent!.Children.ToList();
        Assert.Equal(2, goals.Count);
        Assert.Equal(2, bombs.Count);
        // Nothing has begun at 2.45 s. By 2.85 s the tray is hidden and the backdrop more than
        // half opaque.
        f.host.StepSeconds(2.45f);
        Assert.True(tray.ActiveSelf);
        Assert.Equal(0f, intro.background!.color.a);
        f.host.StepSeconds(0.4f);
        Assert.False(tray.ActiveSelf);
        Assert.True(intro.background.color.a > 0.5f);

        // Goals one after another, then the bombs.
        f.host.StepSeconds(0.55f);
        Assert.Equal(Vector3.One, intro.panelInfo!.LocalScale);
        // At 3.4 s the first goal is past half size while the second is still below it, which
        // shows that they grow in turn.
        Assert.True(goals[0].LocalScale.X > 0.5f && goals[1].LocalScale.X < 0.5f);
        Assert.All(bombs, b => Assert.Equal(Vector3.Zero, b.LocalScale));

        // A tap during the presentation does nothing.
        f.host.Tap(new Vector2(540, 960));
        Assert.True(intro.gameObject.ActiveSelf);
        Assert.False(tray.ActiveSelf);

        // Waits on the flag rather than a fixed time, because taps are ignored until it is set.
        f.host.RunUntil(() => intro.canClose, 60 * 10, "the tap prompt");
        Assert.All(goals.Concat(bombs), g => Assert.Equal(Vector3.One, g.LocalScale));
        f.host.StepSeconds(0.25f);
        Assert.True(intro.tap!.LocalScale.X > 1.05f, "the tap prompt does not pulse");
        // Well away from the centre, so the tap shows that the prompt itself need not be hit.
        f.host.Tap(new Vector2(100, 1700));
        Assert.False(intro.gameObject.ActiveSelf);
        Assert.True(tray.ActiveSelf);
        // Seating a bomb proves that the returned tray can really be played from, not only that it
        // is active.
        var bomb = f.WaitForRound()[0];
        f.DragOnto(bomb, 0, 2);
        Assert.True(bomb.placed);
    }

    [Fact]
    public void With_the_goal_intro_the_hand_hint_waits_under_it_and_starts_over_two_seconds_after_it_closes()
    {
        using var f = new BoardFixture(Level("hand goal"));
        var intro = f.engine.FindObjectOfType<TutoGoal>()!;
        var hint = f.engine.FindObjectOfType<HandTutorial>()!;
        f.host.StepSeconds(2.2f);
        // At 2.2 s the hand is already out, as the intro has not yet covered the board.
        Assert.True(hint.hand!.ActiveInHierarchy);
        f.host.RunUntil(() => intro.canClose, 60 * 10, "the tap prompt");
        // ActiveInHierarchy is used because the hand can be hidden through a parent while its own
        // flag stays on.
        Assert.False(hint.hand.ActiveInHierarchy);
        f.host.Tap(new Vector2(540, 960));
        f.host.StepSeconds(1.9f);
        Assert.False(hint.hand.ActiveInHierarchy);
        // The stroke must begin again from its start, not from where the intro interrupted it.
        Assert.Equal(hint.startPos, hint.gameObject.LocalPosition);
        f.host.StepSeconds(0.2f);
        Assert.True(hint.hand.ActiveInHierarchy);
    }

    [Fact]
    public void The_first_shipped_level_teaches_the_drag_with_the_hand_and_the_goal_intro()
    {
        var scenes = Content.GameScenes.Build(Path.Combine(AppContext.BaseDirectory, "content"));
        var host = new HeadlessHost(scenes, Fusebox.Platform.Ports.PlatformServices.ForTests()).Load(1);
        Assert.NotNull(host.engine.FindObjectOfType<HandTutorial>());
        Assert.NotNull(host.engine.FindObjectOfType<TutoGoal>());
        host.engine.Scenes.LoadScene(2);
        // The new scene is looked at only after a stepped frame, when the load has taken effect.
        host.Step();
        Assert.Null(host.engine.FindObjectOfType<HandTutorial>());
        Assert.Null(host.engine.FindObjectOfType<TutoGoal>());
    }
}
