using System.Numerics;
using Fusebox.Content;
using Fusebox.Desktop.Rendering;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>The settings reached with the mouse alone: the gear, the sound switch, and the choice kept across a relaunch.</summary>
public class SettingsWindowTests(ITestOutputHelper output)
{
    // Level 2 has no goal intro standing over the top band.
    private const string Level = "2";
    private const int Width = 720, Height = 1280;

    /// <summary>Where the gear and the sound switch sit on the canvas, from the same scene run headless.</summary>
    private static (Vector2 gear, Vector2 sound, UiElement soundButton) Places()
    {
        var scenes = GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content"));
        new HeadlessHost(scenes, PlatformServices.ForTests()).Load(int.Parse(Level));
        var screen = CanvasController.instance!;
        var sound = screen.panelSettings!.buttonsSound[1].GetComponent<UiElement>()!;
        return (screen.buttonSettings!.GetComponent<UiElement>()!.CanvasCenter, sound.CanvasCenter, sound);
    }

    [XvfbFact]
    public void Sound_switched_off_in_the_settings_with_the_mouse_is_still_off_after_a_relaunch()
    {
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        string shot = Path.Combine(temp.Path, "relaunched.png");
        var (gear, sound, button) = Places();

        using (var window = new GameWindow(output, data, Width, Height, "--level", Level, "--frames", "6000"))
        {
            window.WaitForLevelStart();
            window.QuickClick(gear);
            window.WaitFor(s => s.Shows("settings"), "the settings");
            window.QuickClick(sound);
            window.WaitFor(s => s["sound"] == "0", "the sound switched off");
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }
        using (var store = Reopen(data))
            Assert.Equal(0, store.GetInt("optionSound"));

        // Relaunched: the settings opened with the mouse show sound off.
        using (var window = new GameWindow(output, data, Width, Height, "--level", Level, "--frames", "6000", "--screenshot", shot))
        {
            window.WaitForLevelStart();
            window.QuickClick(gear);
            window.WaitFor(s => s.Shows("settings"), "the settings");
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }

        var png = PngImage.Load(shot);
        var box = Letterbox.For(png.Width, png.Height);
        // The switch's middle band, clear of its label: the off colour there, none of the on colour.
        var half = button.size / 2 - new Vector2(30, 60);
        var a = box.ToWindow(sound - half);
        var b = box.ToWindow(sound + half);
        int x0 = (int)MathF.Min(a.X, b.X), x1 = (int)MathF.Max(a.X, b.X), y0 = (int)MathF.Min(a.Y, b.Y), y1 = (int)MathF.Max(a.Y, b.Y);
        int off = png.CountShaded(Palette.Stone, x0, y0, x1, y1, tolerance: 12);
        int on = png.CountShaded(Palette.Green, x0, y0, x1, y1, tolerance: 12);
        output.WriteLine($"switch area {x0},{y0}–{x1},{y1}: off colour {off}, on colour {on}");
        Assert.True(off > (x1 - x0) * (y1 - y0) / 3, "the sound switch does not read off");
        Assert.Equal(0, on);
        using (var store = Reopen(data))
            Assert.Equal(0, store.GetInt("optionSound"));
    }

    private static SqlitePreferences Reopen(string data)
    {
        var opened = SqlitePreferences.Open(data, _ => { });
        Assert.Null(opened.Message);
        return (SqlitePreferences)opened.Store;
    }
}
