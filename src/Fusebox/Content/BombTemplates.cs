using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>
/// The bombs' particle effects, one preset each: the place to tune how a fuse burns and a blast bursts.
/// Every bomb the templates build wears these.
/// </summary>
public static class BombEffects
{
    /// <summary>The fuse's sparks, at the rope's tip while it burns.</summary>
    public static readonly ParticlePreset FuseSparks = new()
    {
        rate = 40, lifetime = 0.3f, speed = 2.5f, spread = 1f, gravity = new Vector3(0, -6f, 0), size = 0.12f, endSize = 0.02f,
        color = Color.FromHex("#FFE066"), endColor = Color.FromHex("#FF9F1C").WithAlpha(0),
        shape = ParticleShape.Spark, additive = true,
    };

    /// <summary>The fuse's flame, rising from the same tip.</summary>
    public static readonly ParticlePreset FuseFlame = new()
    {
        rate = 18, lifetime = 0.35f, speed = 1.2f, spread = 0.2f, gravity = new Vector3(0, 2f, 0), size = 0.35f, endSize = 0.05f,
        color = Color.FromHex("#FFB347"), endColor = Color.FromHex("#E84545").WithAlpha(0),
        shape = ParticleShape.Billboard, additive = true,
    };

    /// <summary>The blast of a colour or line bomb: one burst from the body's middle.</summary>
    public static readonly ParticlePreset Blast = new()
    {
        burst = 40, lifetime = 0.7f, speed = 11f, spread = 1f, gravity = new Vector3(0, -4f, 0), size = 0.9f, endSize = 0.2f,
        color = Color.FromHex("#FFE2A8"), endColor = Color.FromHex("#FF7A1A").WithAlpha(0),
        shape = ParticleShape.Billboard, additive = true,
    };

    /// <summary>The nuke's blast: more, faster and bigger than a bomb's.</summary>
    public static readonly ParticlePreset NukeBlast = Blast with { burst = 70, speed = 16f, size = 1.3f };
}

/// <summary>
/// What the bombs, their line effects, the tray and the aim marker are made of, and how a level
/// scene gets its supply. A bomb's body is its first child (it swells and is switched off at the
/// blast); the rope carries the fuse's sparks and flame and sinks as it burns.
/// </summary>
public sealed class BombTemplates
{
    public const float BombSize = 1.6f;
    /// <summary>Seconds of fuse of every bomb the levels deal.</summary>
    public const float TimeMecha = 1.2f;
    /// <summary>World z of the tray, below the board and near the player.</summary>
    public const float TrayZ = -11f;

    /// <summary>Texture units per second of the tray's belt.</summary>
    public const float BeltSpeed = 0.25f;

    private static readonly Color Dark = Color.FromHex("#2B2B33");

    /// <summary>The colour bombs, red to purple, in <see cref="TypeColor"/> order.</summary>
    public readonly GameObject[] colourBombs;
    public readonly GameObject rainbowBomb;
    public readonly GameObject lineVertical;
    public readonly GameObject lineHorizontal;
    public readonly GameObject lineBoth;
    public readonly GameObject nuke;
    public readonly GameObject lineRange;
    public readonly GameObject thunderbolt;

    public BombTemplates(int boxMask)
    {
        lineRange = LineRangeTemplate();
        thunderbolt = ThunderboltTemplate();
        colourBombs = new GameObject[5];
        for (int k = 0; k < 5; k++)
            colourBombs[k] = ColourBomb((TypeColor)k, boxMask);
        rainbowBomb = ColourBomb(TypeColor.rainbow, boxMask);
        lineVertical = LineBomb(TypeBombLine.Vertical, boxMask);
        lineHorizontal = LineBomb(TypeBombLine.Horizontal, boxMask);
        lineBoth = LineBomb(TypeBombLine.Both, boxMask);
        nuke = NukeBomb(boxMask);
    }

    /// <summary>
    /// The supply's bombs by <see cref="TypeBarrel"/> value: the colours and rainbow, the only kinds
    /// the goal guarantee deals. The places of the other goal kinds hold the nearest bomb so the array
    /// has no holes; "all" is never dealt.
    /// </summary>
    public GameObject[] SupplyBombs() =>
    [
        .. colourBombs,
        rainbowBomb,      // rainbow
        rainbowBomb,      // all
        lineHorizontal,   // lineHoriz
        lineVertical,     // lineVert
        nuke,             // Dynamite
        lineBoth,         // Fire
    ];

