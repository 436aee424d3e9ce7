/*
 * Checks how breaking one box spreads to touching boxes of its colour, when the bursts play, and
 * how a box looks when selected or still arriving. The tests build a small board from level text,
 * step the host so that the authored boxes attach to their tiles, then mostly call DestroyBox and
 * read delays, events, goal counts and free tiles. The whole chain runs inside that call, so its
 * results are read without another frame, while bursts and the removal of objects need further
 * steps. In the level text a column is a line and a row is a tile number.
 */
namespace Fusebox.Tests.Board;

public class BoxChainTests
{
    /// <summary>
    /// Seconds a chain adds for each box it passes: with a start delay of 0.2 the third box waits
    /// 0.2 + 2 * 0.015 = 0.23.
    /// </summary>
    private const float G = 0.015f;

    [Fact]
    public void Three_in_a_line_break_one_step_apart_deepest_report_first()
    {
        // One line: tiles 2, 3 and 4 red under two blue ones.
        using var f = new BoardFixture("goals: red 10\nrounds: 3\nboard:\n  b\n  b\n  r\n  r\n  r");
        // Until a step has run the authored boxes are not attached, and BoxAt returns null for a
        // tile that counts as free.
        f.host.Step();
        var boxes = new[] { f.BoxAt(0, 2)!, f.BoxAt(0, 3)!, f.BoxAt(0, 4)! };
        var reports = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop shares one i between its passes, so each handler needs its own copy; with
            // i + 2 captured directly, all three would report 5.
            int tile = i + 2;
            boxes[i].eventDestroy += () => reports.Add(tile);
        }
        const float d = 0.2f;
        boxes[0].DestroyBox(TypeColor.red, d, true);

        Assert.Equal(new[] { d, d + G, d + 2 * G }, boxes.Select(b => b.currentDelay), new FloatComparer());
        // A box passes the break on before it raises its own event, so the last box reached
        // reports first.
        Assert.Equal(new[] { 4, 3, 2 }, reports);
        Assert.Equal(3, f.panel.barrelsUI[0].currentBroke);
        Assert.All(new[] { 0, 1 }, t => Assert.True(f.BoxAt(0, t)!.alive));
        // The tiles are free as soon as the call returns, although the box objects exist until the
        // wait below ends.
        Assert.All(new[] { 2, 3, 4 }, t => Assert.True(f.Tile(0, t).IsFree()));

        f.host.RunUntil(() => boxes.All(b => b.gameObject.IsDestroyed), 120, "the three boxes to be removed");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void Bursts_follow_each_box_own_delay_by_a_tenth(float d)
    {
        using var f = new BoardFixture("goals: red 10\nrounds: 3\nboard:\n  b\n  b\n  r\n  r\n  r");
        f.host.Step();
        var boxes = new[] { f.BoxAt(0, 2)!, f.BoxAt(0, 3)!, f.BoxAt(0, 4)! };
        var bursts = boxes.Select(b => b.ps_Explosion!).ToArray();
        double start = f.engine.Time.timeAsDouble;
        boxes[0].DestroyBox(TypeColor.red, d, true);
        var burstAt = new double?[3];
        for (int frame = 0; frame < 60 && burstAt.Any(b => b == null); frame++)
        {
            f.host.Step();
            for (int i = 0; i < 3; i++)
                if (burstAt[i] == null && bursts[i].playCount > 0)
                    burstAt[i] = bursts[i].playTime - start;
        }
        // For d = 0.25 the third box bursts at 0.25 + 0.03 + 0.1 = 0.38 at the earliest, and up to
        // one frame of 1/60 later, since a burst can only start on a step.
        for (int i = 0; i < 3; i++)
            Assert.InRange(burstAt[i]!.Value, d + i * G + 0.1, d + i * G + 0.1 + 1.0 / 60 + 1e-6);
    }

    /// <summary>
    /// The chain goes depth first, A to B to D to C. C touches A but is reached last, through D, so
    /// it waits three steps and not one, and it is the first to report.
    /// </summary>
    [Fact]
    public void A_two_by_two_block_breaks_along_the_first_path_found()
    {
        // A (0,0), B (0,1), C (1,0), D (1,1), all red.
        using var f = new BoardFixture("goals: red 10\nrounds: 3\nboard:\n  r r\n  r r\n  b g");
        f.host.Step();
        Box A = f.BoxAt(0, 0)!, B = f.BoxAt(0, 1)!, C = f.BoxAt(1, 0)!, D = f.BoxAt(1, 1)!;
        var order = new List<string>();
        foreach (var (box, name) in new[] { (A, "A"), (B, "B"), (C, "C"), (D, "D") })
            box.eventDestroy += () => order.Add(name);
        const float d = 0.1f;

        A.DestroyBox(TypeColor.red, d, true);

        Assert.Equal(new[] { d, d + G, d + 3 * G, d + 2 * G }, new[] { A, B, C, D }.Select(b => b.currentDelay), new FloatComparer());
        Assert.Equal(new[] { "C", "D", "B", "A" }, order);
        Assert.True(f.BoxAt(0, 2)!.alive);
        Assert.True(f.BoxAt(1, 2)!.alive);
    }

