/*
 * Tests the scene graph: placement under parents, cloning of templates, life-cycle hooks and
 * removal. Scenes are built inside a callback given to TestScene.Host, and templates are
 * GameObjects made with new that stay outside the engine until Instantiate copies them. Lifecycle
 * writes its hooks to a shared LogBook, so a test can step the host and compare the order of
 * events as one string; clearing the book between steps limits the comparison to the frames of
 * interest. Crate holds the different kinds of reference that a clone must either redirect to its
 * own parts or leave alone.
 */
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Tests.Platform;

/// <summary>A shared record of what happened; a plain class, so clones keep pointing at the same one.</summary>
internal sealed class LogBook
{
    public readonly List<string> lines = new();
    public void Add(string line) => lines.Add(line);
    public string Text => string.Join(" | ", lines);
}

/// <summary>Writes every life-cycle hook to the log book, with the frame number for Start and Update.</summary>
internal sealed class Lifecycle : Component
{
    public LogBook? book;
    /// <summary>
    /// Gets the component itself and returns what to do in this frame, or null for nothing. The
    /// tests use the frame number to make an action happen once.
    /// </summary>
    public Func<Lifecycle, Action?>? onUpdate;

    /// <summary>
    /// Without a book nothing is recorded, so hooks that run before the book is assigned leave no
    /// trace.
    /// </summary>
    private void Log(string what) => book?.Add($"{what} {name}");
    protected override void Awake() => Log("Awake");
    protected override void OnEnable() => Log("OnEnable");
    protected override void Start() => Log($"Start@{engine.Time.frameCount}");
    protected override void Update()
    {
        // Logged before the action runs, so the effects of a spawn or destroy appear after the
        // Update line that caused them.
        Log($"Update@{engine.Time.frameCount}");
        onUpdate?.Invoke(this)?.Invoke();
    }
    protected override void OnDisable() => Log("OnDisable");
    protected override void OnDestroy() => Log("OnDestroy");
}

internal sealed class Part : Component { }

/// <summary>Points at its own children and components, and at things outside the template.</summary>
internal sealed class Crate : Component
{
    /// <summary>
    /// The fields cover single references, a list and an array, each able to point inside or
    /// outside the template, plus an event. The opens counter shows which instance a handler really
    /// reached.
    /// </summary>
    public GameObject? lid;
    public Part? ownPart;
    public Part? lidPart;
    public List<GameObject> pieces = new();
    public Part?[] parts = Array.Empty<Part?>();
    public GameObject? outside;
    public Part? outsidePart;
    public GameEvent opened = new();
    public int opens;

    public void Open() => opens++;
}

public class SceneGraphTests
{
    // ---- placement ----

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Parents => new()
    {
        // parent position, parent Euler, parent scale, child Euler, child scale
        { new(5, -1, 2), new(0, 90, 0), Vector3.One, new(10, 20, 30), Vector3.One },
        { new(5, -1, 2), new(30, 45, 60), new(2, 2, 2), new(10, 20, 30), new(1, 3, 0.5f) },
        { new(-3, 4, 0), Vector3.Zero, new(2, 0.5f, 3), Vector3.Zero, new(1, 2, 1) },
        { new(2, 0, 7), new(0, 180, 0), new(0.5f, 0.5f, 0.5f), new(0, 45, 0), Vector3.One },
    };

