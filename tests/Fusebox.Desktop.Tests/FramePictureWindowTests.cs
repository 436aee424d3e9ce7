using System.Globalization;
using System.Text.RegularExpressions;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// The frame picture is never a stale one: with --frame-picture check the game draws every frame whole as well and
/// compares it, pixel for pixel, with the picture drawn again only where it changed.
/// </summary>
public partial class FramePictureWindowTests(ITestOutputHelper output)
{
    [GeneratedRegex(@"frame picture checked: (\d+) frames \((\d+) drawn again in part\), (\d+) differing, largest difference (\d+)/255")]
    private static partial Regex CheckLine();

    private (int frames, int inPart, int differing) ReadCheck(string stderr)
    {
        var m = CheckLine().Match(stderr);
        Assert.True(m.Success, $"the game did not report its frame picture check: {stderr}");
        int At(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        // Each differing frame has its own line (where, by how much, what was drawn again): the first few say what went stale.
        Assert.True(At(3) == 0, $"{At(3)} of {At(1)} frames differed from the whole frame, by up to {At(4)}/255: "
            + string.Join(" | ", stderr.Split('\n').Where(l => l.Contains("differs from the whole frame", StringComparison.Ordinal)).Take(5)));
        return (At(1), At(2), At(3));
    }

    [XvfbFact]
    public void Through_a_level_won_by_the_bot_every_frame_of_the_picture_matches_the_whole_frame()
    {
        using var temp = new TempDir();
        using var x = new XvfbSession(720, 1280);
        // Level 1: its goal intro over a dimmed board, the bot's drops, blasts, cube particles, ribbons, flying goals and the win panel.
        var info = GameProcess.StartInfo("--data-dir", Path.Combine(temp.Path, "data"), "--level", "1", "--autoplay", "--seed", "1",
            "--fps", "0", "--frames", "1500", "--frame-picture", "check", "--state-log", Path.Combine(temp.Path, "state.log"));
        info.Environment["DISPLAY"] = x.Display;
        var (exit, _, stderr) = GameProcess.RunToEnd(info);
        output.WriteLine(stderr);
        Assert.Equal(0, exit);
        Assert.Contains(File.ReadLines(Path.Combine(temp.Path, "state.log")), l => GameState.Parse(l).Shows("win"));
        var (frames, inPart, _) = ReadCheck(stderr);
        Assert.True(frames >= 1500 && inPart >= 300, $"{frames} frames checked, {inPart} of them drawn again in part: the picture was hardly used");
    }

    [XvfbFact]
    public void Through_a_settings_change_a_pause_a_resize_and_fullscreen_the_picture_still_matches_the_whole_frame()
    {
        using var temp = new TempDir();
        // Where the gear and the sound switch sit on the canvas, from the same scene run headless.
        new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content")), PlatformServices.ForTests()).Load(2);
        var screen = CanvasController.instance!;
        var gear = screen.buttonSettings!.GetComponent<UiElement>()!.CanvasCenter;
        var sound = screen.panelSettings!.buttonsSound[1].GetComponent<UiElement>()!.CanvasCenter;

        using var window = new GameWindow(output, Path.Combine(temp.Path, "data"), 1280, 1280, "--level", "2", "--fixed-step", "--frame-picture", "check");
        window.WaitForLevelStart();
        window.QuickClick(gear);
        window.WaitFor(s => s.Shows("settings"), "the settings over the board");
        window.QuickClick(sound);
        window.WaitFor(s => s["sound"] == "0", "the sound switched off");
        window.Key("Escape");
        window.WaitFor(s => !s["panels"].Contains("settings", StringComparison.Ordinal), "the settings closed");
        window.Key("Escape");
        window.WaitFor(s => s.Shows("pause"), "the pause card up, the board standing");
        window.Xdotool("windowsize", window.WindowId, "500", "900");
        window.WaitFor(s => s["window"] == "500x900", "the window resized");
        window.Key("F11");
        window.WaitFor(s => s["fullscreen"] == "1", "fullscreen");
        window.Key("F11");
        window.WaitFor(s => s["fullscreen"] == "0", "windowed again");
        window.Key("Escape");
        window.WaitFor(s => !s.Shows("pause"), "the pause card closed");
        window.Key("ctrl+q");
        Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        var (frames, inPart, _) = ReadCheck(window.ErrorOutput);
        Assert.True(frames > 0 && inPart > 0, $"{frames} frames checked, {inPart} of them drawn again in part");
    }
}
