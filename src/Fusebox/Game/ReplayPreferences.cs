using Fusebox.Platform.Storage;

namespace Fusebox;

/// <summary>
/// The store with the level and the displayed level held in memory, so a side trip's win moves only them and the
/// stored progress never changes; every other key reads and writes the store, under the key <see cref="Own"/> gives.
/// </summary>
public abstract class LevelHeldPreferences(IPreferences stored, int scene, int displayedLevel) : IPreferences
{
    public IPreferences stored { get; } = stored;
    private int scene = scene, displayedLevel = displayedLevel;

    /// <summary>The store's key a key other than the level's is kept under: the same key unless the trip keeps its own.</summary>
    protected virtual string Own(string key) => key;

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

/// <summary>
/// The store as a replay of a won level sees it: the level and the displayed level live in memory; every other key
/// (coins, best results, bought tiles) is the store's own.
/// </summary>
public sealed class ReplayPreferences(IPreferences stored, int scene, int displayedLevel) : LevelHeldPreferences(stored, scene, displayedLevel);