    /// <summary>
    /// In these rows an uneven parent scale comes with no rotation at all. Combined with a turned
    /// child it would skew the shape, which position, rotation and scale cannot express, so the
    /// world placement could not be kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parents))]
    public void Reparenting_keeps_the_world_placement(Vector3 parentPosition, Vector3 parentEuler, Vector3 parentScale, Vector3 childEuler, Vector3 childScale)
    {
        GameObject? parent = null, child = null;
        TestScene.Host(b =>
        {
            parent = b.Create("parent");
            parent.LocalPosition = parentPosition;
            parent.LocalEulerAngles = parentEuler;
            parent.LocalScale = parentScale;
            child = b.Create("child");
            child.LocalPosition = new Vector3(1, 2, 3);
            child.LocalEulerAngles = childEuler;
            child.LocalScale = childScale;
        });
        var position = child!.Position;
        var rotation = child.Rotation;
        // A point away from the origin also depends on scale, so it reveals a scale error that
        // position and rotation would miss.
        var corner = child.TransformPoint(new Vector3(1, 1, 1));

        child.SetParent(parent);
        Assert.Same(parent, child.Parent);
        TestScene.Near(position, child.Position);
        Assert.True(TestScene.AngleBetween(rotation, child.Rotation) < 0.01f);
        TestScene.Near(corner, child.TransformPoint(new Vector3(1, 1, 1)), 1e-3f);

        // Detaching must keep the world placement too. Without a parent, local and world values
        // are the same, so the local ones can be compared with those taken at the start.
        child.SetParent(null);
        Assert.Null(child.Parent);
        TestScene.Near(position, child.LocalPosition);
        Assert.True(TestScene.AngleBetween(rotation, child.LocalRotation) < 0.01f);
        TestScene.Near(childScale, child.LocalScale);
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_keeps_the_local_placement()
    {
        GameObject? parent = null, child = null;
        var host = TestScene.Host(b =>
        {
            parent = b.Create("parent");
            parent.LocalPosition = new Vector3(10, 0, 0);
            parent.LocalEulerAngles = new Vector3(0, 90, 0);
            child = b.Create("child");
            child.LocalPosition = new Vector3(0, 0, 1);
        });
        child!.SetParent(parent, keepWorld: false);
        Assert.Equal(new Vector3(0, 0, 1), child.LocalPosition);
        // The parent's quarter turn about Y carries the child's local +Z to world +X, so (0, 0, 1)
        // lands one unit beyond the parent's 10, at (11, 0, 0).
        TestScene.Near(new Vector3(11, 0, 0), child.Position);
        // Roots lists objects without a parent, so the child must leave it on attaching and return
        // on detaching.
        Assert.DoesNotContain(child, host.engine.Roots);

        child.SetParent(null, keepWorld: false);
        Assert.Contains(child, host.engine.Roots);
    }

    [Fact]
    public void Reparenting_into_its_own_subtree_or_another_world_is_refused()
    {
        GameObject? parent = null, child = null;
        TestScene.Host(b =>
        {
            parent = b.Create("parent");
            child = parent.AddChild(new GameObject("child"));
        });
        // Attaching a parent below its own child would close a loop in the tree. The second case
        // joins an object that is in no engine to one that is.
        Assert.Throws<InvalidOperationException>(() => parent!.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => new GameObject("template").SetParent(parent));
    }

    /// <summary>
    /// X stays between -90 and 90 without touching either, where a rotation has one set of angles
    /// in this order, so the written numbers can be expected back up to whole turns.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 135, 270)]
    [InlineData(89, 359, 1)]
    [InlineData(60, -30, 180)]
    [InlineData(-80, 200, -100)]
    [InlineData(0, 90, 0)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        var obj = new GameObject("obj") { LocalEulerAngles = new Vector3(x, y, z) };
        var read = obj.LocalEulerAngles;
        foreach (var (expected, actual) in new[] { (x, read.X), (y, read.Y), (z, read.Z) })
        {
            Assert.InRange(actual, 0f, 360f);
            // Compares angles around the circle: -45 reads back as 315, a difference of 360, which
            // the remainder makes 0. A 0 read as 359.99 differs by 359.99, and the shorter way
            // round gives 0.01.
            float diff = MathF.Abs((expected - actual) % 360f);
            Assert.True(MathF.Min(diff, 360f - diff) < 0.01f, $"wrote ({x}, {y}, {z}), read {read}");
        }

        var parent = new GameObject("parent") { LocalEulerAngles = new Vector3(15, -70, 5) };
        parent.AddChild(obj);
        // Sets world angles under a turned parent, so the setter has to convert them to local
        // ones. Rotations are compared here instead of the single angles.
        obj.EulerAngles = new Vector3(x, y, z);
        Assert.True(TestScene.AngleBetween(Euler.FromDegrees(x, y, z), obj.Rotation) < 0.01f);
        Assert.True(TestScene.AngleBetween(obj.Rotation, Euler.FromDegrees(obj.EulerAngles)) < 0.01f);
    }

    /// <summary>
    /// At 90 degrees about X, the Y and Z turns share one axis and their separate values are lost:
    /// (90, 10, 20) is the same rotation as (90, 350, 0). The test therefore compares rotations,
    /// not angles.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 45)]
    [InlineData(90, 10, 20)]
    public void Euler_angles_looking_straight_up_or_down_still_give_the_same_rotation(float x, float y, float z)
    {
        var q = Euler.FromDegrees(x, y, z);
        Assert.True(TestScene.AngleBetween(q, Euler.FromDegrees(Euler.ToDegrees(q))) < 0.05f);
    }

    [Fact]
    public void Euler_angles_turn_about_z_then_x_then_y()
    {
        var q = Euler.FromDegrees(30, 40, 50);
        // Concatenate applies its first argument first, so this chain turns about Z, then X, then
        // Y.
        var zxy = Quaternion.Concatenate(Quaternion.Concatenate(Euler.AxisAngle(Vector3.UnitZ, 50), Euler.AxisAngle(Vector3.UnitX, 30)), Euler.AxisAngle(Vector3.UnitY, 40));
        Assert.True(TestScene.AngleBetween(zxy, q) < 0.01f);

        // These fix the directions of positive turns: 90 about Y swings forward from +Z to +X, 90
        // about X tips it down, and 90 about Z lifts the right axis to +Y.
        TestScene.Near(Vector3.UnitX, new GameObject { LocalEulerAngles = new(0, 90, 0) }.Forward);
        TestScene.Near(-Vector3.UnitY, new GameObject { LocalEulerAngles = new(90, 0, 0) }.Forward);
        TestScene.Near(Vector3.UnitY, new GameObject { LocalEulerAngles = new(0, 0, 90) }.Right);
    }

    [Fact]
    public void Look_at_points_the_forward_axis_at_the_target_keeping_up()
    {
        var obj = new GameObject { LocalPosition = new Vector3(0, 31, -17) };
        obj.LookAt(new Vector3(0, 0, -1.5f));
        // The direction is target minus position: 0 - 31 gives -31 and -1.5 + 17 gives 15.5.
        TestScene.Near(Vector3.Normalize(new Vector3(0, -31, 15.5f)), obj.Forward);
        Assert.True(obj.Up.Y > 0);
        // A right axis without a vertical part means that the object has not rolled sideways.
        Assert.Equal(0f, obj.Right.Y, 1e-5f);
    }

    // ---- cloning ----

    private static GameObject CrateTemplate(GameObject outside, Part outsidePart)
    {
        var template = new GameObject("crate") { tag = "Crate", layer = 5 };
        var crate = template.AddComponent<Crate>();
        crate.ownPart = template.AddComponent<Part>();
        var lid = template.AddChild(new GameObject("lid") { LocalPosition = new Vector3(0, 1, 0) });
        crate.lid = lid;
        crate.lidPart = lid.AddComponent<Part>();
        var side = template.AddChild(new GameObject("side"));
        side.SetActive(false);
        crate.pieces = new List<GameObject> { lid, side, outside };
        crate.parts = new Part?[] { crate.lidPart, outsidePart, null };
        crate.outside = outside;
        crate.outsidePart = outsidePart;
        crate.opened += crate.Open;
        var button = lid.AddComponent<UiButton>();
        button.onClick = crate.Open;   // a method group of a template component: rebound to the clone
        var renderer = side.AddComponent<MeshRenderer>();
        renderer.materials.Add(new Material("trim", Color.White));
        renderer.materials.Add(new Material("face", Color.FromHex("#FF0000")));
        return template;
    }

    [Fact]
    public void A_clone_points_into_itself_where_the_template_pointed_into_the_template()
    {
        GameObject? outside = null;
        Part? outsidePart = null;
        var host = TestScene.Host(b =>
        {
            outside = b.Create("outside");
            outsidePart = outside.AddComponent<Part>();
        });
        var template = CrateTemplate(outside!, outsidePart!);
        var t = template.GetComponent<Crate>()!;

        var clone = host.engine.Instantiate(template);
        var c = clone.GetComponent<Crate>()!;
        var lid = clone.FindChild("lid")!;
        var side = clone.FindChild("side")!;

        // References into the template must lead to the matching part of the clone, while outside
        // objects and nulls stay as they are. The list and the array must be new containers, and
        // the template's own must be unchanged.
        Assert.NotSame(template, clone);
        Assert.Equal(("crate", "Crate", 5), (clone.name, clone.tag, clone.layer));
        Assert.Same(lid, c.lid);
        Assert.Same(clone.GetComponent<Part>(), c.ownPart);
        Assert.Same(lid.GetComponent<Part>(), c.lidPart);
        Assert.NotSame(t.pieces, c.pieces);
        Assert.Equal(new[] { lid, side, outside! }, c.pieces);
        Assert.Equal(new[] { t.lid!, template.FindChild("side")!, outside! }, t.pieces);
        Assert.NotSame(t.parts, c.parts);
        Assert.Equal(new Part?[] { c.lidPart, outsidePart, null }, c.parts);
        Assert.Same(outside, c.outside);
        Assert.Same(outsidePart, c.outsidePart);
        Assert.False(side.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), lid.LocalPosition);

        // Events start empty; the button's handler now opens the clone.
        Assert.Equal(0, c.opened.Count);
        Assert.Equal(1, t.opened.Count);
        // Calling the copied handler raises the clone's counter and leaves the template's at 0,
        // which proves that the delegate's target was replaced along with the references.
        lid.GetComponent<UiButton>()!.onClick!();
        Assert.Equal((1, 0), (c.opens, t.opens));

        // The template stays a template.
        Assert.Null(template.Engine);
        Assert.False(template.IsAlive);
        Assert.True(clone.IsAlive);
        Assert.Same(host.engine, c.engine);
    }

