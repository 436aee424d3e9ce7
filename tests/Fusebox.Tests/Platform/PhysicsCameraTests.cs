/*
 * Checks ray casts against boxes and the mapping between world and screen points. The ray tests
 * build a scene, cast without stepping a frame, and compare the hit with a distance worked out by
 * hand. Boxes have edge 1 unless a size is given, so an unturned near face lies half a unit before
 * its centre. The camera tests project world points to the screen, turn screen points into rays,
 * and require both directions to agree.
 */
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Tests.Platform;

public class PhysicsCameraTests
{
    private static PhysicsWorld World(Action<SceneBuilder> build) => TestScene.Host(build).engine.Physics;

    /// <summary>
    /// Starting at the origin along z makes the distance of a hit equal to the z of its point.
    /// </summary>
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// The near face is at z minus half the size: 10 - 0.5 = 9.5, and 10 - 1 = 9 for size 2. A
    /// start on that face counts as a hit at distance 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, 9.5f)]
    [InlineData(0f, 0f, 10f, 2f, 9f)]
    [InlineData(0.4f, -0.4f, 3f, 1f, 2.5f)]   // off the axis but still across the face
    [InlineData(0f, 0f, 0.5f, 1f, 0f)]        // the ray starts on the near face
    public void A_ray_hits_a_box_at_its_near_face(float x, float y, float z, float size, float distance)
    {
        var physics = World(b => b.Add(TestScene.Box("box", new Vector3(x, y, z), new Vector3(size))));
        Assert.True(physics.Raycast(AlongZ, out var hit));
        Assert.Equal("box", hit.gameObject.name);
        Assert.Same(hit.gameObject.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(distance, hit.distance, 1e-4f);
        TestScene.Near(new Vector3(0, 0, distance), hit.point);
    }

    /// <summary>
    /// A hit needs the ray to enter the box. From the inside, or from the far face of a box
    /// spanning z -1 to 0, it only leaves. At z 30 the near face is at 29.5, past the reach.
    /// </summary>
    [Theory]
    [InlineData(1.6f, 0f, 10f)]     // beside the ray
    [InlineData(0f, 0f, -10f)]      // behind the origin
    [InlineData(0f, 0f, 0f)]        // the origin is inside
    [InlineData(0f, 0f, -0.5f)]     // the ray starts on the far face, leaving
    [InlineData(0f, 0f, 30f)]       // beyond the reach of 20
    public void A_ray_misses_what_is_beside_behind_around_or_beyond_it(float x, float y, float z)
    {
        var physics = World(b => b.Add(TestScene.Box("box", new Vector3(x, y, z))));
        Assert.False(physics.Raycast(AlongZ, out _, 20f));
    }

    [Fact]
    public void The_nearest_box_is_hit_whatever_order_they_were_made_in()
    {
        var physics = World(b =>
        {
            b.Add(TestScene.Box("far", new Vector3(0, 0, 20)));
            b.Add(TestScene.Box("near", new Vector3(0, 0, 5)));
            b.Add(TestScene.Box("middle", new Vector3(0, 0, 10)));
        });
        // The distance comes out in world units, 5 - 0.5 = 4.5, not as a multiple of the
        // direction's length of 7.
        Assert.True(physics.Raycast(Vector3.Zero, new Vector3(0, 0, 7), out var hit));   // a direction need not be unit length
        Assert.Equal("near", hit.gameObject.name);
        Assert.Equal(4.5f, hit.distance, 1e-4f);
    }

    /// <summary>
    /// Bit n of the mask stands for layer n. -1 has all bits set, so the nearer box wins; bit 0
    /// leaves only "far", which keeps the default layer; bit 3 matches neither box and the cast
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(-1, "near")]
    [InlineData(1 << 0, "far")]
    [InlineData(1 << 8, "near")]
    [InlineData(1 << 3, null)]
    public void A_layer_mask_picks_which_boxes_count(int mask, string? expected)
    {
        var physics = World(b =>
        {
            var near = b.Add(TestScene.Box("near", new Vector3(0, 0, 5)));
            near.layer = 8;
            b.Add(TestScene.Box("far", new Vector3(0, 0, 10)));
        });
        bool found = physics.Raycast(AlongZ, out var hit, float.PositiveInfinity, mask);
        Assert.Equal(expected, found ? hit.gameObject.name : null);
        Assert.Equal(1 << 8 | 1 << 0, Layers.Mask(8, 0));
    }

