using Fusebox.Platform.Storage;

namespace Fusebox.Play;

/// <summary>
/// A store preset laid over the player's store, for a level opened directly in the window: the keys the
/// preset decides (level, displayed level, coins, power-up stocks and unlocks) live here, in memory, so
/// the play is the one that preset's player makes and the player's own progress, coins and power-ups are
/// never changed by it; every other key (settings, best results, tries) reads and writes the store itself.
/// </summary>
public sealed class PresetStore(IPreferences stored, IReadOnlyDictionary<string, int> preset) : IPreferences
{
    public IPreferences stored { get; } = stored;
    private readonly Dictionary<string, int> held = new(preset, StringComparer.Ordinal);

    /// <summary>The store with <paramref name="preset"/>'s keys for scene <paramref name="level"/> held over it.</summary>
    public static PresetStore Over(IPreferences stored, StorePreset preset, int level) => new(stored, StorePresets.Values(preset, level));

    public int GetInt(string key) => held.TryGetValue(key, out int value) ? value : stored.GetInt(key);

    public void SetInt(string key, int value)
    {
        if (held.ContainsKey(key))
            held[key] = value;
        else
            stored.SetInt(key, value);
    }

    public bool HasKey(string key) => held.ContainsKey(key) || stored.HasKey(key);
}
