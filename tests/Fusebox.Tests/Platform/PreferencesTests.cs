/*
 * Checks the SQLite settings store: what Open returns for a good, corrupt, newer or already used
 * file, and what is on disk after Flush or Dispose. Reads see a write at once, but commits happen
 * later, so the file is inspected only after one of those two calls, through a separate connection
 * or a reopened store. A corrupt file is moved aside and a new database started; a newer or locked
 * one yields a store that saves nothing, with a message saying why. An open store holds a lock on
 * its folder, so it must be disposed before the folder can be opened persistently again.
 */
using Fusebox.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Fusebox.Tests.Platform;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The system adds a random part to the prefix, so tests running in parallel do not share a
    /// folder.
    /// </summary>
    public TempFolder() => Path = Directory.CreateTempSubdirectory("fusebox-test-").FullName;

    public string Path { get; }

    /// <summary>
    /// Inside this type the Path property hides the System.IO.Path class, hence the full name.
    /// </summary>
    public string Db => System.IO.Path.Combine(Path, SqlitePreferences.FileName);

    public void Dispose()
    {
        // Deletion is best effort: an IOException, such as a file still in use, is swallowed so
        // that cleanup cannot fail a passed test. Other exception types still come through.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Expects full success: a message, or a store of another type, fails the test at once. The
    /// caller must dispose the result, or the folder stays locked for the next open.
    /// </summary>
    private SqlitePreferences OpenStore()
    {
        PreferencesOpenResult result = SqlitePreferences.Open(_folder.Path);
        Assert.Null(result.Message);
        return Assert.IsType<SqlitePreferences>(result.Store);
    }

    // Reads a pragma or value with a connection of the test's own, not the store's.
    private object? Query(string sql)
    {
        // Pooling is off so that disposing the connection really closes the file instead of
        // keeping it open for reuse.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _folder.Db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// The cases are names and not stores, because the SQLite store needs the folder of the test
    /// instance, which a static member cannot reach.
    /// </summary>
    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Absent_key_reads_zero_and_a_stored_zero_is_present(string kind)
    {
        using var disposer = new CompositeDisposer();
        IPreferences store = kind == "memory" ? new MemoryPreferences() : disposer.Add(OpenStore());

        Assert.Equal(0, store.GetInt("coins"));
        Assert.False(store.HasKey("coins"));

        store.SetInt("coins", 0);

        Assert.True(store.HasKey("coins"));
        Assert.Equal(0, store.GetInt("coins"));
        // Keys are case-sensitive.
        Assert.False(store.HasKey("Coins"));
    }

    [Fact]
    public void Memory_store_starts_from_its_seed_and_does_not_write_back_to_it()
    {
        var seed = new Dictionary<string, int> { ["level"] = 4 };
        var store = new MemoryPreferences(seed);

        store.SetInt("level", 5);

        Assert.Equal(5, store.GetInt("level"));
        Assert.Equal(4, seed["level"]);
    }

    [Fact]
    public void Values_survive_dispose_and_reopen_including_keys_that_look_like_sql()
    {
        // The keys include SQL quoting, a parameter-like name and non-ASCII text, the values both
        // ends of the int range. They survive only if keys are bound as data and not pasted into
        // the SQL.
        var written = new Dictionary<string, int>
        {
            ["levelFake"] = 18,
            ["coins"] = -500,
            ["optionSound"] = 0,
            ["12-unlocked:3-4"] = 1,
            ["it's'); DROP TABLE preferences; --"] = int.MaxValue,
            ["$key"] = int.MinValue,
            [""] = 7,
            ["монеты"] = 42,
        };

        using (SqlitePreferences store = OpenStore())
        {
            foreach ((string key, int value) in written)
            {
                store.SetInt(key, value);
            }
        }

        using SqlitePreferences reopened = OpenStore();
        foreach ((string key, int value) in written)
        {
            Assert.True(reopened.HasKey(key), key);
            Assert.Equal(value, reopened.GetInt(key));
        }

        // levelFake was written but level was not, so a lookup by prefix would show up here.
        Assert.False(reopened.HasKey("level"));
    }

    [Fact]
    public void Writes_arrive_in_call_order_so_the_last_write_wins()
    {
        using (SqlitePreferences store = OpenStore())
        {
            for (int i = 1; i <= 2000; i++)
            {
                store.SetInt("coins", i);
                store.SetInt("levelTryes" + (i % 7), i);
                // A read must return the new value right away, whether or not it has been
                // committed yet.
                Assert.Equal(i, store.GetInt("coins"));
            }

            store.SetInt("coins", 15);

            // A burst right before closing: dispose must wait for all of it.
            for (int i = 0; i < 5000; i++)
            {
                store.SetInt("burst" + i, i);
            }
        }

        using SqlitePreferences reopened = OpenStore();
        Assert.Equal(15, reopened.GetInt("coins"));
        Assert.All(Enumerable.Range(0, 5000), i => Assert.Equal(i, reopened.GetInt("burst" + i)));
        for (int k = 0; k < 7; k++)
        {
            // The expected value is the last i up to 2000 with that remainder: 2000 % 7 is 5, so
            // key 5 holds 2000, key 4 holds 1999 and key 6 holds 1994.
            Assert.Equal(Enumerable.Range(1, 2000).Last(i => i % 7 == k), reopened.GetInt("levelTryes" + k));
        }
    }

    // Read by a connection of the test's own the moment Dispose returns: the store's writer must be done by then,
    // with its last burst committed, the database closed and the folder's lock let go.
    [Fact]
    public void When_dispose_returns_the_writes_queued_just_before_it_are_in_the_file_and_the_lock_is_free()
    {
        SqlitePreferences store = OpenStore();
        store.SetInt("level", 1);
        // Puts level 1 in the file first, so if Dispose lost the final write the check below would
        // read 1 instead of 2.
        store.Flush();
        for (int i = 0; i < 3000; i++)
        {
            store.SetInt("burst" + i, i);
        }

        store.SetInt("level", 2);
        store.Dispose();

        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _folder.Db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*), sum(value) FROM preferences WHERE key LIKE 'burst%';";
            using (var reader = command.ExecuteReader())
            {
                Assert.True(reader.Read());
                // The burst values run from 0 to 2999, so their sum is 2999 * 3000 / 2 = 4498500;
                // count and sum together reveal a missing or wrong value.
                Assert.Equal((3000L, 2999L * 3000 / 2), (reader.GetInt64(0), reader.GetInt64(1)));
            }

            command.CommandText = "SELECT value FROM preferences WHERE key = 'level';";
            Assert.Equal(2L, command.ExecuteScalar());
        }

        // FileShare.None asks for sole use and fails while the store still holds the file.
        // FileMode.Open also needs the lock file to exist: closing the store lets it go but does
        // not delete it.
        using var lockFile = new FileStream(_folder.Db + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // A write after Dispose throws instead of being silently lost.
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("level", 3));
    }

    [Fact]
    public void Flush_commits_queued_writes_while_the_store_stays_open()
    {
        using SqlitePreferences store = OpenStore();
        for (int i = 0; i < 100; i++)
        {
            store.SetInt("level", i);
        }

        store.Flush();

        // Another connection sees committed data only. SQLite integers come back as long, hence
        // 99L.
        Assert.Equal(99L, Query("SELECT value FROM preferences WHERE key = 'level';"));
    }

    [Fact]
    public void Store_is_in_wal_mode_with_schema_version_one()
    {
        using (SqlitePreferences store = OpenStore())
        {
            store.SetInt("level", 1);
        }

        // WAL mode is recorded in the database file, so a new connection still reports it after
        // the store has closed.
        Assert.Equal("wal", Query("PRAGMA journal_mode;"));
        Assert.Equal(1L, Query("PRAGMA user_version;"));
    }

    /// <summary>
    /// The last sample has a valid 16-byte header and 8192 bytes in all, so it passes a check of
    /// the header alone; opening has to read further to find the damage.
    /// </summary>
    public static TheoryData<byte[]> UnreadableFiles => new()
    {
        "this is not a database, it is a shopping list\n"u8.ToArray(),
        Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray(),
        // The right header followed by nonsense: looks like a database, reads as a corrupt one.
        "SQLite format 3\0"u8.ToArray().Concat(Enumerable.Repeat((byte)0xA5, 8176)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_byte_for_byte_and_a_new_store_starts(byte[] bytes)
    {
        File.WriteAllBytes(_folder.Db, bytes);
        string aside = _folder.Db + ".unreadable-1";

        PreferencesOpenResult result = SqlitePreferences.Open(_folder.Path);
        using (var store = Assert.IsType<SqlitePreferences>(result.Store))
        {
            // Starting over is not silent: the message names both the original path and the place
            // where the old file went.
            Assert.NotNull(result.Message);
            Assert.Contains(_folder.Db, result.Message);
            Assert.Contains(aside, result.Message);
            Assert.Equal(bytes, File.ReadAllBytes(aside));

            Assert.False(store.HasKey("level"));
            store.SetInt("level", 3);
        }

        using SqlitePreferences reopened = OpenStore();
        // OpenStore has just asserted that there was no message, so the second start found a good
        // database and set nothing aside.
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void An_earlier_kept_file_is_never_overwritten()
    {
        byte[] older = "older garbage"u8.ToArray();
        byte[] newer = "newer garbage, a little longer"u8.ToArray();
        File.WriteAllBytes(_folder.Db + ".unreadable-1", older);
        File.WriteAllBytes(_folder.Db, newer);

        PreferencesOpenResult result = SqlitePreferences.Open(_folder.Path);
        ((IDisposable)result.Store).Dispose();

        // Number 1 is taken, so the file goes to the next free number.
        Assert.Contains(_folder.Db + ".unreadable-2", result.Message);
        Assert.Equal(older, File.ReadAllBytes(_folder.Db + ".unreadable-1"));
        Assert.Equal(newer, File.ReadAllBytes(_folder.Db + ".unreadable-2"));
    }

    [Fact]
    public void A_second_copy_gets_a_message_and_a_memory_store_that_leaves_the_first_copys_data_alone()
    {
        using (SqlitePreferences first = OpenStore())
        {
            first.SetInt("coins", 120);
            first.SetInt("level", 4);
            // The second copy reads what is in the file, so the first must commit before there is
            // anything to show.
            first.Flush();

            // The lock also keeps out a second open within the same process, which lets one test
            // play both copies.
            PreferencesOpenResult second = SqlitePreferences.Open(_folder.Path);

            Assert.Contains($"Another copy of Fusebox is using {_folder.Path}", second.Message);
            Assert.False(second.IsPersistent);
            // It shows what the first copy had saved...
            Assert.Equal(120, second.Store.GetInt("coins"));
            // ...but what it changes stays with it.
            second.Store.SetInt("coins", 999);
            second.Store.SetInt("review", 1);
            Assert.Equal(120, first.GetInt("coins"));
            Assert.False(first.HasKey("review"));

            first.SetInt("level", 5);
        }

        using SqlitePreferences reopened = OpenStore();
        Assert.Equal(120, reopened.GetInt("coins"));
        Assert.Equal(5, reopened.GetInt("level"));
        Assert.False(reopened.HasKey("review"));
    }

    [Fact]
    public void A_store_from_a_newer_version_is_left_untouched()
    {
        // Builds a valid database whose user_version is 2, one above what the store writes.
        // Without pooling the file is closed before its bytes are read.
        using (var connection = new SqliteConnection($"Data Source={_folder.Db};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE future (x); INSERT INTO future VALUES (1); PRAGMA user_version = 2;";
            command.ExecuteNonQuery();
        }

        byte[] before = File.ReadAllBytes(_folder.Db);

        PreferencesOpenResult result = SqlitePreferences.Open(_folder.Path);
        // The write is accepted without an exception but goes no further than memory.
        result.Store.SetInt("level", 9);

        Assert.False(result.IsPersistent);
        Assert.Contains("newer version", result.Message);
        // Equal bytes also rule out a switch to WAL mode, which would change the file header.
        Assert.Equal(before, File.ReadAllBytes(_folder.Db));
        Assert.False(File.Exists(_folder.Db + ".unreadable-1"));
    }

    /// <summary>
    /// The override is used as it stands, while an XDG folder gets a fusebox subfolder. An XDG
    /// value that is unset or relative is ignored in favour of .local/share under home.
    /// </summary>
    [Theory]
    [InlineData("/tmp/profile-2", "/xdg", "/home/ann", "/tmp/profile-2")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/fusebox")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/fusebox")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/fusebox")]
    [InlineData(null, "relative/data", "/home/ann", "/home/ann/.local/share/fusebox")]
    public void Data_folder_follows_override_then_xdg_then_home(string? overrideDir, string? xdg, string home, string expected)
    {
        // The environment is read through a delegate, so the test need not change variables that
        // the whole process shares.
        string resolved = DataFolder.Resolve(overrideDir, name => name == "XDG_DATA_HOME" ? xdg : null, home);

        Assert.Equal(expected, resolved);
    }

    private sealed class CompositeDisposer : IDisposable
    {
        private readonly List<IDisposable> _items = [];

        /// <summary>
        /// Returns its argument with its own type, so it can wrap the expression that creates the
        /// object, even in one branch of a conditional.
        /// </summary>
        public T Add<T>(T item) where T : IDisposable
        {
            _items.Add(item);
            return item;
        }

        public void Dispose() => _items.ForEach(i => i.Dispose());
    }
}
