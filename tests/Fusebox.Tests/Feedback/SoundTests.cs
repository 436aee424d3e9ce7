/*
 * Plays levels, or single moves, on a simulated board and compares the sounds and vibrator
 * requests that come out with the moments that should cause them. A FeedbackRecorder logs both
 * after each frame with the board's clock, and it has to be attached before the play it is to
 * hear. Play adds the causes, namely seatings, explosions, strikes, confetti and win, noted in the
 * same frame callback. Causes and effects therefore share one clock, and those of the same frame
 * can be compared for equality, while delayed ones get a frame of slack. The remaining tests vary
 * the stored options and the presence of a vibrator.
 */
using Fusebox.Platform;
using Fusebox.Content;
using Fusebox.Play;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Feedback;

/// <summary>The game's sounds and haptic ticks over whole plays and at each place they belong.</summary>
public class SoundTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float Frame = 1f / 60;
    private const string Main = "Audio Source", BlastChannel = "Audio Source Blast";

    /// <summary>
    /// The seed fixes the board's random draws, so the bot's play can be repeated. The goal is
    /// small enough to win with bombs to spare, which the strikes checked below come from.
    /// </summary>
    private const string SmallLevel = """
        goals: red 6
        rounds: 3
        seed: 7
        board:
          r r b
          r b b
          r r b
        """;

    /// <summary>Plays a level to its win with the bot, noting when each bomb was seated and went off and when the strikes came.</summary>
    private sealed class Play
    {
        public readonly FeedbackRecorder rec;
        /// <summary>
        /// Board clock times in the order they were noted; events in one frame give equal entries.
        /// </summary>
        public readonly List<float> seated = new(), exploded = new(), strikes = new();
        /// <summary>
        /// Both stay -1 until their event comes, so a test can tell a level that was not won by won
        /// &gt; 0.
        /// </summary>
        public float confetti = -1, won = -1;

        /// <summary>
        /// Plays the whole level inside the constructor, so the lists are complete when it returns.
        /// The callback and the confetti handler are attached first, or early events would be
        /// missed.
        /// </summary>
        public Play(BoardFixture f)
        {
            var placed = new HashSet<Bomb>();
            int used = 0;
            // The recorder calls this after logging the frame's sounds and ticks with the same t,
            // which is why a seating can be matched to its fuse exactly.
            rec = new FeedbackRecorder(f, t =>
            {
                var bombs = new List<Bomb>();
                f.engine.FindObjectsOfType(bombs);
                // Add returns false for a bomb already in the set, so a bomb is noted in the first
                // frame it is seen placed and not again while it sits there.
                foreach (var b in bombs)
                    if (b.placed && placed.Add(b))
                        seated.Add(t);
                // Walks a copy because the loop takes bombs out of the set. A seated bomb that is
                // no longer alive has gone off in this frame.
                foreach (var b in placed.ToList())
                    if (!b.IsAlive)
                    {
                        exploded.Add(t);
                        placed.Remove(b);
                    }
                if (PanelInfo.instance is not PanelInfo panel)
                    return;
                // After play has ended, a rise in the used count is a strike of the conversion;
                // during play it is an ordinary bomb, and used just follows it. If play ends at 2
                // and the count goes to 4 in one frame, two strikes are noted at that time.
                if (GameManager.instance is { gameActive: false })
                    while (panel.currentBombsUsed > used)
                    {
                        used++;
                        strikes.Add(t);
                    }
                else
                    used = panel.currentBombsUsed;
                // The test on won keeps the first frame in which the win panel shows, as the panel
                // stays up afterwards.
                if (won < 0 && LevelBot.EndShown() == LevelEnd.Won)
                    won = t;
            });
            f.manager.OnConfetti += () => confetti = f.engine.Time.time;
            var bot = new LevelBot();
            // The 120 s limit ends a play that gets stuck; won then stays -1 and the caller's
            // check reports it.
            while (LevelBot.EndShown() == null && f.host.Time < 120f)
                bot.PlayStep(f.host);
            // Lets sounds that are still waiting on a delay come out and be recorded.
            f.host.StepSeconds(1f);
        }
    }

    [Fact]
    public void A_whole_seeded_level_sounds_each_fuse_blast_strike_confetti_and_the_win_on_its_channel_at_its_time()
    {
        using var f = new BoardFixture(SmallLevel);
        var play = new Play(f);
        var rec = play.rec;
        Assert.True(play.won > 0, "the bot won the level");
        Assert.NotEmpty(play.strikes);
        foreach (var s in rec.sounds)
            output.WriteLine($"{s.time,7:0.000} {s.clip,-8} {s.channel,-18} volume {s.volume:0.00} pitch {s.pitch:0.00}");

        // Only the five clips, the blast alone on its own channel at its low pitch.
        Assert.All(rec.sounds, s => Assert.Contains(s.clip, new[] { "fuse", "blast", "win", "lose", "confetti" }));
        Assert.All(rec.sounds, s => Assert.Equal(s.clip == "blast" ? BlastChannel : Main, s.channel));
        Assert.All(rec.sounds.Where(s => s.clip != "blast"), s => Assert.Equal(1f, s.pitch));
        Assert.Empty(rec.Of("lose"));

        // A fuse as each bomb is seated, at a quarter volume.
        Assert.Equal(play.seated, rec.Of("fuse").Select(s => s.time));
        Assert.All(rec.Of("fuse"), s => Assert.Equal(0.25f, s.volume, 3));

        // Two ticks as each bomb is seated, 75 ms apart (the press gave its own two before).
        var ticks = rec.HapticTimes(FeedbackRecorder.Tick);
        // For a bomb seated at 3.000 s there must be a tick at 3.000, one between about 3.075 and
        // 3.092, and an earlier one from the press after 2.000 and no later than 2.925.
        Assert.All(play.seated, t =>
        {
            Assert.Contains(t, ticks);
            Assert.Contains(ticks, k => k - t >= Bomb.DOUBLE_TICK_GAP - 0.001f && k - t <= Bomb.DOUBLE_TICK_GAP + Frame + 0.001f);
            Assert.Contains(ticks, k => t - k >= Bomb.DOUBLE_TICK_GAP && t - k < 1f);
        });

        // A blast 0.1 s after each explosion and each strike of the conversion, at half volume, with its thud.
        var blastDue = play.exploded.Concat(play.strikes).Select(t => t + SoundManager.BOMB_DELAY).Order().ToList();
        // Explosions and strikes were noted in separate lists, so their due times are merged and
        // sorted before being paired with the blasts by index.
        var blasts = rec.Of("blast");
        // Equal counts come first: with a blast missing or doubled, the pairs below would be
        // shifted and the failure misleading.
        Assert.Equal(blastDue.Count, blasts.Count);
        for (int i = 0; i < blasts.Count; i++)
            Assert.InRange(blasts[i].time - blastDue[i], -0.001f, Frame + 0.001f);
        Assert.All(blasts, s => Assert.Equal(0.5f, s.volume, 3));
        // The explosions' blasts at the blast's pitch; the strikes' each at the next of their takes, so a run does not rattle.
        var strikeBlasts = blasts.Where(b => play.strikes.Any(t => MathF.Abs(b.time - t - SoundManager.BOMB_DELAY) <= Frame + 0.001f)).ToList();
        // Blasts were assigned to strikes by time alone, so this count also shows that no
        // explosion fell close enough to a strike to be taken for one.
        Assert.Equal(play.strikes.Count, strikeBlasts.Count);
        Assert.All(blasts.Except(strikeBlasts), b => Assert.Equal(SoundManager.BOMB_PITCH, b.pitch));
        // The first strike takes the first factor of the table, the second the next, and so on.
        // Take stops at the table's end, so the level must not give more strikes than the table
        // has entries.
        Assert.Equal(SoundManager.STRIKE_PITCHES.Take(strikeBlasts.Count).Select(p => SoundManager.BOMB_PITCH * p), strikeBlasts.Select(b => b.pitch));
        // Both lists are in frame order, so equality means one thud for each blast, in the very
        // same frame.
        Assert.Equal(blasts.Select(b => b.time), rec.HapticTimes(FeedbackRecorder.BlastThud));

        // Then the confetti's sparkle 0.1 s after the last of five bursts 0.05 s apart, and the chime with the win panel.
        var sparkle = Assert.Single(rec.Of("confetti"));
        // Four gaps lead to the fifth burst (0.2 s), one more gap runs out after it (0.25 s), and
        // the sound's own wait of 0.1 s makes 0.35 s.
        Assert.InRange(sparkle.time - play.confetti, 0.35f - 0.001f, 0.35f + Frame + 0.001f);
        Assert.Equal(0.5f, sparkle.volume, 3);
        var chime = Assert.Single(rec.Of("win"));
        Assert.Equal(play.won, chime.time);
        Assert.Equal(0.25f, chime.volume, 3);
        Assert.True(blasts[^1].time < sparkle.time && sparkle.time < chime.time, "blasts, sparkle, chime in that order");
    }

    [Fact]
    public void Pressing_a_bomb_and_seating_it_each_give_two_ticks_75_ms_apart()
    {
        using var f = new BoardFixture(SmallLevel);
        var rec = new FeedbackRecorder(f);
        var bomb = Bombs.BombPlay.WaitForRound(f)[0];
        // Drops ticks from before the press so that the indexes below start at 0. The recorder
        // keeps its own count of requests seen, so the old ones do not come back.
        rec.haptics.Clear();
        f.host.PointerDown(Bombs.BombPlay.FingerOn(f, bomb));
        f.host.Step();
        float pressed = f.engine.Time.time;
        // Longer than the gap between two ticks, so the press has given both of its own before the
        // bomb is seated and the four ticks fall into two clean pairs.
        f.host.StepSeconds(0.2f);
        f.host.PointerMove(Bombs.BombPlay.FingerOver(f, 1, 1));
        f.host.Step(3);
        f.host.PointerUp();
        f.host.Step();
        float seatedAt = f.engine.Time.time;
        Assert.True(bomb.placed);
        f.host.StepSeconds(0.2f);

        var ticks = rec.HapticTimes(FeedbackRecorder.Tick);
        Assert.Equal(4, ticks.Count);
        Assert.Equal(pressed, ticks[0]);
        Assert.Equal(seatedAt, ticks[2]);
        // Ticks 0 and 1 belong to the press, 2 and 3 to the seating.
        foreach (int first in new[] { 0, 2 })
            Assert.InRange(ticks[first + 1] - ticks[first], Bomb.DOUBLE_TICK_GAP - 0.001f, Bomb.DOUBLE_TICK_GAP + Frame + 0.001f);
    }

    [Fact]
    public void The_lose_panel_plays_the_falling_phrase_at_full_volume()
    {
        using var f = new BoardFixture(BoardFixture.Open3x3);
        var rec = new FeedbackRecorder(f);
        f.Settle();
        // Sets the used count to three bombs a round, 9 for 3 rounds, and calls EndGame directly,
        // so the loss comes without playing the level out.
        f.panel.currentBombsUsed = f.level.rounds * 3;
        f.manager.EndGame();
        f.host.StepSeconds(0.6f);
        var lose = Assert.Single(rec.Of("lose"));
        Assert.Equal((Main, 1f, 1f), (lose.channel, lose.volume, lose.pitch));
        Assert.Empty(rec.Of("win"));
    }

    /// <summary>
    /// The master volume is a percentage: 40 gives 0.4, a missing value counts as full, and 250 is
    /// held at 1. With the sound option at 0 the stored 80 has no effect.
    /// </summary>
    public static TheoryData<int?, int?, float> Options => new()
    {
        // sound option, stored master volume → the game's volume
        { 1, null, 1f },
        { 1, 40, 0.4f },
        { 1, 250, 1f },
        { 0, 80, 0f },
        { 1, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void The_scene_start_sets_the_volume_from_the_sound_option_and_the_master_volume(int? sound, int? master, float expected)
    {
        var stored = new Dictionary<string, int> { ["optionVibration"] = 1 };
        // A null is left out of the store, so the game meets a missing key and not a 0.
        if (sound is int s)
            stored["optionSound"] = s;
        if (master is int m)
            stored["masterVolume"] = m;
        using var f = new BoardFixture(BoardFixture.Open3x3, stored);
        f.host.Step(2);
        Assert.Equal(expected, f.engine.Audio.globalVolume, 3);
    }

    [Fact]
    public void With_the_sound_off_the_clips_are_still_asked_for_but_nothing_reaches_the_device()
    {
        using var f = new BoardFixture(SmallLevel, new Dictionary<string, int> { ["optionSound"] = 0, ["optionVibration"] = 1 });
        var rec = new FeedbackRecorder(f);
        var bomb = Bombs.BombPlay.WaitForRound(f)[0];
        Bombs.BombPlay.DragOnto(f, bomb, 1, 1);
        // Long enough for the fuse to burn down and the delayed blast and its thud to follow.
        f.host.StepSeconds(3f);
        Assert.True(bomb.placed);
        Assert.Empty(rec.sounds);
        // Still played: the haptic that follows the blast sound comes all the same.
        Assert.NotEmpty(rec.HapticTimes(FeedbackRecorder.BlastThud));
    }

    [Fact]
    public void With_the_vibration_option_off_nothing_reaches_the_vibrator_over_a_whole_level()
    {
        using var f = new BoardFixture(SmallLevel, new Dictionary<string, int> { ["optionSound"] = 1, ["optionVibration"] = 0 });
        var play = new Play(f);
        Assert.True(play.won > 0);
        // Shows that blasts did happen, so the empty haptics list is owed to the option and not to
        // a level without explosions.
        Assert.NotEmpty(play.rec.Of("blast"));
        Assert.Empty(play.rec.haptics);
    }

    [Theory]
    [InlineData("D")]
    [InlineData("F")]
    public void A_dynamite_or_fire_box_going_off_by_itself_sounds_one_blast_a_tenth_later_on_the_blast_channel(string letter)
    {
        // Fifty purple on a board of four boxes cannot be met during the wait, so no win and its
        // sounds get in the way.
        using var f = new BoardFixture($"goals: purple 50\nrounds: 3\nboard:\n  {letter} r\n  b g");
        var rec = new FeedbackRecorder(f);
        f.host.Step();
        var box = f.BoxAt(0, 0)!;
        f.host.RunUntil(() => !box.alive, 120, "the box to go off");
        // The clock of the frame in which the box was found dead, from which the blast's delay is
        // measured.
        float went = f.engine.Time.time;
        f.host.StepSeconds(0.3f);
        var blast = Assert.Single(rec.Of("blast"));
        Assert.Equal((BlastChannel, 0.35f, 0.5f), (blast.channel, blast.pitch, blast.volume));
        Assert.InRange(blast.time - went, SoundManager.BOMB_DELAY - 0.001f, SoundManager.BOMB_DELAY + Frame + 0.001f);
        Assert.Contains(blast.time, rec.HapticTimes(FeedbackRecorder.BlastThud));
    }

    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(false, 0, false)]
    [InlineData(true, 1, false)]
    public void Without_a_vibrator_the_switch_on_plays_a_quiet_click_where_the_game_would_vibrate(bool vibrator, int option, bool clicks)
    {
        using var f = new BoardFixture(SmallLevel, new Dictionary<string, int> { ["optionSound"] = 1, ["optionVibration"] = option },
            beforeLoad: e => ((Fusebox.Platform.Ports.FakeAndroidBridge)SavedProgress.Services(e).Android).HasVibrator = vibrator);
        var rec = new FeedbackRecorder(f);
        var bomb = Bombs.BombPlay.WaitForRound(f)[0];
        Bombs.BombPlay.DragOnto(f, bomb, 1, 1);
        // Taken as soon as the drag returns, so the clicks given for the press lie before it and
        // those for the seating at or after it.
        float seatedAt = f.engine.Time.time;
        f.host.StepSeconds(0.2f);
        Assert.True(bomb.placed);

        // The small margin keeps a click from the seating frame itself despite rounding.
        var seatClicks = rec.Of("click").Where(c => c.time >= seatedAt - 0.001f).ToList();
        if (!clicks)
        {
            // Looks at the whole recording, so the press must have been silent as well as the
            // seating.
            Assert.Empty(rec.Of("click"));
            return;
        }
        // The seat's two ticks, 75 ms apart, quiet, on the main channel at its own pitch.
        Assert.Equal(2, seatClicks.Count);
        Assert.InRange(seatClicks[1].time - seatClicks[0].time, Bomb.DOUBLE_TICK_GAP - 0.001f, Bomb.DOUBLE_TICK_GAP + Frame + 0.001f);
        Assert.All(rec.Of("click"), c => Assert.Equal((Main, SoundManager.CLICK_VOLUME, 1f), (c.channel, c.volume, c.pitch)));
        Assert.Empty(rec.haptics);
    }

    [Theory]
    [InlineData(false, "CLICKS: ON", "CLICKS: OFF")]
    [InlineData(true, "VIBRATION: ON", "VIBRATION: OFF")]
    public void The_settings_switch_says_clicks_where_clicks_stand_in_and_switched_on_it_clicks(bool vibrator, string on, string off)
    {
        using var f = new BoardFixture(BoardFixture.Open3x3, BoardFixture.PowerUpsUnlocked(new() { ["level"] = 1, ["levelFake"] = 1, ["optionSound"] = 1, ["optionVibration"] = 1 }),
            beforeLoad: e => ((Fusebox.Platform.Ports.FakeAndroidBridge)SavedProgress.Services(e).Android).HasVibrator = vibrator);
        var rec = new FeedbackRecorder(f);
        f.host.Step(2);
        // Taps the centre of a button and waits out both halves of its bounce, plus a little, so
        // that the button's action is done before the next check.
        void Press(GameObject? button)
        {
            f.host.Tap(button!.GetComponent<UiElement>()!.CanvasCenter);
            f.host.StepSeconds(2 * PressBounce.HALF + 0.05f);
        }
        // The switch is a pair of buttons with one active at a time; Single throws if both or
        // neither are showing.
        string Shown(GameObject[] pair) => pair.Single(b => b.ActiveSelf).FindChild("label")!.GetComponent<UiText>()!.text;
        var settings = CanvasController.instance!.panelSettings!;
        Press(CanvasController.instance!.buttonSettings);
        // Waits for the panel to finish popping up before its buttons are read and tapped.
        f.host.StepSeconds(PanelSettings.POP_TIME);
        Assert.Equal(on, Shown(settings.buttonsVibration));
        Press(settings.buttonsVibration.Single(b => b.ActiveSelf));
        Assert.Equal(off, Shown(settings.buttonsVibration));
        // Counted after switching off, so the difference below holds nothing but what switching on
        // adds.
        int before = rec.Of("click").Count;
        Press(settings.buttonsVibration.Single(b => b.ActiveSelf));
        Assert.Equal(on, Shown(settings.buttonsVibration));
        // Switched on, its confirmation is heard as a click where there is nothing to feel.
        Assert.Equal(vibrator ? 0 : 1, rec.Of("click").Count - before);
    }
}
