using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fusebox.Desktop.Rendering;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// The real game in a window on a private X display, played with xdotool as a person would: it starts
/// the game, finds its window, sends mouse and keys, and waits for it to end. Between two actions it waits
/// on what the game says it has done (its state log, analytics, the store), never on the clock, so a
/// loaded machine only makes a test slower.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly XvfbSession x;
    private readonly Process game;
    private readonly Task<string> stdout;
    /// <summary>The game's stderr as it comes, so a test can wait on a line of it while the game runs.</summary>
    private readonly System.Text.StringBuilder stderr = new();
    private readonly TaskCompletionSource stderrClosed = new();
    private readonly string xdotool = XvfbSession.FindTool("xdotool") ?? throw new InvalidOperationException("xdotool is not installed");

    public string DataDir { get; }
    public string WindowId { get; }
    /// <summary>The game's state log: a line each time what it shows changes (see the host's StateLog).</summary>
    public string StateLogPath { get; }
    private static int launched;

    private readonly Xunit.Abstractions.ITestOutputHelper log;

    public GameWindow(Xunit.Abstractions.ITestOutputHelper log, string dataDir, int screenWidth, int screenHeight, params string[] args)
        : this(log, dataDir, screenWidth, screenHeight, null, args)
    {
    }

    /// <summary>The game started in <paramref name="workingDirectory"/> (the test's own when null).</summary>
    public GameWindow(Xunit.Abstractions.ITestOutputHelper log, string dataDir, int screenWidth, int screenHeight, DirectoryInfo? workingDirectory, params string[] args)
        : this(log, dataDir, screenWidth, screenHeight, workingDirectory, null, args)
    {
    }

    /// <summary>
    /// The game's window given <paramref name="sizeAtOnce"/> the moment it exists, while the game is still opening it,
    /// as a tiling window manager sizes a new window.
    /// </summary>
    public GameWindow(Xunit.Abstractions.ITestOutputHelper log, string dataDir, int screenWidth, int screenHeight, (int width, int height) sizeAtOnce, params string[] args)
        : this(log, dataDir, screenWidth, screenHeight, null, sizeAtOnce, args)
    {
    }

    private GameWindow(Xunit.Abstractions.ITestOutputHelper log, string dataDir, int screenWidth, int screenHeight, DirectoryInfo? workingDirectory, (int width, int height)? sizeAtOnce, string[] args)
    {
        this.log = log;
        DataDir = dataDir;
        x = new XvfbSession(screenWidth, screenHeight);
        StateLogPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dataDir))!, $"state-{Interlocked.Increment(ref launched)}.log");
        var info = GameProcess.StartInfo(["--data-dir", dataDir, "--state-log", StateLogPath, .. args]);
        info.Environment["DISPLAY"] = x.Display;
        if (workingDirectory != null)
            info.WorkingDirectory = workingDirectory.FullName;
        game = Process.Start(info)!;
        stdout = game.StandardOutput.ReadToEndAsync();
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
                stderrClosed.TrySetResult();
            else
                lock (stderr)
                    stderr.Append(e.Data).Append('\n');
        };
        game.BeginErrorReadLine();
        WindowId = sizeAtOnce is var (w, h) ? SizeAtOnce(w, h) : Xdotool("search", "--sync", "--name", "^Fusebox$").Split('\n')[0].Trim();
    }

    /// <summary>Finds the window as soon as it exists (xdotool's own wait looks twice a second) and sizes it there and then.</summary>
    private string SizeAtOnce(int width, int height)
    {
        string script = $"until id=$({xdotool} search --name '^Fusebox$' | head -n 1) && [ -n \"$id\" ]; do :; done; {xdotool} windowsize \"$id\" {width} {height}; echo \"$id\"";
        log.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: the window sized {width} x {height} the moment it exists");
        return x.Run(Patience, "sh", "-c", script).Trim();
    }

    /// <summary>Runs xdotool on this display; its arguments may chain commands ("mousemove", …, "click", "1").</summary>
    public string Xdotool(params string[] args)
    {
        log.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: xdotool {string.Join(' ', args)}");
        return x.Run(Patience, xdotool, args);
    }

    /// <summary>Runs another X tool on this display (xprop, …) and gives its output.</summary>
    public string RunTool(string name, params string[] args) =>
        x.Run(Patience, XvfbSession.FindTool(name) ?? throw new InvalidOperationException($"{name} is not installed"), args);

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
        log.WriteLine($"  the window: {string.Join(' ', shell.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))}");
        return (ShellValue(shell, "WIDTH"), ShellValue(shell, "HEIGHT"));
    }

    /// <summary>Where a canvas point is in the window, as the window is now.</summary>
    public Vector2 ToWindow(Vector2 canvas)
    {
        var (w, h) = WindowSize();
        return Letterbox.For(w, h).ToWindow(canvas);
    }

    /// <summary>
    /// Moves the mouse to a canvas point, waits for the game to have read the pointer there (and for
    /// <paramref name="readyWhen"/>, what the game must show there first), and clicks with no hold at all:
    /// down and up at once.
    /// </summary>
    public void QuickClick(Vector2 canvas, Func<GameState, bool>? readyWhen = null, string? ready = null)
    {
        PointAt(canvas, readyWhen, ready);
        Xdotool("click", "1");
    }

    /// <summary>Frames the game gets to read a pointer move before the mouse is moved there again.</summary>
    private const int MoveFrames = 90;

    /// <summary>
    /// Moves the mouse to a canvas point and waits for the game to read it there (and for
    /// <paramref name="readyWhen"/>). A move the game has not read within <see cref="MoveFrames"/> of its
    /// frames is made again, as a hand would nudge the mouse: once in a while, under load, the window gets
    /// no motion from a warp.
    /// </summary>
    public void PointAt(Vector2 canvas, Func<GameState, bool>? readyWhen = null, string? ready = null)
    {
        bool There(GameState s) => s.Pointer is Vector2 p && Vector2.Distance(p, canvas) < 4 && (readyWhen == null || readyWhen(s));
        for (int attempt = 1; ; attempt++)
        {
            var at = ToWindow(canvas);
            int from = StateLines() is { Count: > 0 } lines ? lines[^1].Int("frame") : 0;
            // A warp to where the pointer already is makes no motion: a second try goes by a point beside it.
            if (attempt > 1)
                Xdotool("mousemove", "--window", WindowId, Px(at.X + 7), Px(at.Y + 7));
            Xdotool("mousemove", "--window", WindowId, Px(at.X), Px(at.Y));
            bool retry = attempt < 4;
            var s = WaitFor(s => There(s) || (retry && s.Int("frame") > from + MoveFrames), ready ?? $"the pointer read at {canvas}");
            if (There(s))
                return;
        }
    }

    /// <summary>
    /// A drag as a hand makes it: the button pressed over <paramref name="from"/> once the game reads the
    /// pointer there, moved in <paramref name="steps"/> steps to <paramref name="to"/> and let go once the
    /// game has followed it there (canvas points).
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        PointAt(from);
        Xdotool("mousedown", "1");
        WaitFor(s => s["finger"] == "down", "the finger down");
        var moves = new List<string>();
        for (int i = 1; i <= steps; i++)
        {
            var p = ToWindow(Vector2.Lerp(from, to, i / (float)steps));
            moves.AddRange(["mousemove", "--window", WindowId, Px(p.X), Px(p.Y), "sleep", "0.03"]);
        }
        Xdotool([.. moves]);
        WaitFor(s => s.Pointer is Vector2 p && Vector2.Distance(p, to) < 4 && s["finger"] == "down", $"the pointer dragged to {to}");
        Xdotool("mouseup", "1");
        WaitFor(s => s["finger"] == "up", "the finger up");
    }

    /// <summary>Waits for the level's start line in the analytics file and for its board at rest with the tray dealt.</summary>
    public GameState WaitForLevelStart()
    {
        WaitForAnalytics("level_start", 1);
        return WaitForReady();
    }

    /// <summary>Waits until the analytics file holds <paramref name="count"/> lines of <paramref name="kind"/>.</summary>
    public void WaitForAnalytics(string kind, int count)
    {
        string analytics = Path.Combine(DataDir, "analytics.jsonl");
        WaitUntil(() => File.Exists(analytics) && ReadShared(analytics).Split('\n').Count(l => l.Contains($"\"{kind}\"", StringComparison.Ordinal)) >= count,
            $"{count} {kind} line(s) in the analytics");
    }

    /// <summary>Waits for the board at rest, a bomb waiting in each dealt slot, nothing over the board: the player's turn.</summary>
    public GameState WaitForReady(string? what = null) => WaitFor(s => s["ready"] == "1", what ?? "the board at rest with the tray dealt");

    /// <summary>The state line the last wait ended on (the game's state now, unless a line came since).</summary>
    private int seen;

    /// <summary>
    /// Waits for a line of the state log that meets <paramref name="condition"/>, starting from the line the
    /// last wait ended on, so a state already reached counts and one passed before it does not.
    /// </summary>
    public GameState WaitFor(Func<GameState, bool> condition, string what, TimeSpan? timeout = null)
    {
        GameState? found = null;
        WaitUntil(() =>
        {
            var lines = StateLines();
            for (int i = Math.Max(0, seen); i < lines.Count; i++)
                if (condition(lines[i]))
                {
                    seen = i;
                    found = lines[i];
                    return true;
                }
            return false;
        }, what, timeout);
        log.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: {what}: {found}");
        return found!;
    }

    /// <summary>The game's state now: the last complete line of its log.</summary>
    public GameState State => StateLines() is { Count: > 0 } lines ? lines[^1] : throw new InvalidOperationException("the game has written no state yet");

    private List<GameState> StateLines()
    {
        if (!File.Exists(StateLogPath))
            return [];
        string text = ReadShared(StateLogPath);
        // A line is whole once its newline is written.
        return text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(GameState.Parse).ToList();
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>The longest a test waits for the game to do one thing: long enough for a badly loaded machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(150);

    private void WaitUntil(Func<bool> done, string what, TimeSpan? timeout = null)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            if (game.HasExited)
                Assert.Fail($"the game ended (exit {game.ExitCode}) while the test waited for {what}; last state: {LastState()}; stderr: {ErrorOutput}");
            if (waited.Elapsed > (timeout ?? Patience))
                Assert.Fail($"waited {waited.Elapsed.TotalSeconds:0} s for {what}; last state: {LastState()}");
            Thread.Sleep(50);
        }
    }

    private string LastState() => StateLines() is { Count: > 0 } lines ? lines[^1].ToString() : "none";

    /// <summary>Waits for the game to end by itself and returns its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        Assert.True(game.WaitForExit(timeout), $"the game was still running after {timeout.TotalSeconds} s");
        game.WaitForExit();
        return game.ExitCode;
    }

    public bool HasExited => game.HasExited;

    /// <summary>Takes the focus away from the game to another window on the display, as a player turning to another program.</summary>
    public OtherWindow FocusAnotherWindow()
    {
        var other = new OtherWindow(x.Display);
        Xdotool("windowfocus", "--sync", other.Id);
        return other;
    }

    /// <summary>What the game wrote to stderr; waits for it to end.</summary>
    public string ErrorOutput
    {
        get
        {
            game.WaitForExit();
            stderrClosed.Task.Wait(TimeSpan.FromSeconds(10));
            return ErrorSoFar;
        }
    }

    /// <summary>What the game has written to stderr so far.</summary>
    public string ErrorSoFar
    {
        get
        {
            lock (stderr)
                return stderr.ToString();
        }
    }

    /// <summary>Waits for the game to say <paramref name="text"/> on stderr.</summary>
    public void WaitForError(string text) => WaitUntil(() => ErrorSoFar.Contains(text, StringComparison.Ordinal), $"\"{text}\" on stderr");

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
        log.WriteLine($"the game's output:\n{stdout.Result}\n{ErrorOutput}");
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

/// <summary>One line of the game's state log: its fields by name.</summary>
public sealed class GameState(string line, Dictionary<string, string> fields)
{
    public static GameState Parse(string line) =>
        new(line, line.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(f => f.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]));

    public string this[string field] => fields.TryGetValue(field, out var v) ? v : throw new KeyNotFoundException($"no {field} in the state line: {line}");

    public bool Is(string field, string value) => this[field] == value;

    public int Int(string field) => int.Parse(this[field], CultureInfo.InvariantCulture);

    /// <summary>The board's clock when the line was written, in seconds.</summary>
    public double Time => double.Parse(this["time"], CultureInfo.InvariantCulture);

    /// <summary>True when the named panel is up and has popped in (pause, settings, levels, win, lose, picker, tutorial).</summary>
    public bool Shows(string panel) => this["panels"].Split(',').Contains(panel);

    public Vector2? Pointer => this["pointer"].Split(',') is [var px, var py]
        ? new Vector2(float.Parse(px, CultureInfo.InvariantCulture), float.Parse(py, CultureInfo.InvariantCulture)) : null;

    public override string ToString() => line;
}
