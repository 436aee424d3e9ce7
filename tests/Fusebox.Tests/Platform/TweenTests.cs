/*
 * Exercises the tween engine through a headless host, so time moves only when a test steps it and
 * no frame is drawn. Tests usually build the same small scene with Scene, start tweens from
 * host.engine.Tweens, advance frames with host.Step, then compare object state, handle state and
 * callback logs. At the fixture's 1/60 s step, a duration in seconds times 60 gives the frame on
 * which it should end, and the step counts below rely on that. StartKind pairs each tween kind
 * with a check of its end value, so one theory can cover them all.
 */
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Tests.Platform;

public class TweenTests
{
    /// <summary>A root object and a child under a turned, scaled parent, so world and local tweens differ.</summary>
    private static (HeadlessHost host, GameObject root, GameObject child) Scene()
    {
        // The builder lambda assigns these captured variables while the host loads the scene,
        // which happens before TestScene.Host returns, hence the null-forgiving return.
        GameObject? root = null, child = null;
        var host = TestScene.Host(b =>
        {
            root = b.Create("root");
            root.LocalPosition = new Vector3(1, 2, 3);
            root.LocalEulerAngles = new Vector3(0, 30, 0);
            root.LocalScale = new Vector3(1, 2, 1);
            var parent = b.Create("parent");
            parent.LocalPosition = new Vector3(-4, 0, 5);
            parent.LocalEulerAngles = new Vector3(0, 90, 0);
            parent.LocalScale = new Vector3(2, 2, 2);
            // The parent's scale of 2 and quarter turn put the child 2 world units from it on each
            // axis, although its local position is (1, 1, 1). A tween that confused local with
            // world space would therefore land visibly elsewhere.
            child = parent.AddChild(new GameObject("child") { LocalPosition = new Vector3(1, 1, 1) });
        });
        return (host, root!, child!);
    }

