/*
 * Plays real levels with a bot and checks what the win and lose panels then show against the
 * stored progress and the live goal counters. The loss tests write a one-round level to a
 * temporary content folder, start it with LostLevel and let PlayToLoss bring up the panel, in that
 * order. The focus frame test reuses those steps to measure colour contrast on the same panel.
 * Panels are reached through static instances, so they are read again after each scene change.
 */
using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Play;

namespace Fusebox.Tests.Hud;

/// <summary>What the end panels say: the win's stars and reward, and what was left of each goal on a loss.</summary>
public class EndPanelsTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    private static Vector2 Centre(GameObject o) => o.GetComponent<UiElement>()!.CanvasCenter;

    /// <summary>
    /// Runs on past both halves of the button's bounce, with 0.1 s to spare, so callers check the
    /// result after the press has played out.
    /// </summary>
    private static void Press(HeadlessHost host, GameObject button)
    {
        host.Tap(Centre(button));
        host.StepSeconds(2 * PressBounce.HALF + 0.1f);
    }

    private static int LitStars(PanelWin win) => win.stars.Count(s => s.color == LevelList.StarOn);

    /// <summary>
    /// Starts from an empty store, so each win is the first for its level and the stored best stars
    /// are those of the win just played. The loop number n matches the level number only because
    /// every pass wins and moves on by one.
    /// </summary>
    [Fact]
    public void Each_win_panel_lights_the_stars_the_level_list_keeps_and_pays_coins_beside_the_coin()
    {
        var services = PlatformServices.ForTests();
        var prefs = services.TestPreferences;
        var host = new HeadlessHost(GameScenes.Build(ContentDir), services);
        host.Load(0);
        var bot = new LevelBot();
        var seen = new List<int>();
        for (int n = 1; n <= 3; n++)
        {
            // Read before the bot plays, since the reward shown is checked as the growth of the
            // stored coins over the level.
            int coins = prefs.GetInt(SavedProgress.PP_COINS);
            Assert.True(bot.PlayUntilEnd(host, 300).won, $"the bot did not win level {n}");
            var win = CanvasController.instance!.panelWin!;
            var next = win.buttonNext!;
            host.RunUntil(() => next.ActiveInHierarchy, 600, "the next button");
            Assert.Equal(3, win.stars.Length);
            Assert.All(win.stars, s => Assert.True(s.gameObject.ActiveInHierarchy));
            int stored = prefs.GetInt(SavedProgress.BestStarsKey(n));
            Assert.Equal(stored, LitStars(win));
            seen.Add(stored);
            Assert.True(win.parentReward!.ActiveInHierarchy, "a first win hides its reward");
            Assert.False(win.replayNote!.ActiveInHierarchy);
            Assert.Equal("+" + (prefs.GetInt(SavedProgress.PP_COINS) - coins), win.coins!.text);
            // Noted before the press, because the next scene may already load during the time
            // Press runs on.
            int scene = host.engine.Scenes.activeSceneIndex;
            Press(host, next);
            host.RunUntil(() => host.engine.Scenes.activeSceneIndex != scene, 120, "the next scene");
            host.Step(2);
        }
        // The bot wins these with bombs to spare: a count taken after the conversion spent them would light one.
        Assert.Contains(seen, s => s > 1);
    }

    /// <summary>A one-round level whose big goals no round meets, and a small one the first blast meets.</summary>
    internal const string OneRoundLevel = OneRound;

    /// <summary>
    /// AssertGoalsLeft needs at least one met and one unmet goal, so keep both kinds here. The
    /// board has 42 tiles, far below the 999 asked of purple and blue, while any three boxes meet
    /// the first goal.
    /// </summary>
    private const string OneRound = """
        goals: all 3, purple 999, blue 999
        rounds: 1
        seed: 101
        board:
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
        """;

    /// <summary>
    /// Starts the level without playing it; PlayToLoss does the losing. Scene 1 is loaded directly,
    /// so the boot scene never runs and the stored values must supply the level, sound and coins.
    /// The random source is seeded before the load so that draws made while the level is built
    /// repeat too.
    /// </summary>
    internal static HeadlessHost LostLevel(TempContent content, int coins)
    {
        var stored = new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = 1, ["optionSound"] = 1, ["coins"] = coins };
        foreach (var key in PanelPowerUps.UnlockedKeys)
            stored[key] = 1;
        var services = PlatformServices.ForTests(new Fusebox.Platform.Storage.MemoryPreferences(stored));
        var host = new HeadlessHost(GameScenes.Build(content.Path), services);
        host.engine.Random.Seed(1);
        host.Load(1);
        return host;
    }

    /// <summary>
    /// Works again after a revive, as it only plays on from the host's present state. A win or a
    /// run that does not finish fails here, with the bot's outcome in the message. The last half
    /// second lets the panel settle before its layout is measured.
    /// </summary>
    internal static PanelLost PlayToLoss(HeadlessHost host)
    {
        var outcome = new LevelBot().PlayUntilEnd(host, 300);
        Assert.True(outcome.end == LevelEnd.Lost, $"the one-round level did not end lost: {outcome}");
        var lose = CanvasController.instance!.panelLose!;
        host.RunUntil(() => lose.gameObject.ActiveSelf, 600, "the lose panel");
        host.StepSeconds(0.5f);
        return lose;
    }

    /// <summary>
    /// Compares by position: the goal counters sorted by X must match the panel's children in their
    /// own order. A goal overshot by 5 has a rest of -5, which is clamped to 0 and must show the
    /// met mark instead of a number.
    /// </summary>
    private static void AssertGoalsLeft(PanelLost lose)
    {
        // Left to right as on the goal panel.
        var counters = PanelInfo.instance!.GetBarrelsUI().OrderBy(c => Centre(c.gameObject).X).ToList();
        var items = lose.goalsLeft!.Children.ToList();
        Assert.Equal(counters.Count, items.Count);
        Assert.True(lose.goalsLeft.ActiveInHierarchy);
        for (int i = 0; i < counters.Count; i++)
        {
            var icon = items[i].FindChild("icon")!.GetComponent<UiImage>()!;
            Assert.Equal(counters[i].imageBarrel!.sprite, icon.sprite);
            Assert.Equal(counters[i].imageBarrel!.color, icon.color);
            int left = Math.Max(0, counters[i].QuantityRest());
            var count = items[i].FindChild("count")!;
            Assert.Equal(left > 0, count.ActiveInHierarchy);
            Assert.Equal(left == 0, items[i].FindChild("met")!.ActiveInHierarchy);
            if (left > 0)
                Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), count.GetComponent<UiText>()!.text);
        }
        // Met and unmet goals both show, each in its own place.
        Assert.Contains(counters, c => c.QuantityRest() <= 0);
        Assert.Contains(counters, c => c.QuantityRest() > 0);
        var xs = items.Select(o => Centre(o.FindChild("icon")!).X).ToList();
        // Sorting alone would accept two icons at the same X, so the distinct count is checked as
        // well.
        Assert.Equal(xs.Order(), xs);
        Assert.Equal(xs.Count, xs.Distinct().Count());
    }

    /// <summary>The largest empty height between the shown parts of the card, and between them and its edges.</summary>
    private static float LargestGap(PanelLost lose)
    {
        // Y grows upward here. For a card from 1000 down to 0 with parts at 950–700 and 600–500,
        // the gaps are 50, 100 and the 500 left at the bottom, so the result is 500.
        var card = lose.card!;
        float top = card.CanvasCenter.Y + card.CanvasSize.Y / 2, bottom = card.CanvasCenter.Y - card.CanvasSize.Y / 2;
        var parts = new List<UiElement>();
        foreach (var child in card.gameObject.Children)
            child.GetComponentsInChildren(parts);
        // The search starts at the card's children, because the card's own element would cover
        // every gap. Hidden parts are left out, so the room they leave counts as empty.
        var spans = parts
            .Where(e => e.gameObject.ActiveInHierarchy && e.CanvasCenter.Y < top && e.CanvasCenter.Y > bottom)
            .Select(e => (lo: e.CanvasCenter.Y - e.CanvasSize.Y / 2, hi: e.CanvasCenter.Y + e.CanvasSize.Y / 2))
            .OrderByDescending(s => s.hi).ToList();
        float gap = 0, edge = top;
        foreach (var (lo, hi) in spans)
        {
            gap = Math.Max(gap, edge - hi);
            // The minimum keeps a short part lying inside a taller one from moving the edge back
            // up and reporting a gap that is covered.
            edge = Math.Min(edge, lo);
        }
        return Math.Max(gap, edge - bottom);
    }

    [Fact]
    public void The_lose_panel_shows_what_was_left_of_each_goal_with_and_without_the_revive_offer_and_closes_up_round_them()
    {
        using var content = new TempContent(OneRound);
        var host = LostLevel(content, PanelLost.REVIVE_PRICE);
        var lose = PlayToLoss(host);
        Assert.True(lose.parentPanelRevive!.ActiveInHierarchy);
        AssertGoalsLeft(lose);
        // Kept as a number now, since the card is measured again after the revive and the second
        // loss.
        float withOffer = lose.card!.CanvasSize.Y;
        Assert.InRange(LargestGap(lose), 0, 170);

        // Revived by the finger, the rounds it buys lost too: the second panel has no offer.
        Press(host, lose.buttonRevive!);
        Assert.False(lose.gameObject.ActiveSelf);
        lose = PlayToLoss(host);
        Assert.False(lose.parentPanelRevive!.ActiveInHierarchy);
        AssertGoalsLeft(lose);
        Assert.True(lose.card!.CanvasSize.Y < withOffer - 200, $"the card kept its height ({lose.card.CanvasSize.Y}) without the offer");
        Assert.InRange(LargestGap(lose), 0, 170);
    }
}

