/*
 * Starts the game in a real window, dumps the icon property as decimal numbers with xprop, and
 * compares chosen pixels with the colours and positions WindowIcon declares.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>The window shows the game's own icon to the window manager: its bomb on a red box, read back with xprop.</summary>
public class WindowIconTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void The_window_carries_the_bomb_icon_in_net_wm_icon()
    {
        using var temp = new TempDir();
        using var window = new GameWindow(output, Path.Combine(temp.Path, "data"), 720, 1280, "--level", "1", "--frames", "100000");
        window.WaitForAnalytics("level_start", 1);
        // Format 32c prints each 32-bit item as an unsigned decimal, which the parsing below
        // needs; -notype keeps the type out of the "name = " text.
        string text = window.RunTool("xprop", "-id", window.WindowId, "-notype", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON");
        Assert.Contains("_NET_WM_ICON = ", text);
        var values = text[(text.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal((64u, 64u), (values[0], values[1]));
        // Width and height come first, then one value per pixel: 4098 in all.
        Assert.Equal(2 + 64 * 64, values.Length);
        // Rows run from the top, so At(8, 40) reads index 2 + 2560 + 8 = 2570.
        uint At(int x, int y) => values[2 + y * 64 + x];
        static uint Argb(Raylib_cs.Color c) => (uint)c.A << 24 | (uint)c.R << 16 | (uint)c.G << 8 | c.B;

        // Only alpha is compared: the corner must be fully transparent, whatever its colour bits.
        Assert.Equal(0u, At(0, 0) >> 24);
        Assert.Equal(Argb(WindowIcon.Box), At(8, 40));
        Assert.Equal(Argb(WindowIcon.Bomb), At(WindowIcon.BombX + 8, WindowIcon.BombY + 8));
        Assert.Equal(Argb(WindowIcon.Spark), At(WindowIcon.SparkX + 4, WindowIcon.SparkY));
        window.Key("ctrl+q");
        Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
    }
}
