using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Fusebox.Desktop.Diagnostics;

/// <summary>
/// What each frame of a window cost, for the window benchmark: wall time since the previous frame,
/// process CPU time (the GL driver's threads included), draw calls and bytes the main thread allocated;
/// and when the first frame was shown, on the machine's monotonic clock, so the benchmark can measure
/// start-up from the moment it launched the process. Nothing allocates while frames are recorded.
/// </summary>
public sealed class FrameLog
{
    private readonly string path;
    private readonly double[] wallMs, cpuMs;
    private readonly int[] draws;
    private readonly long[] bytes;
    private int frames;
    private long firstFrameTimestamp, lastWall, lastCpuNs, lastBytes;

    public FrameLog(string path, int capacity)
    {
        this.path = path;
        wallMs = new double[capacity];
        cpuMs = new double[capacity];
        draws = new int[capacity];
        bytes = new long[capacity];
    }

    /// <summary>Call once a frame, just after it was handed to the screen.</summary>
    public void FrameShown()
    {
        long now = Stopwatch.GetTimestamp(), cpu = ProcessCpuNanoseconds(), allocated = GC.GetAllocatedBytesForCurrentThread();
        int calls = DrawCalls.TakeFrameCount();
        if (firstFrameTimestamp == 0)
        {
            firstFrameTimestamp = now;
        }
        else if (frames < wallMs.Length)
        {
            wallMs[frames] = (now - lastWall) * 1000.0 / Stopwatch.Frequency;
            cpuMs[frames] = (cpu - lastCpuNs) / 1e6;
            draws[frames] = calls;
            bytes[frames] = allocated - lastBytes;
            frames++;
        }
        lastWall = now;
        lastCpuNs = cpu;
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Writes the log: a first line with the first frame's timestamp, then one line a frame.</summary>
    public void Save()
    {
        using var w = new StreamWriter(path);
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame {firstFrameTimestamp} {Stopwatch.Frequency}"));
        for (int i = 0; i < frames; i++)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{wallMs[i]:F4} {cpuMs[i]:F4} {draws[i]} {bytes[i]}"));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds, nanoseconds;
    }

    private const int ClockProcessCpuTime = 2;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static long ProcessCpuNanoseconds() =>
        ClockGetTime(ClockProcessCpuTime, out var t) == 0 ? t.seconds * 1_000_000_000 + t.nanoseconds : 0;
}
