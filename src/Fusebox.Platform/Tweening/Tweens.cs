using System.Numerics;

namespace Fusebox.Platform;

public enum Axis { X, Y, Z }

internal enum TweenKind
{
    Delay,
    Position,
    LocalPosition,
    PositionAxis,
    LocalPositionAxis,
    LocalScale,
    LocalRotation,
    RotateAround,
    Value,
}

public enum TweenState { Running, Done, Cancelled }

internal sealed class Tween
{
    internal int generation;
    internal TweenState state;
    internal TweenKind kind;
    internal GameObject? target;
    internal GameTime clock = null!;
    internal double startTime;
    internal float duration;
    internal Ease ease;
    internal int pingPongTrips = -1;   // -1: plays once; 0: ping-pong forever; n: n round trips
    internal Axis axis;
    internal Vector3 fromVector, toVector;
    internal Quaternion fromRotation, toRotation;
    internal float fromValue, toValue;
    internal Action<float>? onUpdate;
    internal Action? onComplete;
}

/// <summary>A handle to a tween or delayed call; a stale handle cannot touch a reused slot.</summary>
public readonly struct TweenHandle
{
    internal readonly Tween? tween;
    internal readonly int generation;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        generation = tween.generation;
    }

    private bool Current => tween != null && tween.generation == generation;

    public TweenState State => Current ? tween!.state : TweenState.Done;

    public bool IsRunning => Current && tween!.state == TweenState.Running;

    public TweenHandle SetEase(Ease ease)
    {
        if (Current)
            tween!.ease = ease;
        return this;
    }

    /// <summary>Goes to the target and back <paramref name="roundTrips"/> times; 0 loops forever.</summary>
    public TweenHandle SetPingPong(int roundTrips)
    {
        if (roundTrips < 0)
            throw new ArgumentOutOfRangeException(nameof(roundTrips), "a ping-pong needs 0 (forever) or more round trips");
        if (Current)
            tween!.pingPongTrips = roundTrips;
        return this;
    }

    public TweenHandle OnComplete(Action action)
    {
        if (Current)
            tween!.onComplete = action;
        return this;
    }

    /// <summary>Stops it where it is, without its completion action.</summary>
    public void Cancel()
    {
        if (Current && tween!.state == TweenState.Running)
            tween.state = TweenState.Cancelled;
    }
}

/// <summary>
/// Tweens and delayed calls. Each tween is evaluated from its start time and duration, so end values
/// are exact and a long frame cannot overshoot. A tween whose object is removed simply ends.
/// Start values are read when the tween is made. Each runs on its object's clock (a delayed call on its
/// owner's, the board's without one), chosen when it is made: on a stopped clock it holds where it is.
/// </summary>
public sealed class TweenEngine
{
    private readonly Engine engine;
    private readonly List<Tween> active = new();
    private readonly Stack<Tween> pool = new();

    internal TweenEngine(Engine engine) => this.engine = engine;

    public int ActiveCount => active.Count;

    // ---- the vocabulary ----

    public TweenHandle Move(GameObject obj, Vector3 to, float duration) =>
        Vectors(obj, TweenKind.Position, obj.Position, to, duration);

    public TweenHandle MoveLocal(GameObject obj, Vector3 to, float duration) =>
        Vectors(obj, TweenKind.LocalPosition, obj.LocalPosition, to, duration);

    public TweenHandle MoveAxis(GameObject obj, Axis axis, float to, float duration) =>
        AxisTween(obj, TweenKind.PositionAxis, axis, Component(obj.Position, axis), to, duration);

    public TweenHandle MoveLocalAxis(GameObject obj, Axis axis, float to, float duration) =>
        AxisTween(obj, TweenKind.LocalPositionAxis, axis, Component(obj.LocalPosition, axis), to, duration);

