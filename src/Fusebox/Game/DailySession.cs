using Fusebox.Content;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// Makes a day's level file text. Called on a worker, never on the frame thread; it may take many seconds.
/// A make that fails throws, with why in its message; a cancelled one throws <see cref="OperationCanceledException"/>.
/// </summary>
public interface IDailyMaker
{
    string Make(DateOnly day, CancellationToken cancel);
}

public enum DailyState
{
    /// <summary>Nothing asked yet (the list has not been opened).</summary>
    None,
    Making,
    Ready,
    /// <summary>The make failed or its file would not load: the entry says it cannot be made today.</summary>
    Failed,
}

/// <summary>
/// The daily level of one running game: made on a worker beside the frames the first time the level list
/// asks for the day, then kept for the session. The frame thread only reads what the worker has finished.
/// A closed game cancels the make.
/// </summary>
public sealed class DailySession
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, DailySession> sessions = new();

    private readonly IDailyMaker maker;
    private readonly Platform.Ports.IDebugLog log;
    private CancellationTokenSource? cancel;
    private Task<LevelData>? making;

    private DailySession(IDailyMaker maker, Platform.Ports.IDebugLog log)
    {
        this.maker = maker;
        this.log = log;
    }

    /// <summary>Gives <paramref name="engine"/>'s game a daily level made by <paramref name="maker"/>; without one the list has no daily entry.</summary>
    public static DailySession Attach(Engine engine, IDailyMaker maker)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(maker);
        var session = new DailySession(maker, SavedProgress.Services(engine).Log);
        sessions.AddOrUpdate(engine, session);
        engine.Quitting.Add(session.Stop);
        return session;
    }

    public static DailySession? Of(Engine engine) => sessions.TryGetValue(engine, out var session) ? session : null;

    /// <summary>The day being made or made.</summary>
    public DateOnly day { get; private set; }

    public DailyState state { get; private set; }

    /// <summary>The made level once <see cref="state"/> is <see cref="DailyState.Ready"/>.</summary>
    public LevelData? level { get; private set; }

    /// <summary>Why the day's level could not be made, once <see cref="state"/> is <see cref="DailyState.Failed"/>.</summary>
    public string? problem { get; private set; }

    /// <summary>Starts making <paramref name="today"/>'s level unless it is made or being made; a day gone by is dropped.</summary>
    public void Ask(DateOnly today)
    {
        Poll();
        if (state != DailyState.None && day == today)
            return;
        Stop();
        day = today;
        level = null;
        problem = null;
        state = DailyState.Making;
        var stop = cancel = new CancellationTokenSource();
        // A thread of its own: a make runs for many seconds and must not hold a pool thread the game's saves use.
        making = Task.Factory.StartNew(() => Made(today, stop.Token), stop.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private LevelData Made(DateOnly today, CancellationToken token)
    {
        string text = maker.Make(today, token);
        token.ThrowIfCancellationRequested();
        // Read as the game reads any level file: a bad one is refused here, off the frame thread.
        return LevelFile.Parse(text, DailyChallenge.FileName(today));
    }

    /// <summary>Takes in a finished make. Called on the frame thread; it never waits.</summary>
    public void Poll()
    {
        if (state != DailyState.Making || making is not { IsCompleted: true } done)
            return;
        making = null;
        if (done.IsCompletedSuccessfully)
        {
            level = done.Result;
            state = DailyState.Ready;
            return;
        }
        state = DailyState.Failed;
        var error = done.Exception?.InnerException;
        problem = error == null ? "the make was stopped" : error.Message;
        log.Write($"fusebox: the daily level of {DailyChallenge.DateText(day)} could not be made: {problem}");
    }

    /// <summary>Cancels a make under way (the game is closing, or the day has changed).</summary>
    public void Stop()
    {
        // Not disposed: the worker may still be reading its token.
        cancel?.Cancel();
        cancel = null;
    }
}
