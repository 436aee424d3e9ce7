using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// A special box that sweeps its whole row (<see cref="TypeBarrel.lineHoriz"/>) or line
/// (<see cref="TypeBarrel.lineVert"/>) when a neighbour breaks or a blast reaches it, one step further
/// every <see cref="GameManager.GAME_DELAY_BOMB_EXPLODE"/>, and draws the sweep as it bursts.
/// </summary>
public sealed class BoxLines : NeighbourWatch
{
    /// <summary>A line effect, cloned once when the box sweeps.</summary>
    public GameObject? lineRangePrefab;
    public ParticleEffect? ps_Range;

    public override void DestroyBox(TypeColor typeBombColor, float delayExplode, bool canDestroyCloseBox)
    {
        if (!BeginDestroy(delayExplode))
            return;
        StopWatching();
        // The sweep goes whatever the strike's colour and chain flag, with the box's own colour.
        BreakCloseBoxes(typeColor);
        ReportDestroyed();
        StartRoutine(rutineDestroyBox());
    }

    /// <summary>The sweep: both ways from the box, the box k steps away at delay + G × (k + 1), chain off.</summary>
    protected override void BreakCloseBoxes(TypeColor typeColorBomb)
    {
        var grid = TileManager.instance;
        if (grid == null || tile == null)
            return;
        int L = tile.tileLine?.index ?? 0, T = tile.index;
        float G = GameManager.GAME_DELAY_BOMB_EXPLODE;
        Vector3 P1 = Position, P2 = Position;
        (int dl, int dt, int reach) = typeBarrel switch
        {
            TypeBarrel.lineHoriz => (1, 0, TileManager.MAX_LINES - 1),
            TypeBarrel.lineVert => (0, 1, TileManager.MAX_TILES - 1),
            _ => (0, 0, 0),
        };
        for (int k = 1; k <= reach; k++)
        {
            float delay = currentDelay + G * (k + 1);
            grid.TryDestroyTile(L + dl * k, T + dt * k, typeColorBomb, delay, false);
            grid.TryDestroyTile(L - dl * k, T - dt * k, typeColorBomb, delay, false);
            if (grid.TryGetTile(L + dl * k, T + dt * k) is Tile a)
                P1 = a.Position;
            if (grid.TryGetTile(L - dl * k, T - dt * k) is Tile b)
                P2 = b.Position;
        }
        // Drawn as the box bursts; owned by the grid, since the box removes itself soon after.
        engine.Tweens.DelayedCall(currentDelay + 0.1f, () => DrawSweep(P1, P2), grid.gameObject);
    }

    private void DrawSweep(Vector3 start, Vector3 end)
    {
        if (lineRangePrefab == null)
            return;
        var at = gameObject.IsDestroyed ? (start + end) / 2 : Position;
        engine.Instantiate(lineRangePrefab, at, Quaternion.Identity).GetComponent<LineRange>()?.SetPoints(start, end);
    }
}
