using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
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
/// <para>
/// Each commit also bumps a save number kept in the table under a reserved key and
/// copied, after the commit, into <c>fusebox.db.generation</c>. A copy that is ahead of
/// the table on the next launch means saves that were made are gone (a lost or damaged
/// <c>-wal</c>), and the player is told.
/// </para>
/// </remarks>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "fusebox.db";
    internal const string LockSuffix = ".lock";
    internal const string UnreadableSuffix = ".unreadable-";
    internal const string GenerationSuffix = ".generation";
    internal const string WalSuffix = "-wal";
    internal const int SchemaVersion = 1;

    // Copies of a store that another copy of the game keeps writing into while they are made; then only the main file is read.
    private const int CopyAttempts = 5;

    /// <summary>The row that holds the save number; never shown to the game.</summary>
    internal const string GenerationKey = "fusebox.store.generation";

    /// <summary>Commits between two checkpoints, so the main file keeps up even when the game is never closed cleanly.</summary>
    internal const int CheckpointEveryCommits = 8;

    // Files that belong to the database and travel with it when it is kept aside.
    private static readonly string[] Companions = [WalSuffix, "-shm", GenerationSuffix];

    // errno values as .NET reports them in IOException.HResult on Linux.
    private const int LockHeldErrno = 11; // EWOULDBLOCK: another process holds the lock
    private const int NoSpaceErrno = 28; // ENOSPC
    private const int ReadOnlyFileSystemErrno = 30; // EROFS

    private const int SQLiteError = 1;
    private const int SQLiteBusy = 5;
    private const int SQLiteLocked = 6;
    private const int SQLiteReadOnly = 8;
    private const int SQLiteCorrupt = 11;
    private const int SQLiteFull = 13;
    private const int SQLiteNotADatabase = 26;
    private const int SQLiteShmSizeError = 4874; // SQLITE_IOERR_SHMSIZE: no room for the -shm file

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values;
    private readonly BlockingCollection<Job> _queue = new();
    private readonly SqliteConnection _connection;
    private readonly FileStream _lockFile;
    private readonly Action<string>? _onWriteError;
    private readonly Thread _writer;

    // Writer thread only.
    private int _generation;
    private int _commitsSinceCheckpoint;
    // Set when the save number file cannot be written: said once, at opening or on the first failure.
    private bool _generationFileTold;

    // All guarded by _gate: jobs handed to the writer, and jobs it has finished with.
    // The first job is the checkpoint right after opening.
    private long _queued = 1;
    private long _done;
    private bool _disposed;

    /// <summary>A value to commit, or (with <see cref="AfterCommit"/>) something to run once everything queued before it is committed.</summary>
    private readonly record struct Job(string Key, int Value, Action? AfterCommit);

    private SqlitePreferences(string path, OpenedDatabase opened, FileStream lockFile, Action<string>? onWriteError, bool generationFileTold)
    {
        DatabasePath = path;
        _generationFileTold = generationFileTold;
        _connection = opened.Connection;
        _values = opened.Values;
        _generation = opened.Generation;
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
    /// in-memory store with whatever progress could be read, and a message for the player.
    /// </summary>
    public static PreferencesOpenResult Open(string dataDir) => Open(dataDir, onWriteError: null);

    /// <param name="dataDir">The data folder.</param>
    /// <param name="onWriteError">
    /// Told, on the writer thread, when a commit fails (the values stay queued and are tried again with the next write),
    /// or when a checkpoint or the save number file fails. Each message says what it means for the player's progress.
    /// </param>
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
            return NotSaving(Problem($"Cannot create the data folder {dir}", e), dbPath, folderLock: null);
        }

        string lockPath = dbPath + LockSuffix;
        FileStream lockFile;
        try
        {
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult == LockHeldErrno)
        {
            // Someone else holds the lock. Show what is saved, but keep this copy's progress in memory.
            Snapshot held = ReadSnapshot(dbPath);
            string missing = held.MissesJournal ? $" Its latest saves, in {dbPath}{WalSuffix}, cannot be read here." : "";
            return new PreferencesOpenResult(
                new MemoryPreferences(held.Values),
                $"{LockHolder.Describe(lockPath, dir)}. Progress made in this window is kept in memory only and will not be saved.{missing}",
                folderLock: null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder's own fault (read-only, full, not ours), or the lock file's: no other copy is involved.
            if (Directory.Exists(lockPath))
            {
                return NotSaving(Problem($"Cannot take the store's lock {lockPath}", e, new IOException($"{lockPath} is a folder, not a file")), dbPath, folderLock: null);
            }

            return FolderProblem(dir) is null
                ? NotSaving(Problem($"Cannot take the store's lock {lockPath}", e), dbPath, folderLock: null)
                : NotSaving(Problem($"Cannot write in the data folder {dir}", e), dbPath, folderLock: null);
        }

        try
        {
            return OpenLocked(dbPath, lockFile, onWriteError);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The lock stays held: this copy still owns the folder, it just cannot save in it.
            return NotSaving(Problem($"Cannot save in the store {dbPath}", e, FolderProblem(dir) ?? CompanionProblem(dbPath) ?? e), dbPath, lockFile);
        }
    }

    private static PreferencesOpenResult OpenLocked(string dbPath, FileStream lockFile, Action<string>? onWriteError)
    {
        string? message = null;
        // As found, before SQLite or this store change anything: what a lost save is blamed on depends on it.
        long foundMain = FileLength(dbPath);
        long foundWal = FileLength(dbPath + WalSuffix);
        OpenOutcome outcome = TryOpenDatabase(dbPath, out OpenedDatabase? opened, out string? problem);

        Dictionary<string, int> salvaged = [];
        if (outcome == OpenOutcome.Unreadable)
        {
            salvaged = Salvage(dbPath);
            string aside = MoveAside(dbPath);
            string carried = salvaged.Count > 0 ? $" with the {salvaged.Count} values that could still be read from it" : "";
            message = $"{dbPath} is not a readable Fusebox store ({problem?.TrimEnd('.')}). It was kept as {aside} and a new store was started{carried}.";
            (foundMain, foundWal) = (0, 0);
            outcome = TryOpenDatabase(dbPath, out opened, out problem);
        }

        switch (outcome)
        {
            case OpenOutcome.Opened:
                OpenedDatabase database = opened!;
                message ??= CheckForLostSaves(dbPath, ref database, foundMain, foundWal);
                string? generationProblem = GenerationFileProblem(dbPath);
                message = message is null ? generationProblem : generationProblem is null ? message : $"{message} {generationProblem}";
                var store = new SqlitePreferences(dbPath, database, lockFile, onWriteError, generationFileTold: generationProblem is not null);
                foreach ((string key, int value) in salvaged)
                {
                    store.SetInt(key, value);
                }

                return new PreferencesOpenResult(store, message, folderLock: null);
            case OpenOutcome.Newer:
                return NotSaving($"{dbPath} was written by a newer version of Fusebox ({problem}). It was left as it is", dbPath, lockFile);
            default:
                return NotSaving($"Cannot start a new store at {dbPath} ({problem})", dbPath, lockFile);
        }
    }

    // -1 for no file.
    private static long FileLength(string path) => File.Exists(path) ? new FileInfo(path).Length : -1;

    // Saves go on without the save number file; only a journal lost later would go unnoticed, and the player is told that much.
    private static string? GenerationFileProblem(string dbPath)
    {
        string path = dbPath + GenerationSuffix;
        return Directory.Exists(path)
            ? $"{path} is a folder, not a file, so the store's save number cannot be kept there: progress is saved, but saves lost with a damaged journal would go unnoticed."
            : null;
    }

    private sealed record OpenedDatabase(SqliteConnection Connection, Dictionary<string, int> Values, int Generation);

    private enum OpenOutcome { Opened, Unreadable, Newer }

    private static OpenOutcome TryOpenDatabase(string dbPath, out OpenedDatabase? opened, out string? problem)
    {
        opened = null;
        problem = null;
        if (Directory.Exists(dbPath))
        {
            problem = "it is a folder, not a file";
            return OpenOutcome.Unreadable;
        }

        // A read-write open of a WAL file makes its -wal and -shm, so a newer version's file is recognised without one.
        if (ReadFoundVersion(dbPath) is long found && found > SchemaVersion)
        {
            problem = VersionProblem(found);
            return OpenOutcome.Newer;
        }

        var candidate = new SqliteConnection(ConnectionString(dbPath, SqliteOpenMode.ReadWriteCreate));
        try
        {
            candidate.Open();

            // Read before anything is set: a newer version's file must not be changed, not even its journal mode.
            long version = ReadUserVersion(candidate);
            if (version > SchemaVersion)
            {
                problem = VersionProblem(version);
                candidate.Dispose();
                return OpenOutcome.Newer;
            }

            bool hasTable = HasPreferencesTable(candidate);
            // A new file is empty. Anything else without the table is not ours to write into.
            if (!hasTable && (version != 0 || CountSchemaObjects(candidate) > 0))
            {
                problem = "it holds no preferences table";
                candidate.Dispose();
                return OpenOutcome.Unreadable;
            }

            // SQLite quietly opens a file it may not write read-only; every commit would then fail.
            if (SQLitePCL.raw.sqlite3_db_readonly(candidate.Handle, "main") == 1)
            {
                throw new SqliteException("attempt to write a readonly database", SQLiteReadOnly);
            }

            Configure(candidate);
            Migrate(candidate, version);
            opened = new OpenedDatabase(candidate, ReadValues(candidate), ReadGeneration(candidate));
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

    // The save number file is written after each commit, so one ahead of the table means commits that
    // were made are gone. The progress cannot come back, but the player must not be left guessing.
    // What it is blamed on comes from the files as they were found, before this store made its own.
    private static string? CheckForLostSaves(string dbPath, ref OpenedDatabase opened, long foundMain, long foundWal)
    {
        if (ReadGenerationFile(dbPath) is not int lastSaved || lastSaved <= opened.Generation)
        {
            return null;
        }

        int found = opened.Generation;
        // Numbering goes on from the last save, so the file never falls behind the table again.
        opened = opened with { Generation = lastSaved };
        string? keptWal = foundWal > 0 ? KeepCopyOfWal(dbPath) : null;
        string kept = keptWal is null ? "" : $"; its journal was kept as {keptWal}";
        string cause = foundMain switch
        {
            < 0 => $", because the file was missing{kept}",
            0 => $", because the file was found empty{kept}",
            _ when keptWal is not null => $", most likely with its damaged journal, kept as {keptWal}",
            _ => $", most likely because its journal {dbPath}{WalSuffix} {(foundWal < 0 ? "is missing" : "was found empty")}",
        };
        string goesOn = foundMain > 0 ? "The game goes on from the progress that was kept." : "A new store was started.";
        return $"The latest progress saved in {dbPath} was lost (the store holds save {found}, the last one made was save {lastSaved}){cause}. {goesOn}";
    }

    // The checks SQLite makes of a header before it believes it: the magic, a page size, the fixed payload fractions.
    private static bool IsDatabaseHeader(ReadOnlySpan<byte> header)
    {
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(header[16..]);
        return header.StartsWith("SQLite format 3\0"u8)
            && (pageSize == 1 || (pageSize >= 512 && (pageSize & (pageSize - 1)) == 0))
            && header[21] == 64 && header[22] == 32 && header[23] == 32;
    }

    private static string VersionProblem(long version) => $"store version {version}, this copy reads version {SchemaVersion}";

    // The schema version of the file as it is, read without writing beside it: from the header when no journal
    // can hold a later one, else from a copy of the two. Null for a new or empty file, or one that is no
    // database (opening it says why).
    private static long? ReadFoundVersion(string dbPath)
    {
        const int HeaderSize = 100;
        const int UserVersionOffset = 60;
        if (FileLength(dbPath) < HeaderSize)
        {
            return null;
        }

        try
        {
            if (FileLength(dbPath + WalSuffix) <= 0)
            {
                byte[] header = new byte[HeaderSize];
                using var file = new FileStream(dbPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                file.ReadExactly(header);
                return IsDatabaseHeader(header) ? BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(UserVersionOffset)) : null;
            }

            return TryReadCopy(dbPath, ReadUserVersion, out long version) ? version : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            return null;
        }
    }

    private static string ConnectionString(string dataSource, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = mode,
        // Without pooling, closing really closes the file, so the lock and the database are released together.
        Pooling = false,
    }.ToString();

    // Journal mode and synchronous are set on every writing connection rather than trusted from the file.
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

    private static long CountSchemaObjects(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master;";
        return (long)command.ExecuteScalar()!;
    }

    private static bool HasPreferencesTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM preferences LIMIT 0;";
        try
        {
            command.ExecuteReader().Dispose();
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SQLiteError)
        {
            // No such table, or a table of that name without our columns.
            return false;
        }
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
        ReadValuesInto(values, connection);
        return values;
    }

    // Row by row, so that a read cut short by a damaged page still leaves the rows before it.
    private static void ReadValuesInto(Dictionary<string, int> values, SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        // Anything that is not a 32-bit integer cannot have been written by the game; leave it out rather than fail.
        command.CommandText =
            "SELECT key, value FROM preferences " +
            "WHERE typeof(key) = 'text' AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647 AND key <> $reserved;";
        command.Parameters.AddWithValue("$reserved", GenerationKey);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            values[reader.GetString(0)] = reader.GetInt32(1);
        }
    }

    // What a damaged store still gives up before it is kept aside, to start the new store with.
    private static Dictionary<string, int> Salvage(string dbPath)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!File.Exists(dbPath))
        {
            return values;
        }

        try
        {
            using var connection = new SqliteConnection(ConnectionString(dbPath, SqliteOpenMode.ReadOnly));
            connection.Open();
            if (HasPreferencesTable(connection))
            {
                ReadValuesInto(values, connection);
            }
        }
        catch (SqliteException)
        {
            // Whatever came before the damage is kept.
        }

        return values;
    }

    private static int ReadGeneration(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM preferences WHERE key = $reserved AND typeof(value) = 'integer' AND value BETWEEN 0 AND 2147483647;";
        command.Parameters.AddWithValue("$reserved", GenerationKey);
        return command.ExecuteScalar() is long generation ? (int)generation : 0;
    }

    // Null when the file is missing or not a number (a write cut short): no claim is better than a false one.
    private static int? ReadGenerationFile(string dbPath)
    {
        try
        {
            string text = File.ReadAllText(dbPath + GenerationSuffix);
            return int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int generation) ? generation : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>What is saved in a folder this copy does not write in; <see cref="MissesJournal"/> when the saves in the -wal could not be read.</summary>
    private sealed record Snapshot(Dictionary<string, int> Values, bool MissesJournal);

    // What is saved in the folder, read without creating or changing anything there (SQLite writes the -shm
    // even to read): from a copy of the store and its journal. When no copy can be made, the main file alone,
    // read as a file that cannot change, still holds everything up to the last checkpoint. Empty when nothing can be read.
    private static Snapshot ReadSnapshot(string dbPath)
    {
        if (!File.Exists(dbPath))
        {
            return new Snapshot(new Dictionary<string, int>(StringComparer.Ordinal), MissesJournal: false);
        }

        try
        {
            if (TryReadCopy(dbPath, ReadPreferences, out Dictionary<string, int> values))
            {
                return new Snapshot(values, MissesJournal: false);
            }
        }
        catch (SqliteException)
        {
        }

        bool journal = FileLength(dbPath + WalSuffix) > 0;
        try
        {
            using var connection = new SqliteConnection(ConnectionString(new Uri(dbPath).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly));
            connection.Open();
            return new Snapshot(ReadPreferences(connection), journal);
        }
        catch (SqliteException)
        {
            return new Snapshot(new Dictionary<string, int>(StringComparer.Ordinal), journal);
        }
    }

    // A read-only connection cannot (and need not) set the journal mode: it reads the file as it is.
    private static Dictionary<string, int> ReadPreferences(SqliteConnection connection) =>
        HasPreferencesTable(connection) ? ReadValues(connection) : new Dictionary<string, int>(StringComparer.Ordinal);

    // Reads a copy of the store and its journal, made in a temporary folder. A copy the other copy of the game
    // wrote into while it was made (it differs from the files read again afterwards) is made again.
    // False when no copy can be made; SQLite's own errors on the copy are thrown.
    private static bool TryReadCopy<T>(string dbPath, Func<SqliteConnection, T> read, out T result)
    {
        result = default!;
        string wal = dbPath + WalSuffix;
        DirectoryInfo temp;
        try
        {
            temp = Directory.CreateTempSubdirectory("fusebox-snapshot-");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        try
        {
            (byte[] Main, byte[] Journal) Read() => (File.ReadAllBytes(dbPath), File.Exists(wal) ? File.ReadAllBytes(wal) : []);
            string copy = Path.Combine(temp.FullName, FileName);
            for (int attempt = 0; attempt < CopyAttempts; attempt++)
            {
                var (main, journal) = Read();
                var again = Read();
                if (!main.AsSpan().SequenceEqual(again.Main) || !journal.AsSpan().SequenceEqual(again.Journal))
                {
                    continue;
                }

                File.WriteAllBytes(copy, main);
                File.WriteAllBytes(copy + WalSuffix, journal);
                using var connection = new SqliteConnection(ConnectionString(copy, SqliteOpenMode.ReadWrite));
                connection.Open();
                result = read(connection);
                return true;
            }

            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            try
            {
                temp.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static PreferencesOpenResult NotSaving(string problem, string dbPath, IDisposable? folderLock)
    {
        Snapshot snapshot = ReadSnapshot(dbPath);
        string consequence = (snapshot.Values.Count > 0, snapshot.MissesJournal) switch
        {
            (true, false) => "The progress saved there is shown, but progress made in this session will not be saved.",
            (true, true) => $"The progress saved there up to its last checkpoint is shown; its latest saves, in {dbPath}{WalSuffix}, cannot be read here. Progress made in this session will not be saved.",
            (false, true) => $"The saves in its journal {dbPath}{WalSuffix} cannot be read here, and progress will not be saved in this session.",
            _ => "Progress will not be saved in this session.",
        };
        return new PreferencesOpenResult(new MemoryPreferences(snapshot.Values), $"{problem}. {consequence}", folderLock);
    }

    // "What failed: why (the system's own words)", with the why in the player's terms where it is known.
    private static string Problem(string what, Exception e) => Problem(what, e, e);

    private static string Problem(string what, Exception e, Exception cause)
    {
        string? why = cause switch
        {
            IOException { HResult: NoSpaceErrno } => "the disk is full",
            IOException { HResult: ReadOnlyFileSystemErrno } => "the folder is on a read-only file system",
            UnauthorizedAccessException => "Fusebox is not allowed to write there",
            SqliteException { SqliteErrorCode: SQLiteFull } or SqliteException { SqliteExtendedErrorCode: SQLiteShmSizeError } => "the disk is full",
            SqliteException { SqliteErrorCode: SQLiteBusy or SQLiteLocked } => "another program keeps it locked",
            SqliteException { SqliteErrorCode: SQLiteReadOnly } => "the file is read-only",
            _ when cause != e => cause.Message,
            _ => null,
        };
        // SQLite ends its messages with a full stop; the sentence goes on after them.
        string said = e.Message.TrimEnd('.');
        return why is null ? $"{what} ({said})" : $"{what}: {why} ({said})";
    }

    // A folder where SQLite's journal or shared-memory file belongs cannot be opened, and SQLite does not say which.
    private static Exception? CompanionProblem(string dbPath) =>
        Companions.Select(suffix => dbPath + suffix).FirstOrDefault(Directory.Exists) is string folder
            ? new IOException($"{folder} is a folder, not a file")
            : null;

    // SQLite says "unable to open" or "disk I/O error" for a read-only folder and a full disk alike.
    // Writing one byte beside the store tells them apart; null when the folder takes it.
    private static Exception? FolderProblem(string dir)
    {
        try
        {
            string probe = Path.Combine(dir, FileName + ".probe");
            using var file = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.DeleteOnClose);
            file.WriteByte(0);
            file.Flush();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    // Moves the file (or folder) and the files that belong to it to the first free fusebox.db.unreadable-N.
    // Moves refuse an existing target, so nothing is ever replaced.
    private static string MoveAside(string dbPath)
    {
        string aside = FreeName(dbPath, candidate => Companions.Any(s => Exists(candidate + s)));
        if (Directory.Exists(dbPath))
        {
            Directory.Move(dbPath, aside);
        }
        else
        {
            File.Move(dbPath, aside, overwrite: false);
        }

        foreach (string suffix in Companions)
        {
            if (File.Exists(dbPath + suffix))
            {
                File.Move(dbPath + suffix, aside + suffix, overwrite: false);
            }
        }

        return aside;
    }

    // The journal SQLite could not use is copied before anything writes to it; the copy is all that is left of the lost saves.
    private static string? KeepCopyOfWal(string dbPath)
    {
        string wal = dbPath + WalSuffix;
        if (!File.Exists(wal) || new FileInfo(wal).Length == 0)
        {
            return null;
        }

        string kept = FreeName(wal, _ => false);
        File.Copy(wal, kept, overwrite: false);
        return kept;
    }

    private static string FreeName(string path, Func<string, bool> taken)
    {
        for (int n = 1; ; n++)
        {
            string candidate = path + UnreadableSuffix + n;
            if (!Exists(candidate) && !taken(candidate))
            {
                return candidate;
            }
        }
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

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
        if (key == GenerationKey)
        {
            throw new ArgumentException($"{GenerationKey} is the store's own save number.", nameof(key));
        }

        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _values[key] = value;
            _queued++;
            // Added under the same lock as the dictionary, so the queue order is the order of the calls.
            _queue.Add(new Job(key, value, AfterCommit: null));
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the writer thread once every write made before this call is committed:
    /// for whatever must never tell of progress before the store holds it. It returns at once. When those writes
    /// fail, the action waits for the commit that saves them, and it never runs if none does before the store closes.
    /// The action must not throw.
    /// </summary>
    public void AfterCommitted(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _queued++;
            _queue.Add(new Job(Key: "", Value: 0, action));
        }
    }

    /// <summary>
    /// Blocks until every write made before this call has been committed (or has failed and been reported),
    /// with any checkpoint those commits called for.
    /// </summary>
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
        // The writer closes the database itself once the queue is done; the lock goes only after that.
        _writer.Join();
        _lockFile.Dispose();
    }

    // The writer owns the connection and the queue from here on, and closes them when it is done with them.
    private void WriteLoop()
    {
        try
        {
            WriteQueue();
        }
        finally
        {
            _connection.Dispose();
            _queue.Dispose();
        }
    }

    private void WriteQueue()
    {
        // Sessions that were killed leave everything in the -wal; move it into the main file first.
        Checkpoint("TRUNCATE");
        MarkDone(1);

        using var upsert = _connection.CreateCommand();
        upsert.CommandText = "INSERT INTO preferences (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
        SqliteParameter keyParameter = upsert.Parameters.Add("$key", SqliteType.Text);
        SqliteParameter valueParameter = upsert.Parameters.Add("$value", SqliteType.Integer);

        // Latest value per key not yet committed. Applying only the last write of each key
        // in one transaction leaves the same table as applying every write in order.
        var pending = new Dictionary<string, int>(StringComparer.Ordinal);
        // Actions waiting for the writes queued before them; all of those are in pending or committed.
        var waiting = new List<Action>();

        foreach (Job first in _queue.GetConsumingEnumerable())
        {
            long taken = 1;
            Take(first, pending, waiting);
            while (_queue.TryTake(out Job next))
            {
                Take(next, pending, waiting);
                taken++;
            }

            // An action alone also tries again a commit that failed earlier: it waits on it.
            bool wrote = pending.Count > 0 && Commit(upsert, keyParameter, valueParameter, pending);
            if (pending.Count == 0)
            {
                RunWaiting(waiting);
            }

            if (wrote && ++_commitsSinceCheckpoint >= CheckpointEveryCommits)
            {
                // PASSIVE never waits for readers, so a second copy reading the store cannot hold up saving.
                Checkpoint("PASSIVE");
            }

            MarkDone(taken);
        }

        // A commit failed earlier; one last try before closing. What waits on it is dropped if it fails again.
        if (pending.Count > 0 && Commit(upsert, keyParameter, valueParameter, pending))
        {
            RunWaiting(waiting);
        }
    }

    private static void Take(Job job, Dictionary<string, int> pending, List<Action> waiting)
    {
        if (job.AfterCommit is Action action)
        {
            waiting.Add(action);
        }
        else
        {
            pending[job.Key] = job.Value;
        }
    }

    private static void RunWaiting(List<Action> waiting)
    {
        foreach (Action action in waiting)
        {
            action();
        }

        waiting.Clear();
    }

    private void MarkDone(long jobs)
    {
        lock (_gate)
        {
            _done += jobs;
            Monitor.PulseAll(_gate);
        }
    }

    private void Checkpoint(string mode)
    {
        try
        {
            using var command = _connection.CreateCommand();
            command.CommandText = $"PRAGMA wal_checkpoint({mode});";
            command.ExecuteNonQuery();
            _commitsSinceCheckpoint = 0;
        }
        catch (SqliteException e)
        {
            // The -wal still holds everything; the next checkpoint tries again.
            _onWriteError?.Invoke($"Could not checkpoint {DatabasePath}: {e.Message.TrimEnd('.')}. Progress is still saved, in its journal {DatabasePath}{WalSuffix}.");
        }
    }

    private bool Commit(SqliteCommand upsert, SqliteParameter keyParameter, SqliteParameter valueParameter, Dictionary<string, int> pending)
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

            keyParameter.Value = GenerationKey;
            valueParameter.Value = _generation + 1;
            upsert.ExecuteNonQuery();

            transaction.Commit();
            _generation++;
            pending.Clear();
        }
        catch (SqliteException e)
        {
            // Keep the values; they go out with the next write.
            _onWriteError?.Invoke($"Could not save progress to {DatabasePath}: {e.Message.TrimEnd('.')}. Progress is not being saved.");
            return false;
        }
        finally
        {
            upsert.Transaction = null;
        }

        WriteGenerationFile();
        return true;
    }

    // Written after the commit, never before: a file behind the table is harmless, one ahead of it is the alarm.
    private void WriteGenerationFile()
    {
        try
        {
            File.WriteAllText(DatabasePath + GenerationSuffix, _generation.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The commit itself is saved; only a journal lost later would go unnoticed. Said once, not at every commit.
            if (!_generationFileTold)
            {
                _generationFileTold = true;
                _onWriteError?.Invoke($"Could not record the save number in {DatabasePath}{GenerationSuffix}: {e.Message.TrimEnd('.')}. Progress is saved, but saves lost with a damaged journal would go unnoticed.");
            }
        }
    }
}
