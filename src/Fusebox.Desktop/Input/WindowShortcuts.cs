using Raylib_cs;

namespace Fusebox.Desktop.Input;

/// <summary>The window's own keys: F11 or Alt+Enter toggle borderless fullscreen, Ctrl+Q quits.</summary>
public enum WindowShortcut { None, ToggleFullscreen, Quit }

/// <summary>
/// Reads the window keys from Raylib's queue of key presses, so a tap quicker than a frame still counts.
/// A modifier held only for an instant can already be up when its key's frame is read (a scripted
/// Ctrl+Q lands Ctrl in one frame and Q in the next), so a modifier down in this frame or the last one
/// still counts for the key. The keys that made a shortcut are taken out of the frame's presses, so the
/// game never sees them: Alt+Enter must not also drop the bomb the keys hold.
/// </summary>
internal sealed class WindowShortcuts
{
    private bool ctrlLastFrame, altLastFrame;

    /// <param name="pressed">This frame's key presses, in order; the shortcuts' keys are removed from it.</param>
    /// <param name="ctrlDown">Whether a Control key is down now.</param>
    /// <param name="altDown">Whether an Alt key is down now.</param>
    public WindowShortcut Read(List<KeyboardKey> pressed, bool ctrlDown, bool altDown)
    {
        var found = WindowShortcut.None;
        bool ctrl = ctrlDown || ctrlLastFrame, alt = altDown || altLastFrame;
        // The modifiers are read from the whole frame before any key is taken out.
        ctrlLastFrame = ctrlDown || Contains(pressed, KeyboardKey.LeftControl, KeyboardKey.RightControl);
        altLastFrame = altDown || Contains(pressed, KeyboardKey.LeftAlt, KeyboardKey.RightAlt);
        for (int i = 0; i < pressed.Count; i++)
        {
            bool taken = true;
            switch (pressed[i])
            {
                case KeyboardKey.LeftControl or KeyboardKey.RightControl:
                    ctrl = true;
                    taken = false;
                    break;
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt:
                    alt = true;
                    taken = false;
                    break;
                case KeyboardKey.Q when ctrl:
                    found = WindowShortcut.Quit;
                    break;
                case KeyboardKey.F11:
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt:
                    if (found == WindowShortcut.None)
                        found = WindowShortcut.ToggleFullscreen;
                    break;
                default:
                    taken = false;
                    break;
            }
            if (taken)
                pressed.RemoveAt(i--);
        }
        return found;
    }

    private static bool Contains(List<KeyboardKey> keys, KeyboardKey a, KeyboardKey b)
    {
        foreach (var k in keys)
            if (k == a || k == b)
                return true;
        return false;
    }
}