    [Fact]
    public void Clones_own_their_materials()
    {
        var (host, _) = TestScene.With<Runner>();
        var template = CrateTemplate(new GameObject("outside"), new Part());
        var a = host.engine.Instantiate(template).FindChild("side")!.GetComponent<MeshRenderer>()!;
        var b = host.engine.Instantiate(template).FindChild("side")!.GetComponent<MeshRenderer>()!;
        var t = template.FindChild("side")!.GetComponent<MeshRenderer>()!;

        // Changes one material by index and another through the material property, then checks a
        // sibling clone and the template. A shared material or list would let a change show up
        // there.
        a.materials[1].color = Color.Black;
        a.material!.textureOffset = new Vector2(0.5f, 0);

        Assert.Equal(Color.FromHex("#FF0000"), b.materials[1].color);
        Assert.Equal(Color.FromHex("#FF0000"), t.materials[1].color);
        // Index 0 is the entry that the material property stands for, so this checks the offset
        // set through it.
        Assert.Equal(Vector2.Zero, t.materials[0].textureOffset);
        Assert.NotSame(t.materials, a.materials);
        Assert.Equal(new[] { "trim", "face" }, b.materials.Select(m => m.name));
    }

    [Fact]
    public void Instantiating_at_a_world_placement_under_a_turned_parent()
    {
        GameObject? parent = null;
        var host = TestScene.Host(b =>
        {
            parent = b.Create("parent");
            parent.LocalPosition = new Vector3(3, 0, 0);
            parent.LocalEulerAngles = new Vector3(0, 90, 0);
            parent.LocalScale = new Vector3(2, 2, 2);
        });
        var template = new GameObject("thing") { LocalPosition = new Vector3(0, 0, 1) };
        var rotation = Euler.FromDegrees(0, 45, 0);

        // With a position and rotation given, both are world values, whatever the parent's own
        // move, turn and scale.
        var placed = host.engine.Instantiate(template, new Vector3(1, 2, 3), rotation, parent);
        Assert.Same(parent, placed.Parent);
        TestScene.Near(new Vector3(1, 2, 3), placed.Position);
        Assert.True(TestScene.AngleBetween(rotation, placed.Rotation) < 0.01f);

        var kept = host.engine.Instantiate(template, parent);
        Assert.Equal(new Vector3(0, 0, 1), kept.LocalPosition);
        // Here the template's local placement is kept: (0, 0, 1) is doubled by the scale, turned
        // to +X and added to the parent's 3, giving (5, 0, 0).
        TestScene.Near(new Vector3(5, 0, 0), kept.Position);

        var root = host.engine.Instantiate(template);
        Assert.Contains(root, host.engine.Roots);
        Assert.Equal(new Vector3(0, 0, 1), root.Position);
    }

