using Fusebox.Platform.Storage;

namespace Fusebox;

/// <summary>
/// The store as a replay of a won level sees it: the level and the displayed level live here, in
/// memory, so the replay's win moves only them and the stored progress never goes back; every other
/// key (coins, best results, bought tiles) reads and writes the store itself.
/// </summary>
public sealed class ReplayPreferences(IPreferences stored, int scene, int displayedLevel) : IPreferences
{
    public IPreferences stored { get; } = stored;
    private int scene = scene, displayedLevel = displayedLevel;

    public int GetInt(string key) =>
        key == SavedProgress.PP_LEVEL ? scene : key == SavedProgress.PP_LEVEL_FAKE ? displayedLevel : stored.GetInt(key);

    public void SetInt(string key, int value)
    {
        if (key == SavedProgress.PP_LEVEL)
            scene = value;
        else if (key == SavedProgress.PP_LEVEL_FAKE)
            displayedLevel = value;
        else
            stored.SetInt(key, value);
    }

    public bool HasKey(string key) => key == SavedProgress.PP_LEVEL || key == SavedProgress.PP_LEVEL_FAKE || stored.HasKey(key);
}
