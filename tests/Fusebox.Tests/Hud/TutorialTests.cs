/*
 * Plays small boards and shipped levels through a simulated host to check the overlays that a
 * level's tutorials line turns on. Most tests build a board from Level, find the overlay's
 * component, then alternate between advancing time or sending input and reading the component's
 * state. Game time moves only when the host steps, so the second counts in a test add up from the
 * moment its board opened, and reordering steps changes what is being checked. The stroke checks
 * share helpers that compare the hand's position with LevelBot's forecast of the blast.
 */
using System.Numerics;
using Fusebox.Platform;
using Fusebox.Play;
using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Hud;

/// <summary>The guided play a level file names: the bomb hand hint, the touch marker and the goal intro.</summary>
public class TutorialTests
{
    /// <summary>
    /// The argument goes into the tutorials line verbatim, so "hand goal" turns on two overlays at
    /// once. The two goals here are what the intro test later counts as two goal entries.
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
    public void The_hand_hint_waits_for_a_bomb_in_the_tray_strokes_it_onto_a_box_it_breaks_and_goes_for_good_at_the_first_seated_bomb()
    {
        using var f = new BoardFixture(Level("hand"));
        var hint = f.engine.FindObjectOfType<HandTutorial>()!;
        f.host.StepSeconds(1.9f);
        Assert.False(hint.hand!.ActiveInHierarchy);
        // Past its 2 s the tray is still empty, its first round on its way in: no hand over it yet.
        f.host.StepSeconds(0.3f);
        Assert.Empty(LevelBot.ReadyBombs());
        Assert.False(hint.hand.ActiveInHierarchy);
        // Stops on the first frame the hand is active, which the stroke check needs because it
        // measures the start position before advancing time.
        f.host.RunUntil(() => hint.hand.ActiveInHierarchy, 60 * 5, "the hand");
        Assert.NotEmpty(LevelBot.ReadyBombs());
        AssertStrokeOntoABoxItsBombBreaks(f.host, hint);

        var bomb = f.TrayBombs()[0];
        Assert.True(hint.gameObject.ActiveSelf);
        f.DragOnto(bomb, 0, 2);
        Assert.True(bomb.placed);
        Assert.False(hint.gameObject.ActiveSelf);
        // Three seconds is longer than the hint's 2 s wait, so a hint that had merely started over
        // would be due again by now.
        f.host.StepSeconds(3f);
        Assert.False(hint.gameObject.ActiveSelf);
    }

    /// <summary>
    /// From the frame the hand appears: it stands on a tray bomb, and at the end of its stroke on a box
    /// that bomb would break, for the goals: a colour bomb on a box of its own colour, which it chains through.
    /// </summary>
    private static void AssertStrokeOntoABoxItsBombBreaks(HeadlessHost host, HandTutorial hint)
    {
        // Taking the offset away turns the hand object's position into the point its finger
        // touches, which is what has to lie on the bomb and later on the box.
        var start = hint.gameObject.Position - IdleHint.FingerOffset;
        // MinBy gives the nearest bomb however far away it is, so the distance check below is what
        // proves the hand is really on it.
        var bomb = LevelBot.ReadyBombs().MinBy(b => Flat(b.Position - start))!;
        Assert.True(Flat(bomb.Position - start) < 0.5f, $"the hand starts at {start}, on no tray bomb");
        // The press (0.25 s) and the stroke (0.5 s), then it rests on the box.
        host.StepSeconds(0.8f);
        var end = hint.gameObject.Position - IdleHint.FingerOffset;
        var grid = TileManager.instance!;
        // Free tiles are filtered out first because the distance is taken from each tile's box.
        var tile = grid.tileLines.SelectMany(l => l.listTiles).Where(t => !t.IsFree()).MinBy(t => Flat(t.GetBox()!.Position - end))!;
        var box = tile.GetBox()!;
        Assert.True(Flat(box.Position - end) < 0.5f, $"the hand ends at {end}, on no box");
        // The blast is only forecast, not played, so the board stays as the hint saw it and a
        // further stroke can be checked on it.
        var forecast = LevelBot.PredictBlast(grid, bomb, tile);
        Assert.Contains(tile, forecast.broken);
        Assert.True(LevelBot.TowardsGoals(forecast.reports, LevelBot.OpenGoals()) > 0, $"the {bomb.typeColor} bomb breaks nothing for the goals on the {box.typeColor} box");
        // Bombs of other types have no colour to match and are held only to the two forecast
        // checks above.
        if (bomb is BombColor)
            Assert.Equal(bomb.typeColor, box.typeColor);
    }

