using System.Diagnostics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;

namespace Fusebox.Bench;

/// <summary>
/// The board's hot paths, each timed with the bytes it allocates, against a baseline measured in the
/// same run (one frame of a settled board with nothing happening): a refill pass that fills all 42
/// tiles, a chain that breaks 42 boxes, and a full board of special boxes set off at once.
/// </summary>
public static class BoardBench
{
    private const string Empty = """
        goals: red 100
        rounds: 10
        board:
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
        """;

    private static readonly string AllRed = Empty.Replace(". . . . . .", "r r r r r r");

    // Every special kind and the iced box, each row shifted one along, so every kind has every other
    // kind for a neighbour: one strike on the lines box in the corner sets off the whole board.
    private static readonly string Mixed = string.Join("\n",
        ["goals: red 500", "rounds: 10", "board:", .. Enumerable.Range(0, 7).Select(t => "  " + string.Join(" ", Enumerable.Range(0, 6).Select(l => "HVDFSR"[(l + t) % 6])))]);

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 500;
        var idle = IdleFrame(rounds);
        var (chainNs, chainBytes) = Chain(rounds);
        var (passFrameNs, passFrameBytes, boxBytes, frames, quietBytes) = RefillPass(Math.Max(20, rounds / 10));
        var cascade = Cascade(Math.Max(10, rounds / 25));

