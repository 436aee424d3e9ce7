using System.Numerics;

namespace Fusebox.Platform;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Pointer callbacks of a collider or an interface element. The object pressed gets the down, then a
/// drag every frame while the pointer stays down (the press frame included), then the up, wherever the
/// pointer is by then.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown() { }
    void OnPointerDrag() { }
    void OnPointerUp() { }
}

/// <summary>What the player's hand does this frame, as the host reports it.</summary>
public sealed class InputState
{
    private readonly bool[] keysDown = new bool[(int)Key.F12 + 1];
    private readonly List<Key> pressedThisFrame = new();

    /// <summary>The pointer in canvas pixels, origin bottom left, y up.</summary>
    public Vector2 pointerPosition { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerPressedThisFrame { get; private set; }
    public bool pointerReleasedThisFrame { get; private set; }
    public bool multiTouchEnabled { get; set; } = true;

    /// <summary>True in the frame after the window lost the focus (the player went to another window).</summary>
    public bool focusLost { get; private set; }

    private Vector2 pendingPosition;
    /// <summary>Presses and releases reported since the last frame that the frames have not played yet.
    /// A click quicker than a frame still reaches the game: its press gets a frame, its release the next.</summary>
    private readonly List<(Vector2 position, bool held)> pendingEdges = new();
    private bool pendingFocusLost;

    public bool GetKeyDown(Key key) => keysDown[(int)key];

    /// <summary>The keys pressed this frame, in key order.</summary>
    public IReadOnlyList<Key> KeysDown()
    {
        var keys = new List<Key>();
        for (int k = 1; k < keysDown.Length; k++)
            if (keysDown[k])
                keys.Add((Key)k);
        return keys;
    }

    // ---- fed by the host between frames ----

    /// <summary>Where the pointer is and whether it is down. A change of the button is kept as an edge of
    /// its own, so a press and a release between two frames play over two frames, in order.</summary>
    public void SetPointer(Vector2 canvasPosition, bool held)
    {
        bool lastHeld = pendingEdges.Count > 0 ? pendingEdges[^1].held : pointerHeld;
        if (held != lastHeld)
            pendingEdges.Add((canvasPosition, held));
        MovePointer(canvasPosition);
    }

    public void MovePointer(Vector2 canvasPosition)
    {
        pendingPosition = canvasPosition;
        if (pendingEdges.Count > 0)
            pendingEdges[^1] = (canvasPosition, pendingEdges[^1].held);
    }

    public void PressKey(Key key)
    {
        if (key != Key.None)
            pressedThisFrame.Add(key);
    }

    /// <summary>The window stopped having the focus.</summary>
    public void ReportFocusLost() => pendingFocusLost = true;

    /// <summary>Turns what the host reported since the last frame into this frame's state.</summary>
    internal void BeginFrame()
    {
        Array.Clear(keysDown);
        foreach (var k in pressedThisFrame)
            keysDown[(int)k] = true;
        pressedThisFrame.Clear();
        focusLost = pendingFocusLost;
        pendingFocusLost = false;
        bool held = pointerHeld;
        Vector2 position = pendingPosition;
        if (pendingEdges.Count > 0)
        {
            // One edge a frame; while more wait, this frame sits where its own edge happened.
            (Vector2 at, held) = pendingEdges[0];
            pendingEdges.RemoveAt(0);
            if (pendingEdges.Count > 0)
                position = at;
        }
        pointerPressedThisFrame = held && !pointerHeld;
        pointerReleasedThisFrame = !held && pointerHeld;
        pointerHeld = held;
        pointerPosition = position;
    }

    /// <summary>A frame the host reported nothing for: no key, no edge; the pointer stays as it was, and
    /// whatever the host reports meanwhile waits for the next frame.</summary>
    internal void BeginQuietFrame()
    {
        Array.Clear(keysDown);
        focusLost = false;
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
    }

    internal void Reset()
    {
        pendingEdges.Clear();
        pointerHeld = false;
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
        pressedThisFrame.Clear();
        Array.Clear(keysDown);
        focusLost = false;
        pendingFocusLost = false;
    }
}
