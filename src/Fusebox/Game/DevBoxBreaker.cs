using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// Development aid until bombs land: a click, or X with the pointer over a box, breaks that box with
/// its own colour, chain on, and refills, so chains and refills can be watched.
/// </summary>
public sealed class DevBoxBreaker : Component
{
    public int layerBoxes;

    protected override void Update()
    {
        var input = engine.Input;
        if (!input.pointerPressedThisFrame && !input.GetKeyDown(Key.X))
            return;
        engine.HitTestInterface(input.pointerPosition, out bool overInterface);
        var cam = engine.MainCamera;
        var grid = TileManager.instance;
        if (overInterface || cam == null || grid == null)
            return;
        if (!engine.Physics.Raycast(cam.ScreenPointToRay(input.pointerPosition), out var hit, float.PositiveInfinity, layerBoxes))
            return;
        var box = hit.gameObject.GetComponentInParent<Box>();
        if (box?.tile is not Tile tile || !box.alive)
            return;
        grid.TryDestroyTile(tile.tileLine?.index ?? 0, tile.index, box.typeColor, 0f, true);
        grid.RecalculateOrganization(true);
    }
}
