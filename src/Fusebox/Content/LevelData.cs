namespace Fusebox.Content;

/// <summary>What may stand on a tile in a level file, and what a rigged box may be.</summary>
public enum BoxKind
{
    Red = 0,
    Blue = 1,
    Green = 2,
    Yellow = 3,
    Purple = 4,
    LinesHoriz,
    LinesVert,
    Dynamite,
    Fire,
    IceRed,
    IceBlue,
    IceGreen,
    IceYellow,
    IcePurple,
    Stone,
}

public enum CellKind
{
    /// <summary>No tile: the line ends above this place.</summary>
    None,
    Open,
    Blocked,
}

public readonly record struct Cell(CellKind kind, BoxKind? box, int price);

/// <summary>The greedy bot's win rate a level is tuned to, in whole percents, both ends included ("band: 35-65").</summary>
public readonly record struct LevelBand(int low, int high)
{
    /// <summary>"35–65 %", or "≥ 80 %" for a band open at the top.</summary>
    public override string ToString() => high >= 100 ? $"≥ {low} %" : $"{low}–{high} %";
}

/// <summary>Everything one level scene may vary, as read from its level file.</summary>
public sealed class LevelData
{
    public required string fileName { get; init; }
    /// <summary>Empty: the goals are drawn from the level scene index when the scene starts.</summary>
    public required IReadOnlyList<BarrelCheck> goals { get; init; }
    /// <summary>0: derived from the goals.</summary>
    public required int rounds { get; init; }
    public int seed { get; init; }
    public bool hard { get; init; }
    /// <summary>Null: the file gives none (the band check then names the level).</summary>
    public LevelBand? band { get; init; }
    public IReadOnlyList<BoxKind> riggedBoxes { get; init; } = [];
    public IReadOnlyList<TypeColor> riggedBombs { get; init; } = [];
    public IReadOnlyList<string> tutorials { get; init; } = [];
    /// <summary>[line, tile]; line 0 is the player's left, tile 0 the top.</summary>
    public required Cell[,] cells { get; init; }

    public int lineCount => cells.GetLength(0);

    public int rowCount => cells.GetLength(1);

    /// <summary>The scene's name in the build list: the file name without its extension.</summary>
    public string sceneName => Path.GetFileNameWithoutExtension(fileName);

    /// <summary>Tiles the line has: it may end early, never start late.</summary>
    public int TilesInLine(int line)
    {
        int n = 0;
        while (n < rowCount && cells[line, n].kind != CellKind.None)
            n++;
        return n;
    }
}
