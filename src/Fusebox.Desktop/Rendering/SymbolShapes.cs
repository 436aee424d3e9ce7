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
    /// <summary>
    /// The mark as pieces, each filled as a fan from a centre that sees all of its outline: the arrows
    /// are a shaft and two heads, which no single fan could fill.
    /// </summary>
    public static (Vector2 centre, Vector2[] outline)[] Pieces(Symbol symbol) => symbol switch
    {
        Symbol.ArrowsAcross => DoubleArrow(horizontal: true),
        Symbol.ArrowsAlong => DoubleArrow(horizontal: false),
        Symbol.Flame => [(new Vector2(0, -0.12f), CounterClockwise(Flame))],
        _ => [(Vector2.Zero, Outline(symbol))],
    };

    /// <summary>The outline turning the way the other marks do (counter-clockwise, y up), so no face is culled.</summary>
    private static Vector2[] CounterClockwise(Vector2[] outline)
    {
        float area = 0;
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % outline.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area >= 0 ? outline : outline.Reverse().ToArray();
    }

    private static readonly Vector2[] Flame =
    [
        new(0, 0.5f), new(0.16f, 0.24f), new(0.3f, 0.02f), new(0.34f, -0.18f), new(0.26f, -0.36f), new(0, -0.44f),
        new(-0.26f, -0.36f), new(-0.34f, -0.18f), new(-0.3f, 0.02f), new(-0.16f, 0.24f),
    ];

    private static (Vector2, Vector2[])[] DoubleArrow(bool horizontal)
    {
        Vector2 P(float along, float across) => horizontal ? new Vector2(along, across) : new Vector2(across, along);
        var shaft = new[] { P(-0.24f, -0.08f), P(0.24f, -0.08f), P(0.24f, 0.08f), P(-0.24f, 0.08f) };
        var headA = new[] { P(0.18f, -0.27f), P(0.5f, 0), P(0.18f, 0.27f) };
        var headB = new[] { P(-0.18f, 0.27f), P(-0.5f, 0), P(-0.18f, -0.27f) };
        return [(Vector2.Zero, CounterClockwise(shaft)), (P(0.29f, 0), CounterClockwise(headA)), (P(-0.29f, 0), CounterClockwise(headB))];
    }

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
