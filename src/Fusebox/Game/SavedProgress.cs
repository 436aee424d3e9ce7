using Fusebox.Platform;
using Fusebox.Platform.Storage;

namespace Fusebox;

/// <summary>
/// Every key the game keeps in the preferences store, the keys composed from them, the first-run
/// defaults and the coin balance. The screen controller and the start panel expose these under their
/// own names; the texts here are what is stored on the player's device, so they never change.
/// </summary>
public static class SavedProgress
{
    public static readonly string PP_LEVEL = "level";
    public static readonly string PP_LEVEL_FAKE = "levelFake";
    public static readonly string PP_LEVEL_TRYES = "levelTryes";
    public static readonly string PP_REVIEW = "review";
    public static readonly string PP_COINS = "coins";
    public static readonly string PP_OPTION_SOUND = "optionSound";
    public static readonly string PP_OPTION_VIBRATION = "optionVibration";
    /// <summary>1 while the idle hint is on: after a while without a move the hand points a drop. Absent means off.</summary>
    public static readonly string PP_OPTION_IDLE_HINT = "optionIdleHint";
    /// <summary>1 while reduce motion is on (no bounces, short fades, fewer particles). Absent means off.</summary>
    public static readonly string PP_OPTION_REDUCE_MOTION = "optionReduceMotion";
    /// <summary>The desktop's master volume in percent (0–100); absent means 100.</summary>
    public static readonly string PP_MASTER_VOLUME = "masterVolume";
    public static readonly string PP_POWERUP_ONE = "powerUpOne";
    public static readonly string PP_POWERUP_TWO = "powerUpTwo";
    public static readonly string PP_POWERUP_THREE = "powerUpThree";
    public static readonly string PP_POWERUP_ONE_UNLOCKED = "powerUpOneUnlocked";
    public static readonly string PP_POWERUP_TWO_UNLOCKED = "powerUpTwoUnlocked";
    public static readonly string PP_POWERUP_THREE_UNLOCKED = "powerUpThreeUnlocked";
    // Stored as "poweUp" on devices since the first release; keep the text.
    public static readonly string PP_POWERUP_HAND_CLICK = "poweUpHandClick";
    public static readonly string PP_LIST_TEXT_COOL_INDEX = "textCoolIndex";
    public static readonly string PP_BEST_BOMBS_LEFT = "bestBombsLeft";
    public static readonly string PP_BEST_STARS = "bestStars";
    public static readonly string PP_WINDOW_WIDTH = "windowWidth";
    public static readonly string PP_WINDOW_HEIGHT = "windowHeight";
    public static readonly string PP_WINDOW_X = "windowX";
    public static readonly string PP_WINDOW_Y = "windowY";
    public static readonly string PP_WINDOW_FULLSCREEN = "windowFullscreen";
    /// <summary>The daily level's best result and attempts, and whether its coins were paid: one key a day, the UTC date appended.</summary>
    public static readonly string PP_DAILY_BEST_STARS = "dailyBestStars";
    public static readonly string PP_DAILY_BEST_BOMBS_LEFT = "dailyBestBombsLeft";
    public static readonly string PP_DAILY_TRYES = "dailyTryes";
    public static readonly string PP_DAILY_PAID = "dailyPaid";
    /// <summary>The daily level's bought tiles: this, the date, then the tile's own piece as <see cref="UnlockedTileKey"/> has it.</summary>
    public static readonly string PP_DAILY_TILE = "daily";

    /// <summary>Raised after every change of the coin balance, for the coin labels.</summary>
    public static event Action? CoinsChanged;

    // ---- composed keys: plain decimal pieces, no separator ----

