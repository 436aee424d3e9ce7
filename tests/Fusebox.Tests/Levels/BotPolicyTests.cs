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
        var host = LevelTrial.OpenLevel(GameScenes.Build(ContentDir, 5), sceneIndex, 5);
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
        var first = LevelTrial.Play(ContentDir, 6, 11, policy);
        var second = LevelTrial.Play(ContentDir, 6, 11, policy);

        Assert.NotEqual(LevelEnd.TimedOut, first.end);
        Assert.Equal((first.end, first.bombsUsed, first.breaks, first.seconds), (second.end, second.bombsUsed, second.breaks, second.seconds));
    }

    [Fact]
    public void The_look_ahead_picks_the_first_drop_of_the_best_pair_and_never_a_worse_pair_than_greedy()
    {
        var (host, bot) = ReadyBoard(3, BotPolicy.Lookahead);
        // The tray's bombs come into their slots one after another.
        host.RunUntil(() => LevelBot.ReadyBombs().Count >= 2, 120, "two bombs in the tray");
        var grid = TileManager.instance!;
        var goals = LevelBot.OpenGoals();
        var choices = bot.Choices(grid, goals);

        // The best any pair of two different ready bombs can do, worked out here by brute force.
        int PairScore(LevelBot.Choice first) => choices
            .Where(second => second.bomb != first.bomb && second.tile != first.tile)
            .Select(second =>
            {
                var both = LevelBot.PredictBlast(grid, first.bomb, first.tile);
                if (both.broken.Contains(second.tile) || both.iceBroken.Contains(second.tile))
                    return first.towardsGoals;
                both.Bomb(second.bomb, second.tile);
                return LevelBot.TowardsGoals(both.reports, goals);
            })
            .DefaultIfEmpty(first.towardsGoals).Max();
        bot.lookaheadWidth = choices.Count;
        var look = bot.Choose()!.Value;
        var greedy = new LevelBot().Choose()!.Value;

        Assert.Equal(choices.Max(PairScore), PairScore(look));
        Assert.True(PairScore(look) >= PairScore(greedy));
    }
}
