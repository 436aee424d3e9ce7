using System.Globalization;
using System.Runtime.InteropServices;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// Another program's window on the test's display: a plain X window beside the game's, mapped and named,
/// for the focus to go to. It goes away with its connection on dispose.
/// </summary>
public sealed class OtherWindow : IDisposable
{
    public const string Name = "Another program";
    private IntPtr display;
    private readonly IntPtr window;

    /// <summary>The window's id as xdotool takes it.</summary>
    public string Id => ((long)window).ToString(CultureInfo.InvariantCulture);

    public OtherWindow(string displayName)
    {
        display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero)
            throw new InvalidOperationException($"could not open the display {displayName}");
        window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 200, 200, 0, IntPtr.Zero, IntPtr.Zero);
        XStoreName(display, window, Name);
        XMapRaised(display, window);
        XSync(display, 0);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero)
            return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)]
    private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint borderWidth, IntPtr border, IntPtr background);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern int XStoreName(IntPtr display, IntPtr window, string name);
    [DllImport(X11)] private static extern int XMapRaised(IntPtr display, IntPtr window);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
}
