using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Hud;

/// <summary>
/// The top band's geometry, frame by frame: the goal cards, the bombs-left badge, the labels above
/// them, the hard-level banner and the blocked tiles' price tags never overlap, from the goal
/// presentation through play to the end-of-level conversion, for one to four goals.
/// </summary>
public class TopBandLayoutTests
{
    private readonly record struct Rect(string name, float x0, float y0, float x1, float y1)
    {
        public bool Overlaps(Rect o) => x0 < o.x1 - 0.01f && o.x0 < x1 - 0.01f && y0 < o.y1 - 0.01f && o.y0 < y1 - 0.01f;

        public override string ToString() => $"{name} [{x0:0.#}..{x1:0.#}] × [{y0:0.#}..{y1:0.#}]";
    }

    private static readonly string[] kinds = ["red", "blue", "green", "yellow"];

    /// <summary>A six-wide board with locks in its top row, hard (so the banner shows), four rounds of bombs.</summary>
    private static BoardFixture Level(int goals) => new($"""
        goals: {string.Join(", ", kinds.Take(goals).Select(k => k + " 1"))}
        rounds: 4
        hard: yes
        board:
          . $ . . $ .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
        """, new Dictionary<string, int> { ["level"] = 3, ["levelFake"] = 3, ["optionSound"] = 1, ["coins"] = 0 });

    private static Rect RectOf(string name, UiElement e)
    {
        Vector2 c = e.CanvasCenter, half = Vector2.Abs(e.CanvasSize) / 2;
        return new Rect(name, c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);
    }

    private static bool Shown(UiElement e)
    {
        var s = e.CanvasSize;
        return e.gameObject.ActiveInHierarchy && e.enabled && MathF.Abs(s.X) > 0.5f && MathF.Abs(s.Y) > 0.5f;
    }

    private static List<UiImage> Cards(BoardFixture f) => f.panel.barrelsUI.Select(c => c.GetComponent<UiImage>()!).ToList();

    /// <summary>Everything of the band now drawn, each by its own outer rectangle.</summary>
    private static List<Rect> Band(BoardFixture f)
    {
        var found = new List<(string, UiElement)>();
        var cards = Cards(f);
        for (int i = 0; i < cards.Count; i++)
            found.Add(($"card {i}", cards[i]));
        found.Add(("badge", f.panel.parentBombs!.GetComponent<UiImage>()!));
        found.Add(("banner", f.panel.parentHardLevel!.GetComponent<UiText>()!));
        found.Add(("level label", CanvasController.instance!.textLevel!));
        found.Add(("coin label", PanelStart.instance!.coinsGroup!.GetComponent<UiImage>()!));
        foreach (var line in f.grid.tileLines)
            foreach (var tile in line.listTiles)
                if (tile?.priceButton != null)
                    found.Add(($"price tag {line.index},{tile.index}", tile.priceButton.GetComponent<UiImage>()!));
        var praise = PanelStart.instance.textCool!;
        if (praise.text!.color.a > 0)
            found.Add(("praise word", praise.text));
        return found.Where(p => Shown(p.Item2)).Select(p => RectOf(p.Item1, p.Item2)).ToList();
    }

    /// <summary>Everywhere the praise word can be while it shows: its rise from 50 below its anchor to 50 above, at full size.</summary>
    private static Rect PraiseArea()
    {
        var word = PanelStart.instance!.textCool!;
        var anchor = word.gameObject.Parent!.Position;
        var half = word.text!.size / 2;
        return new Rect("praise area", anchor.X - half.X, anchor.Y - 50 - half.Y, anchor.X + half.X, anchor.Y + 50 + half.Y);
    }

