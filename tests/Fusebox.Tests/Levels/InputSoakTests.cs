using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;

namespace Fusebox.Tests.Levels;

/// <summary>
/// A storm of random presses, drags and keys over every shipped level, the way a toddler or a cat would
/// play: nothing may throw, and the managed heap after a forced collection stays flat from the first
/// level to the last (no world, panel or event subscription left behind by a scene).
/// </summary>
public class InputSoakTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    private const int Events = 100_000;
    private static readonly Key[] Keys = [Key.Escape, Key.C, Key.Enter, Key.Space, Key.Tab, Key.Digit1, Key.Digit2, Key.Digit3, Key.Left, Key.Right, Key.Up, Key.Down];

    [Fact]
    public void A_hundred_thousand_random_presses_drags_and_keys_over_every_level_throw_nothing_and_leak_nothing()
    {
        var scenes = GameScenes.Build(ContentDir);
        int levels = scenes.Count - 1;
        int perLevel = Events / levels;
        long? heapAfterFirst = null;
        long heapAfterLast = 0;
        int frames = 0;
        for (int scene = 1; scene <= levels; scene++)
        {
            // The bot's seed for the level, and a store with coins, so revives and tiles can be bought too.
            var services = PlatformServices.ForTests(new MemoryPreferences(new Dictionary<string, int> { ["coins"] = 5000 }));
            var host = new HeadlessHost(scenes, services);
            host.engine.Random.Seed(7);
            host.engine.DeveloperTools = scene % 2 == 0;
            GameScenes.ApplyFirstRunDefaults(services.Preferences);
            host.Load(scene);
            var storm = new Random(1000 + scene);
            for (int e = 0; e < perLevel; e++)
                frames += Act(host, storm);
            host.engine.Scenes.LoadScene(0);
            host.Step();
            long heap = HeapAfterCollection();
            heapAfterFirst ??= heap;
            heapAfterLast = heap;
        }
        output.WriteLine($"{Events} actions, {frames} frames over {levels} levels; heap {heapAfterFirst / 1024} KB after the first, {heapAfterLast / 1024} KB after the last");
        Assert.True(frames > Events, $"only {frames} frames ran");
        // Flat: a little slack for the runtime's own caches, nothing that grows with the levels played.
        Assert.True(heapAfterLast < heapAfterFirst!.Value + 4_000_000,
            $"the heap grew from {heapAfterFirst / 1024} KB after the first level to {heapAfterLast / 1024} KB after the last");
    }

    /// <summary>One random action of the storm, and the frames it takes.</summary>
    private static int Act(HeadlessHost host, Random storm)
    {
        Vector2 Anywhere() => new(storm.NextSingle() * Screen.CanvasWidth, storm.NextSingle() * Screen.CanvasHeight);
        switch (storm.Next(12))
        {
            case >= 10 when TrayBomb(host, storm) is Vector2 bomb:
                // Most drags of a real player start on a bomb.
                host.Drag(bomb, Anywhere(), storm.Next(2, 20));
                return 0;
            case < 4:
                host.Tap(Anywhere());
                return 2;
            case < 6:
                host.Drag(Anywhere(), Anywhere(), storm.Next(1, 12));
                return 0;
            case < 8:
                host.PressKey(Keys[storm.Next(Keys.Length)]);
                return 1;
            case 8:
                // Down and up between two frames, the quickest click there is.
                var at = Anywhere();
                host.PointerDown(at);
                host.PointerUp(at);
                host.Step(2);
                return 2;
            case 9:
                int n = storm.Next(1, 30);
                host.Step(n);
                return n;
            default:
                host.Step();
                return 1;
        }
    }

    private static Vector2? TrayBomb(HeadlessHost host, Random storm)
    {
        var tray = BombCreator.instance?.bombsParent;
        if (tray == null || tray.ChildCount == 0)
            return null;
        var bomb = tray.GetChild(storm.Next(tray.ChildCount));
        return host.WorldToScreen(bomb.Position + new Vector3(0, BombTemplates.BombSize / 2, 0));
    }

    private static long HeapAfterCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
