using System.Globalization;

namespace Fusebox.Desktop;

/// <summary>What the command line asked of the window host, checked.</summary>
public sealed record HostOptions(string DataDir, int? Frames, string? Screenshot, int StartScene, int? Seed, bool Autoplay = false, bool Dev = false, int? Fps = null, string? FrameLog = null)
{
    /// <summary>Where the play is written as a replay when the window closes (--record).</summary>
    public string? Record { get; init; }
    /// <summary>The recorded play the window plays back instead of the mouse (--replay); it starts the scene and seed it names.</summary>
    public Platform.Replay? Replay { get; init; }
    /// <summary>The content folder whose levels/ the window reads and, with --dev, watches for saves (--content; default the one beside the program).</summary>
    public string ContentDir { get; init; } = HostOptionsReader.BundledContent;
    /// <summary>Where a line of the play's state is written each time it changes, for tests (--state-log).</summary>
    public string? StateLog { get; init; }
    /// <summary>Each frame plays one step of the game's frame rate, as under autoplay, with the mouse and keys still live (--fixed-step).</summary>
    public bool FixedStep { get; init; }
    /// <summary>Whether the frame is kept as a picture and drawn again only where it changed (--frame-picture; off unless asked).</summary>
    public FramePictureMode FramePicture { get; init; } = FramePictureMode.Off;
    /// <summary>The UTC day whose daily level is played instead of today's (--date), for testing a given day.</summary>
    public DateOnly? Date { get; init; }

    /// <summary>The player's data folder: $XDG_DATA_HOME/fusebox, else ~/.local/share/fusebox.</summary>
    public static string DefaultDataDir() => Platform.Storage.DataFolder.Resolve(null);
}

/// <summary>The command line's values as typed, before anything is made of them.</summary>
public sealed record CommandLineText(string? DataDir = null, string? Frames = null, string? Screenshot = null, string? Level = null, string? Seed = null, bool Autoplay = false, bool Dev = false, string? Fps = null, string? FrameLog = null)
{
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public string? Content { get; init; }
    public string? StateLog { get; init; }
    public bool FixedStep { get; init; }
    public string? FramePicture { get; init; }
    /// <summary>Parsed and checked by the command line already (YYYY-MM-DD).</summary>
    public DateOnly? Date { get; init; }
}

/// <summary>Off: every frame drawn whole; on: the frame kept as a picture, drawn again where it changed; check: both, compared pixel for pixel.</summary>
public enum FramePictureMode { Off, On, Check }

/// <summary>
/// Checks every option before a window opens. A problem is one line that names the option and what was
/// expected; the host prints it and exits with 2.
/// </summary>
public static class HostOptionsReader
{
    /// <summary>The content copied beside the program at build time.</summary>
    public static string BundledContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The content folder, checked first: the level files in it decide how many scenes --level may name.</summary>
    public static (string? contentDir, string? problem) ContentDir(CommandLineText text)
    {
        if (text.Content == null)
            return (BundledContent, null);
        string? full = FullPath(text.Content);
        if (full == null || !Directory.Exists(full))
            return (null, $"--content expects a folder that holds levels/ (got {Quote(text.Content)})");
        if (!Directory.Exists(Path.Combine(full, Content.GameScenes.LevelsFolder)))
            return (null, $"--content expects a folder that holds levels/, but {full} has no levels/ folder");
        return (full, null);
    }

    public static (HostOptions? options, string? problem) Read(CommandLineText text, int sceneCount) =>
        Read(text, sceneCount, HostOptions.DefaultDataDir);

    internal static (HostOptions? options, string? problem) Read(CommandLineText text, int sceneCount, Func<string> defaultDataDir)
    {
        string? problem = null;
        int? frames = Whole(text.Frames, "--frames", "a whole number of frames, at least 1", min: 1, ref problem);
        int? level = Whole(text.Level, "--level", $"a scene of this build, 0 to {sceneCount - 1}", min: 0, ref problem, max: sceneCount - 1);
        int? seed = Whole(text.Seed, "--seed", "a whole number", min: int.MinValue, ref problem);
        int? fps = Whole(text.Fps, "--fps", $"frames a second, 1 to {MaxFps}, or 0 for as fast as the machine draws", min: 0, ref problem, max: MaxFps);
        string? dataDir = problem == null ? DataDir(text.DataDir, defaultDataDir, ref problem) : null;
        string? screenshot = problem == null && text.Screenshot != null ? Screenshot(text.Screenshot, ref problem) : null;
        string? record = problem == null && text.Record != null ? OutputFile(text.Record, "--record", Platform.Replay.Extension, ref problem) : null;
        var replay = problem == null && text.Replay != null ? ReadReplay(text, sceneCount, ref problem) : null;
        string? frameLog = problem == null && text.FrameLog != null ? FrameLog(text.FrameLog, ref problem) : null;
        string? stateLog = problem == null && text.StateLog != null ? OutputFile(text.StateLog, "--state-log", ".log", ref problem) : null;
        var framePicture = problem == null ? FramePicture(text.FramePicture, ref problem) : default;
        if (problem != null)
            return (null, problem);
        return (new HostOptions(dataDir!, frames, screenshot, replay?.scene ?? level ?? 0, replay?.seed ?? seed, text.Autoplay, text.Dev, fps, frameLog)
        {
            ContentDir = ContentDir(text).contentDir ?? BundledContent,
            Record = record,
            Replay = replay,
            StateLog = stateLog,
            FixedStep = text.FixedStep,
            FramePicture = framePicture,
            Date = text.Date,
        }, null);
    }

