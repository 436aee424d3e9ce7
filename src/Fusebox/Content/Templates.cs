using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>
/// What a box and a goal counter are made of, and the shared authored values of the
/// level scenes: every template the assembly hands to the controllers comes from here.
/// </summary>
public sealed class Templates
{
    public const int BoxLayer = 8;
    public const float BoxSize = 1.8f;

    /// <summary>
    /// Combo sizes for a special box, a dynamite box and a fire box. A dynamite box's blast breaks about
    /// ten boxes with their groups and a fire box's about fifteen; with sizes much lower each special
    /// box's blast brings the next, and one bomb on a full board clears a whole level.
    /// </summary>
    public static readonly int[] comboValues = [7, 12, 18];

    /// <summary>The picture of each goal kind, by <see cref="TypeBarrel"/> value.</summary>
    public static readonly string[] spritesBarrels =
        ["circle", "square", "triangle", "diamond", "star", "rainbow", "all", "arrowsAcross", "arrowsAlong", "dynamite", "flame", "ice", "stone"];

    public static readonly string[] spritesBombs = ["bomb-red", "bomb-blue", "bomb-green", "bomb-yellow", "bomb-purple"];

    public readonly Box[] boxesNormal;
    public readonly Box[] boxesSpecialVertical;
    public readonly Box boxSpecialDynamite;
    public readonly Box boxSpecialFire;
    public readonly GameObject barrelCounter;
    public readonly GameObject barrelCoin = BarrelCoin();

    public Templates()
    {
        boxesNormal = new Box[5];
        for (int k = 0; k < 5; k++)
            boxesNormal[k] = CreateBox((BoxKind)k);
        boxesSpecialVertical = [CreateBox(BoxKind.LinesHoriz), CreateBox(BoxKind.LinesVert)];
        boxSpecialDynamite = CreateBox(BoxKind.Dynamite);
        boxSpecialFire = CreateBox(BoxKind.Fire);
        barrelCounter = BarrelCounter();
    }

    private readonly Dictionary<BoxKind, Box> others = new();

    /// <summary>The shared template of a kind, for the refill and the rigged boxes.</summary>
    public Box TemplateOf(BoxKind kind) => kind switch
    {
        <= BoxKind.Purple => boxesNormal[(int)kind],
        BoxKind.LinesHoriz => boxesSpecialVertical[0],
        BoxKind.LinesVert => boxesSpecialVertical[1],
        BoxKind.Dynamite => boxSpecialDynamite,
        BoxKind.Fire => boxSpecialFire,
        _ => others.TryGetValue(kind, out var made) ? made : others[kind] = CreateBox(kind),
    };

    /// <summary>The colour an iced kind is frozen in, if it is one.</summary>
    public static TypeBarrel? IcedColour(BoxKind kind) =>
        kind is >= BoxKind.IceRed and <= BoxKind.IcePurple ? (TypeBarrel)(kind - BoxKind.IceRed) : null;

    /// <summary>A new box object of a kind, not yet in any scene.</summary>
    public static Box CreateBox(BoxKind kind) => kind switch
    {
        <= BoxKind.Purple => NormalBox((TypeBarrel)(int)kind),
        BoxKind.LinesHoriz => LinesBox(TypeBarrel.lineHoriz, "box-lines-horizontal", Symbol.ArrowsAcross),
        BoxKind.LinesVert => LinesBox(TypeBarrel.lineVert, "box-lines-vertical", Symbol.ArrowsAlong),
        BoxKind.Dynamite => DynamiteBox(),
        BoxKind.Fire => FireBox(),
        BoxKind.Stone => StoneBox(),
        _ => IceBox(IcedColour(kind) ?? TypeBarrel.red),
    };

    // The bodies of the special kinds; their goal counters' pictures take the same colours.
    private static readonly Color LinesColor = Palette.Special;
    private static readonly Color CrateColor = Color.FromHex("#8A5A2E");
    private static readonly Color FireColor = Palette.Fire;
    private static readonly Color IceColor = Palette.Ice;
    private static readonly Color StoneColor = Palette.Stone;

