using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Bombs;

public class BlastPatternTests
{
    private static readonly float G = GameManager.GAME_DELAY_BOMB_EXPLODE;

    // A red group of five, a blue pair touching it, greens and a yellow; full, so nothing falls first.
    private const string Groups = """
        goals: purple 50
        rounds: 5
        board:
          r r b
          r g b
          r r g
        """;

    private static string FullBoard(char box, string? lineTwoTiles = null)
    {
        var rows = new List<string>();
        for (int t = 0; t < 7; t++)
        {
            var cells = Enumerable.Repeat(box.ToString(), 6).ToArray();
            if (lineTwoTiles != null && t >= lineTwoTiles.Length)
                cells[2] = "-";
            rows.Add("  " + string.Join(" ", cells));
        }
        return "goals: purple 500\nrounds: 5\nboard:\n" + string.Join("\n", rows);
    }

    /// <summary>Seats a bomb like a power-up and steps until it has blown.</summary>
    private static (BombPlay.BreakLog log, Bomb bomb, Vector3 at) Blow(BoardFixture f, TypeBarrel template, int line, int tile)
    {
        f.host.Step(2);
        var log = new BombPlay.BreakLog(f);
        var bomb = f.AttachLikePowerUp(f.Template(template), line, tile);
        Vector3 at = bomb.Position;
        f.host.RunUntil(() => !bomb.IsAlive, 60 * 5, "the blast");
        return (log, bomb, at);
    }

