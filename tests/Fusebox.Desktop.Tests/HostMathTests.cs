/*
 * Checks the arithmetic behind the desktop window without opening one: letterboxing, camera
 * matrices, particle formulas and generated tones. The camera and particle tests load a scene into
 * a HeadlessHost and compare the renderer's results with the engine or with limits worked out by
 * hand. The letterbox and tone tests call their static functions directly. Particle times are
 * counted from the effect's own playTime or stopTime, so the host must step and Play must run
 * before those fields are read.
 */
using System.Numerics;
using Fusebox.Content;
using Fusebox.Desktop.Audio;
using Fusebox.Desktop.Rendering;
using Fusebox.Platform;

namespace Fusebox.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The columns are window width and height, then the expected x, y, width and height. For 1920
    /// by 1080 the canvas is 1080 × 9 / 16 = 607.5, rounded to 608, which leaves (1920 − 608) / 2 =
    /// 656 on each side.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0, 0, 720, 1280)]    // the canvas's own aspect: no bars
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape: bars left and right
    [InlineData(720, 1600, 0, 160, 720, 1280)]  // taller: bars above and below
    [InlineData(361, 640, 0, 0, 360, 640)]      // an odd pixel goes to the bar
    public void The_canvas_fills_what_fits_and_stays_centred(int w, int h, int x, int y, int vw, int vh)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal((x, y, vw, vh), (box.X, box.Y, box.Width, box.Height));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    public void Window_and_canvas_points_map_both_ways_with_y_up_from_the_bottom_left(int w, int h)
    {
        var box = Letterbox.For(w, h);
        // The canvas's bottom-left corner is the letterbox's bottom-left pixel corner.
        Assert.Equal(new Vector2(box.X, box.Y + box.Height), box.ToWindow(Vector2.Zero));
        // Window y grows downwards and canvas y upwards, so the box's top-left corner is the
        // canvas point at full height.
        Assert.Equal(new Vector2(0, Screen.CanvasHeight), box.ToCanvas(new Vector2(box.X, box.Y)));
        foreach (var p in new[] { new Vector2(540, 960), new Vector2(10, 1900), new Vector2(1000, 30) })
        {
            var back = box.ToCanvas(box.ToWindow(p));
            Assert.True(Vector2.Distance(p, back) < 0.01f, $"{p} came back as {back}");
        }
    }
}

public class CameraMatricesTests
{
    public static TheoryData<float, float, float> WorldPoints => new()
    {
        { 0, 0, 0 }, { -5.625f, 1.8f, 6.75f }, { 5.625f, 0, -6.75f }, { 0, 0.8f, -11 }, { 3, 5, 2 },
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void What_is_drawn_lands_where_the_engine_projects_and_picks(float x, float y, float z)
    {
        var host = new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content"))).Load(0);
        var camera = host.engine.MainCamera!;
        var world = new Vector3(x, y, z);

        Vector2 drawn = CameraMatrices.Project(camera, world, out bool inFront);
        Vector3 engine = camera.WorldToScreenPoint(world);
        Assert.True(inFront);
        Assert.True(Vector2.Distance(drawn, new Vector2(engine.X, engine.Y)) < 0.05f, $"drawn at {drawn}, engine says {engine}");

        // The pick ray through that pixel passes through the point.
        var ray = camera.ScreenPointToRay(drawn);
        // With a unit direction, the dot product is the distance along the ray to its point
        // nearest the world point. If the ray passes through the world point, the two coincide
        // within the tolerance.
        Vector3 toPoint = world - ray.origin;
        float along = Vector3.Dot(toPoint, ray.direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 0.02f);
    }

    [Fact]
    public void Depth_maps_the_near_and_far_planes_to_the_ends_of_gl_clip_space()
    {
        var p = CameraMatrices.Perspective(50, 9f / 16f, 0.3f, 500f);
        static float Ndc(Matrix4x4 m, float viewZ)
        {
            // Vector4.Transform multiplies a row vector by the matrix. The camera looks down
            // negative z, so the near plane is at −0.3 and the far plane at −500; dividing by W
            // gives the depth from −1 to 1.
            var c = Vector4.Transform(new Vector4(0, 0, viewZ, 1), m);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Ndc(p, -0.3f), 4);
        Assert.Equal(1f, Ndc(p, -500f), 3);
    }
}

public class ParticleMathTests
{
    /// <summary>
    /// Builds a scene with one effect and configures it through the callback. The scene builder
    /// assigns the captured variable while Load(0) runs, so the effect can only be returned after
    /// that.
    /// </summary>
    private static (HeadlessHost host, ParticleEffect fx) Effect(Action<ParticleEffect> set)
    {
        ParticleEffect? made = null;
        var host = new HeadlessHost(new SceneList().Add("fx", b =>
        {
            var obj = b.Create("fx");
            made = obj.AddComponent<ParticleEffect>();
            set(made);
        })).Load(0);
        return (host, made!);
    }

