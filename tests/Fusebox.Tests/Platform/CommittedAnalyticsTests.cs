using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Fusebox.Tests.Platform;

/// <summary>
/// Analytics never tells of a win the store does not hold: a level_complete line reaches the file only
/// after the writes made before it are committed, whatever holds the commit up, and the frame never waits.
/// </summary>
public sealed class CommittedAnalyticsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string AnalyticsFile => Path.Combine(_folder.Path, JsonLinesAnalytics.FileName);

    [Fact]
    public async Task A_win_is_not_reported_while_its_commit_is_held_up_and_is_reported_once_it_is_on_disk()
    {
        using PreferencesOpenResult opened = SqlitePreferences.Open(_folder.Path);
        var store = (SqlitePreferences)opened.Store;
        store.Flush();
        PlatformServices services = PlatformServices.ForDesktop(_folder.Path, opened);

        // Another connection's write transaction holds every commit of the store up.
        using var other = Connect();
        Exec(other, "BEGIN IMMEDIATE;");

        // The frame's side of a win: both calls return at once although nothing can be committed.
        await Task.Run(() =>
        {
            store.SetInt("level", 4);
            services.Analytics.LevelComplete(3, 1, 0, "Level", "Level");
        }).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(File.Exists(AnalyticsFile), "the win was reported before the store held it");

        Exec(other, "ROLLBACK;");
        store.Flush();

        Assert.Equal(4L, StoredValue("level"));
        Assert.Contains("\"level_complete\"", Assert.Single(File.ReadAllLines(AnalyticsFile)));
    }

    // At the moment each event is handed on, a connection of its own must already read the value set before it.
    [Fact]
    public void Every_event_of_a_burst_is_handed_on_in_order_only_after_the_writes_before_it_are_committed()
    {
        var seen = new List<(int Reported, long Stored)>();
        var probe = new ProbeAnalytics(level =>
        {
            using var connection = Connect();
            seen.Add((level, (long)(Scalar(connection, "SELECT value FROM preferences WHERE key = 'level';") ?? -1L)));
        });

        CommittedAnalytics analytics;
        using (PreferencesOpenResult opened = SqlitePreferences.Open(_folder.Path))
        {
            analytics = new CommittedAnalytics((SqlitePreferences)opened.Store, probe);
            for (int level = 1; level <= 300; level++)
            {
                opened.Store.SetInt("level", level);
                analytics.LevelComplete(level, 1, 0, "Level", "Level");
            }
        }

        // After the store has closed an event is dropped, never thrown back at the game.
        analytics.LevelFail(301, 1, 0, "Level", "Level");

        // Closing waits for them: none is lost, and none came before its write.
        Assert.Equal(Enumerable.Range(1, 300), seen.Select(s => s.Reported));
        Assert.All(seen, s => Assert.True(s.Stored >= s.Reported, $"level {s.Reported} was reported while the store held {s.Stored}"));
    }

    // A disk that fills mid-run: the win waits for the commit that saves it, and is never reported without one.
    [FullDiskFact]
    public void A_win_whose_commit_fails_is_reported_when_space_returns_and_never_if_it_does_not()
    {
        using var fault = new FolderFault();
        fault.MountSmallDisk(_folder.Path);
        var reported = new List<int>();
        var probe = new ProbeAnalytics(reported.Add);
        var told = new List<string>();

        using (PreferencesOpenResult opened = SqlitePreferences.Open(_folder.Path, m => { lock (told) { told.Add(m); } }))
        {
            var store = (SqlitePreferences)opened.Store;
            var analytics = new CommittedAnalytics(store, probe);
            store.Flush();
            string filler = Path.Combine(_folder.Path, "filler");
            FolderFault.FillDisk(_folder.Path);

            store.SetInt("level", 4);
            analytics.LevelComplete(3, 1, 0, "Level", "Level");
            store.Flush();
            Assert.NotEmpty(told);
            Assert.Empty(reported);

            File.Delete(filler);
            // The next event tries the commit again.
            analytics.LevelStart(4, 1, 0, "Level", "Level");
            store.Flush();
            Assert.Equal([3, 4], reported);
            Assert.Equal(4L, StoredValue("level"));

            FolderFault.FillDisk(_folder.Path);
            store.SetInt("level", 5);
            analytics.LevelComplete(4, 1, 0, "Level", "Level");
        }

        Assert.Equal([3, 4], reported);
    }

    private sealed class ProbeAnalytics(Action<int> onEvent) : LevelEventSink
    {
        protected override void Send(LevelEvent levelEvent) => onEvent(levelEvent.Level);
    }

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _folder.Db, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private object? StoredValue(string key)
    {
        using var connection = Connect();
        return Scalar(connection, $"SELECT value FROM preferences WHERE key = '{key}';");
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
}