    public static string TriesKey(int displayedLevel) => PP_LEVEL_TRYES + displayedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string UnlockedTileKey(int displayedLevel, int lineIndex, int tileIndex) =>
        string.Concat(
            displayedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-unlocked:",
            lineIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
            tileIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string BestBombsLeftKey(int displayedLevel) => PP_BEST_BOMBS_LEFT + displayedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string BestStarsKey(int displayedLevel) => PP_BEST_STARS + displayedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A daily key: the text, then the UTC date as yyyyMMdd (20270101).</summary>
    public static string DailyKey(string key, DateOnly day) => key + day.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What every bought tile's key of a displayed level starts with (<see cref="UnlockedTileKey"/>).</summary>
    public static string UnlockedTilePrefix(int displayedLevel) => displayedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-unlocked:";

    /// <summary>What a bought tile's key starts with in the daily level of <paramref name="day"/>, in place of the displayed level.</summary>
    public static string DailyTilePrefix(DateOnly day) => DailyKey(PP_DAILY_TILE, day) + "-unlocked:";

    public static string HandHintKey(int levelShowHand) => PP_POWERUP_HAND_CLICK + levelShowHand.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- first run ----

    /// <summary>The boot scene's half: the level and the displayed level start at 1.</summary>
    public static void ApplyLevelDefaults(IPreferences prefs)
    {
        if (prefs.HasKey(PP_LEVEL))
            return;
        prefs.SetInt(PP_LEVEL, 1);
        prefs.SetInt(PP_LEVEL_FAKE, 1);
    }

    /// <summary>
    /// Everything a fresh install needs, safe to run on every launch. The presence of "optionSound"
    /// marks the second half as done, so a first run cut short after "level" is completed next time.
    /// Hosts that open a level scene directly call this before starting it.
    /// </summary>
    public static void ApplyFirstRunDefaults(IPreferences prefs)
    {
        ApplyLevelDefaults(prefs);
        if (prefs.HasKey(PP_OPTION_SOUND))
            return;
        prefs.SetInt(PP_COINS, 0);
        prefs.SetInt(PP_OPTION_SOUND, 1);
        prefs.SetInt(PP_OPTION_VIBRATION, 1);
        prefs.SetInt(PP_POWERUP_ONE, 3);
        prefs.SetInt(PP_POWERUP_TWO, 3);
        prefs.SetInt(PP_POWERUP_THREE, 3);
        prefs.SetInt(PP_LIST_TEXT_COOL_INDEX, 1);
    }

    /// <summary>The sound option: on unless a 0 is stored.</summary>
    public static bool IsSoundOn(IPreferences prefs) => !prefs.HasKey(PP_OPTION_SOUND) || prefs.GetInt(PP_OPTION_SOUND) != 0;

    /// <summary>An option that is off unless a 1 is stored: the idle hint and reduce motion.</summary>
    public static bool IsOptionOn(IPreferences prefs, string key) => prefs.GetInt(key) == 1;

    // ---- coins: each step reads the store afresh, so two updates in a row both count ----

    public static int GetCurrentCoins(IPreferences prefs) => prefs.GetInt(PP_COINS);

    public static void AddCoins(IPreferences prefs, int value)
    {
        prefs.SetInt(PP_COINS, prefs.GetInt(PP_COINS) + value);
        CoinsChanged?.Invoke();
    }

    /// <summary>Does not look at the balance: callers check that it covers the amount first.</summary>
    public static void SubstractCoins(IPreferences prefs, int value)
    {
        prefs.SetInt(PP_COINS, prefs.GetInt(PP_COINS) - value);
        CoinsChanged?.Invoke();
    }

    // ---- best results ----

    /// <summary>Three stars when the bombs left are at least a third of those dealt, two with any left, one otherwise.</summary>
    public static int Stars(int bombsLeft, int bombsDealt) => bombsLeft > 0 && 3 * bombsLeft >= bombsDealt ? 3 : bombsLeft > 0 ? 2 : 1;

    /// <summary>Keeps a win as the level's best when it earns more stars, or as many with more bombs left.</summary>
    public static void RecordWin(IPreferences prefs, int displayedLevel, int bombsLeft, int bombsDealt) =>
        RecordBest(prefs, BestStarsKey(displayedLevel), BestBombsLeftKey(displayedLevel), bombsLeft, bombsDealt);

    /// <summary>The daily level's win, kept as the best of its day by the same rule.</summary>
    public static void RecordDailyWin(IPreferences prefs, DateOnly day, int bombsLeft, int bombsDealt) =>
        RecordBest(prefs, DailyKey(PP_DAILY_BEST_STARS, day), DailyKey(PP_DAILY_BEST_BOMBS_LEFT, day), bombsLeft, bombsDealt);

    private static void RecordBest(IPreferences prefs, string starsKey, string leftKey, int bombsLeft, int bombsDealt)
    {
        int stars = Stars(bombsLeft, bombsDealt);
        int oldStars = prefs.GetInt(starsKey);
        if (stars < oldStars || stars == oldStars && prefs.HasKey(leftKey) && bombsLeft <= prefs.GetInt(leftKey))
            return;
        prefs.SetInt(starsKey, stars);
        prefs.SetInt(leftKey, bombsLeft);
    }

    // ---- replays of won levels, and the daily level: each sees the store through its own overlay ----

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, IPreferences> overlays = new();

    /// <summary>The store the game reads: during a replay or a daily level the level keys come from memory, see
    /// <see cref="ReplayPreferences"/> and <see cref="DailyPreferences"/>.</summary>
    public static IPreferences Prefs(Engine engine) => overlays.TryGetValue(engine, out var overlay) ? overlay : Services(engine).Preferences;

    /// <summary>The store itself, whatever is being replayed: the player's real progress.</summary>
    public static IPreferences StoredPrefs(Engine engine) => Services(engine).Preferences;

    public static bool IsReplay(Engine engine) => overlays.TryGetValue(engine, out var overlay) && overlay is ReplayPreferences;

    public static void BeginReplay(Engine engine, int scene, int displayedLevel) =>
        overlays.AddOrUpdate(engine, new ReplayPreferences(StoredPrefs(engine), scene, displayedLevel));

    /// <summary>The daily level being played, null outside one.</summary>
    public static DailyPreferences? Daily(Engine engine) => overlays.TryGetValue(engine, out var overlay) ? overlay as DailyPreferences : null;

    /// <summary>Plays the daily level of <paramref name="day"/> from here on; a replay under way ends.</summary>
    public static void BeginDaily(Engine engine, DateOnly day, Content.LevelData level) =>
        overlays.AddOrUpdate(engine, new DailyPreferences(StoredPrefs(engine), day, level));

    /// <summary>Back to the player's own progress: a replay or a daily level ends.</summary>
    public static void EndReplay(Engine engine) => overlays.Remove(engine);

    public static Platform.Ports.PlatformServices Services(Engine engine) =>
        engine.Services ??= Platform.Ports.PlatformServices.ForTests();
}
