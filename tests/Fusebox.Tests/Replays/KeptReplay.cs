using System.Runtime.CompilerServices;
using Fusebox.Platform;

namespace Fusebox.Tests.Replays;

/// <summary>
/// Runs a test's checks over a recorded play and, when one fails, saves the play beside the test
/// results so it can be watched in the window (scripts/play.sh --replay FILE); the failure names the file.
/// </summary>
public static class KeptReplay
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "failed-replays");

    public static void Check(ReplayRecorder recorder, Action checks, [CallerMemberName] string test = "")
    {
        try
        {
            checks();
        }
        catch (Exception failure)
        {
            Directory.CreateDirectory(Folder);
            string path = Path.Combine(Folder, test + Replay.Extension);
            recorder.Replay().Save(path);
            throw new ReplayKeptException($"{failure.Message}\nThe play is saved: scripts/play.sh --replay {path}", path, failure);
        }
    }
}

public sealed class ReplayKeptException(string message, string path, Exception inner) : Exception(message, inner)
{
    public string path { get; } = path;
}
