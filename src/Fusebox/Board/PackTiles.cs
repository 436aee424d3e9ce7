/*
 * Gathers the Tile components of its direct children into one shared list, which the clean test
 * reads and the wave walks. Start fills the list and GetTiles rebuilds it in child order, while
 * AnimationEnd reorders it in place by distance before starting the routine. That routine
 * enumerates the list across frames, so the list must stay unchanged until the wave ends.
 */
using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>A flat group of tiles with a wave animation and an all-clean test.</summary>
public sealed class PackTiles : Component
{
    private static PackTiles? registered;

    public static PackTiles? instance => Controllers.Live(registered);

    public List<Tile> tiles = new();

    private static readonly Vector3 WaveOrigin = new(-15, 0, -15);
    private static readonly WaitSeconds waitBetweenTiles = new(0.01f);

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    protected override void Start() => SetTiles();

    private void SetTiles()
    {
        tiles.Clear();
        for (int i = 0; i < gameObject.ChildCount; i++)
        {
            var tile = gameObject.GetChild(i).GetComponent<Tile>();
            if (tile != null)
                tiles.Add(tile);
        }
    }

    public List<Tile> GetTiles()
    {
        SetTiles();
        return tiles;
    }

    /// <summary>
    /// Tests the list as last built; an empty list passes, and so does a blocked tile without a
    /// live box.
    /// </summary>
    public bool IsAllTilesClean()
    {
        foreach (var t in tiles)
            if (!t.IsFree())
                return false;
        return true;
    }

    public void AnimationEnd()
    {
        // Stable: equal distances keep their order.
        ListSort.Sort(tiles, static (a, b) =>
            Vector3.Distance(a.Position, WaveOrigin).CompareTo(Vector3.Distance(b.Position, WaveOrigin)));
        StartRoutine(rutineAnimation());
    }

    private IEnumerator rutineAnimation()
    {
        foreach (var tile in tiles)
        {
            var obj = tile.gameObject;
            engine.Tweens.MoveLocalY(obj, obj.LocalPosition.Y + 2.5f, 0.1f).SetEase(Ease.OutQuad).SetPingPong(1);
            engine.Tweens.Scale(obj, obj.LocalScale * 1.25f, 0.1f).SetEase(Ease.OutQuad).SetPingPong(1);
            // The 0.01 s wait is shorter than the 0.1 s tweens, so successive tiles overlap in
            // motion.
            yield return waitBetweenTiles;
        }
    }
}
