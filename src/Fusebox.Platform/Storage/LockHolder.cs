using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Fusebox.Platform.Storage;

/// <summary>
/// Who holds the store's lock, as far as Linux's /proc tells: a copy of this game, another program, or
/// nobody this process can see (another user's process, another container, a system without /proc).
/// A copy of the game is named only when that is certain, so the player is never sent looking for a
/// second window that is not there.
/// </summary>
internal static class LockHolder
{
    private sealed record Holder(int Pid, string Name, bool IsFusebox);

    /// <summary>The start of the player's message: who keeps <paramref name="dir"/> from this copy.</summary>
    public static string Describe(string lockPath, string dir) => Find(lockPath) switch
    {
        { IsFusebox: true } => $"Another copy of Fusebox is using {dir}",
        { } other => $"Another program ({other.Name}, process {other.Pid}) holds the lock {lockPath}, so this copy cannot save in {dir}",
        null => $"Another program or another copy of Fusebox holds the lock {lockPath}, so this copy cannot save in {dir}",
    };

    // A process that took a whole-file lock (/proc/locks) and has the lock file open holds it.
    private static Holder? Find(string lockPath)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            foreach (int pid in FileLockOwners())
            {
                string process = $"/proc/{pid}";
                if (HasOpen(process, lockPath))
                {
                    return new Holder(pid, Name(process), pid == Environment.ProcessId || IsThisProgram(process));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }

    // Lines such as "3: FLOCK  ADVISORY  WRITE 22678 fe:00:11658370 0 EOF"; "->" marks a process still waiting.
    private static IEnumerable<int> FileLockOwners()
    {
        foreach (string line in File.ReadAllLines("/proc/locks"))
        {
            string[] fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > 4 && fields[1] == "FLOCK" && int.TryParse(fields[4], NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
            {
                yield return pid;
            }
        }
    }

    private static bool HasOpen(string process, string path)
    {
        try
        {
            return Directory.EnumerateFileSystemEntries(Path.Combine(process, "fd"))
                .Any(fd => string.Equals(new FileInfo(fd).LinkTarget, path, StringComparison.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone, or not ours to look at.
            return false;
        }
    }

    private static string Name(string process)
    {
        try
        {
            return File.ReadAllText(Path.Combine(process, "comm")).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    // A copy of the game, whichever build and however started: its launcher (named after the game's assembly),
    // or a .NET host with the game's assembly loaded. A single-file build is known by its executable alone.
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "an empty location is the single-file case, handled")]
    private static bool IsThisProgram(string process)
    {
        string? exe = new FileInfo(Path.Combine(process, "exe")).LinkTarget;
        string? entry = Assembly.GetEntryAssembly()?.Location;
        if (exe is null)
        {
            return false;
        }

        if (string.IsNullOrEmpty(entry))
        {
            return string.Equals(exe, new FileInfo("/proc/self/exe").LinkTarget, StringComparison.Ordinal);
        }

        string assembly = Path.GetFileName(entry);
        return Path.GetFileName(exe) == Path.GetFileNameWithoutExtension(assembly)
            || File.ReadLines(Path.Combine(process, "maps")).Any(line => line.EndsWith("/" + assembly, StringComparison.Ordinal));
    }
}
