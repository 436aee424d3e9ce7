/*
 * Builds the demo in code: Build makes the camera, the board with its tiles, tray and boxes, then
 * the director, and last the piece and the interface. The director comes before those two because
 * both are handed it: the piece reports picks and breaks to it, and MakeInterface gives it the
 * labels, bar and button it updates. DemoPiece and DemoBox read BoxSize and BoxLayer back from
 * here, so the drag plane, the hover ray and the bob follow these constants.
 */
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Demo;

/// <summary>
/// A stand-in scene that runs the whole pipeline until the game's own scenes exist: the board's
/// camera, floor and 6 × 7 tiles, boxes of the five colours with their marks, a piece to drag onto a
/// box to break it, bobbing and pulsing tweens, a routine, effects, and an interface with a button.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    /// <summary>
    /// MakeBox puts boxes on this layer and DemoPiece masks its downward ray to it, so objects on
    /// other layers cannot become the hover target.
    /// </summary>
    public const int BoxLayer = 8;
    public const float TileSpacing = 2.25f;
    /// <summary>
    /// Edge of a box, and also the height of the plane on which DemoPiece reads the finger.
    /// </summary>
    public const float BoxSize = 1.8f;

    /// <summary>
    /// The interface borrows from this list by index: 1 for the button, 2 for the tick, 3 for the
    /// progress fill. Reordering the colours changes those too.
    /// </summary>
    public static readonly Color[] BoxColors =
    [
        Color.FromHex("#E84545"), Color.FromHex("#3A86FF"), Color.FromHex("#2DC653"), Color.FromHex("#FFC93C"), Color.FromHex("#9B5DE5"),
    ];
    /// <summary>
    /// Paired with BoxColors by index: MakeBox and the marks row read both with the same number, so
    /// the two arrays must keep equal length and order.
    /// </summary>
    public static readonly Symbol[] BoxSymbols = [Symbol.Circle, Symbol.Square, Symbol.Triangle, Symbol.Diamond, Symbol.Star];
    public static readonly Color Background = Color.FromHex("#282C46");
    public static readonly Color Floor = Color.FromHex("#464C6E");
    public static readonly Color Tile = Color.FromHex("#5A628C");

    /// <summary>The boxes on the board: line, tile, colour index.</summary>
    public static readonly (int line, int tile, int color)[] Boxes =
    [
        (0, 6, 0), (1, 6, 1), (2, 6, 2), (3, 6, 3), (4, 6, 4), (5, 6, 0),
        (0, 5, 1), (2, 5, 3), (3, 5, 4), (5, 5, 2),
        (1, 3, 4), (4, 3, 1), (2, 1, 0), (3, 2, 2),
    ];

    /// <summary>
    /// The ball is 1.6 across, so a centre at 0.8 rests it on the tray, whose top is at y 0.
    /// </summary>
    public static readonly Vector3 PieceHome = new(0, 0.8f, -11f);

    /// <summary>Line i of 6 at x = (i − 2.5) × spacing, tile t at z = 6.75 − t × spacing.</summary>
    public static Vector3 TilePosition(int line, int tile) => new((line - 2.5f) * TileSpacing, 0, 6.75f - tile * TileSpacing);

    /// <summary>The middle of a box's top face, where a dragged piece is dropped.</summary>
    public static Vector3 BoxTop(int line, int tile) => TilePosition(line, tile) + new Vector3(0, BoxSize, 0);

    public static void Build(SceneBuilder scene)
    {
        var cameraObj = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObj.Position = new Vector3(0, 31, -17);
        // Looks down at about 63 degrees: the camera is 31 units up and 15.5 units back from this
        // point, from z −17 to −1.5.
        cameraObj.LookAt(new Vector3(0, 0, -1.5f));
        var camera = cameraObj.AddComponent<Camera>();
        camera.fieldOfView = 50;
        camera.background = Background;
        scene.Add(cameraObj);

        var board = scene.Create("Board");
        // The floor's top is at −0.27 + 0.15 = −0.12, just where the 0.12-thick tiles begin, which
        // puts the tile tops at y 0, the level the boxes stand on. The extra 0.9 leaves a 0.45 rim
        // on each side of the grid.
        board.AddChild(Solid("Floor", MeshKind.Cube, new Vector3(0, -0.27f, 0), new Vector3(6 * TileSpacing + 0.9f, 0.3f, 7 * TileSpacing + 0.9f), Floor));
        for (int line = 0; line < 6; line++)
            for (int tile = 0; tile < 7; tile++)
                board.AddChild(Solid($"Tile {line},{tile}", MeshKind.Cube, TilePosition(line, tile) - new Vector3(0, 0.06f, 0), new Vector3(2.08f, 0.12f, 2.08f), Tile));
        board.AddChild(Solid("Tray", MeshKind.Cube, PieceHome with { Y = -0.15f }, new Vector3(8f, 0.3f, 2.8f), Floor));

        // One template serves all the boxes. DemoBox.Break colours its own copy, so the template
        // stays unchanged between breaks.
        var burst = BurstTemplate();
        for (int i = 0; i < Boxes.Length; i++)
        {
            var (line, tile, color) = Boxes[i];
            board.AddChild(MakeBox(line, tile, color, i, burst));
        }

        var director = scene.Create("Director").AddComponent<DemoDirector>();
        // Taken from the table, so the done mark waits for exactly the boxes built above.
        director.totalBoxes = Boxes.Length;
        director.gameObject.AddComponent<AudioChannel>();
        scene.Add(MakePiece(director));
        scene.Add(MakeInterface(director));
    }

    private static GameObject Solid(string name, MeshKind mesh, Vector3 position, Vector3 scale, Color color, Color? faces = null)
    {
        var obj = new GameObject(name) { LocalPosition = position, LocalScale = scale };
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.materials.Add(new Material(name, color));
        // The second material is added only on request. DemoBox.SetLit does nothing on a renderer
        // with fewer than two, so a box body must pass faces.
        if (faces is Color f)
            r.materials.Add(new Material(name + " faces", f));
        return obj;
    }

    private static GameObject MakeBox(int line, int tile, int colorIndex, int index, GameObject burst)
    {
        var color = BoxColors[colorIndex];
        var box = new GameObject($"Box {line},{tile}") { layer = BoxLayer, LocalPosition = TilePosition(line, tile) };
        // The collider sits on the box rather than on the bobbing body, so the hover ray's target
        // keeps still. DemoPiece looks for DemoBox on the object it hit, so both components must
        // share this one. Raised by half its size, the collider spans y 0 to 1.8.
        var collider = box.AddComponent<BoxCollider>();
        collider.center = new Vector3(0, BoxSize / 2, 0);
        collider.size = new Vector3(BoxSize, BoxSize, BoxSize);

        // The body is the box's first child: it bobs and pops while the box itself stays on its tile.
        var body = Solid("Body", MeshKind.RoundedBox, new Vector3(0, BoxSize / 2, 0), new Vector3(BoxSize), Color.Lerp(color, Color.White, 0.35f), color);
        var renderer = body.GetComponent<MeshRenderer>()!;
        renderer.symbol = BoxSymbols[colorIndex];
        renderer.blobShadow = true;
        box.AddChild(body);

        var demoBox = box.AddComponent<DemoBox>();
        demoBox.body = body;
        demoBox.color = color;
        // Staggers the bobs along the Boxes table: index 0 has no delay, index 13 waits 1.43
        // seconds.
        demoBox.bobDelay = index * 0.11f;
        demoBox.burstTemplate = burst;
        return box;
    }

    /// <summary>
    /// Sets what the bursts have in common; colour, end colour and seed are left to DemoBox.Break,
    /// which knows the box's colour.
    /// </summary>
    private static GameObject BurstTemplate()
    {
        var obj = new GameObject("Burst");
        var fx = obj.AddComponent<ParticleEffect>();
        fx.burst = 18;
        fx.lifetime = 0.75f;
        fx.speed = 9f;
        fx.spread = 0.45f;
        fx.size = 0.45f;
        fx.endSize = 0.08f;
        fx.gravity = new Vector3(0, -24f, 0);
        fx.shape = ParticleShape.Cube;
        return obj;
    }

    private static GameObject MakePiece(DemoDirector director)
    {
        var piece = new GameObject("Piece") { LocalPosition = PieceHome };
        var collider = piece.AddComponent<BoxCollider>();
        collider.size = new Vector3(1.6f, 1.6f, 1.6f);
        var ball = Solid("Ball", MeshKind.Sphere, Vector3.Zero, new Vector3(1.6f), Color.FromHex("#3C4066"));
        ball.GetComponent<MeshRenderer>()!.blobShadow = true;
        piece.AddChild(ball);
        piece.AddChild(Solid("Cap", MeshKind.Cylinder, new Vector3(0, 0.82f, 0), new Vector3(0.5f, 0.22f, 0.5f), Color.FromHex("#8A8FB0")));
        piece.AddChild(Solid("Rope", MeshKind.Cylinder, new Vector3(0, 1.12f, 0), new Vector3(0.12f, 0.45f, 0.12f), Color.FromHex("#E8D9B0")));

        var sparks = new GameObject("Sparks") { LocalPosition = new Vector3(0, 1.38f, 0) };
        var fx = sparks.AddComponent<ParticleEffect>();
        fx.burst = 0;
        fx.rate = 40;
        fx.lifetime = 0.35f;
        fx.speed = 3.5f;
        fx.spread = 0.5f;
        fx.size = 0.16f;
        fx.endSize = 0.02f;
        fx.gravity = new Vector3(0, -6f, 0);
        fx.color = Color.FromHex("#FFE066");
        fx.endColor = Color.FromHex("#FF7A1A").WithAlpha(0);
        fx.shape = ParticleShape.Spark;
        fx.additive = true;
        fx.playOnAwake = true;
        fx.seed = 7;
        piece.AddChild(sparks);

        var bolt = new GameObject("Bolt");
        var line = bolt.AddComponent<LineRenderer>();
        line.startWidth = 0.45f;
        line.endWidth = 0.08f;
        line.color = Color.FromHex("#9FD8FF").WithAlpha(0.9f);
        line.additive = true;
        // Hidden until DemoPiece.Hover finds a box below, which enables the line and sets its
        // points.
        line.enabled = false;
        piece.AddChild(bolt);

        var handler = piece.AddComponent<DemoPiece>();
        handler.home = PieceHome;
        handler.director = director;
        handler.bolt = line;
        return piece;
    }

    private static GameObject MakeInterface(DemoDirector director)
    {
        var canvasObj = new GameObject("Interface");
        canvasObj.AddComponent<UiCanvas>();

        var title = Label("Title", "Fusebox", new Vector2(540, 1800), 118, new Vector2(900, 140));
        canvasObj.AddChild(title);
        director.title = title;

        var marks = new GameObject("Marks") { LocalPosition = new Vector3(540, 1690, 0) };
        marks.AddComponent<UiHorizontalLayout>().spacing = 26;
        for (int i = 0; i < BoxColors.Length; i++)
        {
            var mark = new GameObject(BoxSymbols[i].ToString());
            var image = mark.AddComponent<UiImage>();
            // The sprite name is the symbol's name in lower case, so Symbol.Circle asks for
            // "circle".
            image.sprite = BoxSymbols[i].ToString().ToLowerInvariant();
            image.color = BoxColors[i];
            image.size = new Vector2(72, 72);
            marks.AddChild(mark);
        }
        canvasObj.AddChild(marks);

        // Left empty here because the director's Refresh writes the text at Start.
        var counter = Label("Counter", "", new Vector2(540, 1600), 56, new Vector2(900, 70));
        canvasObj.AddChild(counter);
        director.counter = counter.GetComponent<UiText>();

        var done = new GameObject("Done") { LocalPosition = new Vector3(900, 1600, 0) };
        var tick = done.AddComponent<UiImage>();
        tick.sprite = "tick";
        tick.color = BoxColors[2];
        tick.size = new Vector2(70, 70);
        // Starts hidden; Refresh shows it once broken reaches totalBoxes.
        done.SetActive(false);
        canvasObj.AddChild(done);
        director.done = done;

        var barBack = Panel("Progress", new Vector2(540, 1535), new Vector2(620, 28), new Color(0.08f, 0.08f, 0.16f, 0.7f), ImageShape.RoundedRect, 14);
        // Covers the same rectangle as the back and is added after it. Refresh drives its
        // fillAmount from 0 to 1, so a change of place or size must be made to both.
        var fill = Panel("Fill", new Vector2(540, 1535), new Vector2(620, 28), BoxColors[3], ImageShape.RoundedRect, 14);
        canvasObj.AddChild(barBack);
        canvasObj.AddChild(fill);
        director.progress = fill.GetComponent<UiImage>();

        var coin = new GameObject("Coin") { LocalPosition = new Vector3(905, 1860, 0) };
        var coinImage = coin.AddComponent<UiImage>();
        coinImage.sprite = "coin";
        coinImage.size = new Vector2(64, 64);
        canvasObj.AddChild(coin);
        var coins = Label("Coins", "0", new Vector2(990, 1860), 52, new Vector2(110, 64));
        coins.GetComponent<UiText>()!.align = TextAlign.Left;
        canvasObj.AddChild(coins);
        director.coins = coins.GetComponent<UiText>();

        var buttonObj = Panel("Button", new Vector2(540, 150), new Vector2(560, 170), BoxColors[1], ImageShape.RoundedRect, 40);
        var button = buttonObj.AddComponent<UiButton>();
        // The button has a size of its own, apart from the picture's, so change the two together
        // to keep them matched.
        button.size = new Vector2(560, 170);
        button.onClick = director.OnButton;
        button.onPointerDown = director.OnButtonDown;
        button.onPointerUp = director.OnButtonUp;
        // Placed at zero because it becomes a child of the button, and so shrinks with it when
        // OnButtonDown scales the panel.
        var buttonLabel = Label("Label", "", Vector2.Zero, 60, new Vector2(520, 150));
        buttonObj.AddChild(buttonLabel);
        canvasObj.AddChild(buttonObj);
        director.button = buttonObj;
        director.buttonLabel = buttonLabel.GetComponent<UiText>();
        return canvasObj;
    }

    /// <summary>
    /// The returned object has no parent yet, so the position counts from whatever the caller adds
    /// it to: the canvas for most labels, the button for its own.
    /// </summary>
    private static GameObject Label(string name, string text, Vector2 at, float fontSize, Vector2 size)
    {
        var obj = new GameObject(name) { LocalPosition = new Vector3(at, 0) };
        var label = obj.AddComponent<UiText>();
        label.text = text;
        label.fontSize = fontSize;
        label.size = size;
        return obj;
    }

    private static GameObject Panel(string name, Vector2 at, Vector2 size, Color color, ImageShape shape, float radius)
    {
        var obj = new GameObject(name) { LocalPosition = new Vector3(at, 0) };
        var image = obj.AddComponent<UiImage>();
        image.size = size;
        image.color = color;
        image.shape = shape;
        image.cornerRadius = radius;
        return obj;
    }
}
