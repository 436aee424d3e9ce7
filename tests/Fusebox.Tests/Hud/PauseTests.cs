/*
 * Drives the pause card on a striped board with simulated keys, taps and focus loss, then checks
 * the engine's pause flag, the board clock, the stored options and the audio volume. Most tests
 * build a fixture, open the card through OpenWithEsc and press its buttons through Press, which
 * both step the host long enough for the animations to finish. The card's animations go on while
 * the board's time stands still, so stepping the host and advancing f.host.Time are two different
 * things here.
 */
using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Hud;

/// <summary>The pause card: what opens it, the board standing still under it, and its four buttons pressed by the finger.</summary>
public class PauseTests
{
    private const string Full = BoardFixture.Striped;

    /// <summary>
    /// Looked up afresh on each call, because a restart replaces the scene and an earlier reference
    /// would then point at the old card.
    /// </summary>
    private static PanelPause Pause(BoardFixture f) => f.engine.FindObjectOfType<PanelPause>() ?? throw new InvalidOperationException("no pause card");

    private static Vector2 CentreOf(GameObject? button) => button!.GetComponent<UiElement>()!.CanvasCenter;

    /// <summary>Opens the card with Esc and lets it pop in.</summary>
    private static PanelPause OpenWithEsc(BoardFixture f)
    {
        f.host.PressKey(Key.Escape);
        var pause = Pause(f);
        // Checked before any extra time is stepped: the card counts as open from the key press on,
        // not from the end of its pop-in.
        Assert.True(pause.IsOpen, "Esc did not open the pause card");
        f.host.StepSeconds(PanelPause.POP_TIME);
        return pause;
    }

    /// <summary>Taps a card button and waits out its bounce.</summary>
    private static void Press(BoardFixture f, GameObject? button)
    {
        f.host.Tap(CentreOf(button));
        // Waits for both halves of the bounce plus 0.05 s, since the button's effect is not there
        // yet right after the tap.
        f.host.StepSeconds(2 * PressBounce.HALF + 0.05f);
    }

    [Theory]
    [InlineData("Resume")]
    [InlineData("Esc")]
    public void A_burning_fuse_stands_still_under_the_card_and_blows_after_it_closes_with_the_time_it_had_left(string closeWith)
    {
        using var f = new BoardFixture(Full);
        var bomb = f.WaitForRound()[0];
        var target = f.BoxAt(0, 3)!;
        f.DragOnto(bomb, 0, 3);
        // The burn is measured on the board's clock from the drop, so that paused time drops out
        // of the sum.
        float lit = f.host.Time;
        // Half the fuse burns before the pause, so a fuse that restarted on closing would blow
        // half a fuse too late and miss the range below.
        f.host.StepSeconds(bomb.timeMecha / 2);

        var pause = OpenWithEsc(f);
        float boardTime = f.host.Time;
        var rope = bomb.rope!.LocalPosition;
        // Five seconds of frames run under the card. The target, the clock and the rope's position
        // must all be as they were before.
        f.host.StepSeconds(5f);
        Assert.True(target.alive && bomb.IsAlive, "the bomb went off while the game was paused");
        Assert.Equal(boardTime, f.host.Time);
        Assert.Equal(rope, bomb.rope.LocalPosition);

        // Both ways of closing must leave the same remaining time. Press also steps past the
        // bounce, which does no harm because the blast is timed by the board clock.
        if (closeWith == "Esc")
            f.host.PressKey(Key.Escape);
        else
            Press(f, pause.buttonResume);
        Assert.False(pause.IsOpen);
        Assert.False(f.engine.Paused);

        f.host.RunUntil(() => !target.alive, 60 * 5, "the blast after the pause");
        float burnt = f.host.Time - lit;
        // The blast is due after the whole fuse plus the swell. The lower bound gives way only to
        // float rounding, the upper one to three frames of a sixtieth of a second. Had the five
        // paused seconds counted, the result would lie far outside.
        Assert.InRange(burnt, bomb.timeMecha + Bomb.SWELL_TIME - 1e-4f, bomb.timeMecha + Bomb.SWELL_TIME + 3f / 60);
    }

    [Fact]
    public void While_the_card_is_open_the_board_and_the_window_bars_take_no_press()
    {
        using var f = new BoardFixture(Full);
        var bomb = f.WaitForRound()[0];
        OpenWithEsc(f);
        // The tray position is taken under the open card, before the drag, as the value the bomb
        // must still have at the end.
        var slot = bomb.LocalPosition;

        f.DragOnto(bomb, 0, 3);
        // Beside the canvas, where the window shows bars.
        f.host.Tap(new Vector2(-150, 900));
        f.host.Tap(new Vector2(1250, 900));
        // Closing the card and running one more second would bring to light a press that was only
        // held back and carried out after the pause.
        Press(f, Pause(f).buttonResume);
        f.host.StepSeconds(1f);

        Assert.False(bomb.placed);
        Assert.Equal(slot, bomb.LocalPosition);
        Assert.Equal(3, f.TrayBombs().Count);
    }

    [Fact]
    public void Losing_the_window_focus_opens_the_card_and_does_not_close_an_open_one()
    {
        using var f = new BoardFixture(Full);
        f.host.Step();
        // The report only reaches the game as frames run, hence the step after it.
        f.engine.Input.ReportFocusLost();
        f.host.Step();
        Assert.True(Pause(f).IsOpen);
        Assert.True(f.engine.Paused);

        // A second loss of focus must not act as a toggle the way Esc does, so the card is
        // expected to be still open.
        f.engine.Input.ReportFocusLost();
        f.host.Step(2);
        Assert.True(Pause(f).IsOpen);
    }

