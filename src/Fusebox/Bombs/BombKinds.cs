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
        if (typeColor == b.typeColor)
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
        float G = GameManager.GAME_DELAY_BOMB_EXPLODE;
        Vector3 S = Position, E = Position;
        grid.TryDestroyTile(indexLine, indexTile, typeColor, 0f, false);
        if (typeBombLine is TypeBombLine.Vertical or TypeBombLine.Both)
        {
            for (int i = 1; i <= 6; i++)
            {
                grid.TryDestroyTile(indexLine, indexTile + i, typeColor, G * i, false);
                grid.TryDestroyTile(indexLine, indexTile - i, typeColor, G * i, false);
                if (grid.TryGetTile(indexLine, indexTile + i) is Tile s)
                    S = s.Position;
                if (grid.TryGetTile(indexLine, indexTile - i) is Tile e)
                    E = e.Position;
            }
            DrawLine(S, E);
        }
        if (typeBombLine is TypeBombLine.Horizontal or TypeBombLine.Both)
        {
            S = Position;
            E = Position;
            for (int i = 1; i <= 5; i++)
            {
                grid.TryDestroyTile(indexLine + i, indexTile, typeColor, G * i, false);
                grid.TryDestroyTile(indexLine - i, indexTile, typeColor, G * i, false);
                if (grid.TryGetTile(indexLine + i, indexTile) is Tile s)
                    S = s.Position;
                if (grid.TryGetTile(indexLine - i, indexTile) is Tile e)
                    E = e.Position;
            }
            DrawLine(S, E);
        }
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
    // The lines in the order they are struck; line +1 also takes its tiles in this order.
    private static readonly int[] LineOrder = [-1, -2, 0, 1, 2];
    private static readonly int[] Straight = [-2, -1, 0, 1, 2];

    protected override void DetectBoxes()
    {
        var grid = TileManager.instance;
        if (grid == null || !CentreOnBox(out _))
            return;
        foreach (int dl in LineOrder)
            foreach (int dt in dl == 1 ? LineOrder : Straight)
                grid.TryDestroyTile(indexLine + dl, indexTile + dt, typeColor, 0f, false);
    }
}
