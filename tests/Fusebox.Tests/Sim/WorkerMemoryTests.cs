using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Play;
using Xunit.Abstractions;

namespace Fusebox.Tests.Sim;

/// <summary>
/// A simulator worker plays trial after trial in one process, one world each, and the window's autoplay
/// plays level after level in one world: what the engine and the game keep must not grow with the plays.
/// Counted in objects still reachable once the collector ran, never in bytes or time.
/// </summary>
public class WorkerMemoryTests(ITestOutputHelper output)
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    // Levels with price tags and power-ups (whose labels follow the coin balance), the goal intro's
    // level (its controller is in no other scene) and plain ones.
    private static readonly int[] Levels = [1, 3, 5, 8, 10, 12];

    /// <summary>Weak references to what plays made, to see what of it is still reachable.</summary>
    private sealed class Watched
    {
        public readonly List<WeakReference> worlds = [], objects = [];

        public void Add(Engine engine)
        {
            worlds.Add(new WeakReference(engine));
            foreach (var root in engine.Roots)
                objects.Add(new WeakReference(root));
        }

        public (int worlds, int objects) Reachable()
        {
            Collect();
            return (worlds.Count(w => w.IsAlive), objects.Count(o => o.IsAlive));
        }
    }

    private static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>
    /// Every subscriber of a static event or delegate and every entry of a static collection in the
    /// engine and the game: the places a finished world could be kept from.
    /// </summary>
    private static Dictionary<string, int> StaticEntries()
    {
        var entries = new Dictionary<string, int>();
        foreach (var type in new[] { typeof(Engine).Assembly, typeof(GameManager).Assembly }.SelectMany(a => a.GetTypes()))
        {
            // The compiler's caches of lambdas that capture nothing and of method groups: one delegate each, made on first use.
            if (type.ContainsGenericParameters || type.Name is "<>c" or "<>O")
                continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Caches keyed by a type fill up with the kinds of objects made and keep no world.
                if (field.IsLiteral || field.FieldType.IsGenericType && field.FieldType.GetGenericArguments()[0] == typeof(Type))
                    continue;
                int n = field.GetValue(null) switch
                {
                    // The running world's live components may come and go (a panel shown in one play and not
                    // the next); what must not grow is what is left of the worlds gone.
                    Delegate d => d.GetInvocationList().Count(x => x.Target is not Component { IsAlive: true }),
                    GameEvent e => e.Count,
                    ICollection c when !field.FieldType.IsArray => c.Count,
                    _ => 0,
                };
                if (n > 0)
                    entries[$"{type.FullName}.{field.Name}"] = n;
            }
        }
        return entries;
    }

    private static void AssertNoStaticGrew(Dictionary<string, int> before, Dictionary<string, int> after)
    {
        var grown = after.Where(e => e.Value > before.GetValueOrDefault(e.Key)).Select(e => $"{e.Key}: {before.GetValueOrDefault(e.Key)} -> {e.Value}").ToList();
        Assert.True(grown.Count == 0, "static entries grew with the plays: " + string.Join(", ", grown));
    }

    // Not inlined, so nothing of the play is left on the caller's stack when the collector runs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PlayTrial(IReadOnlyList<LevelData> levels, int level, int seed, Watched watched)
    {
        // As the worker plays a trial: the scenes built with the run seed, the bot on a fresh store.
        var result = LevelTrial.Play(GameScenes.Build(levels, seed), level, seed, BotPolicy.Greedy);
        Assert.NotEqual(LevelEnd.TimedOut, result.end);
        watched.Add(GameManager.instance!.engine);
    }

    [Fact]
    public void A_worker_keeps_no_finished_play_however_many_it_played()
    {
        var levels = GameScenes.ReadLevels(ContentDir);
        // A round first, so the baseline has every level's subscribers in it.
        var first = new Watched();
        foreach (int level in Levels)
            PlayTrial(levels, level, 1, first);
        var firstCount = first.Reachable();
        var staticsAfterFirst = StaticEntries();

        var more = new Watched();
        for (int seed = 2; seed <= 4; seed++)
            foreach (int level in Levels)
                PlayTrial(levels, level, seed, more);
        var moreCount = more.Reachable();
        var firstAfterMore = first.Reachable();
        output.WriteLine($"after {Levels.Length} plays {firstCount} of them reachable; after {more.worlds.Count} more {moreCount} of those and {firstAfterMore} of the first");

        // The running world is kept, and nothing of the ones before it.
        Assert.Equal(1, moreCount.worlds);
        Assert.Equal((0, 0), firstAfterMore);
        Assert.Equal(more.objects.Count - GameManager.instance!.engine.Roots.Count, more.objects.Count(o => !o.IsAlive));
        AssertNoStaticGrew(staticsAfterFirst, StaticEntries());
    }

    /// <summary>
    /// The bot as the window's --autoplay runs it, in one world: next on a win, retry on a loss, until
    /// <paramref name="loads"/> scenes were loaded after the first; each scene's objects are watched.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (HeadlessHost host, Watched scenes, Dictionary<string, int> staticsAfterFirst) Autoplay(int loads)
    {
        var services = PlatformServices.ForTests();
        GameScenes.ApplyFirstRunDefaults(services.Preferences);
        var host = new HeadlessHost(GameScenes.Build(ContentDir), services);
        host.engine.Random.Seed(3);
        host.Load(1);
        var scenes = new Watched();
        Dictionary<string, int>? staticsAfterFirst = null;
        var firstRoot = host.engine.Roots[0];
        int loaded = 0;
        using var frames = new LevelBot(3).Play(host).GetEnumerator();
        for (int frame = 0; loaded < loads && frame < 60 * 60 * 30; frame++)
        {
            frames.MoveNext();
            host.Step();
            if (host.engine.Roots.Count == 0 || host.engine.Roots[0] == firstRoot)
                continue;
            firstRoot = host.engine.Roots[0];
            scenes.Add(host.engine);
            if (++loaded == 2)
                staticsAfterFirst = StaticEntries();
        }
        Assert.Equal(loads, loaded);
        // The frame after a load lets go of the routines and tweens the load stopped.
        host.Step();
        return (host, scenes, staticsAfterFirst!);
    }

    [Fact]
    public void The_autoplay_keeps_no_scene_it_left_however_many_levels_it_played()
    {
        var (host, scenes, staticsAfterFirst) = Autoplay(8);
        Collect();
        int reachable = scenes.objects.Count(o => o.IsAlive);
        output.WriteLine($"{scenes.worlds.Count} scenes loaded, {reachable} of their {scenes.objects.Count} roots reachable, {host.engine.Roots.Count} in the running one");

        // The running scene's objects, none of those before it.
        Assert.Equal(host.engine.Roots.Count, reachable);
        AssertNoStaticGrew(staticsAfterFirst, StaticEntries());
    }
}
