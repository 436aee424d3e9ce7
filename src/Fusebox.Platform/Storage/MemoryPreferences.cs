namespace Fusebox.Platform.Storage;

/// <summary>
/// Preferences that live only as long as the object: for tests, and as the
/// fallback when the store on disk cannot be used.
/// </summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> _values;

    public MemoryPreferences()
    {
        _values = new Dictionary<string, int>(StringComparer.Ordinal);
    }

    public MemoryPreferences(IReadOnlyDictionary<string, int> seed)
    {
        ArgumentNullException.ThrowIfNull(seed);
        _values = new Dictionary<string, int>(seed, StringComparer.Ordinal);
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.GetValueOrDefault(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>A copy of every stored key and value.</summary>
    public IReadOnlyDictionary<string, int> ToDictionary() => new Dictionary<string, int>(_values, StringComparer.Ordinal);
}
