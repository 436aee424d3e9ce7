using System.Runtime.CompilerServices;
using Fusebox.Desktop.Rendering;
using Microsoft.Data.Sqlite;
using Raylib_cs;

namespace Fusebox.Desktop;

/// <summary>
/// The order the native libraries are loaded in at start-up. The game crashed at launch, under load, when a
/// worker loaded a library (SQLite's, the sound backends) while the main thread was inside
/// <c>Raylib.InitWindow</c>, which loads the X11 and GL libraries: the dynamic loader on two threads at once.
/// So no worker loads a library while the window opens: what the workers use is loaded here first, on the
/// main thread, and the sound device, whose backends are found as it opens, starts once the window is open.
/// </summary>
internal static class NativeLoads
{
    /// <summary>Before any worker starts: Raylib (the font worker's first call) and SQLite (the store's), a few milliseconds.</summary>
    public static void BeforeWorkers()
    {
        Raylib.SetTraceLogLevel(TraceLoggedFrom);
        // The connection's static constructor picks SQLite's bundled provider; its first call loads the library.
        RuntimeHelpers.RunClassConstructor(typeof(SqliteConnection).TypeHandle);
        _ = SQLitePCL.raw.sqlite3_libversion_number();
    }

    /// <summary>The least of Raylib's log lines the game lets through (to stdout, as Raylib writes them).</summary>
    private const TraceLogLevel TraceLoggedFrom = TraceLogLevel.Warning;

    /// <summary>
    /// Runs a Raylib call whose warnings the game reports itself (no sound device): only its errors get through.
    /// The level is Raylib's one setting, so a warning of another thread's in those milliseconds is lost too.
    /// </summary>
    public static void QuietWhile(Action call)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            call();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLoggedFrom);
        }
    }

    /// <summary>
    /// Once the window is open, before the sound device starts opening beside the main thread: the system GL
    /// library the renderers take a few calls from, so the main thread loads nothing more while the device does.
    /// </summary>
    public static void AfterWindow() => RuntimeHelpers.RunClassConstructor(typeof(SystemGl).TypeHandle);
}
