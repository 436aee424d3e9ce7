using System.Numerics;
using Fusebox.Tests.Board;
using Fusebox.Tests.Bombs;

namespace Fusebox.Tests.Game;

/// <summary>Orders and curves that only show over time: a chain around a loop, a slide's easing, a fuse's rocking.</summary>
public class ChainAndMotionTests
{
    private const float G = 0.015f;

    public static TheoryData<int, int, string> RingWalks => new()
    {
        // From the left line's middle: down before up, so the way round goes via the bottom.
        { 0, 1, "0,1 0,2 1,2 2,2 2,1 2,0 1,0 0,0" },
        // From the top row's middle: the next line before the previous one, so the way round goes via the right.
        { 1, 0, "1,0 2,0 2,1 2,2 1,2 0,2 0,1 0,0" },
    };

    [Theory]
    [MemberData(nameof(RingWalks))]
    public void A_chain_round_a_ring_walks_the_neighbour_order_depth_first_so_a_box_beside_the_start_can_come_last(int line, int tile, string walk)
    {
        // Eight red boxes round a blue one; lines are columns, tiles are rows.
        using var f = new BoardFixture("goals: red 10\nrounds: 3\nboard:\n  r r r\n  r b r\n  r r r");
        f.host.Step();
        var log = new BombPlay.BreakLog(f);
        const float d = 0.05f;
        f.BoxAt(line, tile)!.DestroyBox(TypeColor.red, d, true);

        var reached = walk.Split(' ').Select(p => (int.Parse(p[..1]), int.Parse(p[2..]))).ToArray();
        // Each step of the walk adds one chain delay, whatever the distance to the start.
        for (int i = 0; i < reached.Length; i++)
            Assert.Equal(d + i * G, log.DelayOf(reached[i].Item1, reached[i].Item2), 5);
        // Each box reports once the whole walk below it has: the deepest first.
        Assert.Equal(reached.Reverse(), log.Broken);
        Assert.True(f.BoxAt(1, 1)!.alive);
    }

    [Fact]
    public void A_falling_box_eases_in_so_at_half_its_slide_it_has_come_a_quarter_of_the_way()
    {
        using var f = new BoardFixture("goals: red 5\nrounds: 3\nboard:\n  .\n  .");
        f.host.RunUntil(() => f.BoxAt(0, 1) is Box b && b.gameObject.LocalPosition != Vector3.Zero, 30, "a box sliding to tile 1");
        var box = f.BoxAt(0, 1)!.gameObject;
        Vector3 start = box.LocalPosition;
        const int slideFrames = 21;   // 0.35 s
        for (int k = 1; k <= slideFrames; k++)
        {
            f.host.Step();
            float t = k / (float)slideFrames;
            Vector3 expected = start * (1 - t * t);
            Assert.True(Vector3.Distance(expected, box.LocalPosition) < 1e-3f * start.Length() + 1e-4f,
                $"at {t:0.00} of the slide the box is at {box.LocalPosition}, expected {expected}");
        }
        Assert.Equal(Vector3.Zero, box.LocalPosition);
    }

    [Fact]
    public void A_burning_fuse_rocks_from_minus_four_to_plus_four_degrees_and_back_twice_over_its_whole_time()
    {
        using var f = new BoardFixture("goals: red 30\nrounds: 3\nboard:\n  r r r\n  r r r\n  r r r\n  r r r");
        var bomb = f.WaitForRound()[0];
        f.DragOnto(bomb, 1, 2);
        Assert.True(bomb.placed, "the bomb did not seat");
        float fuse = bomb.timeMecha;
        float lit = f.host.Time - 1f / 60;   // the release frame lit it
        var samples = new List<(float t, float angle)>();
        while (f.host.Time - lit < fuse - 1f / 60)
        {
            float z = bomb.gameObject.LocalEulerAngles.Z;
            samples.Add(((f.host.Time - lit) / fuse, z > 180 ? z - 360 : z));
            f.host.Step();
        }
        // Linear sweeps: −4° at 0, ½ and 1; +4° at ¼ and ¾ of the fuse.
        foreach (var (t, angle) in samples)
        {
            float phase = t * 4 % 2;
            float expected = phase < 1 ? -4 + 8 * phase : 4 - 8 * (phase - 1);
            Assert.True(MathF.Abs(expected - angle) < 0.6f, $"at {t:0.00} of the fuse the bomb leans {angle:0.0}°, expected {expected:0.0}°");
        }
        Assert.Contains(samples, s => s.t > 0.9f && s.angle < -2);
    }
}
