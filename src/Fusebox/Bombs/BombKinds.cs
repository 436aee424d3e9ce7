using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>Breaks the box it sits on and, when the colours match, the whole connected group of that colour.</summary>
public sealed class BombColor : Bomb
{
    protected override void DetectBoxes()
    {
        if (!CentreOnBox(out var b))
            return;
        if (BlastPattern.ColourBombChains(typeColor, b.typeColor))
            TileManager.instance?.TryDestroyTile(indexLine, indexTile, b.typeColor, 0f, true);
        else
            // The box's own rule decides: a plain box breaks alone, or with its group for a rainbow bomb.
            b.DestroyBox(typeColor, 0f, true);
    }
}

/// <summary>Sweeps the bomb's line, its row, or both, outward one step every <see cref="GameManager.GAME_DELAY_BOMB_EXPLODE"/>.</summary>
public sealed class BombLine : Bomb
{
    public TypeBombLine typeBombLine;
    /// <summary>A line effect, cloned once per sweep.</summary>
    public GameObject? lineRangePrefab;

    protected override void DetectBoxes()
    {
        var grid = TileManager.instance;
        if (grid == null || !CentreOnBox(out _))
            return;
        Strike(grid, BlastPattern.Centre);
        foreach (var sweep in BlastPattern.Sweeps(typeBombLine))
        {
            Strike(grid, sweep);
            // The effect runs from the last tile there is on one side to the last on the other.
            Vector3 S = Position, E = Position;
            foreach (var s in sweep)
                if (grid.TryGetTile(indexLine + s.dLine, indexTile + s.dTile) is Tile t)
                {
                    if (s.dLine + s.dTile > 0)
                        S = t.Position;
                    else
                        E = t.Position;
                }
            DrawLine(S, E);
        }
    }

    private void Strike(TileManager grid, BlastPattern.Strike[] strikes)
    {
        float G = GameManager.GAME_DELAY_BOMB_EXPLODE;
        foreach (var s in strikes)
            grid.TryDestroyTile(indexLine + s.dLine, indexTile + s.dTile, typeColor, G * s.step, false);
    }

    private void DrawLine(Vector3 start, Vector3 end)
    {
        if (lineRangePrefab == null)
            return;
        engine.Instantiate(lineRangePrefab, Position, Quaternion.Identity).GetComponent<LineRange>()?.SetPoints(start, end);
    }
}

/// <summary>Breaks the 5 × 5 square of tiles centred on the bomb, all at once.</summary>
public sealed class BombNuke : Bomb
{
    protected override void DetectBoxes()
    {
        var grid = TileManager.instance;
        if (grid == null || !CentreOnBox(out _))
            return;
        foreach (var s in BlastPattern.Nuke)
            grid.TryDestroyTile(indexLine + s.dLine, indexTile + s.dTile, typeColor, 0f, false);
    }
}
