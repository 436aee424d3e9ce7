using System.Diagnostics;
using System.Security.Cryptography;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Fusebox.Tests.Platform;

/// <summary>
/// What a player sees, and what becomes of their files, when the store on disk is damaged,
/// not ours, or sits in a folder that cannot be written. Every case runs on real files.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    private static readonly Dictionary<string, int> Saved = new() { ["level"] = 2, ["coins"] = 50 };
    private static readonly Dictionary<string, int> Nothing = [];

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <param name="Break">Does the damage, given the folder (progress is already saved there when <paramref name="WithProgress"/>).</param>
    /// <param name="Says">Fragments of the player's message; {db} and {dir} stand for the store and the folder.</param>
    /// <param name="Shows">What the player's game reads afterwards.</param>
    /// <param name="Kept">Files or folders (relative to the data folder) that must be found at a new name with the same contents; nothing else is kept aside.</param>
    /// <param name="Denies">Fragments the message must not hold: what would send the player after the wrong cause.</param>
    public sealed record Fault(bool WithProgress, Action<TempFolder> Break, StoreNotice Notice, string[] Says, IReadOnlyDictionary<string, int> Shows, (string From, string To)[] Kept, string[]? Denies = null);

    private static readonly Dictionary<string, Fault> Faults = new()
    {
        ["a folder named fusebox.db"] = new(
            WithProgress: false,
            f =>
            {
                Directory.CreateDirectory(f.Db);
                File.WriteAllText(Path.Combine(f.Db, "notes.txt"), "the player's own notes");
            },
            StoreNotice.Information,
            ["{db} is not a readable Fusebox store", "it is a folder", "{db}.unreadable-1", "a new store was started"],
            Nothing,
            [("fusebox.db", "fusebox.db.unreadable-1")]),

        ["a database without the preferences table"] = new(
            WithProgress: false,
            f => Sql(f.Db, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('ann', 3); PRAGMA user_version = 1;"),
            StoreNotice.Information,
            ["{db} is not a readable Fusebox store", "no preferences table", "{db}.unreadable-1"],
            Nothing,
            [("fusebox.db", "fusebox.db.unreadable-1")]),

        ["a preferences table with other columns"] = new(
            WithProgress: false,
            f => Sql(f.Db, "CREATE TABLE preferences (name TEXT, amount INTEGER); INSERT INTO preferences VALUES ('level', 3);"),
            StoreNotice.Information,
            ["no preferences table", "{db}.unreadable-1"],
            Nothing,
            [("fusebox.db", "fusebox.db.unreadable-1")]),

        // Its save number file goes with it, so the new store is not taken for a store that lost saves.
        ["a saved store overwritten with garbage"] = new(
            WithProgress: true,
            f => File.WriteAllBytes(f.Db, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray()),
            StoreNotice.Information,
            ["{db} is not a readable Fusebox store", "{db}.unreadable-1"],
            Nothing,
            [("fusebox.db", "fusebox.db.unreadable-1"), ("fusebox.db.generation", "fusebox.db.unreadable-1.generation")]),

        // The rows before the damaged page go into the new store; the damaged file is kept as it was.
        ["a saved store with a damaged page"] = new(
            WithProgress: true,
            f =>
            {
                using (PreferencesOpenResult opened = SqlitePreferences.Open(f.Path))
                {
                    // Keys that sort after the saved ones, to fill pages past them.
                    for (int i = 0; i < 600; i++)
                    {
                        opened.Store.SetInt($"zz{i:000}", i);
                    }
                }

                using var file = new FileStream(f.Db, FileMode.Open);
                file.Seek(-4096, SeekOrigin.End);
                file.Write(Enumerable.Repeat((byte)0xC3, 4096).ToArray());
            },
            StoreNotice.Information,
            ["{db} is not a readable Fusebox store", "{db}.unreadable-1", "values that could still be read from it"],
            Saved,
            [("fusebox.db", "fusebox.db.unreadable-1"), ("fusebox.db.generation", "fusebox.db.unreadable-1.generation")]),

        // An emptied file is no damaged journal: there is none to blame, and the new store's own must not be kept as one.
        ["a saved store emptied to zero bytes"] = new(
            WithProgress: true,
            f => File.WriteAllBytes(f.Db, []),
            StoreNotice.Information,
            ["The latest progress saved in {db} was lost", "the file was found empty"],
            Nothing,
            [],
            Denies: ["journal", "unreadable"]),

        ["a saved store deleted, its save number file left"] = new(
            WithProgress: true,
            f => File.Delete(f.Db),
            StoreNotice.Information,
            ["The latest progress saved in {db} was lost", "the file was missing"],
            Nothing,
            [],
            Denies: ["journal", "unreadable"]),

        // SQLite cannot open the journal; the store itself is fine and must be neither moved nor changed.
        ["a folder where the -wal belongs"] = new(
            WithProgress: true,
            f => Directory.CreateDirectory(f.Db + "-wal"),
            StoreNotice.NotSaving,
            ["Cannot save in the store {db}: {db}-wal is a folder, not a file", "The progress saved there is shown", "will not be saved"],
            Saved,
            []),

        // The lock file's fault, in a folder that takes writes: neither another copy's nor the folder's.
        ["a folder where the lock file belongs"] = new(
            WithProgress: true,
            f =>
            {
                File.Delete(f.Db + ".lock");
                Directory.CreateDirectory(f.Db + ".lock");
            },
            StoreNotice.NotSaving,
            ["Cannot take the store's lock {db}.lock: {db}.lock is a folder, not a file", "The progress saved there is shown"],
            Saved,
            [],
            Denies: ["Cannot write in the data folder", "not writable", "not allowed"]),

        ["a -wal turned to garbage after a killed session"] = new(
            WithProgress: true,
            f => KillDuringSession(f, wal => File.WriteAllBytes(wal, Enumerable.Repeat((byte)0x5A, (int)new FileInfo(wal).Length).ToArray())),
            StoreNotice.Information,
            ["The latest progress saved in {db} was lost", "{db}-wal.unreadable-1"],
            Saved,
            [("fusebox.db-wal", "fusebox.db-wal.unreadable-1")]),

        // Only the second commit of the killed session is cut off; the first one stays.
        ["a -wal cut short after a killed session"] = new(
            WithProgress: true,
            f => KillDuringSession(f, wal =>
            {
                using var file = new FileStream(wal, FileMode.Open);
                file.SetLength(file.Length - 100);
            }),
            StoreNotice.Information,
            ["The latest progress saved in {db} was lost", "{db}-wal.unreadable-1"],
            new Dictionary<string, int> { ["level"] = 3, ["coins"] = 50 },
            [("fusebox.db-wal", "fusebox.db-wal.unreadable-1")]),
    };

    public static TheoryData<string> FaultNames => new(Faults.Keys);

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void A_store_fault_is_told_exactly_and_loses_nothing_that_can_be_read(string name) => Check(Faults[name]);

    /// <summary>Files the game cannot write, made read-only whichever way works here (see <see cref="FolderFault"/>).</summary>
    public static TheoryData<string> ReadOnlyCases => new()
    {
        "a read-only folder",
        "a read-only folder after a killed session",
        // SQLite cannot read the journal without its -shm, and cannot make one here: a copy is read instead.
        "a read-only folder after a killed session without its -shm",
        "a read-only store in a writable folder",
    };

    [ReadOnlyFolderTheory]
    [MemberData(nameof(ReadOnlyCases))]
    public void A_store_that_cannot_be_written_shows_the_saved_progress_and_says_it_will_not_save(string name)
    {
        bool killed = name.Contains("after a killed session", StringComparison.Ordinal);
        bool withoutShm = name.EndsWith("without its -shm", StringComparison.Ordinal);
        bool fileOnly = name == "a read-only store in a writable folder";
        var fault = new FolderFault();
        try
        {
            Check(new Fault(
                WithProgress: true,
                f =>
                {
                    if (killed)
                    {
                        KillDuringSession(f, _ => { });
                    }

                    if (withoutShm)
                    {
                        File.Delete(f.Db + "-shm");
                    }

                    fault.MakeReadOnly(fileOnly ? f.Db : f.Path);
                },
                StoreNotice.NotSaving,
                [fileOnly ? "Cannot save in the store {db}: the file is read-only" : "{dir}", "The progress saved there is shown", "will not be saved"],
                // A killed session's progress sits in the -wal, and is read from there.
                killed ? new Dictionary<string, int> { ["level"] = 3, ["coins"] = 80 } : Saved,
                []));
        }
        finally
        {
            fault.Dispose();
        }
    }

    [FullDiskFact]
    public void A_full_disk_shows_the_saved_progress_and_says_the_disk_is_full()
    {
        using var fault = new FolderFault();
        fault.MountSmallDisk(_folder.Path);

        Check(new Fault(
            WithProgress: true,
            f => FolderFault.FillDisk(f.Path),
            StoreNotice.NotSaving,
            ["Cannot save in the store {db}: the disk is full", "The progress saved there is shown"],
            Saved,
            []));
    }

    private void Check(Fault fault)
    {
        if (fault.WithProgress)
        {
            SaveProgress(_folder);
        }

        fault.Break(_folder);
        var before = fault.Kept.ToDictionary(k => k.To, k => Fingerprint(Path.Combine(_folder.Path, k.From)));
        string dbBefore = Fingerprint(_folder.Db);

        PreferencesOpenResult opened = SqlitePreferences.Open(_folder.Path);
        try
        {
            Assert.Equal(fault.Notice, opened.Notice);
            Assert.Equal(fault.Notice == StoreNotice.Information, opened.IsPersistent);
            Assert.NotNull(opened.Message);
            foreach (string fragment in fault.Says)
            {
                Assert.Contains(fragment.Replace("{db}", _folder.Db).Replace("{dir}", _folder.Path), opened.Message);
            }

            foreach (string fragment in fault.Denies ?? [])
            {
                Assert.DoesNotContain(fragment, opened.Message, StringComparison.OrdinalIgnoreCase);
            }

            Assert.DoesNotContain("Another copy", opened.Message);
            AssertShows(fault.Shows, opened.Store);
            foreach ((string kept, string fingerprint) in before)
            {
                Assert.Equal(fingerprint, Fingerprint(Path.Combine(_folder.Path, kept)));
            }

            // Nothing else is kept aside (SQLite's own -wal and -shm of a store moved aside go with it).
            Assert.Equal(
                fault.Kept.Select(k => k.To).Order(StringComparer.Ordinal),
                Directory.GetFileSystemEntries(_folder.Path, "*unreadable*")
                    .Select(Path.GetFileName)
                    .Where(name => !name!.EndsWith("-wal", StringComparison.Ordinal) && !name.EndsWith("-shm", StringComparison.Ordinal))
                    .Order(StringComparer.Ordinal));

            opened.Store.SetInt("level", 9);
        }
        finally
        {
            opened.Dispose();
        }

        if (fault.Notice == StoreNotice.NotSaving)
        {
            // Nothing was moved, and the store on disk was left exactly as it was.
            Assert.Equal(dbBefore, Fingerprint(_folder.Db));
            Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, "*.unreadable-*"));
            return;
        }

        // Fixed once: the next launch opens quietly with the progress made since.
        using PreferencesOpenResult next = SqlitePreferences.Open(_folder.Path);
        Assert.Null(next.Message);
        AssertShows(new Dictionary<string, int>(fault.Shows) { ["level"] = 9 }, next.Store);
    }

    private static void AssertShows(IReadOnlyDictionary<string, int> expected, IPreferences store)
    {
        foreach (string key in new[] { "level", "coins" })
        {
            Assert.Equal(expected.ContainsKey(key), store.HasKey(key));
            Assert.Equal(expected.GetValueOrDefault(key), store.GetInt(key));
        }

        Assert.False(store.HasKey(SqlitePreferences.GenerationKey));
    }

    [Fact]
    public async Task A_write_returns_at_once_while_another_connection_holds_the_write_lock()
    {
        using PreferencesOpenResult opened = SqlitePreferences.Open(_folder.Path);
        var store = Assert.IsType<SqlitePreferences>(opened.Store);
        store.Flush();

        using var other = Connect(_folder.Db);
        Exec(other, "BEGIN IMMEDIATE;");

        // Waiting on the lock would take SQLite's whole busy timeout (30 s); the bound only stops a hang.
        Task writes = Task.Run(() =>
        {
            for (int i = 1; i <= 50; i++)
            {
                store.SetInt("coins", i);
            }
        });
        await writes.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(50, store.GetInt("coins"));
        Assert.Null(Scalar(other, "SELECT value FROM preferences WHERE key = 'coins';"));

        Exec(other, "ROLLBACK;");
        store.Flush();

        Assert.Equal(50L, Scalar(other, "SELECT value FROM preferences WHERE key = 'coins';"));
    }

    [Fact]
    public void Opening_after_a_killed_session_checkpoints_the_wal_into_the_main_file()
    {
        SaveProgress(_folder);
        KillDuringSession(_folder, _ => { });
        Assert.NotEqual(3L, MainFileValue(_folder.Db, "level"));

        using PreferencesOpenResult opened = SqlitePreferences.Open(_folder.Path);
        ((SqlitePreferences)opened.Store).Flush();

        Assert.Null(opened.Message);
        Assert.Equal(3L, MainFileValue(_folder.Db, "level"));
        Assert.Equal(80L, MainFileValue(_folder.Db, "coins"));
        Assert.Equal(0, new FileInfo(_folder.Db + "-wal").Length);
    }

    [Fact]
    public void A_long_session_keeps_the_main_file_up_to_date_without_closing()
    {
        using PreferencesOpenResult opened = SqlitePreferences.Open(_folder.Path);
        var store = (SqlitePreferences)opened.Store;

        for (int level = 1; level <= SqlitePreferences.CheckpointEveryCommits; level++)
        {
            store.SetInt("level", level);
            store.Flush();
        }

        Assert.Equal((long)SqlitePreferences.CheckpointEveryCommits, MainFileValue(_folder.Db, "level"));
    }

    [Fact]
    public void A_second_copy_writes_nothing_in_the_data_folder_while_the_first_copy_records_analytics()
    {
        using PreferencesOpenResult first = SqlitePreferences.Open(_folder.Path);
        PlatformServices.ForDesktop(_folder.Path, first).Analytics.LevelStart(2, 1, 0, "Level", "Level");
        first.Store.SetInt("level", 2);
        ((SqlitePreferences)first.Store).Flush();
        string before = FolderFingerprint(_folder.Path);

        using (PreferencesOpenResult second = SqlitePreferences.Open(_folder.Path))
        {
            Assert.False(second.OwnsDataFolder);
            PlatformServices services = PlatformServices.ForDesktop(_folder.Path, second);
            services.Analytics.LevelStart(second.Store.GetInt("level"), 1, 0, "Level", "Level");
            services.Analytics.LevelComplete(2, 1, 0, "Level", "Level");
            second.Store.SetInt("level", 3);
        }

        Assert.True(first.OwnsDataFolder);
        Assert.Equal(before, FolderFingerprint(_folder.Path));
        Assert.Single(File.ReadAllLines(Path.Combine(_folder.Path, JsonLinesAnalytics.FileName)));
    }

    public static TheoryData<bool> BeforeOpening => new() { true, false };

    // Commits succeed without the save number file: the player is told what is missing, never that nothing is saved.
    [Theory]
    [MemberData(nameof(BeforeOpening))]
    public void A_folder_where_the_save_number_file_belongs_is_told_once_and_saving_goes_on(bool beforeOpening)
    {
        SaveProgress(_folder);
        string generation = _folder.Db + ".generation";
        void Block()
        {
            File.Delete(generation);
            Directory.CreateDirectory(generation);
        }

        if (beforeOpening)
        {
            Block();
        }

        var told = new List<string>();
        using (PreferencesOpenResult opened = SqlitePreferences.Open(_folder.Path, m => { lock (told) { told.Add(m); } }))
        {
            var store = Assert.IsType<SqlitePreferences>(opened.Store);
            store.Flush();
            if (!beforeOpening)
            {
                Block();
            }

            for (int level = 3; level <= 6; level++)
            {
                store.SetInt("level", level);
                store.Flush();
            }

            // Said at opening when it is already so, else by the writer, once however many commits follow.
            string said;
            if (beforeOpening)
            {
                Assert.Equal(StoreNotice.Information, opened.Notice);
                Assert.Empty(told);
                said = opened.Message!;
            }
            else
            {
                Assert.Null(opened.Message);
                said = Assert.Single(told);
            }

            Assert.Contains(generation, said);
            Assert.Contains("progress is saved", said, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("not being saved", said);
            Assert.DoesNotContain("will not be saved", said);
        }

        Assert.Equal(6L, MainFileValue(_folder.Db, "level"));
    }

    // Another program's lock on the file is its own: no second window of the game is to be looked for.
    [Fact]
    public void A_lock_held_by_another_program_names_that_program_not_another_copy()
    {
        SaveProgress(_folder);
        string lockPath = _folder.Db + ".lock";
        using var holder = Process.Start(new ProcessStartInfo("flock", ["--exclusive", lockPath, "sleep", "60"]) { RedirectStandardError = true })!;
        try
        {
            var waited = Stopwatch.StartNew();
            while (!IsLocked(lockPath))
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "flock never took the lock");
                Thread.Sleep(10);
            }

            using PreferencesOpenResult opened = SqlitePreferences.Open(_folder.Path);

            Assert.False(opened.IsPersistent);
            Assert.StartsWith("Another program (flock, process ", opened.Message);
            Assert.Contains($"holds the lock {lockPath}", opened.Message);
            Assert.DoesNotContain("copy of Fusebox", opened.Message, StringComparison.OrdinalIgnoreCase);
            AssertShows(Saved, opened.Store);
        }
        finally
        {
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }
    }

    private static bool IsLocked(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public static TheoryData<bool> NewerStoreKilled => new() { false, true };

    // It promises to leave the file as it is: not one file beside it made or changed, not even SQLite's own.
    [Theory]
    [MemberData(nameof(NewerStoreKilled))]
    public void A_newer_versions_store_is_read_without_a_file_in_its_folder_made_or_changed(bool killed)
    {
        string sql = "PRAGMA journal_mode = WAL; CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID; " +
            "INSERT INTO preferences VALUES ('level', 7); PRAGMA user_version = 2;";
        if (killed)
        {
            // Left as a newer copy killed with its last saves in the journal leaves it.
            using var killedCopy = new TempFolder();
            using (var connection = Connect(killedCopy.Db))
            {
                Exec(connection, sql);
                Exec(connection, "PRAGMA wal_checkpoint(TRUNCATE); INSERT INTO preferences VALUES ('coins', 30);");
                foreach (string suffix in new[] { "", "-wal", "-shm" })
                {
                    File.Copy(killedCopy.Db + suffix, _folder.Db + suffix);
                }
            }
        }
        else
        {
            Sql(_folder.Db, sql);
        }

        // The newer copy's own lock file, as it leaves it.
        File.WriteAllBytes(_folder.Db + ".lock", []);
        string before = FolderState(_folder.Path);

        using (PreferencesOpenResult opened = SqlitePreferences.Open(_folder.Path))
        {
            Assert.Contains("newer version of Fusebox", opened.Message);
            Assert.Equal(7, opened.Store.GetInt("level"));
            Assert.Equal(killed ? 30 : 0, opened.Store.GetInt("coins"));
            opened.Store.SetInt("level", 9);
        }

        Assert.Equal(before, FolderState(_folder.Path));
    }

    [Fact]
    public void A_second_copy_reads_the_first_copys_store_without_changing_a_file_of_it()
    {
        using PreferencesOpenResult first = SqlitePreferences.Open(_folder.Path);
        var store = (SqlitePreferences)first.Store;
        store.SetInt("level", 4);
        store.Flush();
        // The store's last commits are in the -wal, read through the -shm: both must stay as they are.
        Assert.True(new FileInfo(_folder.Db + "-wal").Length > 0);
        string before = FolderState(_folder.Path);

        using (PreferencesOpenResult second = SqlitePreferences.Open(_folder.Path))
        {
            Assert.Contains("Another copy of Fusebox", second.Message);
            Assert.Equal(4, second.Store.GetInt("level"));
            second.Store.SetInt("level", 5);
        }

        Assert.Equal(before, FolderState(_folder.Path));
    }

    // Every entry's name, size and time of last change, and the contents of those that can be read (the held lock cannot);
    // first the folder's own time, which a file made and removed again changes too.
    private static string FolderState(string folder) => Directory.GetLastWriteTimeUtc(folder).Ticks + "\n" + string.Join(
        "\n",
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(f =>
            {
                var info = new FileInfo(f);
                string contents;
                try
                {
                    contents = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)));
                }
                catch (IOException)
                {
                    contents = "(held)";
                }

                return $"{Path.GetRelativePath(folder, f)} {info.Length} {info.LastWriteTimeUtc.Ticks} {contents}";
            }));

    // --- Setting the scene ---------------------------------------------------------------

    private static void SaveProgress(TempFolder folder)
    {
        using PreferencesOpenResult opened = SqlitePreferences.Open(folder.Path);
        Assert.True(opened.IsPersistent, opened.Message);
        foreach ((string key, int value) in Saved)
        {
            opened.Store.SetInt(key, value);
        }
    }

    /// <summary>
    /// Leaves the folder as a session killed after two commits (level 3, then coins 80) leaves it:
    /// both only in the -wal, and the save number file already counting them.
    /// <paramref name="damage"/> then does to the -wal what a crash or a bad disk would.
    /// </summary>
    private static void KillDuringSession(TempFolder folder, Action<string> damage)
    {
        using var killed = new TempFolder();
        string[] files = new[] { "", "-wal", "-shm", ".generation" }.Select(suffix => SqlitePreferences.FileName + suffix).ToArray();
        using (PreferencesOpenResult opened = SqlitePreferences.Open(folder.Path))
        {
            var store = (SqlitePreferences)opened.Store;
            store.SetInt("level", 3);
            store.Flush();
            store.SetInt("coins", 80);
            store.Flush();
            // Copied while the store is open: what is on disk at the moment the process dies.
            foreach (string file in files)
            {
                File.Copy(Path.Combine(folder.Path, file), Path.Combine(killed.Path, file));
            }
        }

        foreach (string file in files)
        {
            File.Copy(Path.Combine(killed.Path, file), Path.Combine(folder.Path, file), overwrite: true);
        }

        damage(folder.Db + "-wal");
    }

    private static void Sql(string dbPath, string sql)
    {
        using var connection = Connect(dbPath);
        Exec(connection, sql);
    }

    private static SqliteConnection Connect(string dataSource)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dataSource, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    // The main file alone, as if the -wal were gone.
    private static object? MainFileValue(string dbPath, string key)
    {
        using var connection = Connect(new Uri(dbPath).AbsoluteUri + "?immutable=1");
        return Scalar(connection, $"SELECT value FROM preferences WHERE key = '{key}';");
    }

    private static string Fingerprint(string path)
    {
        if (Directory.Exists(path))
        {
            return "folder\n" + FolderFingerprint(path);
        }

        return File.Exists(path) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : "missing";
    }

    // Every file with its contents. Left out: the -shm, SQLite's shared memory, which every reader of a
    // WAL database uses to say what it is reading; and the lock file, empty and held (so not readable here).
    private static string FolderFingerprint(string folder) => string.Join(
        "\n",
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("-shm", StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetRelativePath(folder, f)} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))}"));
}

