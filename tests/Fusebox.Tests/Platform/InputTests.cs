/*
 * Drives pointer and key input through a headless host and checks which component receives it, and
 * in which frame. A test builds a scene, reports input to the host, steps frames and compares the
 * text gathered in a LogBook. Reported input takes effect when a frame is stepped, so the order of
 * report and step decides the frame numbers in the expected strings. PointerLog entries carry a
 * frame count, while the buttons made here log just a name and an event.
 */
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Tests.Platform;

internal sealed class PointerLog : Component, IPointerHandler
{
    public LogBook? book;

    /// <summary>
    /// The name is that of the object holding this component, which need not be the object with the
    /// collider.
    /// </summary>
    private void Log(string what) => book?.Add($"{what} {name}@{engine.Time.frameCount}");
    public void OnPointerDown() => Log("down");
    public void OnPointerDrag() => Log("drag");
    public void OnPointerUp() => Log("up");
}

internal sealed class KeyWatcher : Component
{
    public readonly List<int> framesWithC = new();

    protected override void Update()
    {
        if (engine.Input.GetKeyDown(Key.C))
            framesWithC.Add(engine.Time.frameCount);
    }
}

public class InputTests
{
    /// <summary>
    /// Boxes of the default size 1 centred at y 0.5 rest on y = 0, and three units between the
    /// centres keep the two apart.
    /// </summary>
    private static readonly Vector3 BombAt = new(0, 0.5f, -1.5f);
    private static readonly Vector3 OtherAt = new(-3, 0.5f, -1.5f);

    /// <summary>The game camera over a "bomb" and an "other" box, both listening; <paramref name="more"/> adds interface.</summary>
    private static (HeadlessHost host, LogBook book) Board(Action<SceneBuilder, LogBook>? more = null)
    {
        var book = new LogBook();
        var host = TestScene.Host(b =>
        {
            b.Add(TestScene.GameCamera());
            b.Add(TestScene.Box("bomb", BombAt)).AddComponent<PointerLog>().book = book;
            b.Add(TestScene.Box("other", OtherAt)).AddComponent<PointerLog>().book = book;
            more?.Invoke(b, book);
        });
        return (host, book);
    }

    private static GameObject Canvas(SceneBuilder b, int sortOrder = 0)
    {
        var canvas = b.Create($"canvas {sortOrder}");
        canvas.AddComponent<UiCanvas>().sortOrder = sortOrder;
        return canvas;
    }

    private static T Element<T>(GameObject parent, string name, Vector2 centre, Vector2 size) where T : UiElement, new()
    {
        // The centre is a local position, so it counts from the parent object.
        var obj = parent.AddChild(new GameObject(name) { LocalPosition = new Vector3(centre, 0) });
        var e = obj.AddComponent<T>();
        e.size = size;
        return e;
    }

    private static UiButton Button(GameObject parent, string name, Vector2 centre, LogBook book)
    {
        // A size of 200 reaches 100 to each side: centred on (500, 500), the button covers 400 to
        // 600 on both axes.
        var button = Element<UiButton>(parent, name, centre, new Vector2(200, 200));
        button.onPointerDown = () => book.Add($"{name} down");
        button.onPointerUp = () => book.Add($"{name} up");
        button.onClick = () => book.Add($"{name} click");
        return button;
    }

    /// <summary>
    /// The pressed box keeps the pointer until release. Steps of 1, 2, 1 and 1 frames give drags at
    /// frames 1 to 5; the release is reported before frame 6, which brings the up and no drag. The
    /// two frames after that must add nothing.
    /// </summary>
    [Fact]
    public void The_pressed_box_gets_the_down_a_drag_every_held_frame_and_the_up_wherever_the_pointer_went()
    {
        var (host, book) = Board();
        host.PointerDown(host.WorldToScreen(BombAt));
        host.Step(1);
        Assert.Equal("down bomb@1 | drag bomb@1", book.Text);
        Assert.True(host.engine.Input.pointerHeld);

        host.Step(2);
        host.PointerMove(host.WorldToScreen(OtherAt));   // over the other box now
        host.Step(1);
        host.PointerMove(new Vector2(5, 5));             // and off the board
        host.Step(1);
        host.PointerUp();
        host.Step(1);
        host.Step(2);

        Assert.Equal("down bomb@1 | drag bomb@1 | drag bomb@2 | drag bomb@3 | drag bomb@4 | drag bomb@5 | up bomb@6", book.Text);
        Assert.False(host.engine.Input.pointerHeld);
    }

