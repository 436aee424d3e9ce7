using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Fusebox.Play;

namespace Fusebox.Tests.Replays;

/// <summary>
/// Every field a replay holds comes back from its file as it was recorded: floats bit for bit, the
/// keys of a frame in order, the focus losses, the seed, the scene, the store as the play found it,
/// the build and the ending. A play with focus losses and uneven frame times, played back from its
/// file, goes the same way frame by frame.
/// </summary>
public class ReplayFieldsTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Floats a short decimal form would round: thirds and sixtieths, 0.1, subnormals, the extremes.</summary>
    private static readonly float[] Awkward =
    [
        1f / 60, 0.1f, 1f / 3, 1f / 144, 0.016666668f, float.Epsilon, 1e-40f, 1.17549435e-38f,
        0f, 1e-7f, 123456.79f, 16777215f, float.MaxValue, 2f / 3 * 1e-30f, MathF.PI, 0.3f,
    ];

    private static readonly Key[][] KeySets = [[], [Key.Escape], [Key.C, Key.Enter, Key.Tab], [Key.Digit1, Key.Digit3], [Key.A, Key.Z, Key.F12, Key.Left]];

    private static List<FrameInput> AwkwardFrames() =>
        Awkward.Select((v, i) => new FrameInput(
            v,
            new Vector2(i % 2 == 0 ? v : -v, -Awkward[(i + 5) % Awkward.Length]),
            i % 3 != 0,
            KeySets[i % KeySets.Length],
            i % 4 == 1)).ToList();

    private static Replay RoundTrip(Replay replay)
    {
        string path = Path.Combine(Path.GetTempPath(), $"fusebox-{Environment.ProcessId}-{Guid.NewGuid():N}{Replay.Extension}");
        try
        {
            replay.Save(path);
            return Replay.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void SameBits(float recorded, float read, string what) =>
        Assert.True(BitConverter.SingleToInt32Bits(recorded) == BitConverter.SingleToInt32Bits(read),
            $"{what}: recorded {recorded:R}, read back {read:R}");

    [Fact]
    public void Each_frame_s_time_step_pointer_button_keys_and_focus_loss_come_back_exactly()
    {
        var frames = AwkwardFrames();
        var read = RoundTrip(new Replay { version = "0.1.0", scene = 2, store = new Dictionary<string, int?>(), frames = frames });

        Assert.Equal(frames.Count, read.frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            var (want, got) = (frames[i], read.frames[i]);
            SameBits(want.deltaTime, got.deltaTime, $"frame {i}'s time step");
            SameBits(want.pointer.X, got.pointer.X, $"frame {i}'s pointer x");
            SameBits(want.pointer.Y, got.pointer.Y, $"frame {i}'s pointer y");
            Assert.Equal(want.held, got.held);
            Assert.Equal(want.keys, got.keys);
            Assert.Equal(want.focusLost, got.focusLost);
        }
    }

    public static TheoryData<int?, int, long, ulong, bool> Headers => new()
    {
        // seed, scene, draws, digest, closed
        { null, 0, 0, 0, false },
        { 0, 1, 1, 1, true },
        { -1, 57, 123456789012, 0x8000000000000001, false },
        { int.MinValue, 2, long.MaxValue, ulong.MaxValue, true },
        { int.MaxValue, int.MaxValue, 42, 0x00000000ffffffff, false },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_build_scene_seed_store_and_ending_come_back_as_recorded(int? seed, int scene, long draws, ulong digest, bool closed)
    {
        var store = new Dictionary<string, int?>
        {
            ["coins"] = 0, ["level"] = 12, ["levelFake"] = -3, ["12-unlocked:25"] = 1, ["never"] = null,
            ["low"] = int.MinValue, ["high"] = int.MaxValue, ["levelTryes7"] = null,
        };
        var replay = new Replay
        {
            version = "1.4.2+3f40a9f", build = "3f40a9f0c2", content = "a1b2c3d4e5f60718", scene = scene, seed = seed, store = store,
            frames = AwkwardFrames().Take(3).ToList(), marks = [new(0, 0, 0), new(2, draws, digest)], end = (draws, digest), closed = closed,
        };

        var read = RoundTrip(replay);

        Assert.Equal("1.4.2+3f40a9f", read.version);
        Assert.Equal(("3f40a9f0c2", "a1b2c3d4e5f60718"), (read.build, read.content));
        Assert.Equal(replay.marks, read.marks);
        Assert.Equal(scene, read.scene);
        Assert.Equal(seed, read.seed);
        Assert.Equal(store.OrderBy(p => p.Key, StringComparer.Ordinal), read.store.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal((draws, digest), read.end);
        Assert.Equal(closed, read.closed);
        // The store a playback starts on: what was there, and nothing of what was not.
        var starting = read.StartingStore();
        foreach (var (key, value) in store)
        {
            Assert.Equal(value != null, starting.HasKey(key));
            if (value is int v)
                Assert.Equal(v, starting.GetInt(key));
        }
    }

    [Fact]
    public void A_replay_without_a_seed_an_ending_or_a_stamp_reads_back_without_them()
    {
        var read = RoundTrip(new Replay { version = "0.1.0", scene = 3, store = new Dictionary<string, int?>(), frames = [] });
        Assert.Null(read.seed);
        Assert.Null(read.end);
        // A file from before builds were stamped reads as unstamped.
        Assert.Null(read.build);
        Assert.Null(read.content);
        Assert.Empty(read.marks);
        Assert.False(read.closed);
        Assert.Empty(read.frames);
    }

    /// <summary>What a play looks like frame by frame: the input each frame read, the pause as it left it, the bursts, and both clocks to the bit.</summary>
    private sealed record Trace(List<string> input, List<bool> paused, List<int> bursts, double boardTime, double interfaceTime, int frames, IReadOnlyDictionary<string, int> store, long draws, ulong digest);

    /// <summary>Runs <paramref name="frame"/> until it returns false, noting the input each frame read, its pause and the frames boxes burst in.</summary>
    private static Trace Watch(Engine e, MemoryPreferences store, Func<bool> frame)
    {
        var input = new List<string>();
        var paused = new List<bool>();
        var bursts = new List<int>();
        void Burst() => bursts.Add(e.InterfaceTime.frameCount);
        Box.BoxBurst += Burst;
        try
        {
            while (frame())
            {
                var i = e.Input;
                input.Add($"{string.Join(',', i.KeysDown())} {BitConverter.SingleToInt32Bits(i.pointerPosition.X):x8} {BitConverter.SingleToInt32Bits(i.pointerPosition.Y):x8} {i.pointerHeld} {i.focusLost}");
                paused.Add(e.Paused);
            }
        }
        finally
        {
            Box.BoxBurst -= Burst;
        }
        return new Trace(input, paused, bursts, e.Time.timeAsDouble, e.InterfaceTime.timeAsDouble, e.Time.frameCount, store.ToDictionary(), e.Random.drawCount, e.Random.drawDigest);
    }

    private static MemoryPreferences PlayerStore() => new(new Dictionary<string, int>
    {
        ["level"] = 10, ["levelFake"] = 10, ["coins"] = 75, ["optionSound"] = 1, ["optionVibration"] = 0,
        ["powerUpOneUnlocked"] = 1, ["powerUpTwoUnlocked"] = 1, ["powerUpThreeUnlocked"] = 1,
    });

    private static readonly float[] Steps = [1f / 60, 0.1f, 1f / 144, 1f / 30, 0.016666668f, 1f / 3];

    /// <summary>
    /// The bot plays level 10, which takes its draws from the replay's seed, at uneven frame times; the
    /// window loses the focus twice (the card opens and the board stands), Esc resumes each time, a key
    /// comes with a focus loss in one frame and two keys come together in another.
    /// </summary>
    private static (Replay replay, Trace trace) Record()
    {
        var store = PlayerStore();
        var (host, recorder) = HeadlessHost.Recording(GameScenes.Build(ContentDir), PlatformServices.ForTests(store), 10, seed: 11);
        var moves = new LevelBot().Play(host).GetEnumerator();
        int i = 0;
        var trace = Watch(host.engine, store, () =>
        {
            if (i == 900)
                return false;
            host.step = Steps[i / 7 % Steps.Length];
            if (i is 200 or 520)
                host.engine.Input.ReportFocusLost();
            if (i == 520)
                host.engine.Input.PressKey(Key.Tab);
            if (i is 260 or 600)
                host.engine.Input.PressKey(Key.Escape);
            if (i == 700)
            {
                host.engine.Input.PressKey(Key.Tab);
                host.engine.Input.PressKey(Key.C);
            }
            if (i > 60 && !host.engine.Paused)
                moves.MoveNext();
            host.Step();
            i++;
            return true;
        });
        moves.Dispose();
        return (recorder.Replay(), trace);
    }

    private static Trace PlayBack(Replay replay)
    {
        var (host, player) = HeadlessHost.Replaying(GameScenes.Build(ContentDir), replay);
        return Watch(host.engine, (MemoryPreferences)host.engine.Services!.Preferences, () =>
        {
            if (player.finished)
                return false;
            player.Step();
            return true;
        });
    }

    [Fact]
    public void A_play_with_focus_losses_at_uneven_frame_times_played_back_from_its_file_goes_the_same_way_frame_by_frame()
    {
        var (replay, recorded) = Record();
        // The play did what it is meant to check: the card opened twice and closed again, and the bot broke boxes.
        Assert.Equal(2, recorded.paused.Zip(recorded.paused.Skip(1)).Count(p => !p.First && p.Second));
        Assert.False(recorded.paused[^1]);
        Assert.Equal(2, replay.frames.Count(f => f.focusLost));
        Assert.True(recorded.bursts.Count > 10, $"only {recorded.bursts.Count} boxes burst");

        var played = PlayBack(RoundTrip(replay));

        Assert.Equal(recorded.input, played.input);
        Assert.Equal(recorded.paused, played.paused);
        Assert.Equal(recorded.bursts, played.bursts);
        Assert.Equal(recorded.frames, played.frames);
        Assert.True(BitConverter.DoubleToInt64Bits(recorded.boardTime) == BitConverter.DoubleToInt64Bits(played.boardTime),
            $"the board's clock ended at {recorded.boardTime:R} recorded, {played.boardTime:R} played back");
        Assert.True(BitConverter.DoubleToInt64Bits(recorded.interfaceTime) == BitConverter.DoubleToInt64Bits(played.interfaceTime),
            $"the interface clock ended at {recorded.interfaceTime:R} recorded, {played.interfaceTime:R} played back");
        Assert.Equal((recorded.draws, recorded.digest), (played.draws, played.digest));
        // Keys the play never touched stay behind in the player's store; every other one ends alike.
        var initial = PlayerStore().ToDictionary();
        var touched = recorded.store.Where(p => played.store.ContainsKey(p.Key) || !initial.TryGetValue(p.Key, out int v) || v != p.Value);
        Assert.Equal(touched.OrderBy(p => p.Key), played.store.OrderBy(p => p.Key));
    }

    [Fact]
    public void A_play_closed_during_a_win_s_celebration_pays_the_win_s_coins_again_when_played_back()
    {
        var data = LevelFile.Parse("goals: red 3\nrounds: 3\nrigged bombs: red\nboard:\n  r r r\n  b g y", "tiny.level", checkPlayable: false);
        SceneList Scenes() => new SceneList().Add("Boot", _ => { }).Add("Level 1", s => LevelScene.Build(s, data)).Add("Level 2", s => LevelScene.Build(s, data));
        var store = new MemoryPreferences(new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = 1, ["coins"] = 40, ["optionSound"] = 1 });
        var (host, recorder) = HeadlessHost.Recording(Scenes(), PlatformServices.ForTests(store), 1, seed: 5);
        using (var moves = new LevelBot().Play(host).GetEnumerator())
            host.RunUntil(() => GameManager.instance!.winBooked || !moves.MoveNext(), 60 * 30, "the win");
        Assert.True(GameManager.instance!.winBooked, "the bot did not win the tiny level");
        host.StepSeconds(0.3f);
        Assert.Equal(40, store.GetInt("coins"));
        host.engine.NotifyQuitting();
        int paid = store.GetInt("coins");
        Assert.InRange(paid - 40, PanelWin.REWARD_MIN, PanelWin.REWARD_MAX - 1);

        var (again, player) = HeadlessHost.Replaying(Scenes(), RoundTrip(recorder.Replay(closed: true)));
        player.PlayToEnd();

        Assert.Null(player.Mismatch());
        Assert.Equal(paid, again.engine.Services!.Preferences.GetInt("coins"));
        Assert.Equal(2, again.engine.Services.Preferences.GetInt("level"));
    }
}
