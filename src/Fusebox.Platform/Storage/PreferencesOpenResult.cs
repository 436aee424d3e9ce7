namespace Fusebox.Platform.Storage;

/// <summary>
/// The store to play with, and what the player should be told about it.
/// <see cref="Message"/> is null when the store on disk opened normally.
/// </summary>
public sealed record PreferencesOpenResult(IPreferences Store, string? Message)
{
    /// <summary>True when <see cref="Store"/> writes to disk, false when progress lives in memory only.</summary>
    public bool IsPersistent => Store is SqlitePreferences;
}
