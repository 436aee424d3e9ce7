using Fusebox.Platform.Storage;

namespace Fusebox.Desktop;

/// <summary>
/// The window's size, place and fullscreen state as the store keeps them between launches. The size
/// is the windowed one even when the game was left fullscreen, so leaving fullscreen next time gives
/// back the window the player had; a stored place is used only where the window would still be seen.
/// </summary>
internal readonly record struct WindowPlacement(int width, int height, int x, int y, bool fullscreen)
{
    public const int MinWidth = 360, MinHeight = 640;

    /// <summary>How much of the window must lie on the monitor for a stored place to be used.</summary>
    public const int MinVisible = 100;

    /// <summary>The stored placement, or none when the store has no size (a first launch).</summary>
    public static WindowPlacement? Read(IPreferences prefs)
    {
        if (!prefs.HasKey(SavedProgress.PP_WINDOW_WIDTH) || !prefs.HasKey(SavedProgress.PP_WINDOW_HEIGHT))
            return null;
        return new WindowPlacement(
            prefs.GetInt(SavedProgress.PP_WINDOW_WIDTH), prefs.GetInt(SavedProgress.PP_WINDOW_HEIGHT),
            prefs.GetInt(SavedProgress.PP_WINDOW_X), prefs.GetInt(SavedProgress.PP_WINDOW_Y),
            prefs.GetInt(SavedProgress.PP_WINDOW_FULLSCREEN) != 0);
    }

    /// <summary>Writes only what changed: the store journals every write.</summary>
    public void Write(IPreferences prefs)
    {
        Set(prefs, SavedProgress.PP_WINDOW_WIDTH, width);
        Set(prefs, SavedProgress.PP_WINDOW_HEIGHT, height);
        Set(prefs, SavedProgress.PP_WINDOW_X, x);
        Set(prefs, SavedProgress.PP_WINDOW_Y, y);
        Set(prefs, SavedProgress.PP_WINDOW_FULLSCREEN, fullscreen ? 1 : 0);
    }

    private static void Set(IPreferences prefs, string key, int value)
    {
        if (!prefs.HasKey(key) || prefs.GetInt(key) != value)
            prefs.SetInt(key, value);
    }

    /// <summary>
    /// The placement made to fit a monitor: at least the minimum size and at most the monitor's; a
    /// place that would leave less than <see cref="MinVisible"/> pixels of it on the monitor (a monitor
    /// since unplugged, a hand-edited store) is dropped, and the window is centred instead.
    /// </summary>
    public (int width, int height, (int x, int y)? place) FitTo(int monitorWidth, int monitorHeight)
    {
        int maxW = Math.Max(MinWidth, monitorWidth), maxH = Math.Max(MinHeight, monitorHeight);
        int w = Math.Clamp(width, MinWidth, maxW), h = Math.Clamp(height, MinHeight, maxH);
        bool seen = x + w >= MinVisible && y + h >= MinVisible && x <= monitorWidth - MinVisible && y <= monitorHeight - MinVisible;
        return (w, h, seen ? (x, y) : null);
    }
}
