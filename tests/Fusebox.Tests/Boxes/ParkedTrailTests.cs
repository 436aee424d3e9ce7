using System.Numerics;
using Fusebox.Content;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Boxes;

/// <summary>A fire trail that lands on a box outliving its strike stays with it, as an ember clear of the box's mark.</summary>
public class ParkedTrailTests
{
    /// <summary>How far from the middle of a box's top its mark reaches: 0.62 of the top's side, and no mark's
    /// outline reaches past 0.6 of that from its middle (the triangle's corners, at 0.59).</summary>
    private const float MarkReach = 0.6f * 0.62f * Templates.BoxSize;

    private static float Across(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void The_trail_on_an_iced_box_that_survives_stays_as_a_small_ember_outside_its_mark_and_draws_no_arc()
    {
        using var f = new BoardFixture("goals: purple 50\nrounds: 3\nboard:\n  F R");
        f.host.Step();
        var fire = f.BoxAt(0, 0)!;
        var iced = f.BoxAt(1, 0)!;
        f.host.RunUntil(() => !fire.alive, 120, "the fire box to go off");
        var trail = iced.pointBomb!.Children.Select(c => c.GetComponent<FireTrail>()).Single(t => t != null)!;
        float fireball = trail.ball!.LossyScale.X;

        f.host.StepSeconds(BoxFire.TRAIL_TIME + FireTrail.EMBER_SETTLE + 0.5f);
        Assert.True(iced.alive, "the iced box did not survive the strike");
        Assert.True(trail.gameObject.ActiveInHierarchy, "the trail left the box it landed on");
        Assert.True(trail.parked);
        float ember = trail.ball.LossyScale.X;
        Assert.InRange(ember, 0, fireball * FireTrail.EMBER_SCALE + 1e-3f);
        float off = Across(trail.ball.Position, iced.pointBomb.Position);
        Assert.True(off - ember / 2 > MarkReach, $"the ember ({off:0.00} off the middle, {ember:0.00} wide) lies over the mark (reach {MarkReach:0.00})");
        Assert.True(off + ember / 2 < Templates.BoxSize / 2 * MathF.Sqrt(2), "the ember left the box's top");
        Assert.Empty(trail.lineRenderer!.points);
        Assert.True(trail.flame!.size <= FireTrail.EMBER_FLAME_SIZE);

        // And it stays so.
        f.host.StepSeconds(10f);
        Assert.True(trail.gameObject.ActiveInHierarchy);
        Assert.Equal(off, Across(trail.ball.Position, iced.pointBomb.Position), 3);
        Assert.Empty(trail.lineRenderer.points);
    }
}