    /// <summary>The bomb a level file's rigged bomb names.</summary>
    public GameObject Rigged(TypeColor kind) => kind switch
    {
        <= TypeColor.purple => colourBombs[(int)kind],
        TypeColor.rainbow => rainbowBomb,
        TypeColor.bombLineBoth => lineBoth,
        TypeColor.bombLineVert => lineVertical,
        TypeColor.bombLineHoriz => lineHorizontal,
        _ => nuke,
    };

    /// <summary>
    /// Adds the tray and the supply to a level scene, the rigged bombs to its level, the bolt to its
    /// goal panel, and the aim marker when the level asks for it. Returns the bombs and the tray, for
    /// the power-ups and the tutorials.
    /// </summary>
    public static (BombTemplates bombs, GameObject tray) AddTo(SceneBuilder scene, LevelData data, Level level, GameObject ui, int boxMask)
    {
        var templates = new BombTemplates(boxMask);
        level.bombsRigged = data.riggedBombs.Select(templates.Rigged).ToArray();

        var rail = scene.Create("Tray");
        rail.Position = new Vector3(0, 0, TrayZ);
        var slab = rail.AddChild(new GameObject("rail"));
        slab.LocalPosition = new Vector3(0, -0.2f, 0);
        slab.LocalScale = new Vector3(8.4f, 0.3f, 2.5f);
        var slabMesh = slab.AddComponent<MeshRenderer>();
        slabMesh.mesh = MeshKind.RoundedBox;
        slabMesh.materials.Add(new Material("rail edge", Palette.Lighter(Palette.Lock, 0.25f)));
        var belt = new Material("rail", Palette.Lock) { texture = "stripes" };
        slabMesh.materials.Add(belt);
        // The rail's top runs like a belt towards the end the bombs come in from.
        var mover = rail.AddComponent<TextureMover>();
        mover.velocity = new System.Numerics.Vector2(BeltSpeed, 0);
        mover.materials = [belt];
        // The view mirrors x (world +x is on the screen's left), so the holder is turned half round:
        // slot 0 at local -x then shows on the left, and bombs enter from the right.
        var holder = rail.AddChild(new GameObject("Bombs"));
        holder.LocalRotation = Euler.FromDegrees(0, 180, 0);

        var creatorObj = scene.Create("Bomb Creator");
        creatorObj.Position = rail.Position;
        var creator = creatorObj.AddComponent<BombCreator>();
        creatorObj.AddComponent<BombHand>();
        AddPreview(creatorObj, ui);
        creator.bombs = templates.SupplyBombs();
        creator.bombsParent = holder;
        creator.parentRail = rail;

        if (ui.GetComponentInChildren<PanelInfo>() is PanelInfo panel)
            panel.prefabThunderbolt = templates.thunderbolt;

        if (data.tutorials.Contains("aim"))
        {
            int line = data.lineCount / 2, tile = Math.Min(3, data.TilesInLine(line) - 1);
            var marker = AimMarker();
            marker.Position = LevelScene.TilePosition(line, Math.Max(0, tile), data.lineCount) + new Vector3(0, Templates.BoxSize + 0.3f, 0);
            scene.Add(marker);
        }
        return (templates, rail);
    }

    /// <summary>The live blast preview: its outline and its question mark for a fire box's unknown reach.</summary>
    private static void AddPreview(GameObject creatorObj, GameObject ui)
    {
        var preview = creatorObj.AddComponent<BlastPreview>();
        preview.breakColor = Color.White;
        preview.iceColor = Palette.Ice;
        preview.unknownColor = Palette.Fire;

        var outline = new GameObject("preview outline");
        var line = outline.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.2f;
        line.additive = false;
        preview.outlineTemplate = outline;

        var mark = new GameObject("unknown reach");
        var text = mark.AddComponent<UiText>();
        text.text = "?";
        text.size = new Vector2(90, 110);
        text.fontSize = 96;
        text.color = Palette.Fire;
        text.raycastTarget = false;
        preview.unknownTemplate = mark;
        preview.marksParent = ui.AddChild(new GameObject("Preview Marks"));
    }

