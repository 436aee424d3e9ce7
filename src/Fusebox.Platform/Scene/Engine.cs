using System.Numerics;

namespace Fusebox.Platform;

/// <summary>
/// The scene engine: one world of objects, two clocks, one loop. The board's clock (<see cref="Time"/>)
/// stops while the game is <see cref="Paused"/>; the interface clock (<see cref="InterfaceTime"/>) always
/// runs. An object is on the interface clock when it or an ancestor sets
/// <see cref="GameObject.interfaceClock"/>; everything else is on the board's. Each <see cref="Frame"/> runs, in order:
/// <list type="number">
/// <item>the scene load the last frame ended with: the old scene goes, the new one is built and wakes;</item>
/// <item>the clocks move on by the frame's time (the board's only when the game was not paused as the frame began);</item>
/// <item><c>Start</c> of every component that woke since the last frame;</item>
/// <item>input: keys, then pointer down / drag / up delivered to what was pressed;</item>
/// <item><c>Update</c> of every active component, in the order they were made;</item>
/// <item>timed routines whose wait is over (never the frame they yielded in, so a 0 s wait lasts one frame);</item>
/// <item>tweens and delayed calls;</item>
/// <item>removal of the objects destroyed this frame, and of those whose removal delay ran out;</item>
/// <item>a scene load asked for since the last frame ended is taken on: the input held so far is dropped, and
/// the load itself is step 1 of the next frame.</item>
/// </list>
/// While the board's clock stands, steps 3 to 7 leave out whatever is on it: a board component neither
/// starts nor updates, a board routine, tween or delayed call keeps its remaining time, and a board
/// object keeps a press it held until the board runs again; new presses reach only the interface clock's objects.
/// Removals with a delay count on their object's clock too. The host draws after the frame.
/// <para>
/// A scene is built as the frame after the one that asked for it begins, not as that frame ends, so the host
/// never draws a scene whose components have not started (a card its <c>Start</c> hides is never seen) and
/// the frame that asked is shown as it ended. Nothing of the play runs between a frame's end and the next
/// frame's beginning, so this draws the same numbers at the same game times as a load at the end of the
/// frame; what the host reports between the two frames reaches the new scene.
/// </para>
/// </summary>
public sealed partial class Engine
{
    private readonly List<GameObject> roots = new();
    private readonly List<Component> updatables = new();
    private List<Component> startQueue = new();
    private List<Component> startingNow = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<(GameObject obj, GameTime clock, double at)> delayedDestroys = new();
    private readonly Dictionary<Type, IRegistry> registries = new();
    private readonly List<IRegistry> registryList = new();
    private static readonly Dictionary<Type, bool> updateOverridden = new();
    private GameObject? pressedTarget;
    /// <summary>A board object whose press ended while the board stood; it gets its release once the board runs.</summary>
    private GameObject? releaseWaiting;
    private readonly List<IPointerHandler> handlerScratch = new();
    private bool anyDestroyed;
    private bool building;
    /// <summary>The scene the last frame ended on a load of: it is built as the next frame begins.</summary>
    private int? loadNext;
    private readonly List<Component> wakeScratch = new();

    /// <summary>The board's clock: game time, for everything not on the interface clock. It stops while <see cref="Paused"/>.</summary>
    public GameTime Time { get; } = new();

    /// <summary>The interface clock: always runs, for the objects under a <see cref="GameObject.interfaceClock"/> root.</summary>
    public GameTime InterfaceTime { get; } = new();

    /// <summary>Stops the board's clock from the next frame on, until cleared. A scene load clears it.</summary>
    public bool Paused { get; set; }

    /// <summary>Whether the board's clock runs in the current frame (the pause as it stood when the frame began).</summary>
    public bool BoardRunning { get; private set; } = true;

