using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// What the window draws when a scene starts and when the board stands: the first frame of each scene shows
/// none of the cards that are only opened by a button or an ended level, and the still board's picture is
/// never a stale one (the game compares it with a full redraw on every frame it would be shown).
/// </summary>
public partial class FirstFrameWindowTests(ITestOutputHelper output)
{
    /// <summary>Panels the state log names that no scene opens with.</summary>
    private static readonly string[] NeverAtStart = ["picker", "pause", "settings", "settings~", "levels", "win", "lose"];

    private (int exit, string stderr) RunToEnd(params string[] args)
    {
        using var x = new XvfbSession(720, 1280);
        var info = GameProcess.StartInfo(args);
        info.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(GameWindow.Patience))
            game.Kill(entireProcessTree: true);
        game.WaitForExit();
        output.WriteLine(stderr.Result);
        return (game.ExitCode, stderr.Result);
    }

    [XvfbFact]
    public void The_first_frame_of_the_boot_scene_and_of_each_level_the_bot_reaches_shows_no_card_opened_only_later()
    {
        using var temp = new TempDir();
        string log = Path.Combine(temp.Path, "state.log");
        // The boot scene, then levels 1, 2 and 3 as the bot wins them (level 1's win comes after about 15 s).
        var (exit, _) = RunToEnd("--data-dir", Path.Combine(temp.Path, "data"), "--level", "0", "--autoplay", "--seed", "1",
            "--fps", "0", "--frames", "2700", "--state-log", log);
        Assert.Equal(0, exit);
        var lines = File.ReadAllLines(log).Select(GameState.Parse).ToList();
        // A scene's first frame is the first line with its load count: the log writes a line whenever that changes.
        var firsts = lines.GroupBy(l => l.Int("loads")).Select(g => g.First()).ToList();
        Assert.True(firsts.Count >= 4, $"the bot reached {firsts.Count - 1} levels after the boot scene: {string.Join(" | ", firsts)}");
        foreach (var first in firsts)
        {
            var shown = first["panels"].Split(',').Intersect(NeverAtStart).ToList();
            Assert.True(shown.Count == 0, $"scene {first["scene"]} opened with {string.Join(", ", shown)} drawn: {first}");
        }
    }

    [GeneratedRegex(@"board picture made (\d+) times, shown \d+ frames; checked (\d+) frames against the full redraw, (\d+) differed")]
    private static partial Regex CheckLine();

    private (int made, int checkedFrames, int differed) ReadCheck(string stderr)
    {
        var m = CheckLine().Match(stderr);
        output.WriteLine(m.Value);
        Assert.True(m.Success, $"the game did not report its board picture check: {stderr}");
        int At(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return (At(1), At(2), At(3));
    }

    [XvfbFact]
    public void Through_a_level_won_by_the_bot_every_frame_that_shows_the_board_s_picture_matches_the_full_redraw()
    {
        using var temp = new TempDir();
        // Level 1's goal intro stands the board still, the bot breaks boxes and wins, the win panel stands it again.
        var (exit, stderr) = RunToEnd("--data-dir", Path.Combine(temp.Path, "data"), "--level", "1", "--autoplay", "--seed", "1",
            "--fps", "0", "--frames", "1500", "--check-board-picture");
        Assert.Equal(0, exit);
        var (made, checkedFrames, differed) = ReadCheck(stderr);
        Assert.True(made >= 1 && checkedFrames >= 100, $"the picture was made {made} times and checked on {checkedFrames} frames: the board never stood");
        Assert.Equal(0, differed);
    }

    [XvfbFact]
    public void Through_a_settings_change_a_pause_a_resize_and_fullscreen_the_board_s_picture_still_matches_the_full_redraw()
    {
        using var temp = new TempDir();
        // Where the gear and the sound switch sit on the canvas, from the same scene run headless.
        new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content")), PlatformServices.ForTests()).Load(2);
        var screen = CanvasController.instance!;
        var gear = screen.buttonSettings!.GetComponent<UiElement>()!.CanvasCenter;
        var sound = screen.panelSettings!.buttonsSound[1].GetComponent<UiElement>()!.CanvasCenter;

        using var window = new GameWindow(output, Path.Combine(temp.Path, "data"), 1280, 1280, "--level", "2", "--fixed-step", "--check-board-picture");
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
        var (made, checkedFrames, differed) = ReadCheck(window.ErrorOutput);
        Assert.True(made >= 3 && checkedFrames > 0, $"the picture was made {made} times and checked on {checkedFrames} frames");
        Assert.Equal(0, differed);
    }
}