    // ---- life cycle ----

    private static Lifecycle Logged(GameObject obj, LogBook book)
    {
        var l = obj.AddComponent<Lifecycle>();
        l.book = book;
        return l;
    }

    [Fact]
    public void A_loaded_scene_wakes_every_component_before_any_starts_and_starts_on_the_first_frame()
    {
        var book = new LogBook();
        var host = TestScene.Host(b =>
        {
            var a = b.Create("a");
            Logged(a, book);
            Logged(a.AddChild(new GameObject("b")), book);
            Logged(b.Create("c"), book);
        });
        // Building the scene is enough for Awake and OnEnable, which come in pairs per object,
        // parents before children and roots in order of creation. Start has to wait for a frame.
        Assert.Equal("Awake a | OnEnable a | Awake b | OnEnable b | Awake c | OnEnable c", book.Text);

        book.lines.Clear();
        host.Step(1);
        // All starts come before the first update, so an Update can rely on every component of the
        // loaded scene having started.
        Assert.Equal("Start@1 a | Start@1 b | Start@1 c | Update@1 a | Update@1 b | Update@1 c", book.Text);
    }

    [Fact]
    public void A_clone_made_during_a_frame_wakes_at_once_and_starts_on_the_next_frame()
    {
        var book = new LogBook();
        var template = new GameObject("clone");
        Logged(template, book);
        var host = TestScene.Host(b =>
        {
            var spawner = Logged(b.Create("spawner"), book);
            // Spawns in frame 2 alone, and from inside an Update, so the scene changes while the
            // updates are being run.
            spawner.onUpdate = self => self.engine.Time.frameCount == 2 ? () => self.engine.Instantiate(template) : null;
        });
        host.Step(1);
        book.lines.Clear();

        host.Step(1);
        // The clone wakes within the Instantiate call but gets neither Start nor Update in this
        // frame. The template logs nothing, as it is in no engine.
        Assert.Equal("Update@2 spawner | Awake clone | OnEnable clone", book.Text);
        book.lines.Clear();
        host.Step(1);
        Assert.Equal("Start@3 clone | Update@3 spawner | Update@3 clone", book.Text);
        Assert.DoesNotContain(book.lines, l => l.Contains("Awake"));
    }