    /// <summary>What the game asks of its host (closing the window).</summary>
    public Application Application { get; } = new();
    public GameRandom Random { get; } = new();
    public TweenEngine Tweens { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();

    /// <summary>Takes each frame's time step and input as the frame read them, while a play is recorded.</summary>
    internal ReplayRecorder? recorder;
    /// <summary>Checks each frame against its recording at the same point of the frame, while a replay plays.</summary>
    internal ReplayPlayer? player;
    public AudioMixer Audio { get; } = new();
    public Screen Screen { get; } = new();
    public SceneManager Scenes { get; }

    /// <summary>The platform services (store, analytics, review, bridges) the host gives the game; they outlive scenes.</summary>
    public Ports.PlatformServices? Services { get; set; }

    /// <summary>
    /// The host's developer switch (`--dev`). Developer aids stay in the scenes as authored, so a seeded
    /// play draws the same numbers either way; only their keys and buttons look at this.
    /// </summary>
    public bool DeveloperTools { get; set; }

    /// <summary>
    /// The share of every particle effect's particles that are shown (0 to 1): the player's reduce-motion
    /// setting thins the bursts. Effects are drawn by the host from their settings alone, so this is
    /// cosmetic and draws nothing from <see cref="Random"/>.
    /// </summary>
    public float ParticleShare
    {
        get => particleShare;
        set => particleShare = Math.Clamp(value, 0f, 1f);
    }
    private float particleShare = 1f;

    /// <summary>
    /// Raised once by the host when the game is about to close (close button, Ctrl+Q, a stop signal),
    /// before the store is closed: the last chance to book what the player has earned.
    /// </summary>
    public GameEvent Quitting { get; } = new();

    private bool quitRaised;

    /// <summary>Tells the running scene the game is closing; later calls do nothing.</summary>
    public void NotifyQuitting()
    {
        if (quitRaised || IsRetired)
            return;
        quitRaised = true;
        Quitting.Raise();
    }

    // The game keeps one world per process, and its controllers' static `instance` fields rely on it:
    // a controller counts as present while it is alive. So making a new engine retires the previous
    // one, and every object of the old world stops counting as alive (a test's new host does not find
    // the last test's controllers still registered).
    private static readonly object currentGate = new();
    private static Engine? current;

    /// <summary>True once a newer engine was made: this one's objects no longer count as alive and it runs no more frames.</summary>
    public bool IsRetired { get; private set; }

    public Engine(SceneList scenes)
    {
        lock (currentGate)
        {
            try
            {
                current?.Retire();
            }
            finally
            {
                current = this;
            }
        }
        Tweens = new TweenEngine(this);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(scenes);
        Track<BoxCollider>();
        Track<Camera>();
        Track<MeshRenderer>();
        Track<LineRenderer>();
        Track<ParticleEffect>();
        Track<UiCanvas>();
        Track<AudioChannel>();
    }

    /// <summary>
    /// Ends this world as a scene unload would: every object's removal hooks run, so whatever they
    /// subscribed to (a static event too) lets them go, and a simulator playing world after world in
    /// one process keeps none of the finished ones. Then it counts as retired.
    /// </summary>
    private void Retire()
    {
        try
        {
            UnloadEverything();
        }
        finally
        {
            IsRetired = true;
        }
    }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>The first live camera tagged "MainCamera", else the first live camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            // Indexed loops over the registries: a foreach through IReadOnlyList boxes its enumerator.
            var cams = Registry<Camera>();
            Camera? any = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (!c.IsAlive)
                    continue;
                if (c.gameObject.tag == "MainCamera")
                    return c;
                any ??= c;
            }
            return any;
        }
    }

    // ---- registries the host and physics read ----

    private interface IRegistry
    {
        void TryAdd(Component c);
        void Compact();
        void Clear();
    }

    private sealed class TypedRegistry<T> : IRegistry where T : Component
    {
        public readonly List<T> items = new();
        public void TryAdd(Component c)
        {
            if (c is T t)
                items.Add(t);
        }
        public void Compact() => items.RemoveAll(static c => !c.IsAlive);
        public void Clear() => items.Clear();
    }

    private void Track<T>() where T : Component
    {
        var r = new TypedRegistry<T>();
        registries[typeof(T)] = r;
        registryList.Add(r);
    }

    /// <summary>Every live component of a tracked kind (colliders, cameras, renderers, effects, canvases, channels), in the order made.</summary>
    public IReadOnlyList<T> Registry<T>() where T : Component =>
        registries.TryGetValue(typeof(T), out var r)
            ? ((TypedRegistry<T>)r).items
            : throw new ArgumentException($"{typeof(T).Name} is not a kind the engine keeps a list of");

    // ---- the loop ----

    /// <summary>Loads the first scene at once, before any frame.</summary>
    public void Start(int sceneIndex = 0)
    {
        Scenes.LoadScene(sceneIndex);
        TakeOnLoad();
        LoadNextScene();
    }

    public void Frame(float deltaTime)
    {
        if (IsRetired)
            throw new InvalidOperationException("this engine was replaced by a newer one; its world no longer runs");
        LoadNextScene();
        AdvanceClocks(deltaTime);
        RunStarts();
        Input.BeginFrame();
        recorder?.Record(deltaTime, Input);
        player?.Check();
        RunFrameBody();
        if (runAhead is { } ahead)
        {
            runAhead = null;
            RunAheadFrames(ahead.done, ahead.maxFrames);
        }
    }

    private void RunFrameBody()
    {
        DispatchPointer();
        RunUpdates();
        Routines.Tick();
        Tweens.Tick();
        RunDestroys();
        TakeOnLoad();
    }

    private (Func<bool> done, int maxFrames)? runAhead;

    /// <summary>
    /// Asks for the play to run ahead at the end of this frame: more frames of the frame rate's own
    /// step, with no new input, until <paramref name="done"/> holds, the board's clock stands or
    /// <paramref name="maxFrames"/> have run. The host draws nothing in between and only the last
    /// frame's sounds are heard. Skipping a cut scene this way plays exactly what waiting it out would,
    /// unseen. The frames follow from the play alone, so a recording keeps none of them and a playback
    /// runs them again by itself.
    /// </summary>
    public void RunAhead(Func<bool> done, int maxFrames) => runAhead = (done, maxFrames);

    /// <summary>Runs ahead as <see cref="RunAhead"/> does, at once: for the game closing, when no frame is left to end.</summary>
    public void RunAheadNow(Func<bool> done, int maxFrames) => RunAheadFrames(done, maxFrames);

    private void RunAheadFrames(Func<bool> done, int maxFrames)
    {
        float step = 1f / Math.Max(1, Time.targetFrameRate);
        int heard = Audio.Pending.Count;
        for (int i = 0; i < maxFrames && !Paused && !done(); i++)
        {
            Audio.Pending.RemoveRange(heard, Audio.Pending.Count - heard);
            LoadNextScene();
            AdvanceClocks(step);
            RunStarts();
            Input.BeginQuietFrame();
            RunFrameBody();
        }
    }

    private void AdvanceClocks(float deltaTime)
    {
        BoardRunning = !Paused;
        if (BoardRunning)
            Time.Advance(deltaTime);
        else
            Time.Hold();
        InterfaceTime.Advance(deltaTime);
    }

    /// <summary>The clock an object's components, routines, tweens and delayed calls run on; no owner is the board's.</summary>
    internal GameTime ClockOf(GameObject? owner) => owner != null && owner.OnInterfaceClock ? InterfaceTime : Time;

    /// <summary>Whether something of <paramref name="owner"/> runs this frame: always, unless the board's clock stands and it is on that clock.</summary>
    internal bool RunsNow(GameObject? owner) => BoardRunning || (owner != null && owner.OnInterfaceClock);

    private void RunStarts()
    {
        (startingNow, startQueue) = (startQueue, startingNow);
        foreach (var c in startingNow)
        {
            c.startQueued = false;
            if (!c.started && c.isActiveAndEnabled && !RunsNow(c.gameObject))
            {
                // Starts once the board runs again.
                QueueStart(c);
                continue;
            }
            if (!c.started && c.isActiveAndEnabled)
            {
                c.started = true;
                c.RunStart();
            }
        }
        startingNow.Clear();
    }

    private void RunUpdates()
    {
        int count = updatables.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updatables[i];
            if (c.started && c.isActiveAndEnabled && RunsNow(c.gameObject))
                c.RunUpdate();
        }
    }

    // ---- objects ----

    /// <summary>Clones a template at a world position and rotation, optionally under a parent.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, GameObject? parent = null)
    {
        var clone = Cloning.Clone(template);
        if (parent != null)
            clone.AttachDetached(parent);
        clone.Position = position;
        clone.Rotation = rotation;
        Adopt(clone, parent == null);
        return clone;
    }

    /// <summary>Clones a template keeping its local placement, under <paramref name="parent"/> or at the root.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        var clone = Cloning.Clone(template);
        if (parent != null)
            clone.AttachDetached(parent);
        Adopt(clone, parent == null);
        return clone;
    }

    /// <summary>Creates an empty object in the running scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(name);
        if (parent != null)
            obj.AttachDetached(parent);
        Adopt(obj, parent == null);
        return obj;
    }

    /// <summary>Removes the object and its children at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(GameObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed || obj.engine != this)
            return;
        if (delay > 0f)
        {
            var clock = ClockOf(obj);
            delayedDestroys.Add((obj, clock, clock.timeAsDouble + delay));
            return;
        }
        if (obj.destroyQueued)
            return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Removes the object and its children now.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed || obj.engine != this)
            return;
        Remove(obj);
        obj.Parent?.RemoveChildInternal(obj);
        roots.Remove(obj);
        // The update list is left to the end of the frame: this may run from inside an Update, and
        // shrinking the list under the loop would skip or overrun the components after it.
        CompactRegistries(updatesToo: false);
    }

    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.name == name)
                return r;
            var found = r.FindChild(name);
            if (found != null)
                return found;
        }
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (var r in roots)
            r.GetComponentsInChildren(results);
    }

    private void RunDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var (obj, clock, at) = delayedDestroys[i];
                if (clock.timeAsDouble + 1e-9 < at)
                    continue;
                delayedDestroys.RemoveAt(i--);
                Destroy(obj);
            }
        }
        if (destroyQueue.Count == 0 && !anyDestroyed)
            return;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (obj.IsDestroyed)
                continue;
            Remove(obj);
            obj.Parent?.RemoveChildInternal(obj);
            roots.Remove(obj);
        }
        destroyQueue.Clear();
        CompactRegistries();
    }

    private void CompactRegistries(bool updatesToo = true)
    {
        if (updatesToo)
        {
            anyDestroyed = false;
            updatables.RemoveAll(static c => !c.IsAlive);
        }
        foreach (var r in registryList)
            r.Compact();
        delayedDestroys.RemoveAll(static d => d.obj.IsDestroyed);
    }

    /// <summary>Runs the removal hooks of a subtree and marks it removed; the caller unlinks it.</summary>
    private void Remove(GameObject obj)
    {
        for (int i = obj.ChildCount - 1; i >= 0; i--)
            Remove(obj.GetChild(i));
        if (obj.IsDestroyed)
            return;
        foreach (var c in obj.components)
        {
            if (c.awoken && c.enabled && obj.ActiveInHierarchy)
                c.RunOnDisable();
            if (c.awoken)
                c.RunOnDestroy();
        }
        Routines.StopAllOf(obj);
        obj.IsDestroyed = true;
        anyDestroyed = true;
        if (pressedTarget == obj)
            pressedTarget = null;
        if (releaseWaiting == obj)
            releaseWaiting = null;
    }

    // ---- scenes ----

    /// <summary>
    /// The end of a frame that asked for a load (or the start of a run): the load becomes the next frame's,
    /// and the input the old scene held (a finger down, keys) is dropped now, so the new scene gets only what
    /// the host reports from here on.
    /// </summary>
    private void TakeOnLoad()
    {
        if (Scenes.pendingLoad is not int index)
            return;
        Scenes.pendingLoad = null;
        loadNext = index;
        Input.Reset();
    }

    /// <summary>Builds the scene the last frame ended on a load of; a load asked for meanwhile waits for this frame's end.</summary>
    private void LoadNextScene()
    {
        if (loadNext is not int index)
            return;
        loadNext = null;
        UnloadEverything();
        var def = Scenes.List[index];
        Scenes.activeSceneIndex = index;
        var builder = new SceneBuilder(this, index, def.name);
        def.build(builder);
        Adopt(builder.roots);
    }

    private void UnloadEverything()
    {
        // Removal hooks run first and may still ask for tweens, delayed calls, routines or clones;
        // everything is stopped after them, so nothing of the old scene lives on into the new one.
        while (roots.Count > 0)
        {
            var old = roots.ToArray();
            roots.Clear();
            foreach (var r in old)
                Remove(r);
        }
        Tweens.CancelAll();
        Routines.StopEverything();
        destroyQueue.Clear();
        delayedDestroys.Clear();
        startQueue.Clear();
        updatables.Clear();
        foreach (var r in registryList)
            r.Clear();
        pressedTarget = null;
        releaseWaiting = null;
        anyDestroyed = false;
        // A new scene starts running, whatever paused the old one.
        Paused = false;
    }

}