    /// <summary>The colours a dynamite box's sticks are dealt from.</summary>
    private static readonly Color[] StickColors = [Palette.Dynamite, Color.FromHex("#D6332A"), Color.FromHex("#A82A20"), Color.FromHex("#E0482E")];

    /// <summary>A box: collider from the tile up, the body as first child (trim on slot 0, colour on slot 1), its burst and the bomb anchor on top.</summary>
    private static T MakeBox<T>(string name, TypeBarrel kind, TypeColor color, Color body, Symbol symbol, string? texture) where T : Box, new()
    {
        var root = new GameObject(name) { tag = "box", layer = BoxLayer };
        var collider = root.AddComponent<BoxCollider>();
        collider.center = new Vector3(0, BoxSize / 2, 0);
        collider.size = new Vector3(BoxSize);

        var bodyObj = root.AddChild(new GameObject("body"));
        bodyObj.LocalPosition = new Vector3(0, BoxSize / 2, 0);
        bodyObj.LocalScale = new Vector3(BoxSize);
        var renderer = bodyObj.AddComponent<MeshRenderer>();
        renderer.mesh = MeshKind.RoundedBox;
        renderer.materials.Add(new Material("trim", Palette.Lighter(body)));
        renderer.materials.Add(new Material("colour", body) { texture = texture });
        renderer.symbol = symbol;
        renderer.blobShadow = true;

        var burstObj = root.AddChild(new GameObject("burst"));
        burstObj.LocalPosition = new Vector3(0, BoxSize / 2, 0);
        var burst = burstObj.AddComponent<ParticleEffect>();
        burst.burst = 16;
        burst.lifetime = 0.5f;
        burst.speed = 7f;
        burst.spread = 0.8f;
        burst.size = 0.4f;
        burst.color = body;
        burst.endColor = body.WithAlpha(0);
        burst.seed = (int)kind;

        var anchor = root.AddChild(new GameObject("pointBomb"));
        anchor.LocalPosition = new Vector3(0, BoxSize, 0);

        var box = root.AddComponent<T>();
        box.typeBarrel = kind;
        box.typeColor = color;
        box.parentBox = bodyObj;
        box.mesh = renderer;
        box.ps_Explosion = burst;
        box.pointBomb = anchor;
        box.layerBox = Layers.Mask(BoxLayer);
        return box;
    }

    private static Box NormalBox(TypeBarrel colour) =>
        MakeBox<BoxNormal>("box-" + colour, colour, (TypeColor)(int)colour, Palette.Of(colour), Palette.SymbolOf(colour), null);

    // The special kinds and the stone are rainbow: only a rainbow strike (a line, nuke or rainbow bomb,
    // another special box) breaks them, and their own strikes break every colour they reach.

    /// <summary>A white box with arrows along its sweep; the sweep is drawn with the line bombs' ribbon.</summary>
    private static Box LinesBox(TypeBarrel kind, string name, Symbol arrows)
    {
        var box = MakeBox<BoxLines>(name, kind, TypeColor.rainbow, LinesColor, arrows, "stripes");
        box.mesh!.symbolColor = Color.FromHex("#2B2B33");
        box.lineRangePrefab = BombTemplates.LineRangeTemplate();
        return box;
    }

    /// <summary>A wooden crate with a bundle of red sticks on top; the whole body swells before it blows.</summary>
    private static Box DynamiteBox()
    {
        var box = MakeBox<BoxDynamite>("box-dynamite", TypeBarrel.Dynamite, TypeColor.rainbow, CrateColor, Symbol.None, "stripes");
        box.mats = StickColors.Select((c, k) => new Material("stick " + k, c)).ToArray();
        var sticks = new List<MeshRenderer>();
        float[] xs = [-0.26f, 0f, 0.26f];
        foreach (float x in xs)
        {
            var stick = box.parentBox!.AddChild(new GameObject("stick"));
            stick.LocalPosition = new Vector3(x, 0.7f, 0);
            stick.LocalScale = new Vector3(0.24f, 0.6f, 0.24f);
            var mesh = stick.AddComponent<MeshRenderer>();
            mesh.mesh = MeshKind.RoundedBox;
            mesh.materials.Add(new Material("stick end", Color.FromHex("#7A1E16")));
            mesh.materials.Add(new Material("stick", StickColors[0]));
            sticks.Add(mesh);
        }
        var wick = box.parentBox!.AddChild(new GameObject("wick"));
        wick.LocalPosition = new Vector3(0, 1.05f, 0);
        WickSparks.AddTo(wick);
        box.meshesDynamite = sticks.ToArray();
        return box;
    }

