using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Storage;

namespace Fusebox;

/// <summary>
/// The daily level: one level a UTC day, made on the player's machine from the date alone, so every machine
/// makes the same one. Its best result is kept by date, its coins are paid once a day, and it never moves
/// the player's level. What the maker is asked for is in <c>DailyMaking.cs</c>.
/// </summary>
public static class DailyChallenge
{
    /// <summary>The scene the daily level plays in, opened by name, outside the build's count. A level scene is named
    /// after its file, and no file name holds a slash, so no level file can take this scene's place.</summary>
    public const string SceneName = "/daily";

    /// <summary>The day's search seed: the date's text hashed, so neighbouring days are no nearer than any two.</summary>
    public static int Seed(DateOnly day)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("fusebox daily " + DateText(day)));
        int seed = BitConverter.ToInt32(hash, 0) & int.MaxValue;
        return seed == 0 ? 1 : seed;
    }

    /// <summary>2027-01-01: the date as the window's --date and the analytics write it.</summary>
    public static string DateText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The made level's file name, which a problem in it is reported against.</summary>
    public static string FileName(DateOnly day) => "daily-" + DateText(day) + LevelFile.Extension;

    /// <summary>The day's stars so far, 0 before its first win.</summary>
    public static int BestStars(IPreferences prefs, DateOnly day) => prefs.GetInt(SavedProgress.DailyKey(SavedProgress.PP_DAILY_BEST_STARS, day));

    /// <summary>The bombs left at the day's best win, null before its first win.</summary>
    public static int? BestBombsLeft(IPreferences prefs, DateOnly day)
    {
        string key = SavedProgress.DailyKey(SavedProgress.PP_DAILY_BEST_BOMBS_LEFT, day);
        return prefs.HasKey(key) ? prefs.GetInt(key) : null;
    }

    /// <summary>True the first time it is asked for a day, and the day is marked paid; false after.</summary>
    public static bool TakePayment(IPreferences prefs, DateOnly day)
    {
        string key = SavedProgress.DailyKey(SavedProgress.PP_DAILY_PAID, day);
        if (prefs.HasKey(key))
            return false;
        prefs.SetInt(key, 1);
        return true;
    }

    /// <summary>
    /// The daily scene: the level of the daily being played, on the file's seed whatever the run's, or the day's
    /// when the file names none. A level with no seed would draw from the game's generator as earlier play left
    /// it, and the day's level would then fill and refill differently on each machine, and on each try.
    /// </summary>
    public static void BuildScene(SceneBuilder scene)
    {
        var daily = SavedProgress.Daily(scene.engine)
            ?? throw new InvalidOperationException("the daily scene is opened through the level list's daily entry, which starts the daily play");
        LevelScene.Build(scene, daily.level, PlaySeed(daily.day, daily.level));
    }

    /// <summary>The seed the day's level plays on: its file's, else the day's.</summary>
    public static int PlaySeed(DateOnly day, LevelData level) => level.seed != 0 ? level.seed : Seed(day);

    /// <summary>Plays the made level of <paramref name="day"/>: the player's level and coins stay as stored until it ends.</summary>
    public static void Play(Engine engine, DateOnly day, LevelData level)
    {
        SavedProgress.BeginDaily(engine, day, level);
        engine.Tweens.CancelAll();
        engine.Scenes.LoadScene(SceneName);
    }
}
