using Fusebox.Platform.Storage;
using Fusebox.Platform.Ports;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Game;

public class GameManagerTests
{
    private const string Small = "goals: red 2\nrounds: 3\nboard:\n  . .";

    private static Dictionary<string, int> Stored(int level, int fake) => new() { ["level"] = level, ["levelFake"] = fake, ["optionSound"] = 1 };

    [Fact]
    public void Each_start_counts_an_attempt_and_the_end_reports_it()
    {
        using var f = new BoardFixture(Small, Stored(1, 7), extraScenes: 1);
        f.host.Step();
        Assert.Equal(1, f.prefs.GetInt("levelTryes7"));
        Assert.Equal(new LevelEvent(LevelEventKind.Start, 7, 1, 0, "Level", "Level"), f.services.RecordedAnalytics.Events[0]);

        // A retry reloads the scene: attempt 2.
        f.engine.Scenes.LoadScene(1);
        f.host.Step(2);
        Assert.Equal(2, f.prefs.GetInt("levelTryes7"));
        Assert.Equal(new LevelEvent(LevelEventKind.Start, 7, 2, 0, "Level", "Level"), f.services.RecordedAnalytics.Events[1]);

        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        Assert.Equal(new LevelEvent(LevelEventKind.Complete, 7, 2, 0, "Level", "Level"), f.services.RecordedAnalytics.Events[2]);
    }

    /// <summary>Notes, at the moment each level event is reported, the level and best stars the store holds.</summary>
    private sealed class StoreAtReport(IPreferences prefs) : LevelEventSink
    {
        public readonly List<(LevelEventKind kind, int storedLevel, int stars)> seen = [];

        protected override void Send(LevelEvent levelEvent) =>
            seen.Add((levelEvent.Kind, prefs.GetInt("level"), prefs.GetInt(SavedProgress.BestStarsKey(levelEvent.Level))));
    }

    [Fact]
    public void A_win_is_in_the_store_before_it_is_reported()
    {
        // The desktop's analytics waits for the store's commit of what was written before it, so a win
        // written after its report could be lost to a kill while the report says it was won.
        StoreAtReport? report = null;
        using var f = new BoardFixture(Small, Stored(1, 7), extraScenes: 1, analytics: prefs => report = new StoreAtReport(prefs));
        f.host.Step();
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        var complete = Assert.Single(report!.seen, e => e.kind == LevelEventKind.Complete);
        Assert.Equal(2, complete.storedLevel);
        Assert.True(complete.stars > 0, "the level's best result is stored before the win is reported");
    }

    [Fact]
    public void Two_end_reports_in_one_frame_give_one_outcome()
    {
        using var f = new BoardFixture(Small, Stored(1, 3));
        f.host.Step();
        f.manager.EndGame();
        f.manager.EndGame();
        f.panel.CheckBarrelsLeft();
        f.host.StepSeconds(1f);
        var screen = CanvasController.instance!;
        Assert.True(screen.panelLose!.gameObject.ActiveSelf);
        Assert.False(screen.panelWin!.gameObject.ActiveSelf);
        var ends = f.services.RecordedAnalytics.Events.Where(e => e.Kind != LevelEventKind.Start).ToList();
        Assert.Equal(new LevelEvent(LevelEventKind.Fail, 3, 1, 0, "Level", "Level"), Assert.Single(ends));
    }

    [Fact]
    public void A_revive_then_meeting_the_goals_ends_as_a_win_with_the_win_sequence_timed()
    {
        using var f = new BoardFixture(Small, Stored(1, 3));
        f.host.Step();
        f.manager.EndGame();
        f.manager.Revive();
        var log = new List<(string what, float at)>();
        f.manager.OnConfetti += () => log.Add(("confetti", f.host.Time));
        var winPanel = CanvasController.instance!.panelWin!.gameObject;
        float start = f.host.Time;
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        // At once: the tray hides and the power-up bar starts down.
        Assert.False(BombCreator.instance!.bombsParent!.ActiveSelf);
        Assert.True(f.engine.Tweens.IsTweening(PanelStart.instance!.parentPowerUps!));
        f.host.RunUntil(() => winPanel.ActiveSelf, 60 * 5, "the win panel");
        log.Add(("panel", f.host.Time));
        Assert.Equal(new[] { "confetti", "panel" }, log.Select(l => l.what));
        // 1 s to the conversion of the 9 bombs left: badge 0.5 s, 0.1 s, the pauses after 8 strikes,
        // 0.25 s and 0.25 s; then the confetti, and the panel 0.5 s + 1 s later.
        float converted = 1f + 0.5f + 0.1f + Enumerable.Range(0, 8).Sum(PanelInfo.PauseAfterStrike) + 0.5f;
        const float frame = 1f / 60 + 1e-4f;
        Assert.InRange(log[0].at - start, converted, converted + 4 * frame);
        Assert.InRange(log[1].at - start, converted + 1.5f, converted + 1.5f + 6 * frame);
        Assert.Equal(LevelEventKind.Complete, f.services.RecordedAnalytics.Events[^1].Kind);
    }

