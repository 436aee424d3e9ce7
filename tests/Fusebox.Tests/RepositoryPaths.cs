namespace Fusebox.Tests;

/// <summary>Where the repository's own files are, seen from the test build.</summary>
public static class RepositoryPaths
{
    /// <summary>The repository's root: the nearest folder above the test's own that holds the solution file.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fusebox.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no Fusebox.slnx above " + AppContext.BaseDirectory);
    }
}
