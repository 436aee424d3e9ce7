using Raylib_cs;

namespace Fusebox.Desktop;

/// <summary>
/// Raylib saves the window as screenshotNNN.png in the working directory whenever F12 goes down, in any build,
/// checked at the end of each frame. A player's game has no such key, and --dev's F12 saves where the game
/// says, so F12 is held down in Raylib's own key state before each frame ends: a key already down has no press
/// for that check to see. The game reads its keys from Raylib's queue of the frame's presses, which a real
/// press still reaches, so --dev's F12 works as before.
/// </summary>
internal static unsafe class CaptureKey
{
    /// <summary>Raylib's automation event that sets a key's state down.</summary>
    private const uint KeyDownEvent = 2;

    /// <summary>Call before <see cref="Raylib.EndDrawing"/> on every frame.</summary>
    public static void HoldDown()
    {
        var held = new AutomationEvent { Type = KeyDownEvent };
        held.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(held);
    }
}