    [Fact]
    public void Restart_plays_the_level_again_from_the_start_and_unpaused()
    {
        using var f = new BoardFixture(Full, new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = 1, ["optionSound"] = 1 });
        f.host.Step();
        // Kept from before the restart, because the static instance points to the new scene's
        // screen afterwards. The old one being dead proves that the scene was really rebuilt.
        var oldScreen = CanvasController.instance!;
        var pause = OpenWithEsc(f);

        Press(f, pause.buttonRestart);
        f.host.Step();

        Assert.False(oldScreen.IsAlive);
        Assert.NotNull(CanvasController.instance);
        Assert.False(f.engine.Paused);
        Assert.False(Pause(f).IsOpen);
        Assert.Equal(1, f.engine.Scenes.activeSceneIndex);
        // The pause flag alone does not prove that time runs again, so one frame has to move the
        // clock.
        float before = f.host.Time;
        f.host.Step();
        Assert.True(f.host.Time > before, "the board's clock does not run in the new scene");
    }

    [Fact]
    public void Sound_switches_off_and_on_again_stored_and_applied_at_once()
    {
        using var f = new BoardFixture(Full);
        var pause = OpenWithEsc(f);
        Assert.Equal(PanelPause.SOUND_ON, pause.soundLabel!.text);

        Press(f, pause.buttonSound);
        // The stored option, the audible volume and the label are compared together, so one press
        // must have changed all three.
        Assert.Equal((0, 0f, PanelPause.SOUND_OFF), (f.prefs.GetInt("optionSound"), f.engine.Audio.globalVolume, pause.soundLabel.text));

        Press(f, pause.buttonSound);
        Assert.Equal((1, 1f, PanelPause.SOUND_ON), (f.prefs.GetInt("optionSound"), f.engine.Audio.globalVolume, pause.soundLabel.text));
        Assert.True(pause.IsOpen, "the sound button closed the card");
    }

    [Fact]
    public void A_level_started_with_the_sound_stored_off_plays_silent_and_the_card_says_so()
    {
        using var f = new BoardFixture(Full, new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = 1, ["optionSound"] = 0 });
        var pause = OpenWithEsc(f);
        // No button has been pressed yet, so the silence must come from the stored option being
        // read at the level's start.
        Assert.Equal(0f, f.engine.Audio.globalVolume);
        Assert.Equal(PanelPause.SOUND_OFF, pause.soundLabel!.text);
    }

    [Fact]
    public void Quit_asks_the_host_to_close_the_game()
    {
        using var f = new BoardFixture(Full);
        var pause = OpenWithEsc(f);
        // Makes sure that opening the card did not already request the quit.
        Assert.False(f.engine.Application.QuitRequested);
        Press(f, pause.buttonQuit);
        Assert.True(f.engine.Application.QuitRequested);
    }

    [Fact]
    public void The_volume_buttons_step_the_stored_master_volume_within_0_and_100_and_the_sound_switch_keeps_it()
    {
        using var f = new BoardFixture(Full);
        var pause = OpenWithEsc(f);
        // The fixture is given no volume here, and the card then reads 100.
        Assert.Equal(PanelPause.VolumeText(100), pause.volumeLabel!.text);

        // Already at the top: up changes nothing.
        Press(f, pause.buttonVolumeUp);
        Assert.Equal((100, 1f), (f.prefs.GetInt("masterVolume"), f.engine.Audio.globalVolume));
        // Three presses go from 100 to 70, which is 10 a press, and the engine's volume is the
        // stored number divided by 100.
        for (int i = 0; i < 3; i++)
            Press(f, pause.buttonVolumeDown);
        Assert.Equal((70, 0.7f, PanelPause.VolumeText(70)), (f.prefs.GetInt("masterVolume"), f.engine.Audio.globalVolume, pause.volumeLabel.text));

        // Off is silent whatever the volume; on again plays at the stored volume.
        Press(f, pause.buttonSound);
        Assert.Equal(0f, f.engine.Audio.globalVolume);
        Press(f, pause.buttonSound);
        Assert.Equal(0.7f, f.engine.Audio.globalVolume, 3);

        // Seven presses take 70 down to 0. The other two must leave it there instead of going
        // below zero.
        for (int i = 0; i < 9; i++)
            Press(f, pause.buttonVolumeDown);
        Assert.Equal((0, 0f, PanelPause.VolumeText(0)), (f.prefs.GetInt("masterVolume"), f.engine.Audio.globalVolume, pause.volumeLabel.text));
        Assert.True(pause.IsOpen);
    }

    [Fact]
    public void A_stored_volume_is_applied_when_the_level_starts_and_shown_on_the_card()
    {
        // 35 is not a multiple of the buttons' step of 10, so this also shows that a stored value
        // is used as it is and not rounded to a step.
        using var f = new BoardFixture(Full, new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = 1, ["optionSound"] = 1, ["masterVolume"] = 35 });
        var pause = OpenWithEsc(f);
        Assert.Equal(0.35f, f.engine.Audio.globalVolume, 3);
        Assert.Equal(PanelPause.VolumeText(35), pause.volumeLabel!.text);
    }
}
