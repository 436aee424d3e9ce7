using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>
/// The keyboard's focus frame on a canvas above every panel: a white ring inside a dark one, so one of
/// the two stands out against any button's colour and against the card round it.
/// </summary>
public static class PanelKeysTemplates
{
    public const int FrameSortOrder = 90;

    private static readonly Vector2[] Sides = [new(-1, 0), new(1, 0), new(0, 1), new(0, -1)];

    /// <summary>The rings, outer first: colour and how far out from the button's edge each reaches.</summary>
    public static readonly (Color color, float margin)[] Rings = [(Color.FromHex("#101222"), 20), (Color.White, 12)];
    public const float RingThickness = 8;

    /// <summary>Adds the keys to a scene; <paramref name="panels"/> lowest first.</summary>
    public static PanelKeys AddTo(SceneBuilder scene, params GameObject?[] panels)
    {
        var root = scene.Create("Panel Keys");
        root.interfaceClock = true;
        root.AddComponent<UiCanvas>().sortOrder = FrameSortOrder;
        var keys = root.AddComponent<PanelKeys>();
        foreach (var p in panels)
            if (p != null)
                keys.panels.Add(p);
        var frame = root.AddChild(new GameObject("Focus Frame"));
        foreach (var (color, margin) in Rings)
            foreach (var side in Sides)
            {
                var edge = frame.AddChild(new GameObject("edge"));
                edge.AddComponent<UiImage>().color = color;
                var fit = edge.AddComponent<FrameEdge>();
                fit.side = side;
                fit.thickness = RingThickness;
                fit.margin = margin;
            }
        frame.SetActive(false);
        keys.frame = frame;
        return keys;
    }
}
