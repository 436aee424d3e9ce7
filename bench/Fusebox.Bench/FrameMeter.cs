using System.Diagnostics;

namespace Fusebox.Bench;

/// <summary>Mean time and bytes allocated per call of a frame-sized action, in steady state.</summary>
internal readonly record struct FrameCost(string name, double meanMs, double medianBatchMs, double bytesPerFrame);

internal static class FrameMeter
{
    /// <summary>Warms up (long enough for the JIT to settle on its optimised code), then times
    /// <paramref name="batches"/> batches of <paramref name="framesPerBatch"/> calls. The mean is over every
    /// measured call; the median batch is less moved by a noisy machine.</summary>
    public static FrameCost Measure(string name, Action frame, int warmup = 3000, int batches = 40, int framesPerBatch = 250)
    {
        long warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency;   // at least a second
        for (int i = 0; i < warmup || Stopwatch.GetTimestamp() < warmUntil; i++)
            frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        double totalTicks = 0;
        var batchTicks = new double[batches];
        for (int b = 0; b < batches; b++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < framesPerBatch; i++)
                frame();
            long ticks = Stopwatch.GetTimestamp() - start;
            totalTicks += ticks;
            batchTicks[b] = ticks;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        int frames = batches * framesPerBatch;
        double msPerTick = 1000.0 / Stopwatch.Frequency;
        Array.Sort(batchTicks);
        return new FrameCost(name, totalTicks * msPerTick / frames, batchTicks[batches / 2] * msPerTick / framesPerBatch, (double)allocated / frames);
    }
}
