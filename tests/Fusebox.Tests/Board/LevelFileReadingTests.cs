using System.Diagnostics;
using Fusebox.Content;

namespace Fusebox.Tests.Board;

/// <summary>
/// What a level folder may hold besides level files: a pipe, a device behind a link, a file far too big.
/// Each is refused with one line naming it, before the game opens anything that could block or fill the memory.
/// </summary>
public sealed class LevelFileReadingTests : IDisposable
{
    private const string Good = "goals: red 3\nrounds: 3\nboard:\n  . r";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fusebox-reading-" + Guid.NewGuid().ToString("N"));
    private string Levels => Path.Combine(dir, GameScenes.LevelsFolder);
    private string Second => Path.Combine(Levels, "02.level");

    public LevelFileReadingTests()
    {
        Directory.CreateDirectory(Levels);
        File.WriteAllText(Path.Combine(Levels, "01.level"), Good);
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>The build list's refusal, from a reader that must not block: a pipe left open for reading would hang here.</summary>
    private string Refusal()
    {
        var build = Task.Run(() => GameScenes.Build(dir));
        if (!((IAsyncResult)build).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(20)))
        {
            // Set the reader free (a writer opens the other end) so the run goes on, then fail.
            using (new FileStream(Second, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("the read of 02.level blocked");
        }
        var e = Assert.IsType<InvalidDataException>(Assert.IsType<AggregateException>(build.Exception).InnerException);
        Assert.DoesNotContain('\n', e.Message);
        return e.Message;
    }

    [Fact]
    public void A_pipe_named_as_a_level_is_refused_without_being_opened()
    {
        using (var mkfifo = Process.Start("mkfifo", Second))
            mkfifo.WaitForExit();
        Assert.True(File.Exists(Second), "mkfifo made no pipe");

        Assert.Equal($"{Second}: is not a regular file (a pipe, a device or a socket); a level file is a text file", Refusal());
    }

    [Fact]
    public void A_link_to_an_endless_device_is_refused()
    {
        File.CreateSymbolicLink(Second, "/dev/zero");
        Assert.StartsWith($"{Second}: is not a regular file", Refusal());
    }

    [Fact]
    public void A_file_past_the_cap_is_refused_by_its_size_before_it_is_read()
    {
        // Sparse: 300 MB on paper, nothing on the disk.
        using (var big = new FileStream(Second, FileMode.Create))
            big.SetLength(300L << 20);
        Assert.Equal($"{Second}: {300L << 20} bytes; a level file is at most {LevelFile.MaxFileBytes} bytes", Refusal());
    }

    [Fact]
    public void A_dangling_link_named_as_a_level_is_refused_by_name()
    {
        File.CreateSymbolicLink(Second, Path.Combine(dir, "gone.level"));
        Assert.Equal($"{Second}: cannot be read: no such file", Refusal());
    }

    [Fact]
    public void A_link_to_a_level_file_and_a_file_just_under_the_cap_are_read()
    {
        string elsewhere = Path.Combine(dir, "kept.level");
        File.WriteAllText(elsewhere, Good);
        File.CreateSymbolicLink(Second, elsewhere);
        // A comment pads the third file to the cap exactly.
        string third = Path.Combine(Levels, "03.level");
        File.WriteAllText(third, Good + "\n#" + new string('x', LevelFile.MaxFileBytes - Good.Length - 2));
        Assert.Equal(LevelFile.MaxFileBytes, new FileInfo(third).Length);

        var scenes = GameScenes.Build(dir);
        Assert.Equal(["Boot", "01", "02", "03"], Enumerable.Range(0, scenes.Count).Select(i => scenes[i].name));

        File.AppendAllText(third, "x");
        Assert.Equal($"{third}: {LevelFile.MaxFileBytes + 1} bytes; a level file is at most {LevelFile.MaxFileBytes} bytes", Refusal());
    }
}
