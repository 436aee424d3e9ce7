using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>The window's own keys never act on the game: a bomb the keys hold stays held through Alt+Enter and F11.</summary>
public class HeldBombWindowKeysTests(ITestOutputHelper output)
{
    /// <summary>
    /// One round of three bombs and a goal no round reaches: the level is lost once the third is seated. No box has a
    /// neighbour of its own colour and the refill makes one box and then nothing, so a blast breaks only what it hits.
    /// (With the refill's own draws, which follow the frames, the two blasts once chained through the lines, dynamite
    /// and fire boxes their combos brought for 150 s, until the cascade had broken 99 red boxes and won the level.)
    /// </summary>
    private const string OneRound = """
        # Lost once its one round is played.
        goals: red 99
        rounds: 1
        seed: 102
        rigged boxes: b
        board:
          r g p b y r
          b y r g p b
          g p b y r g
          y r g p b y
          p b y r g p
          r g p b y r
          b y r g p b
        """;

    [XvfbFact]
    public void Alt_enter_and_F11_with_the_last_bomb_held_by_the_keys_leave_it_held_and_enter_then_seats_it()
    {
        using var temp = new TempDir();
        var (content, levels) = GameProcess.CopyOfContent(temp.Path);
        File.WriteAllText(Path.Combine(levels, "02.level"), OneRound);
        string data = Path.Combine(temp.Path, "data");
        using var window = new GameWindow(output, data, 720, 1280, "--content", content, "--level", "2", "--frames", "20000");
        window.WaitForLevelStart();
        // Two bombs seated by the keys; the third picked and held.
        for (int i = 0; i < 2; i++)
        {
            window.Key("1");
            window.WaitFor(s => s["held"] == "1", "a bomb picked by its key");
            window.Key("Return");
            window.WaitFor(s => s.Int("drops") == i + 1 && s["held"] == "0", "the bomb seated by Enter");
        }
        // The last bomb is picked once the first two have gone off: a box it was held over could be broken
        // by their blasts, and the round's holes are only refilled after its last bomb, so Enter would find
        // no box and put the bomb back.
        window.WaitFor(s => s["ready"] == "1", "the first two blasts over");
        window.Key("1");
        window.WaitFor(s => s["held"] == "1", "the last bomb picked by its key");
        window.Key("alt+Return");
        window.WaitFor(s => s["fullscreen"] == "1", "fullscreen by Alt+Enter");
        window.Key("F11");
        var back = window.WaitFor(s => s["fullscreen"] == "0", "windowed again by F11");
        // Longer than a fuse, a blast and the lose panel's wait, on the game's own clock: a bomb dropped by
        // either key would have lost the level by then.
        var later = window.WaitFor(s => s.Time > back.Time + 6, "six seconds of play after the window keys");
        Assert.Equal("1", later["held"]);
        Assert.Equal("on", later["play"]);
        Assert.Equal(2, later.Int("drops"));

        window.Key("Return");
        window.WaitForAnalytics("level_fail", 1);
    }
}
