/*
 * Checks that a child's world matrix and position follow a change made anywhere above it after
 * they have already been read once. The chain builder makes fresh objects for each case, and the
 * table of changes supplies one mutation per row. The theory reads the child, applies the
 * mutation, then compares with a product worked out from local matrices alone.
 */
using System.Numerics;
using Fusebox.Platform;
using Xunit;

namespace Fusebox.Tests.Platform;

/// <summary>World placement is remembered between changes; each way of changing a chain must be seen.</summary>
public class WorldPlacementCacheTests
{
    /// <summary>grandparent → parent → child, and a spare root to move the child under.</summary>
    private static (GameObject grand, GameObject parent, GameObject child, GameObject spare) Chain()
    {
        var grand = new GameObject("grand") { LocalPosition = new Vector3(1, 2, 3) };
        var parent = grand.AddChild(new GameObject("parent"));
        parent.LocalPosition = new Vector3(0, 1, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = parent.AddChild(new GameObject("child"));
        child.LocalPosition = new Vector3(1, 0, 0);
        var spare = new GameObject("spare") { LocalPosition = new Vector3(-5, 0, 0) };
        return (grand, parent, child, spare);
    }

    /// <summary>
    /// Each action receives grandparent, parent, child and spare in that order; the text only
    /// labels the case when the matrix check fails.
    /// </summary>
    public static TheoryData<string, Action<GameObject, GameObject, GameObject, GameObject>> Changes => new()
    {
        { "the grandparent moved", (g, _, _, _) => g.LocalPosition += new Vector3(0, 0, 4) },
        { "the grandparent moved by world position", (g, _, _, _) => g.Position = new Vector3(7, 7, 7) },
        { "the parent turned", (_, p, _, _) => p.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f) },
        { "the parent turned by Euler angles", (_, p, _, _) => p.LocalEulerAngles = new Vector3(0, 90, 0) },
        { "the parent scaled", (_, p, _, _) => p.LocalScale = new Vector3(3, 1, 1) },
        { "the child moved under another root, keeping local", (_, _, c, s) => c.SetParent(s, keepWorld: false) },
        { "the child moved under another root, keeping world", (_, _, c, s) => c.SetParent(s) },
        { "the parent let go of its child", (_, _, c, _) => c.SetParent(null, keepWorld: false) },
        { "the child looked somewhere else", (_, _, c, _) => c.LookAt(new Vector3(0, 10, 10)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_anywhere_up_the_chain_shows_in_the_childs_world_placement(string what, Action<GameObject, GameObject, GameObject, GameObject> change)
    {
        var (grand, parent, child, spare) = Chain();
        // These reads must come before the change: they give the child a world placement to
        // remember, without which a stale one could not show up.
        _ = child.LocalToWorld;
        _ = child.Position;
        change(grand, parent, child, spare);

        // Worked out from the locals alone, as the chain now stands.
        Matrix4x4 expected = child.LocalMatrix;
        // System.Numerics transforms row vectors, so the product runs from child to root. A child
        // let go of has no parent, and its local matrix stands alone.
        for (var p = child.Parent; p != null; p = p.Parent)
            expected *= p.LocalMatrix;
        // Compared without tolerance, so multiplying the chain in another grouping could fail here
        // by rounding alone.
        Assert.True(expected == child.LocalToWorld, what);
        Assert.Equal(expected.Translation, child.Position);
    }
}
