namespace Fusebox.Platform.Storage;

/// <summary>Where screen captures go: the desktop user's pictures folder, else the game's data folder.</summary>
public static class CaptureFolder
{
    public static string Resolve(string dataDir) =>
        Resolve(dataDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Directory.Exists, ReadUserDirs);

    /// <summary>
    /// $XDG_PICTURES_DIR, else the XDG_PICTURES_DIR line of $XDG_CONFIG_HOME/user-dirs.dirs (or
    /// ~/.config/user-dirs.dirs), with $HOME expanded; used only when it is an absolute path to a
    /// folder that exists. Otherwise <paramref name="dataDir"/>.
    /// </summary>
    internal static string Resolve(string dataDir, Func<string, string?> environment, string? home, Func<string, bool> folderExists, Func<string, string?> readFile)
    {
        string? config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".config");
        foreach (string? candidate in new[] { environment("XDG_PICTURES_DIR"), config == null ? null : FromUserDirs(readFile(Path.Combine(config, "user-dirs.dirs")), home) })
        {
            if (!string.IsNullOrEmpty(candidate) && Path.IsPathRooted(candidate) && folderExists(candidate))
                return candidate;
        }
        return dataDir;
    }

    /// <summary>The pictures line of a user-dirs.dirs file: XDG_PICTURES_DIR="$HOME/Pictures".</summary>
    internal static string? FromUserDirs(string? text, string? home)
    {
        if (text == null)
            return null;
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                continue;
            string value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                if (string.IsNullOrEmpty(home))
                    return null;
                value = home + value["$HOME".Length..];
            }
            // "$HOME/" alone means the user turned the folder off.
            return value.TrimEnd('/') == home?.TrimEnd('/') ? null : value;
        }
        return null;
    }

    private static string? ReadUserDirs(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
