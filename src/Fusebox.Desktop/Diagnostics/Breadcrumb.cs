using System.IO.MemoryMappedFiles;
using System.Text;

namespace Fusebox.Desktop.Diagnostics;

/// <summary>
/// What the game is doing, kept where it outlives a crash: a small file in the data folder, mapped into memory,
/// so a crash in native code (which .NET cannot catch) still leaves the stage it happened in. Setting the stage
/// is a few byte stores into the mapping, no system call, so each frame can say where it is; the kernel keeps the
/// mapped page after the process dies. A run that closes marks the file closed; a start that finds it still
/// marked running says once what that run was doing, and scripts/play.sh says it as soon as the game ends by a
/// signal. The file is plain text: a first line, running or closed, then the stage.
/// </summary>
internal sealed unsafe class Breadcrumb : IDisposable
{
    public const string FileName = "fusebox.run";
    private const int Size = 128;
    private const string Running = "running", Closed = "closed ";
    /// <summary>Where the stage line starts: after the running/closed line.</summary>
    private const int StageAt = 8;

    private readonly FileStream file;
    private readonly MemoryMappedFile map;
    private readonly MemoryMappedViewAccessor view;
    private readonly byte* at;
    private int pos, lastEnd = StageAt;

    private Breadcrumb(FileStream file)
    {
        this.file = file;
        map = MemoryMappedFile.CreateFromFile(file, null, Size, MemoryMappedFileAccess.ReadWrite, HandleInheritability.None, leaveOpen: true);
        view = map.CreateViewAccessor(0, Size);
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        at = p;
    }

    /// <summary>
    /// The breadcrumb of this run in <paramref name="dataDir"/>, and what the last run there was doing if it ended
    /// without closing. No breadcrumb (null) where the folder cannot be written or another copy holds the file:
    /// the game runs as before, it just cannot say afterwards where it stopped.
    /// </summary>
    public static (Breadcrumb? crumb, string? unclosedRun) Open(string dataDir)
    {
        FileStream file;
        try
        {
            Directory.CreateDirectory(dataDir);
            // Held for the whole run: a second copy on the same folder keeps none rather than mixing its stages in.
            file = new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, null);
        }
        try
        {
            string? unclosed = Unclosed(ReadAll(file));
            // Written, not just sized, before it is mapped: the blocks are the file system's now, so a full disk
            // is an error here rather than a SIGBUS at the first store into the mapping.
            var blank = Encoding.ASCII.GetBytes((Running + "\n\n").PadRight(Size - 1) + "\n");
            file.Position = 0;
            file.Write(blank);
            file.SetLength(Size);
            file.Flush();
            return (new Breadcrumb(file), unclosed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            return (null, null);
        }
    }

    private static string ReadAll(FileStream file)
    {
        var bytes = new byte[Math.Min(file.Length, Size)];
        file.ReadExactly(bytes);
        return Encoding.ASCII.GetString(bytes);
    }

    /// <summary>The stage a file marked running names, spaces collapsed; null when the run closed or the file is not one.</summary>
    internal static string? Unclosed(string text)
    {
        if (!text.StartsWith(Running + "\n", StringComparison.Ordinal))
            return null;
        string stage = string.Join(' ', text[StageAt..].Split([' ', '\n', '\0'], StringSplitOptions.RemoveEmptyEntries));
        return stage.Length > 0 ? stage : "starting";
    }

    /// <summary>The stage: a fixed phrase, or the start of one that <see cref="Then"/> and <see cref="Number"/> go on.</summary>
    public Breadcrumb Stage(string text)
    {
        pos = StageAt;
        return Then(text);
    }

    public Breadcrumb Then(string text)
    {
        foreach (char c in text)
            if (pos < Size - 1)
                at[pos++] = c < 128 ? (byte)c : (byte)'?';
        return End();
    }

    /// <summary>A count (a frame, a scene's index), written without making a string.</summary>
    public Breadcrumb Number(int n)
    {
        n = Math.Max(0, n);
        int digits = 1;
        for (int rest = n / 10; rest > 0; rest /= 10)
            digits++;
        if (pos + digits >= Size - 1)
            return this;
        for (int i = digits - 1; i >= 0; i--, n /= 10)
            at[pos + i] = (byte)('0' + n % 10);
        pos += digits;
        return End();
    }

    /// <summary>Ends the line here, blanking what a longer stage left after it.</summary>
    private Breadcrumb End()
    {
        for (int i = pos; i < lastEnd; i++)
            at[i] = (byte)' ';
        at[Math.Min(pos, Size - 1)] = (byte)'\n';
        lastEnd = pos + 1;
        return this;
    }

    private void PutHeader(string state)
    {
        for (int i = 0; i < state.Length; i++)
            at[i] = (byte)state[i];
        at[StageAt - 1] = (byte)'\n';
    }

    /// <summary>The run closed as it should: the next start has nothing to say.</summary>
    public void Dispose()
    {
        PutHeader(Closed);
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map.Dispose();
        file.Dispose();
    }
}
