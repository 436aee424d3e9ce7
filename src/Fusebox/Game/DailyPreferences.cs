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
public sealed class DailyPreferences : LevelHeldPreferences
{
    public DailyPreferences(IPreferences stored, DateOnly day, LevelData level)
        : base(stored, stored.GetInt(SavedProgress.PP_LEVEL), stored.GetInt(SavedProgress.PP_LEVEL_FAKE))
    {
        this.day = day;
        this.level = level;
        int displayedLevel = stored.GetInt(SavedProgress.PP_LEVEL_FAKE);
        levelTries = SavedProgress.TriesKey(displayedLevel);
        levelTiles = SavedProgress.UnlockedTilePrefix(displayedLevel);
    }

    /// <summary>The UTC date whose level this is.</summary>
    public DateOnly day { get; }

    /// <summary>The made level, which the daily scene is built from on every load (a retry too).</summary>
    public LevelData level { get; }

    private readonly string levelTries, levelTiles;

    protected override string Own(string key) =>
        key == levelTries ? SavedProgress.DailyKey(SavedProgress.PP_DAILY_TRYES, day)
        : key.StartsWith(levelTiles, StringComparison.Ordinal) ? SavedProgress.DailyTilePrefix(day) + key[levelTiles.Length..]
        : key;
}