    /// <summary>A flame-orange box with a fire on top; its trails are fireballs that leave a glowing arc.</summary>
    private static Box FireBox()
    {
        var box = MakeBox<BoxFire>("box-fire", TypeBarrel.Fire, TypeColor.rainbow, FireColor, Symbol.Flame, null);
        box.mesh!.symbolColor = Color.FromHex("#FFF3C4");
        var flame = box.parentBox!.AddChild(new GameObject("flame"));
        flame.LocalPosition = new Vector3(0, 0.55f, 0);
        Flame.AddTo(flame);
        box.prefabFireTrail = FireTrailTemplate();
        return box;
    }

    private static GameObject FireTrailTemplate()
    {
        var root = new GameObject("fire-trail");
        var ball = root.AddChild(new GameObject("ball"));
        ball.LocalScale = new Vector3(0.9f);
        var mesh = ball.AddComponent<MeshRenderer>();
        mesh.mesh = MeshKind.Sphere;
        mesh.materials.Add(new Material("fireball", FireColor) { unlit = true });
        var flame = (Flame with { rate = 80, size = 0.8f, lifetime = 0.25f }).AddTo(root);
        var line = root.AddComponent<LineRenderer>();
        line.startWidth = 0.1f;
        line.endWidth = 0.8f;
        line.color = FireColor;
        line.additive = false;
        var trail = root.AddComponent<FireTrail>();
        trail.lineRenderer = line;
        trail.ball = ball;
        trail.flame = flame;
        return root;
    }

    private static readonly ParticlePreset Flame = new()
    {
        rate = 40, lifetime = 0.35f, speed = 2.2f, spread = 0.35f, gravity = new Vector3(0, 3f, 0), size = 0.45f,
        color = Color.FromHex("#FFC94A"), endColor = Color.FromHex("#E84545").WithAlpha(0),
        shape = ParticleShape.Billboard, additive = true, playOnAwake = true,
    };

    private static readonly ParticlePreset WickSparks = new()
    {
        rate = 30, lifetime = 0.25f, speed = 2.5f, spread = 0.9f, size = 0.18f,
        color = Color.FromHex("#FFE27A"), endColor = Color.FromHex("#FF7A1A").WithAlpha(0),
        shape = ParticleShape.Spark, additive = true, playOnAwake = true,
    };

    private static readonly ParticlePreset IceBurst = new()
    {
        burst = 24, lifetime = 0.5f, speed = 7f, spread = 0.9f, size = 0.45f, endSize = 0.15f,
        color = IceColor, endColor = Color.White.WithAlpha(0),
    };

    /// <summary>A coloured box in a translucent shell of ice that pops when the first strike reaches it.</summary>
    private static Box IceBox(TypeBarrel colour)
    {
        var box = MakeBox<BoxIce>("box-ice-" + colour, TypeBarrel.Ice, (TypeColor)(int)colour, Palette.Of(colour), Palette.SymbolOf(colour), null);
        box.gameObject.tag = BoxIce.ICED_TAG;
        var shell = box.parentBox!.AddChild(new GameObject("ice"));
        shell.LocalScale = new Vector3(1.06f);
        var mesh = shell.AddComponent<MeshRenderer>();
        mesh.mesh = MeshKind.RoundedBox;
        mesh.materials.Add(new Material("ice edge", Color.White.WithAlpha(0.6f)));
        mesh.materials.Add(new Material("ice", IceColor.WithAlpha(0.5f)));
        var burstObj = box.gameObject.AddChild(new GameObject("ice burst"));
        burstObj.LocalPosition = new Vector3(0, BoxSize / 2, 0);
        box.ice = shell;
        box.ps_ice = IceBurst.AddTo(burstObj);
        return box;
    }