    [Fact]
    public void An_inactive_object_gets_no_update_and_wakes_on_its_first_activation()
    {
        var book = new LogBook();
        GameObject? sleeper = null, parent = null;
        var host = TestScene.Host(b =>
        {
            sleeper = b.Create("sleeper");
            Logged(sleeper, book);
            sleeper.SetActive(false);
            parent = b.Create("parent");
            parent.SetActive(false);
            Logged(parent.AddChild(new GameObject("child")), book);
        });
        host.Step(3);
        // Sleeper is inactive itself and child through its parent; neither may wake while that
        // lasts.
        Assert.Empty(book.lines);

        sleeper!.SetActive(true);
        Assert.Equal("Awake sleeper | OnEnable sleeper", book.Text);
        book.lines.Clear();
        host.Step(1);
        Assert.Equal("Start@4 sleeper | Update@4 sleeper", book.Text);

        book.lines.Clear();
        sleeper.SetActive(false);
        parent!.SetActive(true);
        host.Step(1);
        // Switching a parent on wakes its child at once. Start and Update follow in the next step,
        // frame 5, while sleeper stays silent after its OnDisable.
        Assert.Equal("OnDisable sleeper | Awake child | OnEnable child | Start@5 child | Update@5 child", book.Text);

        book.lines.Clear();
        sleeper.SetActive(true);
        host.Step(1);
        // A second activation brings OnEnable without another Awake or Start. Sleeper also updates
        // before child again, although it was switched on later.
        Assert.Equal("OnEnable sleeper | Update@6 sleeper | Update@6 child", book.Text);
    }

    [Fact]
    public void A_disabled_component_gets_no_update()
    {
        var book = new LogBook();
        Lifecycle? l = null;
        var host = TestScene.Host(b => l = Logged(b.Create("x"), book));
        host.Step(1);
        book.lines.Clear();
        l!.enabled = false;
        host.Step(2);
        // The exact text shows that OnDisable ran once and that two further frames added nothing.
        Assert.Equal("OnDisable x", book.Text);
        Assert.False(l.isActiveAndEnabled);
    }

