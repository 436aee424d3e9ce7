using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fusebox.Content;
using Fusebox.Play;
using Fusebox.Platform.Ports;
using Fusebox.Desktop.Rendering;
using Fusebox.Platform;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>Runs only where a virtual X server and xdotool can be found (scripts/test.sh installs both).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbSession.FindTool("Xvfb") == null || XvfbSession.FindTool("xdotool") == null)
            Skip = "Xvfb or xdotool is not installed (scripts/test.sh installs them: apt-get install xvfb xauth xdotool)";
    }
}

/// <summary>A table of window cases, run only where Xvfb and xdotool can be found.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Data rows need an attribute derived from TheoryAttribute, so the check made for single facts
    /// is repeated here; one missing tool skips the whole table.
    /// </summary>
    public XvfbTheoryAttribute()
    {
        if (XvfbSession.FindTool("Xvfb") == null || XvfbSession.FindTool("xdotool") == null)
            Skip = "Xvfb or xdotool is not installed (scripts/test.sh installs them: apt-get install xvfb xauth xdotool)";
    }
}

public class WindowSmokeTests(ITestOutputHelper output)
{
    private const int WindowWidth = 720, WindowHeight = 1280;

    /// <summary>Level 1 as the window will show it once the first round is on the tray: the same scenes,
    /// store defaults and seed, run headless.</summary>
    private static (Vector2 bomb, Vector2 box, Vector2[] otherBombs) FirstRound()
    {
        var services = PlatformServices.ForTests();
        var host = new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content")), services).Load(0);
        host.RunUntil(() => host.engine.Scenes.activeSceneIndex == 1 && TrayBombs().Count == 3, 60 * 20, "the first round on level 1's tray");
        // Let the round finish sliding in.
        host.StepSeconds(1.5f);
        var bombs = TrayBombs();
        Vector2 Screen(GameObject o) => host.WorldToScreen(o.Position);
        // The authored red box in the bottom-left corner, under its top face.
        var box = TileManager.instance!.TryGetTile(0, 6)!.GetBox()!;
        return (Screen(bombs[0].gameObject), host.WorldToScreen(box.pointBomb!.Position), [Screen(bombs[1].gameObject), Screen(bombs[2].gameObject)]);
    }