    public TweenHandle MoveX(GameObject obj, float to, float duration) => MoveAxis(obj, Axis.X, to, duration);
    public TweenHandle MoveY(GameObject obj, float to, float duration) => MoveAxis(obj, Axis.Y, to, duration);
    public TweenHandle MoveZ(GameObject obj, float to, float duration) => MoveAxis(obj, Axis.Z, to, duration);
    public TweenHandle MoveLocalX(GameObject obj, float to, float duration) => MoveLocalAxis(obj, Axis.X, to, duration);
    public TweenHandle MoveLocalY(GameObject obj, float to, float duration) => MoveLocalAxis(obj, Axis.Y, to, duration);
    public TweenHandle MoveLocalZ(GameObject obj, float to, float duration) => MoveLocalAxis(obj, Axis.Z, to, duration);

    public TweenHandle Scale(GameObject obj, Vector3 to, float duration) =>
        Vectors(obj, TweenKind.LocalScale, obj.LocalScale, to, duration);

    /// <summary>Turns the local rotation to <paramref name="to"/> along the shortest arc.</summary>
    public TweenHandle RotateLocal(GameObject obj, Quaternion to, float duration)
    {
        var t = Make(obj, TweenKind.LocalRotation, duration);
        t.fromRotation = obj.LocalRotation;
        t.toRotation = Quaternion.Normalize(to);
        return new TweenHandle(t);
    }

    /// <summary>Turns the object about its own <paramref name="localAxis"/> by <paramref name="degrees"/>.</summary>
    public TweenHandle RotateAround(GameObject obj, Vector3 localAxis, float degrees, float duration)
    {
        var t = Make(obj, TweenKind.RotateAround, duration);
        t.fromRotation = obj.LocalRotation;
        t.fromVector = Vector3.Normalize(localAxis);
        t.toValue = degrees;
        return new TweenHandle(t);
    }

    /// <summary>A plain value from <paramref name="from"/> to <paramref name="to"/>, reported every frame.
    /// With an owner it is cancelled with the owner's tweens and ends when the owner is removed.</summary>
    public TweenHandle Value(GameObject? owner, float from, float to, float duration, Action<float> onUpdate)
    {
        var t = Make(owner, TweenKind.Value, duration);
        t.fromValue = from;
        t.toValue = to;
        t.onUpdate = onUpdate;
        return new TweenHandle(t);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> on the owner's clock (the board's without one), from the tween pass.</summary>
    public TweenHandle DelayedCall(float seconds, Action action, GameObject? owner = null)
    {
        var t = Make(owner, TweenKind.Delay, seconds);
        t.onComplete = action;
        return new TweenHandle(t);
    }

    /// <summary>Stops every tween and delayed call of <paramref name="obj"/> where it is, without completion actions.</summary>
    public void Cancel(GameObject obj)
    {
        foreach (var t in active)
            if (t.target == obj && t.state == TweenState.Running)
                t.state = TweenState.Cancelled;
    }

    /// <summary>Stops every tween and delayed call there is.</summary>
    public void CancelAll()
    {
        foreach (var t in active)
            if (t.state == TweenState.Running)
                t.state = TweenState.Cancelled;
    }

    public bool IsTweening(GameObject obj)
    {
        foreach (var t in active)
            if (t.target == obj && t.state == TweenState.Running && t.kind != TweenKind.Delay)
                return true;
        return false;
    }

    // ---- the pass ----

