namespace Fusebox.Play;

/// <summary>
/// What a blast would break if it went off now, worked out on the board as it stands without touching
/// it: the boxes' own rules replayed on a copy of their state. Chains spread through a colour, iced boxes
/// only lose their ice, lines boxes sweep, dynamite strikes its neighbours, stones and lines boxes break
/// beside a breaking box. A fire box's trails pick their targets at random when it goes off, so only the
/// fire box itself is foreseen.
/// </summary>
public sealed class BlastForecast
{
    private readonly TileManager grid;
    /// <summary>Where the boxes stand, when not as the grid has them: the board after an earlier blast has fallen.</summary>
    private readonly IReadOnlyDictionary<Tile, Box?>? layout;
    private readonly HashSet<Box> dead = new();
    private readonly HashSet<Box> iceGone = new();
    /// <summary>Iced boxes whose ice an earlier foreseen blast took: bare for this one.</summary>
    private readonly IReadOnlySet<Box>? bareBefore;

    /// <summary>The tiles whose boxes break.</summary>
    public HashSet<Tile> broken { get; }
    /// <summary>The tiles whose boxes lose only their ice.</summary>
    public List<Tile> iceBroken { get; } = new();
    /// <summary>Every report to the goal panel, in kind: a broken box's kind, or an iced box's when its ice goes.</summary>
    public List<TypeBarrel> reports { get; } = new();

    public BlastForecast(TileManager grid, HashSet<Tile>? broken = null, IReadOnlyDictionary<Tile, Box?>? layout = null, IReadOnlySet<Box>? bareBefore = null)
    {
        this.grid = grid;
        this.layout = layout;
        this.bareBefore = bareBefore;
        this.broken = broken ?? new HashSet<Tile>();
        this.broken.Clear();
    }

    /// <summary>The bomb's pattern, centred on the tile's box.</summary>
    public BlastForecast Bomb(Bomb bomb, Tile centre)
    {
        int L = Line(centre), T = centre.GetIndex();
        var color = bomb.typeColor;
        switch (bomb)
        {
            case BombLine line:
                Strikes(L, T, BlastPattern.Centre, color);
                foreach (var sweep in BlastPattern.Sweeps(line.typeBombLine))
                    Strikes(L, T, sweep, color);
                break;
            case BombNuke:
                Strikes(L, T, BlastPattern.Nuke, color);
                break;
            case BombColor:
                Colour(color, centre);
                break;
            default:
                Destroy(BoxAt(centre)!, centre, TypeColor.rainbow, false);
                break;
        }
        return this;
    }

    /// <summary>A colour bomb of <paramref name="color"/> on the tile's box: one the tray may deal later.</summary>
    public BlastForecast Colour(TypeColor color, Tile centre)
    {
        var box = BoxAt(centre)!;
        if (BlastPattern.ColourBombChains(color, box.typeColor))
            Strike(Line(centre), centre.GetIndex(), box.typeColor, true);
        else
            Destroy(box, centre, color, true);
        return this;
    }

    private void Strikes(int L, int T, BlastPattern.Strike[] strikes, TypeColor color)
    {
        foreach (var s in strikes)
            Strike(L + s.dLine, T + s.dTile, color, false);
    }

    private static int Line(Tile tile) => tile.GetTileLine()?.GetIndex() ?? 0;

    /// <summary>The box on the tile, as the grid has it or as the layout moved it.</summary>
    public Box? BoxAt(Tile tile) =>
        layout != null ? layout.GetValueOrDefault(tile) : tile.IsFree() ? null : tile.GetBox();

    private Box? Standing(Tile? tile) =>
        tile == null || BoxAt(tile) is not Box box || dead.Contains(box) ? null : box;

