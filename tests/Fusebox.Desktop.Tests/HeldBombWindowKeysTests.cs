using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>The window's own keys never act on the game: a bomb the keys hold stays held through Alt+Enter and F11.</summary>
public class HeldBombWindowKeysTests(ITestOutputHelper output)
{
    /// <summary>One round of three bombs and a goal no round reaches: the level is lost once the third is seated.</summary>
    private const string OneRound = """
        # Lost once its one round is played.
        goals: red 99
        rounds: 1
        seed: 102
        board:
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
        """;

    private static bool Lost(string data)
    {
        string analytics = Path.Combine(data, "analytics.jsonl");
        return File.Exists(analytics) && File.ReadAllText(analytics).Contains("level_fail");
    }

    [XvfbFact]
    public void Alt_enter_and_F11_with_the_last_bomb_held_by_the_keys_leave_it_held_and_enter_then_seats_it()
    {
        using var temp = new TempDir();
        var (content, levels) = GameProcess.CopyOfContent(temp.Path);
        File.WriteAllText(Path.Combine(levels, "02.level"), OneRound);
        string data = Path.Combine(temp.Path, "data");
        using var window = new GameWindow(output, data, 720, 1280, "--content", content, "--level", "2", "--frames", "20000");
        window.WaitForLevelStart(TimeSpan.FromSeconds(4));
        // Two bombs seated by the keys; the third picked and held.
        for (int i = 0; i < 2; i++)
        {
            window.Key("1");
            Thread.Sleep(300);
            window.Key("Return");
            Thread.Sleep(1500);
        }
        window.Key("1");
        Thread.Sleep(300);
        window.Key("alt+Return");
        Thread.Sleep(1500);
        window.Key("F11");
        // Longer than a fuse, a blast and the lose panel's wait: a bomb dropped by either would have lost the level by now.
        Thread.Sleep(9000);
        Assert.False(window.HasExited, "the game ended");
        Assert.False(Lost(data), "a window key dropped the held bomb: the level was lost");

        window.Key("Return");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!Lost(data) && waited.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(200);
        Assert.True(Lost(data), "Enter did not seat the held bomb: the level was never lost");
    }
}
