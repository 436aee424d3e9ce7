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

    /// <summary>Combo sizes for a special box, a dynamite box and a fire box.</summary>
    public static readonly int[] comboValues = [6, 10, 14];

    /// <summary>The picture of each goal kind, by <see cref="TypeBarrel"/> value.</summary>
    public static readonly string[] spritesBarrels =
        ["circle", "square", "triangle", "diamond", "star", "rainbow", "all", "lineHoriz", "lineVert", "dynamite", "fire", "ice", "stone"];

    public static readonly string[] spritesBombs = ["bomb-red", "bomb-blue", "bomb-green", "bomb-yellow", "bomb-purple"];

    public readonly Box[] boxesNormal;
    public readonly Box[] boxesSpecialVertical;
    public readonly Box boxSpecialDynamite;
    public readonly Box boxSpecialFire;
    public readonly GameObject barrelCounter;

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

    /// <summary>The shared template of a kind, for the refill and the rigged boxes.</summary>
    public Box TemplateOf(BoxKind kind) => kind switch
    {
        <= BoxKind.Purple => boxesNormal[(int)kind],
        BoxKind.LinesHoriz => boxesSpecialVertical[0],
        BoxKind.LinesVert => boxesSpecialVertical[1],
        BoxKind.Dynamite => boxSpecialDynamite,
        _ => boxSpecialFire,
    };

    /// <summary>A new box object of a kind, not yet in any scene.</summary>
    public static Box CreateBox(BoxKind kind) => kind switch
    {
        <= BoxKind.Purple => NormalBox((TypeBarrel)(int)kind),
        BoxKind.LinesHoriz => SpecialBox(TypeBarrel.lineHoriz, "box-lines-horizontal", Color.FromHex("#F2F2F7"), "stripes"),
        BoxKind.LinesVert => SpecialBox(TypeBarrel.lineVert, "box-lines-vertical", Color.FromHex("#F2F2F7"), "stripes"),
        BoxKind.Dynamite => SpecialBox(TypeBarrel.Dynamite, "box-dynamite", Color.FromHex("#C0392B"), "stripes"),
        _ => SpecialBox(TypeBarrel.Fire, "box-fire", Color.FromHex("#FF7A1A"), null),
    };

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

    // Plain boxes until their own kinds land; rainbow, so only a rainbow strike breaks them.
    private static Box SpecialBox(TypeBarrel kind, string name, Color body, string? texture) =>
        MakeBox<BoxNormal>(name, kind, TypeColor.rainbow, body, Symbol.None, texture);

    /// <summary>One goal counter: the kind's picture over its number, the tick when done, the light strip.</summary>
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
        rays.LocalPosition = new Vector3(-62, 0, 0);
        var strip = rays.AddComponent<UiImage>();
        strip.size = new Vector2(26, 176);
        strip.color = Color.White.WithAlpha(0.22f);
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

        var counter = root.AddComponent<BarrelUI>();
        counter.quantityText = text;
        counter.parentRayos = rays;
        counter.imageBarrel = image;
        counter.parentQuantity = quantity;
        counter.parentCompleted = done;
        return root;
    }
}
