using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The bombs left after a win become thunderbolts: the badge flies to its launch point, and each bomb
/// strikes a random box, scores a point and counts as used, quicker and quicker, then the badge
/// shrinks away and the game manager goes on to the win.
/// </summary>
public sealed partial class PanelInfo
{
    /// <summary>The bolts start where the ray through the badge meets this height.</summary>
    public const float RAYOS_HEIGHT = 10f;

    /// <summary>Moves the badge to the launch point, then strikes.</summary>
    public void StartBombsLeftRayos()
    {
        // The level is won: nothing is left to buy, and the badge's way down is kept clear.
        boardLabels?.SetActive(false);
        if (parentBombs == null || positionBombRayos == null)
        {
            StartRoutine(rutineBombRayos());
            return;
        }
        engine.Tweens.MoveLocal(parentBombs, positionBombRayos.LocalPosition, 0.5f).OnComplete(StartStrikes);
    }

    private void StartStrikes() => StartRoutine(rutineBombRayos());

    /// <summary>The pause after strike <paramref name="strikeIndex"/> (from 0): 7.5 ms shorter each time, never below 0.05 s.</summary>
    public static float PauseAfterStrike(int strikeIndex) => Math.Clamp(0.2f - 0.0075f * strikeIndex, 0.05f, 5f);

    private IEnumerator rutineBombRayos()
    {
        yield return Wait.Seconds(0.1f);
        int bombsAtStart = GetBombLeft();
        for (int i = 0; i < bombsAtStart; i++)
        {
            var grid = TileManager.instance;
            var tiles = grid?.GetAllTilesWithBoxRandomized();
            // An empty board ends the strikes: the bombs still left are neither converted nor scored.
            if (grid == null || tiles == null || tiles.Count == 0)
                break;
            var tile = tiles[0];
            DrawThunderbolt(tile);
            grid.TryDestroyTile(tile.tileLine?.index ?? 0, tile.index, TypeColor.rainbow, 0f, false);
            grid.AddPointsRanking(1, false);
            currentBombsUsed++;
            UpdateBombsLeftText();
            grid.ForceRecalculateOrganizationBombsLeft();
            SoundManager.instance?.PlayStrike();
            if (GetBombLeft() == 0)
                break;
            yield return Wait.Seconds(PauseAfterStrike(i));
        }
        yield return Wait.Seconds(0.25f);
        if (parentBombs != null)
            engine.Tweens.Scale(parentBombs, Vector3.Zero, 0.1f);
        yield return Wait.Seconds(0.25f);
        GameManager.instance?.EndConvertingBombs();
    }

    /// <summary>A bolt from the badge's place on screen, lifted to the launch height, down to the struck box.</summary>
    private void DrawThunderbolt(Tile tile)
    {
        var cam = engine.MainCamera;
        var box = tile.boxOnTop;
        if (prefabThunderbolt == null || cam == null || parentBombs == null || box?.pointBomb == null)
            return;
        var badge = parentBombs.Position;
        // A ray that misses the plane: the strike goes on without a bolt.
        if (!GameManager.IntersectHorizontalPlane(cam.ScreenPointToRay(new Vector2(badge.X, badge.Y)), RAYOS_HEIGHT, out var start))
            return;
        var bolt = engine.Instantiate(prefabThunderbolt, start, Quaternion.Identity);
        bolt.GetComponent<Thunderbolt>()?.SetThunderboltPoints(start, box.pointBomb.Position);
    }
}
