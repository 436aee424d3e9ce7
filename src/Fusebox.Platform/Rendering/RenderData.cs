using System.Numerics;

namespace Fusebox.Platform;

/// <summary>The primitive meshes the host builds once. A mesh may have several parts, part i drawn
/// with material i (the last material when there are fewer).</summary>
public enum MeshKind
{
    Cube,
    /// <summary>A box with bevelled edges: part 0 the trim (edges), part 1 the faces.</summary>
    RoundedBox,
    Sphere,
    Cylinder,
    /// <summary>A flat square in the object's x–z plane, facing +y.</summary>
    Quad,
}

/// <summary>A white mark drawn on top of a mesh so colours never need to be told apart by hue alone.</summary>
public enum Symbol { None, Circle, Square, Triangle, Diamond, Star, ArrowsAcross, ArrowsAlong, Flame }

public sealed class Material
{
    public string name;
    public Color color;
    /// <summary>Offset of the texture pattern, for scrolling surfaces.</summary>
    public Vector2 textureOffset;
    /// <summary>A named procedural pattern the host knows ("stripes", "checker", "rainbow"), or null for plain colour.</summary>
    public string? texture;
    /// <summary>Drawn at full brightness, without light (glows, lit selections).</summary>
    public bool unlit;

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>Draws a primitive mesh with the object's world placement.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind mesh;
    public List<Material> materials = new();
    public Symbol symbol;
    public Color symbolColor = Color.White;
    /// <summary>A soft dark disc under the object on the floor.</summary>
    public bool blobShadow;

    public Material? material
    {
        get => materials.Count > 0 ? materials[0] : null;
        set
        {
            if (value == null)
                return;
            if (materials.Count == 0)
                materials.Add(value);
            else
                materials[0] = value;
        }
    }

    protected override void OnCloned(Component template)
    {
        // Every clone owns its materials, so lighting one box leaves its neighbours alone.
        for (int i = 0; i < materials.Count; i++)
            materials[i] = materials[i].Clone();
    }
}

/// <summary>A flat ribbon through world points, its width going from start to end.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> points = new();
    public float startWidth = 0.5f;
    public float endWidth = 0.5f;
    public Color color = Color.White;
    /// <summary>Added to what is behind it, for bright effects.</summary>
    public bool additive = true;

    public int positionCount => points.Count;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        points.Clear();
        foreach (var p in positions)
            points.Add(p);
    }

    public void SetPosition(int index, Vector3 p)
    {
        while (points.Count <= index)
            points.Add(p);
        points[index] = p;
    }
}

public enum ParticleShape { Cube, Billboard, Spark }

/// <summary>
/// A particle effect as data: what it emits and since when. The host draws each particle as a pure
/// function of the settings, its index and the time since the effect was played, so effects cost the
/// game nothing and replay identically.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>Particles emitted at once when played: as authored, thinned by the engine's <see cref="Engine.ParticleShare"/> (never to none).</summary>
    public int burst
    {
        get => authoredBurst <= 0 || Share >= 1f ? authoredBurst : Math.Max(1, (int)MathF.Round(authoredBurst * Share));
        set => authoredBurst = value;
    }
    /// <summary>Particles per second while playing (0: burst only), thinned like <see cref="burst"/>.</summary>
    public float rate
    {
        get => authoredRate * Share;
        set => authoredRate = value;
    }
    private int authoredBurst = 16;
    private float authoredRate;
    private float Share => gameObject.Engine?.ParticleShare ?? 1f;
    public float lifetime = 0.6f;
    public float speed = 6f;
    /// <summary>0: straight along the object's up; 1: a full sphere.</summary>
    public float spread = 0.6f;
    public Vector3 gravity = new(0, -18f, 0);
    public float size = 0.35f;
    public float endSize = 0.05f;
    public Color color = Color.White;
    public Color endColor = Color.White.WithAlpha(0);
    public ParticleShape shape = ParticleShape.Cube;
    public bool additive;
    public bool playOnAwake;
    /// <summary>Seconds a continuous emitter runs for; 0 for as long as it plays.</summary>
    public float duration;
    /// <summary>Varies the pattern between effects.</summary>
    public int seed;

    public bool isPlaying { get; private set; }
    public double playTime { get; private set; }
    public double stopTime { get; private set; } = double.PositiveInfinity;
    /// <summary>Where the burst was emitted, for particles that stay behind as the object moves.</summary>
    public Vector3 emitOrigin { get; private set; }
    public int playCount { get; private set; }

    protected override void Start()
    {
        if (playOnAwake && !isPlaying)
            Play();
    }

    public void Play()
    {
        isPlaying = true;
        playTime = engine.Time.timeAsDouble;
        stopTime = duration > 0 ? playTime + duration : double.PositiveInfinity;
        emitOrigin = gameObject.Position;
        playCount++;
    }

    /// <summary>Stops emitting; particles in the air live out their lifetime.</summary>
    public void Stop()
    {
        if (!isPlaying)
            return;
        isPlaying = false;
        stopTime = Math.Min(stopTime, engine.Time.timeAsDouble);
    }

    /// <summary>Leaves the parent in place so the effect outlives it, and removes itself once its particles are gone.</summary>
    public void Detach()
    {
        gameObject.SetParent(null, keepWorld: true);
        double end = (double.IsPositiveInfinity(stopTime) ? engine.Time.timeAsDouble : stopTime) + lifetime;
        engine.Destroy(gameObject, (float)Math.Max(0, end - engine.Time.timeAsDouble) + 0.05f);
    }

    /// <summary>True while anything of the effect can still be seen.</summary>
    public bool IsVisibleAt(double now)
    {
        if (playCount == 0)
            return false;
        double emitEnd = rate > 0 ? stopTime : playTime;
        return now - emitEnd < lifetime;
    }
}