    [Fact]
    public void A_press_that_starts_off_every_box_reaches_nobody_even_when_dragged_onto_one()
    {
        var (host, book) = Board();
        // The receiver is chosen at the press alone. The start point lies over neither box, so
        // reaching the bomb later finds nobody.
        host.Drag(new Vector2(100, 1800), host.WorldToScreen(BombAt), 5);
        Assert.Empty(book.lines);
    }

    [Fact]
    public void The_handler_may_sit_on_a_parent_of_the_collider()
    {
        var book = new LogBook();
        var host = TestScene.Host(b =>
        {
            b.Add(TestScene.GameCamera());
            var bomb = b.Create("bomb");
            bomb.AddComponent<PointerLog>().book = book;
            // The collider is on "body", which has no handler, so the press has to climb to the
            // parent.
            bomb.AddChild(TestScene.Box("body", BombAt));
        });
        host.Tap(host.WorldToScreen(BombAt));
        Assert.Equal("down bomb@1 | drag bomb@1 | up bomb@2", book.Text);
    }

    [Fact]
    public void A_press_on_a_box_behind_the_ignore_raycast_layer_reaches_the_box()
    {
        var (host, book) = Board((b, book) =>
        {
            // The veil has edge 3 and is centred 2 above the bomb, so it fills y from 1 to 4,
            // between the camera and the bomb. If its layer were not skipped, the log would name
            // "veil".
            var veil = b.Add(TestScene.Box("veil", BombAt + new Vector3(0, 2, 0), new Vector3(3)));
            veil.layer = Layers.IgnoreRaycast;
            veil.AddComponent<PointerLog>().book = book;
        });
        host.Tap(host.WorldToScreen(BombAt));
        Assert.Equal("down bomb@1 | drag bomb@1 | up bomb@2", book.Text);
    }

