using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Play;
using Xunit.Abstractions;

namespace Fusebox.Tests.Levels;

/// <summary>The shipped levels played from the boot scene by the level bot: each can be won, and a loss can be revived.</summary>
public class LevelPlayTests(ITestOutputHelper output)
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The shipped level files, each with its build index.</summary>
    public static TheoryData<string, int> LevelFiles()
    {
        var data = new TheoryData<string, int>();
        var levels = GameScenes.ReadLevels(ContentDir);
        for (int i = 0; i < levels.Count; i++)
            data.Add(levels[i].fileName, i + 1);
        return data;
    }

    /// <summary>A fresh install whose stored level is <paramref name="sceneIndex"/>, started at the boot scene.</summary>
    private static (HeadlessHost host, PlatformServices services) BootInto(int sceneIndex, int seed = 7, int coins = 0, bool powerUpsUnlocked = false)
    {
        var services = PlatformServices.ForTests();
        services.TestPreferences.SetInt("level", sceneIndex);
        services.TestPreferences.SetInt("levelFake", sceneIndex);
        if (powerUpsUnlocked)
            foreach (var key in PanelPowerUps.UnlockedKeys)
                services.TestPreferences.SetInt(key, 1);
        var host = new HeadlessHost(GameScenes.Build(ContentDir), services);
        host.engine.Random.Seed(seed);
        host.Load(0);
        if (coins > 0)
            services.TestPreferences.SetInt("coins", coins);
        return (host, services);
    }

    /// <summary>Seeds a level is played from, from the first, until the bot wins it: a hard level is won on about every other seed.</summary>
    private const int SeedsToWin = 12;

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void The_bot_wins_every_shipped_level_from_the_boot_scene(string file, int sceneIndex)
    {
        // On the store a player holds on first reaching the level: the levels are tuned on it.
        HeadlessHost host = null!;
        PlatformServices services = null!;
        LevelBot bot = null!;
        LevelOutcome outcome = new(LevelEnd.TimedOut, 0, 0, 0);
        for (int seed = 1; seed <= SeedsToWin && !outcome.won; seed++)
        {
            services = PlatformServices.ForTests();
            StorePresets.Apply(services.TestPreferences, StorePreset.Reached, sceneIndex);
            // The seed replaces the file's own, as the simulator's does.
            host = new HeadlessHost(GameScenes.Build(ContentDir, seed), services);
            host.engine.Random.Seed(seed);
            host.Load(0);
            bot = new LevelBot();
            outcome = bot.PlayUntilEnd(host, 600f);
            output.WriteLine($"{file}, seed {seed}: {outcome}");
        }

        Assert.Equal(sceneIndex, outcome.sceneIndex);
        Assert.True(outcome.won, $"{file}: the bot ended {outcome}, goals left: {string.Join(", ", LevelBot.OpenGoals())}");
        Assert.Equal(0, bot.failedDrops);
        Assert.True(PanelInfo.instance!.AreAllBoxesCollected());
        // The win booked the next level.
        int next = sceneIndex + 1 < host.engine.Scenes.sceneCount ? sceneIndex + 1 : GameManager.LOOP_SCENE;
        Assert.Equal(next, services.TestPreferences.GetInt("level"));
        Assert.Equal(sceneIndex + 1, services.TestPreferences.GetInt("levelFake"));
    }

    [Fact]
    public void Dropping_every_bomb_badly_loses_on_the_lose_panel_and_a_revive_deals_six_more_bombs_at_once()
    {
        var (host, services) = BootInto(1);
        var prefs = services.TestPreferences;
        var bot = new LevelBot { worstBox = true };
        var lost = bot.PlayUntilEnd(host, 300f);
        output.WriteLine($"worst play: {lost}");

        Assert.Equal(LevelEnd.Lost, lost.end);
        Assert.Equal(9, lost.bombsUsed);
        var panel = PanelInfo.instance!;
        var lose = CanvasController.instance!.panelLose!;
        Assert.Equal(0, panel.GetBombLeft());
        Assert.False(panel.AreAllBoxesCollected());
        Assert.True(lose.parentPanelRevive!.ActiveSelf);

        // The coins come first; the press on the revive button is a real one at its place on screen.
        prefs.SetInt("coins", PanelLost.REVIVE_PRICE + 40);
        int roundsBefore = BombCreator.instance!.currentRoundsCreated;
        host.Tap(lose.buttonRevive!.GetComponent<UiElement>()!.CanvasCenter);
        Assert.Equal(40, prefs.GetInt("coins"));
        Assert.Equal(6, panel.GetBombLeft());
        Assert.Equal("6", panel.bombsLeftText!.text);
        Assert.Equal(roundsBefore + 1, BombCreator.instance.currentRoundsCreated);
        Assert.True(GameManager.instance!.GetGameStatus());
        host.StepSeconds(0.6f);
        Assert.Equal(3, LevelBot.ReadyBombs().Count);
        Assert.False(lose.gameObject.ActiveSelf);

        // The play goes on: a good player uses the six bombs and the level ends on a panel again.
        bot.worstBox = false;
        var after = bot.PlayUntilEnd(host, 300f);
        output.WriteLine($"after the revive: {after}");
        Assert.NotEqual(LevelEnd.TimedOut, after.end);
        Assert.InRange(after.bombsUsed, 1, 6);
        if (after.end == LevelEnd.Lost)
        {
            Assert.Equal(6, after.bombsUsed);
            Assert.False(lose.parentPanelRevive.ActiveSelf);
        }
        Assert.Equal(0, bot.failedDrops);
    }

    /// <summary>
    /// The bot's own frames, one engine step each, as the window runs them: a win is followed by a tap
    /// on next and the next level's start, a loss by a tap on retry and a second attempt at the level.
    /// </summary>
    [Theory]
    [InlineData(false, 60, LevelEventKind.Complete, 2, 1)]
    [InlineData(true, 60, LevelEventKind.Fail, 1, 2)]
    // Tapped at once, the button is still bouncing when the bot looks again; it must not tap it again.
    [InlineData(false, 0, LevelEventKind.Complete, 2, 1)]
    [InlineData(true, 0, LevelEventKind.Fail, 1, 2)]
    public void Played_frame_by_frame_the_bot_taps_the_panel_button_and_plays_on(bool worst, int holdFrames, LevelEventKind ending, int nextLevel, int nextAttempt)
    {
        var (host, services) = BootInto(1);
        var events = services.RecordedAnalytics.Events;
        var bot = new LevelBot { worstBox = worst, panelHoldFrames = holdFrames };
        var actions = new List<BotAction>();
        using (var frames = bot.Play(host).GetEnumerator())
        {
            // Stops on the start that follows the level's end, or after five minutes of game time.
            for (int i = 0; i < 60 * 300 && !events.SkipWhile(e => e.Kind != ending).Any(e => e.Kind == LevelEventKind.Start); i++)
            {
                Assert.True(frames.MoveNext());
                actions.Add(frames.Current);
                host.Step();
            }
        }
        output.WriteLine(string.Join(", ", events.Select(e => $"{e.Name} {e.Level}/{e.Attempt}")));

        var after = events.SkipWhile(e => e.Kind != ending).ToList();
        Assert.True(after.Count >= 2, $"the level never ended with {ending} and went on: {string.Join(", ", events.Select(e => e.Name))}");
        Assert.Equal((LevelEventKind.Start, nextLevel, nextAttempt), (after[1].Kind, after[1].Level, after[1].Attempt));
        Assert.Equal(nextLevel, host.engine.Scenes.activeSceneIndex);
        // One tap, a press and a release, on the panel: the button bounces once and loads once.
        Assert.Equal(2, actions.Count(a => a == BotAction.Press));
        Assert.Equal(0, bot.failedDrops);
        // The goal intro holds the first drop until it is closed, which makes the win a different play.
        Assert.Equal(worst ? 9 : 1, bot.bombsUsed);
    }

    /// <summary>Levels whose first rounds deal colour, line and nuke bombs, and those with iced boxes, stones, lines boxes and dynamite.</summary>
    [Theory]
    [InlineData("05.level")]
    [InlineData("08.level")]
    [InlineData("09.level")]
    [InlineData("13.level")]
    [InlineData("14.level")]
    [InlineData("15.level")]
    [InlineData("16.level")]
    [InlineData("17.level")]
    [InlineData("18.level")]
    [InlineData("19.level")]
    [InlineData("20.level")]
    public void The_bot_breaks_exactly_the_boxes_it_predicts(string file)
    {
        int sceneIndex = LevelFiles().Single(row => (string)row[0] == file)[1] is int i ? i : 0;
        // Tray bombs only: no unlock show, and no power-up played on a last bomb.
        var (host, _) = BootInto(sceneIndex, powerUpsUnlocked: true);
        var bot = new LevelBot { usePowerUps = false };
        var kinds = new HashSet<string>();
        int drops = 0;
        while (LevelBot.EndShown() == null && drops < 6 && host.Time < 120f)
        {
            // What stands on the board just before the bot moves, and what it expects to break.
            var standing = TileManager.instance?.GetAllTilesWithBox().ToDictionary(t => t, t => t.GetBox()!) ?? [];
            LevelBot.Choice? expected = null;
            HashSet<Tile>? predicted = null;
            if (bot.ReadyToDrop() && bot.Choose() is LevelBot.Choice c)
            {
                expected = c;
                predicted = new HashSet<Tile>();
                LevelBot.PredictBlast(TileManager.instance!, c.bomb, c.tile, predicted);
            }
            var tried = bot.PlayStep(host);
            Assert.Equal(expected, tried);
            if (tried is not LevelBot.Choice choice)
                continue;
            drops++;
            kinds.Add(choice.bomb.GetType().Name);
            Assert.True(choice.bomb.placed);
            host.RunUntil(() => !choice.bomb.IsAlive, 60 * 5, "the blast");
            var broke = standing.Where(kv => !kv.Value.alive).Select(kv => kv.Key).ToHashSet();
            Assert.True(predicted!.SetEquals(broke),
                $"{file}, drop {drops} ({choice.bomb.GetType().Name} {choice.bomb.typeColor} on {choice.tile.name}): predicted {predicted!.Count}, broke {broke.Count}");
        }
        output.WriteLine($"{file}: {drops} drops, {string.Join(", ", kinds)}");
        Assert.True(drops >= 2, $"{file}: only {drops} drops");
    }
}
