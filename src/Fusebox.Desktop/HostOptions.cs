using System.Globalization;

namespace Fusebox.Desktop;

/// <summary>What the command line asked of the window host, checked.</summary>
public sealed record HostOptions(string DataDir, int? Frames, string? Screenshot, int StartScene, int? Seed, bool Autoplay = false, bool Dev = false, int? Fps = null, string? FrameLog = null)
{
    /// <summary>The player's data folder: $XDG_DATA_HOME/fusebox, else ~/.local/share/fusebox.</summary>
    public static string DefaultDataDir() => Platform.Storage.DataFolder.Resolve(null);
}

/// <summary>The command line's values as typed, before anything is made of them.</summary>
public sealed record CommandLineText(string? DataDir = null, string? Frames = null, string? Screenshot = null, string? Level = null, string? Seed = null, bool Autoplay = false, bool Dev = false, string? Fps = null, string? FrameLog = null);

/// <summary>
/// Checks every option before a window opens. A problem is one line that names the option and what was
/// expected; the host prints it and exits with 2.
/// </summary>
public static class HostOptionsReader
{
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
        string? frameLog = problem == null && text.FrameLog != null ? FrameLog(text.FrameLog, ref problem) : null;
        if (problem != null)
            return (null, problem);
        return (new HostOptions(dataDir!, frames, screenshot, level ?? 0, seed, text.Autoplay, text.Dev, fps, frameLog), null);
    }

    public const int MaxFps = 1000;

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
        return full;
    }

    private static string? Screenshot(string value, ref string? problem)
    {
        string? full = FullPath(value);
        if (full == null || !full.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Directory.Exists(full))
        {
            problem = $"--screenshot expects the path of a .png file to write (got {Quote(value)})";
            return null;
        }
        string folder = Path.GetDirectoryName(full)!;
        if (File.Exists(folder))
            problem = $"--screenshot expects a file in a folder, but {folder} is a file";
        else if (!Directory.Exists(folder))
            problem = $"--screenshot expects a file in an existing folder, but {folder} does not exist";
        else if (!CanWriteIn(folder))
            problem = $"--screenshot expects a file in a folder this user can write, but {folder} is not writable";
        return full;
    }

    private static string? FrameLog(string value, ref string? problem)
    {
        string? full = FullPath(value);
        if (full == null || Directory.Exists(full))
            problem = $"--frame-log expects the path of a file to write (got {Quote(value)})";
        else if (!Directory.Exists(Path.GetDirectoryName(full)))
            problem = $"--frame-log expects a file in an existing folder, but {Path.GetDirectoryName(full)} does not exist";
        return problem == null ? full : null;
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