    [Fact]
    public void An_interface_button_over_a_box_takes_the_press_and_clicks_on_release_over_it()
    {
        var (host, book) = Board((b, book) => Button(Canvas(b), "play", Vector2.Zero, book));
        var over = host.WorldToScreen(BombAt);
        // The screen point is known only once the host and its camera exist, so the button is made
        // at zero and moved over the bomb here.
        host.engine.Find("play")!.Position = new Vector3(over, 0);

        host.Tap(over);
        Assert.Equal("play down | play up | play click", book.Text);

        book.lines.Clear();
        // The up still goes to the pressed button, but 400 to the right is past its reach of 100,
        // so the click is withheld.
        host.Drag(over, over + new Vector2(400, 0), 3);   // released off the button: no click
        Assert.Equal("play down | play up", book.Text);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "down bomb@1 | drag bomb@1 | up bomb@2")]
    public void A_panel_that_takes_presses_without_handlers_blocks_the_board(bool raycastTarget, string expected)
    {
        var (host, book) = Board((b, _) =>
        {
            // Centred on (540, 960), the panel covers 0 to 1080 by 0 to 1920, so the bomb's screen
            // point is under it. With raycastTarget on it takes the press although nothing handles
            // it; with it off the press falls through to the box.
            var panel = Element<UiImage>(Canvas(b), "panel", new Vector2(540, 960), new Vector2(1080, 1920));
            panel.raycastTarget = raycastTarget;
        });
        host.Tap(host.WorldToScreen(BombAt));
        Assert.Equal(expected, book.Text);
    }

    [Fact]
    public void An_image_on_a_button_passes_the_press_to_the_button()
    {
        var (host, book) = Board((b, book) =>
        {
            var button = Button(Canvas(b), "play", new Vector2(300, 300), book);
            Element<UiImage>(button.gameObject, "icon", new Vector2(300, 300), new Vector2(50, 50)).raycastTarget = true;
        });
        host.Tap(new Vector2(300, 300));
        Assert.Equal("play down | play up | play click", book.Text);
    }

    [Fact]
    public void The_higher_canvas_and_the_later_sibling_are_on_top()
    {
        var book = new LogBook();
        var host = TestScene.Host(b =>
        {
            // The canvas of order 5 is made before the one of order 0, so creation order cannot
            // explain which canvas wins. Within the top canvas the button added last wins.
            var top = Canvas(b, 5);
            var low = Canvas(b, 0);
            Button(low, "low", new Vector2(500, 500), book);
            Button(top, "top first", new Vector2(500, 500), book);
            Button(top, "top later", new Vector2(500, 500), book);
            Button(low, "low only", new Vector2(900, 900), book);
        });
        host.Tap(new Vector2(500, 500));
        Assert.Equal("top later down | top later up | top later click", book.Text);

        book.lines.Clear();
        host.engine.Find("top later")!.SetActive(false);
        host.Tap(new Vector2(500, 500));
        Assert.Equal("top first down | top first up | top first click", book.Text);

        // Where the top canvas has nothing, the press goes on down to the canvas below it.
        book.lines.Clear();
        host.Tap(new Vector2(900, 900));
        Assert.Equal("low only down | low only up | low only click", book.Text);

        book.lines.Clear();
        host.engine.Find("canvas 5")!.SetActive(false);
        // This point is still inside the 400 to 600 square of "low", which is uncovered now that
        // the whole top canvas is off.
        host.Tap(new Vector2(520, 480));
        Assert.Equal("low down | low up | low click", book.Text);
    }

    [Fact]
    public void A_press_and_release_reported_between_two_frames_arrive_a_frame_apart()
    {
        var book = new LogBook();
        var host = TestScene.Host(b => Button(Canvas(b), "next", new Vector2(500, 500), book));
        host.Step();
        // A click quicker than a frame: the host reports both edges before the next frame runs.
        host.PointerDown(new Vector2(500, 500));
        host.PointerUp(new Vector2(500, 500));
        // One edge is handed out per frame: the down arrives here, and the up with its click waits
        // for the next step.
        host.Step();
        Assert.Equal("next down", book.Text);
        Assert.True(host.engine.Input.pointerPressedThisFrame);
        host.Step();
        Assert.Equal("next down | next up | next click", book.Text);
        Assert.True(host.engine.Input.pointerReleasedThisFrame);

        // Two quick clicks and a move after them: four frames of edges, the move kept with the last one.
        book.lines.Clear();
        host.PointerDown(new Vector2(500, 500));
        host.PointerUp(new Vector2(500, 500));
        host.PointerDown(new Vector2(510, 510));
        host.PointerUp(new Vector2(510, 510));
        host.PointerMove(new Vector2(900, 900));
        // Down, up, down, up take one frame each. The last up is judged at the moved position
        // (900, 900), outside the button, so there is no second click.
        host.Step(4);
        Assert.Equal("next down | next up | next click | next down | next up", book.Text);
        Assert.Equal(new Vector2(900, 900), host.engine.Input.pointerPosition);
        Assert.False(host.engine.Input.pointerHeld);
    }

    [Fact]
    public void A_press_that_misses_the_top_canvas_goes_down_through_each_canvas_below_it()
    {
        var book = new LogBook();
        var host = TestScene.Host(b =>
        {
            // An empty canvas on top: a search that stopped at the highest canvas would find
            // nothing for either tap.
            Canvas(b, 9);
            var middle = Canvas(b, 5);
            var low = Canvas(b, 0);
            Button(middle, "middle", new Vector2(500, 500), book);
            Button(low, "low", new Vector2(900, 900), book);
        });
        host.Tap(new Vector2(500, 500));
        host.Tap(new Vector2(900, 900));
        Assert.Equal("middle down | middle up | middle click | low down | low up | low click", book.Text);
    }

    [Fact]
    public void A_pressed_box_that_is_removed_while_held_gets_nothing_more()
    {
        var (host, book) = Board();
        host.PointerDown(host.WorldToScreen(BombAt));
        host.Step(1);
        host.engine.Destroy(host.engine.Find("bomb")!);
        host.Step(1);   // removed at the end of this frame, after its drag
        host.Step(1);
        host.PointerUp();
        host.Step(1);
        Assert.Equal("down bomb@1 | drag bomb@1 | drag bomb@2", book.Text);
    }

    [Fact]
    public void A_key_press_is_down_for_exactly_one_frame()
    {
        var (host, watcher) = TestScene.With<KeyWatcher>();
        host.Step(2);
        host.PressKey(Key.C);
        // Frames 1 and 2 ran before the press, so the edge falls in frame 3; frames 4 and 5 must
        // not see it again.
        host.Step(3);
        Assert.Equal(new[] { 3 }, watcher.framesWithC);
    }
}
