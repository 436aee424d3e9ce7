using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Hud;

/// <summary>
/// The settings and the pause card open together, in either order: the board stands until the pause
/// card is resumed, whichever closes first and however each one closes (the finger, Esc, the focus
/// lost again).
/// </summary>
public class SettingsOverPauseTests
{
    private static PanelSettings Settings => CanvasController.instance!.panelSettings!;

    private static PanelPause Pause(BoardFixture f) => f.engine.FindObjectOfType<PanelPause>()!;

    private static Vector2 CentreOf(GameObject? obj) => obj!.GetComponent<UiElement>()!.CanvasCenter;

    private static BoardFixture Open(bool dev = false) =>
        new(BoardFixture.Open3x3, BoardFixture.PowerUpsUnlocked(new() { ["level"] = 1, ["levelFake"] = 1 }), beforeLoad: e => e.DeveloperTools = dev);

    /// <summary>Whether the board's clock moves over the next frames.</summary>
    private static bool BoardRuns(BoardFixture f)
    {
        float before = f.host.Time;
        f.host.Step(3);
        return f.host.Time > before;
    }

    private static bool Within(GameObject obj, GameObject root)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == root)
                return true;
        return false;
    }

    private static void Tap(BoardFixture f, GameObject? button) => f.host.Tap(CentreOf(button));

    /// <summary>Lets a closing pop-up fade out, and a button's bounce run its action.</summary>
    private static void WaitOut(BoardFixture f) => f.host.StepSeconds(PanelSettings.POP_TIME + 0.1f);

    private static void LoseFocus(BoardFixture f)
    {
        f.engine.Input.ReportFocusLost();
        f.host.Step();
    }

    /// <summary>Opens the settings with the gear of the top band, over a running board.</summary>
    private static void Gear(BoardFixture f)
    {
        f.host.Step(2);
        Assert.True(BoardRuns(f));
        Tap(f, CanvasController.instance!.buttonSettings);
        WaitOut(f);
        Assert.True(Settings.visible);
        Assert.False(BoardRuns(f));
    }

    private static void CloseSettings(BoardFixture f, string with)
    {
        if (with == "Esc")
            f.host.PressKey(Key.Escape);
        else
            Tap(f, Settings.buttonClose);
    }

    private static void Resume(BoardFixture f, string with)
    {
        if (with == "Esc")
            f.host.PressKey(Key.Escape);
        else
            Tap(f, Pause(f).buttonResume);
        WaitOut(f);
    }

    [Theory]
    [InlineData(1, "finger", "finger")]
    [InlineData(1, "Esc", "Esc")]
    [InlineData(1, "finger", "Esc")]
    // The focus lost twice: the card stays open, and once is enough to resume it.
    [InlineData(2, "Esc", "finger")]
    public void The_focus_lost_under_the_gear_s_settings_keeps_the_board_standing_until_the_card_is_resumed(int losses, string closeWith, string resumeWith)
    {
        using var f = Open();
        Gear(f);
        for (int i = 0; i < losses; i++)
            LoseFocus(f);
        Assert.True(Pause(f).IsOpen);
        Assert.True(Settings.visible, "the pause card closed the settings");

        CloseSettings(f, closeWith);
        WaitOut(f);
        Assert.False(Settings.gameObject.ActiveSelf);
        Assert.True(Pause(f).IsOpen);
        Assert.False(BoardRuns(f), "closing the settings let the board run under the pause card");

        Resume(f, resumeWith);
        Assert.False(Pause(f).IsOpen);
        Assert.True(BoardRuns(f));
    }

    [Theory]
    [InlineData("Esc")]
    [InlineData("focus")]
    public void The_pause_card_opened_while_the_settings_fade_out_keeps_the_board_standing(string opener)
    {
        using var f = Open();
        Gear(f);
        Tap(f, Settings.buttonClose);
        Assert.False(Settings.visible);
        Assert.True(Settings.gameObject.ActiveSelf, "no fade to open the card in");
        if (opener == "Esc")
            f.host.PressKey(Key.Escape);
        else
            LoseFocus(f);
        Assert.True(Pause(f).IsOpen);

        WaitOut(f);
        Assert.False(Settings.gameObject.ActiveSelf);
        Assert.False(BoardRuns(f), "the settings' fade-out let the board run under the pause card");
        Resume(f, "finger");
        Assert.True(BoardRuns(f));
    }

    [Theory]
    [InlineData("finger")]
    [InlineData("Esc")]
    public void The_settings_opened_from_the_card_close_onto_a_standing_board(string closeWith)
    {
        using var f = Open();
        f.host.Step(2);
        f.host.PressKey(Key.Escape);
        WaitOut(f);
        Tap(f, Pause(f).buttonSettings);
        WaitOut(f);
        Assert.True(Settings.visible);
        // The focus lost meanwhile changes nothing.
        LoseFocus(f);

        CloseSettings(f, closeWith);
        WaitOut(f);
        Assert.True(Pause(f).IsOpen);
        Assert.False(BoardRuns(f));
        Resume(f, closeWith);
        Assert.True(BoardRuns(f));
    }

    [Fact]
    public void The_card_closed_by_Esc_while_the_settings_fade_out_leaves_the_board_running()
    {
        using var f = Open();
        Gear(f);
        LoseFocus(f);
        // The first Esc backs out of the settings, the second closes the card during their fade.
        f.host.PressKey(Key.Escape);
        f.host.PressKey(Key.Escape);
        Assert.False(Pause(f).IsOpen);
        WaitOut(f);
        Assert.False(Settings.gameObject.ActiveSelf);
        Assert.True(BoardRuns(f), "the board stayed standing with nothing open");
    }

    [Fact]
    public void The_keys_go_to_the_open_settings_not_to_the_card_under_them()
    {
        using var f = Open();
        Gear(f);
        LoseFocus(f);
        var keys = f.engine.FindObjectOfType<PanelKeys>()!;
        // Tab from nothing frames the first button of the pop-up on top; Resume, if the keys reached the card.
        f.host.PressKey(Key.Tab);
        Assert.NotNull(keys.Focused);
        Assert.True(Within(keys.Focused!.gameObject, Settings.gameObject), $"Tab framed {keys.Focused.gameObject.name} under the settings");
        f.host.PressKey(Key.Enter);
        WaitOut(f);
        Assert.True(Pause(f).IsOpen, "Enter pressed a button of the card under the settings");
        Assert.False(BoardRuns(f));

        // Round to CLOSE: the settings close onto the card, the board still standing.
        for (int i = 0; i < 12 && keys.Focused?.gameObject != Settings.buttonClose; i++)
            f.host.PressKey(Key.Tab);
        f.host.PressKey(Key.Enter);
        WaitOut(f);
        Assert.False(Settings.gameObject.ActiveSelf);
        Assert.True(Pause(f).IsOpen);
        Assert.False(BoardRuns(f));
    }

    [Fact]
    public void The_developer_s_level_picker_over_the_card_takes_the_keys_and_closes_onto_the_card()
    {
        using var f = Open(dev: true);
        f.host.Step(2);
        f.host.PressKey(Key.Escape);
        WaitOut(f);
        Tap(f, Pause(f).buttonPicker);
        WaitOut(f);
        var picker = CanvasController.instance!.panelTest!;
        Assert.True(picker.gameObject.ActiveSelf);
        var keys = f.engine.FindObjectOfType<PanelKeys>()!;

        f.host.PressKey(Key.Tab);
        Assert.True(Within(keys.Focused!.gameObject, picker.gameObject), $"Tab framed {keys.Focused.gameObject.name} under the picker");
        for (int i = 0; i < 40 && keys.Focused?.gameObject != picker.buttonClose; i++)
            f.host.PressKey(Key.Tab);
        f.host.PressKey(Key.Enter);
        WaitOut(f);
        Assert.False(picker.gameObject.ActiveSelf);
        Assert.True(Pause(f).IsOpen);
        Assert.Equal(1, f.engine.Scenes.activeSceneIndex);
        Assert.False(BoardRuns(f));
    }
}
