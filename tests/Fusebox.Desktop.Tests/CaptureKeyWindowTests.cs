using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// Raylib's own capture key, which writes screenshotNNN.png where the game was started, is off: F12 in a player's
/// game saves nothing, and under --dev it saves the game's own capture, where the game says, and nothing more.
/// </summary>
public class CaptureKeyWindowTests(ITestOutputHelper output)
{
    [XvfbTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void F12_leaves_no_screenshot_in_the_working_directory(bool dev)
    {
        using var temp = new TempDir();
        var cwd = Directory.CreateDirectory(Path.Combine(temp.Path, "started-here"));
        string[] args = dev ? ["--level", "1", "--frames", "100000", "--dev"] : ["--level", "1", "--frames", "100000"];
        string data = Path.Combine(temp.Path, "data");
        using var window = new GameWindow(output, data, 720, 1280, cwd, args);
        window.WaitForAnalytics("level_start", 1);
        window.WaitFor(s => s.Int("frame") > 0, "the first frames shown");
        for (int i = 0; i < 3; i++)
        {
            int frame = window.State.Int("frame");
            window.Key("F12");
            // A few frames on, as the capture is made at the end of the frame the key went down in.
            window.WaitFor(s => s.Int("frame") > frame + 5, "frames after F12");
        }
        // The developer's capture goes to the pictures folder, here (with none set up) the data folder.
        if (dev)
            window.WaitFor(_ => Directory.GetFiles(data, "screenshot-*.png").Length > 0, "the developer's capture in the data folder");
        window.Key("ctrl+q");
        Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        Assert.Empty(cwd.GetFiles());
        if (!dev)
            Assert.DoesNotContain("screenshot", window.ErrorOutput, StringComparison.OrdinalIgnoreCase);
    }
}
