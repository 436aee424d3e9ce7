/*
 * Checks on a headless host that a scene load swaps one world for the next: the old objects and
 * their pending work go, the services stay. The small components act as probes: some register
 * themselves or count starts, others log to a shared book or leave timed work running. Most tests
 * build their world through Game, request a load and then step frames, because a load takes effect
 * only in a later step. Controller keeps its registration in a static field, so it carries over
 * from one world, and one test, to the next.
 */
using Fusebox.Platform.Ports;
using System.Collections;
using Fusebox.Platform;

namespace Fusebox.Tests.Platform;

/// <summary>A scene-wide controller registered the game's way.</summary>
internal sealed class Controller : Component
{
    /// <summary>
    /// Nothing sets this back to null, so it can still hold a dead controller; read it through
    /// instance, which filters on IsAlive.
    /// </summary>
    private static Controller? registered;

    /// <summary>The live controller; one removed with its scene counts as absent.</summary>
    public static Controller? instance => registered != null && registered.IsAlive ? registered : null;

    protected override void Awake()
    {
        // Tests instance, not the field: a dead controller left in the field must give way to a
        // new one, while a live one keeps its place.
        if (instance == null)
            registered = this;
    }
}

/// <summary>Leaves work behind: a routine, tweens, delayed calls and a delayed removal, and more from OnDestroy.</summary>
internal sealed class Leftovers : Component
{
    /// <summary>
    /// The scene builder sets this and doomed only after AddComponent has returned, so they are
    /// first used in Start.
    /// </summary>
    public LogBook book = null!;
    public GameObject? doomed;

    protected override void Start()
    {
        // The loop has no exit, so the routine ends only when something stops it from outside.
        StartRoutine(Forever());
        var tweens = engine.Tweens;
        tweens.MoveX(gameObject, 5, 1f).OnComplete(() => book.Add("tween"));
        tweens.Scale(gameObject, System.Numerics.Vector3.Zero, 0.5f).SetPingPong(0);
        // Passes null where the other tweens pass the game object, so clearing work by its object
        // alone would miss this one.
        tweens.Value(null, 0, 1, 1f, _ => book.Add("value")).OnComplete(() => book.Add("value done"));
        tweens.DelayedCall(1f, () => book.Add("call"));
        tweens.DelayedCall(1f, () => book.Add("owned call"), gameObject);
        engine.Destroy(doomed!, 1f);
    }

    private IEnumerator Forever()
    {
        while (true)
        {
            yield return Wait.Seconds(0.25f);
            book.Add("routine");
        }
    }

    protected override void Update() => book.Add("update");

    protected override void OnDestroy()
    {
        // Work asked for while the scene is taken down must die with it too.
        engine.Tweens.DelayedCall(0.5f, () => book.Add("call from OnDestroy"));
        engine.Tweens.MoveY(gameObject, 3, 0.5f).OnComplete(() => book.Add("tween from OnDestroy"));
        StartRoutine(Forever());
    }
}

/// <summary>Counts scene starts in the store it finds in the services, as progress is kept.</summary>
internal sealed class StoreUser : Component
{
    protected override void Awake()
    {
        // Needs a host built with services; a scene using this component fails on one built
        // without them.
        var store = engine.Services!.Preferences;
        store.SetInt("starts", store.GetInt("starts") + 1);
    }
}

/// <summary>Asks for a scene load from its Update on a given frame.</summary>
internal sealed class Loader : Component
{
    /// <summary>
    /// Compared with frameCount, which is 1 in the first Update; loaders left at 0 only log.
    /// </summary>
    public int onFrame;
    public string scene = "";
    public LogBook? book;

    protected override void Update()
    {
        // Logged before the frame check, so the frame that asks for the load is in the book too.
        book?.Add($"update {name}");
        if (engine.Time.frameCount == onFrame)
            engine.Scenes.LoadScene(scene);
    }
}

public class SceneLoadTests
{
    private static (HeadlessHost host, LogBook book, PlatformServices services) Game()
    {
        var book = new LogBook();
        var services = PlatformServices.ForTests();
        var scenes = new SceneList()
            .Add("level", b =>
            {
                b.Create("controller").AddComponent<Controller>();
                var left = b.Create("leftovers").AddComponent<Leftovers>();
                left.book = book;
                left.doomed = b.Create("doomed");
                b.Create("store").AddComponent<StoreUser>();
            })
            .Add("other", b =>
            {
                b.Create("store").AddComponent<StoreUser>();
                b.Create("quiet");
            });
        // Scenes are numbered in the order they were added: 0 is "level", 1 is "other".
        var host = new HeadlessHost(scenes, services).Load(0);
        return (host, book, services);
    }

