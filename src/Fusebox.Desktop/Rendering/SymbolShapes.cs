using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The outlines of the colour marks within the unit square (−0.5…0.5), with +y pointing "up" for the
/// viewer: on a box top that is +z (towards the far end of the board), on the interface it is canvas up.
/// Both the 3D marks and the interface sprites are drawn from these, so they always match.
/// </summary>
public static class SymbolShapes
{
    public static Vector2[] Outline(Symbol symbol) => symbol switch
    {
        Symbol.Circle => Regular(32, 0.44f, 0),
        Symbol.Square => [new(-0.37f, -0.37f), new(0.37f, -0.37f), new(0.37f, 0.37f), new(-0.37f, 0.37f)],
        Symbol.Triangle => [new(0, 0.46f), new(-0.47f, -0.36f), new(0.47f, -0.36f)],
        Symbol.Diamond => [new(0, 0.5f), new(-0.36f, 0), new(0, -0.5f), new(0.36f, 0)],
        Symbol.Star => Star(0.5f, 0.21f),
        _ => [],
    };

    public static Vector2[] Regular(int corners, float radius, float startDegrees)
    {
        var pts = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            float a = (startDegrees + 90 + 360f * i / corners) * MathF.PI / 180f;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    public static Vector2[] Star(float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (90 + 36f * i) * MathF.PI / 180f;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return pts;
    }

    /// <summary>The mark named by an interface sprite ("circle", "star"…), if it is one.</summary>
    public static bool TryParse(string? name, out Symbol symbol)
    {
        symbol = Symbol.None;
        return name != null && Enum.TryParse(name, ignoreCase: true, out symbol) && symbol != Symbol.None;
    }
}