    /// <summary>A grey block with no mark: it takes no colour, only breaks beside a breaking box.</summary>
    private static Box StoneBox()
    {
        var box = MakeBox<Stone>("stone", TypeBarrel.Stone, TypeColor.rainbow, StoneColor, Symbol.None, null);
        box.mesh!.materials[0].color = Color.FromHex("#A4A7B0");
        return box;
    }

    /// <summary>One goal counter: the kind's picture over its number, the tick when done, the light strip.</summary>
    /// <summary>The coin a broken box sends to its counter: the kind's picture on a gold disc.</summary>
    private static GameObject BarrelCoin()
    {
        var root = new GameObject("coin");
        var disc = root.AddComponent<UiImage>();
        disc.size = new Vector2(84, 84);
        disc.shape = ImageShape.Circle;
        disc.color = Palette.Gold;
        var rim = root.AddChild(new GameObject("face")).AddComponent<UiImage>();
        rim.size = new Vector2(70, 70);
        rim.shape = ImageShape.Circle;
        rim.color = Palette.Lighter(Palette.Gold, 0.35f);
        var icon = root.AddChild(new GameObject("icon")).AddComponent<UiImage>();
        icon.size = new Vector2(50, 50);
        icon.shape = ImageShape.RoundedRect;
        root.AddComponent<CoinUi>().image = icon;
        return root;
    }

    private static GameObject BarrelCounter()
    {
        var root = new GameObject("goal");
        var card = root.AddComponent<UiImage>();
        card.size = new Vector2(170, 200);
        card.shape = ImageShape.RoundedRect;
        card.color = Palette.GoalCard;

        // The light that sweeps across the card every few seconds; out of sight between sweeps.
        // Shorter than the card, so the sweep never cuts the card in two.
        var rays = root.AddChild(new GameObject("rays"));
        rays.LocalPosition = new Vector3(-56, 0, 0);
        // A soft band, clear at its edges, so it reads as light passing over the card.
        var strip = rays.AddComponent<UiImage>();
        strip.size = new Vector2(56, 176);
        strip.sprite = "sheen";
        strip.color = Color.White.WithAlpha(0.3f);
        rays.SetActive(false);

        var icon = root.AddChild(new GameObject("icon"));
        icon.LocalPosition = new Vector3(0, 30, 0);
        var image = icon.AddComponent<UiImage>();
        image.size = new Vector2(104, 104);
        image.shape = ImageShape.RoundedRect;

        var quantity = root.AddChild(new GameObject("quantity"));
        quantity.LocalPosition = new Vector3(0, -58, 0);
        var text = quantity.AddComponent<UiText>();
        text.size = new Vector2(160, 64);
        text.fontSize = 54;

        var done = root.AddChild(new GameObject("completed"));
        done.LocalPosition = new Vector3(0, -58, 0);
        var tick = done.AddComponent<UiImage>();
        tick.size = new Vector2(64, 64);
        tick.sprite = "tick";
        tick.color = Palette.Green;
        done.SetActive(false);

        // The live blast preview's amount, a pill on the card's top corner; shown only while previewing.
        var preview = root.AddChild(new GameObject(BlastPreview.CardLabel));
        preview.LocalPosition = new Vector3(52, 92, 0);
        var pill = preview.AddComponent<UiImage>();
        pill.size = new Vector2(112, 64);
        pill.shape = ImageShape.RoundedRect;
        pill.cornerRadius = 32;
        pill.color = Palette.Red;
        var amount = preview.AddChild(new GameObject("amount")).AddComponent<UiText>();
        amount.size = new Vector2(108, 60);
        amount.fontSize = 46;
        preview.SetActive(false);

        var counter = root.AddComponent<BarrelUI>();
        counter.quantityText = text;
        counter.parentRayos = rays;
        counter.imageBarrel = image;
        counter.parentQuantity = quantity;
        counter.parentCompleted = done;
        return root;
    }
}