    // ---- removal ----

    [Fact]
    public void A_destroyed_object_lives_to_the_end_of_the_frame_then_leaves_with_its_children()
    {
        var book = new LogBook();
        GameObject? doomed = null;
        var host = TestScene.Host(b =>
        {
            var killer = Logged(b.Create("killer"), book);
            doomed = b.Create("doomed");
            Logged(doomed, book);
            Logged(doomed.AddChild(new GameObject("inner")), book);
            // Killer was created before doomed, so the destroy call precedes doomed's own update
            // in that frame.
            killer.onUpdate = self => self.engine.Time.frameCount == 2 ? () => self.engine.Destroy(doomed) : null;
        });
        host.Step(1);
        book.lines.Clear();
        host.Step(1);

        // That update still happens, since removal waits for the end of the frame. Single entries
        // are checked instead of the whole text, which leaves the order between parent and child
        // open.
        Assert.Contains("Update@2 doomed", book.lines);
        Assert.Contains("OnDestroy inner", book.lines);
        Assert.Contains("OnDestroy doomed", book.lines);
        Assert.False(doomed!.IsAlive);
        Assert.True(doomed.IsDestroyed);
        // The child can still be found through its destroyed parent, though the engine no longer
        // finds it.
        Assert.False(doomed.FindChild("inner")!.IsAlive);
        Assert.Null(host.engine.Find("doomed"));
        Assert.Null(host.engine.Find("inner"));
        Assert.DoesNotContain(doomed, host.engine.Roots);

        book.lines.Clear();
        host.Step(1);
        Assert.Equal("Update@3 killer", book.Text);
    }

    [Fact]
    public void Destroying_now_during_the_updates_leaves_the_other_updates_alone()
    {
        var book = new LogBook();
        var host = TestScene.Host(b =>
        {
            var victim = b.Create("victim");
            Logged(victim, book);
            var killer = Logged(b.Create("killer"), book);
            Logged(b.Create("bystander"), book);
            Logged(b.Create("last"), book);
            // Victim stands before killer in the update order and has already run. Taking it out
            // of the list moves the later entries up, so a plain index loop would skip bystander.
            killer.onUpdate = self => self.engine.Time.frameCount == 2 ? () => self.engine.DestroyImmediate(victim) : null;
        });
        host.Step(1);
        book.lines.Clear();
        host.Step(2);
        // The victim's two hooks run inside killer's Update, before bystander. Frame 3 then shows
        // the remaining three in their old order.
        Assert.Equal(
            "Update@2 victim | Update@2 killer | OnDisable victim | OnDestroy victim | Update@2 bystander | Update@2 last | " +
            "Update@3 killer | Update@3 bystander | Update@3 last", book.Text);
    }

    [Fact]
    public void A_delayed_destroy_waits_its_seconds()
    {
        var (host, runner) = TestScene.With<Runner>();
        host.engine.Destroy(runner.gameObject, 0.5f);
        // 0.5 s is 30 frames at 60 a second: the object is alive after 29 and gone once the 30th
        // has ended.
        host.Step(29);
        Assert.True(runner.IsAlive);
        host.Step(1);
        Assert.False(runner.IsAlive);
    }

    [Fact]
    public void Finding_objects_and_components()
    {
        GameObject? child = null;
        var host = TestScene.Host(b =>
        {
            var root = b.Create("root");
            child = root.AddChild(new GameObject("child"));
            child.AddChild(new GameObject("grandchild")).AddComponent<Part>();
            child.AddComponent<Runner>();
        });
        // The name search goes below the roots, since child is not one.
        Assert.Same(child, host.engine.Find("child"));
        Assert.NotNull(host.engine.FindObjectOfType<Part>());
        // Grandchild has no Runner of its own, so the search has to climb to child to find one.
        Assert.Same(child!.GetComponent<Runner>(), child.FindChild("grandchild")!.GetComponentInParent<Runner>());
        var parts = new List<Part>();
        // Fills the list the caller passes in instead of returning a new one.
        host.engine.FindObjectsOfType(parts);
        Assert.Single(parts);
    }
}
