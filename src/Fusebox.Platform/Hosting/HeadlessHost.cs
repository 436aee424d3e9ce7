using System.Numerics;

namespace Fusebox.Platform;

/// <summary>
/// Runs scenes without a window on a fixed step, and plays the pointer like a finger: the way tests,
/// the level bot and replays drive the game.
/// </summary>
public sealed class HeadlessHost : IFinger
{
    public Engine engine { get; }
    public float step { get; set; }

    public HeadlessHost(SceneList scenes, Ports.PlatformServices? services = null, float step = 1f / 60f)
    {
        engine = new Engine(scenes) { Services = services };
        this.step = step;
    }

    /// <summary>Loads a scene at once (the first scene of a run, or a jump in a test).</summary>
    public HeadlessHost Load(int sceneIndex)
    {
        engine.Start(sceneIndex);
        return this;
    }

    public float Time => engine.Time.time;

    /// <summary>
    /// A host whose play is recorded from its first scene on: the recorder notes what the play reads of
    /// <paramref name="services"/>' store, then the scene starts with the generator seeded.
    /// </summary>
    public static (HeadlessHost host, ReplayRecorder recorder) Recording(SceneList scenes, Ports.PlatformServices services, int sceneIndex, int? seed, float step = 1f / 60f)
    {
        var recorder = new ReplayRecorder(services.AppInfo.Version);
        var host = new HeadlessHost(scenes, services.WithPreferences(recorder.Store(services.Preferences)), step);
        recorder.Start(host.engine, sceneIndex, seed);
        return (host, recorder);
    }

    /// <summary>A host that plays <paramref name="replay"/> back on a store as the play found it; <see cref="ReplayPlayer.Step"/> runs its frames.</summary>
    /// <param name="evenIfStale">Play a replay of another build or other level files all the same (to see where it departs).</param>
    /// <exception cref="InvalidDataException">The replay was recorded by another build or on other level files.</exception>
    public static (HeadlessHost host, ReplayPlayer player) Replaying(SceneList scenes, Replay replay, Ports.PlatformServices? services = null, bool evenIfStale = false)
    {
        // Asked before any world is made: a stale replay would only play some other game.
        if (!evenIfStale && ReplayPlayer.StaleFor(replay, BuildStamp.Commit, scenes.contentDigest) is string why)
            throw new InvalidDataException($"the replay cannot be played back here: {why}");
        services = (services ?? Ports.PlatformServices.ForTests()).WithPreferences(replay.StartingStore());
        var host = new HeadlessHost(scenes, services);
        return (host, new ReplayPlayer(host.engine, replay));
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Frame();
    }

    /// <summary>Called after every frame this host runs, with that frame's sounds still in <see cref="AudioMixer.Pending"/>.</summary>
    public Action? afterFrame;

    // No speaker here: the last frame's sounds are dropped before the next frame, so a long run never
    // piles them up, and an observer sees exactly one frame's worth.
    private void Frame()
    {
        engine.Audio.Pending.Clear();
        engine.Frame(step);
        afterFrame?.Invoke();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> have passed on the interface clock
    /// (the board's too, unless the game is paused meanwhile).</summary>
    public void StepSeconds(float seconds)
    {
        double until = engine.InterfaceTime.timeAsDouble + seconds - 1e-9;
        while (engine.InterfaceTime.timeAsDouble < until)
            Frame();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails with <paramref name="what"/> after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 60 * 60, string what = "the condition")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            Frame();
        }
        if (condition())
            return maxFrames;
        throw new TimeoutException($"{what} did not happen within {maxFrames} frames ({maxFrames * step:0.##} s of game time)");
    }

    // ---- the finger ----

    public Vector2 WorldToScreen(Vector3 world) => Projection.WorldToScreen(engine, world);

    /// <summary>Puts the finger down at a canvas point; it takes effect on the next frame.</summary>
    public void PointerDown(Vector2 screen) => engine.Input.SetPointer(screen, true);

    public void PointerMove(Vector2 screen) => engine.Input.MovePointer(screen);

    public void PointerUp() => engine.Input.SetPointer(engine.Input.pointerPosition, false);

    public void PointerUp(Vector2 screen) => engine.Input.SetPointer(screen, false);

    /// <summary>Presses, runs one frame, moves in a straight line over <paramref name="frames"/> frames, releases and runs one frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 12)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        PointerUp(to);
        Step();
    }

    public void DragWorld(Vector3 from, Vector3 to, int frames = 12) => Drag(WorldToScreen(from), WorldToScreen(to), frames);

    /// <summary>Presses and releases at one point.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    public void PressKey(Key key)
    {
        engine.Input.PressKey(key);
        Step();
    }
}
