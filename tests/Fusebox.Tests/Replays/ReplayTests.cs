using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Fusebox.Play;
using Xunit.Abstractions;

namespace Fusebox.Tests.Replays;

/// <summary>A recorded play, written to its text file and read back, plays the same again headless.</summary>
public class ReplayTests(ITestOutputHelper output)
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>What a play left behind: each break with its frame, the store, the draws.</summary>
    private sealed record Ending(List<string> breaks, IReadOnlyDictionary<string, int> store, long draws, ulong digest, int scene);

    private sealed class BreakLog : IDisposable
    {
        private readonly Engine engine;
        public readonly List<string> breaks = new();

        public BreakLog(Engine engine)
        {
            this.engine = engine;
            Box.BoxBurst += Noted;
        }

        private void Noted() => breaks.Add($"{engine.Time.frameCount} {engine.Scenes.activeSceneName}");

        public void Dispose() => Box.BoxBurst -= Noted;
    }

    private static MemoryPreferences PlayerStore() => new(new Dictionary<string, int>
    {
        ["level"] = 2, ["levelFake"] = 2, ["coins"] = 75, ["optionSound"] = 1, ["optionVibration"] = 0, ["unread"] = 5,
    });

    /// <summary>
    /// The bot plays level 2 through to its panel and on into the next attempt or level, with a click
    /// quicker than a frame and a few keys between its moves, on a store that already holds progress.
    /// </summary>
    private static (Replay replay, Ending ending) RecordPlay(int seed)
    {
        var store = PlayerStore();
        var (host, recorder) = HeadlessHost.Recording(GameScenes.Build(ContentDir), PlatformServices.ForTests(store), 2, seed);
        using var log = new BreakLog(host.engine);
        var bot = new LevelBot();
        var frames = bot.Play(host).GetEnumerator();
        for (int i = 0; i < 60 * 120; i++)
        {
            if (i == 30)
            {
                // Down and up between two frames: the engine plays it over two.
                host.engine.Input.SetPointer(new Vector2(200, 300), true);
                host.engine.Input.SetPointer(new Vector2(205, 300), false);
            }
            if (i == 45)
                host.engine.Input.PressKey(Key.Escape);
            if (i == 50)
                host.engine.Input.PressKey(Key.Escape);
            if (i > 60)
                frames.MoveNext();
            host.Step();
        }
        frames.Dispose();
        return (recorder.Replay(), new Ending(log.breaks.ToList(), store.ToDictionary(), host.engine.Random.drawCount, host.engine.Random.drawDigest, host.engine.Scenes.activeSceneIndex));
    }

    private static Ending PlayBack(Replay replay)
    {
        var (host, player) = HeadlessHost.Replaying(GameScenes.Build(ContentDir), replay);
        var store = (MemoryPreferences)host.engine.Services!.Preferences;
        using var log = new BreakLog(host.engine);
        player.PlayToEnd();
        Assert.Null(player.Mismatch());
        return new Ending(log.breaks.ToList(), store.ToDictionary(), host.engine.Random.drawCount, host.engine.Random.drawDigest, host.engine.Scenes.activeSceneIndex);
    }

    [Fact]
    public void A_recorded_play_saved_and_read_back_ends_in_the_same_state_headless()
    {
        var (replay, recorded) = RecordPlay(seed: 4);
        string path = Path.Combine(Path.GetTempPath(), $"fusebox-{Environment.ProcessId}-{Guid.NewGuid():N}{Replay.Extension}");
        replay.Save(path);
        var read = Replay.Load(path);
        File.Delete(path);
        output.WriteLine($"{read.frames.Count} frames, {recorded.breaks.Count} breaks, {new FileInfo(path).Name}: {replay.ToText().Length} characters");

        Assert.Equal(replay.ToText(), read.ToText());
        // The play did something worth checking: it broke boxes, paid coins and moved on past level 2's panel.
        Assert.True(recorded.breaks.Count > 20, $"only {recorded.breaks.Count} breaks");
        Assert.NotEqual(75, recorded.store["coins"]);
        Assert.Contains(read.frames, f => f.keys.Contains(Key.Escape));
        var played = PlayBack(read);
        Assert.Equal(recorded.breaks, played.breaks);
        // Keys the play never touched stay behind in the player's store; every other one ends alike.
        var initial = PlayerStore().ToDictionary();
        var touched = recorded.store.Where(p => read.store.ContainsKey(p.Key) || !initial.TryGetValue(p.Key, out int v) || v != p.Value);
        Assert.Equal(touched.OrderBy(p => p.Key), played.store.OrderBy(p => p.Key));
        Assert.Equal((recorded.draws, recorded.digest, recorded.scene), (played.draws, played.digest, played.scene));
    }

    [Fact]
    public void The_replay_keeps_only_what_the_play_found_in_the_store_before_writing_it()
    {
        var (replay, _) = RecordPlay(seed: 4);

        var initial = PlayerStore();
        Assert.Equal(75, replay.store["coins"]);
        Assert.Equal(2, replay.store["level"]);
        // Each as it stood before the play: a value the play wrote first is not taken for the player's.
        foreach (var (key, value) in replay.store)
            Assert.Equal(initial.HasKey(key) ? initial.GetInt(key) : null, value);
        Assert.DoesNotContain("unread", replay.store.Keys);
    }

    [Fact]
    public void A_quick_click_is_recorded_as_the_two_frames_the_engine_played_it_over()
    {
        var (replay, _) = RecordPlay(seed: 4);

        var click = replay.frames.Skip(29).Take(3).ToList();
        Assert.Equal([false, true, false], click.Select(f => f.held));
        // The press frame sits where the press was, the release frame where the release was.
        Assert.Equal([new Vector2(200, 300), new Vector2(205, 300)], click.Skip(1).Select(f => f.pointer));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_lose_panel_offers_a_replay_of_the_play_only_with_the_developer_tools(bool dev)
    {
        var host = LevelTrial.OpenLevel(GameScenes.Build(ContentDir), 1, 3, StorePreset.Reached);
        host.engine.DeveloperTools = dev;
        var lost = new LevelBot { worstBox = true }.PlayUntilEnd(host, 300f);
        Assert.Equal(LevelEnd.Lost, lost.end);
        var button = CanvasController.instance!.panelLose!.buttonReplay!;

        Assert.Equal(dev, button.ActiveInHierarchy);
        host.Tap(button.GetComponent<UiElement>()!.CanvasCenter);
        host.StepSeconds(0.3f);
        // Pressed where it would be, a hidden button asks for nothing.
        Assert.Equal(dev, host.engine.Application.TakeReplayRequest());
        Assert.False(host.engine.Application.ReplayRequested);
    }

    [Fact]
    public void A_failing_check_keeps_the_play_as_a_replay_file_named_in_the_failure()
    {
        var (host, recorder) = HeadlessHost.Recording(GameScenes.Build(ContentDir), PlatformServices.ForTests(PlayerStore()), 2, 4);
        host.Tap(new Vector2(540, 900));
        host.Step(30);

        var kept = Assert.Throws<ReplayKeptException>(() => KeptReplay.Check(recorder, () => Assert.Fail("a check that fails")));
        Assert.Contains("a check that fails", kept.Message);
        Assert.Contains(kept.path, kept.Message);
        var replay = Replay.Load(kept.path);
        File.Delete(kept.path);
        Assert.Equal(recorder.frameCount, replay.frames.Count);
        Assert.Equal(2, replay.scene);
        // A check that passes saves nothing.
        KeptReplay.Check(recorder, () => { });
        Assert.False(File.Exists(kept.path));
    }

    public static TheoryData<string, string> BadFiles() => new()
    {
        { "fusebox replay 2\n", ":1: expected \"fusebox replay 1\"" },
        { "fusebox replay 1\nversion 0.1.0\nframes 0\n", ":3: expected the version and the scene" },
        { "fusebox replay 1\nversion 0.1.0\nscene -1\n", ":3: expected version, scene" },
        { "fusebox replay 1\nversion 0.1.0\nscene 2\nframes 2\n0.0166 10 20 down -\n", ": ends early, after line 5" },
        { "fusebox replay 1\nversion 0.1.0\nscene 2\nframes 1\n0.0166 10 20 sideways -\n", ":5: expected a frame" },
        { "fusebox replay 1\nversion 0.1.0\nscene 2\nframes 1\nNaN 10 20 up -\n", ":5: expected a frame" },
        { "fusebox replay 1\nversion 0.1.0\nscene 2\nframes 1\n0.0166 10 20 up Escape,Jump\n", ":5: expected key names such as Escape or C (got \"Jump\")" },
        { "fusebox replay 1\nversion 0.1.0\nscene 2\nframes 1\n0.0166 10 20 up - focus-lost\nend draws 3 digest zz\n", ":6: expected end draws COUNT digest HEX" },
        { "fusebox replay 1\nversion 0.1.0\nscene 2\nframes 0\nextra\n", ":5: expected the end of the file after 0 frames" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_is_refused_with_its_line_and_what_was_expected(string text, string message)
    {
        var bad = Assert.Throws<InvalidDataException>(() => Replay.Parse(text, "play.replay"));
        Assert.StartsWith("play.replay", bad.Message);
        Assert.Contains(message, bad.Message);
    }
}
