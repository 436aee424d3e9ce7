using System.Buffers;
using System.Text.Json;
using Fusebox.Platform.Storage;

namespace Fusebox.Platform.Ports;

/// <summary>
/// The three level events the game reports. Sent and forgotten: nothing comes back,
/// and a failure to deliver never reaches the game.
/// </summary>
public interface IAnalytics
{
    void LevelStart(int level, int? attempt, int? score, string missionType, string missionName);

    void LevelComplete(int level, int? attempt, int? score, string missionType, string missionName);

    void LevelFail(int level, int? attempt, int? score, string missionType, string missionName);
}

public enum LevelEventKind
{
    Start,
    Complete,
    Fail,
}

/// <param name="Level">The displayed level number.</param>
/// <param name="Attempt">The attempt at that level, counting from 1.</param>
public sealed record LevelEvent(LevelEventKind Kind, int Level, int? Attempt, int? Score, string MissionType, string MissionName)
{
    /// <summary>The event's name in the analytics file.</summary>
    public string Name => Kind switch
    {
        LevelEventKind.Start => "level_start",
        LevelEventKind.Complete => "level_complete",
        LevelEventKind.Fail => "level_fail",
        _ => throw new InvalidOperationException($"Unknown level event kind {Kind}."),
    };

    /// <summary>Makes the call on <paramref name="analytics"/> that this event came from.</summary>
    public void SendTo(IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        switch (Kind)
        {
            case LevelEventKind.Start:
                analytics.LevelStart(Level, Attempt, Score, MissionType, MissionName);
                break;
            case LevelEventKind.Complete:
                analytics.LevelComplete(Level, Attempt, Score, MissionType, MissionName);
                break;
            case LevelEventKind.Fail:
                analytics.LevelFail(Level, Attempt, Score, MissionType, MissionName);
                break;
            default:
                throw new InvalidOperationException($"Unknown level event kind {Kind}.");
        }
    }
}

/// <summary>
/// Hands each event to <paramref name="inner"/> only once the store has committed every write made before it,
/// on the store's writer thread: a win is on disk before anything reports it, and the frame never waits.
/// An event whose writes are never committed (the disk stays full until the game closes) is never reported.
/// </summary>
public sealed class CommittedAnalytics(SqlitePreferences store, IAnalytics inner) : LevelEventSink
{
    protected override void Send(LevelEvent levelEvent)
    {
        try
        {
            store.AfterCommitted(() => levelEvent.SendTo(inner));
        }
        catch (ObjectDisposedException)
        {
            // The store has closed: nothing after it is saved, so nothing after it is reported.
        }
    }
}

/// <summary>Shared shape of the adapters: every call becomes one <see cref="LevelEvent"/>.</summary>
public abstract class LevelEventSink : IAnalytics
{
    public void LevelStart(int level, int? attempt, int? score, string missionType, string missionName) =>
        Send(new LevelEvent(LevelEventKind.Start, level, attempt, score, missionType, missionName));

    public void LevelComplete(int level, int? attempt, int? score, string missionType, string missionName) =>
        Send(new LevelEvent(LevelEventKind.Complete, level, attempt, score, missionType, missionName));

    public void LevelFail(int level, int? attempt, int? score, string missionType, string missionName) =>
        Send(new LevelEvent(LevelEventKind.Fail, level, attempt, score, missionType, missionName));

    protected abstract void Send(LevelEvent levelEvent);
}

/// <summary>
/// Appends one JSON object per event, one per line, to a file (analytics.jsonl in the
/// data folder). A failed write costs one line in the debug log and nothing else.
/// </summary>
public sealed class JsonLinesAnalytics(string path, IDebugLog log) : LevelEventSink
{
    public const string FileName = "analytics.jsonl";

    public string FilePath { get; } = Path.GetFullPath(path);

    protected override void Send(LevelEvent levelEvent)
    {
        byte[] line = ToJsonLine(levelEvent);
        try
        {
            // Opened per event: events are a few per level, and nothing stays open if the game is killed.
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file.Write(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Write($"Analytics: could not write {levelEvent.Name} to {FilePath}: {e.Message}");
        }
    }

    internal static byte[] ToJsonLine(LevelEvent levelEvent)
    {
        var buffer = new ArrayBufferWriter<byte>(160);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", levelEvent.Name);
            json.WriteNumber("level", levelEvent.Level);
            if (levelEvent.Attempt is int attempt)
            {
                json.WriteNumber("attempt", attempt);
            }

            if (levelEvent.Score is int score)
            {
                json.WriteNumber("score", score);
            }

            json.WriteString("missionType", levelEvent.MissionType);
            json.WriteString("missionName", levelEvent.MissionName);
            json.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>
/// Drops every event: for a copy of the game that does not own its data folder (a second
/// copy, a folder it cannot write), which must leave the owner's analytics file alone.
/// </summary>
public sealed class DiscardingAnalytics : LevelEventSink
{
    protected override void Send(LevelEvent levelEvent)
    {
    }
}

/// <summary>Keeps every event, in order, for a test to read.</summary>
public sealed class RecordingAnalytics : LevelEventSink
{
    private readonly List<LevelEvent> _events = [];

    public IReadOnlyList<LevelEvent> Events => _events;

    protected override void Send(LevelEvent levelEvent) => _events.Add(levelEvent);
}
