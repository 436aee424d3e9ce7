using System.Diagnostics;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>What the window draws when a scene starts: none of the cards that are only opened by a button or an ended level.</summary>
public class FirstFrameWindowTests(ITestOutputHelper output)
{
    /// <summary>Panels the state log names that no scene opens with.</summary>
    private static readonly string[] NeverAtStart = ["picker", "pause", "settings", "settings~", "levels", "win", "lose"];

    private (int exit, string stderr) RunToEnd(params string[] args)
    {
        using var x = new XvfbSession(720, 1280);
        var info = GameProcess.StartInfo(args);
        info.Environment["DISPLAY"] = x.Display;
        var (exit, _, stderr) = GameProcess.RunToEnd(info);
        output.WriteLine(stderr);
        return (exit, stderr);
    }

    [XvfbFact]
    public void The_first_frame_of_the_boot_scene_and_of_each_level_the_bot_reaches_shows_no_card_opened_only_later()
    {
        using var temp = new TempDir();
        string log = Path.Combine(temp.Path, "state.log");
        // The boot scene, then levels 1, 2 and 3 as the bot wins them (level 1's win comes after about 22 s, level 2's some 25 s later).
        var (exit, _) = RunToEnd("--data-dir", Path.Combine(temp.Path, "data"), "--level", "0", "--autoplay", "--seed", "1",
            "--fps", "0", "--frames", "4500", "--state-log", log);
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
}
