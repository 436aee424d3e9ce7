using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Fusebox.Platform.Storage;

/// <summary>
/// The player's preferences in an SQLite database. Reads come from a dictionary
/// loaded when the store opens; every write updates the dictionary at once and is
/// queued, in order, for one writer thread that commits it within milliseconds,
/// so a frame never waits on the disk (a WAL checkpoint alone can take a frame).
/// A burst of writes that piles up while a commit runs goes out as one transaction.
/// </summary>
/// <remarks>
/// The store holds an exclusive OS lock on <c>fusebox.db.lock</c> beside the
/// database for as long as it is open, so a second running copy of the game
/// cannot write the same progress. Dispose it on the way out: it waits for the
/// queued writes and closes the database.
/// </remarks>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "fusebox.db";
    internal const string LockSuffix = ".lock";
    internal const string UnreadableSuffix = ".unreadable-";
    internal const int SchemaVersion = 1;

    private static readonly string[] SidecarSuffixes = ["-wal", "-shm"];

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values;
    private readonly BlockingCollection<KeyValuePair<string, int>> _queue = new();
    private readonly SqliteConnection _connection;
    private readonly FileStream _lockFile;
    private readonly Action<string>? _onWriteError;
    private readonly Thread _writer;

    // Both guarded by _gate: writes handed to the queue, and writes the writer has finished with.
    private long _queued;
    private long _done;
    private bool _disposed;

    private SqlitePreferences(string path, SqliteConnection connection, Dictionary<string, int> values, FileStream lockFile, Action<string>? onWriteError)
    {
        DatabasePath = path;
        _connection = connection;
        _values = values;
        _lockFile = lockFile;
        _onWriteError = onWriteError;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Fusebox preferences writer" };
        _writer.Start();
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>
    /// Opens <c>fusebox.db</c> in <paramref name="dataDir"/> (creating the folder and the
    /// store when missing). Never throws for a bad or busy store: the result then holds an
    /// in-memory store and a message for the player.
    /// </summary>
    public static PreferencesOpenResult Open(string dataDir) => Open(dataDir, onWriteError: null);

    /// <param name="dataDir">The data folder.</param>
    /// <param name="onWriteError">Told, on the writer thread, when a commit fails; the values stay queued and are tried again with the next write.</param>
    public static PreferencesOpenResult Open(string dataDir, Action<string>? onWriteError)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        string dir = Path.GetFullPath(dataDir);
        string dbPath = Path.Combine(dir, FileName);

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemory($"Cannot create the data folder {dir} ({e.Message}). Progress will not be saved in this session.");
        }

        FileStream lockFile;
        try
        {
            lockFile = new FileStream(dbPath + LockSuffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            return InMemory($"Cannot write in the data folder {dir} ({e.Message}). Progress will not be saved in this session.");
        }
        catch (IOException)
        {
            // Someone else holds the lock. Show their progress, but keep ours in memory.
            return new PreferencesOpenResult(
                new MemoryPreferences(ReadSnapshot(dbPath)),
                $"Another copy of Fusebox is using {dir}. Progress made in this window is kept in memory only and will not be saved.");
        }

        try
        {
            return OpenLocked(dbPath, lockFile, onWriteError);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            lockFile.Dispose();
            return InMemory($"Cannot open the store {dbPath} ({e.Message}). Progress will not be saved in this session.");
        }
    }

    private static PreferencesOpenResult OpenLocked(string dbPath, FileStream lockFile, Action<string>? onWriteError)
    {
        string? message = null;
        OpenOutcome outcome = TryOpenDatabase(dbPath, out SqliteConnection? connection, out Dictionary<string, int>? values, out string? problem);

        if (outcome == OpenOutcome.Unreadable)
        {
            string aside = MoveAside(dbPath);
            message = $"{dbPath} is not a readable Fusebox store ({problem}). It was kept as {aside} and a new store was started.";
            outcome = TryOpenDatabase(dbPath, out connection, out values, out problem);
        }

        switch (outcome)
        {
            case OpenOutcome.Opened:
                return new PreferencesOpenResult(new SqlitePreferences(dbPath, connection!, values!, lockFile, onWriteError), message);
            case OpenOutcome.Newer:
                lockFile.Dispose();
                return InMemory($"{dbPath} was written by a newer version of Fusebox ({problem}). It was left as it is; progress will not be saved in this session.");
            default:
                lockFile.Dispose();
                return InMemory($"Cannot start a new store at {dbPath} ({problem}). Progress will not be saved in this session.");
        }
    }

    private enum OpenOutcome { Opened, Unreadable, Newer }

    private static OpenOutcome TryOpenDatabase(string dbPath, out SqliteConnection? connection, out Dictionary<string, int>? values, out string? problem)
    {
        connection = null;
        values = null;
        problem = null;
        var candidate = new SqliteConnection(ConnectionString(dbPath, SqliteOpenMode.ReadWriteCreate));
        try
        {
            candidate.Open();

            // Read before anything is set: a newer version's file must not be changed, not even its journal mode.
            long version = ReadUserVersion(candidate);
            if (version > SchemaVersion)
            {
                problem = $"store version {version}, this copy reads version {SchemaVersion}";
                candidate.Dispose();
                return OpenOutcome.Newer;
            }

            Configure(candidate);
            Migrate(candidate, version);
            values = ReadValues(candidate);
            connection = candidate;
            return OpenOutcome.Opened;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLiteNotADatabase or SQLiteCorrupt)
        {
            candidate.Dispose();
            problem = e.Message;
            return OpenOutcome.Unreadable;
        }
        catch
        {
            candidate.Dispose();
            throw;
        }
    }

    private const int SQLiteCorrupt = 11;
    private const int SQLiteNotADatabase = 26;

    private static string ConnectionString(string dbPath, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = dbPath,
        Mode = mode,
        // Without pooling, closing really closes the file, so the lock and the database are released together.
        Pooling = false,
    }.ToString();

    // Journal mode and synchronous are set on every connection rather than trusted from the file.
    private static void Configure(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;";
        command.ExecuteScalar();
        command.CommandText = "PRAGMA synchronous = NORMAL;";
        command.ExecuteNonQuery();
    }

    private static long ReadUserVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version;";
        return (long)command.ExecuteScalar()!;
    }

    private static void Migrate(SqliteConnection connection, long fromVersion)
    {
        if (fromVersion == SchemaVersion)
        {
            return;
        }

        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // Version 0 is a new (or empty) file.
        command.CommandText =
            "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;" +
            "PRAGMA user_version = 1;";
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    private static Dictionary<string, int> ReadValues(SqliteConnection connection)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        // Anything that is not a 32-bit integer cannot have been written by the game; leave it out rather than fail.
        command.CommandText =
            "SELECT key, value FROM preferences " +
            "WHERE typeof(key) = 'text' AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            values[reader.GetString(0)] = reader.GetInt32(1);
        }

        return values;
    }

    // What another running copy has saved so far, read without writing anything; empty when it cannot be read.
    private static Dictionary<string, int> ReadSnapshot(string dbPath)
    {
        if (!File.Exists(dbPath))
        {
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }

        try
        {
            using var connection = new SqliteConnection(ConnectionString(dbPath, SqliteOpenMode.ReadOnly));
            connection.Open();
            // The other copy has put the file in WAL mode already, so asking for it again writes nothing.
            Configure(connection);

            return ReadUserVersion(connection) == SchemaVersion
                ? ReadValues(connection)
                : new Dictionary<string, int>(StringComparer.Ordinal);
        }
        catch (SqliteException)
        {
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    // Moves the file (and its journal, which belongs to it) to the first free fusebox.db.unreadable-N.
    // File.Move without overwrite refuses an existing target, so nothing is ever replaced.
    private static string MoveAside(string dbPath)
    {
        for (int n = 1; ; n++)
        {
            string aside = dbPath + UnreadableSuffix + n;
            if (File.Exists(aside) || Directory.Exists(aside) || SidecarSuffixes.Any(s => File.Exists(aside + s)))
            {
                continue;
            }

            File.Move(dbPath, aside, overwrite: false);
            foreach (string suffix in SidecarSuffixes)
            {
                if (File.Exists(dbPath + suffix))
                {
                    File.Move(dbPath + suffix, aside + suffix, overwrite: false);
                }
            }

            return aside;
        }
    }

    private static PreferencesOpenResult InMemory(string message) => new(new MemoryPreferences(), message);

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.GetValueOrDefault(key);
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _values[key] = value;
            _queued++;
            // Added under the same lock as the dictionary, so the queue order is the order of the calls.
            _queue.Add(new KeyValuePair<string, int>(key, value));
        }
    }

    /// <summary>Blocks until every write made before this call has been committed (or has failed and been reported).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            long target = _queued;
            while (_done < target)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Waits for the queued writes, then closes the database and releases the lock.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _queue.CompleteAdding();
        _writer.Join();
        _connection.Dispose();
        _queue.Dispose();
        _lockFile.Dispose();
    }

    private void WriteLoop()
    {
        using var upsert = _connection.CreateCommand();
        upsert.CommandText = "INSERT INTO preferences (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
        SqliteParameter keyParameter = upsert.Parameters.Add("$key", SqliteType.Text);
        SqliteParameter valueParameter = upsert.Parameters.Add("$value", SqliteType.Integer);

        // Latest value per key not yet committed. Applying only the last write of each key
        // in one transaction leaves the same table as applying every write in order.
        var pending = new Dictionary<string, int>(StringComparer.Ordinal);

        foreach (KeyValuePair<string, int> first in _queue.GetConsumingEnumerable())
        {
            long taken = 1;
            pending[first.Key] = first.Value;
            while (_queue.TryTake(out KeyValuePair<string, int> next))
            {
                pending[next.Key] = next.Value;
                taken++;
            }

            Commit(upsert, keyParameter, valueParameter, pending);

            lock (_gate)
            {
                _done += taken;
                Monitor.PulseAll(_gate);
            }
        }

        if (pending.Count > 0)
        {
            // A commit failed earlier; one last try before closing.
            Commit(upsert, keyParameter, valueParameter, pending);
        }
    }

    private void Commit(SqliteCommand upsert, SqliteParameter keyParameter, SqliteParameter valueParameter, Dictionary<string, int> pending)
    {
        try
        {
            using var transaction = _connection.BeginTransaction();
            upsert.Transaction = transaction;
            foreach ((string key, int value) in pending)
            {
                keyParameter.Value = key;
                valueParameter.Value = value;
                upsert.ExecuteNonQuery();
            }

            transaction.Commit();
            pending.Clear();
        }
        catch (SqliteException e)
        {
            // Keep the values; they go out with the next write.
            _onWriteError?.Invoke($"Could not save progress to {DatabasePath}: {e.Message}");
        }
        finally
        {
            upsert.Transaction = null;
        }
    }
}
