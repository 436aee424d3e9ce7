using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fusebox.Desktop.Rendering;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// The real game in a window on a private X display, played with xdotool as a person would: it starts
/// the game, finds its window, sends mouse and keys, and waits for it to end.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly XvfbSession x;
    private readonly Process game;
    private readonly Task<string> stdout, stderr;
    private readonly string xdotool = XvfbSession.FindTool("xdotool") ?? throw new InvalidOperationException("xdotool is not installed");

    public string DataDir { get; }
    public string WindowId { get; }

    private readonly Xunit.Abstractions.ITestOutputHelper log;

    public GameWindow(Xunit.Abstractions.ITestOutputHelper log, string dataDir, int screenWidth, int screenHeight, params string[] args)
    {
        this.log = log;
        DataDir = dataDir;
        x = new XvfbSession(screenWidth, screenHeight);
        var info = GameProcess.StartInfo(["--data-dir", dataDir, .. args]);
        info.Environment["DISPLAY"] = x.Display;
        game = Process.Start(info)!;
        stdout = game.StandardOutput.ReadToEndAsync();
        stderr = game.StandardError.ReadToEndAsync();
        WindowId = Xdotool("search", "--sync", "--name", "^Fusebox$").Split('\n')[0].Trim();
    }

    /// <summary>Runs xdotool on this display; its arguments may chain commands ("mousemove", …, "click", "1").</summary>
    public string Xdotool(params string[] args)
    {
        log.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: xdotool {string.Join(' ', args)}");
        return x.Run(TimeSpan.FromSeconds(30), xdotool, args);
    }

    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Taps keys (xdotool's key names, "ctrl+q") through the X test extension, as a keyboard would,
    /// with the pointer over the window so that it has the keyboard (there is no window manager).</summary>
    public void Key(string keys)
    {
        Xdotool("mousemove", "--window", WindowId, "20", "20");
        Xdotool("key", keys);
    }

    public (int width, int height) WindowSize()
    {
        var shell = Xdotool("getwindowgeometry", "--shell", WindowId);
        return (ShellValue(shell, "WIDTH"), ShellValue(shell, "HEIGHT"));
    }

    /// <summary>Where a canvas point is in the window, as the window is now.</summary>
    public Vector2 ToWindow(Vector2 canvas)
    {
        var (w, h) = WindowSize();
        return Letterbox.For(w, h).ToWindow(canvas);
    }

    /// <summary>Moves the mouse to a canvas point and clicks with no hold at all: down and up at once.</summary>
    public void QuickClick(Vector2 canvas)
    {
        var at = ToWindow(canvas);
        Xdotool("mousemove", "--window", WindowId, Px(at.X), Px(at.Y), "sleep", "0.3", "click", "1");
    }

    /// <summary>Waits for the level's start line in the analytics file, then <paramref name="settle"/> more.</summary>
    public void WaitForLevelStart(TimeSpan settle)
    {
        string analytics = Path.Combine(DataDir, "analytics.jsonl");
        var waited = Stopwatch.StartNew();
        while (!(File.Exists(analytics) && File.ReadAllText(analytics).Contains("level_start")) && waited.Elapsed < TimeSpan.FromSeconds(40))
        {
            if (game.HasExited)
                Assert.Fail($"the game ended before its level started: {stderr.Result}");
            Thread.Sleep(100);
        }
        Assert.True(File.Exists(analytics), "the level never started: no analytics line for it");
        Thread.Sleep(settle);
    }

    /// <summary>Waits for the game to end by itself and returns its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        Assert.True(game.WaitForExit(timeout), $"the game was still running after {timeout.TotalSeconds} s");
        game.WaitForExit();
        return game.ExitCode;
    }

    public bool HasExited => game.HasExited;

    /// <summary>What the game wrote to stderr; waits for it to end.</summary>
    public string ErrorOutput => stderr.Result;

    /// <summary>Sends the game a signal by name ("TERM", "INT"), as a session ending or Ctrl+C in a terminal would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, game.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public void Dispose()
    {
        if (!game.HasExited)
            game.Kill(entireProcessTree: true);
        game.WaitForExit();
        log.WriteLine($"the game's output:\n{stdout.Result}\n{stderr.Result}");
        game.Dispose();
        x.Dispose();
    }

    public static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    public static int ShellValue(string shell, string key)
    {
        foreach (var line in shell.Split('\n'))
            if (line.StartsWith(key + "=", StringComparison.Ordinal))
                return int.Parse(line[(key.Length + 1)..], CultureInfo.InvariantCulture);
        throw new FormatException($"xdotool gave no {key}: {shell}");
    }
}
