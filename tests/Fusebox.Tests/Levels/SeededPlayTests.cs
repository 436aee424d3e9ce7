/*
 * Has the bot play a level to its end twice and compares the two records of what happened. Both
 * tests go through PlayOnce, which gives each play its own host and services, so only the seed and
 * the code can make two plays agree. One test repeats the same play; the other switches the blast
 * preview off in the second, so a preview that took a random draw or changed the board would show
 * as a difference. The board and the preview are reached through static instances, so the plays
 * run one after the other and each result is read out before the next host is built.
 */
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Play;
using Fusebox.Tests.Board;
using Xunit.Abstractions;

namespace Fusebox.Tests.Levels;

/// <summary>A seeded level played twice by the bot comes out the same, break for break and draw for draw.</summary>
public class SeededPlayTests(ITestOutputHelper output)
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>What one play did: every box that broke, frame by frame, the draws, and how it ended.</summary>
    private sealed record Play(List<string> breaks, long draws, ulong digest, string board, int points, LevelOutcome outcome);

    private static Play PlayOnce(int sceneIndex, bool preview = true) => PlayOnce(sceneIndex, preview, out _);

    /// <summary>One play; <paramref name="previewFrames"/> counts the frames the blast preview showed.</summary>
    private static Play PlayOnce(int sceneIndex, bool preview, out int previewFrames)
    {
        previewFrames = 0;
        var services = PlatformServices.ForTests();
        // The store a player reaching the level holds, which the level is tuned on.
        StorePresets.Apply(services.TestPreferences, StorePreset.Reached, sceneIndex);
        var host = new HeadlessHost(GameScenes.Build(ContentDir), services);
        host.Load(0);
        var bot = new LevelBot();
        var breaks = new List<string>();
        // Each box on the board after the last move with its "line,tile" place, kept because a
        // broken box can no longer be found through the grid.
        var standing = new Dictionary<Box, string>();
        while (LevelBot.EndShown() == null && host.Time < 400f)
        {
            // The bot's move frame by frame, as its PlayStep runs it, watching the preview between frames.
            foreach (var _ in bot.Move(host))
            {
                // Set again before each step, because the instance may be missing at first or
                // replaced when a scene loads.
                if (BlastPreview.instance is BlastPreview p)
                    p.enabled = preview;
                host.Step();
                if (BlastPreview.instance?.centre != null)
                    previewFrames++;
            }
            // Runs after a whole move, so the frame written is the one the move ended on, and a
            // box that came and broke within one move is not listed.
            foreach (var (box, place) in standing)
                if (!box.alive)
                    breaks.Add($"{host.engine.Time.frameCount} {place} {box.GetType().Name}");
            standing.Clear();
            if (TileManager.instance is TileManager grid)
                foreach (var tile in grid.GetAllTilesWithBox())
                    standing[tile.boxOnTop!] = $"{tile.tileLine!.index},{tile.index}";
        }
        var outcome = new LevelOutcome(LevelBot.EndShown() ?? LevelEnd.TimedOut, bot.bombsUsed, host.Time, host.engine.Scenes.activeSceneIndex);
        var f = TileManager.instance!;
        string board = string.Join("|", f.tileLines.Select(l => string.Concat(l.listTiles.Select(t => t.IsFree() ? "." : BoardFixture.Letter(t.boxOnTop!)))));
        // The digest goes with the count because two plays can make equally many draws with
        // different values.
        return new Play(breaks, host.engine.Random.drawCount, host.engine.Random.drawDigest, board, f.GetPointsRanking(), outcome);
    }

    [Fact]
    public void The_level_with_every_kind_plays_the_same_twice_from_its_seed()
    {
        // Levels count from 1, so the number of levels is also the scene of the last one.
        int scene = GameScenes.ReadLevels(ContentDir).Count;
        var first = PlayOnce(scene);
        var second = PlayOnce(scene);
        // An entry reads like "312 2,4 Stone", so the third word is the kind.
        output.WriteLine($"{first.outcome}, {first.breaks.Count} breaks, {first.draws} draws, {first.points} points: " + string.Join(", ", first.breaks.GroupBy(b => b.Split(' ')[2]).Select(g => $"{g.Key} {g.Count()}")));

        Assert.True(first.outcome.won, first.outcome.ToString());
        // Every kind took part.
        foreach (var kind in new[] { nameof(BoxIce), nameof(Stone), nameof(BoxLines), nameof(BoxFire), nameof(BoxDynamite), nameof(BoxNormal) })
            Assert.Contains(first.breaks, b => b.EndsWith(" " + kind));
        // Compared on their own, since a record's equality would compare the two lists by
        // reference.
        Assert.Equal(first.breaks, second.breaks);
        Assert.Equal((first.draws, first.digest), (second.draws, second.digest));
        Assert.Equal((first.board, first.points, first.outcome), (second.board, second.points, second.outcome));
    }

    [Fact]
    public void The_blast_preview_leaves_a_seeded_play_as_it_is_without_it()
    {
        int scene = GameScenes.ReadLevels(ContentDir).Count;
        var with = PlayOnce(scene, true, out int shown);
        var without = PlayOnce(scene, false, out int shownWithout);
        // Without a preview in the first play, the comparison below would prove nothing.
        Assert.True(shown > 0, "the preview never showed while the bot dragged");
        Assert.Equal(0, shownWithout);
        Assert.Equal(with.breaks, without.breaks);
        Assert.Equal((with.draws, with.digest), (without.draws, without.digest));
        Assert.Equal((with.board, with.points, with.outcome), (without.board, without.points, without.outcome));
    }
}