        Console.WriteLine($"board bench, {rounds} rounds");
        Console.WriteLine($"  baseline: settled-board frame   {idle.ns / 1000.0,9:0.00} µs  {idle.bytes,8:0} B");
        Console.WriteLine($"  chain of 42 boxes (median call) {chainNs / 1000.0,9:0.00} µs  {chainBytes,8:0} B   {chainNs / idle.ns,6:0.0}× baseline  (aim: under 50 µs)");
        Console.WriteLine($"  refill pass of 42 tiles: {frames} frames");
        Console.WriteLine($"    per frame of the pass         {passFrameNs / 1000.0,9:0.00} µs  {passFrameBytes,8:0} B   {passFrameNs / idle.ns,6:0.0}× baseline");
        Console.WriteLine($"    per created box                {passFrameBytes * frames / 42.0,9:0} B   (the clone alone: {boxBytes:0} B)");
        Console.WriteLine($"    frames that create no box      {quietBytes,9:0.0} B per frame  (aim: 0)");
        Console.WriteLine($"  a full board of special boxes set off at once: {cascade.frames} frames, {cascade.broken} boxes broken");
        Console.WriteLine($"    per frame of the cascade      {cascade.frameNs / 1000.0,9:0.00} µs  {cascade.frameBytes,8:0} B   {cascade.frameNs / idle.ns,6:0.0}× baseline");
        Console.WriteLine($"    slowest frame                 {cascade.worstNs / 1000.0,9:0.00} µs             {cascade.worstNs / idle.ns,6:0.0}× baseline");
        Console.WriteLine($"    the whole cascade             {cascade.frameNs * cascade.frames / 1e6,9:0.00} ms  {cascade.frameBytes * cascade.frames / 1024,8:0} KB");
        return 0;
    }

    private static HeadlessHost Host(string level)
    {
        var data = LevelFile.Parse(level, "bench.level");
        var scenes = new SceneList().Add("Boot", _ => { }).Add("Level", s => LevelScene.Build(s, data));
        var host = new HeadlessHost(scenes, PlatformServices.ForTests());
        host.Load(1);
        return host;
    }

    private static (double ns, double bytes) IdleFrame(int rounds)
    {
        var host = Host(Empty);
        host.StepSeconds(5f);
        host.Step(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        int frames = rounds * 10;
        host.Step(frames);
        sw.Stop();
        return (sw.Elapsed.TotalNanoseconds / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
    }

    private static (double ns, double bytes) Chain(int rounds)
    {
        var samples = new List<double>();
        double totalBytes = 0;
        // Enough calls for the runtime to finish optimising the chain's code; fewer measure the first-tier code.
        const int warmUp = 1000;
        for (int r = 0; r < rounds + warmUp; r++)
        {
            var host = Host(AllRed);
            host.Step();
            var grid = TileManager.instance!;
            var first = grid.TryGetTile(0, 0)!.boxOnTop!;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            first.DestroyBox(TypeColor.red, 0, true);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (grid.GetQuantityTilesFree() != 42)
                throw new InvalidOperationException("the chain did not break all 42 boxes");
            // The first rounds warm the code up.
            if (r >= warmUp)
            {
                samples.Add(Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds);
                totalBytes += bytes;
            }
        }
        samples.Sort();
        // The median: a collection landing inside one call says nothing about the chain.
        return (samples[samples.Count / 2], totalBytes / rounds);
    }

    /// <summary>
    /// A fresh board of special boxes, struck once in the corner the moment it stands: every frame from
    /// that strike until the cascade is over (for a second the board stays full, no box bursts and none
    /// is left that goes off by itself), averaged over the rounds; the slowest frame is the median of each round's
    /// slowest.
    /// </summary>
    private static (double frameNs, double frameBytes, double worstNs, int frames, int broken) Cascade(int rounds)
    {
        double ns = 0, bytes = 0;
        int frames = 0, broken = 0;
        var worst = new List<double>();
        int bursts = 0;
        Action counted = () => bursts++;
        Box.BoxBurst += counted;
        const int warmUp = 3;
        for (int r = 0; r < rounds + warmUp; r++)
        {
            var host = Host(Mixed);
            host.Step();
            var grid = TileManager.instance!;
            bursts = 0;
            long allocated = 0, ticks = 0, slowest = 0;
            int f = 0, still = 0;
            // Up to the cascade's last busy frame; the quiet second after it is not part of it.
            (long ticks, long bytes, int frames) busy = default;
            // The watchers take up their neighbours 0.05 s after they are placed.
            host.StepSeconds(0.1f);
            grid.TryDestroyTile(0, 0, TypeColor.rainbow, 0, false);
            while (still < 60 && f < 60 * 30)
            {
                int freeBefore = grid.GetQuantityTilesFree(), burstsBefore = bursts;
                long b = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                long dt = Stopwatch.GetTimestamp() - t0;
                allocated += GC.GetAllocatedBytesForCurrentThread() - b;
                ticks += dt;
                slowest = Math.Max(slowest, dt);
                f++;
                // Over once the board stays full, no box bursts and none is left that goes off by itself.
                bool settled = grid.GetQuantityTilesFree() == 0 && freeBefore == 0 && bursts == burstsBefore
                    && !grid.GetAllTilesWithBox().Any(t => t.boxOnTop is BoxFire or BoxDynamite);
                still = settled ? still + 1 : 0;
                if (still == 0)
                    busy = (ticks, allocated, f);
            }
            if (r < warmUp)
                continue;
            ns += Stopwatch.GetElapsedTime(0, busy.ticks).TotalNanoseconds;
            bytes += busy.bytes;
            frames += busy.frames;
            worst.Add(Stopwatch.GetElapsedTime(0, slowest).TotalNanoseconds);
            broken += bursts;
        }
        Box.BoxBurst -= counted;
        worst.Sort();
        return (ns / frames, bytes / frames, worst[worst.Count / 2], frames / rounds, broken / rounds);
    }

    /// <summary>Passes in one running world, as in play: every box broken, then a pass fills all 42 tiles.</summary>
    private static (double frameNs, double frameBytes, double boxBytes, int frames, double quietBytes) RefillPass(int rounds)
    {
        var host = Host(Empty);
        var grid = TileManager.instance!;
        // The pass's work is done once the board is full; the refill then only hands over to the bomb supply.
        bool Full() => grid.GetQuantityTilesFree() == 0;
        host.RunUntil(Full, 600, "the first pass");
        host.StepSeconds(1f);

        double ns = 0, bytes = 0;
        int frames = 0;
        long quiet = 0;
        int quietFrames = 0;
        const int warmUp = 5;
        for (int r = 0; r < rounds + warmUp; r++)
        {
            for (int l = 0; l < 6; l++)
                for (int t = 0; t < 7; t++)
                    grid.TryDestroyTile(l, t, TypeColor.rainbow, 0, false);
            host.StepSeconds(1f);
            grid.RecalculateOrganization(false);
            int f = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            while (!Full())
            {
                int freeBefore = grid.GetQuantityTilesFree();
                long b = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                long a = GC.GetAllocatedBytesForCurrentThread() - b;
                if (r >= warmUp && grid.GetQuantityTilesFree() == freeBefore)
                {
                    quiet += a;
                    quietFrames++;
                }
                f++;
            }
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (grid.GetQuantityTilesFree() != 0)
                throw new InvalidOperationException("the pass left tiles empty");
            if (r >= warmUp)
            {
                ns += sw.Elapsed.TotalNanoseconds;
                bytes += allocated;
                frames += f;
            }
            host.StepSeconds(1f);
        }
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        host.engine.Instantiate(grid.boxesNormal[0].gameObject, new System.Numerics.Vector3(0, 0, 40), System.Numerics.Quaternion.Identity);
        double boxBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        return (ns / frames, bytes / frames, boxBytes, frames / rounds, quietFrames == 0 ? 0 : quiet / (double)quietFrames);
    }
}
