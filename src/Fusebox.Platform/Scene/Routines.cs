using System.Collections;

namespace Fusebox.Platform;

/// <summary>What a timed routine yields. <c>null</c> or <see cref="Frame"/> waits one frame.</summary>
public abstract class Wait
{
    public static readonly Wait Frame = new WaitFrame();

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitFrame : Wait
{
    internal WaitFrame() { }
}

/// <summary>Waits a number of seconds on the routine's clock (its owner's); may be cached and yielded again.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public readonly float seconds = seconds;
}

/// <summary>Waits until the condition holds, checked once a frame from the next frame on.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public readonly Func<bool> condition = condition;
}

public enum RoutineState { Waiting, Running, Done, Stopped }

/// <summary>A handle to a routine; a stale handle (its slot reused) can neither read nor stop the new one.</summary>
public readonly struct RoutineHandle
{
    internal readonly Routine? routine;
    internal readonly int generation;

    internal RoutineHandle(Routine routine)
    {
        this.routine = routine;
        generation = routine.generation;
    }

    private bool Current => routine != null && routine.generation == generation;

    public RoutineState State => Current ? routine!.state : RoutineState.Done;

    public bool IsRunning => Current && routine!.state is RoutineState.Waiting or RoutineState.Running;

    public void Stop()
    {
        if (Current && routine!.state is RoutineState.Waiting or RoutineState.Running)
            routine.state = RoutineState.Stopped;
    }
}

internal sealed class Routine
{
    internal int generation;
    internal RoutineState state;
    internal Component owner = null!;
    internal GameTime clock = null!;
    internal IEnumerator body = null!;
    internal int yieldedFrame;
    internal double resumeAt;
    internal double timeCursor;
    internal Func<bool>? condition;
}

/// <summary>
/// Runs timed routines. A routine never resumes in the frame it yielded, so a 0 s wait lasts until the
/// next frame. The part of a frame by which a wait overshoots is carried into the next wait, so a
/// routine that waits 0.1 s ten times finishes close to 1 s, not ten frames late. A routine runs on its
/// owner's clock, chosen when it starts: a board routine neither resumes nor counts its wait while the board stands.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> active = new();
    private readonly Stack<Routine> pool = new();

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int ActiveCount => active.Count;

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        if (!owner.isActiveAndEnabled)
            throw new InvalidOperationException($"cannot start a routine on '{owner.gameObject.name}': it is inactive or removed");
        var r = pool.Count > 0 ? pool.Pop() : new Routine();
        r.generation++;
        r.state = RoutineState.Running;
        r.owner = owner;
        r.clock = engine.ClockOf(owner.gameObject);
        r.body = body;
        r.timeCursor = r.clock.timeAsDouble;
        r.condition = null;
        var handle = new RoutineHandle(r);
        active.Add(r);
        Step(r);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in active)
            if (r.owner == owner && r.state is RoutineState.Waiting or RoutineState.Running)
                r.state = RoutineState.Stopped;
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var r in active)
            if (r.owner.gameObject == obj && r.state is RoutineState.Waiting or RoutineState.Running)
                r.state = RoutineState.Stopped;
    }

    internal void StopEverything()
    {
        foreach (var r in active)
            if (r.state is RoutineState.Waiting or RoutineState.Running)
                r.state = RoutineState.Stopped;
    }

    /// <summary>Resumes every routine whose wait is over; routines started meanwhile wait for the next frame.</summary>
    internal void Tick()
    {
        bool boardRunning = engine.BoardRunning;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = active[i];
            if (r.state != RoutineState.Waiting || (!boardRunning && r.clock == engine.Time))
                continue;
            int frame = r.clock.frameCount;
            double now = r.clock.timeAsDouble;
            if (r.yieldedFrame == frame)
                continue;
            if (!r.owner.isActiveAndEnabled)
            {
                r.state = RoutineState.Stopped;
                continue;
            }
            if (r.condition != null)
            {
                if (!r.condition())
                    continue;
                r.timeCursor = now;
            }
            else if (now + 1e-9 < r.resumeAt)
            {
                continue;
            }
            else
            {
                // Carry at most one frame of overshoot so timings neither drift nor pile up.
                r.timeCursor = Math.Max(r.resumeAt, now - r.clock.deltaTime);
            }
            r.state = RoutineState.Running;
            Step(r);
        }
        Compact();
    }

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch
        {
            r.state = RoutineState.Done;
            throw;
        }
        if (r.state == RoutineState.Stopped)
            return;
        if (!more)
        {
            r.state = RoutineState.Done;
            return;
        }
        r.state = RoutineState.Waiting;
        r.yieldedFrame = r.clock.frameCount;
        r.condition = null;
        switch (r.body.Current)
        {
            case WaitSeconds ws:
                r.resumeAt = r.timeCursor + ws.seconds;
                break;
            case WaitUntil wu:
                r.condition = wu.condition;
                break;
            case null:
            case WaitFrame:
                r.resumeAt = 0;
                r.timeCursor = r.clock.timeAsDouble;
                break;
            case RoutineHandle:
            case IEnumerator:
                throw new NotSupportedException($"routine of '{r.owner.gameObject.name}' yielded a nested routine; wait until it ends instead");
            default:
                throw new NotSupportedException($"routine of '{r.owner.gameObject.name}' yielded {r.body.Current.GetType().Name}; yield a Wait or null");
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < active.Count; read++)
        {
            var r = active[read];
            if (r.state is RoutineState.Done or RoutineState.Stopped)
            {
                r.body = null!;
                r.owner = null!;
                r.clock = null!;
                r.condition = null;
                pool.Push(r);
            }
            else
            {
                active[write++] = r;
            }
        }
        if (write < active.Count)
            active.RemoveRange(write, active.Count - write);
    }
}
