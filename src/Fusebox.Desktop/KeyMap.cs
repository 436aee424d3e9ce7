/*
 * Translates Raylib key codes into the engine's Key values by one switch, with ranges shifted by
 * offset and the rest matched one by one.
 */
using Fusebox.Platform;
using Raylib_cs;

namespace Fusebox.Desktop;

/// <summary>Raylib's keys as the engine's.</summary>
public static class KeyMap
{
    /// <summary>
    /// The offsets need Key's letters, digits and F-keys in unbroken ascending runs: Kp7 is Kp0 +
    /// 7, so it becomes Digit0 + 7, as Seven does. Unlisted keys give Key.None.
    /// </summary>
    public static Key FromRaylib(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Digit0 + (k - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.Digit0 + (k - KeyboardKey.Kp0),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (k - KeyboardKey.F1),
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        _ => Key.None,
    };
}
