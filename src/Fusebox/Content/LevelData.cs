using System.Globalization;
using System.Security.Cryptography;
using System.Text;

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

    /// <summary>
    /// A digest of the levels as a play meets them, which a replay keeps so a playback on other level files
    /// is told: every field that changes the play, with the seed the scenes are built with (the run's when
    /// one replaces the files' own). Comments, spacing and the band change nothing a player sees, so they
    /// are left out.
    /// </summary>
    public static string Digest(IReadOnlyList<LevelData> levels, int? runSeed)
    {
        var text = new StringBuilder();
        foreach (var level in levels)
            level.AppendPlayed(text, runSeed ?? level.seed);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    private void AppendPlayed(StringBuilder text, int playedSeed)
    {
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"level {sceneName}\nseed {playedSeed}\nrounds {rounds}\nhard {hard}\n");
        text.Append("goals ").AppendJoin(',', goals.Select(g => string.Create(inv, $"{g.typeBarrel} {g.quantity}"))).Append('\n');
        text.Append("rigged boxes ").AppendJoin(',', riggedBoxes).Append('\n');
        text.Append("rigged bombs ").AppendJoin(',', riggedBombs).Append('\n');
        text.Append("tutorials ").AppendJoin(',', tutorials).Append('\n');
        for (int t = 0; t < rowCount; t++)
        {
            for (int l = 0; l < lineCount; l++)
                text.Append(inv, $"{cells[l, t].kind}:{cells[l, t].box?.ToString() ?? "-"}:{cells[l, t].price} ");
            text.Append('\n');
        }
    }

    /// <summary>Tiles the line has: it may end early, never start late.</summary>
    public int TilesInLine(int line)
    {
        int n = 0;
        while (n < rowCount && cells[line, n].kind != CellKind.None)
            n++;
        return n;
    }
}
