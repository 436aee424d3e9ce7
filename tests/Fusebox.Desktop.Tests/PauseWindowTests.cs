using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fusebox.Content;
using Fusebox.Desktop.Rendering;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

public class PauseWindowTests(ITestOutputHelper output)
{
    private const int WindowWidth = 1280, WindowHeight = 720;

    /// <summary>Where level 1's pause card puts a button, in canvas pixels.</summary>
    private static Vector2 ButtonOnCard(Func<PanelPause, GameObject?> which)
    {
        var host = new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content")), PlatformServices.ForTests()).Load(1);
        var pause = host.engine.FindObjectOfType<PanelPause>()!;
        return which(pause)!.GetComponent<UiElement>()!.CanvasCenter;
    }

    [XvfbFact]
    public void Esc_dims_the_whole_landscape_window_and_Quit_closes_the_game_with_its_choices_saved()
    {
        using var temp = new TempDir();
        using var x = new XvfbSession(WindowWidth, WindowHeight);
        string shot = Path.Combine(temp.Path, "shot.png");
        string data = Path.Combine(temp.Path, "data");
        Vector2 soundAt = ButtonOnCard(p => p.buttonSound), quitAt = ButtonOnCard(p => p.buttonQuit);

        var info = GameProcess.StartInfo("--data-dir", data, "--level", "1", "--screenshot", shot);
        info.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            string xdotool = XvfbSession.FindTool("xdotool")!;
            string window = x.Run(TimeSpan.FromSeconds(30), xdotool, "search", "--sync", "--name", "^Fusebox$").Split('\n')[0].Trim();
            x.Run(TimeSpan.FromSeconds(10), xdotool, "windowsize", "--sync", window, Px(WindowWidth), Px(WindowHeight));
            var box = Letterbox.For(WindowWidth, WindowHeight);
            Assert.True(box.X > 100, "the fixture expects bars beside the canvas");
            Vector2 sound = box.ToWindow(soundAt), quit = box.ToWindow(quitAt);
            Thread.Sleep(3000);

            // A held key, not a tap: a press shorter than a frame can go unseen.
            x.Run(TimeSpan.FromSeconds(10), xdotool, "mousemove", "--window", window, Px(WindowWidth / 2), Px(WindowHeight / 2),
                "keydown", "Escape", "sleep", "0.1", "keyup", "Escape", "sleep", "1");
            output.WriteLine($"sound at {sound}, quit at {quit} (window pixels)");
            x.Run(TimeSpan.FromSeconds(10), xdotool, "mousemove", "--window", window, Px(sound.X), Px(sound.Y),
                "sleep", "0.2", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.6",
                "mousemove", "--window", window, Px(quit.X), Px(quit.Y),
                "sleep", "0.2", "mousedown", "1", "sleep", "0.1", "mouseup", "1");

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not close after Quit");
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            game.WaitForExit();
            output.WriteLine(stdout.Result);
            output.WriteLine(stderr.Result);
        }
        Assert.Equal(0, game.ExitCode);

        // The picture of the window as Quit left it: the card over a dim that covers the bars too.
        var png = PngImage.Load(shot);
        Assert.Equal((WindowWidth, WindowHeight), (png.Width, png.Height));
        var letterbox = Letterbox.For(png.Width, png.Height);
        static bool Dim(byte r, byte g, byte b) => r < 24 && g < 24 && b < 32;
        int barPixels = letterbox.X * png.Height;
        int dimLeft = png.Count(Dim, 0, 0, letterbox.X, png.Height);
        int dimRight = png.Count(Dim, letterbox.X + letterbox.Width, 0, png.Width, png.Height);
        Assert.True(dimLeft == barPixels && dimRight >= barPixels - png.Height, $"the side bars are not dimmed: {dimLeft} and {dimRight} of {barPixels} pixels");
        Assert.True(png.CountShaded(PanelTemplates.CardColor, letterbox.X, 0, letterbox.X + letterbox.Width, png.Height, tolerance: 8) > 20000, "no pause card in the window");

        // Sound off was stored before the window closed.
        var reopened = SqlitePreferences.Open(data, _ => { });
        try
        {
            Assert.Null(reopened.Message);
            Assert.Equal(0, reopened.Store.GetInt("optionSound"));
        }
        finally
        {
            (reopened.Store as IDisposable)?.Dispose();
        }
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