    private static void AssertApart(IReadOnlyList<Rect> rects, float time)
    {
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"at {time:0.000} s {rects[i]} overlaps {rects[j]}");
    }

    /// <summary>The cards one spacing apart in the row and the row centred on the canvas, whatever their scale does.</summary>
    private static void AssertRow(BoardFixture f, float time)
    {
        var counters = f.panel.barrelsUI.OrderBy(c => c.index).ToList();
        for (int i = 1; i < counters.Count; i++)
        {
            float step = counters[i].LocalPosition.X - counters[i - 1].LocalPosition.X;
            Assert.True(MathF.Abs(step - (170 + LevelScene.CardSpacing)) < 0.01f, $"at {time:0.000} s cards {i - 1} and {i} are {step} apart");
        }
        float centre = counters.Average(c => c.gameObject.Position.X);
        Assert.True(MathF.Abs(centre - Fusebox.Platform.Screen.CanvasWidth / 2) < 0.5f, $"at {time:0.000} s the row is centred on x = {centre}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Nothing_of_the_band_overlaps_at_any_frame_of_the_presentation_and_of_play(int goals)
    {
        using var f = Level(goals);
        // Through the presentation (settled at 2.5 s) and a second of play.
        while (f.host.Time < 3.5f)
        {
            f.host.Step();
            AssertApart(Band(f), f.host.Time);
            AssertRow(f, f.host.Time);
        }
        // The price tags are back once the cards have settled in the band.
        Assert.All(f.grid.tileLines.SelectMany(l => l.listTiles).Where(t => t is { isBlocked: true }), t => Assert.True(t!.priceButton!.ActiveInHierarchy));
    }

    [Fact]
    public void Settled_the_cards_keep_one_spacing_the_group_is_centred_and_the_badge_has_one_place()
    {
        var badges = new List<Vector2>();
        for (int goals = 1; goals <= 3; goals++)
        {
            using var f = Level(goals);
            f.Settle();
            var cards = Cards(f).Select(c => RectOf("card", c)).OrderBy(r => r.x0).ToList();
            for (int i = 1; i < cards.Count; i++)
                Assert.Equal(LevelScene.CardSpacing, cards[i].x0 - cards[i - 1].x1, 2);
            Assert.Equal(Fusebox.Platform.Screen.CanvasWidth / 2, (cards[0].x0 + cards[^1].x1) / 2, 2);
            // The badge sits in the row, at least a spacing clear of the last card.
            var badge = RectOf("badge", f.panel.parentBombs!.GetComponent<UiImage>()!);
            Assert.True(badge.x0 - cards[^1].x1 >= LevelScene.CardSpacing - 0.01f, $"{badge} is too close to {cards[^1]}");
            Assert.Equal((cards[0].y0 + cards[0].y1) / 2, (badge.y0 + badge.y1) / 2, 2);
            badges.Add(f.panel.parentBombs.GetComponent<UiImage>()!.CanvasCenter);
        }
        Assert.All(badges, b => Assert.Equal(badges[0], b));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_badge_flies_to_its_launch_point_and_strikes_without_touching_a_card_the_labels_or_the_praise_word(int goals)
    {
        using var f = Level(goals);
        f.Settle();
        var win = CanvasController.instance!.panelWin!.gameObject;
        for (int i = 0; i < goals; i++)
            f.panel.DestroyedBoxOfType(Enum.Parse<TypeBarrel>(kinds[i]));
        var praise = PraiseArea();
        bool flew = false;
        float start = f.host.Time;
        f.host.RunUntil(() =>
        {
            var band = Band(f);
            AssertApart(band, f.host.Time - start);
            // The strikes' combo and the winning one bring the praise word up while the badge is out.
            var badge = band.SingleOrDefault(r => r.name == "badge");
            if (badge.name != null)
            {
                Assert.False(badge.Overlaps(praise), $"at {f.host.Time - start:0.000} s {badge} lies on the {praise}");
                flew |= f.panel.parentBombs!.LocalPosition.Y < 0;
            }
            // No price tag to buy once the level is won.
            Assert.DoesNotContain(band, r => r.name.StartsWith("price tag") && f.host.Time - start > 1.01f);
            return win.ActiveSelf;
        }, 60 * 20, "the win panel");
        Assert.True(flew, "the badge never left the band");
        Assert.Equal(f.level.rounds * 3, f.panel.currentBombsUsed);
    }

    [Fact]
    public void A_cards_light_strip_shows_only_while_it_sweeps_across_every_three_seconds()
    {
        using var f = Level(3);
        var counters = f.panel.barrelsUI.OrderBy(c => c.index).ToList();
        // Per card: the times its strip was seen, and where.
        var seen = counters.Select(_ => new List<(float t, float x)>()).ToList();
        while (f.host.Time < 8f)
        {
            f.host.Step();
            for (int i = 0; i < counters.Count; i++)
            {
                var strip = counters[i].parentRayos!;
                if (strip.ActiveInHierarchy)
                    seen[i].Add((f.host.Time, strip.LocalPosition.X));
            }
        }
        const float frame = 1f / 60 + 1e-4f;
        for (int i = 0; i < counters.Count; i++)
        {
            float start = counters[i].startPosXRayos;
            Assert.True(start < 0, "the strip starts on the card's left");
            // Sweeps start at 1 + 0.3 × index seconds, then every 3 s, and each lasts 0.5 s.
            foreach (var (t, x) in seen[i])
            {
                float since = (t - (1f + 0.3f * i)) % 3f;
                Assert.True(since >= -frame && since <= 0.5f + frame, $"card {i}'s strip shows at {t:0.000} s, between sweeps");
                Assert.InRange(x, start - 0.01f, -start + 0.01f);
            }
            foreach (float sweep in new[] { 1f, 4f, 7f })
                Assert.Contains(seen[i], s => s.t >= sweep + 0.3f * i && s.t <= sweep + 0.3f * i + 0.5f);
            // Each sweep crosses the card from left to right.
            var first = seen[i].Where(s => s.t < 2f + 0.3f * i).ToList();
            Assert.True(first[^1].x > first[0].x + 100, $"card {i}'s strip moved from {first[0].x} to {first[^1].x}");
        }
    }
}
