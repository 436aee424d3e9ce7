using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>The keyboard's focus frame: four gold bars on a canvas above every panel.</summary>
public static class PanelKeysTemplates
{
    public const int FrameSortOrder = 90;

    private static readonly Vector2[] Sides = [new(-1, 0), new(1, 0), new(0, 1), new(0, -1)];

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
        foreach (var side in Sides)
        {
            var edge = frame.AddChild(new GameObject("edge"));
            edge.AddComponent<UiImage>().color = Palette.Gold;
            edge.AddComponent<FrameEdge>().side = side;
        }
        frame.SetActive(false);
        keys.frame = frame;
        return keys;
    }
}
