using Fusebox.Content;
using Fusebox.Platform.Storage;

namespace Fusebox;

/// <summary>
/// The store as the daily level sees it. The level and the displayed level read as the player's (so the
/// power-ups are those the player has unlocked) but a write to them stays in memory: the daily level never
/// moves the player on. The displayed level's own keys, its attempts and its bought tiles, are the day's
/// instead, so a tile bought in the daily level never opens in the player's level. Every other key (coins,
/// power-up stock, settings) is the store's.
/// </summary>
public sealed class DailyPreferences : IPreferences
{
    public DailyPreferences(IPreferences stored, DateOnly day, LevelData level)
    {
        this.stored = stored;
        this.day = day;
        this.level = level;
        scene = stored.GetInt(SavedProgress.PP_LEVEL);
        displayedLevel = stored.GetInt(SavedProgress.PP_LEVEL_FAKE);
        levelTries = SavedProgress.TriesKey(displayedLevel);
        levelTiles = SavedProgress.UnlockedTilePrefix(displayedLevel);
    }

    public IPreferences stored { get; }

    /// <summary>The UTC date whose level this is.</summary>
    public DateOnly day { get; }

    /// <summary>The made level, which the daily scene is built from on every load (a retry too).</summary>
    public LevelData level { get; }

    private int scene, displayedLevel;
    private readonly string levelTries, levelTiles;

    private string Own(string key) =>
        key == levelTries ? SavedProgress.DailyKey(SavedProgress.PP_DAILY_TRYES, day)
        : key.StartsWith(levelTiles, StringComparison.Ordinal) ? SavedProgress.DailyTilePrefix(day) + key[levelTiles.Length..]
        : key;

    public int GetInt(string key) =>
        key == SavedProgress.PP_LEVEL ? scene : key == SavedProgress.PP_LEVEL_FAKE ? displayedLevel : stored.GetInt(Own(key));

    public void SetInt(string key, int value)
    {
        if (key == SavedProgress.PP_LEVEL)
            scene = value;
        else if (key == SavedProgress.PP_LEVEL_FAKE)
            displayedLevel = value;
        else
            stored.SetInt(Own(key), value);
    }

    public bool HasKey(string key) => key == SavedProgress.PP_LEVEL || key == SavedProgress.PP_LEVEL_FAKE || stored.HasKey(Own(key));
}
