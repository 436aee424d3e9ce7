using System.Numerics;

namespace Fusebox.Platform;

/// <summary>The pointer phase of the frame: what a press lands on, and delivering down, drag and up to it.</summary>
public sealed partial class Engine
{
    // ---- pointer ----

    private void DispatchPointer()
    {
        if (releaseWaiting != null && BoardRunning)
        {
            var waiting = releaseWaiting;
            releaseWaiting = null;
            if (waiting.IsAlive && waiting.ActiveInHierarchy)
                Deliver(waiting, PointerPhase.Up);
        }
        if (Input.pointerPressedThisFrame)
        {
            // A board object let go during the pause keeps its release for when the board runs, whatever is pressed meanwhile.
            if (pressedTarget != null && !RunsNow(pressedTarget))
                releaseWaiting = pressedTarget;
            pressedTarget = HitTestInterface(Input.pointerPosition) ?? HitTestWorld(Input.pointerPosition);
            // While the board stands, a press reaches only what runs on the interface clock.
            if (pressedTarget != null && !RunsNow(pressedTarget))
                pressedTarget = null;
            if (pressedTarget != null)
                Deliver(pressedTarget, PointerPhase.Down);
        }
        if (pressedTarget == null)
            return;
        if (!pressedTarget.IsAlive || !pressedTarget.ActiveInHierarchy)
        {
            pressedTarget = null;
            return;
        }
        // A board object pressed before the pause keeps its press; its drag or release comes once the board runs.
        if (!RunsNow(pressedTarget))
            return;
        if (Input.pointerHeld)
        {
            Deliver(pressedTarget, PointerPhase.Drag);
        }
        else
        {
            var target = pressedTarget;
            pressedTarget = null;
            Deliver(target, PointerPhase.Up);
        }
    }

    private enum PointerPhase { Down, Drag, Up }

    private void Deliver(GameObject target, PointerPhase phase)
    {
        handlerScratch.Clear();
        foreach (var c in target.components)
            if (c is IPointerHandler h && c.isActiveAndEnabled)
                handlerScratch.Add(h);
        for (int i = 0; i < handlerScratch.Count; i++)
        {
            var h = handlerScratch[i];
            switch (phase)
            {
                case PointerPhase.Down: h.OnPointerDown(); break;
                case PointerPhase.Drag: h.OnPointerDrag(); break;
                default: h.OnPointerUp(); break;
            }
        }
        handlerScratch.Clear();
    }

    /// <summary>The object with pointer handlers under a canvas point: the topmost element that takes
    /// presses, or its nearest ancestor with handlers. An element without any blocks the press.</summary>
    public GameObject? HitTestInterface(Vector2 point, out bool blocked)
    {
        blocked = false;
        var canvases = Registry<UiCanvas>();
        UiCanvas? best = null;
        UiElement? hit = null;
        // Highest sort order first; among equals the last made draws on top.
        for (int pass = 0; pass < canvases.Count; pass++)
        {
            UiCanvas? next = null;
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                // Only canvases strictly below the one just tested: `Below` of a canvas and itself is
                // true, so without the identity test the same canvas would be picked every pass.
                if (!c.isActiveAndEnabled || (best != null && (c == best || !Below(c, best))))
                    continue;
                if (next == null || Below(next, c))
                    next = c;
            }
            if (next == null)
                break;
            best = next;
            hit = TopmostElement(next.gameObject, point);
            if (hit != null)
                break;
        }
        if (hit == null)
            return null;
        blocked = true;
        for (var o = hit.gameObject; o != null; o = o.Parent)
            foreach (var comp in o.components)
                if (comp is IPointerHandler && comp.isActiveAndEnabled)
                    return o;
        return null;
    }

    private GameObject? HitTestInterface(Vector2 point)
    {
        var target = HitTestInterface(point, out bool blocked);
        return target ?? (blocked ? Blocked : null);
    }

    // A press that lands on a panel without buttons goes nowhere, not through to the board.
    private static readonly GameObject Blocked = new("(interface)");

    private bool Below(UiCanvas a, UiCanvas b)
    {
        // Not below itself: the search for the next canvas down would find the same one again.
        if (a == b)
            return false;
        if (a.sortOrder != b.sortOrder)
            return a.sortOrder < b.sortOrder;
        var list = Registry<UiCanvas>();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == a)
                return true;
            if (list[i] == b)
                return false;
        }
        return false;
    }

    private static UiElement? TopmostElement(GameObject obj, Vector2 point)
    {
        if (!obj.ActiveInHierarchy)
            return null;
        for (int i = obj.ChildCount - 1; i >= 0; i--)
        {
            var found = TopmostElement(obj.GetChild(i), point);
            if (found != null)
                return found;
        }
        foreach (var c in obj.components)
            if (c is UiElement e && e.raycastTarget && e.enabled && e.Contains(point))
                return e;
        return null;
    }

    private GameObject? HitTestWorld(Vector2 point)
    {
        var cam = MainCamera;
        if (cam == null)
            return null;
        if (!Physics.Raycast(cam.ScreenPointToRay(point), out var hit, float.PositiveInfinity, ~(1 << Layers.IgnoreRaycast)))
            return null;
        for (var o = hit.gameObject; o != null; o = o.Parent)
            foreach (var comp in o.components)
                if (comp is IPointerHandler && comp.isActiveAndEnabled)
                    return o;
        return null;
    }
}
