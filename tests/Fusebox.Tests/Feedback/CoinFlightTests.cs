using System.Numerics;
using Fusebox.Platform;
using Fusebox.Play;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Feedback;

/// <summary>Coins from broken boxes to their counters: where they go, how they fly, and what the counters show as they land.</summary>
public class CoinFlightTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float Frame = 1f / 60;

    private static BoardFixture Goals(string goals) => new($"goals: {goals}\nrounds: 3\nboard:\n  . . .\n  . . .\n  . . .");

    private static List<CoinUi> Coins(BoardFixture f)
    {
        var coins = new List<CoinUi>();
        f.engine.FindObjectsOfType(coins);
        return coins;
    }

    public static TheoryData<string, bool, TypeBarrel, TypeBarrel?> Routes => new()
    {
        // goals, "all" sorted first, the box's kind → the counter its coin lands on
        { "red 2, all 3", false, TypeBarrel.red, TypeBarrel.red },
        { "red 2, all 3", true, TypeBarrel.red, TypeBarrel.red },
        { "red 2, all 3", true, TypeBarrel.blue, TypeBarrel.all },
        { "all 3, Fire 1", false, TypeBarrel.Fire, TypeBarrel.Fire },
        { "all 3", false, TypeBarrel.rainbow, null },
        { "all 3", false, TypeBarrel.Stone, null },
        { "red 2", false, TypeBarrel.blue, null },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_coin_goes_to_the_counter_of_its_own_kind_and_to_all_only_when_its_kind_has_none(string goals, bool allFirst, TypeBarrel kind, TypeBarrel? lands)
    {
        using var f = Goals(goals);
        f.Settle();
        // The refill and the supply sort this list in place; the route must not depend on its order.
        if (allFirst)
            f.panel.barrelsUI.Sort((a, b) => (b.typeBarrel == TypeBarrel.all).CompareTo(a.typeBarrel == TypeBarrel.all));
        f.panel.CreateBarrelCoinUI(f.Tile(1, 1).Position, kind);
        f.host.StepSeconds(0.25f + PanelInfo.COIN_FLIGHT + 0.1f);
        foreach (var counter in f.panel.barrelsUI)
            Assert.Equal(counter.typeBarrel == lands ? 1 : 0, counter.currentBrokeFake);
        Assert.Empty(Coins(f));
    }

    [Fact]
    public void A_coin_appears_where_the_box_was_after_its_drawn_wait_hops_its_drawn_way_and_lands_on_the_counter()
    {
        using var f = Goals("red 3");
        f.Settle();
        var counter = f.panel.barrelsUI[0];
        var script = new ScriptedRandom((min, max) => min == CoinUi.HOP_MIN ? 40 : 0, (_, max) => 0.2f);
        f.engine.Random.UseSource(script);
        var box = f.Tile(1, 1).Position;
        var taps = f.services.FakeAndroid.Vibrations.Count;
        float start = f.engine.Time.time;
        f.panel.CreateBarrelCoinUI(box, TypeBarrel.red);

        // Drawn in this order: the wait when the box reports, the hop's size and its side when the coin appears.
        Assert.Equal([(0f, 0.25f)], script.floatDraws);
        Assert.Empty(script.intDraws);
        f.host.RunUntil(() => Coins(f).Count == 1, 30, "the coin");
        Assert.InRange(f.engine.Time.time - start, 0.2f, 0.2f + Frame + 0.001f);
        Assert.Equal([(CoinUi.HOP_MIN, CoinUi.HOP_MAX), (0, 2)], script.intDraws);
        var coin = Coins(f)[0].gameObject;
        var from = f.engine.MainCamera!.WorldToScreenPoint(box);
        Assert.Equal(from.X, coin.Position.X, 1f);
        Assert.Equal(from.Y, coin.Position.Y, 1f);
        var icon = coin.GetComponentInChildren<CoinUi>()!.image!;
        Assert.Equal(f.manager.spritesBarrels[(int)TypeBarrel.red], icon.sprite);

        // Up 100 over a sixth of the flight; the toss gave 0, so the hop goes 40 to the left (smaller x).
        f.host.StepSeconds(CoinUi.FLIGHT / 6);
        Assert.Equal(from.Y + CoinUi.RISE, coin.Position.Y, 2f);
        Assert.True(coin.Position.X < from.X - 20, $"the hop went to {coin.Position.X - from.X}");
        Assert.Equal(0, counter.currentBrokeFake);

        f.host.RunUntil(() => counter.currentBrokeFake == 1, 60, "the landing");
        Assert.InRange(f.engine.Time.time - start, 0.2f + PanelInfo.COIN_FLIGHT - Frame, 0.2f + PanelInfo.COIN_FLIGHT + 2 * Frame);
        Assert.Equal("2", counter.quantityText!.text);
        Assert.Equal(FeedbackRecorder.Tick, f.services.FakeAndroid.Vibrations[^1]);
        Assert.True(f.services.FakeAndroid.Vibrations.Count > taps);
        f.host.Step();
        Assert.False(coin.IsAlive);
    }

    [Fact]
    public void Over_a_seeded_level_every_coin_sent_lands_and_each_counter_shows_what_its_coins_left()
    {
        using var f = new BoardFixture("""
            goals: red 6, all 14
            rounds: 4
            seed: 11
            board:
              r r b g
              r b b g
              r r b g
            """);
        var seen = new HashSet<CoinUi>();
        var landed = new Dictionary<BarrelUI, int>();
        var shown = new Dictionary<BarrelUI, List<int>>();
        f.host.afterFrame += () =>
        {
            foreach (var coin in Coins(f))
                seen.Add(coin);
            if (PanelInfo.instance is not PanelInfo panel)
                return;
            foreach (var counter in panel.barrelsUI)
            {
                var numbers = shown.TryGetValue(counter, out var l) ? l : shown[counter] = new List<int>();
                int number = int.Parse(counter.quantityText!.text, System.Globalization.CultureInfo.InvariantCulture);
                if (numbers.Count == 0 || numbers[^1] != number)
                    numbers.Add(number);
                landed[counter] = counter.currentBrokeFake;
                // The number is the goal less the coins landed so far, frame by frame.
                Assert.Equal(counter.quantityTotal - counter.currentBrokeFake, number);
                // The mark comes with the number reaching 0 and not before.
                Assert.Equal(counter.currentBrokeFake >= counter.quantityTotal, counter.parentCompleted!.ActiveSelf);
                Assert.NotEqual(counter.parentCompleted!.ActiveSelf, counter.parentQuantity!.ActiveSelf);
            }
        };
        var bot = new LevelBot();
        while (LevelBot.EndShown() == null && f.host.Time < 120f)
            bot.PlayStep(f.host);
        Assert.Equal(LevelEnd.Won, LevelBot.EndShown());
        f.host.StepSeconds(1f);

        output.WriteLine($"{seen.Count} coins sent, {landed.Values.Sum()} landed: " + string.Join(", ", landed.Select(kv => $"{kv.Key.typeBarrel} {kv.Value} of {kv.Key.quantityTotal}, shown {string.Join(" ", shown[kv.Key])}")));
        Assert.True(seen.Count >= 14, $"{seen.Count} coins");
        Assert.All(seen, c => Assert.False(c.IsAlive));
        Assert.Equal(seen.Count, landed.Values.Sum());
        foreach (var (counter, numbers) in shown)
        {
            // From the goal down, never up; coins landing in one frame take it down together.
            Assert.Equal(counter.quantityTotal, numbers[0]);
            Assert.All(numbers.Zip(numbers.Skip(1)), p => Assert.True(p.Second < p.First, $"{counter.typeBarrel}: {p.First} then {p.Second}"));
        }
        // Red boxes count towards "all" as well, but their coins go to the red counter alone.
        var red = shown.Keys.Single(c => c.typeBarrel == TypeBarrel.red);
        Assert.True(landed[red] >= red.quantityTotal, $"red: {landed[red]} of {red.quantityTotal} landed");
        Assert.True(red.parentCompleted!.ActiveSelf);
    }
}
