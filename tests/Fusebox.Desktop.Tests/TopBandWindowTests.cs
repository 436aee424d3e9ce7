using System.Diagnostics;
using System.Globalization;
using Fusebox.Desktop.Rendering;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// The goal cards and the bombs-left badge as the window draws them, in a tall, a wide and a small
/// window: found by their colours, one patch each, none on another, during the goal presentation
/// and in play, each card with its count.
/// </summary>
public class TopBandWindowTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60;

    /// <summary>Window size, scene, frames run (autoplay steps a fixed 1/60 s), goals of that level, and whether the cards have settled in the band.</summary>
    public static TheoryData<int, int, int, int, int, bool> Shots => new()
    {
        // Level 2's three goals at 1.5 s, presented large mid-screen with the badge popped in, and at 5 s in play.
        { 720, 1280, 2, 90, 3, false },
        { 720, 1280, 2, 300, 3, true },
        { 1280, 720, 2, 90, 3, false },
        { 1280, 720, 2, 300, 3, true },
        { 400, 700, 2, 90, 3, false },
        { 400, 700, 2, 300, 3, true },
        // One goal and two, in play, where the cards centre as a group (level 1 once the bot has
        // closed its goal intro, some 7.7 s in).
        { 1280, 720, 1, 540, 1, true },
        { 400, 700, 3, 300, 2, true },
    };

    [XvfbTheory]
    [MemberData(nameof(Shots))]
    public void The_cards_and_the_badge_are_drawn_apart(int width, int height, int scene, int frames, int goals, bool settled)
    {
        using var temp = new TempDir();
        using var x = new XvfbSession(width, height);
        string shot = Path.Combine(temp.Path, "shot.png");
        var info = GameProcess.StartInfo("--data-dir", Path.Combine(temp.Path, "data"), "--level", scene.ToString(CultureInfo.InvariantCulture),
            "--seed", "1", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot);
        info.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(info)!;
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // The window opens at its default size; the test gives it the one asked for.
            string xdotool = XvfbSession.FindTool("xdotool")!;
            string window = x.Run(GameWindow.Patience, xdotool, "search", "--sync", "--name", "^Fusebox$").Split('\n')[0].Trim();
            x.Run(GameWindow.Patience, xdotool, "windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
            Assert.True(game.WaitForExit(GameWindow.Patience), $"the game did not finish its {frames} frames within {GameWindow.Patience.TotalSeconds} s");
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            game.WaitForExit();
            output.WriteLine(stderr.Result);
        }
        Assert.Equal(0, game.ExitCode);
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        var box = Letterbox.For(width, height);

        // A card is 170 × 200 canvas pixels, the badge 150 across; a patch of at least a third of that is one of them.
        float px = box.Scale * box.Scale;
        var cards = png.Regions(Palette.GoalCard, (int)(170 * 200 * px / 3));
        var badges = png.Regions(Palette.BadgeColor, (int)(150 * 150 * px / 5));
        output.WriteLine($"cards: {string.Join("; ", cards)}\nbadge: {string.Join("; ", badges)}");

        // Cards that touched would make one patch: as many patches as goals, each the size of one card.
        Assert.Equal(goals, cards.Count);
        var badge = Assert.Single(badges);
        float scale = settled ? 1f : 1.1f;
        foreach (var card in cards)
        {
            Assert.InRange(card.width, 170 * scale * box.Scale * 0.85f, 170 * scale * box.Scale * 1.05f + 2);
            Assert.InRange(card.height, 200 * scale * box.Scale * 0.85f, 200 * scale * box.Scale * 1.05f + 2);
            Assert.False(card.Overlaps(badge), $"the card at {card} overlaps the badge at {badge}");
        }
        for (int i = 0; i < cards.Count; i++)
            for (int j = i + 1; j < cards.Count; j++)
                Assert.False(cards[i].Overlaps(cards[j]), $"the cards at {cards[i]} and {cards[j]} overlap");

        // One row (a card may be mid-pulse, about its centre): the group centred on the canvas, the badge on its right.
        var sorted = cards.OrderBy(c => c.x0).ToList();
        Assert.All(cards, c => Assert.InRange(c.y0 + c.y1, cards[0].y0 + cards[0].y1 - 3, cards[0].y0 + cards[0].y1 + 3));
        float middle = (float)cards.Average(c => (c.x0 + c.x1) / 2.0);
        Assert.InRange(middle, box.X + box.Width / 2f - 3, box.X + box.Width / 2f + 3);
        Assert.True(badge.x0 > sorted[^1].x1, $"the badge at {badge} is not right of the last card at {sorted[^1]}");
        float cardsMidY = (cards[0].y0 + cards[0].y1) / 2f, badgeMidY = (badge.y0 + badge.y1) / 2f;
        Assert.InRange(badgeMidY, cardsMidY - 3, cardsMidY + 3);
        // Settled, the row is in the top band under the labels; presented, it is mid-screen.
        float rowAt = (cardsMidY - box.Y) / box.Height;
        if (settled)
            Assert.InRange(rowAt, 0.08f, 0.16f);
        else
            Assert.InRange(rowAt, 0.36f, 0.48f);

        // Each card shows its count under its picture: white digits (drawn from a label picture once they hold still).
        foreach (var card in cards)
        {
            int digits = png.Count((r, g, b) => r > 230 && g > 230 && b > 230, card.x0, (card.y0 + card.y1) / 2, card.x1, card.y1);
            Assert.True(digits > card.width * card.height / 200, $"no count drawn on the card at {card} ({digits} white pixels)");
        }

        // The badge shows a bomb: its dark body fills a good part of the disc.
        int bombBody = png.Count((r, g, b) => r < 45 && g < 45 && b < 55, badge.x0, badge.y0, badge.x1, badge.y1);
        Assert.True(bombBody > badge.width * badge.height / 6, $"no bomb drawn on the badge ({bombBody} dark pixels)");
    }
}
