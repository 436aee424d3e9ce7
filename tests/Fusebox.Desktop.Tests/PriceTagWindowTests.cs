using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Play;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// A bomb dragged over a priced tile in the window, caught mid-drag by --dev's F12: where the bomb is, the
/// picture is the bomb's colour, not the tag's, so the bomb shows on top of the tag.
/// </summary>
public class PriceTagWindowTests(ITestOutputHelper output)
{
    // A level with a lock and no power-up to unlock as it opens, so the tray is dealt at once.
    private const int Level = 6, Seed = 1;

    /// <summary>
    /// Planned on the headless host (level 6 on the reached store): the tag's place and size, where to press
    /// the tray's middle bomb, the finger point that holds the bomb's body over the tag's middle, and the bomb's colour.
    /// </summary>
    private static (Vector2 tag, Vector2 tagSize, Vector2 press, Vector2 hold, Color colour) Plan()
    {
        // As the window opens it with --level and --seed: a player who has just reached it.
        var host = LevelTrial.OpenLevel(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content"), Seed), Level, Seed, StorePreset.Reached);
        host.RunUntil(() => LevelBot.ReadyBombs().Count == 3, 60 * 20, "the first round on the tray");
        host.StepSeconds(1f);
        var tile = TileManager.instance!.tileLines.SelectMany(l => l.listTiles).First(t => t.isBlocked);
        var rect = tile.priceButton!.GetComponent<UiElement>()!;
        var bomb = BombHand.instance!.TrayLeftToRight()[1];
        var body = bomb.gameObject.GetChild(0);
        var press = host.WorldToScreen(body.Position);
        host.PointerDown(press);
        host.Step();
        var hold = rect.CanvasCenter;
        for (int i = 0; i < 6; i++)
        {
            host.PointerMove(hold);
            host.Step();
            hold += rect.CanvasCenter - host.WorldToScreen(body.Position);
        }
        host.PointerMove(hold);
        host.Step();
        Assert.True(Vector2.Distance(host.WorldToScreen(body.Position), rect.CanvasCenter) < 3, "the planned hold misses the tag");
        return (rect.CanvasCenter, rect.CanvasSize, press, hold, Palette.Of(bomb.typeColor));
    }

    [XvfbFact]
    public void A_bomb_dragged_over_a_price_tag_is_drawn_over_it()
    {
        var plan = Plan();
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        using var window = new GameWindow(output, data, 720, 1280, "--level", Level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dev", "--fixed-step", "--frames", "100000");
        window.WaitForAnalytics("level_start", 1);
        window.WaitFor(s => s["ready"] == "1", "the board at rest with the tray dealt");
        var press = window.ToWindow(plan.press);
        window.Xdotool("mousemove", "--window", window.WindowId, GameWindow.Px(press.X), GameWindow.Px(press.Y));
        window.WaitFor(s => s.Pointer is Vector2 p && Vector2.Distance(p, plan.press) < 4, "the pointer on the tray's middle bomb");
        window.Xdotool("mousedown", "1");
        window.WaitFor(s => s["finger"] == "down", "the finger down");
        for (int i = 1; i <= 12; i++)
        {
            var p = window.ToWindow(Vector2.Lerp(plan.press, plan.hold, i / 12f));
            window.Xdotool("mousemove", "--window", window.WindowId, GameWindow.Px(p.X), GameWindow.Px(p.Y), "sleep", "0.03");
        }
        window.WaitFor(s => s.Pointer is Vector2 p && Vector2.Distance(p, plan.hold) < 4 && s["finger"] == "down", "the bomb held over the tag");
        // No pointer move: the key goes to the window the pointer is in.
        window.Xdotool("key", "F12");
        string? shot = null;
        window.WaitFor(_ => (shot = Directory.GetFiles(data, "screenshot-*.png").FirstOrDefault()) != null && new FileInfo(shot).Length > 0, "the capture in the data folder");
        window.Xdotool("mouseup", "1");
        window.Key("ctrl+q");
        Assert.Equal(0, window.WaitForExit(GameWindow.Patience));

        var png = PngImage.Load(shot!);
        // The middle of the tag, as wide as the bomb's body is across and no wider than the tag.
        var box = Fusebox.Desktop.Rendering.Letterbox.For(png.Width, png.Height);
        var centre = box.ToWindow(plan.tag);
        var half = box.ToWindow(plan.tag + plan.tagSize / 2) - centre;
        int x0 = (int)(centre.X - MathF.Abs(half.X) / 3), x1 = (int)(centre.X + MathF.Abs(half.X) / 3);
        int y0 = (int)(centre.Y - MathF.Abs(half.Y) / 2), y1 = (int)(centre.Y + MathF.Abs(half.Y) / 2);
        int bomb = png.CountShaded(plan.colour, x0, y0, x1, y1, tolerance: 40);
        int all = (x1 - x0) * (y1 - y0);
        output.WriteLine($"{bomb} of {all} px of the tag's middle in the bomb's colour");
        Assert.True(bomb > all / 2, $"only {bomb} of {all} px of the tag's middle show the bomb: the tag is drawn over it");
    }
}
