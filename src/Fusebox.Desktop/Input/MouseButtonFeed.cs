using System.Numerics;
using Fusebox.Platform;
using Raylib_cs;

namespace Fusebox.Desktop.Input;

/// <summary>
/// Hands the engine every press and release of the left button. With X input 2 each edge comes from the
/// raw events, so a click quicker than a frame reaches the game as a press frame and a release frame;
/// without it (or if the server never sends them) the button is read once a frame.
/// </summary>
internal sealed class MouseButtonFeed : IDisposable
{
    private const int RawMissesAllowed = 3;

    private X11RawButtons? raw = X11RawButtons.TryOpen();
    private readonly List<bool> edges = new();
    private int rawMisses;
    private int framesSinceRawPress = 1000;

    /// <param name="at">The pointer on the canvas this frame.</param>
    public void Feed(InputState input, Vector2 at)
    {
        if (raw == null)
        {
            input.SetPointer(at, Raylib.IsMouseButtonDown(MouseButton.Left));
            return;
        }
        edges.Clear();
        raw.Drain(edges);
        framesSinceRawPress = edges.Contains(true) ? 0 : Math.Min(framesSinceRawPress + 1, 1000);
        if (RawEventsMissing())
        {
            raw.Dispose();
            raw = null;
            Console.Error.WriteLine("fusebox: the X server sends no raw mouse events; clicks quicker than a frame may be missed");
            input.SetPointer(at, Raylib.IsMouseButtonDown(MouseButton.Left));
            return;
        }
        // The raw events are the whole display's: a press counts only with the pointer in the window,
        // a release always (a drag may end outside it).
        foreach (bool down in edges)
            if (!down || Raylib.IsCursorOnScreen())
                input.SetPointer(at, down);
        input.MovePointer(at);
    }

    /// <summary>
    /// Whether Raylib saw presses the raw events did not bring (a server that accepts the selection and
    /// sends nothing). Raylib polls at the end of a frame and the raw connection is drained mid-frame, so
    /// a raw press comes in the same frame as Raylib's or the one before.
    /// </summary>
    private bool RawEventsMissing() =>
        Raylib.IsMouseButtonPressed(MouseButton.Left) && framesSinceRawPress > 1 && ++rawMisses >= RawMissesAllowed;

    public void Dispose() => raw?.Dispose();
}