/// <summary>The keys' frame on the lose panel's gold REVIVE, and on every button colour of the game.</summary>
public class FocusFrameTests
{
    /// <summary>
    /// Relative luminance of an sRGB colour with channels from 0 to 1. Each channel is made linear
    /// before weighting; alpha is ignored, so callers should pass colours that are close to opaque.
    /// </summary>
    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);
    }

    /// <summary>The contrast ratio of two colours, 1 (none) to 21 (black on white).</summary>
    private static float Contrast(Color a, Color b)
    {
        // Taking the larger luminance for the top makes the order of the arguments irrelevant.
        // White and black give 1.05 / 0.05 = 21.
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    [Fact]
    public void Tab_frames_revive_on_the_lose_panel_with_a_ring_that_stands_out_from_it_and_from_every_button_colour()
    {
        using var content = new TempContent(EndPanelsTests.OneRoundLevel);
        var host = EndPanelsTests.LostLevel(content, PanelLost.REVIVE_PRICE);
        var lose = EndPanelsTests.PlayToLoss(host);
        var keys = host.engine.FindObjectOfType<PanelKeys>()!;
        // Stops at REVIVE or after four presses; the assertion that follows tells the two apart.
        for (int i = 0; i < 4 && keys.Focused?.gameObject != lose.buttonRevive; i++)
        {
            host.PressKey(Key.Tab);
            host.Step();
        }
        Assert.Same(lose.buttonRevive, keys.Focused?.gameObject);
        var frame = keys.frame!;
        Assert.True(frame.ActiveInHierarchy);
        var rings = frame.Children.Where(e => e.ActiveInHierarchy).Select(e => e.GetComponent<UiImage>()!.color).Distinct().ToList();

        // Every button the game puts up, REVIVE's gold among them.
        var colours = new List<UiButton>();
        foreach (var root in host.engine.Roots)
            root.GetComponentsInChildren(colours);
        // Buttons without an image or with alpha of 0.5 or less are skipped, as their own colour
        // is not what the ring is seen against.
        var buttonColours = colours.Select(b => b.GetComponent<UiImage>()).Where(i => i != null && i.color.a > 0.5f).Select(i => i!.color).Distinct().ToList();
        Assert.Contains(lose.buttonRevive!.GetComponent<UiImage>()!.color, buttonColours);
        // The card's colour is added because the ring must also show against the card around the
        // button. One ring colour reaching 3:1 is enough for each background, so different rings
        // may serve different buttons.
        foreach (var colour in buttonColours.Append(PanelTemplates.CardColor))
        {
            float best = rings.Max(r => Contrast(r, colour));
            Assert.True(best >= 3f, $"no ring of the frame stands out from {colour} (best contrast {best:0.0}:1)");
        }
    }
}

/// <summary>A content folder holding one level file, removed when done.</summary>
internal sealed class TempContent : IDisposable
{
    /// <summary>
    /// The random part keeps tests running at the same time out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fusebox-content-" + Guid.NewGuid().ToString("N"));

    public TempContent(string level)
    {
        string levels = System.IO.Path.Combine(Path, GameScenes.LevelsFolder);
        Directory.CreateDirectory(levels);
        File.WriteAllText(System.IO.Path.Combine(levels, "01.level"), level);
    }

    /// <summary>
    /// Deletes the level subfolder and file too. A second call would throw, as the folder is gone
    /// by then.
    /// </summary>
    public void Dispose() => Directory.Delete(Path, true);
}