    private static List<Bomb> TrayBombs()
    {
        var found = new List<Bomb>();
        BombCreator.instance?.bombsParent?.GetComponentsInChildren(found);
        found.RemoveAll(b => b.placed || !b.isFromCreator);
        found.Sort((a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
        return found;
    }

    [XvfbFact]
    public void The_game_boots_into_level_1_and_a_mouse_drag_takes_a_tray_bomb_onto_a_box()
    {
        using var temp = new TempDir();
        string shot = Path.Combine(temp.Path, "shot.png");
        string data = Path.Combine(temp.Path, "data");
        string analytics = Path.Combine(data, "analytics.jsonl");
        var (bombAt, boxAt, otherBombsAt) = FirstRound();

        using (var window = new GameWindow(output, data, WindowWidth, WindowHeight, "--screenshot", shot))
        {
            // The boot scene hands over to level 1, which reports its start.
            window.WaitForAnalytics("level_start", 1);
            // Level 1 opens with its goal intro over the board; a click closes it once everything is shown.
            window.WaitFor(s => s["intro"] == "closable", "the goal intro ready to close");
            window.QuickClick(new Vector2(540, 960));
            window.WaitForReady();
            output.WriteLine($"dragging the tray bomb at {bombAt} to the box at {boxAt} (canvas pixels)");
            window.Drag(bombAt, boxAt, steps: 15);
            window.WaitFor(s => s.Int("drops") == 1 && s["ready"] == "1", "the bomb gone off and the board at rest again");
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }
        Assert.True(File.Exists(shot), $"no screenshot at {shot}");
        Assert.Contains("\"level\":1", File.ReadAllText(analytics));

        var png = PngImage.Load(shot);
        Assert.Equal((WindowWidth, WindowHeight), (png.Width, png.Height));
        var letterbox = Letterbox.For(png.Width, png.Height);

        int coloursShown = Palette.BoxColors.Count(c => png.CountShaded(c) > 400);
        Assert.True(coloursShown >= 3, $"only {coloursShown} of the five box colours are on screen");
        Assert.True(png.CountShaded(Palette.Background, tolerance: 6) > 5000, "the background colour is missing");

        int topBand = (int)(png.Height * 0.2f);
        int whiteInTop = png.Count((r, g, b) => r > 225 && g > 225 && b > 225, y1: topBand);
        Assert.True(whiteInTop > 300, $"the goal panel and level label are not drawn: {whiteInTop} near-white pixels in the top band");

        // The dragged bomb left its slot for the box (a failed drop snaps it back); the two others still wait where the
        // engine projects them, so what is drawn, where the mouse lands and what the engine picks agree.
        int BombColourAt(Vector2 canvas) => Palette.BoxColors.Max(c => Patch(png, letterbox.ToWindow(canvas), c));
        foreach (var other in otherBombsAt)
            Assert.True(BombColourAt(other) > 150, $"a waiting tray bomb is not drawn where the engine projects it ({BombColourAt(other)} pixels)");
        Assert.True(BombColourAt(bombAt) < 60, $"the dragged bomb is still in its slot ({BombColourAt(bombAt)} pixels of a bomb colour)");
    }

    /// <summary>Level 6 opened directly (no power-up to unlock on it): its board once filled, with its first blocked tile.</summary>
    [XvfbFact]
    public void A_level_opened_directly_fills_its_board_in_five_colours_around_its_blocked_tile()
    {
        const int level = 6, seed = 1;
        using var temp = new TempDir();
        string shot = Path.Combine(temp.Path, "shot.png");

        // The same level headless, as --level opens it: a player who has just reached it.
        var host = LevelTrial.OpenLevel(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content"), seed), level, seed, StorePreset.Reached);
        var locked = TileManager.instance!.tileLines.SelectMany(l => l.listTiles).First(t => t.isBlocked);
        Vector2 lockAt = host.WorldToScreen(locked.gameObject.Position);

        // The picture is taken as Ctrl+Q leaves the window, once the game says its board is at rest with the tray dealt.
        using (var window = new GameWindow(output, Path.Combine(temp.Path, "data"), WindowWidth, WindowHeight,
            "--level", level.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--screenshot", shot))
        {
            window.WaitForLevelStart();
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }

        var png = PngImage.Load(shot);
        var letterbox = Letterbox.For(png.Width, png.Height);
        foreach (var colour in Palette.BoxColors)
            Assert.True(png.CountShaded(colour) > 300, $"the board lacks the colour {colour}");
        // The blocked tile shows its lock and price instead of a box.
        Vector2 lockPixel = letterbox.ToWindow(lockAt);
        int cx = (int)lockPixel.X, cy = (int)lockPixel.Y;
        Assert.True(png.CountShaded(Palette.Gold, cx - 60, cy - 40, cx + 60, cy + 40) > 40, "no coin of the price on the blocked tile");
        int boxColourOnLock = Palette.BoxColors.Where(c => c != Palette.Gold).Max(c => png.CountShaded(c, cx - 15, cy - 15, cx + 15, cy + 15));
        Assert.True(boxColourOnLock < 100, $"a box stands on the blocked tile ({boxColourOnLock} pixels of a box colour)");
    }

    private static int Patch(PngImage png, Vector2 centre, Platform.Color color)
    {
        int cx = (int)centre.X, cy = (int)centre.Y;
        return png.CountShaded(color, cx - 20, cy - 20, cx + 20, cy + 20);
    }
}

public class CommandLineTests
{
    /// <summary>"{temp}" stands for a fresh temporary folder, "{file}" for a file inside it.</summary>
    [Theory]
    [InlineData(new[] { "--level", "99" }, "--level")]
    [InlineData(new[] { "--level", "-1" }, "--level")]
    [InlineData(new[] { "--level", "three" }, "--level")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "abc" }, "--frames")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir")]
    [InlineData(new[] { "--data-dir", "{file}" }, "--data-dir")]
    [InlineData(new[] { "--screenshot", "{file}/shot.png" }, "--screenshot")]
    [InlineData(new[] { "--screenshot", "{temp}/missing/shot.png" }, "--screenshot")]
    [InlineData(new[] { "--screenshot", "{temp}/shot.jpg" }, "--screenshot")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot")]
    [InlineData(new[] { "--fps", "-1" }, "--fps")]
    [InlineData(new[] { "--fps", "1001" }, "--fps")]
    [InlineData(new[] { "--fps", "fast" }, "--fps")]
    [InlineData(new[] { "--frame-log", "{temp}" }, "--frame-log")]
    [InlineData(new[] { "--frame-log", "{temp}/missing/frames.log" }, "--frame-log")]
    [InlineData(new[] { "--state-log", "{temp}/missing/state.log" }, "--state-log")]
    [InlineData(new[] { "--state-log", "{temp}/state.txt" }, "--state-log")]
    [InlineData(new[] { "--no-such-option" }, "--no-such-option")]
    public void A_bad_option_is_refused_before_a_window_opens_with_one_line_naming_it(string[] args, string named)
    {
        using var temp = new TempDir();
        string file = Path.Combine(temp.Path, "a-file");
        File.WriteAllText(file, "not a folder");
        var filled = args.Select(a => a.Replace("{temp}", temp.Path).Replace("{file}", file)).ToList();
        if (!filled.Contains("--data-dir"))
            filled.AddRange(["--data-dir", Path.Combine(temp.Path, "data")]);
        var info = GameProcess.StartInfo([.. filled]);
        info.Environment.Remove("DISPLAY");
        using var game = Process.Start(info)!;
        string err = game.StandardError.ReadToEnd().Trim();
        Assert.True(game.WaitForExit(GameWindow.Patience));
        Assert.Equal(2, game.ExitCode);
        Assert.StartsWith("fusebox: ", err);
        Assert.Contains(named, err);
        Assert.DoesNotContain('\n', err);
        Assert.DoesNotContain("System.", err);
        // Nothing was made on disk for a refused start, not even the data folder.
        Assert.False(Directory.Exists(Path.Combine(temp.Path, "data")));
        Assert.False(Directory.Exists(Path.Combine(temp.Path, "missing")));
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        using var temp = new TempDir();
        var info = GameProcess.StartInfo("--data-dir", temp.Path, "--frames", "1");
        info.Environment.Remove("DISPLAY");
        using var game = Process.Start(info)!;
        string err = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(GameWindow.Patience));
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("no display", err);
    }
}
