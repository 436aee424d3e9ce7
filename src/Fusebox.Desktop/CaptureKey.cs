using Raylib_cs;

namespace Fusebox.Desktop;

/// <summary>
/// Raylib saves the window as screenshotNNN.png in the working directory whenever F12 goes down, in any build,
/// checked at the end of each frame. A player's game has no such key (only --dev's F12, which saves where the
/// game says), so outside --dev F12 is held down in Raylib's own key state before each frame ends: a key
/// already down has no press for that check to see. Raylib's queue of the frame's presses is left alone, and
/// the game reads keys from that queue.
/// </summary>
internal static unsafe class CaptureKey
{
    /// <summary>Raylib's automation event that sets a key's state down.</summary>
    private const uint KeyDownEvent = 2;

    /// <summary>Call before <see cref="Raylib.EndDrawing"/> on every frame of a player's game.</summary>
    public static void HoldDown()
    {
        var held = new AutomationEvent { Type = KeyDownEvent };
        held.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(held);
    }
}
