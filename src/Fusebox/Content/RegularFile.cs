using System.Runtime.InteropServices;
using System.Text;

namespace Fusebox.Content;

/// <summary>
/// What a path names, asked without opening it, and a read that stops at a cap. .NET tells a folder
/// from a file but not a regular file from a pipe or a device, so on Linux the kind comes from statx.
/// </summary>
internal static class RegularFile
{
    public enum Kind { Regular, Missing, Folder, Other }

    /// <summary>The kind of what <paramref name="path"/> names, links followed, and its size when it is a regular file.</summary>
    public static Kind KindOf(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux() && TryStat(path, out var kind, out size))
            return kind;
        // Elsewhere (and should statx be missing) the file system's own answer, which cannot see a pipe.
        var info = new FileInfo(path);
        if (info.Exists)
        {
            size = info.Length;
            return Kind.Regular;
        }
        return Directory.Exists(path) ? Kind.Folder : Kind.Missing;
    }

    /// <summary>The file's text (UTF-8 unless a byte-order mark says otherwise), or null when it holds more than <paramref name="maxBytes"/>.</summary>
    public static string? ReadText(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.Length + 1, 4096))];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                    return null;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0)
                break;
            filled += n;
        }
        using var reader = new StreamReader(new MemoryStream(buffer, 0, filled), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private const int AtCurrentFolder = -100;
    private const uint WantType = 0x1, WantSize = 0x200;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeFolder = 0x4000;
    private const int NoSuchEntry = 2, NotAFolder = 20;

    /// <summary>The head of Linux's struct statx, the same on every architecture; the kernel fills 256 bytes.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct StatX
    {
        public uint mask, blockSize;
        public ulong attributes;
        public uint links, user, group;
        public ushort mode, spare;
        public ulong inode, size;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatXCall(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatX status);

    private static bool TryStat(string path, out Kind kind, out long size)
    {
        kind = Kind.Missing;
        size = 0;
        StatX status;
        try
        {
            if (StatXCall(AtCurrentFolder, path, 0, WantType | WantSize, out status) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error is NoSuchEntry or NotAFolder)
                    return true;
                // Anything else (no permission, a loop of links) is the open's to report in its own words.
                kind = Kind.Regular;
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        size = (long)status.size;
        kind = (status.mode & TypeMask) switch
        {
            TypeRegular => Kind.Regular,
            TypeFolder => Kind.Folder,
            _ => Kind.Other,
        };
        return true;
    }
}