    [Theory]
    [InlineData("object off")]
    [InlineData("parent off")]
    [InlineData("collider off")]
    [InlineData("destroyed")]
    public void Switched_off_or_removed_colliders_are_not_hit(string how)
    {
        GameObject? near = null;
        var host = TestScene.Host(b =>
        {
            var holder = b.Create("holder");
            near = holder.AddChild(TestScene.Box("near", new Vector3(0, 0, 5)));
            b.Add(TestScene.Box("far", new Vector3(0, 0, 10)));
        });
        // No frame is stepped between the change and the cast, so each change must count at once.
        // "far" stands behind "near" and is hit first only when "near" is left out.
        switch (how)
        {
            case "object off": near!.SetActive(false); break;
            case "parent off": near!.Parent!.SetActive(false); break;
            case "collider off": near!.GetComponent<BoxCollider>()!.enabled = false; break;
            default: host.engine.DestroyImmediate(near!); break;
        }
        Assert.True(host.engine.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("far", hit.gameObject.name);
    }

    [Fact]
    public void A_turned_box_is_hit_at_its_edge()
    {
        // Turned by 45 degrees about y, a box of edge 2 points a vertical edge at the ray. That
        // edge is half a diagonal, about 1.414, before the centre, so the hit is at about 8.586.
        var physics = World(b => b.Add(TestScene.Box("box", new Vector3(0, 0, 10), new Vector3(2))).LocalEulerAngles = new Vector3(0, 45, 0));
        Assert.True(physics.Raycast(AlongZ, out var hit));
        Assert.Equal(10f - MathF.Sqrt(2f), hit.distance, 1e-4f);
    }

    /// <summary>
    /// The distance is 10 plus the scaled offset minus half the scaled edge. Scale 2 with offset -1
    /// gives 10 - 2 - 1 = 7; leaving the offset unscaled would give 8.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4f, 0f, 8f)]     // the object's scale stretches the box
    [InlineData(2f, 2f, 2f, 0f, 9f)]
    [InlineData(1f, 1f, 1f, -1f, 8.5f)]  // the box's centre is offset in local space
    [InlineData(1f, 1f, 2f, -1f, 7f)]    // and the offset is scaled too
    public void A_scaled_or_offset_box_is_hit_where_it_is_in_the_world(float sx, float sy, float sz, float centreZ, float distance)
    {
        var physics = World(b =>
        {
            var box = b.Add(TestScene.Box("box", new Vector3(0, 0, 10)));
            box.LocalScale = new Vector3(sx, sy, sz);
            box.GetComponent<BoxCollider>()!.center = new Vector3(0, 0, centreZ);
        });
        Assert.True(physics.Raycast(AlongZ, out var hit));
        Assert.Equal(distance, hit.distance, 1e-4f);
    }

    [Fact]
    public void A_box_under_a_turned_scaled_parent_is_hit_in_world_units()
    {
        var physics = World(b =>
        {
            var parent = b.Create("parent");
            // The parent's scale turns the child's local x of 1 into 2, and its turn points that
            // along world -z, so the child's centre lies at 10 - 2 = 8.
            parent.LocalPosition = new Vector3(0, 0, 10);
            parent.LocalEulerAngles = new Vector3(0, 90, 0);
            parent.LocalScale = new Vector3(2, 2, 2);
            parent.AddChild(TestScene.Box("box", new Vector3(1, 0, 0)));   // local +x is world -z here
        });
        Assert.True(physics.Raycast(AlongZ, out var hit));
        Assert.Equal(7f, hit.distance, 1e-4f);   // centre at z = 8, half size 1 in the world
    }

    [Fact]
    public void A_downward_probe_standing_on_a_top_face_hits_it()
    {
        // The bomb's probe starts at the height of the box tops.
        var physics = World(b => b.Add(TestScene.Box("box", new Vector3(3, 0.5f, 2))));
        // The top face is at 0.5 + 0.5 = 1, exactly where the probe starts. A start at 0.9 is
        // within the box and counts as a miss.
        Assert.True(physics.Raycast(new Vector3(3.2f, 1f, 2.1f), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal(0f, hit.distance, 1e-4f);
        Assert.False(physics.Raycast(new Vector3(3.2f, 0.9f, 2.1f), -Vector3.UnitY, out _, 5f));   // from inside
    }

    [Fact]
    public void Ray_cast_all_lists_every_box_nearest_first_within_reach_and_mask()
    {
        var host = TestScene.Host(b =>
        {
            b.Add(TestScene.Box("c", new Vector3(0, 0, 15)));
            b.Add(TestScene.Box("a", new Vector3(0, 0, 3)));
            b.Add(TestScene.Box("e", new Vector3(0, 0, 40)));
            b.Add(TestScene.Box("b", new Vector3(0, 0, 8))).layer = 4;
            b.Add(TestScene.Box("aside", new Vector3(5, 0, 8)));
            b.Add(TestScene.Box("d", new Vector3(0, 0, 25)));
        });
        // The list begins with a leftover entry, so the names below match only if RaycastAll
        // empties the list before filling it.
        var hits = new List<RaycastHit> { default };
        Assert.Equal(4, host.engine.Physics.RaycastAll(AlongZ, hits, 30f));
        Assert.Equal("abcd", string.Concat(hits.Select(h => h.gameObject.name)));
        Assert.Equal(new[] { 2.5f, 7.5f, 14.5f, 24.5f }, hits.Select(h => h.distance));

        // Without a reach limit "e", whose near face is at 39.5, comes in; clearing bit 4 of the
        // mask takes "b" out.
        host.engine.Physics.RaycastAll(AlongZ, hits, float.PositiveInfinity, ~Layers.Mask(4));
        Assert.Equal("acde", string.Concat(hits.Select(h => h.gameObject.name)));
    }

    // ---- camera ----

    private static Camera GameCamera(out HeadlessHost host)
    {
        host = TestScene.Host(b => b.Add(TestScene.GameCamera()));
        return host.engine.MainCamera!;
    }

    [Theory]
    [InlineData(0f, 0f, -1.5f)]
    [InlineData(3f, 0f, 4f)]
    [InlineData(-3.5f, 0.5f, -7f)]
    [InlineData(2f, 1f, -12f)]
    [InlineData(-5f, 2f, 6f)]
    public void A_world_point_and_the_ray_through_its_screen_point_meet(float x, float y, float z)
    {
        var camera = GameCamera(out var host);
        var world = new Vector3(x, y, z);
        var screen = camera.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0, "the point is in front of the camera");
        Assert.InRange(screen.X, 0, Screen.CanvasWidth);
        Assert.InRange(screen.Y, 0, Screen.CanvasHeight);

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        TestScene.Near(new Vector3(0, 31, -17), ray.origin);
        // Projects the point onto the ray. If the ray really passes through the point, GetPoint at
        // this length lands on it; otherwise it lands beside it.
        float along = Vector3.Dot(world - ray.origin, ray.direction);
        TestScene.Near(world, ray.GetPoint(along), 1e-3f);
        // screen.Z is depth along the camera's forward axis. Dividing it by the cosine of the
        // angle off that axis gives the straight-line distance.
        Assert.Equal(Vector3.Distance(world, ray.origin), screen.Z / Vector3.Dot(Vector3.Normalize(world - ray.origin), camera.gameObject.Forward), 1e-2f);
        Assert.Equal(new Vector2(screen.X, screen.Y), host.WorldToScreen(world));
    }

    [Fact]
    public void The_ray_through_the_screen_centre_hits_the_board_where_the_camera_looks()
    {
        var camera = GameCamera(out _);
        var ray = camera.ScreenPointToRay(new Vector2(Screen.CanvasWidth / 2, Screen.CanvasHeight / 2));
        // Solves origin.Y + t * direction.Y = 0, which is where the ray meets the plane y = 0.
        float t = -ray.origin.Y / ray.direction.Y;
        TestScene.Near(new Vector3(0, 0, -1.5f), ray.GetPoint(t), 1e-3f);
    }

    [Fact]
    public void The_board_shows_far_tiles_higher_and_world_x_to_the_left()
    {
        var camera = GameCamera(out _);
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, -1.5f));
        var far = camera.WorldToScreenPoint(new Vector3(0, 0, 4));
        var plusX = camera.WorldToScreenPoint(new Vector3(3, 0, -1.5f));
        Assert.True(far.Y > centre.Y, "larger z is higher on the screen");
        Assert.Equal(centre.X, far.X, 1e-2f);
        Assert.True(plusX.X < centre.X, "world +x is on the left");

        // Vertical field of view: a point at the top edge of the view is half the angle above forward.
        var top = camera.ScreenPointToRay(new Vector2(Screen.CanvasWidth / 2, Screen.CanvasHeight));
        // The dot product is the cosine only while both directions have unit length. The expected
        // 25 degrees is half of a 50-degree vertical field.
        float angle = MathF.Acos(Vector3.Dot(top.direction, camera.gameObject.Forward)) * 180 / MathF.PI;
        Assert.Equal(25f, angle, 1e-2f);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one()
    {
        var host = TestScene.Host(b =>
        {
            // This camera is made first, so being first does not make a camera the main one. Once
            // the other is destroyed, MainCamera falls back to this one.
            b.Create("other").AddComponent<Camera>();
            b.Add(TestScene.GameCamera());
        });
        Assert.Equal("Main Camera", host.engine.MainCamera!.name);
        host.engine.DestroyImmediate(host.engine.Find("Main Camera")!);
        Assert.Equal("other", host.engine.MainCamera!.name);
    }
}
