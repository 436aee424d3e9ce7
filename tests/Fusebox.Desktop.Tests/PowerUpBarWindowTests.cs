using Fusebox.Platform.Storage;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// The power-up bar as the window draws it: parked below the canvas until the level starts, then slid in
/// under the tray with each button in its colour. (Interface drawn wholly off the canvas is skipped, so this
/// is what tells a bar left undrawn on the canvas from one rightly skipped below it.)
/// </summary>
public class PowerUpBarWindowTests(ITestOutputHelper output)
{
    private const int Width = 720, Height = 1280;

    [XvfbFact]
    public void The_bar_slides_in_under_the_tray_with_its_unlocked_buttons_in_their_colours_and_the_locked_one_padlocked()
    {
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        string shot = Path.Combine(temp.Path, "shot.png");
        Directory.CreateDirectory(data);
        var opened = SqlitePreferences.Open(data);
        Assert.True(opened.IsPersistent, opened.Message);
        using (var store = (SqlitePreferences)opened.Store)
        {
            // A player on level 5: rainbow and cross unlocked and stocked, the nuke still locked.
            store.SetInt("level", 5);
            store.SetInt("levelFake", 5);
            store.SetInt("powerUpOneUnlocked", 1);
            store.SetInt("powerUpTwoUnlocked", 1);
            store.SetInt("powerUpOne", 3);
            store.SetInt("powerUpTwo", 3);
        }
        // Scene 5, some 6.7 s in: the bar has slid in and the bot has not used a power-up yet.
        using (var window = new GameWindow(output, data, Width, Height, "--level", "5", "--seed", "1", "--autoplay", "--frames", "400", "--screenshot", shot))
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));

        var png = PngImage.Load(shot);
        // The bar's band, below the tray: the board's own purple and blue boxes stand well above it.
        const int top = 1130, bottom = 1270;
        int third = png.Width / 3;
        // The rainbow button is drawn in bands of every box colour.
        var bands = new[] { Fusebox.Palette.Red, Fusebox.Palette.Yellow, Fusebox.Palette.Green, Fusebox.Palette.Blue, Fusebox.Palette.Purple }
            .Select(c => png.CountShaded(c, 0, top, third, bottom, tolerance: 12)).ToArray();
        int cross = png.CountShaded(Fusebox.Palette.Blue, third, top, 2 * third, bottom, tolerance: 12);
        int padlock = png.CountShaded(Fusebox.Palette.Stone, 2 * third, top, png.Width, bottom, tolerance: 12);
        Assert.True(bands.All(n => n > 300), $"the rainbow button's bands (red, yellow, green, blue, purple) cover {string.Join(", ", bands)} px of the bar's left third");
        Assert.True(cross > 3000, $"the cross button's blue covers {cross} px of the bar's middle third");
        Assert.True(padlock > 300, $"the locked nuke's padlock covers {padlock} px of the bar's right third");
        Assert.True(png.CountShaded(Fusebox.Palette.Purple, third, top, png.Width, bottom, tolerance: 12) < 200, "purple outside the rainbow button");
    }
}
