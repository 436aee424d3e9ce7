using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// The bot plays in the real window and the process is killed (SIGKILL, no chance to clean up) at random
/// moments, half of them in the seconds between a decided win and its panel. After every kill the store
/// must be a sound database whose progress never went back, and every completed level the analytics
/// reported must be stored as won; after the last, a normal launch must open it without a complaint.
/// FUSEBOX_CRASH_KILLS sets the number of kills (scripts/crash-suite.sh runs many); FUSEBOX_CRASH_SEED
/// picks other moments.
/// </summary>
public class CrashSuiteTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void Kills_at_random_moments_of_an_autoplay_never_lose_a_win_nor_damage_the_store()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("FUSEBOX_CRASH_KILLS"), CultureInfo.InvariantCulture, out int k) ? k : 2;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("FUSEBOX_CRASH_SEED"), CultureInfo.InvariantCulture, out int s) ? s : 7;
        var moments = new Random(seed);
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        string analytics = Path.Combine(data, "analytics.jsonl");
        (int level, int fake) last = (1, 1);
        int killedInWinWindow = 0;

        for (int i = 0; i < kills; i++)
        {
            bool inWinWindow = i % 2 == 0;
            int completesBefore = Completions(analytics).Count;
            using (var window = new GameWindow(output, data, 720, 1280, "--autoplay", "--seed", (seed + i).ToString(CultureInfo.InvariantCulture), "--frames", "100000"))
            {
                if (inWinWindow)
                {
                    // Wait for the bot's win to be reported, then kill during the celebration (the panel opens 2–4 s later).
                    var waited = Stopwatch.StartNew();
                    while (Completions(analytics).Count == completesBefore && waited.Elapsed < GameWindow.Patience && !window.HasExited)
                        Thread.Sleep(20);
                    Assert.True(Completions(analytics).Count > completesBefore, $"kill {i}: the bot won nothing in {waited.Elapsed.TotalSeconds:0} s");
                    // The kill's moment is drawn at random on purpose: any moment after the report must find the win stored.
                    Thread.Sleep(moments.Next(0, 2500));
                    killedInWinWindow++;
                }
                else
                {
                    Thread.Sleep(moments.Next(2000, 20000));
                }
                window.Signal("KILL");
                window.WaitForExit(TimeSpan.FromSeconds(10));
            }

            var (integrity, level, fake) = ReadStore(data);
            var completions = Completions(analytics);
            output.WriteLine($"kill {i} ({(inWinWindow ? "in a win's celebration" : "at a random moment")}): level {level}, displayed {fake}, {completions.Count} completions reported");
            Assert.Equal("ok", integrity);
            Assert.True(level >= last.level && fake >= last.fake, $"kill {i}: progress went back from {last} to {(level, fake)}");
            foreach (int won in completions)
                Assert.True(fake > won, $"kill {i}: level {won} was reported complete but the store shows level {fake}");
            last = (level, fake);
        }

        int decided = Completions(analytics).Count;
        output.WriteLine($"{kills} kills, {killedInWinWindow} inside a win's celebration; {decided} wins decided, {decided} kept");

        // The next launch opens the store as it was left, with no message about it.
        using (var window = new GameWindow(output, data, 720, 1280, "--frames", "120"))
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        var after = ReadStore(data);
        Assert.Equal(last, (after.level, after.fake));
        Assert.Empty(Directory.GetFiles(data, "*unreadable*"));
    }

    /// <summary>The displayed level of every completion the analytics file reports.</summary>
    internal static List<int> Completions(string analytics)
    {
        var levels = new List<int>();
        if (!File.Exists(analytics))
            return levels;
        foreach (string line in File.ReadAllLines(analytics))
        {
            if (!line.Contains("\"level_complete\"", StringComparison.Ordinal))
                continue;
            // A kill may cut the last line short; a whole line is a whole event.
            try
            {
                using var json = JsonDocument.Parse(line);
                levels.Add(json.RootElement.GetProperty("level").GetInt32());
            }
            catch (JsonException)
            {
            }
        }
        return levels;
    }

    private static (string integrity, int level, int fake) ReadStore(string data)
    {
        string db = Path.Combine(data, "fusebox.db");
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        connection.Open();
        string integrity = Scalar(connection, "PRAGMA integrity_check") as string ?? "(none)";
        int Value(string key)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM preferences WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar() is long v ? (int)v : 0;
        }
        return (integrity, Value("level"), Value("levelFake"));
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
