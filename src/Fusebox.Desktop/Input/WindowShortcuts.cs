using Raylib_cs;

namespace Fusebox.Desktop.Input;

/// <summary>The window's own keys: F11 or Alt+Enter toggle borderless fullscreen, Ctrl+Q quits.</summary>
public enum WindowShortcut { None, ToggleFullscreen, Quit }

/// <summary>
/// Reads the window keys from Raylib's queue of key presses, so a tap quicker than a frame still counts.
/// A modifier held only for an instant can already be up when its key's frame is read (a scripted
/// Ctrl+Q lands Ctrl in one frame and Q in the next), so a modifier down in this frame or the last one
/// still counts for the key.
/// </summary>
internal sealed class WindowShortcuts
{
    private bool ctrlLastFrame, altLastFrame;

    /// <param name="pressed">This frame's key presses, in order.</param>
    /// <param name="ctrlDown">Whether a Control key is down now.</param>
    /// <param name="altDown">Whether an Alt key is down now.</param>
    public WindowShortcut Read(IReadOnlyList<KeyboardKey> pressed, bool ctrlDown, bool altDown)
    {
        var found = WindowShortcut.None;
        bool ctrl = ctrlDown || ctrlLastFrame, alt = altDown || altLastFrame;
        foreach (var key in pressed)
        {
            switch (key)
            {
                case KeyboardKey.LeftControl or KeyboardKey.RightControl:
                    ctrl = true;
                    break;
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt:
                    alt = true;
                    break;
                case KeyboardKey.Q when ctrl:
                    found = WindowShortcut.Quit;
                    break;
                case KeyboardKey.F11:
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt:
                    if (found == WindowShortcut.None)
                        found = WindowShortcut.ToggleFullscreen;
                    break;
            }
        }
        ctrlLastFrame = ctrlDown || Contains(pressed, KeyboardKey.LeftControl, KeyboardKey.RightControl);
        altLastFrame = altDown || Contains(pressed, KeyboardKey.LeftAlt, KeyboardKey.RightAlt);
        return found;
    }

    private static bool Contains(IReadOnlyList<KeyboardKey> keys, KeyboardKey a, KeyboardKey b)
    {
        foreach (var k in keys)
            if (k == a || k == b)
                return true;
        return false;
    }
}
