using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Fusebox.Play;
using Fusebox.Tests.Board;
using Xunit.Abstractions;

namespace Fusebox.Tests.Levels;

/// <summary>
/// A seeded win played by the bot through to its panel, under each of the player's options: the idle
/// hint, reduce motion, and a click that skips the celebration. None of them may change what the play
/// comes to: the same breaks, the same draws, the same coins and the same stored keys.
/// </summary>
public class PlayerOptionsPlayTests(ITestOutputHelper output)
{
    /// <summary>An empty board the seed fills; the bot wins it with bombs to spare, so the bombs left strike the board before the panel.</summary>
    private const string Level = """
        goals: red 8, blue 8
        rounds: 5
        seed: 7
        board:
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
        """;

    /// <summary>What a play came to, and what the idle hint pointed before each drop that followed it.</summary>
    private sealed record Ending(int breaks, long draws, ulong digest, int points, IReadOnlyDictionary<string, int> store, List<(string pointed, string dropped)> hints)
    {
        public int coins => store["coins"];
    }

    public enum Skip { None, AtTheWin, AfterTheFirstStrike, DuringTheConfetti }

    /// <summary>
    /// How the play goes: the options stored before it, seconds the finger rests after each drop,
    /// and when, if at all, a click skips the celebration.
    /// </summary>
    private sealed record Way(Dictionary<string, int>? options = null, float idleAfterDrops = 0, Skip skip = Skip.None);

    /// <summary>A drop by its bomb (the object, whatever slot or box it is in now) and its tile.</summary>
    private static string Name(LevelBot.Choice c) => $"bomb #{c.bomb.GetHashCode()} on {c.tile.tileLine!.index},{c.tile.index}";

