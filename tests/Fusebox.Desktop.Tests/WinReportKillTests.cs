using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// The bot plays in the real window and the game is killed (SIGKILL) the moment a level_complete line
/// appears in its analytics file: the store must already hold that win. A win stored later than it is
/// reported (with its panel, say) is caught every time; a report that only races its own commit is caught
/// when the kill lands inside the commit, which is well under a millisecond, so the ordering itself is
/// guarded headless (CommittedAnalyticsTests). FUSEBOX_WIN_KILLS sets the number of kills
/// (scripts/win-kill-suite.sh runs many).
/// </summary>
public class WinReportKillTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void A_kill_the_moment_a_win_is_reported_finds_the_win_stored()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("FUSEBOX_WIN_KILLS"), CultureInfo.InvariantCulture, out int k) ? k : 2;
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        Directory.CreateDirectory(data);
        string analytics = Path.Combine(data, "analytics.jsonl");

        for (int i = 0; i < kills; i++)
        {
            int reportedBefore = CrashSuiteTests.Completions(analytics).Count;
            int linesBefore = File.Exists(analytics) ? File.ReadAllBytes(analytics).Count(b => b == (byte)'\n') : 0;
            using var killed = new ManualResetEventSlim();
            using (var window = new GameWindow(output, data, 720, 1280, "--autoplay", "--seed", (11 + i).ToString(CultureInfo.InvariantCulture), "--frames", "100000"))
            using (var game = System.Diagnostics.Process.GetProcessById(GamePid(data)))
            {
                // A thread of its own watches the file's length without a pause: an event from the file
                // watcher comes a millisecond or more after the write, longer than a commit takes.
                var watching = new Thread(() =>
                {
                    long seen = -1;
                    var limit = System.Diagnostics.Stopwatch.StartNew();
                    while (limit.Elapsed < TimeSpan.FromSeconds(120))
                    {
                        var info = new FileInfo(analytics);
                        long length = info.Exists ? info.Length : -1;
                        if (length != seen)
                        {
                            seen = length;
                            if (NewText(analytics, linesBefore).Contains("\"level_complete\"", StringComparison.Ordinal))
                            {
                                game.Kill();
                                killed.Set();
                                return;
                            }
                        }

                        Thread.SpinWait(20);
                    }
                });
                watching.Start();
                Assert.True(killed.Wait(TimeSpan.FromSeconds(125)), $"kill {i}: the bot won nothing in 120 s");
                watching.Join();
                window.WaitForExit(TimeSpan.FromSeconds(10));
            }

            List<int> reported = CrashSuiteTests.Completions(analytics);
            int fake = StoredLevel(data);
            output.WriteLine($"kill {i}: level {reported.Last()} reported complete, the store shows level {fake}");
            Assert.True(reported.Count > reportedBefore);
            foreach (int won in reported)
                Assert.True(fake > won, $"kill {i}: level {won} was reported complete but the store shows level {fake}");
        }
    }

    // The text after the first `lines` whole lines; a read that meets the game's own append is simply tried again at the next event.
    private static string NewText(string analytics, int lines)
    {
        try
        {
            using var file = new FileStream(analytics, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            byte[] bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            int start = 0;
            for (int n = 0; n < lines && start < bytes.Length; n++)
                start = Array.IndexOf(bytes, (byte)'\n', start) + 1;
            return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>The game's process: the one whose command line holds this data folder.</summary>
    private static int GamePid(string data)
    {
        string executable = GameProcess.GameExecutable();
        foreach (string process in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(process), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                continue;
            try
            {
                string[] args = File.ReadAllText(Path.Combine(process, "cmdline")).Split('\0');
                if (args.Any(a => a.EndsWith("Fusebox.Desktop.dll", StringComparison.Ordinal) || a == executable) && Array.IndexOf(args, data) > 0)
                    return pid;
            }
            catch (IOException)
            {
            }
        }
        throw new InvalidOperationException($"no game process runs on {data}");
    }

    private static int StoredLevel(string data)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "fusebox.db"), Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM preferences WHERE key = 'levelFake'";
        return command.ExecuteScalar() is long v ? (int)v : 0;
    }
}
