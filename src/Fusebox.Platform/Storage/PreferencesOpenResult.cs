namespace Fusebox.Platform.Storage;

/// <summary>How the host should show <see cref="PreferencesOpenResult.Message"/>.</summary>
public enum StoreNotice
{
    /// <summary>The store opened normally; nothing to say.</summary>
    None,

    /// <summary>Something happened to the store (a file kept aside, lost progress found), but this session saves: show it once.</summary>
    Information,

    /// <summary>Nothing this session does will be saved: keep it in view for the whole session.</summary>
    NotSaving,
}

/// <summary>
/// The store to play with, and what the player should be told about it.
/// <see cref="Message"/> is null when the store on disk opened normally.
/// Dispose it on the way out: it closes the store (which saves) and lets go of the data folder.
/// </summary>
public sealed class PreferencesOpenResult : IDisposable
{
    private readonly IDisposable? _folderLock;

    internal PreferencesOpenResult(IPreferences store, string? message, IDisposable? folderLock)
    {
        Store = store;
        Message = message;
        _folderLock = folderLock;
    }

    public IPreferences Store { get; }

    public string? Message { get; }

    /// <summary>True when <see cref="Store"/> writes to disk, false when progress lives in memory only.</summary>
    public bool IsPersistent => Store is SqlitePreferences;

    public StoreNotice Notice => Message is null ? StoreNotice.None : IsPersistent ? StoreNotice.Information : StoreNotice.NotSaving;

    /// <summary>
    /// True when this copy of the game holds the data folder's lock, so it alone may write files
    /// there (the analytics file). False for a second copy, and when the folder cannot be written.
    /// </summary>
    public bool OwnsDataFolder => _folderLock is not null || Store is SqlitePreferences;

    public void Dispose()
    {
        (Store as IDisposable)?.Dispose();
        _folderLock?.Dispose();
    }
}
