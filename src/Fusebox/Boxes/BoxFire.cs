using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// A special box that goes off by itself 0.75 s after it appears: it throws a flaming trail at up to
/// six random boxes anywhere on the board, and 0.35 s later, as the trails land, strikes them.
/// </summary>
public sealed class BoxFire : Box
{
    public GameObject? prefabFireTrail;
    /// <summary>The tiles that held a box when the fire box went off, in random order.</summary>
    public List<Tile> tilesWithBoxRandom = new();

    public const float FUSE = 0.75f;
    public const int TRAILS = 6;
    public const float TRAIL_TIME = 0.35f;
    public const float TRAIL_RISE = 7.5f;

    protected override void Start()
    {
        base.Start();
        engine.Tweens.DelayedCall(FUSE, GoOff, gameObject);
    }

    private void GoOff() => DestroyBox(TypeColor.rainbow, 0f, true);

    public override void DestroyBox(TypeColor typeBombColor, float delayExplode, bool canDestroyCloseBox)
    {
        if (!BeginDestroy(delayExplode))
            return;
        // Its own tile is free already, so it never aims at itself.
        var grid = TileManager.instance;
        tilesWithBoxRandom = grid?.GetAllTilesWithBox() ?? new List<Tile>();
        GameManager.Shuffle(tilesWithBoxRandom, engine.Random);
        BreakCloseBoxes(typeColor);
        // Counted like every other kind, so a goal of fire boxes can be met: its coin flies to that counter.
        ReportDestroyed();
        SoundManager.instance?.PlayBomb();
        StartRoutine(rutineDestroyBox());
    }

    /// <summary>Throws the trails now and strikes their targets when they land.</summary>
    protected override void BreakCloseBoxes(TypeColor typeColorBomb)
    {
        int k = Math.Min(TRAILS, tilesWithBoxRandom.Count);
        var targets = tilesWithBoxRandom.GetRange(0, k);
        foreach (var target in targets)
            ThrowTrail(target);
        var grid = TileManager.instance;
        if (grid == null)
            return;
        // Owned by the grid: the fire box is gone before its trails land. The strikes hit whatever
        // stands on those tiles by then, at the fire box's delay as it is then.
        engine.Tweens.DelayedCall(TRAIL_TIME, () =>
        {
            foreach (var target in targets)
                grid.TryDestroyTile(target.tileLine?.index ?? 0, target.index, typeColorBomb, currentDelay, true);
            grid.RecalculateOrganization(true);
        }, grid.gameObject);
    }

    private void ThrowTrail(Tile target)
    {
        if (prefabFireTrail == null || pointBomb == null || target.boxOnTop?.pointBomb is not GameObject landing)
            return;
        var trail = engine.Instantiate(prefabFireTrail, pointBomb.Position, Quaternion.Identity, pointBomb);
        trail.LocalPosition = Vector3.Zero;
        // Carried by the target from now on: it lands on its anchor and goes with it.
        trail.SetParent(landing, keepWorld: true);
        engine.Tweens.MoveLocalX(trail, 0f, TRAIL_TIME).SetEase(Ease.OutQuad);
        engine.Tweens.MoveLocalZ(trail, 0f, TRAIL_TIME).SetEase(Ease.OutQuad);
        engine.Tweens.MoveLocalY(trail, trail.LocalPosition.Y + TRAIL_RISE, TRAIL_TIME / 2).SetEase(Ease.OutQuad).SetPingPong(1);
    }
}
