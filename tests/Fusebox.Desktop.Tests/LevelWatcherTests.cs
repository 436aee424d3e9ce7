namespace Fusebox.Desktop.Tests;

/// <summary>The hot reload's watcher: a saved level file is handed over once it is quiet; a file that only was a level is not.</summary>
public sealed class LevelWatcherTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fusebox-watch-" + Guid.NewGuid().ToString("N"));

    public LevelWatcherTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>What the watcher hands over within a few seconds, once each file has been quiet for its time.</summary>
    private static List<string> Saved(LevelWatcher watcher)
    {
        var saved = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            Thread.Sleep(100);
            saved.AddRange(watcher.TakeSaved());
        }
        return saved;
    }

    [Fact]
    public void A_new_or_saved_level_file_is_handed_over_once_and_one_renamed_away_from_a_level_s_name_never()
    {
        string three = Path.Combine(dir, "03.level");
        File.WriteAllText(three, "goals: red 3");
        using var watcher = new LevelWatcher(dir, ".level");

        // An editor's backup: the level renamed away, a copy written back under its name.
        File.Move(three, three + ".bak");
        File.WriteAllText(three, "goals: red 4");
        File.WriteAllText(Path.Combine(dir, "31.level"), "goals: red 5");
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a level");

        Assert.Equal([three, Path.Combine(dir, "31.level")], Saved(watcher).Order(StringComparer.Ordinal));
    }
}
