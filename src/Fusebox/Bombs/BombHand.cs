using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// Play without dragging. A clicked tray bomb is carried: it follows the pointer, the next press drops
/// it on the box under it (or puts it back anywhere else). The keys 1, 2 and 3 pick the tray's bombs
/// left to right; the arrows move the bomb from box to box, skipping tiles with no box; Enter or Space
/// drops. Esc, through the pause card, puts a carried bomb back before it pauses. Every drop ends in
/// the bomb's own attach, so it counts exactly as a dragged one.
/// </summary>
public sealed class BombHand : Component
{
    private static BombHand? registered;

    public static BombHand? instance => Controllers.Live(registered);

    /// <summary>The bomb in the hand, if any.</summary>
    public Bomb? carried { get; private set; }
    /// <summary>True while the keys steer the carried bomb, false while it follows the pointer.</summary>
    public bool steeredByKeys { get; private set; }
    /// <summary>The tile the keys hold the bomb over.</summary>
    public Tile? target { get; private set; }

    private static readonly Key[] PickKeys = [Key.Digit1, Key.Digit2, Key.Digit3];
    private static readonly (Key key, int dl, int dt)[] Moves =
    [
        // Line 0 is on the player's left, tile 0 at the top.
        (Key.Left, -1, 0), (Key.Right, 1, 0), (Key.Up, 0, -1), (Key.Down, 0, 1),
    ];
    private readonly List<Bomb> tray = new();
    private Vector2 lastPointer;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    /// <summary>Puts a bomb in the hand, following the pointer.</summary>
    public void Carry(Bomb bomb)
    {
        if (carried != null && carried != bomb)
            PutBack();
        carried = bomb;
        steeredByKeys = false;
        lastPointer = engine.Input.pointerPosition;
        bomb.HoverAt(lastPointer);
    }

    /// <summary>Puts the carried bomb back in its slot; false when the hand was empty.</summary>
    public bool PutBack()
    {
        if (carried == null)
            return false;
        var bomb = carried;
        carried = null;
        if (bomb.IsAlive && !bomb.placed)
            bomb.PutBack();
        return true;
    }

    protected override void Update()
    {
        var input = engine.Input;
        for (int i = 0; i < PickKeys.Length; i++)
            if (input.GetKeyDown(PickKeys[i]))
                PickByKey(i);
        if (carried == null)
            return;
        if (!carried.IsAlive || carried.placed || !carried.gameObject.ActiveInHierarchy || GameManager.instance is { gameActive: false })
        {
            PutBack();
            return;
        }
        foreach (var (key, dl, dt) in Moves)
            if (input.GetKeyDown(key))
                Step(dl, dt);
        if (steeredByKeys && (input.pointerPosition != lastPointer || input.pointerPressedThisFrame))
            steeredByKeys = false;
        lastPointer = input.pointerPosition;
        if (steeredByKeys && target != null)
            carried.HoverOver(target);
        else
            carried.HoverAt(input.pointerPosition);
        if (input.pointerPressedThisFrame || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
            Drop();
    }

    private void Drop()
    {
        var bomb = carried!;
        carried = null;
        if (bomb.CanBeAttached())
            bomb.AttachToBox();
        else
            bomb.PutBack();
    }

    /// <summary>The tray's waiting bombs, as the player sees them: left to right.</summary>
    public List<Bomb> TrayLeftToRight()
    {
        tray.Clear();
        if (BombCreator.instance?.bombsParent is GameObject holder && holder.ActiveInHierarchy)
            foreach (var child in holder.Children)
                if (child.GetComponent<Bomb>() is Bomb b && !b.placed && b.isFromCreator)
                    tray.Add(b);
        if (engine.MainCamera is Camera cam)
            ListSort.Sort(tray, (a, b) => cam.WorldToScreenPoint(a.Position).X.CompareTo(cam.WorldToScreenPoint(b.Position).X));
        return tray;
    }

    private void PickByKey(int slot)
    {
        if (GameManager.instance is { gameActive: false } || engine.Input.pointerHeld)
            return;
        var bombs = TrayLeftToRight();
        if (slot >= bombs.Count)
            return;
        var bomb = bombs[slot];
        if (carried == bomb)
            return;
        PutBack();
        bomb.TakeFromSlot();
        carried = bomb;
        steeredByKeys = true;
        lastPointer = engine.Input.pointerPosition;
        target = StartTarget();
        if (target != null)
            bomb.HoverOver(target);
    }

    /// <summary>The last target while it still holds a box, else the box nearest the board's middle.</summary>
    private Tile? StartTarget()
    {
        if (target is { IsAlive: true } t && !t.IsFree())
            return t;
        var grid = TileManager.instance;
        if (grid == null)
            return null;
        float midLine = (grid.tileLines.Length - 1) / 2f, midTile = (TileManager.MAX_TILES - 1) / 2f;
        Tile? best = null;
        float bestDistance = float.MaxValue;
        foreach (var tile in grid.GetAllTilesWithBox())
        {
            float d = MathF.Abs((tile.tileLine?.index ?? 0) - midLine) + MathF.Abs(tile.index - midTile);
            if (d < bestDistance)
            {
                best = tile;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Moves the target to the next tile holding a box that way; with none it stays.</summary>
    private void Step(int dl, int dt)
    {
        var grid = TileManager.instance;
        if (grid == null)
            return;
        if (!steeredByKeys)
        {
            steeredByKeys = true;
            target = carried?.currentBox?.tile ?? StartTarget();
            return;
        }
        if (target == null)
        {
            target = StartTarget();
            return;
        }
        int line = target.tileLine?.index ?? 0;
        for (int k = 1; k < Math.Max(TileManager.MAX_LINES, TileManager.MAX_TILES); k++)
            if (grid.TryGetTile(line + dl * k, target.index + dt * k) is Tile next && !next.IsFree())
            {
                target = next;
                return;
            }
    }
}
