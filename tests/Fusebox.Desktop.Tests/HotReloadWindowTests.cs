using Fusebox.Content;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>With --dev the window reloads a level file saved under the running game.</summary>
public class HotReloadWindowTests(ITestOutputHelper output)
{
    private const int WindowWidth = 720, WindowHeight = 1280;

    /// <summary>Level 4 cut down to three lines (level 4, as a reached player opens it, unlocks nothing): the outer lines of the six-line board are gone.</summary>
    private const string Narrow = """
        # Level 4, cut down while the game runs.
        goals: purple 6, blue 6
        rounds: 4
        seed: 103
        board:
          . . .
          . . .
          . . .
          . . .
          . . .
          . . .
          . . .
        """;

    [XvfbFact]
    public void With_dev_a_saved_level_file_redraws_the_open_level_and_a_broken_one_is_reported_without_a_crash()
    {
        using var temp = new TempDir();
        var (content, levels) = GameProcess.CopyOfContent(temp.Path);
        string file = Path.Combine(levels, "04.level"), shot = Path.Combine(temp.Path, "shot.png");
        string original = File.ReadAllText(file);
        string errors;
        using (var window = new GameWindow(output, Path.Combine(temp.Path, "data"), WindowWidth, WindowHeight,
            "--dev", "--content", content, "--level", "4", "--seed", "1", "--screenshot", shot))
        {
            window.WaitForLevelStart();
            File.WriteAllText(file, original.Replace("rounds: 7", "rounds: seven"));
            window.WaitForError("(the last good 04.level plays on)");
            Assert.False(window.HasExited, "a broken level file ended the game");
            File.WriteAllText(file, Narrow);
            // The level starts again and its first refill lands.
            window.WaitForError("reloaded 04.level");
            window.WaitFor(s => s.Int("loads") == 2 && s["ready"] == "1", "the reloaded level's board at rest");
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
            errors = window.ErrorOutput;
        }

        Assert.Contains("04.level, line 3, column 9: rounds 'seven'", errors);
        Assert.Contains("(the last good 04.level plays on)", errors);
        Assert.Contains("reloaded 04.level", errors);
        var png = PngImage.Load(shot);
        // Box faces are strongly coloured; the floor and the tiles are greyish blue.
        int BoxPixels(int x0, int x1) => png.Count((r, g, b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 90, x0, 300, x1, 880);
        // The six-line board filled the width; the three-line one leaves the outer columns to the floor.
        int outer = BoxPixels(40, 190) + BoxPixels(530, 680), middle = BoxPixels(260, 460);
        output.WriteLine($"box colours: {outer} pixels in the outer columns, {middle} in the middle");
        Assert.True(middle > 20000, $"the reloaded board is not drawn: {middle} box-coloured pixels in the middle");
        Assert.True(outer < 500, $"the old six-line board is still drawn: {outer} box-coloured pixels where its outer lines stood");
    }

    /// <summary>
    /// A new level file is told to need a restart, and a broken one is told with its line and column, each in
    /// the strip under the goal cards: the picture taken while it shows has the strip's gold rim below the
    /// cards and none among them.
    /// </summary>
    [XvfbFact]
    public void A_new_or_broken_level_file_is_told_under_the_goal_cards_and_a_new_one_asks_for_a_restart()
    {
        using var temp = new TempDir();
        var (content, levels) = GameProcess.CopyOfContent(temp.Path);
        string file = Path.Combine(levels, "04.level"), shot = Path.Combine(temp.Path, "shot.png");
        string errors;
        using (var window = new GameWindow(output, Path.Combine(temp.Path, "data"), WindowWidth, WindowHeight,
            "--dev", "--content", content, "--level", "4", "--seed", "1", "--screenshot", shot))
        {
            window.WaitForReady();
            // The notices of the start (no sound device on the test's display) go first.
            window.WaitFor(s => s["strip"] == "-", "the strip empty");
            File.WriteAllText(Path.Combine(levels, "31.level"), File.ReadAllText(file));
            window.WaitForError("31.level is a new level file: restart the game to play it");
            File.WriteAllText(file, File.ReadAllText(file).Replace("rounds: 7", "rounds: seven"));
            window.WaitForError("(the last good 04.level plays on)");
            window.WaitFor(s => s["strip"] == "shown", "the strip at rest");
            // Closed before any frame count: the picture is of the window as it was left, the strip up.
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
            errors = window.ErrorOutput;
        }

        Assert.Contains("04.level, line 3, column 9: rounds 'seven' should be a whole number", errors);
        var png = PngImage.Load(shot);
        // The strip's rim is the palette's gold; level 4's goal cards and the top band's middle have none.
        static bool Gold(byte r, byte g, byte b) => r > 230 && g is > 170 and < 230 && b < 110;
        int amongCards = png.Count(Gold, 200, 80, 520, 225), below = png.Count(Gold, 0, 225, 720, 800);
        output.WriteLine($"gold rim pixels: {amongCards} among the goal cards, {below} below them");
        Assert.True(below > 500, $"the strip is not under the goal cards: {below} rim pixels there");
        Assert.True(amongCards == 0, $"the strip covers the goal cards: {amongCards} rim pixels among them");
    }
}
