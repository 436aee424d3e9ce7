using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fusebox.Content;
using Fusebox.Desktop.Rendering;
using Fusebox.Platform;
using Fusebox.Play;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// Each box kind in the window in the middle of its effect. The bot plays the level that teaches the
/// kind on the headless host until the effect is under way; the window then plays the same game (the
/// same seed, the bot on a fixed step) for as many frames and takes its picture there.
/// </summary>
public class BoxKindsWindowTests(ITestOutputHelper output)
{
    private const int WindowWidth = 720, WindowHeight = 1280;
    private const int Seed = 3;

    /// <summary>Where in the world the effect shows once it is under way (places to look at), none before.</summary>
    private delegate Vector3[]? Effect(Engine engine);

    /// <summary>Each kind: the level that teaches it, the moment, its colour and how much of it to find around each place.</summary>
    private static readonly Dictionary<string, (int level, Effect effect, Platform.Color colour, int radius, int least)> Kinds = new()
    {
        // The ice shell popping off the box, its shards thrown out.
        ["ice"] = (13, e => First(Each<BoxIce>(e).Where(b => !b.haveIce && b.ice!.ActiveSelf && b.ps_ice is { playCount: > 0 })
            .Select(b => b.Position + new Vector3(0, Templates.BoxSize / 2, 0))), Palette.Ice, 50, 150),
        // A fireball high in its arc, its trail behind it.
        ["fire"] = (17, e => First(Each<FireTrail>(e).Where(t => t.lineRenderer!.points.Count >= 8 && t.Position.Y > 4f).Select(t => t.Position)), Palette.Fire, 40, 150),
        // A dynamite box well into its swell: the crate under its red sticks.
        ["dynamite"] = (16, e => First(Each<BoxDynamite>(e).Where(b => b.alive && b.visible && b.parentBox!.LocalScale.X > Templates.BoxSize * 1.15f)
            .Select(b => b.Position + new Vector3(0, Templates.BoxSize * 0.9f, 0))), Color.FromHex("#8A5A2E"), 45, 300),
        // A lines box's sweep drawn across the board: bright all along its length.
        ["lines"] = (15, e => Each<LineRange>(e).Where(l => l.lineRenderer is { startWidth: > 0.6f, points.Count: 2 })
            .Select(l => Enumerable.Range(1, 5).Select(k => Vector3.Lerp(l.lineRenderer!.points[0], l.lineRenderer.points[1], k / 6f)).ToArray())
            .FirstOrDefault(), Platform.Color.White, 3, 4),
        // A stone bursting beside a broken box.
        ["stone"] = (14, e => First(Each<Stone>(e).Where(s => s.ps_Explosion is { playCount: > 0 } fx && e.Time.timeAsDouble - fx.playTime is > 0.02 and < 0.1)
            .Select(s => s.Position + new Vector3(0, Templates.BoxSize / 2, 0))), Palette.Stone, 45, 300),
    };

    private static Vector3[]? First(IEnumerable<Vector3> places) => places.Take(1).ToArray() is { Length: 1 } one ? one : null;

    private static List<T> Each<T>(Engine engine) where T : class
    {
        var found = new List<T>();
        engine.FindObjectsOfType(found);
        return found;
    }

    /// <summary>The frame at which the effect is under way in the bot's play of the level, and its point on the canvas.</summary>
    private static (int frame, Vector2[] canvas) HeadlessTwin(int level, Effect effect)
    {
        // As the window opens it: the reached player's store, every level on the run's seed.
        var host = LevelTrial.OpenLevel(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content"), Seed), level, Seed, StorePreset.Reached);
        using var frames = new LevelBot(Seed).Play(host).GetEnumerator();
        for (int frame = 1; frame <= 60 * 90; frame++)
        {
            frames.MoveNext();
            host.Step();
            if (effect(host.engine) is Vector3[] places)
                return (frame, places.Select(host.WorldToScreen).ToArray());
        }
        throw new InvalidOperationException($"level {level}: the effect never showed in 90 s of play");
    }

    public static TheoryData<string> KindNames() => new(Kinds.Keys);

    [XvfbTheory]
    [MemberData(nameof(KindNames))]
    public void Each_kind_shows_its_effect_in_its_own_colour(string kind)
    {
        var (level, effect, colour, radius, least) = Kinds[kind];
        var (frame, canvas) = HeadlessTwin(level, effect);
        output.WriteLine($"{kind}: level {level}, frame {frame}, at canvas {string.Join(" ", canvas)}");

        using var temp = new TempDir();
        using var x = new XvfbSession(WindowWidth, WindowHeight);
        string shot = Path.Combine(ShotsDir(), $"{kind}.png");
        var info = GameProcess.StartInfo("--data-dir", Path.Combine(temp.Path, "data"), "--level", level.ToString(CultureInfo.InvariantCulture),
            "--autoplay", "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--frames", frame.ToString(CultureInfo.InvariantCulture), "--screenshot", shot);
        info.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(info)!;
        var stderr = game.StandardError.ReadToEndAsync();
        game.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(game.WaitForExit(GameWindow.Patience), $"the game did not finish its {frame} frames");
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        Assert.Equal(0, game.ExitCode);
        output.WriteLine($"picture: {shot}");

        var png = PngImage.Load(shot);
        var box = Letterbox.For(png.Width, png.Height);
        foreach (var place in canvas)
        {
            var p = box.ToWindow(place);
            int found = png.CountShaded(colour, (int)p.X - radius, (int)p.Y - radius, (int)p.X + radius, (int)p.Y + radius, tolerance: 22);
            output.WriteLine($"{found} pixels of its colour around {p}");
            Assert.True(found >= least, $"{kind}: only {found} pixels of its colour around window point {p} in {shot}");
        }
    }

    /// <summary>Kept after the run, to be looked at.</summary>
    private static string ShotsDir() => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "box-kinds")).FullName;
}
