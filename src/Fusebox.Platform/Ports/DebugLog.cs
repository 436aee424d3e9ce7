namespace Fusebox.Platform.Ports;

/// <summary>The developer's log: one line at a time, never shown to the player.</summary>
public interface IDebugLog
{
    void Write(string line);
}

/// <summary>Writes each line to standard error.</summary>
public sealed class StderrLog : IDebugLog
{
    public void Write(string line) => Console.Error.WriteLine(line);
}

/// <summary>Keeps the lines for a test to read.</summary>
public sealed class RecordingLog : IDebugLog
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string line) => _lines.Add(line);
}