    /// <summary>
    /// Each name selects a case in StartKind. A name without a case there falls to the default and
    /// runs as a Value tween, so add the case together with the name.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "Move", "MoveLocal", "MoveX", "MoveY", "MoveZ", "MoveLocalX", "MoveLocalY", "MoveLocalZ",
        "Scale", "RotateLocal", "RotateAround", "Value",
    };

    /// <summary>Starts a 0.5 s tween of one kind and returns a check of its exact end value.</summary>
    private static (TweenHandle handle, Action check) StartKind(string kind, TweenEngine tweens, GameObject root, GameObject child, List<float> values)
    {
        // 7.3 and -1.1 have no exact float form, so interpolating to the end could miss by a last
        // bit. The position and scale checks use exact equality, which demands that the target
        // itself is written at the end.
        var target = new Vector3(7.3f, -1.1f, 0.35f);
        var turn = Euler.FromDegrees(10, 200, -35);
        // Starts are copied before any tween runs because the checks execute after the object has
        // moved. The single-axis checks replace one component of the copy, which also proves that
        // the other two axes were left alone.
        Vector3 rootStart = root.Position, childStart = child.LocalPosition;
        Quaternion rootRotation = root.LocalRotation;
        switch (kind)
        {
            case "Move":
                return (tweens.Move(root, target, 0.5f), () => Assert.Equal(target, root.Position));
            case "MoveLocal":
                return (tweens.MoveLocal(child, target, 0.5f), () => Assert.Equal(target, child.LocalPosition));
            case "MoveX":
                return (tweens.MoveX(root, 7.3f, 0.5f), () => Assert.Equal(rootStart with { X = 7.3f }, root.Position));
            case "MoveY":
                return (tweens.MoveY(root, 7.3f, 0.5f), () => Assert.Equal(rootStart with { Y = 7.3f }, root.Position));
            case "MoveZ":
                return (tweens.MoveZ(root, 7.3f, 0.5f), () => Assert.Equal(rootStart with { Z = 7.3f }, root.Position));
            case "MoveLocalX":
                return (tweens.MoveLocalX(child, 7.3f, 0.5f), () => Assert.Equal(childStart with { X = 7.3f }, child.LocalPosition));
            case "MoveLocalY":
                return (tweens.MoveLocalY(child, 7.3f, 0.5f), () => Assert.Equal(childStart with { Y = 7.3f }, child.LocalPosition));
            case "MoveLocalZ":
                return (tweens.MoveLocalZ(child, 7.3f, 0.5f), () => Assert.Equal(childStart with { Z = 7.3f }, child.LocalPosition));
            case "Scale":
                return (tweens.Scale(root, target, 0.5f), () => Assert.Equal(target, root.LocalScale));
            case "RotateLocal":
                // Rotations are compared by angle, since a quaternion and its negation describe
                // the same turn and would fail a component-wise comparison.
                return (tweens.RotateLocal(root, turn, 0.5f), () => Assert.True(TestScene.AngleBetween(turn, root.LocalRotation) < 0.01f));
            case "RotateAround":
                // A quarter turn about the object's own up: its forward goes to where its right was.
                var right = root.Right;
                return (tweens.RotateAround(root, Vector3.UnitY, 90, 0.5f), () =>
                {
                    // Concatenate applies its first argument first, so the 90 degree turn happens
                    // in the object's own space and the starting rotation follows. Swapping the
                    // arguments would describe a turn about the parent's axis instead.
                    var expected = Quaternion.Concatenate(Euler.AxisAngle(Vector3.UnitY, 90), rootRotation);
                    Assert.True(TestScene.AngleBetween(expected, root.LocalRotation) < 0.01f);
                    TestScene.Near(right, root.Forward);
                });
            default:
                // Reads the last value delivered to the callback, so at least one update must have
                // run before this check.
                return (tweens.Value(root, -2f, 9.5f, 0.5f, values.Add), () => Assert.Equal(9.5f, values[^1]));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_lands_exactly_on_its_target_at_its_duration_and_completes_once(string kind)
    {
        var (host, root, child) = Scene();
        var values = new List<float>();
        int completions = 0;
        var (handle, check) = StartKind(kind, host.engine.Tweens, root, child, values);
        handle.OnComplete(() =>
        {
            completions++;
            check();   // the end value is written before the completion runs
        });

        // 29 steps reach about 0.483 s of the 0.5 s duration, so the tween must still be running;
        // the next step is the one that ends it.
        host.Step(29);
        Assert.True(handle.IsRunning);
        Assert.Equal(0, completions);
        host.Step(1);
        check();
        Assert.Equal(1, completions);
        Assert.Equal(TweenState.Done, handle.State);
        // Further frames must neither move the object off its end value nor run the completion
        // again.
        host.Step(10);
        check();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_world_move_under_a_turned_scaled_parent_ends_at_the_world_target()
    {
        var (host, _, child) = Scene();
        var target = new Vector3(3, 4, -5);
        host.engine.Tweens.Move(child, target, 0.25f);
        host.Step(15);
        // Compared with a tolerance because the world position passes through the parent's
        // rotation and scale, which rounds.
        TestScene.Near(target, child.Position);
    }

    [Fact]
    public void A_tween_is_evaluated_from_its_start_time_so_a_long_frame_cannot_overshoot()
    {
        var (host, root, _) = Scene();
        var start = root.Position;
        var target = start + new Vector3(10, 0, 0);
        host.engine.Tweens.Move(root, target, 1f);
        // Frame takes its own length here instead of the fixed step. A quarter of the 1 s duration
        // covers 2.5 of the 10 units, and the 5 s frame that follows runs far past the end yet
        // must stop on the target.
        host.engine.Frame(0.25f);
        TestScene.Near(start + new Vector3(2.5f, 0, 0), root.Position);
        host.engine.Frame(5f);
        Assert.Equal(target, root.Position);
    }

    [Fact]
    public void Start_values_are_read_when_the_tween_is_made()
    {
        var (host, root, _) = Scene();
        root.Position = new Vector3(0, 0, 0);
        host.engine.Tweens.MoveX(root, 10, 1f);
        // Had the start been read on the first pass, halfway would be x = 55 rather than 5. The y
        // of 5 set here must survive, because MoveX writes only x.
        root.Position = new Vector3(100, 5, 0);   // moved again before the first pass
        host.Step(30);
        // Halfway from the x read when the tween was made; the other axes are left as they are.
        Assert.Equal(5f, root.Position.X, 3);
        Assert.Equal(5f, root.Position.Y);
    }

    [Fact]
    public void An_ease_shapes_the_way_there()
    {
        var (host, root, _) = Scene();
        root.Position = Vector3.Zero;
        host.engine.Tweens.Move(root, new Vector3(4, 0, 0), 1f).SetEase(Ease.OutQuad);
        host.Step(30);
        Assert.Equal(3f, root.Position.X, 3);   // OutQuad is three quarters there at half time
    }

    /// <summary>
    /// Built from the enum itself, so a newly added ease is covered without editing this list.
    /// </summary>
    public static TheoryData<Ease> Eases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_is_exactly_0_at_the_start_and_1_at_the_end(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Input outside 0 to 1 is held to the end values, even for curves such as OutBack that
        // leave that range in between.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// The four OutBounce rows each fall on a different arc of the curve, whose joins lie near
    /// 0.364, 0.727 and 0.909. For instance, 0.2 gives 7.5625 × 0.04 = 0.3025. The InOutQuad rows
    /// cover both halves and the join at 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.1f, 0.19f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]     // overshoots the target
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]     // pulls back first
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.OutBounce, 0.95f, 0.98453125f)]
    public void Eases_follow_the_standard_curves(Ease ease, float t, float expected)
    {
        // The float third argument is an absolute tolerance, whereas the whole number 3 in other
        // tests means decimal places.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_ping_pong_of_n_round_trips_takes_2n_durations_and_ends_back_at_the_start(int trips)
    {
        var (host, root, _) = Scene();
        root.Position = Vector3.Zero;
        var target = new Vector3(0, 6, 0);
        int completions = 0;
        var handle = host.engine.Tweens.Move(root, target, 0.25f).SetPingPong(trips).OnComplete(() => completions++);

        // Odd legs end at the target and even legs at the start. With two trips there are four
        // legs, or 60 steps, and only the fourth may complete the tween.
        for (int leg = 1; leg <= 2 * trips; leg++)
        {
            host.Step(15);   // one leg of 0.25 s
            // Summed 1/60 s steps can miss the turning instant slightly. At 24 units per second,
            // 1e-3 allows about 40 microseconds of drift; the final resting place is checked
            // exactly after the loop.
            TestScene.Near(leg % 2 == 1 ? target : Vector3.Zero, root.Position, 1e-3f);
            Assert.Equal(leg == 2 * trips ? 1 : 0, completions);
            Assert.Equal(leg < 2 * trips, handle.IsRunning);
        }
        Assert.Equal(Vector3.Zero, root.Position);
        host.Step(30);
        Assert.Equal(1, completions);
        Assert.Equal(Vector3.Zero, root.Position);
    }

    [Fact]
    public void A_ping_pong_of_0_loops_forever_and_never_completes()
    {
        var (host, root, _) = Scene();
        root.Position = Vector3.Zero;
        bool completed = false;
        var handle = host.engine.Tweens.Move(root, new Vector3(2, 0, 0), 0.1f).SetPingPong(0).OnComplete(() => completed = true);
        // 1800 steps make 30 s, or 300 legs of 0.1 s, an even number that leaves the object back
        // at its start. Six more steps finish leg 301 at the far end.
        host.Step(60 * 30);
        Assert.True(handle.IsRunning);
        Assert.False(completed);
        host.Step(6);   // 30.1 s: at the far end of a leg
        Assert.Equal(2f, root.Position.X, 3);
    }

    [Fact]
    public void A_negative_ping_pong_count_is_refused()
    {
        var (host, root, _) = Scene();
        var handle = host.engine.Tweens.MoveX(root, 1, 1);
        // The count is checked when it is set, without waiting for a frame. Zero is accepted and
        // means endless.
        Assert.Throws<ArgumentOutOfRangeException>(() => handle.SetPingPong(-1));
    }

    [Fact]
    public void Cancelling_an_object_stops_its_tweens_where_they_are_without_completion()
    {
        var (host, root, child) = Scene();
        var tweens = host.engine.Tweens;
        root.Position = Vector3.Zero;
        var log = new List<string>();
        tweens.Move(root, new Vector3(10, 0, 0), 1f).OnComplete(() => log.Add("move"));
        tweens.Scale(root, new Vector3(3, 3, 3), 1f).OnComplete(() => log.Add("scale"));
        // Passing root as owner ties this call to Cancel(root); the next one has no owner and must
        // survive it.
        tweens.DelayedCall(0.5f, () => log.Add("owned call"), root);
        tweens.DelayedCall(0.5f, () => log.Add("free call"));
        var other = tweens.MoveLocalX(child, 4, 1f).OnComplete(() => log.Add("other"));

        // After 0.25 s the move is at 2.5 of 10 and nothing has completed yet.
        host.Step(15);
        tweens.Cancel(root);
        var stoppedAt = root.Position;
        var scaleAt = root.LocalScale;
        Assert.Equal(2.5f, stoppedAt.X, 3);
        Assert.False(tweens.IsTweening(root));
        host.Step(120);

        Assert.Equal(stoppedAt, root.Position);
        Assert.Equal(scaleAt, root.LocalScale);
        // The order follows time: the free call at 0.5 s, then the child's tween at 1 s. The child
        // hangs under another parent, so cancelling root does not touch it.
        Assert.Equal(new[] { "free call", "other" }, log);
        Assert.Equal(4f, child.LocalPosition.X);
        Assert.Equal(TweenState.Done, other.State);
    }

    [Fact]
    public void Cancel_all_stops_every_tween_and_delayed_call()
    {
        var (host, root, child) = Scene();
        var tweens = host.engine.Tweens;
        var log = new List<string>();
        tweens.MoveX(root, 10, 1f).OnComplete(() => log.Add("move"));
        tweens.Value(null, 0, 1, 1f, v => log.Add("value")).OnComplete(() => log.Add("value done"));
        tweens.DelayedCall(0.5f, () => log.Add("call"));
        // This endless tween would never finish by itself, so an active count of 0 at the end can
        // only come from the cancellation.
        tweens.RotateAround(child, Vector3.UnitY, 90, 1f).SetPingPong(0);
        host.Step(10);
        // Drops the value updates logged by the first ten steps, so any entry found later was made
        // after CancelAll.
        log.Clear();
        var x = root.Position.X;

        tweens.CancelAll();
        host.Step(120);

        Assert.Empty(log);
        Assert.Equal(x, root.Position.X);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void A_handle_cancels_only_its_own_tween_and_a_stale_one_nothing()
    {
        var (host, root, _) = Scene();
        var tweens = host.engine.Tweens;
        var stale = tweens.MoveX(root, 1, 0.1f);
        host.Step(10);
        Assert.Equal(TweenState.Done, stale.State);

        bool done = false;
        var fresh = tweens.MoveY(root, 1, 0.1f).OnComplete(() => done = true);
        Assert.Same(stale.tween, fresh.tween);   // the pooled slot is reused
        // Both handles now point at the same pooled object, so the stale one must be recognised as
        // outdated. If this cancel got through, done would stay false.
        stale.Cancel();
        stale.OnComplete(() => throw new InvalidOperationException("a stale handle reached a new tween"));
        host.Step(10);
        Assert.True(done);

        // The completion would set done back to false, so finding it still true shows that it did
        // not run.
        var cancelled = tweens.MoveZ(root, 5, 0.1f).OnComplete(() => done = false);
        cancelled.Cancel();
        host.Step(10);
        Assert.True(done);
        Assert.Equal(TweenState.Cancelled, cancelled.State);
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(2.25f, 135)]
    [InlineData(0.1f, 6)]
    public void A_delayed_call_runs_after_its_seconds_and_not_before(float seconds, int frames)
    {
        var (host, _, _) = Scene();
        int calls = 0;
        host.engine.Tweens.DelayedCall(seconds, () => calls++);
        // One frame short of the due time: 2.25 s is 135 frames, so 134 must not trigger the call.
        // The 60 extra frames later show that it does not repeat.
        host.Step(frames - 1);
        Assert.Equal(0, calls);
        host.Step(1);
        Assert.Equal(1, calls);
        host.Step(60);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("destroy now")]
    [InlineData("destroy parent")]
    public void The_tweens_of_a_removed_object_end_without_completion(string how)
    {
        var (host, root, child) = Scene();
        var tweens = host.engine.Tweens;
        var log = new List<string>();
        var move = tweens.MoveLocalX(child, 10, 0.5f).OnComplete(() => log.Add("move"));
        var value = tweens.Value(child, 0, 1, 0.5f, v => log.Add("update")).OnComplete(() => log.Add("value"));
        tweens.DelayedCall(0.5f, () => log.Add("call"), child);
        // Five steps are well short of 0.5 s, so both tweens and the call are still pending when
        // the object is removed.
        host.Step(5);
        log.Clear();

        switch (how)
        {
            case "destroy": host.engine.Destroy(child); break;
            case "destroy now": host.engine.DestroyImmediate(child); break;
            default: host.engine.Destroy(child.Parent!); break;
        }
        host.Step(1);
        // Remove takes out one entry at most and does nothing when there is none, so it suits both
        // immediate and deferred removal. A second update would stay in the log and fail the test.
        log.Remove("update");   // a removal at the end of the frame lets that frame's pass run
        host.Step(60);

        Assert.Empty(log);
        Assert.False(move.IsRunning);
        Assert.False(value.IsRunning);
        Assert.Equal(TweenState.Cancelled, move.State);
    }

    [Fact]
    public void A_tween_made_during_the_pass_starts_from_then()
    {
        var (host, root, _) = Scene();
        var tweens = host.engine.Tweens;
        root.Position = Vector3.Zero;
        var times = new List<double>();
        tweens.DelayedCall(0.5f, () =>
        {
            times.Add(host.engine.Time.timeAsDouble);
            tweens.MoveX(root, 6, 0.5f).OnComplete(() => times.Add(host.engine.Time.timeAsDouble));
        });
        // The call fires on frame 30 and its tween needs 30 more, ending on frame 60. A tween that
        // started one frame late would leave only one time in the list.
        host.Step(60);
        Assert.Equal(2, times.Count);
        Assert.Equal(0.5, times[1] - times[0], 4);
        Assert.Equal(6f, root.Position.X);
    }

    [Fact]
    public void A_negative_duration_is_refused()
    {
        var (host, root, _) = Scene();
        // The duration is checked when the tween is made, so no handle is returned.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.engine.Tweens.MoveX(root, 1, -1));
    }
}