    /// <summary>Advances every tween; completion actions run in the order the tweens were made.
    /// Tweens made during the pass start counting from now and are first applied next pass.</summary>
    internal void Tick()
    {
        bool boardRunning = engine.BoardRunning;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.state != TweenState.Running || (!boardRunning && t.clock == engine.Time))
                continue;
            if (t.target != null && t.target.IsDestroyed)
            {
                t.state = TweenState.Cancelled;
                continue;
            }
            double elapsed = t.clock.timeAsDouble - t.startTime;
            bool finished = Apply(t, elapsed);
            if (finished && t.state == TweenState.Running)
            {
                t.state = TweenState.Done;
                t.onComplete?.Invoke();
            }
        }
        Compact();
    }

    /// <summary>Writes the tween's value at <paramref name="elapsed"/>; true when it has reached its end.</summary>
    private static bool Apply(Tween t, double elapsed)
    {
        if (t.kind == TweenKind.Delay)
            return elapsed + 1e-9 >= t.duration;

        float progress;
        bool finished;
        if (t.duration <= 0f)
        {
            progress = t.pingPongTrips >= 0 ? 0f : 1f;
            finished = t.pingPongTrips != 0;
        }
        else if (t.pingPongTrips < 0)
        {
            finished = elapsed + 1e-9 >= t.duration;
            progress = finished ? 1f : Easing.Evaluate(t.ease, (float)(elapsed / t.duration));
        }
        else
        {
            double legs = elapsed / t.duration;
            finished = t.pingPongTrips > 0 && legs + 1e-9 >= 2.0 * t.pingPongTrips;
            if (finished)
            {
                progress = 0f;
            }
            else
            {
                long leg = (long)Math.Floor(legs);
                float within = (float)(legs - leg);
                progress = Easing.Evaluate(t.ease, (leg & 1) == 0 ? within : 1f - within);
            }
        }
        Write(t, progress);
        return finished;
    }

    private static void Write(Tween t, float p)
    {
        var obj = t.target;
        switch (t.kind)
        {
            case TweenKind.Position:
                obj!.Position = Vector3.Lerp(t.fromVector, t.toVector, p);
                break;
            case TweenKind.LocalPosition:
                obj!.LocalPosition = Vector3.Lerp(t.fromVector, t.toVector, p);
                break;
            case TweenKind.LocalScale:
                obj!.LocalScale = Vector3.Lerp(t.fromVector, t.toVector, p);
                break;
            case TweenKind.PositionAxis:
                obj!.Position = WithComponent(obj.Position, t.axis, Lerp(t.fromValue, t.toValue, p));
                break;
            case TweenKind.LocalPositionAxis:
                obj!.LocalPosition = WithComponent(obj.LocalPosition, t.axis, Lerp(t.fromValue, t.toValue, p));
                break;
            case TweenKind.LocalRotation:
                obj!.LocalRotation = p >= 1f ? t.toRotation : Quaternion.Slerp(t.fromRotation, t.toRotation, p);
                break;
            case TweenKind.RotateAround:
                obj!.LocalRotation = Quaternion.Concatenate(Euler.AxisAngle(t.fromVector, t.toValue * p), t.fromRotation);
                break;
            case TweenKind.Value:
                t.onUpdate!(Lerp(t.fromValue, t.toValue, p));
                break;
        }
    }

    // ---- helpers ----

    private static float Lerp(float a, float b, float p) => p >= 1f ? b : p <= 0f ? a : a + (b - a) * p;

    private static float Component(Vector3 v, Axis axis) => axis switch { Axis.X => v.X, Axis.Y => v.Y, _ => v.Z };

    private static Vector3 WithComponent(Vector3 v, Axis axis, float value) => axis switch
    {
        Axis.X => v with { X = value },
        Axis.Y => v with { Y = value },
        _ => v with { Z = value },
    };

    private TweenHandle Vectors(GameObject obj, TweenKind kind, Vector3 from, Vector3 to, float duration)
    {
        var t = Make(obj, kind, duration);
        t.fromVector = from;
        t.toVector = to;
        return new TweenHandle(t);
    }

    private TweenHandle AxisTween(GameObject obj, TweenKind kind, Axis axis, float from, float to, float duration)
    {
        var t = Make(obj, kind, duration);
        t.axis = axis;
        t.fromValue = from;
        t.toValue = to;
        return new TweenHandle(t);
    }

    private Tween Make(GameObject? target, TweenKind kind, float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), $"a tween needs a duration of 0 s or more, not {duration}");
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.generation++;
        t.state = TweenState.Running;
        t.kind = kind;
        t.target = target;
        t.clock = engine.ClockOf(target);
        t.startTime = t.clock.timeAsDouble;
        t.duration = duration;
        t.ease = Ease.Linear;
        t.pingPongTrips = -1;
        t.onUpdate = null;
        t.onComplete = null;
        active.Add(t);
        return t;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < active.Count; read++)
        {
            var t = active[read];
            if (t.state == TweenState.Running)
            {
                active[write++] = t;
            }
            else
            {
                t.target = null;
                t.clock = null!;
                t.onUpdate = null;
                t.onComplete = null;
                pool.Push(t);
            }
        }
        if (write < active.Count)
            active.RemoveRange(write, active.Count - write);
    }
}
