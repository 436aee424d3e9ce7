using System.Numerics;
using Fusebox.Content;
using Fusebox.Desktop.Rendering;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Fusebox.Play;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>A click in the window during a win's celebration brings the win panel up at once.</summary>
public class SkipWindowTests(ITestOutputHelper output)
{
    private const int Width = 720, Height = 1280;
    private const float StartSeconds = 3f;

    /// <summary>One red bomb on a red board meets the goal and leaves 14 bombs to strike the board: seconds of celebration.</summary>
    private const string QuickWin = """
        goals: red 3
        rounds: 5
        seed: 3
        rigged bombs: red red red
        board:
          r r r r r r
          r r r r r r
          r r r r r r
          r r r r r r
          r r r r r r
          r r r r r r
          r r r r r r
        """;

    /// <summary>
    /// Planned on the headless host: where to click the bomb and its box, how long after the drop the win
    /// is decided, how long its celebration lasts, and where the win panel's card stands.
    /// </summary>
    private static (Vector2 bomb, Vector2 box, float toWin, float celebration, UiElement card) Plan(string content)
    {
        var host = new HeadlessHost(GameScenes.Build(content), PlatformServices.ForTests());
        host.Load(2);
        host.StepSeconds(StartSeconds);
        var choice = new LevelBot().Choose()!.Value;
        var bomb = host.WorldToScreen(choice.bomb.Position + new Vector3(0, BombTemplates.BombSize / 2, 0));
        var box = host.WorldToScreen(choice.tile.Position + new Vector3(0, 2.5f, -0.5f));
        host.Tap(bomb);
        host.PointerMove(box);
        host.StepSeconds(0.3f);
        host.Tap(box);
        float dropped = host.Time;
        host.RunUntil(() => GameManager.instance!.winBooked, 60 * 20, "the win");
        float won = host.Time;
        var panel = CanvasController.instance!.panelWin!;
        host.RunUntil(() => panel.gameObject.ActiveSelf, 60 * 30, "the win panel");
        var card = panel.gameObject.FindChild("Card")!.GetComponent<UiElement>()!;
        return (bomb, box, won - dropped, host.Time - won, card);
    }

    [XvfbFact]
    public void A_click_while_the_bombs_left_strike_opens_the_win_panel_seconds_before_it_would_have_opened()
    {
        using var temp = new TempDir();
        var (content, levels) = GameProcess.CopyOfContent(temp.Path);
        File.WriteAllText(Path.Combine(levels, "02.level"), QuickWin);
        var (bomb, box, toWin, celebration, card) = Plan(content);
        output.WriteLine($"the win comes {toWin:0.00} s after the drop, its panel {celebration:0.00} s later");
        Assert.True(celebration > 4f, "too short a celebration to tell a skip from a wait");

        string data = Path.Combine(temp.Path, "data"), shot = Path.Combine(temp.Path, "skipped.png");
        using (var window = new GameWindow(output, data, Width, Height, "--content", content, "--level", "2", "--frames", "20000", "--screenshot", shot))
        {
            window.WaitForLevelStart();
            window.QuickClick(bomb);
            window.WaitFor(s => s["held"] == "1", "the bomb in the hand");
            window.QuickClick(box);
            // The skip as soon as the win is decided: the bombs left are striking.
            var won = window.WaitFor(s => s["play"] == "won", "the win decided");
            window.QuickClick(new Vector2(540, 700));
            var pressed = window.WaitFor(s => s["finger"] == "down", "the click");
            var shown = window.WaitFor(s => s.Shows("win"), "the win panel");
            output.WriteLine($"clicked {pressed.Time - won.Time:0.00} s of board time into the celebration; the panel {shown.Int("frame") - pressed.Int("frame")} frame(s) after the click");
            Assert.True(pressed.Time - won.Time < celebration - 1f, "the click came too late in the celebration to tell a skip from a wait");
            // The rest of the celebration is played within the click's frames, not seen.
            Assert.InRange(shown.Int("frame") - pressed.Int("frame"), 0, 2);
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }

        // The panel's card is a plain dark field; the board it would cover is lit boxes and floor.
        var png = PngImage.Load(shot);
        var letterbox = Letterbox.For(png.Width, png.Height);
        var a = letterbox.ToWindow(card.CanvasCenter - card.size / 2);
        var b = letterbox.ToWindow(card.CanvasCenter + card.size / 2);
        int x0 = (int)MathF.Min(a.X, b.X), x1 = (int)MathF.Max(a.X, b.X), y0 = (int)MathF.Min(a.Y, b.Y), y1 = (int)MathF.Max(a.Y, b.Y);
        int cardPixels = png.CountShaded(PanelTemplates.CardColor, x0, y0, x1, y1, tolerance: 10);
        output.WriteLine($"card colour: {cardPixels} of {(x1 - x0) * (y1 - y0)} pixels");
        Assert.True(cardPixels > (x1 - x0) * (y1 - y0) / 2, "the win panel's card is not on screen after the skip");
        var opened = SqlitePreferences.Open(data);
        using var store = (SqlitePreferences)opened.Store;
        // The win was the reached player's, whose level and coins the window holds apart: the store keeps the
        // first run's level 1 and no coins, and the analytics have the win of level 2.
        Assert.Equal((1, 1, 0), (store.GetInt("level"), store.GetInt("levelFake"), store.GetInt("coins")));
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "analytics.jsonl")),
            e => e.Contains("\"event\":\"level_complete\"", StringComparison.Ordinal) && e.Contains("\"level\":2,", StringComparison.Ordinal));
    }
}
