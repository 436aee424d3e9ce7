using System.Numerics;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// A window sized by someone else while the game is still opening it (a tiling window manager does it to every
/// new window): the pointer must land where the mouse is, in both directions, for the whole session.
/// </summary>
public class SizedAsItOpensWindowTests(ITestOutputHelper output)
{
    [XvfbTheory]
    [InlineData(1280, 720)]
    [InlineData(500, 900)]
    public void A_window_sized_the_moment_it_exists_reads_the_pointer_where_the_mouse_is(int width, int height)
    {
        using var temp = new TempDir();
        using var window = new GameWindow(output, Path.Combine(temp.Path, "data"), 1280, 1280, (width, height), "--level", "1");
        window.WaitFor(s => s["window"] == $"{width}x{height}", "the game seeing its window's new size");
        // Two corners of the canvas: a scale wrong in either direction puts one of them elsewhere.
        foreach (var canvas in new[] { new Vector2(100, 1800), new Vector2(980, 150), new Vector2(540, 960) })
            window.PointAt(canvas);
    }
}