    // ---- bombs ----

    /// <summary>The parts every bomb has: collider, body first, rope with sparks and flame, blast.</summary>
    private static T MakeBomb<T>(string name, TypeColor color, Color body, Symbol symbol, string? texture, float size, ParticlePreset blastLook, int boxMask) where T : Bomb, new()
    {
        var root = new GameObject(name) { tag = "bomb" };
        var collider = root.AddComponent<BoxCollider>();
        collider.center = new Vector3(0, size / 2, 0);
        collider.size = new Vector3(size);

        var bodyObj = root.AddChild(new GameObject("body"));
        bodyObj.LocalPosition = new Vector3(0, size / 2, 0);
        bodyObj.LocalScale = new Vector3(size);
        var renderer = bodyObj.AddComponent<MeshRenderer>();
        renderer.mesh = MeshKind.Sphere;
        renderer.materials.Add(new Material("bomb", body) { texture = texture });
        renderer.symbol = symbol;
        renderer.blobShadow = true;

        var cap = bodyObj.AddChild(new GameObject("cap"));
        cap.LocalPosition = new Vector3(0, 0.5f, 0);
        cap.LocalScale = new Vector3(0.3f, 0.12f, 0.3f);
        var capMesh = cap.AddComponent<MeshRenderer>();
        capMesh.mesh = MeshKind.Cylinder;
        capMesh.materials.Add(new Material("cap", Color.FromHex("#9AA0B4")));

        // The rope's holder is unscaled, so the sparks and flame ride its tip down as it sinks.
        var rope = root.AddChild(new GameObject("rope"));
        rope.LocalPosition = new Vector3(0, size + 0.05f, 0);
        var cord = rope.AddChild(new GameObject("cord"));
        cord.LocalPosition = new Vector3(0, 0.45f, 0);
        cord.LocalScale = new Vector3(0.12f, 0.9f, 0.12f);
        var cordMesh = cord.AddComponent<MeshRenderer>();
        cordMesh.mesh = MeshKind.Cylinder;
        cordMesh.materials.Add(new Material("rope", Color.FromHex("#C8A26B")));

        var sparksObj = rope.AddChild(new GameObject("sparks"));
        sparksObj.LocalPosition = new Vector3(0, 0.95f, 0);
        var sparks = BombEffects.FuseSparks.AddTo(sparksObj);
        var flameObj = rope.AddChild(new GameObject("flame"));
        flameObj.LocalPosition = new Vector3(0, 0.95f, 0);
        var flame = BombEffects.FuseFlame.AddTo(flameObj);

        var blastObj = root.AddChild(new GameObject("blast"));
        blastObj.LocalPosition = new Vector3(0, size / 2, 0);
        var blast = blastLook.AddTo(blastObj);
        // Each colour's burst scatters its own way.
        blast.seed = (int)color + 31;

        var bomb = root.AddComponent<T>();
        bomb.layerBoxes = boxMask;
        bomb.layerTile = 0;
        bomb.typeColor = color;
        bomb.timeMecha = TimeMecha;
        bomb.rope = rope;
        bomb.ps_Sparks = sparks;
        bomb.ps_Fire = flame;
        bomb.ps_Explosion = blast;
        return bomb;
    }

    private static GameObject ColourBomb(TypeColor color, int boxMask)
    {
        bool rainbow = color == TypeColor.rainbow;
        var bomb = MakeBomb<BombColor>("bomb-" + color, color, rainbow ? Color.White : Palette.Of(color),
            rainbow ? Symbol.None : Palette.SymbolOf((TypeBarrel)(int)color), rainbow ? "rainbow" : null, BombSize, BombEffects.Blast, boxMask);
        return bomb.gameObject;
    }

