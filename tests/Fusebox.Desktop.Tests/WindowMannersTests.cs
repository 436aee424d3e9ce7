using Fusebox.Content;
using Fusebox.Desktop.Rendering;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>The window comes back as the player left it, and a resize redraws the board at the new size.</summary>
public class WindowMannersTests(ITestOutputHelper output)
{
    private const int ScreenWidth = 1600, ScreenHeight = 1400;

    private static (int x, int y, int w, int h) Geometry(GameWindow window)
    {
        string shell = window.Xdotool("getwindowgeometry", "--shell", window.WindowId);
        return (GameWindow.ShellValue(shell, "X"), GameWindow.ShellValue(shell, "Y"), GameWindow.ShellValue(shell, "WIDTH"), GameWindow.ShellValue(shell, "HEIGHT"));
    }

    private GameWindow Launch(string data) => new(output, data, ScreenWidth, ScreenHeight, "--level", "1", "--frames", "100000");

    private static void Quit(GameWindow window)
    {
        window.Key("ctrl+q");
        Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
    }

    [XvfbFact]
    public void Size_place_and_fullscreen_come_back_at_the_next_launch_and_leaving_fullscreen_gives_the_window_back()
    {
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        using (var first = Launch(data))
        {
            first.WaitForAnalytics("level_start", 1);
            first.Xdotool("windowsize", "--sync", first.WindowId, "500", "900");
            first.Xdotool("windowmove", "--sync", first.WindowId, "50", "60");
            first.WaitFor(s => s["window"] == "500x900" && s["at"] == "50,60", "the game seeing its window moved and resized");
            Quit(first);
        }
        using (var second = Launch(data))
        {
            second.WaitForAnalytics("level_start", 1);
            // The game's own say first (it puts the window back once its store is open), then the X server's.
            second.WaitFor(s => s["window"] == "500x900" && s["at"] == "50,60", "the window back where it was left");
            Assert.Equal((50, 60, 500, 900), Geometry(second));
            second.Key("F11");
            second.WaitFor(s => s["fullscreen"] == "1" && s["window"] == $"{ScreenWidth}x{ScreenHeight}", "the window filling the screen");
            Assert.Equal((0, 0, ScreenWidth, ScreenHeight), Geometry(second));
            Quit(second);
        }
        using (var third = Launch(data))
        {
            third.WaitForAnalytics("level_start", 1);
            third.WaitFor(s => s["fullscreen"] == "1" && s["window"] == $"{ScreenWidth}x{ScreenHeight}", "the window back in fullscreen");
            Assert.Equal((0, 0, ScreenWidth, ScreenHeight), Geometry(third));
            third.Key("F11");
            third.WaitFor(s => s["fullscreen"] == "0" && s["window"] == "500x900", "the window given back");
            Assert.Equal((50, 60, 500, 900), Geometry(third));
            Quit(third);
        }
    }

    [XvfbFact]
    public void A_resized_window_shows_the_whole_board_in_its_new_size_with_plain_bars_and_nothing_stretched()
    {
        using var temp = new TempDir();
        string shot = Path.Combine(temp.Path, "shot.png");
        // Level 2: level 1's goal intro would dim the bars as well as the board once it opens.
        using (var window = new GameWindow(output, Path.Combine(temp.Path, "data"), ScreenWidth, ScreenHeight, "--level", "2", "--frames", "100000", "--screenshot", shot))
        {
            window.WaitForLevelStart();
            window.Xdotool("windowsize", "--sync", window.WindowId, "1200", "700");
            window.WaitFor(s => s["window"] == "1200x700", "the game seeing its window resized");
            Quit(window);
        }
        var png = PngImage.Load(shot);
        Assert.Equal((1200, 700), (png.Width, png.Height));
        var box = Letterbox.For(png.Width, png.Height);
        // The bars beside the canvas are the plain background: a stretched frame would spill the board
        // into them. (Two columns at each edge are left to the canvas's smoothing.)
        int left = box.X - 2, rightStart = box.X + box.Width + 2;
        Assert.Equal(left * png.Height, png.CountShaded(Palette.Background, 0, 0, left, png.Height, tolerance: 10));
        Assert.Equal((png.Width - rightStart) * png.Height, png.CountShaded(Palette.Background, rightStart, 0, png.Width, png.Height, tolerance: 10));
        // The board's tiles show inside the canvas.
        Assert.True(png.CountShaded(Palette.TileColor, box.X, 0, box.X + box.Width, png.Height, tolerance: 12) > 500, "no board in the resized window");
    }
}