    /// <summary>"l,t@k …": the boxes that break, each at delay k × G.</summary>
    private static Dictionary<(int, int), float> Expected(string text)
    {
        var map = new Dictionary<(int, int), float>();
        foreach (var item in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = item.Split('@');
            var lt = parts[0].Split(',');
            map[(int.Parse(lt[0]), int.Parse(lt[1]))] = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) * G;
        }
        return map;
    }

    private static void AssertBroken(BombPlay.BreakLog log, Dictionary<(int, int), float> expected)
    {
        Assert.Equal(expected.Keys.OrderBy(k => k), log.Broken.OrderBy(k => k));
        foreach (var (key, delay) in expected)
            Assert.True(MathF.Abs(log.DelayOf(key.Item1, key.Item2) - delay) < 1e-5f, $"{key}: delay {log.DelayOf(key.Item1, key.Item2)}, expected {delay}");
    }

    [Theory]
    // Red on red: the whole group, each box one step after the one that reached it; the blue pair stays.
    [InlineData(TypeBarrel.red, 0, 1, "0,1@1 0,0@2 0,2@2 1,0@3 1,2@3")]
    // Red on blue: that box alone, at once, with no step added.
    [InlineData(TypeBarrel.red, 2, 0, "2,0@0")]
    // Rainbow on blue: the box at once, then its blue group in blue.
    [InlineData(TypeBarrel.rainbow, 2, 0, "2,0@0 2,1@1")]
    public void A_colour_bomb_breaks_its_box_and_the_group_when_the_colours_allow(TypeBarrel bomb, int line, int tile, string expected)
    {
        using var f = new BoardFixture(Groups);
        var (log, _, _) = Blow(f, bomb, line, tile);
        AssertBroken(log, Expected(expected));
    }

    public static TheoryData<TypeBarrel, string?, int, int, string, (int, int)[][]> LineCases => new()
    {
        // Down line 2 from its top: all seven tiles, rippling; the line runs from tile 6 to the bomb.
        { TypeBarrel.lineVert, null, 2, 0, "2,0@1 2,1@2 2,2@3 2,3@4 2,4@5 2,5@6 2,6@7", [[(2, 6), (-1, -1)]] },
        // A short line of five tiles: the strikes past its end find nothing and the line stops at tile 4.
        { TypeBarrel.lineVert, "rrrrr", 2, 1, "2,1@1 2,2@2 2,0@2 2,3@3 2,4@4", [[(2, 4), (2, 0)]] },
        // Across from line 0: every line at tile 3; on the side without lines the line ends at the bomb.
        { TypeBarrel.lineHoriz, null, 0, 3, "0,3@1 1,3@2 2,3@3 3,3@4 4,3@5 5,3@6", [[(5, 3), (-1, -1)]] },
        // Both ways from the middle: the centre once, two lines edge to edge.
        { TypeBarrel.Fire, null, 2, 3, "2,3@1 2,4@2 2,2@2 2,5@3 2,1@3 2,6@4 2,0@4 3,3@2 1,3@2 4,3@3 0,3@3 5,3@4", [[(2, 6), (2, 0)], [(5, 3), (0, 3)]] },
    };

    /// <summary>
    /// The order of the strikes, not only what they break: a fire box reached by a sweep takes its
    /// targets from the boxes still standing, so every later draw follows from this order.
    /// </summary>
    [Theory]
    [MemberData(nameof(LineCases))]
    public void A_line_bomb_strikes_the_centre_then_both_sides_one_step_further_each_time(TypeBarrel template, string? lineTwo, int line, int tile, string expected, (int, int)[][] _)
    {
        using var f = new BoardFixture(FullBoard('r', lineTwo));
        var (log, _, _) = Blow(f, template, line, tile);
        var order = expected.Split(' ').Select(item => item.Split('@')[0].Split(',')).Select(lt => (int.Parse(lt[0]), int.Parse(lt[1])));
        Assert.Equal(order, log.order);
    }

    [Fact]
    public void A_fire_box_on_a_sweep_aims_at_the_boxes_the_sweep_has_not_reached_yet()
    {
        // Line 0: a vertical lines box on tile 0, a fire box on tile 2. Struck before the fire box's own
        // fuse ends, the sweep reaches it second, when tile 1 is gone and tiles 3 to 6 still stand.
        using var f = new BoardFixture("goals: purple 50\nrounds: 5\nboard:\n  V b\n  r b\n  F b\n  r b\n  r b\n  r b\n  r b");
        f.host.Step(2);
        var fire = (BoxFire)f.BoxAt(0, 2)!;
        f.grid.TryDestroyTile(0, 0, TypeColor.rainbow, 0f, false);
        Assert.False(fire.alive);
        var targets = fire.tilesWithBoxRandom.Select(t => (t.tileLine!.index, t.index)).OrderBy(p => p).ToList();
        Assert.Equal(Enumerable.Range(3, 4).Select(t => (0, t)).Concat(Enumerable.Range(0, 7).Select(t => (1, t))), targets);
    }

    [Theory]
    [MemberData(nameof(LineCases))]
    public void A_line_bomb_sweeps_outward_and_draws_its_lines_between_the_farthest_tiles(TypeBarrel template, string? lineTwo, int line, int tile, string expected, (int, int)[][] lines)
    {
        using var f = new BoardFixture(FullBoard('r', lineTwo));
        var (log, _, at) = Blow(f, template, line, tile);
        AssertBroken(log, Expected(expected));

        var drawn = new List<LineRange>();
        f.engine.FindObjectsOfType(drawn);
        Assert.Equal(lines.Length, drawn.Count);
        Vector3 Point((int l, int t) p) =>
            p.l < 0 ? new Vector3(at.X, LineRange.HEIGHT, at.Z) : f.Tile(p.l, p.t).Position with { Y = LineRange.HEIGHT };
        for (int i = 0; i < lines.Length; i++)
        {
            var points = drawn[i].lineRenderer!.points;
            Assert.Equal(2, points.Count);
            Assert.True(Vector3.Distance(Point(lines[i][0]), points[0]) < 1e-4f, $"line {i} start {points[0]}");
            Assert.True(Vector3.Distance(Point(lines[i][1]), points[1]) < 1e-4f, $"line {i} end {points[1]}");
        }
    }

    [Fact]
    public void A_nuke_in_the_corner_strikes_the_nine_places_inside_the_grid_all_at_once()
    {
        using var f = new BoardFixture(FullBoard('r'));
        var (log, _, _) = Blow(f, TypeBarrel.Dynamite, 0, 0);
        AssertBroken(log, Expected("0,0@1 0,1@1 0,2@1 1,0@1 1,1@1 1,2@1 2,0@1 2,1@1 2,2@1"));
    }

    [Fact]
    public void A_nuke_strikes_its_lines_and_tiles_in_its_own_order_and_breaks_no_neighbour_beyond()
    {
        using var f = new BoardFixture(FullBoard('r'));
        var (log, _, _) = Blow(f, TypeBarrel.Dynamite, 2, 3);
        int[] straight = [1, 2, 3, 4, 5];
        var order = new List<(int, int)>();
        foreach (int l in new[] { 1, 0, 2 })
            order.AddRange(straight.Select(t => (l, t)));
        order.AddRange(new[] { 2, 1, 3, 4, 5 }.Select(t => (3, t)));
        order.AddRange(straight.Select(t => (4, t)));
        // An all-red board, so a chain would have spread past the square.
        Assert.Equal(order, log.Broken);
    }

    [Fact]
    public void A_bomb_carried_by_the_refill_blows_where_its_box_stands_then()
    {
        using var f = new BoardFixture(FullBoard('r'));
        f.host.Step(2);
        var bomb = f.AttachLikePowerUp(f.Template(TypeBarrel.Dynamite), 3, 3);
        var carrier = f.BoxAt(3, 3)!;
        // Break what lies below, so the carrier falls to tile 6.
        for (int t = 4; t < 7; t++)
            f.grid.TryDestroyTile(3, t, TypeColor.red, 0f, false);
        f.grid.RecalculateOrganization(false);
        f.host.RunUntil(() => f.BoxAt(3, 6) == carrier, 120, "the carrier to fall");
        f.host.RunUntil(() => !bomb.IsAlive, 60 * 5, "the blast");
        Assert.Equal(6, bomb.indexTile);
        Assert.Equal(3, bomb.indexLine);
    }

    [Fact]
    public void A_burning_bomb_whose_box_another_blast_breaks_goes_with_its_box_and_never_blows()
    {
        using var f = new BoardFixture(FullBoard('r'));
        f.host.Step(2);
        var nuke = f.AttachLikePowerUp(f.Template(TypeBarrel.Dynamite), 2, 3);
        // Seated a moment later inside the nuke's square: its fuse ends just after the nuke's blast
        // broke its box, while that box is still on show for its burst.
        f.host.StepSeconds(0.05f);
        var line = f.AttachLikePowerUp(f.Template(TypeBarrel.lineHoriz), 2, 4);
        var seat = f.BoxAt(2, 4)!;
        var beyond = f.BoxAt(5, 4)!;
        f.host.RunUntil(() => !nuke.IsAlive, 60 * 5, "the nuke's blast");
        Assert.False(seat.alive);
        f.host.RunUntil(() => !line.IsAlive, 60, "the line bomb to go with its box");
        Assert.False(seat.IsAlive);
        // Had it blown, its sweep would have reached past the nuke's square.
        Assert.True(beyond.alive);
        Assert.False(line.ps_Explosion!.isPlaying);
    }

    [Fact]
    public void A_line_effect_thins_every_frame_and_is_removed_after_its_duration_and_one_second()
    {
        using var f = new BoardFixture(FullBoard('r'));
        f.host.Step();
        var template = ((BombLine)f.Template(TypeBarrel.lineVert).GetComponent<Bomb>()!).lineRangePrefab!;
        var effect = f.engine.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<LineRange>()!;
        float duration = effect.duration, width = effect.lineRenderer!.startWidth;
        f.host.Step();
        float started = f.host.Time;
        var widths = new List<float>();
        while (f.host.Time - started < duration - 1e-4f)
        {
            f.host.Step();
            widths.Add(effect.lineRenderer.startWidth);
            Assert.Equal(effect.lineRenderer.startWidth, effect.lineRenderer.endWidth);
        }
        // Every frame before the duration is up (the last one reaches it and leaves the width).
        for (int i = 1; i < widths.Count - 1; i++)
            Assert.True(widths[i] < widths[i - 1], $"frame {i}: {widths[i]} after {widths[i - 1]}");
        // Far thinner than a linear fade by half time.
        Assert.True(widths[widths.Count / 2] < width * 0.25f);
        float last = effect.lineRenderer.startWidth;
        f.host.StepSeconds(0.5f);
        Assert.Equal(last, effect.lineRenderer.startWidth);
        Assert.True(effect.IsAlive);
        f.host.RunUntil(() => !effect.IsAlive, 120, "the line's removal");
        Assert.InRange(f.host.Time - started, duration + 1f - 1e-4f, duration + 1f + 2f / 60);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    public void A_thunderbolt_runs_from_its_start_towards_a_point_above_its_end_and_drops_onto_it(int segments)
    {
        // Every jitter at its largest: the inner points sit exactly randomness above the straight line.
        using var f = new BoardFixture(FullBoard('r'), random: new ScriptedRandom((min, _) => min, (_, max) => max));
        f.host.Step();
        var bolt = f.engine.Instantiate(f.panel.prefabThunderbolt!, Vector3.Zero, Quaternion.Identity).GetComponent<Thunderbolt>()!;
        bolt.segments = segments;
        Vector3 start = new(0, 12, -6), end = new(3, 1.8f, 4);
        bolt.SetThunderboltPoints(start, end);
        var points = bolt.lineRenderer!.points;
        Assert.Equal(segments, points.Count);
        Assert.Equal(start, points[0]);
        Assert.Equal(end, points[^1]);
        Vector3 aim = end + new Vector3(0, bolt.lineRenderer.startWidth * bolt.yOffset, 0);
        // Each inner point also steps aside across the bolt, left and right in turn, 1.5 zigzags at the largest jitter.
        var aside = Vector3.Normalize(new Vector3(-(aim - start).Z, 0, (aim - start).X));
        for (int i = 1; i < segments - 1; i++)
        {
            Vector3 straight = start + (aim - start) * (i / (float)(segments - 1));
            Vector3 step = aside * ((i % 2 == 0 ? 1 : -1) * 1.5f * bolt.zigzag);
            Assert.True(Vector3.Distance(straight + new Vector3(0, bolt.randomness, 0) + step, points[i]) < 1e-4f, $"point {i}: {points[i]}");
        }
        Assert.True(bolt.zigzag > 0, "the bolt runs straight");
        // Its bright core runs along the same points, narrower.
        Assert.Equal(points, bolt.core!.points);
        Assert.True(bolt.core.startWidth < bolt.lineRenderer.startWidth);
    }

    [Fact]
    public void The_aim_marker_pulses_until_the_first_bomb_of_any_kind_is_seated_then_stays_hidden()
    {
        using var f = new BoardFixture("tutorials: aim\n" + FullBoard('r'));
        f.host.Step(2);
        var aim = f.engine.FindObjectOfType<Aim>()!;
        Assert.True(aim.gameObject.ActiveSelf);
        Assert.Equal(90f, aim.startRot.X, 0.01f);
        Assert.True(f.engine.Tweens.IsTweening(aim.gameObject));
        int subscribers = f.Creator().OnPlacedBomb.Count;

        f.AttachLikePowerUp(f.Template(TypeBarrel.lineVert), 1, 1);

        Assert.False(aim.gameObject.ActiveSelf);
        Assert.Equal(subscribers - 1, f.Creator().OnPlacedBomb.Count);
    }
}