    [Theory]
    // Red does not accept blue: the box breaks alone, no chain.
    [InlineData(TypeColor.blue, true, 1)]
    // Chain off: alone.
    [InlineData(TypeColor.rainbow, false, 1)]
    // Rainbow with chain on: the box passes on its own colour, so only the red neighbour follows.
    [InlineData(TypeColor.rainbow, true, 2)]
    [InlineData(TypeColor.red, true, 2)]
    public void Direct_destroy_calls_chain_only_with_an_accepted_colour_and_chain_on(TypeColor color, bool chain, int broken)
    {
        using var f = new BoardFixture("goals: red 10\nrounds: 3\nboard:\n  r b\n  r b");
        f.host.Step();
        f.BoxAt(0, 0)!.DestroyBox(color, 0, chain);
        int gone = new[] { (0, 0), (0, 1), (1, 0), (1, 1) }.Count(p => f.Tile(p.Item1, p.Item2).IsFree());
        Assert.Equal(broken, gone);
        // The blue box beside the struck one stands in every case; the second box to break is the
        // red one at (0, 1).
        Assert.False(f.Tile(1, 0).IsFree());
    }

    [Fact]
    public void A_dying_box_ignores_a_second_destroy_but_takes_its_delay()
    {
        using var f = new BoardFixture("goals: red 10\nrounds: 3\nboard:\n  r\n  b");
        f.host.Step();
        var box = f.BoxAt(0, 0)!;
        int events = 0;
        box.eventDestroy += () => events++;
        box.DestroyBox(TypeColor.red, 0.1f, true);
        // Set between the two calls, so the false read below can only come from the second
        // DestroyBox.
        box.hasBomb = true;
        box.DestroyBox(TypeColor.red, 0.3f, true);
        Assert.Equal(1, f.panel.barrelsUI[0].currentBroke);
        Assert.Equal(1, events);
        Assert.Equal(1, f.panel.currentComboAllKindsQuantity);
        Assert.Equal(0.3f, box.currentDelay);
        Assert.False(box.hasBomb);
        f.host.RunUntil(() => box.gameObject.IsDestroyed, 120, "the box's removal");
        Assert.Equal(1, box.ps_Explosion!.playCount);
    }

    [Fact]
    public void Select_and_deselect_set_absolute_scales_and_light_the_colour()
    {
        using var f = new BoardFixture("goals: red 10\nrounds: 3\nboard:\n  r");
        f.host.Step();
        var box = f.BoxAt(0, 0)!;
        var start = box.colorStart;
        // An odd starting scale shows that Select assigns 1.175 and does not multiply; the
        // repeated call shows that neither scale nor colour adds up.
        box.gameObject.LocalScale = new System.Numerics.Vector3(3);
        box.Select();
        box.Select();
        Assert.Equal(new System.Numerics.Vector3(1.175f), box.gameObject.LocalScale);
        Assert.Equal(start.r + 0.225f, box.mesh!.materials[1].color.r, 5);
        box.Deselect();
        Assert.Equal(System.Numerics.Vector3.One, box.gameObject.LocalScale);
        Assert.Equal(start, box.mesh.materials[1].color);
    }

    [Fact]
    public void A_box_stays_hidden_until_it_comes_within_reach_of_its_line()
    {
        using var f = new BoardFixture("goals: red 10\nrounds: 3\nboard:\n  .\n  .\n  .");
        // Two steps are enough for the refill to assign a box to the lowest tile, but not for that
        // box to arrive.
        f.host.Step(2);
        var lowest = f.BoxAt(0, 2)!;
        Assert.False(lowest.parentBox!.ActiveSelf);
        Assert.False(lowest.visible);
        f.Settle();
        Assert.All(new[] { 0, 1, 2 }, t => Assert.True(f.BoxAt(0, t)!.visible && f.BoxAt(0, t)!.parentBox!.ActiveSelf));
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        /// <summary>
        /// The tolerance absorbs float rounding and stays far below the 0.015 step, so neighbouring
        /// delays are still told apart.
        /// </summary>
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Values that differ slightly can count as equal, and equal values must share a hash code,
        /// so one constant serves them all.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