    [Fact]
    public void A_burst_is_a_pure_function_of_index_and_time_and_ends_with_its_lifetime()
    {
        var (host, fx) = Effect(f => { f.burst = 12; f.lifetime = 0.5f; f.seed = 3; });
        host.Step();
        fx.Play();
        double t0 = fx.playTime;
        // A quarter second into a half-second lifetime all 12 indices are alive. At exactly 0.5
        // the range is empty, so the end of a lifetime is exclusive.
        Assert.Equal((0, 12), ParticleMath.AliveRange(fx, t0 + 0.25));
        Assert.True(ParticleMath.Evaluate(fx, 5, t0 + 0.25, Vector3.Zero, Vector3.UnitY, out var a));
        Assert.True(ParticleMath.Evaluate(fx, 5, t0 + 0.25, Vector3.Zero, Vector3.UnitY, out var again));
        Assert.Equal(a, again);
        Assert.True(ParticleMath.Evaluate(fx, 6, t0 + 0.25, Vector3.Zero, Vector3.UnitY, out var other));
        Assert.NotEqual(a.position, other.position);
        Assert.Equal((0, 0), ParticleMath.AliveRange(fx, t0 + 0.5));
        Assert.False(ParticleMath.Evaluate(fx, 5, t0 + 0.5, Vector3.Zero, Vector3.UnitY, out _));
    }

    [Fact]
    public void A_continuous_emitter_keeps_rate_times_lifetime_alive_and_drains_after_it_stops()
    {
        var (host, fx) = Effect(f => { f.burst = 0; f.rate = 40; f.lifetime = 0.5f; });
        host.Step();
        fx.Play();
        double t0 = fx.playTime;
        // No steps are run for these three seconds: the particles follow from the time passed in.
        // 40 per second × 0.5 s gives 20 alive, with one either way for births and deaths at the
        // edges. Evaluate has the last word on each index in the range.
        var (first, end) = ParticleMath.AliveRange(fx, t0 + 3);
        int alive = 0;
        for (int i = first; i < end; i++)
            if (ParticleMath.Evaluate(fx, i, t0 + 3, Vector3.Zero, Vector3.UnitY, out _))
                alive++;
        Assert.InRange(alive, 19, 21);
        // Running for longer than one lifetime fills the emitter before it stops. Particles born
        // just before the stop still live at 0.4 s, and none may be left at 0.51 s.
        host.StepSeconds(1);
        fx.Stop();
        double stopped = fx.stopTime;
        Assert.NotEqual((0, 0), ParticleMath.AliveRange(fx, stopped + 0.4));
        var (f2, e2) = ParticleMath.AliveRange(fx, stopped + 0.51);
        for (int i = f2; i < e2; i++)
            Assert.False(ParticleMath.Evaluate(fx, i, stopped + 0.51, Vector3.Zero, Vector3.UnitY, out _));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void Directions_stay_within_the_spread_around_up(float spread)
    {
        var up = Vector3.Normalize(new Vector3(0.3f, 1, 0.2f));
        // Spread is a fraction of a half turn: 0 allows only up itself, 0.3 allows 54 degrees, and
        // 1 gives a cosine of −1, which admits every direction.
        float cosMax = MathF.Cos(spread * MathF.PI);
        for (int i = 0; i < 50; i++)
        {
            // The first sample runs from 0 to 1 inclusive. The second steps by 7 modulo 50, which
            // visits all fifty values once in a scattered order, so the two do not rise together;
            // i = 8 gives 56 % 50 = 6, or 0.12.
            var d = ParticleMath.ConeDirection(up, spread, i / 49f, (i * 7 % 50) / 50f);
            Assert.Equal(1f, d.Length(), 3);
            Assert.True(Vector3.Dot(d, up) >= cosMax - 1e-4f);
        }
    }
}

public class ToneSynthTests
{
    [Fact]
    public void Each_name_has_its_own_audible_tone_of_the_clip_length()
    {
        var a = ToneSynth.Generate("box_break", 0.3f);
        Assert.Equal(a, ToneSynth.Generate("box_break", 0.3f));
        Assert.Equal((int)(0.3f * ToneSynth.SampleRate), a.Length);
        // Widening to int matters because Math.Abs throws on the smallest short.
        Assert.True(a.Max(s => Math.Abs((int)s)) > short.MaxValue / 8, "the tone is too quiet to hear");
        var names = new[] { "box_break", "bomb_blast", "coin", "tap", "win", "lose", "fuse" };
        Assert.True(names.Select(n => ToneSynth.Generate(n, 0.3f)).Distinct(new SamplesEqual()).Count() >= 5);
    }

    private sealed class SamplesEqual : IEqualityComparer<short[]>
    {
        public bool Equals(short[]? x, short[]? y) => x!.AsSpan().SequenceEqual(y);
        /// <summary>
        /// Equal arrays have equal lengths, so this hash agrees with Equals. Clips of one length
        /// all collide, which makes Distinct compare their samples.
        /// </summary>
        public int GetHashCode(short[] s) => s.Length;
    }
}
