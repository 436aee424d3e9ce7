namespace Fusebox.Platform.Storage;

/// <summary>Where the player's store and logs live.</summary>
public static class DataFolder
{
    public const string AppFolderName = "fusebox";

    /// <summary>
    /// <paramref name="overrideDir"/> when given (the host's --data-dir), else
    /// $XDG_DATA_HOME/fusebox, else ~/.local/share/fusebox. Always an absolute path.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overrideDir, Func<string, string?> environment, string? home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }

        // A relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }

        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException("Cannot find the home folder to keep progress in; start the game with --data-dir DIR.");
        }

        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