    /// <summary>
    /// True at the start of a stroke and false once the hand rests on a box away from the tray,
    /// which lets a caller wait for the next stroke to begin.
    /// </summary>
    private static bool OnATrayBomb(HandTutorial hint) =>
        LevelBot.ReadyBombs().Any(b => Flat(b.Position - (hint.gameObject.Position - IdleHint.FingerOffset)) < 0.5f);

    /// <summary>
    /// Distance in the board's plane: height is dropped, so a bomb and a fingertip at different
    /// heights can still match. For example (3, 9, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static string LevelsDir => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>Every shipped level whose tutorials show the hand, by scene index.</summary>
    public static TheoryData<int> LevelsWithTheHand()
    {
        var data = new TheoryData<int>();
        // The scene index comes from the position in this sorted list plus one, so the first file
        // is scene 1. The explicit ordinal sort matters because GetFiles promises no order.
        var files = Directory.GetFiles(LevelsDir, "*.level").Order(StringComparer.Ordinal).ToList();
        for (int i = 0; i < files.Count; i++)
            if (Content.LevelFile.Parse(File.ReadAllText(files[i]), files[i]).tutorials.Contains("hand"))
                data.Add(i + 1);
        Assert.NotEmpty(data);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsWithTheHand))]
    public void On_every_shipped_level_that_shows_the_hand_it_strokes_its_bomb_onto_a_box_that_bomb_breaks(int scene)
    {
        var host = LevelTrial.OpenLevel(Content.GameScenes.Build(Path.Combine(AppContext.BaseDirectory, "content")), scene, 1, StorePreset.Reached);
        var hint = host.engine.FindObjectOfType<HandTutorial>()!;
        // On levels that also have the goal intro, the hand waits until it is closed. A tap is
        // accepted as soon as the goals are shown, so there is no need to wait for canClose.
        if (TutoGoal.instance is TutoGoal intro)
        {
            host.RunUntil(() => intro.goalsShown, 60 * 10, "the goals of the intro");
            host.Tap(intro.background!.CanvasCenter);
        }
        try
        {
            // Two strokes: the second is worked out again from the board.
            for (int stroke = 0; stroke < 2; stroke++)
            {
                // After the first pass the hand is still active but resting on a box, so being
                // active alone would not do: the tray bomb condition holds the second pass back
                // until a new stroke starts.
                host.RunUntil(() => hint.hand!.ActiveInHierarchy && OnATrayBomb(hint), 60 * 5, "the hand at a stroke's start");
                AssertStrokeOntoABoxItsBombBreaks(host, hint);
            }
        }
        finally
        {
            // Runs even when an assertion throws, so a failing level is still left before the next
            // case opens its own.
            LevelOpeningTests.Leave(host);
        }
    }

    [Fact]
    public void The_touch_marker_follows_the_held_pointer_and_hides_at_the_release()
    {
        using var f = new BoardFixture(Level("touch"));
        var marker = f.engine.FindObjectOfType<Hand>()!;
        // The marker's child is what appears and disappears, so the checks read the child and not
        // the marker object.
        var dot = marker.gameObject.GetChild(0);
        f.host.Step(2);
        Assert.False(dot.ActiveSelf);
        f.host.PointerDown(new Vector2(300, 700));
        f.host.Step();
        f.host.PointerMove(new Vector2(420, 900));
        f.host.Step();
        Assert.True(dot.ActiveSelf);
        // Exact equality with the moved position, not the pressed one, means the dot must reach
        // the pointer within a single frame.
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
        // The checks fall at 2.45 s, 2.85 s and 3.4 s after opening. The first two bracket the
        // moment the background darkens and the tray is switched off.
        f.host.StepSeconds(2.45f);
        Assert.True(tray.ActiveSelf);
        Assert.Equal(0f, intro.background!.color.a);
        f.host.StepSeconds(0.4f);
        Assert.False(tray.ActiveSelf);
        Assert.True(intro.background.color.a > 0.5f);

        // Goals one after another, then the bombs.
        f.host.StepSeconds(0.55f);
        Assert.Equal(Vector3.One, intro.panelInfo!.LocalScale);
        // Half size separates the goals in mid-sequence: the first must be past it while the
        // second is still below it, which fails if both grow together.
        Assert.True(goals[0].LocalScale.X > 0.5f && goals[1].LocalScale.X < 0.5f);
        Assert.All(bombs, b => Assert.Equal(Vector3.Zero, b.LocalScale));

        // A tap during the presentation does nothing.
        f.host.Tap(new Vector2(540, 960));
        Assert.True(intro.gameObject.ActiveSelf);
        Assert.False(tray.ActiveSelf);

        f.host.RunUntil(() => intro.canClose, 60 * 10, "the tap prompt");
        Assert.All(goals.Concat(bombs), g => Assert.Equal(Vector3.One, g.LocalScale));
        f.host.StepSeconds(0.25f);
        Assert.True(intro.tap!.LocalScale.X > 1.05f, "the tap prompt does not pulse");
        // Lands well away from the earlier ignored tap, so closing does not depend on hitting one
        // spot.
        f.host.Tap(new Vector2(100, 1700));
        Assert.False(intro.gameObject.ActiveSelf);
        Assert.True(tray.ActiveSelf);
        var bomb = f.WaitForRound()[0];
        f.DragOnto(bomb, 0, 2);
        Assert.True(bomb.placed);
    }

    public static TheoryData<string> ClosingPresses() => ["tap", "enter", "space", "tab enter"];

    /// <summary>
    /// Performs the space-separated presses in order, so "tab enter" is two key presses. Words
    /// other than "tap" must be names in Key, in any case, or Enum.Parse throws.
    /// </summary>
    private static void Press(BoardFixture f, string press)
    {
        foreach (var what in press.Split(' '))
        {
            if (what == "tap")
                f.host.Tap(new Vector2(540, 1500));
            else
                f.host.PressKey(Enum.Parse<Key>(what, ignoreCase: true));
        }
    }

    [Theory]
    [MemberData(nameof(ClosingPresses))]
    public void Once_its_goals_are_shown_a_tap_or_a_key_closes_the_goal_intro_without_waiting_for_the_rest(string press)
    {
        using var f = new BoardFixture(Level("goal"));
        var intro = f.engine.FindObjectOfType<TutoGoal>()!;
        var tray = intro.bombGenerator!;
        var goals = intro.goalParent!.Children.ToList();
        f.host.StepSeconds(2.7f);
        Assert.True(intro.background!.color.a > 0.3f);
        // The card is up but its goals are still to come: the press does nothing.
        Press(f, press);
        Assert.True(intro.gameObject.ActiveSelf);
        Assert.False(tray.ActiveSelf);

        f.host.RunUntil(() => goals.All(g => g.LocalScale == Vector3.One), 60 * 5, "the goals");
        // Together these two checks prove the press comes before the tap prompt, so shown goals
        // alone are enough to close the intro.
        Assert.False(intro.canClose);
        Assert.Equal(Vector3.Zero, intro.tap!.LocalScale);
        Press(f, press);
        Assert.False(intro.gameObject.ActiveSelf);
        Assert.True(tray.ActiveSelf);
        // The tray is playable at once.
        var bomb = f.WaitForRound()[0];
        f.DragOnto(bomb, 0, 2);
        Assert.True(bomb.placed);
    }

    [Fact]
    public void The_pick_keys_do_nothing_under_the_goal_intro_and_pick_a_bomb_once_it_closed()
    {
        using var f = new BoardFixture(Level("goal"));
        var intro = f.engine.FindObjectOfType<TutoGoal>()!;
        f.host.RunUntil(() => intro.goalsShown, 60 * 10, "the goals");
        // Sent when Space would already close the intro, so it shows that a pick key neither picks
        // a bomb nor counts as a closing key.
        f.host.PressKey(Key.Digit1);
        f.host.Step();
        Assert.Null(BombHand.instance!.carried);
        Assert.True(intro.gameObject.ActiveSelf);
        f.host.PressKey(Key.Space);
        Assert.False(intro.gameObject.ActiveSelf);
        f.host.PressKey(Key.Digit1);
        f.host.Step();
        Assert.NotNull(BombHand.instance.carried);
    }

    [Fact]
    public void With_the_goal_intro_the_hand_hint_waits_under_it_and_starts_over_two_seconds_after_it_closes_over_a_full_tray()
    {
        using var f = new BoardFixture(Level("hand goal"));
        var intro = f.engine.FindObjectOfType<TutoGoal>()!;
        var hint = f.engine.FindObjectOfType<HandTutorial>()!;
        // Before the intro darkens, the tray has no bomb in its slots yet: no hand.
        f.host.StepSeconds(2.45f);
        Assert.False(hint.hand!.ActiveInHierarchy);
        f.host.RunUntil(() => intro.canClose, 60 * 10, "the tap prompt");
        Assert.False(hint.hand.ActiveInHierarchy);
        f.host.Tap(new Vector2(540, 960));
        // 1.9 s and then 0.2 s bracket the 2 s wait, counted from the closing tap. Had the wait
        // run on under the intro, the hand would show at once.
        f.host.StepSeconds(1.9f);
        Assert.False(hint.hand.ActiveInHierarchy);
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
        // Moving on within the same host also shows that neither overlay outlives the first
        // level's scene.
        host.engine.Scenes.LoadScene(2);
        host.Step(2);
        Assert.Null(host.engine.FindObjectOfType<HandTutorial>());
        Assert.Null(host.engine.FindObjectOfType<TutoGoal>());
    }
}
