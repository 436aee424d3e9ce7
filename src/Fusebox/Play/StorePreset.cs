using Fusebox.Content;
using Fusebox.Platform.Storage;

namespace Fusebox.Play;

/// <summary>The store a level is played on: what the player holds when the level opens.</summary>
public enum StorePreset
{
    /// <summary>What a player holds on first reaching the level, having won each level before it once.</summary>
    Reached,
    /// <summary>The level stored over the store as it is (a first run's, on an empty one): the first-run stocks and no coins, nothing unlocked before the scene starts.</summary>
    Fresh,
    /// <summary>As reached, with no power-up stock and no coins: the board alone.</summary>
    None,
}

/// <summary>
/// The store keys each preset sets for a level, derived from the game's own rules: the first-run
/// stocks, the unlock that each scene start makes (<see cref="PanelPowerUps.NextUnlock"/>) and the
/// win reward (<see cref="PanelWin.REWARD_MIN"/> to <see cref="PanelWin.REWARD_MAX"/>).
/// </summary>
public static class StorePresets
{
    /// <summary>The stock the first run gives each power-up; an unlock adds none.</summary>
    public const int FirstRunStock = 3;

    /// <summary>The lowest level whose scene brings the power-up bar in (<see cref="PanelStart.PowerUpsComeIn"/>), so the first an unlock can happen on.</summary>
    public const int FirstBarLevel = 3;

    /// <summary>The mean win reward: drawn evenly from <see cref="PanelWin.REWARD_MIN"/> up to, not including, <see cref="PanelWin.REWARD_MAX"/>.</summary>
    public const double MeanWinReward = (PanelWin.REWARD_MIN + PanelWin.REWARD_MAX - 1) / 2.0;

    /// <summary>The preset's name as the command lines and reports write it.</summary>
    public static string Name(this StorePreset preset) => preset.ToString().ToLowerInvariant();

    /// <summary>The preset a name stands for (any case); false for anything else.</summary>
    public static bool TryParse(string? text, out StorePreset preset)
    {
        foreach (var p in Enum.GetValues<StorePreset>())
            if (string.Equals(p.Name(), text, StringComparison.OrdinalIgnoreCase))
            {
                preset = p;
                return true;
            }
        preset = StorePreset.Reached;
        return false;
    }

    /// <summary>Every preset's name, as an option accepts them.</summary>
    public static readonly string[] Names = Enum.GetValues<StorePreset>().Select(p => p.Name()).ToArray();

    /// <summary>
    /// The coins a player has earned on first reaching <paramref name="level"/>: one mean reward for each
    /// level before it, rounded down. It counts nothing spent (tiles bought, power-ups paid for), so it is
    /// the most a player arriving there can hold, on average.
    /// </summary>
    public static int CoinsOnReaching(int level) => (int)Math.Floor(MeanWinReward * Math.Max(0, level - 1));

    /// <summary>
    /// The power-ups (indices into <see cref="PowerUpTemplates.Kinds"/>) already unlocked on first reaching
    /// <paramref name="level"/>: each scene start before it unlocks the first locked one whose level is
    /// reached, at most one a scene. The level's own scene start makes its unlock in play.
    /// </summary>
    public static IReadOnlyList<int> UnlockedOnReaching(int level)
    {
        var unlocked = new List<int>();
        for (int played = FirstBarLevel; played < level; played++)
        {
            int next = Enumerable.Range(0, PowerUpTemplates.Kinds.Length)
                .FirstOrDefault(i => !unlocked.Contains(i) && PowerUpTemplates.Kinds[i].unlockLevel <= played, -1);
            if (next >= 0)
                unlocked.Add(next);
        }
        return unlocked;
    }

    /// <summary>
    /// Every key the preset decides for scene <paramref name="level"/>, with its value: the level and the
    /// displayed level, and but for <see cref="StorePreset.Fresh"/> (which keeps the first run's) the coins,
    /// each power-up's stock and unlocked flag.
    /// </summary>
    public static IReadOnlyDictionary<string, int> Values(StorePreset preset, int level)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            [SavedProgress.PP_LEVEL] = level,
            [SavedProgress.PP_LEVEL_FAKE] = level,
        };
        if (preset == StorePreset.Fresh)
            return values;
        var unlocked = UnlockedOnReaching(level);
        values[SavedProgress.PP_COINS] = preset == StorePreset.Reached ? CoinsOnReaching(level) : 0;
        for (int i = 0; i < PanelPowerUps.StockKeys.Length; i++)
        {
            values[PanelPowerUps.StockKeys[i]] = preset == StorePreset.None ? 0 : FirstRunStock;
            values[PanelPowerUps.UnlockedKeys[i]] = unlocked.Contains(i) ? 1 : 0;
        }
        return values;
    }

    /// <summary>A first run's store, then the preset's keys for <paramref name="level"/> written over it.</summary>
    public static void Apply(IPreferences prefs, StorePreset preset, int level)
    {
        SavedProgress.ApplyFirstRunDefaults(prefs);
        foreach (var (key, value) in Values(preset, level))
            prefs.SetInt(key, value);
    }
}
