/*
 * Keeps a particle effect's values in an immutable record, so that one preset can be shared, or
 * varied with a with expression, and put on several objects. AddTo adds a new ParticleEffect to
 * the object and copies the values over one by one.
 */
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>The authored values of a particle effect, as one piece of data a template applies.</summary>
public sealed record ParticlePreset
{
    /// <summary>
    /// Both burst and rate stay 0 unless a preset sets them.
    /// </summary>
    public int burst { get; init; }
    public float rate { get; init; }
    public float lifetime { get; init; } = 0.5f;
    public float speed { get; init; } = 6f;
    public float spread { get; init; } = 0.6f;
    public Vector3 gravity { get; init; } = new(0, -18f, 0);
    public float size { get; init; } = 0.35f;
    public float endSize { get; init; } = 0.05f;
    public Color color { get; init; } = Color.White;
    public Color endColor { get; init; } = Color.White.WithAlpha(0);
    public ParticleShape shape { get; init; } = ParticleShape.Cube;
    public bool additive { get; init; }
    public bool playOnAwake { get; init; }

    /// <summary>Adds an effect with these values to the object.</summary>
    public ParticleEffect AddTo(GameObject obj)
    {
        var fx = obj.AddComponent<ParticleEffect>();
        // A property added to the record needs a line here too, or the component keeps its own
        // default for it.
        fx.burst = burst;
        fx.rate = rate;
        fx.lifetime = lifetime;
        fx.speed = speed;
        fx.spread = spread;
        fx.gravity = gravity;
        fx.size = size;
        fx.endSize = endSize;
        fx.color = color;
        fx.endColor = endColor;
        fx.shape = shape;
        fx.additive = additive;
        fx.playOnAwake = playOnAwake;
        return fx;
    }
}
