using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// A fire box's flaming trail: its line follows the last few places it flew through, so the throw
/// shows as a glowing arc from the fire box to its target. Landed on a box that outlives the strike,
/// it stays with that box as a small ember in a corner of its top, clear of the box's mark.
/// </summary>
public sealed class FireTrail : Component
{
    public LineRenderer? lineRenderer;
    /// <summary>Places kept; the oldest end of the arc is dropped first.</summary>
    public int length = 10;
    /// <summary>The fireball, and the flame it gives off.</summary>
    public GameObject? ball;
    public ParticleEffect? flame;

    /// <summary>The ember's size against the fireball's, and where on the box's top it settles (from the
    /// top's middle, towards its far right corner): outside the reach of any mark.</summary>
    public const float EMBER_SCALE = 0.3f;
    public static readonly Vector3 EmberSpot = new(0.62f, 0.1f, 0.62f);
    public const float EMBER_SETTLE = 0.3f;
    /// <summary>The flame of the ember: a small wisp.</summary>
    public const float EMBER_FLAME_SIZE = 0.18f, EMBER_FLAME_RATE = 12f;

    public bool parked { get; private set; }

    protected override void Update()
    {
        if (lineRenderer == null || parked)
            return;
        var points = lineRenderer.points;
        if (points.Count > 0 && points[^1] == Position)
        {
            // Landed: the arc shrinks into the target, then what is left settles as an ember.
            points.RemoveAt(0);
            if (points.Count == 0)
                Park();
            return;
        }
        // Oldest first, so the line's start (thin) trails behind and its end (wide) is the fireball.
        if (points.Count >= length)
            points.RemoveAt(0);
        points.Add(Position);
    }

    private void Park()
    {
        parked = true;
        engine.Tweens.MoveLocalX(gameObject, EmberSpot.X, EMBER_SETTLE).SetEase(Ease.OutQuad);
        engine.Tweens.MoveLocalY(gameObject, LocalPosition.Y + EmberSpot.Y, EMBER_SETTLE).SetEase(Ease.OutQuad);
        engine.Tweens.MoveLocalZ(gameObject, EmberSpot.Z, EMBER_SETTLE).SetEase(Ease.OutQuad);
        if (ball != null)
            engine.Tweens.Scale(ball, ball.LocalScale * EMBER_SCALE, EMBER_SETTLE).SetEase(Ease.OutQuad);
        if (flame != null)
        {
            flame.size = EMBER_FLAME_SIZE;
            flame.endSize = Math.Min(flame.endSize, EMBER_FLAME_SIZE / 3);
            flame.rate = EMBER_FLAME_RATE;
            flame.Play();
        }
    }
}
