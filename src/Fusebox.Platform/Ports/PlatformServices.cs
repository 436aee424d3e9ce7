using Fusebox.Platform.Storage;

namespace Fusebox.Platform.Ports;

/// <summary>
/// Every platform service the game uses, handed to it in one piece. The host
/// builds it with <see cref="ForDesktop"/>; tests with <see cref="ForTests"/>,
/// whose recording doubles can be read back through the typed accessors.
/// The bundle does not own the preferences store: whoever opened it disposes it.
/// </summary>
public sealed class PlatformServices
{
    public PlatformServices(IPreferences preferences, IAnalytics analytics, IReviewService review, IAndroidBridge android, IAppInfo appInfo, IBrowser browser, IDebugLog log)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentNullException.ThrowIfNull(review);
        ArgumentNullException.ThrowIfNull(android);
        ArgumentNullException.ThrowIfNull(appInfo);
        ArgumentNullException.ThrowIfNull(browser);
        ArgumentNullException.ThrowIfNull(log);
        Preferences = preferences;
        Analytics = analytics;
        Review = review;
        Android = android;
        AppInfo = appInfo;
        Browser = browser;
        Log = log;
    }

    public IPreferences Preferences { get; }

    public IAnalytics Analytics { get; }

    public IReviewService Review { get; }

    public IAndroidBridge Android { get; }

    public IAppInfo AppInfo { get; }

    public IBrowser Browser { get; }

    public IDebugLog Log { get; }

    /// <summary>Today's UTC date; a fixed day unless the host sets its own (the desktop's clock, or --date).</summary>
    public ICalendar Calendar { get; init; } = new SetCalendar(SetCalendar.TestDay);

    /// <summary>The notices for the player, shown one at a time by the message strip of every scene.</summary>
    public Notices Notices { get; } = new();

    /// <summary>The same ports around another store (a recorded play's, a replay's); the notices start empty.</summary>
    public PlatformServices WithPreferences(IPreferences preferences, IAnalytics? analytics = null) =>
        new(preferences, analytics ?? Analytics, Review, Android, AppInfo, Browser, Log) { Calendar = Calendar };

    /// <summary>Recording doubles throughout, with <paramref name="prefs"/> or a fresh in-memory store.</summary>
    public static PlatformServices ForTests(IPreferences? prefs = null) => new(
        prefs ?? new MemoryPreferences(),
        new RecordingAnalytics(),
        new RecordingReviewService(),
        new FakeAndroidBridge(),
        new FixedAppInfo(),
        new RecordingBrowser(),
        new RecordingLog());

    /// <summary>
    /// The desktop adapters for the store <paramref name="opened"/> in <paramref name="dataDir"/>:
    /// analytics.jsonl there only when this copy owns the folder (a second copy writes nothing in it),
    /// each event written once the store has committed the writes made before it.
    /// </summary>
    /// <param name="calendar">Today's date as the host reads it; none gives the tests' fixed day.</param>
    public static PlatformServices ForDesktop(string dataDir, PreferencesOpenResult opened, string? privacyPage = null, ICalendar? calendar = null)
    {
        ArgumentNullException.ThrowIfNull(opened);
        return ForDesktop(dataDir, opened.Store, opened.OwnsDataFolder, privacyPage, calendar);
    }

    /// <summary>The desktop adapters: analytics.jsonl in <paramref name="dataDir"/>, no store review, no vibrator, xdg-open, stderr.</summary>
    public static PlatformServices ForDesktop(string dataDir, IPreferences prefs) => ForDesktop(dataDir, prefs, ownsDataFolder: true, privacyPage: null, calendar: null);

    private static PlatformServices ForDesktop(string dataDir, IPreferences prefs, bool ownsDataFolder, string? privacyPage, ICalendar? calendar)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        var log = new StderrLog();
        IAnalytics analytics = ownsDataFolder ? new JsonLinesAnalytics(Path.Combine(dataDir, JsonLinesAnalytics.FileName), log) : new DiscardingAnalytics();
        // A store that saves reports nothing it does not hold yet; one that does not save has nothing to wait for.
        if (prefs is SqlitePreferences saving && ownsDataFolder)
        {
            analytics = new CommittedAnalytics(saving, analytics);
        }

        var browser = new XdgBrowser(log, privacyPage);
        var services = new PlatformServices(
            prefs,
            analytics,
            new DesktopReviewService(),
            new DesktopAndroidBridge(),
            new DesktopAppInfo(),
            browser,
            log)
        {
            Calendar = calendar ?? new SetCalendar(SetCalendar.TestDay),
        };
        // Kept until closed: the player may want to copy the path.
        browser.TellPlayer = text => services.Notices.Post(text, persistent: true);
        return services;
    }

    public MemoryPreferences TestPreferences => Double<MemoryPreferences>(Preferences);

    public RecordingAnalytics RecordedAnalytics => Double<RecordingAnalytics>(Analytics);

    public RecordingReviewService RecordedReview => Double<RecordingReviewService>(Review);

    public FakeAndroidBridge FakeAndroid => Double<FakeAndroidBridge>(Android);

    public FixedAppInfo TestAppInfo => Double<FixedAppInfo>(AppInfo);

    public RecordingBrowser RecordedBrowser => Double<RecordingBrowser>(Browser);

    public RecordingLog RecordedLog => Double<RecordingLog>(Log);

    public SetCalendar TestCalendar => Double<SetCalendar>(Calendar);

    private static T Double<T>(object port) where T : class =>
        port as T ?? throw new InvalidOperationException($"This bundle holds a {port.GetType().Name}, not a {typeof(T).Name}; the test doubles exist only in bundles made by ForTests.");
}
