/*
 * Casts rays against the oriented boxes of game objects. Both kinds of cast walk the engine's
 * registry of box colliders, let Eligible drop those that are inactive or off the mask, and leave
 * the geometry to Intersect; one cast keeps the nearest hit, the other collects and sorts them
 * all. Intersect works in the collider's local space but reports world distances, so hits on
 * differently scaled objects compare directly.
 */
using System.Numerics;

namespace Fusebox.Platform;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>
    /// Distance counts in lengths of direction, so it matches a hit's world distance only when
    /// direction has length 1.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>An oriented box in the object's local space, scaled and turned with the object.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public readonly record struct RaycastHit(GameObject gameObject, BoxCollider collider, float distance, Vector3 point);

public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int All = ~0;

    /// <summary>
    /// Sets one bit per layer: Mask(0, 2) is 1 | 4 = 5. With no layers the mask is 0 and matches
    /// nothing.
    /// </summary>
    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
            mask |= 1 << l;
        return mask;
    }
}

/// <summary>Ray casts against the box colliders of active objects.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/>. A ray that starts
    /// inside a collider does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All)
    {
        hit = default;
        bool found = false;
        float best = float.PositiveInfinity;
        var colliders = engine.Registry<BoxCollider>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // The limit is inclusive, and at equal distances the collider earlier in the registry
            // wins.
            if (!Eligible(c, layerMask) || !Intersect(c, ray, out float d, out Vector3 p) || d > maxDistance || d >= best)
                continue;
            best = d;
            hit = new RaycastHit(c.gameObject, c, d, p);
            found = true;
        }
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All) =>
        Raycast(new Ray(origin, Vector3.Normalize(direction)), out hit, maxDistance, layerMask);

    /// <summary>Every collider the ray enters within <paramref name="maxDistance"/>, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All)
    {
        results.Clear();
        var colliders = engine.Registry<BoxCollider>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Eligible(c, layerMask) && Intersect(c, ray, out float d, out Vector3 p) && d <= maxDistance)
                results.Add(new RaycastHit(c.gameObject, c, d, p));
        }
        // List.Sort is not stable, so hits at equal distances may come in either order.
        if (results.Count > 1)
            results.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return results.Count;
    }

    private static bool Eligible(BoxCollider c, int layerMask) =>
        c.isActiveAndEnabled && (layerMask & (1 << c.gameObject.layer)) != 0;

    /// <summary>Slab test in the collider's local space; the distance is measured in the world.</summary>
    internal static bool Intersect(BoxCollider c, Ray ray, out float distance, out Vector3 point)
    {
        distance = 0;
        point = default;
        var toWorld = c.gameObject.LocalToWorld;
        // A matrix with no inverse, such as one with a zero scale on an axis, counts as a miss.
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
            return false;
        Vector3 o = Vector3.Transform(ray.origin, toLocal);
        // Left unnormalized on purpose of the maths below: the same t then marks the same point in
        // local and world space.
        Vector3 dir = Vector3.TransformNormal(ray.direction, toLocal);
        Vector3 min = c.center - c.size * 0.5f, max = c.center + c.size * 0.5f;

        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // Parallel to this pair of faces: the ray is between them all along, or misses the
            // box.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi)
                    return false;
                continue;
            }
            // For faces at -0.5 and 0.5, a ray from -3 with direction 1 gives 2.5 and 3.5;
            // direction -1 gives them reversed, hence the swap.
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            tEnter = MathF.Max(tEnter, t1);
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
                return false;
        }
        // Entering at the origin (a probe standing on a face) counts; starting inside does not.
        const float OnFace = 1e-4f;
        // From the centre of a unit box tEnter is -0.5, which is refused; a negative tExit means
        // the box lies behind.
        if (tEnter < -OnFace || tExit < 0)
            return false;
        // Clamping turns a slightly negative entry into a hit at the origin itself.
        Vector3 localHit = o + dir * MathF.Max(tEnter, 0f);
        point = Vector3.Transform(localHit, toWorld);
        distance = Vector3.Distance(ray.origin, point);
        return true;
    }
}