/// <summary>
/// Makes a folder the game cannot write in. chmod does that for a normal user; root writes through
/// chmod, so there the folder is remounted read-only instead, and a full disk is a small tmpfs.
/// </summary>
public sealed class FolderFault : IDisposable
{
    private readonly List<Action> _undo = [];

    /// <summary>How this machine can make a read-only folder: "chmod", "mount", or null when it cannot.</summary>
    public static readonly string? ReadOnlyWay = FindReadOnlyWay();

    public static readonly bool CanMount = TryMount();

    /// <summary>Makes a folder, with the files in it, or a single file read-only.</summary>
    public void MakeReadOnly(string folder)
    {
        if (ReadOnlyWay == "chmod" && File.Exists(folder))
        {
            Chmod(folder, UnixFileMode.UserRead);
            _undo.Add(() => Chmod(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite));
        }
        else if (ReadOnlyWay == "chmod")
        {
            string[] files = Directory.GetFiles(folder);
            foreach (string file in files)
            {
                Chmod(file, UnixFileMode.UserRead);
            }

            Chmod(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            _undo.Add(() =>
            {
                Chmod(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                foreach (string file in files)
                {
                    Chmod(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
            });
        }
        else
        {
            Run("mount", "--bind", folder, folder);
            _undo.Add(() => Run("umount", folder));
            Run("mount", "-o", "remount,bind,ro", folder);
        }
    }

    public void MountSmallDisk(string folder)
    {
        Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", folder);
        _undo.Add(() => Run("umount", folder));
    }

    public static void FillDisk(string folder)
    {
        using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        for (int i = _undo.Count - 1; i >= 0; i--)
        {
            _undo[i]();
        }

        _undo.Clear();
    }

    private static string? FindReadOnlyWay()
    {
        string folder = Directory.CreateTempSubdirectory("fusebox-probe-").FullName;
        try
        {
            Chmod(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            try
            {
                File.WriteAllText(Path.Combine(folder, "probe"), "");
            }
            catch (UnauthorizedAccessException)
            {
                return "chmod";
            }
            finally
            {
                Chmod(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            return TryMount() ? "mount" : null;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Chmod(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("These folder faults are made the Unix way.");
        }

        File.SetUnixFileMode(path, mode);
    }

    private static bool TryMount()
    {
        string folder = Directory.CreateTempSubdirectory("fusebox-probe-").FullName;
        try
        {
            if (!TryRun("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder))
            {
                return false;
            }

            Run("umount", folder);
            return true;
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    private static void Run(string tool, params string[] arguments)
    {
        if (!TryRun(tool, arguments))
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed");
        }
    }

    private static bool TryRun(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using Process process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>Runs where a read-only folder can be made: by chmod for a normal user, by a read-only remount for root.</summary>
public sealed class ReadOnlyFolderTheoryAttribute : TheoryAttribute
{
    public ReadOnlyFolderTheoryAttribute()
    {
        if (FolderFault.ReadOnlyWay is null)
        {
            Skip = "Running as root without mount: chmod does not stop root's writes, so no read-only folder can be made here.";
        }
    }
}

/// <summary>Runs where a small tmpfs can be mounted (root with mount), the only honest full disk.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (!FolderFault.CanMount)
        {
            Skip = "A full disk needs a small tmpfs, and mount is not allowed here (it needs root).";
        }
    }
}
