using Fusebox.Play;
using Fusebox.Tests.Board;
using Xunit.Abstractions;

namespace Fusebox.Tests.Levels;

/// <summary>The bot and the power-ups: the one the unlock show waits for, and one it needs to win.</summary>
public class PowerUpBotTests(ITestOutputHelper output)
{
    // One round of one blue bomb: a blue bomb on a red box breaks that box alone, so the nine red
    // boxes of the goal need the rainbow power-up on their group.
    private const string NeedsAPowerUp = """
        goals: red 9
        rounds: 1
        rigged bombs: blue
        board:
          b b y y b
          r r r b y
          r r r y b
          r r r b y
          y b y b y
        """;

    private static Dictionary<string, int> Stored(int rainbowStock) =>
        BoardFixture.PowerUpsUnlocked(new()
        {
            ["level"] = 3, ["levelFake"] = 12, ["optionSound"] = 1, ["coins"] = 1000,
            ["powerUpOne"] = rainbowStock, ["powerUpTwo"] = 0, ["powerUpThree"] = 0,
        });

    [Theory]
    [InlineData(true, 1, LevelEnd.Won)]
    [InlineData(false, 1, LevelEnd.Lost)]
    // Without a stocked power-up the bot does not buy one: the level is lost and the coins kept.
    [InlineData(true, 0, LevelEnd.Lost)]
    public void On_a_level_its_tray_cannot_win_the_bot_wins_with_a_stocked_power_up_on_its_last_bomb(bool usePowerUps, int stock, LevelEnd end)
    {
        using var f = new BoardFixture(NeedsAPowerUp, Stored(stock));
        var bot = new LevelBot { usePowerUps = usePowerUps };
        var outcome = bot.PlayUntilEnd(f.host, 120f);
        output.WriteLine($"{outcome}, power-ups {bot.powerUpsUsed}");

        Assert.Equal(end, outcome.end);
        int used = end == LevelEnd.Won ? 1 : 0;
        Assert.Equal(used, bot.powerUpsUsed);
        Assert.Equal(stock - used, f.prefs.GetInt("powerUpOne"));
        // It never buys one: the balance only grows, by a win's reward.
        Assert.True(f.prefs.GetInt("coins") >= 1000);
        Assert.Equal(0, bot.failedDrops);
    }

    [Fact]
    public void Through_the_unlock_show_the_bot_closes_the_overlay_plays_the_new_power_up_and_goes_on_with_the_tray()
    {
        // A first run's store otherwise: every power-up stocked with three.
        var stored = new Dictionary<string, int> { ["level"] = 3, ["levelFake"] = 3 };
        using var f = new BoardFixture(BoardFixture.Open3x3.Replace("red 5", "red 40").Replace("rounds: 3", "rounds: 2"), stored);
        // Even a bot that keeps its power-ups for later plays the one the show waits for.
        var bot = new LevelBot { usePowerUps = false };
        var outcome = bot.PlayUntilEnd(f.host, 120f);
        output.WriteLine($"{outcome}, power-ups {bot.powerUpsUsed}");

        Assert.NotEqual(LevelEnd.TimedOut, outcome.end);
        Assert.Equal(1, f.prefs.GetInt("powerUpOneUnlocked"));
        Assert.Equal(1, bot.powerUpsUsed);
        Assert.Equal(2, f.prefs.GetInt("powerUpOne"));
        Assert.Equal(6, outcome.bombsUsed);
        Assert.Equal(0, bot.failedDrops);
    }
}
