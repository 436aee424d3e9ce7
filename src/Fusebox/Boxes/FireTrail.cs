using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// A fire box's flaming trail: its line follows the last few places it flew through, so the throw
/// shows as a glowing arc from the fire box to its target.
/// </summary>
public sealed class FireTrail : Component
{
    public LineRenderer? lineRenderer;
    /// <summary>Places kept; the oldest end of the arc is dropped first.</summary>
    public int length = 10;

    protected override void Update()
    {
        if (lineRenderer == null)
            return;
        var points = lineRenderer.points;
        if (points.Count > 0 && points[^1] == Position)
        {
            // Landed: the arc shrinks into the target.
            points.RemoveAt(0);
            return;
        }
        // Oldest first, so the line's start (thin) trails behind and its end (wide) is the fireball.
        if (points.Count >= length)
            points.RemoveAt(0);
        points.Add(Position);
    }
}