    /// <summary>The replay file, read whole: it names the scene and seed, so --level, --seed and --autoplay would contradict it.</summary>
    private static Platform.Replay? ReadReplay(CommandLineText text, int sceneCount, ref string? problem)
    {
        if (text.Autoplay || text.Level != null || text.Seed != null)
        {
            problem = "--replay plays the scene and seed the file names; leave out --level, --seed and --autoplay";
            return null;
        }
        if (FullPath(text.Replay!) is not string path || Directory.Exists(path))
        {
            problem = $"--replay expects the path of a {Platform.Replay.Extension} file to play (got {Quote(text.Replay!)})";
            return null;
        }
        // A pipe or a device (or a link to one) has no length: reading one would wait on a writer or never end.
        if (File.Exists(path) && (File.ResolveLinkTarget(path, returnFinalTarget: true) as FileInfo ?? new FileInfo(path)).Length == 0)
        {
            problem = $"--replay expects a replay file, but {path} is empty or not a regular file";
            return null;
        }
        try
        {
            var replay = Platform.Replay.Load(path);
            if (replay.scene < sceneCount)
                return replay;
            problem = $"--replay expects a play of this build's scenes, 0 to {sceneCount - 1}, but {Quote(text.Replay!)} starts on scene {replay.scene}";
        }
        catch (InvalidDataException bad)
        {
            problem = $"--replay expects a replay file: {bad.Message}";
        }
        return null;
    }

    public const int MaxFps = 1000;

    private static FramePictureMode FramePicture(string? value, ref string? problem)
    {
        if (value == null)
            return FramePictureMode.Off;
        foreach (var mode in Enum.GetValues<FramePictureMode>())
            if (string.Equals(value, mode.ToString(), StringComparison.OrdinalIgnoreCase))
                return mode;
        problem = $"--frame-picture expects on, off or check (got {Quote(value)})";
        return FramePictureMode.Off;
    }

    private static int? Whole(string? value, string option, string expected, int min, ref string? problem, int max = int.MaxValue)
    {
        if (value == null || problem != null)
            return null;
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
            return n;
        problem = $"{option} expects {expected} (got {Quote(value)})";
        return null;
    }

    private static string? DataDir(string? value, Func<string> defaultDataDir, ref string? problem)
    {
        if (value == null)
        {
            try
            {
                return defaultDataDir();
            }
            catch (InvalidOperationException e)
            {
                problem = e.Message;
                return null;
            }
        }
        string? full = FullPath(value);
        if (full == null)
            problem = $"--data-dir expects a folder path (got {Quote(value)})";
        else if (File.Exists(full))
            problem = $"--data-dir expects a folder, but {full} is a file";
        else if (FileAbove(full) is string file)
            problem = $"--data-dir expects a folder that can be made, but {file} is a file";
        return full;
    }

    /// <summary>The nearest folder above <paramref name="path"/> that is there, when it is a file instead.</summary>
    private static string? FileAbove(string path)
    {
        for (string? up = Path.GetDirectoryName(path); up != null; up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up))
                return null;
            if (File.Exists(up))
                return up;
        }
        return null;
    }

    private static string? Screenshot(string value, ref string? problem) => OutputFile(value, "--screenshot", ".png", ref problem);

    /// <summary>A file to write on the way out: its folder must be there and writable now, not when the window closes.</summary>
    private static string? OutputFile(string value, string option, string extension, ref string? problem)
    {
        string? full = FullPath(value);
        if (full == null || !full.EndsWith(extension, StringComparison.OrdinalIgnoreCase) || Directory.Exists(full))
        {
            problem = $"{option} expects the path of a {extension} file to write (got {Quote(value)})";
            return null;
        }
        string folder = Path.GetDirectoryName(full)!;
        if (File.Exists(folder))
            problem = $"{option} expects a file in a folder, but {folder} is a file";
        else if (!Directory.Exists(folder))
            problem = $"{option} expects a file in an existing folder, but {folder} does not exist";
        else
            problem = Unwritable(full, folder, option);
        return full;
    }

    private static string? FrameLog(string value, ref string? problem)
    {
        string? full = FullPath(value);
        string? folder = full != null ? Path.GetDirectoryName(full) : null;
        if (full == null || folder == null || Directory.Exists(full))
            problem = $"--frame-log expects the path of a file to write (got {Quote(value)})";
        else if (!Directory.Exists(folder))
            problem = $"--frame-log expects a file in an existing folder, but {folder} does not exist";
        else
            problem = Unwritable(full, folder, "--frame-log");
        return problem == null ? full : null;
    }

    /// <summary>Why the file could not be written on the way out, asked now: its folder, or the file itself where it is there already.</summary>
    private static string? Unwritable(string file, string folder, string option)
    {
        if (!CanWriteIn(folder))
            return $"{option} expects a file in a folder this user can write, but {folder} is not writable";
        if (File.Exists(file) && !CanOverwrite(file))
            return $"{option} expects a file this user can write, but {file} is read-only";
        return null;
    }

    private static string? FullPath(string value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Contains('\0'))
            return null;
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    private static bool CanWriteIn(string folder)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(folder, $".fusebox-write-test-{Environment.ProcessId}"),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Opens the file for writing without changing it.</summary>
    private static bool CanOverwrite(string file)
    {
        try
        {
            using var probe = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The value as typed, at most 80 characters, control characters escaped.</summary>
    private static string Quote(string value)
    {
        var sb = new System.Text.StringBuilder("\"");
        foreach (char c in value.Length > 80 ? value[..80] : value)
            sb.Append(char.IsControl(c) ? $"\\x{(int)c:x2}" : c.ToString());
        if (value.Length > 80)
            sb.Append('…');
        return sb.Append('"').ToString();
    }
}