    /// <summary>
    /// The board once this blast's broken boxes are gone and the rest have fallen as the refill moves
    /// them: line by line from the bottom up, each open tile takes the nearest standing box above it,
    /// unless that box is a stone, which stays and leaves the tiles below it empty. The new boxes that
    /// fill the top are unknown, so those tiles stay empty.
    /// </summary>
    public Dictionary<Tile, Box?> Fallen()
    {
        var fallen = new Dictionary<Tile, Box?>();
        var column = new List<Box?>();
        foreach (var line in grid.tileLines)
        {
            var tiles = line.listTiles;
            column.Clear();
            foreach (var tile in tiles)
                column.Add(tile.isBlocked ? null : Standing(tile));
            for (int e = tiles.Count - 1; e >= 0; e--)
            {
                if (tiles[e].isBlocked || column[e] != null)
                    continue;
                int above = e - 1;
                while (above >= 0 && column[above] == null)
                    above--;
                if (above < 0 || column[above] is Stone)
                    continue;
                column[e] = column[above];
                column[above] = null;
            }
            for (int e = 0; e < tiles.Count; e++)
                fallen[tiles[e]] = column[e];
        }
        return fallen;
    }

    private bool HasIce(Box box) => box is BoxIce { haveIce: true } && !iceGone.Contains(box) && bareBefore?.Contains(box) != true;

    /// <summary>The iced boxes bare after this blast: those bare before it and those whose ice it takes.</summary>
    public HashSet<Box> BareAfter()
    {
        var bare = new HashSet<Box>(iceGone);
        if (bareBefore != null)
            bare.UnionWith(bareBefore);
        return bare;
    }

    private bool Accepts(Box box, TypeColor c) => c == TypeColor.rainbow || c == box.typeColor || HasIce(box);

    /// <summary>As the grid's strike: a box that accepts the colour is destroyed.</summary>
    private void Strike(int line, int tileIndex, TypeColor c, bool chain)
    {
        var tile = grid.TryGetTile(line, tileIndex);
        if (Standing(tile) is Box box && Accepts(box, c))
            Destroy(box, tile!, c, chain);
    }

    private void Destroy(Box box, Tile tile, TypeColor c, bool chain)
    {
        if (dead.Contains(box))
            return;
        if (box is BoxIce ice)
        {
            // Breaking ice blocks the box for the rest of the blast.
            if (ice.isBlocked || iceGone.Contains(box) && ice.haveIce)
                return;
            if (HasIce(box))
            {
                iceGone.Add(box);
                iceBroken.Add(tile);
                reports.Add(box.typeBarrel);
                return;
            }
            if (!Accepts(box, c))
                return;
        }
        dead.Add(box);
        broken.Add(tile);
        int L = Line(tile), T = tile.GetIndex();
        switch (box)
        {
            case BoxLines:
                Sweep(box, L, T);
                break;
            case BoxDynamite:
                Neighbours(L, T, box.typeColor);
                break;
            case BoxFire or Stone:
                break;
            default:
                if (Accepts(box, c) && chain)
                    Neighbours(L, T, box.typeColor);
                break;
        }
        reports.Add(box is BoxIce ? TypeBarrel.all : box.typeBarrel);
        Watchers(box, L, T);
    }

    private void Neighbours(int L, int T, TypeColor c)
    {
        Strike(L, T + 1, c, true);
        Strike(L, T - 1, c, true);
        Strike(L + 1, T, c, true);
        Strike(L - 1, T, c, true);
    }

    private void Sweep(Box box, int L, int T)
    {
        (int dl, int dt, int reach) = box.typeBarrel switch
        {
            TypeBarrel.lineHoriz => (1, 0, TileManager.MAX_LINES - 1),
            TypeBarrel.lineVert => (0, 1, TileManager.MAX_TILES - 1),
            _ => (0, 0, 0),
        };
        for (int k = 1; k <= reach; k++)
        {
            Strike(L + dl * k, T + dt * k, box.typeColor, false);
            Strike(L - dl * k, T - dt * k, box.typeColor, false);
        }
    }

    /// <summary>The lines boxes and stones beside a breaking box break with it; stones not beside a stone.</summary>
    private void Watchers(Box gone, int L, int T)
    {
        foreach (var (dl, dt) in (ReadOnlySpan<(int, int)>)[(0, 1), (0, -1), (1, 0), (-1, 0)])
        {
            var tile = grid.TryGetTile(L + dl, T + dt);
            if (Standing(tile) is not Box watcher)
                continue;
            bool setOff = watcher switch
            {
                BoxLines => true,
                Stone => gone.typeBarrel != TypeBarrel.Stone,
                _ => false,
            };
            if (setOff)
                Destroy(watcher, tile!, TypeColor.rainbow, false);
        }
    }
}
