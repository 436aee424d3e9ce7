using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// A short-lived glowing line that thins out. Each frame the width moves from its last value towards
/// zero by the elapsed fraction, so it fades faster than linearly; the object removes itself after
/// its duration plus 1 s.
/// </summary>
public abstract class FadingLine : Component
{
    public LineRenderer? lineRenderer;
    /// <summary>A brighter, narrower line along the same points, thinning with the first at <see cref="coreShare"/> of its width.</summary>
    public LineRenderer? core;
    public float coreShare = 0.35f;
    public float duration = 2f;
    public float startTime;

    protected override void Start()
    {
        startTime = engine.Time.time;
        engine.Destroy(gameObject, duration + 1f);
    }

    protected override void Update()
    {
        if (lineRenderer == null)
            return;
        float elapsed = engine.Time.time - startTime;
        if (elapsed >= duration)
            return;
        float w = lineRenderer.startWidth;
        float f = Math.Clamp(elapsed / duration, 0f, 1f);
        w += (0f - w) * f;
        lineRenderer.startWidth = w;
        lineRenderer.endWidth = w;
        if (core != null)
            core.startWidth = core.endWidth = w * coreShare;
    }
}

/// <summary>The straight line drawn along a line blast, always at height <see cref="HEIGHT"/>.</summary>
public sealed class LineRange : FadingLine
{
    public const float HEIGHT = 3.5f;

    public void SetPoints(Vector3 startPoint, Vector3 endPoint)
    {
        if (lineRenderer == null)
            return;
        lineRenderer.SetPositions([new Vector3(startPoint.X, HEIGHT, startPoint.Z), new Vector3(endPoint.X, HEIGHT, endPoint.Z)]);
    }
}

/// <summary>A jagged bolt from a start point down onto an end point.</summary>
public sealed class Thunderbolt : FadingLine
{
    /// <summary>Points of the bolt, both ends included.</summary>
    public int segments = 10;
    /// <summary>Largest vertical jitter of an inner point.</summary>
    public float randomness = 0.1f;
    /// <summary>How far above the end the inner points aim, in start widths.</summary>
    public float yOffset = 0.5f;

    /// <summary>How far the inner points step aside, alternately left and right of the bolt, against its height jitter.</summary>
    public float zigzag = 0;

    public void SetThunderboltPoints(Vector3 startPoint, Vector3 endPoint)
    {
        if (lineRenderer == null)
            return;
        // A bolt needs its two ends.
        int n = Math.Max(2, segments);
        var points = new Vector3[n];
        float w = lineRenderer.startWidth;
        points[0] = startPoint;
        points[n - 1] = endPoint;
        Vector3 aim = endPoint + new Vector3(0, w * yOffset, 0);
        // Sideways across the bolt on the board's plane; the steps aside draw nothing more at random,
        // so the game's sequence of draws is the same as a straight bolt's.
        var along = new Vector3(aim.X - startPoint.X, 0, aim.Z - startPoint.Z);
        var aside = along.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) : Vector3.UnitX;
        for (int i = 1; i <= n - 2; i++)
        {
            float j = engine.Random.Range(-randomness, randomness);
            float t = Math.Clamp(i / (float)(n - 1), 0f, 1f);
            float step = (i % 2 == 0 ? 1 : -1) * zigzag * (0.5f + MathF.Abs(j) / Math.Max(randomness, 1e-6f));
            points[i] = startPoint + (aim - startPoint) * t + new Vector3(0, j, 0) + aside * step;
        }
        lineRenderer.SetPositions(points);
        core?.SetPositions(points);
    }
}

/// <summary>A pulsing marker that hides for good once any bomb is seated on a box.</summary>
public sealed class Aim : Component
{
    public Vector3 startRot;
    private Action? hide;

    protected override void Start()
    {
        startRot = gameObject.LocalEulerAngles;
        gameObject.LocalEulerAngles = new Vector3(startRot.X, startRot.Y, startRot.Z + 45f);
        engine.Tweens.RotateAround(gameObject, Vector3.UnitZ, -90f, 1f).SetPingPong(0);
        engine.Tweens.Scale(gameObject, LocalScale * 0.75f, 0.5f).SetPingPong(0);
        var creator = BombCreator.instance;
        if (creator != null)
            creator.OnPlacedBomb += hide ??= Hide;
    }

    public void Hide()
    {
        var creator = BombCreator.instance;
        if (creator != null && hide != null)
            creator.OnPlacedBomb -= hide;
        gameObject.SetActive(false);
    }
}
