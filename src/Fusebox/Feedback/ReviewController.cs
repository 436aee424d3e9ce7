using System.Collections;
using Fusebox.Platform;
using Fusebox.Platform.Ports;

namespace Fusebox;

/// <summary>
/// Asks the store for a rating prompt on displayed levels 6 and 18, until one launch has gone
/// through. Every failure of the service is its own business: the game shows nothing.
/// </summary>
public sealed class ReviewController : Component
{
    private static ReviewController? registered;

    public static ReviewController? instance => Controllers.Live(registered);

    public IReviewManager? _reviewManager;
    public ReviewInfo? _playReviewInfo;

    /// <summary>The displayed levels that ask.</summary>
    public static readonly int[] REVIEW_LEVELS = [6, 18];

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    protected override void Start()
    {
        var services = SavedProgress.Services(engine);
        _reviewManager = services.Review.CreateManager();
        if (Array.IndexOf(REVIEW_LEVELS, services.Preferences.GetInt(SavedProgress.PP_LEVEL_FAKE)) >= 0)
            CreateReview();
    }

    public void CreateReview()
    {
        var services = SavedProgress.Services(engine);
        if (services.Preferences.GetInt(SavedProgress.PP_REVIEW) == 0)
            StartRoutine(rutineReview());
    }

    private IEnumerator rutineReview()
    {
        var services = SavedProgress.Services(engine);
        _reviewManager = services.Review.CreateManager();
        var request = _reviewManager.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        if (request.Error != ReviewError.None || request.Info == null)
        {
            LogFailure(services, request);
            yield break;
        }
        _playReviewInfo = request.Info;
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return Wait.Until(() => launch.IsDone);
        _playReviewInfo = null;
        if (launch.Error == ReviewError.None)
            services.Preferences.SetInt(SavedProgress.PP_REVIEW, 1);
        else
            LogFailure(services, launch);
    }

    /// <summary>
    /// A store that failed goes to the developer's log, one line; a machine with no store (the desktop's
    /// every run) is no failure and says nothing.
    /// </summary>
    private static void LogFailure(PlatformServices services, ReviewOperation operation)
    {
        if (operation.Error is not (ReviewError.None or ReviewError.Unavailable))
            services.Log.Write($"The rating prompt failed ({operation.Error}): {operation.ErrorMessage}");
    }
}
