namespace Fusebox.Platform.Storage;

/// <summary>
/// The key-value store of integers that holds everything the game remembers
/// between launches. Keys are never deleted.
/// </summary>
public interface IPreferences
{
    /// <summary>The stored value, or 0 when the key is absent.</summary>
    int GetInt(string key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>.</summary>
    void SetInt(string key, int value);

    /// <summary>True once anything has been stored under the key, whatever its value (a stored 0 counts).</summary>
    bool HasKey(string key);
}