    [Fact]
    public void Loading_a_scene_replaces_every_object_routine_tween_and_delayed_call_but_not_the_services()
    {
        var (host, book, store) = Game();
        host.Step(10);
        var old = new List<GameObject>();
        // Copied now, because after the load Roots lists the new scene's objects.
        foreach (var root in host.engine.Roots)
            old.Add(root);
        var oldController = Controller.instance;
        Assert.NotNull(oldController);
        Assert.Equal(1, store.Preferences.GetInt("starts"));

        host.engine.Scenes.LoadScene(1);
        Assert.True(oldController!.IsAlive);   // the load waits for the end of the frame
        host.Step(1);
        // ... and the frame that ends on it is still the old scene's, shown as it ended.
        Assert.True(oldController.IsAlive);
        Assert.Equal(0, host.engine.Scenes.activeSceneIndex);
        // The swap happens in this step, the second after the request.
        host.Step(1);

        Assert.Equal(1, host.engine.Scenes.activeSceneIndex);
        Assert.Equal("other", host.engine.Scenes.activeSceneName);
        Assert.All(old, o => Assert.False(o.IsAlive));
        // "other" has no controller, so the field still holds the old one and only the IsAlive
        // check makes this null.
        Assert.Null(Controller.instance);
        Assert.Equal(new[] { "store", "quiet" }, host.engine.Roots.Select(r => r.name));
        Assert.Null(host.engine.Find("leftovers"));
        Assert.Null(host.engine.FindObjectOfType<Leftovers>());

        // Drops what the old scene logged while it lived, so any line found later comes from work
        // that outlived it.
        book.lines.Clear();
        host.Step(180);
        Assert.Empty(book.lines);
        Assert.Equal(0, host.engine.Tweens.ActiveCount);
        Assert.Equal(0, host.engine.Routines.ActiveCount);

        Assert.Same(store, host.engine.Services);
        // One start from "level" plus one from "other", counted in the same store.
        Assert.Equal(2, store.Preferences.GetInt("starts"));
    }

    [Fact]
    public void Reloading_a_scene_registers_its_new_controller()
    {
        var (host, _, store) = Game();
        host.Step(5);
        var first = Controller.instance;
        host.engine.Scenes.LoadScene("level");
        host.Step(2);
        // Awake leaves a live controller registered, so this also shows that the old one was dead
        // before the new one awoke.
        Assert.NotNull(Controller.instance);
        Assert.NotSame(first, Controller.instance);
        Assert.True(Controller.instance!.IsAlive);
        Assert.Equal(2, store.Preferences.GetInt("starts"));
    }

    [Fact]
    public void A_load_asked_for_during_the_updates_lets_the_frame_finish_first()
    {
        var book = new LogBook();
        var scenes = new SceneList()
            .Add("first", b =>
            {
                var loader = b.Create("loader").AddComponent<Loader>();
                (loader.onFrame, loader.scene, loader.book) = (2, "second", book);
                // Created after the loader and updated after it, so its line in frame 2 shows that
                // the request did not cut the frame short.
                var after = b.Create("after").AddComponent<Loader>();
                after.book = book;
            })
            .Add("second", b => b.Create("next").AddComponent<Loader>().book = book);
        var host = new HeadlessHost(scenes).Load(0);
        host.Step(3);
        // Frame 1 logs loader and after, frame 2 logs both again although loader asks for the
        // load, and frame 3 already belongs to "second".
        Assert.Equal("update loader | update after | update loader | update after | update next", book.Text);
        Assert.Equal(1, host.engine.Scenes.activeSceneIndex);
        Assert.Equal(2, host.engine.Scenes.sceneCount);
    }

    [Fact]
    public void Loading_a_scene_that_is_not_in_the_build_is_refused_with_its_name()
    {
        var (host, _, _) = Game();
        // Both refusals come from the LoadScene call itself, not from a later step.
        Assert.Contains("7", Assert.Throws<ArgumentOutOfRangeException>(() => host.engine.Scenes.LoadScene(7)).Message);
        Assert.Contains("'menu'", Assert.Throws<ArgumentException>(() => host.engine.Scenes.LoadScene("menu")).Message);
        host.Step(1);
        Assert.Equal("level", host.engine.Scenes.activeSceneName);
    }

    [Fact]
    public void A_new_engine_retires_the_old_world_so_its_controllers_count_as_absent()
    {
        var (oldHost, _, _) = Game();
        oldHost.Step(2);
        var oldController = Controller.instance;
        Assert.NotNull(oldController);

        // Building a second host is enough to retire the first engine; no scene load is asked for.
        var (host, _, _) = Game();
        Assert.True(oldHost.engine.IsRetired);
        Assert.False(oldController!.IsAlive);
        Assert.NotSame(oldController, Controller.instance);
        Assert.Same(host.engine, Controller.instance!.engine);
        // A retired host refuses to step, while the new one below runs on.
        Assert.Throws<InvalidOperationException>(() => oldHost.Step(1));
        host.Step(1);
    }
}