    private static Ending PlayOnce(Way way)
    {
        var stored = new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = 1, ["coins"] = 40, ["optionSound"] = 1, ["optionVibration"] = 1 };
        foreach (var (key, value) in way.options ?? new())
            stored[key] = value;
        using var f = new BoardFixture(Level, stored);
        int breaks = 0;
        void Noted() => breaks++;
        Box.BoxBurst += Noted;
        try
        {
            var bot = new LevelBot();
            var hints = new List<(string, string)>();
            string? pointed = null;
            while (LevelBot.EndShown() == null && f.host.Time < 300f)
            {
                if (!f.manager.gameActive && f.manager.winBooked && way.skip != Skip.None)
                {
                    SkipTheCelebration(f, way.skip);
                    break;
                }
                if (bot.PlayStep(f.host) is LevelBot.Choice drop)
                {
                    if (pointed != null)
                        hints.Add((pointed, Name(drop)));
                    pointed = null;
                    if (way.idleAfterDrops > 0)
                    {
                        f.host.StepSeconds(way.idleAfterDrops);
                        if (IdleHint.instance!.pointed is LevelBot.Choice shown)
                            pointed = Name(shown);
                    }
                }
            }
            f.host.RunUntil(() => LevelBot.EndShown() != null, 60 * 30, "the win panel");
            Assert.Equal(LevelEnd.Won, LevelBot.EndShown());
            // The reward is paid as the panel opens; a few frames more let it show.
            f.host.Step(30);
            return new Ending(breaks, f.engine.Random.drawCount, f.engine.Random.drawDigest, f.grid.GetPointsRanking(), f.prefs.ToDictionary(), hints);
        }
        finally
        {
            Box.BoxBurst -= Noted;
        }
    }

    /// <summary>Waits for the moment, then clicks the middle of the board: the panel is up by the click's release.</summary>
    private static void SkipTheCelebration(BoardFixture f, Skip when)
    {
        WaitInTheCelebration(f, when);
        f.host.Tap(new System.Numerics.Vector2(540, 960));
        Assert.Equal(LevelEnd.Won, LevelBot.EndShown());
    }

    /// <summary>Plays on from the win to the moment of the celebration, the panel still to come.</summary>
    private static void WaitInTheCelebration(BoardFixture f, Skip when)
    {
        int usedAtWin = f.panel.currentBombsUsed;
        bool confetti = false;
        f.manager.OnConfetti += () => confetti = true;
        Func<bool> moment = when switch
        {
            Skip.AfterTheFirstStrike => () => f.panel.currentBombsUsed > usedAtWin,
            Skip.DuringTheConfetti => () => confetti,
            _ => () => true,
        };
        f.host.RunUntil(moment, 60 * 30, when.ToString());
        Assert.False(f.engine.FindObjectOfType<PanelWin>() is { gameObject.ActiveSelf: true }, "the panel was up before the moment");
    }

    /// <summary>The bot wins; at the moment of the celebration the game closes (from the pause card when asked). What the store holds then.</summary>
    private static IReadOnlyDictionary<string, int> ClosedInTheCelebration(Skip when, bool fromThePauseCard)
    {
        var stored = new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = 1, ["coins"] = 40, ["optionSound"] = 1, ["optionVibration"] = 1 };
        using var f = new BoardFixture(Level, stored);
        var bot = new LevelBot();
        while (!f.manager.winBooked && f.host.Time < 300f)
            bot.PlayStep(f.host);
        Assert.True(f.manager.winBooked, "the bot did not win");
        WaitInTheCelebration(f, when);
        if (fromThePauseCard)
        {
            f.host.PressKey(Key.Escape);
            f.host.Step(30);
            Assert.True(f.engine.Paused, "the pause card did not stop the board");
        }
        f.engine.NotifyQuitting();
        return f.prefs.ToDictionary();
    }

    [Theory]
    [InlineData(Skip.AtTheWin, false)]
    [InlineData(Skip.AfterTheFirstStrike, false)]
    [InlineData(Skip.DuringTheConfetti, false)]
    [InlineData(Skip.AfterTheFirstStrike, true)]
    public void A_close_in_the_celebration_pays_the_coins_and_keeps_the_store_that_waiting_would_have(Skip when, bool fromThePauseCard)
    {
        var waited = PlayOnce(new Way());
        var closed = ClosedInTheCelebration(when, fromThePauseCard);
        AssertSame(Before, waited);
        Assert.Equal(waited.coins, closed["coins"]);
        Assert.Equal(waited.store, closed);
    }

    /// <summary>The play as the game made it before any of the options existed (the same level, seed and bot).</summary>
    private static readonly (int breaks, long draws, ulong digest, int points, int coins, int bestBombsLeft, int bestStars) Before = (33, 581, 0x27b1358a54d408bf, 37, 57, 4, 2);
    /// <summary>The same with the finger resting 12 s after each drop.</summary>
    private static readonly (int breaks, long draws, ulong digest, int points, int coins, int bestBombsLeft, int bestStars) BeforeWithRests = (30, 791, 0x85a65816b4e954bc, 38, 63, 8, 3);

    private static void AssertSame((int breaks, long draws, ulong digest, int points, int coins, int bestBombsLeft, int bestStars) expected, Ending e) =>
        Assert.Equal(expected, (e.breaks, e.draws, e.digest, e.points, e.coins, e.store["bestBombsLeft1"], e.store["bestStars1"]));

    /// <summary>The store but for the options the play began with.</summary>
    private static Dictionary<string, int> Progress(Ending e, Way way) =>
        e.store.Where(p => !(way.options ?? new()).ContainsKey(p.Key)).ToDictionary(p => p.Key, p => p.Value);

    private static readonly Dictionary<string, int> HintOff = new() { ["optionIdleHint"] = 0 };
    private static readonly Dictionary<string, int> HintOn = new() { ["optionIdleHint"] = 1 };
    private static readonly Dictionary<string, int> ReducedMotion = new() { ["optionReduceMotion"] = 1 };

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    public void With_the_hint_off_a_seeded_win_plays_draw_for_draw_as_before_the_options(float rests)
    {
        var absent = PlayOnce(new Way(idleAfterDrops: rests));
        var off = PlayOnce(new Way(HintOff, rests));
        var before = rests > 0 ? BeforeWithRests : Before;
        AssertSame(before, absent);
        AssertSame(before, off);
        Assert.Empty(off.hints);
        Assert.Equal(Progress(absent, new Way()), Progress(off, new Way(HintOff)));
    }

    [Fact]
    public void With_the_hint_on_the_hand_points_the_bot_s_next_drop_after_each_rest_and_the_play_comes_out_the_same()
    {
        var way = new Way(HintOn, 12f);
        var on = PlayOnce(way);
        var off = PlayOnce(new Way(HintOff, 12f));
        output.WriteLine(string.Join("\n", on.hints.Select(h => $"pointed {h.pointed}, dropped {h.dropped}")));
        Assert.NotEmpty(on.hints);
        // The bot chooses the same way the hint reads it, on the same board: the hand showed each drop.
        foreach (var (pointed, dropped) in on.hints)
            Assert.Equal(dropped, pointed);
        AssertSame(BeforeWithRests, on);
        Assert.Equal(Progress(off, new Way(HintOff)), Progress(on, way));
    }

    [Fact]
    public void Reduce_motion_leaves_a_seeded_win_as_it_is_breaks_draws_coins_and_store()
    {
        var way = new Way(ReducedMotion);
        var reduced = PlayOnce(way);
        var normal = PlayOnce(new Way());
        AssertSame(Before, reduced);
        Assert.Equal(Progress(normal, new Way()), Progress(reduced, way));
    }

    [Theory]
    [InlineData(Skip.AtTheWin)]
    [InlineData(Skip.AfterTheFirstStrike)]
    [InlineData(Skip.DuringTheConfetti)]
    public void A_click_in_the_celebration_opens_the_win_panel_with_what_waiting_would_have_given(Skip when)
    {
        var waited = PlayOnce(new Way());
        var skipped = PlayOnce(new Way(skip: when));
        AssertSame(Before, waited);
        AssertSame(Before, skipped);
        Assert.Equal(waited.store, skipped.store);
    }

    [Fact]
    public void A_recorded_play_skipped_at_the_win_plays_back_the_same_the_frames_run_ahead_following_from_it()
    {
        var data = LevelFile.Parse(Level, "options.level", checkPlayable: false);
        SceneList Scenes() => new SceneList().Add("Boot", _ => { }).Add("Level", s => LevelScene.Build(s, data));
        var store = new MemoryPreferences(new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = 1, ["coins"] = 40, ["optionSound"] = 1, ["optionVibration"] = 1 });
        var (host, recorder) = HeadlessHost.Recording(Scenes(), PlatformServices.ForTests(store), 1, seed: null);
        var bot = new LevelBot();
        while (GameManager.instance is { winBooked: false } && host.Time < 300f)
            bot.PlayStep(host);
        host.Tap(new System.Numerics.Vector2(540, 960));
        Assert.Equal(LevelEnd.Won, LevelBot.EndShown());
        host.Step(30);
        var replay = recorder.Replay();
        var recordedStore = store.ToDictionary();
        var recorded = (host.engine.Random.drawCount, host.engine.Random.drawDigest);
        // The celebration's frames ran inside the click's: the recording has fewer frames than the board's clock counted.
        Assert.True(replay.frames.Count + 60 < host.engine.Time.frameCount, $"{replay.frames.Count} frames recorded of {host.engine.Time.frameCount}");

        var (back, player) = HeadlessHost.Replaying(Scenes(), replay);
        player.PlayToEnd();
        Assert.Null(player.Mismatch());
        var playedStore = ((MemoryPreferences)back.engine.Services!.Preferences).ToDictionary();
        Assert.Equal(recorded, (back.engine.Random.drawCount, back.engine.Random.drawDigest));
        Assert.Equal((Before.draws, Before.digest), recorded);
        Assert.Equal(recordedStore, playedStore);
        Assert.Equal(Before.coins, playedStore["coins"]);
    }
}
