namespace Fusebox.Desktop;

/// <summary>What the command line asked of the window host.</summary>
public sealed record HostOptions(string DataDir, int? Frames, string? Screenshot, int StartScene, int? Seed, bool Autoplay = false, bool Dev = false)
{
    /// <summary>The player's data folder: $XDG_DATA_HOME/fusebox, else ~/.local/share/fusebox.</summary>
    public static string DefaultDataDir() => Platform.Storage.DataFolder.Resolve(null);

    /// <summary>A message for the first option out of range, or null.</summary>
    public string? Problem(int sceneCount)
    {
        if (Frames is <= 0)
            return $"--frames must be at least 1 (got {Frames})";
        if (StartScene < 0 || StartScene >= sceneCount)
            return $"--level {StartScene} is not a scene of this build (it has scenes 0 to {sceneCount - 1})";
        return null;
    }
}
