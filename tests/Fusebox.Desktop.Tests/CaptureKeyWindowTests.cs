using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>F12 in a player's game saves nothing: Raylib's own capture key, which writes screenshotNNN.png where the game was started, is off outside --dev.</summary>
public class CaptureKeyWindowTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void F12_in_a_player_s_game_leaves_no_screenshot_in_the_working_directory()
    {
        using var temp = new TempDir();
        var cwd = Directory.CreateDirectory(Path.Combine(temp.Path, "started-here"));
        using var window = new GameWindow(output, Path.Combine(temp.Path, "data"), 720, 1280, cwd, "--level", "1", "--frames", "100000");
        window.WaitForAnalytics("level_start", 1);
        window.WaitFor(s => s.Int("frame") > 0, "the first frames shown");
        for (int i = 0; i < 3; i++)
        {
            int frame = window.State.Int("frame");
            window.Key("F12");
            // A few frames on, as the capture is made at the end of the frame the key went down in.
            window.WaitFor(s => s.Int("frame") > frame + 5, "frames after F12");
        }
        window.Key("ctrl+q");
        Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        Assert.Empty(cwd.GetFiles());
        Assert.DoesNotContain("Screenshot", window.ErrorOutput, StringComparison.OrdinalIgnoreCase);
    }
}
