using System.Collections;
using Fusebox.Platform;

namespace Fusebox.Tests.Platform;

/// <summary>A card built showing that its scene hides as it starts, as the game's hidden screens did; it notes when each hook ran.</summary>
internal sealed class HiddenOnStart : Component
{
    public GameObject card = null!;
    public LogBook? book;
    public bool keySeen, pointerHeldSeen;
    private bool updated;

    protected override void Awake() => book?.Add($"Awake@{engine.Time.frameCount}");

    protected override void Start()
    {
        book?.Add($"Start@{engine.Time.frameCount} t={engine.Time.time * 60:0}");
        card.SetActive(false);
    }

    protected override void Update()
    {
        if (!updated)
            book?.Add($"Update@{engine.Time.frameCount}");
        updated = true;
        keySeen |= engine.Input.GetKeyDown(Key.Space);
        pointerHeldSeen |= engine.Input.pointerHeld;
    }
}

/// <summary>Asks for the next scene in one of the ways the game does, on its frame <see cref="onFrame"/>.</summary>
internal sealed class AsksForScene : Component
{
    public string how = "";
    public int onFrame;
    public string scene = "";

    protected override void Start()
    {
        switch (how)
        {
            case "start":
                engine.Scenes.LoadScene(scene);
                break;
            case "routine":
                StartRoutine(After());
                break;
            case "delayed call":
                engine.Tweens.DelayedCall((onFrame - engine.Time.frameCount) / 60f, () => engine.Scenes.LoadScene(scene), gameObject);
                break;
        }
    }

    private IEnumerator After()
    {
        while (engine.Time.frameCount < onFrame)
            yield return null;
        engine.Scenes.LoadScene(scene);
    }

    protected override void Update()
    {
        if (engine.Time.frameCount != onFrame)
            return;
        if (how == "update")
            engine.Scenes.LoadScene(scene);
        else if (how == "run ahead")
            engine.RunAhead(() => engine.Scenes.activeSceneName == scene && engine.Time.frameCount > onFrame + 3, 10);
        if (how == "run ahead")
            engine.Scenes.LoadScene(scene);
    }
}

/// <summary>
/// The host draws after every frame, so whatever a frame leaves is what the player sees. A scene loaded in
/// the middle of a run must be seen only once its components have started: a card its Start hides is never
/// drawn, whichever way the load was asked for. And the play must not notice when the load happens: the new
/// scene wakes, starts and first updates on the frames it did when it was built as the asking frame ended.
/// </summary>
public class FirstDrawTests
{
    private static (HeadlessHost host, LogBook book, List<string> seen) Game(string how, int onFrame = 3)
    {
        var book = new LogBook();
        var scenes = new SceneList()
            .Add("first", b =>
            {
                var asks = b.Create("asks").AddComponent<AsksForScene>();
                (asks.how, asks.onFrame, asks.scene) = (how, onFrame, how == "start" ? "chained" : "second");
            })
            .Add("second", b => Hidden(b, book))
            .Add("chained", b =>
            {
                // A scene that asks for another as it starts: neither is drawn before it started.
                Hidden(b, null);
                var asks = b.Create("asks").AddComponent<AsksForScene>();
                (asks.how, asks.scene) = ("start", "second");
            });
        var host = new HeadlessHost(scenes).Load(0);
        var seen = new List<string>();
        host.afterFrame = () => seen.Add(Drawn(host.engine));
        return (host, book, seen);
    }

    private static void Hidden(SceneBuilder b, LogBook? book)
    {
        var screen = b.Create("screen");
        var card = screen.AddChild(new GameObject("card"));
        var hidden = screen.AddComponent<HiddenOnStart>();
        (hidden.card, hidden.book) = (card, book);
    }

    /// <summary>What a draw after this frame shows: the scene, and any card up or component not started yet.</summary>
    private static string Drawn(Engine engine)
    {
        var problems = new List<string>();
        foreach (var root in engine.Roots)
            Walk(root, problems);
        return $"{engine.Scenes.activeSceneName}{(problems.Count == 0 ? "" : " " + string.Join(",", problems))}";
    }

    private static void Walk(GameObject obj, List<string> problems)
    {
        if (!obj.ActiveInHierarchy)
            return;
        if (obj.name == "card")
            problems.Add("card shown");
        foreach (var c in obj.components)
            if (c.isActiveAndEnabled && !c.started)
                problems.Add($"{c.GetType().Name} not started");
        for (int i = 0; i < obj.ChildCount; i++)
            Walk(obj.GetChild(i), problems);
    }

    [Theory]
    // Asked for in frame 3: frame 3 is drawn as the first scene left it, frame 4 shows the new one.
    [InlineData("update", 4)]
    [InlineData("routine", 4)]
    [InlineData("delayed call", 4)]
    // Frame 3 runs ahead, unseen, into the new scene: what it shows is the new scene started.
    [InlineData("run ahead", 3)]
    // The first scene asks as it starts (frame 1), the next as it starts (frame 2): frame 3 shows the last.
    [InlineData("start", 3)]
    public void A_scene_loaded_mid_run_is_first_drawn_once_it_has_started(string how, int firstShown)
    {
        var (host, _, seen) = Game(how);
        host.Step(8);
        Assert.Equal(firstShown, seen.IndexOf("second") + 1);
        Assert.All(seen, s => Assert.DoesNotContain(" ", s));
    }

    [Fact]
    public void A_load_asked_for_between_frames_is_drawn_started_too()
    {
        var (host, _, seen) = Game("never");
        host.Step(2);
        host.engine.Scenes.LoadScene("second");
        host.Step(3);
        // The frame after the ask is still the first scene's, as it ended; the next shows the new scene started.
        Assert.Equal(new[] { "first", "first", "first", "second", "second" }, seen);
    }

    [Fact]
    public void The_new_scene_wakes_starts_and_updates_on_the_frames_a_load_at_the_frame_end_gave()
    {
        var (host, book, _) = Game("update", onFrame: 3);
        host.Step(6);
        // Asked for in frame 3: woken on frame 3's clock, started and first updated in frame 4, one frame's time on.
        Assert.Equal("Awake@3 | Start@4 t=4 | Update@4", book.Text);
    }

    [Fact]
    public void A_key_pressed_after_the_asking_frame_reaches_the_new_scene_and_a_finger_held_in_the_old_one_does_not()
    {
        var (host, _, _) = Game("update", onFrame: 3);
        host.Step(1);
        host.PointerDown(new System.Numerics.Vector2(100, 100));
        host.Step(2);
        Assert.Equal("first", host.engine.Scenes.activeSceneName);
        // Between the asking frame and the next: the key goes to the scene now being built.
        host.engine.Input.PressKey(Key.Space);
        host.Step(1);
        var screen = host.engine.FindObjectOfType<HiddenOnStart>()!;
        Assert.True(screen.keySeen);
        Assert.False(screen.pointerHeldSeen);
    }
}
