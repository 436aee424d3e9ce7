using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fusebox.Demo;
using Fusebox.Desktop.Rendering;
using Fusebox.Platform;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>Runs only where a virtual X server and xdotool can be found (scripts/test.sh installs both).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbSession.FindTool("Xvfb") == null || XvfbSession.FindTool("xdotool") == null)
            Skip = "Xvfb or xdotool is not installed (scripts/test.sh installs them: apt-get install xvfb xauth xdotool)";
    }
}

public class WindowSmokeTests(ITestOutputHelper output)
{
    private const int WindowWidth = 720, WindowHeight = 1280;

    [XvfbFact]
    public void A_scripted_drag_breaks_the_box_it_drops_on_and_the_screenshot_shows_the_board()
    {
        using var temp = new TempDir();
        using var x = new XvfbSession(WindowWidth, WindowHeight);
        string shot = Path.Combine(temp.Path, "shot.png");

        // Where the piece and the boxes are on the canvas, from the same scene run headless.
        var scene = new HeadlessHost(new SceneList().Add(DemoScene.Name, DemoScene.Build)).Load(0);
        var target = DemoScene.Boxes[2];
        var control = DemoScene.Boxes[1];
        Vector2 pieceAt = scene.WorldToScreen(DemoScene.PieceHome);
        Vector2 targetAt = scene.WorldToScreen(DemoScene.BoxTop(target.line, target.tile));
        Vector2 controlAt = scene.WorldToScreen(DemoScene.BoxTop(control.line, control.tile));

        var info = GameProcess.StartInfo("--data-dir", Path.Combine(temp.Path, "data"), "--frames", "300", "--screenshot", shot);
        info.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            string xdotool = XvfbSession.FindTool("xdotool")!;
            string window = x.Run(TimeSpan.FromSeconds(30), xdotool, "search", "--sync", "--name", "^Fusebox$").Split('\n')[0].Trim();
            var geometry = x.Run(TimeSpan.FromSeconds(10), xdotool, "getwindowgeometry", "--shell", window);
            var box = Letterbox.For(ShellValue(geometry, "WIDTH"), ShellValue(geometry, "HEIGHT"));
            Vector2 from = box.ToWindow(pieceAt), to = box.ToWindow(targetAt);

            var drag = new List<string>();
            void MoveTo(Vector2 p) => drag.AddRange(["mousemove", "--window", window, Px(p.X), Px(p.Y)]);
            MoveTo(from);
            drag.AddRange(["sleep", "0.4", "mousedown", "1", "sleep", "0.2"]);
            for (int i = 1; i <= 15; i++)
            {
                MoveTo(Vector2.Lerp(from, to, i / 15f));
                drag.AddRange(["sleep", "0.04"]);
            }
            drag.AddRange(["sleep", "0.3", "mouseup", "1"]);
            x.Run(TimeSpan.FromSeconds(30), xdotool, [.. drag]);

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not finish its 300 frames within 90 s");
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
        Assert.True(File.Exists(shot), $"no screenshot at {shot}");

        var png = PngImage.Load(shot);
        Assert.Equal((WindowWidth, WindowHeight), (png.Width, png.Height));
        var letterbox = Letterbox.For(png.Width, png.Height);

        int coloursShown = DemoScene.BoxColors.Count(c => png.CountShaded(c) > 400);
        Assert.True(coloursShown >= 3, $"only {coloursShown} of the five box colours are on screen");
        Assert.True(png.CountShaded(DemoScene.Background, tolerance: 6) > 5000, "the background colour is missing");

        int topBand = (int)(png.Height * 0.2f);
        int whiteInTop = png.Count((r, g, b) => r > 225 && g > 225 && b > 225, y1: topBand);
        Assert.True(whiteInTop > 300, $"the title is not drawn: {whiteInTop} near-white pixels in the top band");

        // The box dropped on is gone, its neighbour is where the engine says it is: what is drawn,
        // where the pointer lands and what the engine picks agree.
        Assert.True(Patch(png, letterbox.ToWindow(controlAt), DemoScene.BoxColors[control.color]) > 300,
            "the control box is not drawn where the engine projects it");
        int leftOfTarget = Patch(png, letterbox.ToWindow(targetAt), DemoScene.BoxColors[target.color]);
        Assert.True(leftOfTarget < 30, $"the box the piece was dropped on is still there ({leftOfTarget} pixels of its colour)");
    }

    private static int Patch(PngImage png, Vector2 centre, Platform.Color color)
    {
        int cx = (int)centre.X, cy = (int)centre.Y;
        return png.CountShaded(color, cx - 20, cy - 20, cx + 20, cy + 20);
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static int ShellValue(string shell, string key)
    {
        foreach (var line in shell.Split('\n'))
            if (line.StartsWith(key + "=", StringComparison.Ordinal))
                return int.Parse(line[(key.Length + 1)..], CultureInfo.InvariantCulture);
        throw new FormatException($"xdotool gave no {key}: {shell}");
    }
}

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--level", "99" }, "--level 99")]
    [InlineData(new[] { "--level", "-1" }, "--level -1")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    public void Options_out_of_range_are_refused_before_a_window_opens(string[] args, string named)
    {
        using var temp = new TempDir();
        var info = GameProcess.StartInfo([.. args, "--data-dir", temp.Path]);
        info.Environment.Remove("DISPLAY");
        using var game = Process.Start(info)!;
        string err = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, game.ExitCode);
        Assert.Contains(named, err);
    }
}
