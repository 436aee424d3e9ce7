/*
 * Checks keyboard control of the pause card through a real board scene. Esc opens the card, a
 * number of Tab presses moves the focus, and Enter sets off the focused button. The helpers drive
 * the host's keys and look up the scene's PanelPause and PanelKeys again on each call, so the
 * tests read live state. Tab counts are one-based over a ring of eight buttons, so counts 1 and 9
 * both land on Resume.
 */
using Fusebox.Platform;
using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Hud;

/// <summary>Tab walks the gold frame through an open panel's buttons, Enter presses the framed one.</summary>
public class PanelKeysTests
{
    private static PanelPause Pause(BoardFixture f) => f.engine.FindObjectOfType<PanelPause>()!;
    private static PanelKeys Keys(BoardFixture f) => f.engine.FindObjectOfType<PanelKeys>()!;

    private static PanelPause OpenPause(BoardFixture f)
    {
        f.WaitForRound();
        f.host.PressKey(Key.Escape);
        // Steps through the pop-in so that the tests start with the card settled.
        f.host.StepSeconds(PanelPause.POP_TIME);
        return Pause(f);
    }

    private static void Tabs(BoardFixture f, int n)
    {
        for (int i = 0; i < n; i++)
            f.host.PressKey(Key.Tab);
    }

    [Theory]
    [InlineData(1, "Resume")]
    [InlineData(2, "Restart")]
    [InlineData(4, "Sound")]
    [InlineData(5, "Volume Down")]
    [InlineData(7, "Quit")]
    // The corner button comes last, then the list wraps round.
    [InlineData(8, "Levels")]
    [InlineData(9, "Resume")]
    [InlineData(11, "Settings")]
    public void Tab_frames_the_pause_buttons_top_to_bottom_then_the_corner_one_round_and_round(int tabs, string framed)
    {
        // With eight buttons in the ring, 11 tabs make one full round and 3 more, which lands on
        // Settings, the third from the top.
        using var f = new BoardFixture(BoardFixture.Open3x3);
        OpenPause(f);
        Tabs(f, tabs);
        var focused = Keys(f).Focused;
        Assert.NotNull(focused);
        Assert.Equal(framed, focused!.gameObject.name);
        var frame = Keys(f).frame!;
        Assert.True(frame.ActiveInHierarchy);
        // The comparison is exact and no extra time is stepped, so the frame has to sit on the
        // button's centre as soon as the presses are done.
        Assert.Equal(focused.CanvasCenter, new System.Numerics.Vector2(frame.Position.X, frame.Position.Y));
    }

    [Fact]
    public void Enter_presses_the_framed_button_as_a_click_would()
    {
        using var f = new BoardFixture(BoardFixture.Open3x3);
        var pause = OpenPause(f);
        bool soundBefore = SavedProgress.IsSoundOn(f.prefs);
        // Four tabs reach Sound, whose effect can be read from the store while the card stays
        // open.
        Tabs(f, 4);
        f.host.PressKey(Key.Enter);
        // The button acts through its press bounce, so both halves and a small margin pass before
        // the result is read.
        f.host.StepSeconds(2 * PressBounce.HALF + 0.05f);
        Assert.NotEqual(soundBefore, SavedProgress.IsSoundOn(f.prefs));
        Assert.True(pause.IsOpen);

        // Sound, the volume's − and +, Quit, Levels, then round to Resume.
        Tabs(f, 5);
        f.host.PressKey(Key.Enter);
        f.host.StepSeconds(2 * PressBounce.HALF + 0.05f);
        Assert.False(pause.IsOpen, "Enter on the framed Resume did not close the card");
        Assert.False(f.engine.Paused);
        Assert.False(Keys(f).frame!.ActiveInHierarchy, "the frame outlived its panel");
    }

    [Fact]
    public void Enter_with_nothing_framed_presses_nothing()
    {
        // Opening the card must leave the focus empty: had Resume been framed from the start,
        // Enter would close the card here.
        using var f = new BoardFixture(BoardFixture.Open3x3);
        var pause = OpenPause(f);
        f.host.PressKey(Key.Enter);
        f.host.StepSeconds(0.5f);
        Assert.True(pause.IsOpen);
        Assert.Null(Keys(f).Focused);
    }
}
