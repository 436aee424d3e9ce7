using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Play;

namespace Fusebox.Tests.Levels;

/// <summary>The random and look-ahead players beside the greedy one.</summary>
public class BotPolicyTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    private static (HeadlessHost host, LevelBot bot) ReadyBoard(int sceneIndex, BotPolicy policy, int botSeed = 1)
    {
        // A first run's store: the boards these checks were chosen on open as that player finds them.
        var host = LevelTrial.OpenLevel(GameScenes.Build(ContentDir, 5), sceneIndex, 5, StorePreset.Fresh);
        var bot = new LevelBot(botSeed) { policy = policy };
        // A move on a board that is not ready is one frame of waiting and a look at the board.
        for (int frame = 0; !bot.ReadyToDrop(); frame++)
        {
            Assert.True(frame < 60 * 20, "the board was never ready for a drop");
            foreach (var _ in bot.Move(host))
                host.Step();
        }
        return (host, bot);
    }

    [Fact]
    public void The_random_player_draws_from_its_own_generator_and_its_seed_repeats_its_picks()
    {
        var (host, bot) = ReadyBoard(3, BotPolicy.Random);
        long draws = host.engine.Random.drawCount;
        var picks = Enumerable.Range(0, 12).Select(_ => bot.Choose()!.Value).Select(c => (c.bomb, c.tile)).ToList();

        // The game's draws are the board's: a player's choice must not shift them.
        Assert.Equal(draws, host.engine.Random.drawCount);
        var again = new LevelBot(1) { policy = BotPolicy.Random };
        Assert.Equal(picks, Enumerable.Range(0, 12).Select(_ => again.Choose()!.Value).Select(c => (c.bomb, c.tile)));
        // It spreads its drops over the board rather than keeping to one.
        Assert.True(picks.Distinct().Count() >= 6, $"only {picks.Distinct().Count()} different drops in 12");
        var other = new LevelBot(2) { policy = BotPolicy.Random };
        Assert.NotEqual(picks, Enumerable.Range(0, 12).Select(_ => other.Choose()!.Value).Select(c => (c.bomb, c.tile)));
    }

    [Theory]
    [InlineData(BotPolicy.Greedy)]
    [InlineData(BotPolicy.Random)]
    [InlineData(BotPolicy.Lookahead)]
    public void Each_player_plays_a_level_the_same_way_twice_from_one_seed(BotPolicy policy)
    {
        var first = LevelTrial.Play(ContentDir, 6, 11, policy, StorePreset.Reached);
        var second = LevelTrial.Play(ContentDir, 6, 11, policy, StorePreset.Reached);

        Assert.NotEqual(LevelEnd.TimedOut, first.end);
        Assert.Equal((first.end, first.bombsUsed, first.breaks, first.seconds), (second.end, second.bombsUsed, second.breaks, second.seconds));
    }

    [Fact]
    public void The_look_ahead_picks_the_first_drop_of_the_best_sequence_and_never_a_worse_one_than_greedy()
    {
        var (host, bot) = ReadyBoard(3, BotPolicy.Lookahead);
        // The tray's bombs come into their slots one after another.
        host.RunUntil(() => LevelBot.ReadyBombs().Count >= 3, 120, "three bombs in the tray");
        var grid = TileManager.instance!;
        var goals = LevelBot.OpenGoals();
        var choices = bot.Choices(grid, goals);
        bot.lookaheadWidth = choices.Count;
        var ready = LevelBot.ReadyBombs();
        LevelBot.Score Of(LevelBot.Choice c) => LevelBot.SequenceScore(grid, goals, c, ready, bot.followWidth);

        var look = bot.Choose()!.Value;
        var greedy = new LevelBot().Choose()!.Value;
        var best = choices.Select(Of).Max();
        Assert.Equal(best, Of(look));
        Assert.True(best.CompareTo(Of(greedy)) >= 0);
        // A sequence counts the later bombs' drops too: the first drop with no bomb after it is worth less.
        var alone = LevelBot.SequenceScore(grid, goals, look, [look.bomb], bot.followWidth);
        Assert.True(best.CompareTo(alone) > 0, $"the best sequence ({best}) is worth no more than its first drop alone ({alone})");
    }

    /// <summary>The fall the forecast foresees after a blast is the one the refill makes: every box it moves lands where foreseen.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    // Boards whose first greedy drop makes a spared box fall (level 13's no longer does since the coin
    // flights took their draws and moved its deal); 4 and 24 have lines of several lengths, 24 stones.
    [InlineData(10)]
    [InlineData(24)]
    [InlineData(14)]
    [InlineData(15)]
    public void The_fallen_board_foreseen_after_a_blast_is_where_the_refill_puts_the_boxes(int sceneIndex)
    {
        var (host, bot) = ReadyBoard(sceneIndex, BotPolicy.Greedy);
        var grid = TileManager.instance!;
        var choice = bot.Choose()!.Value;
        var forecast = LevelBot.PredictBlast(grid, choice.bomb, choice.tile);
        var fallen = forecast.Fallen();
        var before = fallen.Keys.ToDictionary(t => t, t => t.IsFree() ? null : t.GetBox());
        Assert.NotEmpty(forecast.broken);
        // Some spared box is foreseen to fall onto another tile.
        Assert.Contains(fallen, p => p.Value != null && !ReferenceEquals(before[p.Key], p.Value));

        Assert.True(bot.Drop(host, choice));
        host.RunUntil(() => !choice.bomb.IsAlive, 60 * 5, "the blast");
        host.StepSeconds(4f);
        foreach (var (tile, box) in fallen)
            if (box != null)
                Assert.Same(box, tile.GetBox());
        // The tiles foreseen empty are the ones new boxes took.
        Assert.True(grid.GetAllTilesWithBox().Count() > fallen.Values.Count(b => b != null), "no new box came in at the top");
    }
}
