using System.Collections.Concurrent;
using System.Diagnostics;

namespace Fusebox.Desktop;

/// <summary>
/// Watches a folder of level files for saves (the --dev hot reload). The watcher's events come on a
/// pool thread and an editor saves in several writes, so a file is handed over once, on the window's
/// thread, after it has been quiet for <see cref="QuietTime"/>.
/// </summary>
internal sealed class LevelWatcher : IDisposable
{
    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(150);

    private readonly FileSystemWatcher watcher;
    private readonly string extension;
    private readonly ConcurrentDictionary<string, long> changed = new(StringComparer.Ordinal);
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public LevelWatcher(string folder, string extension)
    {
        this.extension = extension;
        watcher = new FileSystemWatcher(folder, "*" + extension)
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            IncludeSubdirectories = false,
        };
        watcher.Changed += Noted;
        watcher.Created += Noted;
        // A file renamed away from a level's name (an editor's backup, "03.level.bak") is no level: only the new name counts.
        watcher.Renamed += (_, e) => Note(e.FullPath);
        watcher.EnableRaisingEvents = true;
    }

    private void Noted(object sender, FileSystemEventArgs e) => Note(e.FullPath);

    private void Note(string path)
    {
        if (path.EndsWith(extension, StringComparison.Ordinal))
            changed[path] = clock.ElapsedTicks;
    }

    /// <summary>The files saved since the last call that have been quiet long enough, in name order.</summary>
    public List<string> TakeSaved()
    {
        var ready = new List<string>();
        long now = clock.ElapsedTicks, quiet = (long)(QuietTime.TotalSeconds * Stopwatch.Frequency);
        foreach (var (path, at) in changed)
            if (now - at >= quiet && changed.TryRemove(new KeyValuePair<string, long>(path, at)))
                ready.Add(path);
        ready.Sort(StringComparer.Ordinal);
        return ready;
    }

    public void Dispose() => watcher.Dispose();
}
