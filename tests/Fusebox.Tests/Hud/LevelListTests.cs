/*
 * Plays levels to their win with a bot in a headless game, then compares the stored progress with
 * what the level list shows. The long test is one chain: three wins, the list opened from the
 * pause panel, a replay of level 1 and the return to level 4, each stage resting on the state the
 * last one left. Panels are looked up again through the current canvas after a scene change. The
 * star rule and the keeping of best results are checked directly on SavedProgress, without a game.
 */
using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Play;

namespace Fusebox.Tests.Hud;

/// <summary>The level list after real wins: best results as stored, and a replay that never moves progress back.</summary>
public class LevelListTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    private static Vector2 Centre(GameObject o) => o.GetComponent<UiElement>()!.CanvasCenter;

    private static void Press(HeadlessHost host, GameObject button)
    {
        host.Tap(Centre(button));
        host.StepSeconds(2 * PressBounce.HALF + 0.1f);
    }

    /// <summary>The bot plays the level in front of it to its win and the finger presses Next.</summary>
    private static void WinAndGoOn(HeadlessHost host, LevelBot bot)
    {
        var outcome = bot.PlayUntilEnd(host, 300);
        Assert.True(outcome.won, $"the bot did not win scene {host.engine.Scenes.activeSceneIndex}: {outcome}");
        var next = CanvasController.instance!.panelWin!.buttonNext!;
        host.RunUntil(() => next.ActiveInHierarchy, 600, "the next button");
        // Read before the press, because the wait below ends once the index differs from this one;
        // read later, it could already be the new scene's.
        int scene = host.engine.Scenes.activeSceneIndex;
        Press(host, next);
        host.RunUntil(() => host.engine.Scenes.activeSceneIndex != scene, 120, "the next scene");
        host.Step(2);
    }

    /// <summary>
    /// Needs a level in play. Esc brings up the pause panel, which must have its pop time before
    /// its Levels button is tapped.
    /// </summary>
    private static LevelList OpenList(HeadlessHost host)
    {
        host.PressKey(Key.Escape);
        host.StepSeconds(PanelPause.POP_TIME);
        var pause = host.engine.FindObjectOfType<PanelPause>()!;
        Press(host, pause.buttonLevels!);
        Assert.True(pause.levelList!.IsOpen, "the Levels button did not open the list");
        return pause.levelList;
    }

    [Fact]
    public void After_winning_levels_1_to_3_the_list_shows_their_stored_stars_and_a_replay_of_level_1_leaves_level_and_coins_as_they_were()
    {
        var services = PlatformServices.ForTests();
        // The game runs on these same services, so reads through prefs show what its wins stored.
        var prefs = services.TestPreferences;
        var host = new HeadlessHost(GameScenes.Build(ContentDir), services);
        host.Load(0);
        var bot = new LevelBot();
        for (int n = 1; n <= 3; n++)
            WinAndGoOn(host, bot);
        // Three wins from level 1 make 4 the level reached, which is why the list ends at a fourth
        // row not yet won.
        Assert.Equal(4, prefs.GetInt(SavedProgress.PP_LEVEL_FAKE));

        var list = OpenList(host);
        var rows = list.rowsParent!.Children.ToList();
        Assert.Equal(["Level 1", "Level 2", "Level 3", "Level 4"], rows.Select(r => r.name));
        for (int n = 1; n <= 3; n++)
        {
            int stored = prefs.GetInt(SavedProgress.BestStarsKey(n));
            // Checked first because a stored 0 would agree with a row that has no star lit.
            Assert.InRange(stored, 1, 3);
            var row = rows[n - 1];
            // Counts the stars whose colour is exactly StarOn: a stored 2 needs two of the three
            // lit, whichever they are.
            int lit = Enumerable.Range(1, 3).Count(s => row.FindChild($"star{s}")!.GetComponent<UiImage>()!.color == LevelList.StarOn);
            Assert.Equal(stored, lit);
            Assert.Equal($"{prefs.GetInt(SavedProgress.BestBombsLeftKey(n))} left", row.FindChild("result")!.GetComponent<UiText>()!.text);
            Assert.True(row.FindChild("play")!.ActiveSelf, $"level {n} was won but offers no replay");
        }
        Assert.False(rows[3].FindChild("play")!.ActiveSelf, "the level being played offers a replay");

        // Taken before the replay starts, to be compared after its win.
        int coins = prefs.GetInt(SavedProgress.PP_COINS), level = prefs.GetInt(SavedProgress.PP_LEVEL);
        Press(host, rows[0].FindChild("play")!);
        host.Step(2);
        Assert.Equal(1, host.engine.Scenes.activeSceneIndex);
        // The list was opened from the pause panel, so the replay has to begin with the pause
        // lifted.
        Assert.False(host.engine.Paused);
        Assert.Equal("Level 1", CanvasController.instance!.textLevel!.text);

        var outcome = bot.PlayUntilEnd(host, 300);
        Assert.True(outcome.won, outcome.ToString());
        // Lets time run on after the win, so that coins paid late would show in the next check.
        host.StepSeconds(3);
        Assert.Equal(coins, prefs.GetInt(SavedProgress.PP_COINS));
        Assert.Equal((level, 4), (prefs.GetInt(SavedProgress.PP_LEVEL), prefs.GetInt(SavedProgress.PP_LEVEL_FAKE)));
        // A replay pays nothing and says so, with no coin and no "+0".
        Assert.True(CanvasController.instance!.panelWin!.replayNote!.ActiveInHierarchy, "a replay's win does not say it pays no coins");
        Assert.False(CanvasController.instance!.panelWin!.parentReward!.ActiveInHierarchy);

        // Next after a replay goes back to the level the player had reached.
        var next = CanvasController.instance!.panelWin!.buttonNext!;
        host.RunUntil(() => next.ActiveInHierarchy, 600, "the next button");
        Press(host, next);
        host.Step(2);
        // The stored level is compared with a scene index here, while the label is checked by its
        // own number.
        Assert.Equal(level, host.engine.Scenes.activeSceneIndex);
        Assert.Equal("Level 4", CanvasController.instance!.textLevel!.text);
    }

    /// <summary>
    /// With 9 dealt, 3 left is exactly a third and earns three stars, while 2 falls short and earns
    /// two. With 12 dealt the bar rises to 4, so 3 left earns only two. None left still earns one
    /// star, as the level was won.
    /// </summary>
    [Theory]
    // bombs left, bombs dealt, stars
    [InlineData(3, 9, 3)]
    [InlineData(2, 9, 2)]
    [InlineData(1, 1, 3)]
    [InlineData(1, 12, 2)]
    [InlineData(0, 9, 1)]
    // A revive's round counts among those dealt.
    [InlineData(4, 12, 3)]
    [InlineData(3, 12, 2)]
    public void Stars_need_a_third_of_the_bombs_dealt_left_for_three_and_any_left_for_two(int left, int dealt, int stars) =>
        Assert.Equal(stars, SavedProgress.Stars(left, dealt));

    [Fact]
    public void A_worse_win_keeps_the_stored_best_and_a_better_one_replaces_it()
    {
        var prefs = new Fusebox.Platform.Storage.MemoryPreferences();
        SavedProgress.RecordWin(prefs, 5, 2, 9);
        // Also two stars, so only the bombs left can show that this win did not overwrite the
        // better one.
        SavedProgress.RecordWin(prefs, 5, 1, 9);
        Assert.Equal((2, 2), (prefs.GetInt(SavedProgress.BestStarsKey(5)), prefs.GetInt(SavedProgress.BestBombsLeftKey(5))));
        // With no bombs left this win is worth one star, so the stored two must stand.
        SavedProgress.RecordWin(prefs, 5, 0, 9);
        Assert.Equal(2, prefs.GetInt(SavedProgress.BestStarsKey(5)));
        // Three of 9 is a third: stars and bombs left both rise to 3.
        SavedProgress.RecordWin(prefs, 5, 3, 9);
        Assert.Equal((3, 3), (prefs.GetInt(SavedProgress.BestStarsKey(5)), prefs.GetInt(SavedProgress.BestBombsLeftKey(5))));
    }
}
