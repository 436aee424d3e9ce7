using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>Scrolls the texture of its materials for surfaces that move, never wrapping the offset.</summary>
public sealed class TextureMover : Component
{
    /// <summary>Texture units per second, x and y.</summary>
    public Vector2 velocity;
    public Material[] materials = [];

    protected override void Update()
    {
        var step = velocity * engine.Time.deltaTime;
        foreach (var m in materials)
            m.textureOffset += step;
    }
}
