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
        string shot = Path.Combine(temp.Path, "shot.png");
        string data = Path.Combine(temp.Path, "data");
        Vector2 soundAt = ButtonOnCard(p => p.buttonSound), quitAt = ButtonOnCard(p => p.buttonQuit);

        using (var window = new GameWindow(output, data, WindowWidth, WindowHeight, "--level", "1", "--screenshot", shot))
        {
            window.Xdotool("windowsize", "--sync", window.WindowId, Px(WindowWidth), Px(WindowHeight));
            Assert.True(Letterbox.For(WindowWidth, WindowHeight).X > 100, "the fixture expects bars beside the canvas");
            window.WaitForAnalytics("level_start", 1);
            window.WaitFor(s => s["window"] == $"{WindowWidth}x{WindowHeight}", "the game seeing its landscape window");
            // Taps and clicks with no hold at all: each press and its release land between two frames.
            window.Key("Escape");
            window.WaitFor(s => s.Shows("pause"), "the pause card");
            window.QuickClick(soundAt);
            window.WaitFor(s => s["sound"] == "0", "the sound switched off");
            window.QuickClick(quitAt);
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }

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
        using var reopened = SqlitePreferences.Open(data, _ => { });
        Assert.Null(reopened.Message);
        Assert.Equal(0, reopened.Store.GetInt("optionSound"));
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}

public class SecondCopyWindowTests(ITestOutputHelper output)
{
    private const int WindowWidth = 720, WindowHeight = 1280;

    [XvfbFact]
    public void A_second_copy_says_in_its_window_as_on_stderr_that_its_progress_is_not_saved()
    {
        using var temp = new TempDir();
        using var x = new XvfbSession(WindowWidth, WindowHeight);
        string shot = Path.Combine(temp.Path, "shot.png");
        string data = Path.Combine(temp.Path, "data");

        // The first copy on a display of its own, the second in a window of the test's.
        var firstInfo = GameProcess.StartInfo("--data-dir", data, "--level", "1");
        firstInfo.Environment["DISPLAY"] = x.Display;
        using var first = Process.Start(firstInfo)!;
        var firstErr = first.StandardError.ReadToEndAsync();
        string secondErr;
        int secondExit;
        try
        {
            var waited = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(data, SqlitePreferences.FileName + ".lock")) && waited.Elapsed < GameWindow.Patience && !first.HasExited)
                Thread.Sleep(100);
            Assert.False(first.HasExited, $"the first copy ended (exit {(first.HasExited ? first.ExitCode : 0)}) before the second started: {(first.HasExited ? firstErr.Result : "")}");
            Assert.True(File.Exists(Path.Combine(data, SqlitePreferences.FileName + ".lock")), "the first copy never took the data folder's lock");

            using var second = new GameWindow(output, data, WindowWidth, WindowHeight, "--level", "1", "--screenshot", shot);
            second.WaitFor(s => s["strip"] == "shown", "the message strip in place");
            second.Key("ctrl+q");
            secondExit = second.WaitForExit(GameWindow.Patience);
            secondErr = second.ErrorOutput;
        }
        finally
        {
            if (!first.HasExited)
                first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        output.WriteLine(secondErr);
        Assert.Equal(0, secondExit);
        Assert.Contains("Another copy of Fusebox", secondErr);

        // The strip across the top of the canvas: its gold rim and, inside, the dark card behind the text.
        var png = PngImage.Load(shot);
        var box = Letterbox.For(png.Width, png.Height);
        var top = box.ToWindow(new Vector2(0, Screen.CanvasHeight));
        var bottom = box.ToWindow(new Vector2(Screen.CanvasWidth, Screen.CanvasHeight - 260));
        int x0 = (int)top.X, y0 = (int)top.Y, x1 = (int)bottom.X, y1 = (int)bottom.Y;
        int rim = png.Count((r, g, b) => r > 235 && g is > 180 and < 220 && b < 90, x0, y0, x1, y1);
        var c = PanelTemplates.CardColor;
        int card = png.Count((r, g, b) => Math.Abs(r - c.r * 255) <= 3 && Math.Abs(g - c.g * 255) <= 3 && Math.Abs(b - c.b * 255) <= 3, x0, y0, x1, y1);
        output.WriteLine($"strip: {rim} rim pixels, {card} card pixels");
        Assert.True(rim > 2000, $"no message strip's rim at the top of the window ({rim} gold pixels)");
        Assert.True(card > 30000, $"no message strip's card at the top of the window ({card} pixels)");
    }
}

/// <summary>The player turning to another program's window: the game pauses, and stays paused until the player says.</summary>
public class FocusWindowTests(ITestOutputHelper output)
{
    public enum Over { Board, Settings }

    /// <summary>Frames the pause card gets to open after the focus goes: the state log writes at least every 30.</summary>
    private const int Frames = 90;

    private static Vector2 Gear()
    {
        new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content")), PlatformServices.ForTests()).Load(2);
        return CanvasController.instance!.buttonSettings!.GetComponent<UiElement>()!.CanvasCenter;
    }

    [XvfbTheory]
    [InlineData(Over.Board)]
    [InlineData(Over.Settings)]
    public void Another_window_taking_the_focus_opens_the_pause_card_and_the_board_stays_paused_when_the_player_comes_back(Over over)
    {
        using var temp = new TempDir();
        // Level 2: no goal intro over the board.
        using var window = new GameWindow(output, Path.Combine(temp.Path, "data"), 720, 1280, "--level", "2");
        window.WaitForLevelStart();
        if (over == Over.Settings)
        {
            window.QuickClick(Gear());
            window.WaitFor(s => s.Shows("settings"), "the settings");
        }
        window.WaitFor(s => s["focus"] == "1", "the game's window with the focus");
        using (window.FocusAnotherWindow())
        {
            int lost = window.WaitFor(s => s["focus"] == "0", "the focus gone to the other window").Int("frame");
            // The card pops in on the frame after; a tenth of a second's pop is a few frames however slow they are.
            var paused = window.WaitFor(s => s.Shows("pause") || s.Int("frame") > lost + Frames, $"the pause card, or {Frames} frames without it");
            Assert.True(paused.Shows("pause") && paused.Is("paused", "1"), $"losing the focus did not pause the game: {paused}");
            // The player comes back to the game's window.
            window.Xdotool("windowfocus", "--sync", window.WindowId);
        }
        window.WaitFor(s => s["focus"] == "1", "the focus back");
        if (over == Over.Settings)
        {
            // Esc backs out of the settings first; the card opened meanwhile stays, and so does the pause.
            window.Key("Escape");
            window.WaitFor(s => !s["panels"].Contains("settings", StringComparison.Ordinal), "the settings closed");
        }
        var now = window.State;
        Assert.True(now.Shows("pause") && now["paused"] == "1", $"the game did not stay paused: {now}");
        // Only the player's own Esc lets the board run again.
        window.Key("Escape");
        window.WaitFor(s => !s.Shows("pause") && s["paused"] == "0", "the card closed and the board running");
        window.Key("ctrl+q");
        Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
    }
}