    [Fact]
    public void A_win_with_no_bombs_left_skips_the_conversion_and_opens_the_panel_two_and_a_half_seconds_later()
    {
        using var f = new BoardFixture(Small, Stored(1, 3));
        f.host.Step();
        f.panel.currentBombsUsed = f.level.rounds * 3;
        var badge = f.panel.parentBombs!;
        var badgeAt = badge.LocalPosition;
        float confetti = -1;
        f.manager.OnConfetti += () => confetti = f.host.Time;
        var winPanel = CanvasController.instance!.panelWin!.gameObject;
        float start = f.host.Time;
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        f.panel.DestroyedBoxOfType(TypeBarrel.red);
        f.host.RunUntil(() => winPanel.ActiveSelf, 60 * 5, "the win panel");
        const float frame = 1f / 60 + 1e-4f;
        // 1 s to the finish, then 0.5 s and the screen's 1 s.
        Assert.InRange(confetti - start, 1f, 1f + 2 * frame);
        Assert.InRange(f.host.Time - start, 2.5f, 2.5f + 4 * frame);
        // No conversion: the badge stayed where it was and nothing was counted as used.
        Assert.Equal(badgeAt, badge.LocalPosition);
        Assert.Equal(0, f.panel.GetBombLeft());
    }

    [Theory]
    // Scene 1 of 3 (boot, two levels, the empty test scene): the next index.
    [InlineData(1, 1, 2)]
    // The last scene of the build: back to scene 10.
    [InlineData(3, 3, 10)]
    public void IncreaseLevel_moves_on_or_loops_back_to_ten(int active, int stored, int expected)
    {
        using var f = new BoardFixture(Small, Stored(stored, 20), extraScenes: 1);
        if (active != 1)
        {
            f.engine.Scenes.LoadScene(active);
            f.host.Step(2);
        }
        var manager = f.engine.FindObjectOfType<GameManager>();
        if (manager == null)
        {
            // The last scene of the fixture is empty: give it a manager of its own.
            manager = f.engine.CreateObject("Game Manager").AddComponent<GameManager>();
        }
        manager.IncreaseLevel();
        Assert.Equal(expected, f.prefs.GetInt("level"));
        Assert.Equal(21, f.prefs.GetInt("levelFake"));
    }

    [Fact]
    public void TestLevelBefore_in_scene_one_keeps_index_one_and_still_lowers_the_number()
    {
        using var f = new BoardFixture(Small, Stored(1, 1));
        f.host.Step();
        f.manager.TestLevelBefore();
        Assert.Equal(1, f.prefs.GetInt("level"));
        Assert.Equal(0, f.prefs.GetInt("levelFake"));
    }

    [Theory]
    [InlineData(2, 2)]
    // A stored index the build does not have still loads a level.
    [InlineData(0, 1)]
    // Past the end: the loop scene if the build has one, else the last (here the fixture's empty scene 4).
    [InlineData(99, 4)]
    public void LoadScene_loads_the_stored_index_kept_inside_the_build(int stored, int loaded)
    {
        using var f = new BoardFixture(Small, Stored(1, 1), extraScenes: 2);
        f.host.Step();
        f.prefs.SetInt("level", stored);
        f.manager.LoadScene();
        f.host.Step(2);
        Assert.Equal(loaded, f.engine.Scenes.activeSceneIndex);
        // The index played is what is stored, so a win moves on from it.
        Assert.Equal(loaded, f.prefs.GetInt("level"));
    }

    [Fact]
    public void A_stored_level_past_the_shipped_build_plays_scene_ten_and_a_win_moves_on_to_eleven()
    {
        var services = PlatformServices.ForTests(new Fusebox.Platform.Storage.MemoryPreferences(Stored(99, 40)));
        var scenes = Fusebox.Content.GameScenes.Build(Path.Combine(AppContext.BaseDirectory, "content"));
        var host = new Fusebox.Platform.HeadlessHost(scenes, services).Load(0);
        host.RunUntil(() => host.engine.Scenes.activeSceneIndex != 0, 60 * 5, "the boot scene handing over");
        Assert.Equal(10, host.engine.Scenes.activeSceneIndex);
        Assert.Equal(10, services.Preferences.GetInt("level"));
        host.Step();
        GameManager.instance!.IncreaseLevel();
        GameManager.instance.LoadScene();
        host.Step(2);
        Assert.Equal(11, host.engine.Scenes.activeSceneIndex);
        Assert.Equal(41, services.Preferences.GetInt("levelFake"));
    }
}