    /// <summary>
    /// A line bomb wears the line boxes' look, pale stripes under dark double arrows that point the way
    /// it sweeps: along the line, across it, or both (a second mark a hair below the first).
    /// </summary>
    private GameObject LineBomb(TypeBombLine sweep, int boxMask)
    {
        var bomb = MakeBomb<BombLine>("bomb-line-" + sweep, TypeColor.rainbow, LineBody, Symbol.None, "stripes", BombSize, BombEffects.Blast, boxMask);
        bomb.typeBombLine = sweep;
        bomb.lineRangePrefab = lineRange;
        var body = bomb.gameObject.GetChild(0);
        var renderer = body.GetComponent<MeshRenderer>()!;
        renderer.symbol = sweep == TypeBombLine.Horizontal ? Symbol.ArrowsAcross : Symbol.ArrowsAlong;
        renderer.symbolColor = Dark;
        if (sweep == TypeBombLine.Both)
        {
            var second = body.AddChild(new GameObject("second mark"));
            second.LocalScale = new Vector3(0.99f);
            var mark = second.AddComponent<MeshRenderer>();
            mark.mesh = MeshKind.Sphere;
            mark.materials.Add(new Material("bomb", LineBody) { texture = "stripes" });
            mark.symbol = Symbol.ArrowsAcross;
            mark.symbolColor = Dark;
        }
        return bomb.gameObject;
    }

    private static readonly Color LineBody = Color.FromHex("#E6E8F0");

    /// <summary>The nuke: bigger, in hazard yellow and black stripes, unlike any colour bomb.</summary>
    private static GameObject NukeBomb(int boxMask)
    {
        var bomb = MakeBomb<BombNuke>("bomb-nuke", TypeColor.rainbow, Color.FromHex("#FFC93C"), Symbol.None, "stripes", BombSize * 1.15f, BombEffects.NukeBlast, boxMask);
        return bomb.gameObject;
    }

    // ---- line effects and the marker ----

    internal static GameObject LineRangeTemplate()
    {
        var root = new GameObject("line-range");
        var line = Ribbon(root, 1.1f, "#FFF3C4");
        var effect = root.AddComponent<LineRange>();
        effect.lineRenderer = line;
        effect.duration = 0.8f;
        return root;
    }

    /// <summary>The bright additive ribbon both line effects draw and thin out.</summary>
    private static LineRenderer Ribbon(GameObject root, float width, string colour)
    {
        var line = root.AddComponent<LineRenderer>();
        line.startWidth = width;
        line.endWidth = width;
        line.color = Color.FromHex(colour);
        line.additive = true;
        return line;
    }

    private static GameObject ThunderboltTemplate()
    {
        // A yellow glow round a thin white core, stepping well aside at each joint so it reads as a jagged
        // bolt, not as a white ribbon: the core a quarter of the glow's width, the steps up to 0.6 across.
        const float width = 0.3f, coreShare = 0.25f;
        var root = new GameObject("thunderbolt");
        var line = Ribbon(root, width, "#FFC61A");
        var core = Ribbon(root.AddChild(new GameObject("core")), width * coreShare, "#FFFFFF");
        var bolt = root.AddComponent<Thunderbolt>();
        bolt.lineRenderer = line;
        bolt.core = core;
        bolt.coreShare = coreShare;
        bolt.segments = 10;
        bolt.randomness = 0.35f;
        // The bolt aims as high over its end as the first, wider one did (0.8 × 0.5).
        bolt.yOffset = 0.4f / width;
        bolt.zigzag = 0.4f;
        bolt.duration = 1f;
        return root;
    }

    /// <summary>A square frame lying flat over the board; it spins in the board's plane and pulses.</summary>
    private static GameObject AimMarker()
    {
        var root = new GameObject("Aim");
        // Turned so its forward points down: the spin about forward turns it in the board's plane.
        root.LocalRotation = Euler.FromDegrees(90, 0, 0);
        const float side = 1.9f, bar = 0.18f;
        (Vector3 pos, Vector3 scale)[] bars =
        [
            (new Vector3(0, side / 2, 0), new Vector3(side, bar, bar)),
            (new Vector3(0, -side / 2, 0), new Vector3(side, bar, bar)),
            (new Vector3(side / 2, 0, 0), new Vector3(bar, side, bar)),
            (new Vector3(-side / 2, 0, 0), new Vector3(bar, side, bar)),
        ];
        foreach (var (pos, scale) in bars)
        {
            var b = root.AddChild(new GameObject("bar"));
            b.LocalPosition = pos;
            b.LocalScale = scale;
            var mesh = b.AddComponent<MeshRenderer>();
            mesh.mesh = MeshKind.Cube;
            mesh.materials.Add(new Material("aim", Color.White) { unlit = true });
        }
        root.AddComponent<Aim>();
        return root;
    }
}
