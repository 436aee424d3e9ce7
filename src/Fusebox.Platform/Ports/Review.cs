namespace Fusebox.Platform.Ports;

/// <summary>The store's in-app review service: ask it for a rating prompt, then show it.</summary>
public interface IReviewService
{
    IReviewManager CreateManager();
}

public interface IReviewManager
{
    /// <summary>Asks whether a review flow may be shown. On success the operation carries the <see cref="ReviewInfo"/> to launch it with.</summary>
    ReviewOperation RequestReviewFlow();

    /// <summary>Shows the rating dialog. The dialog belongs to the service; the operation only says whether it ran without error.</summary>
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>Error codes of the review service. <see cref="None"/> (0) is success.</summary>
public enum ReviewError
{
    None = 0,

    /// <summary>No store on this machine.</summary>
    Unavailable = 1,

    RequestFailed = 2,
    LaunchFailed = 3,
}

/// <summary>What a successful request hands over for the launch. Opaque to the game.</summary>
public sealed class ReviewInfo(object? native = null)
{
    public object? Native { get; } = native;
}

/// <summary>
/// One request or launch that finishes later. The frame loop either polls
/// <see cref="IsDone"/> (a routine waiting until it is true) or registers
/// <see cref="OnCompleted"/>. Adapters complete operations on the frame loop's
/// thread, so callbacks run there too; there are no threads here.
/// </summary>
public sealed class ReviewOperation
{
    private List<Action<ReviewOperation>>? _callbacks;

    public bool IsDone { get; private set; }

    /// <summary>Meaningful once <see cref="IsDone"/>.</summary>
    public ReviewError Error { get; private set; }

    /// <summary>Set by a successful request; null otherwise.</summary>
    public ReviewInfo? Info { get; private set; }

    /// <summary>What went wrong, for the debug log; null on success.</summary>
    public string? ErrorMessage { get; private set; }

    public bool Succeeded => IsDone && Error == ReviewError.None;

    public static ReviewOperation Pending() => new();

    public static ReviewOperation Success(ReviewInfo? info = null)
    {
        var operation = new ReviewOperation();
        operation.Complete(ReviewError.None, info);
        return operation;
    }

    public static ReviewOperation Failure(ReviewError error, string message)
    {
        var operation = new ReviewOperation();
        operation.Complete(error, info: null, message);
        return operation;
    }

    /// <summary>Finishes the operation and runs the callbacks registered so far, in order. For adapters; once only.</summary>
    public void Complete(ReviewError error, ReviewInfo? info = null, string? message = null)
    {
        if (IsDone)
        {
            throw new InvalidOperationException("This review operation has already completed.");
        }

        IsDone = true;
        Error = error;
        Info = error == ReviewError.None ? info : null;
        ErrorMessage = error == ReviewError.None ? null : message ?? error.ToString();

        List<Action<ReviewOperation>>? callbacks = _callbacks;
        _callbacks = null;
        callbacks?.ForEach(callback => callback(this));
    }

    /// <summary>Runs <paramref name="callback"/> when the operation completes, or at once if it already has.</summary>
    public void OnCompleted(Action<ReviewOperation> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsDone)
        {
            callback(this);
            return;
        }

        (_callbacks ??= []).Add(callback);
    }
}

/// <summary>There is no app store on the desktop: every request fails at once, so the game never marks the review as done.</summary>
public sealed class DesktopReviewService : IReviewService
{
    internal const string NoStoreMessage = "There is no app store on the desktop, so no review can be requested.";

    public IReviewManager CreateManager() => new Manager();

    private sealed class Manager : IReviewManager
    {
        public ReviewOperation RequestReviewFlow() => ReviewOperation.Failure(ReviewError.Unavailable, NoStoreMessage);

        public ReviewOperation LaunchReviewFlow(ReviewInfo info) => ReviewOperation.Failure(ReviewError.Unavailable, NoStoreMessage);
    }
}

public enum ReviewCall
{
    CreateManager,
    RequestReviewFlow,
    LaunchReviewFlow,
}

/// <summary>
/// A scriptable review service. Requests and launches finish at once with the
/// scripted errors, or, with <see cref="CompleteAtOnce"/> false, stay pending until
/// <see cref="CompletePending"/>, so a test can see the game wait for them.
/// </summary>
public sealed class RecordingReviewService : IReviewService
{
    private readonly List<ReviewCall> _calls = [];
    private readonly List<(ReviewOperation Operation, ReviewError Error, ReviewInfo? Info)> _pending = [];
    private readonly HashSet<ReviewInfo> _issued = [];

    public ReviewError RequestError { get; set; } = ReviewError.None;

    public ReviewError LaunchError { get; set; } = ReviewError.None;

    public bool CompleteAtOnce { get; set; } = true;

    public IReadOnlyList<ReviewCall> Calls => _calls;

    /// <summary>Launches that completed without error.</summary>
    public int SuccessfulLaunches { get; private set; }

    public int PendingCount => _pending.Count;

    public IReviewManager CreateManager()
    {
        _calls.Add(ReviewCall.CreateManager);
        return new Manager(this);
    }

    /// <summary>Completes every pending operation, oldest first.</summary>
    public void CompletePending()
    {
        var pending = _pending.ToList();
        _pending.Clear();
        foreach ((ReviewOperation operation, ReviewError error, ReviewInfo? info) in pending)
        {
            Finish(operation, error, info);
        }
    }

    private ReviewOperation Start(ReviewCall call, ReviewError error, ReviewInfo? info, bool isLaunch)
    {
        _calls.Add(call);
        var operation = ReviewOperation.Pending();
        if (isLaunch)
        {
            operation.OnCompleted(done => SuccessfulLaunches += done.Succeeded ? 1 : 0);
        }

        if (CompleteAtOnce)
        {
            Finish(operation, error, info);
        }
        else
        {
            _pending.Add((operation, error, info));
        }

        return operation;
    }

    private void Finish(ReviewOperation operation, ReviewError error, ReviewInfo? info)
    {
        if (error == ReviewError.None && info is not null)
        {
            _issued.Add(info);
        }

        operation.Complete(error, info, error == ReviewError.None ? null : $"scripted {error}");
    }

    private sealed class Manager(RecordingReviewService service) : IReviewManager
    {
        public ReviewOperation RequestReviewFlow() =>
            service.Start(ReviewCall.RequestReviewFlow, service.RequestError, new ReviewInfo(), isLaunch: false);

        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            // A launch needs the info of a successful request of this service.
            ReviewError error = info is not null && service._issued.Contains(info) ? service.LaunchError : ReviewError.LaunchFailed;
            return service.Start(ReviewCall.LaunchReviewFlow, error, info: null, isLaunch: true);
        }
    }
}
