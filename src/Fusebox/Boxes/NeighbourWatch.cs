using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// A box that breaks when a box next to it breaks (the lines box and the stone). It watches its four
/// neighbour tiles for a box arriving and the boxes on them for their destruction, rebuilding both
/// 0.05 s after every placement and whenever a neighbour tile receives a box. It lets go of all of them
/// when it dies, so nothing calls a box that is gone.
/// </summary>
public abstract class NeighbourWatch : Box
{
    public List<Tile> tilesSubscribed = new();
    public List<Box> boxesSubscribed = new();

    public const float WATCH_DELAY = 0.05f;

    // One delegate of each, so every unsubscription finds the entry its subscription made.
    private readonly Action setListenerTiles;
    private readonly Action setListenerBoxes;
    private readonly Action destroyWithNeighbour;

    protected NeighbourWatch()
    {
        setListenerTiles = SetListenerTiles;
        setListenerBoxes = SetListenerBoxes;
        destroyWithNeighbour = DestroyBombWithEvenNextToYou;
    }

    public override void SetValues(Tile _tile)
    {
        base.SetValues(_tile);
        engine.Tweens.DelayedCall(WATCH_DELAY, setListenerTiles, gameObject);
    }

    /// <summary>Whether a neighbour's breaking sets this box off.</summary>
    protected virtual bool Watches(Box neighbour) => true;

    private void SetListenerTiles()
    {
        if (!alive)
            return;
        foreach (var t in tilesSubscribed)
            t.OnUpdateBox.Remove(setListenerBoxes);
        tilesSubscribed.Clear();
        var grid = TileManager.instance;
        if (grid == null || tile == null)
            return;
        int L = tile.tileLine?.index ?? 0, T = tile.index;
        AddTile(grid.TryGetTile(L, T + 1), "Down");
        AddTile(grid.TryGetTile(L, T - 1), "Up");
        AddTile(grid.TryGetTile(L + 1, T), "Right");
        AddTile(grid.TryGetTile(L - 1, T), "Left");
    }

    private void AddTile(Tile? neighbour, string direction)
    {
        if (neighbour == null)
            return;
        neighbour.OnUpdateBox.Add(setListenerBoxes);
        tilesSubscribed.Add(neighbour);
        SetListenerBoxes();
    }

    private void SetListenerBoxes()
    {
        if (!alive)
            return;
        DropBoxes();
        var grid = TileManager.instance;
        if (grid == null || tile == null)
            return;
        int L = tile.tileLine?.index ?? 0, T = tile.index;
        AddBarrel(grid.TryGetTile(L, T + 1));
        AddBarrel(grid.TryGetTile(L, T - 1));
        AddBarrel(grid.TryGetTile(L + 1, T));
        AddBarrel(grid.TryGetTile(L - 1, T));
    }

    private void AddBarrel(Tile? newTile)
    {
        if (newTile == null || newTile.IsFree())
            return;
        var box = newTile.boxOnTop!;
        if (!Watches(box))
            return;
        box.eventDestroy.Add(destroyWithNeighbour);
        boxesSubscribed.Add(box);
    }

    private void DropBoxes()
    {
        foreach (var b in boxesSubscribed)
            b.eventDestroy.Remove(destroyWithNeighbour);
        boxesSubscribed.Clear();
    }

    /// <summary>Lets go of every tile and box watched.</summary>
    protected void StopWatching()
    {
        foreach (var t in tilesSubscribed)
            t.OnUpdateBox.Remove(setListenerBoxes);
        tilesSubscribed.Clear();
        DropBoxes();
    }

    /// <summary>
    /// A neighbour broke. Its delay is not passed on: a box not struck before still has 0, so it
    /// breaks at once and bursts 0.1 s later.
    /// </summary>
    private void DestroyBombWithEvenNextToYou() => DestroyBox(TypeColor.rainbow, currentDelay, false);

    protected override void OnDestroy()
    {
        StopWatching();
        base.OnDestroy();
    }
}
