using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The grid of the scene: lines (its children) of tiles (theirs), addressed by line index 0–5 and tile
/// index 0–6. Also the refill, which keeps the board full.
/// </summary>
public sealed partial class TileManager : Component
{
    private static TileManager? registered;

    public static TileManager? instance => Controllers.Live(registered);

    public TileLine[] tileLines = [];
    /// <summary>The normal box of each colour, indexed by the colour's <see cref="TypeBarrel"/> value.</summary>
    public Box[] boxesNormal = [];
    public Box[] boxesSpecialVertical = [];
    public Box? boxSpecialDynamite;
    public Box? boxSpecialFire;
    public int currentBarrelsRiggedPlaced;
    public Level? level;
    public bool havePlacedSpecial;
    public int currentPointsRanking;

    public const int MAX_LINES = 6;
    public const int MAX_TILES = 7;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
        SetTileValues();
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    protected override void Start()
    {
        level = Level.instance;
        RecalculateOrganization(false);
    }

    private void SetTileValues()
    {
        tileLines = new TileLine[gameObject.ChildCount];
        for (int k = 0; k < tileLines.Length; k++)
            tileLines[k] = gameObject.GetChild(k).GetComponent<TileLine>()
                ?? throw new InvalidOperationException($"child {k} ('{gameObject.GetChild(k).name}') of the grid carries no TileLine");
        foreach (var line in tileLines)
            line.SetValuesTiles();
    }

    // ---- queries ----

    public TileLine? GetTileLine(int index)
    {
        foreach (var line in tileLines)
            if (line.index == index)
                return line;
        return null;
    }

    /// <summary>The tile at those numbers, or none outside lines 0–5 and tiles 0–6 or where no tile has them.</summary>
    public Tile? TryGetTile(int indexLine, int indexTile)
    {
        if ((uint)indexTile >= MAX_TILES || (uint)indexLine >= MAX_LINES)
            return null;
        return GetTileLine(indexLine)?.GetTile(indexTile);
    }

    /// <summary>Breaks the box at that place if it accepts the colour; every strike adds <see cref="GameManager.GAME_DELAY_BOMB_EXPLODE"/>.</summary>
    public void TryDestroyTile(int indexLine, int indexTile, TypeColor color, float delayExplode, bool canDestroyCloseBoxes)
    {
        var tile = TryGetTile(indexLine, indexTile);
        if (tile == null || tile.IsFree())
            return;
        var box = tile.boxOnTop!;
        if (box.CanBreakBox(color))
            box.DestroyBox(color, GameManager.GAME_DELAY_BOMB_EXPLODE + delayExplode, canDestroyCloseBoxes);
    }

    /// <summary>In the line at array position <paramref name="indexLine"/>, the nearest occupied tile above position <paramref name="indexTile"/>.</summary>
    private Tile? NextBoxAvailable(int indexLine, int indexTile)
    {
        var tiles = tileLines[indexLine].listTiles;
        for (int e = indexTile - 1; e >= 0; e--)
            if (!tiles[e].IsFree())
                return tiles[e];
        return null;
    }

    /// <summary>Free tiles over the whole board, blocked ones included.</summary>
    public int GetQuantityTilesFree()
    {
        int free = 0;
        foreach (var line in tileLines)
            foreach (var t in line.listTiles)
                if (t.IsFree())
                    free++;
        return free;
    }

    /// <summary>Every occupied tile, line by line, each from tile 0 down.</summary>
    public List<Tile> GetAllTilesWithBox()
    {
        var list = new List<Tile>();
        foreach (var line in tileLines)
            foreach (var t in line.listTiles)
                if (!t.IsFree())
                    list.Add(t);
        return list;
    }

    public List<Tile> GetAllTilesWithBoxRandomized()
    {
        var list = GetAllTilesWithBox();
        GameManager.Shuffle(list, engine.Random);
        return list;
    }
}
