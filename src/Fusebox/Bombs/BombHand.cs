using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// Play without dragging. A clicked tray bomb is carried: it follows the pointer, the next press drops
/// it on the box under it (or puts it back anywhere else). The keys 1, 2 and 3 pick the tray's bombs
/// left to right, 4, 5 and 6 lift the power-ups' (buying one at stock 0, as a press does); a picked
/// bomb starts over a box it would break. The arrows move the bomb from box to box, skipping tiles
/// with no box; Enter or Space drops. Esc, through the pause card, puts a carried bomb back before it
/// pauses. Every drop ends in the bomb's own attach, so it counts exactly as a dragged one.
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
    /// <summary>The power-up button the carried bomb was lifted from, or null for a tray bomb.</summary>
    public PowerUp? carriedFrom { get; private set; }

    private static readonly Key[] PickKeys = [Key.Digit1, Key.Digit2, Key.Digit3];
    private static readonly Key[] PowerUpKeys = [Key.Digit4, Key.Digit5, Key.Digit6];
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

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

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
        var from = carriedFrom;
        carried = null;
        carriedFrom = null;
        // A power-up's bomb has no slot: it goes back to its button, a use bought for it refunded.
        if (from != null)
            from.Release(seat: false);
        else if (bomb.IsAlive && !bomb.placed)
            bomb.PutBack();
        return true;
    }

    protected override void Update()
    {
        var input = engine.Input;
        for (int i = 0; i < PickKeys.Length; i++)
            if (input.GetKeyDown(PickKeys[i]))
                PickByKey(i);
        for (int i = 0; i < PowerUpKeys.Length; i++)
            if (input.GetKeyDown(PowerUpKeys[i]))
                LiftByKey(i);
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
        var from = carriedFrom;
        carried = null;
        carriedFrom = null;
        if (from != null)
            from.Release(seat: true);
        else if (bomb.CanBeAttached())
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

    /// <summary>Whether a key may pick a bomb now: the level runs, no finger is on the screen and no unlock card covers the board.</summary>
    private bool MayPick() =>
        GameManager.instance is not { gameActive: false } && !engine.Input.pointerHeld && PowerUpsTutorial.instance is not { IsShowing: true };

    private void PickByKey(int slot)
    {
        if (!MayPick())
            return;
        var bombs = TrayLeftToRight();
        if (slot >= bombs.Count)
            return;
        var bomb = bombs[slot];
        if (carried == bomb)
            return;
        PutBack();
        bomb.TakeFromSlot();
        Hold(bomb, null);
    }

    /// <summary>Lifts the power-up's bomb off its button, as a press on the button does.</summary>
    private void LiftByKey(int index)
    {
        // Only where the bar comes in: on the first levels it stays out of sight, out of the finger's reach too.
        if (!MayPick() || PanelStart.instance is not { PowerUpsComeIn: true } || PanelPowerUps.instance is not PanelPowerUps bar || index >= bar.powerUps.Length)
            return;
        var button = bar.powerUps[index];
        if (!button.gameObject.ActiveInHierarchy || carried != null && button.Holds(carried))
            return;
        PutBack();
        if (button.Lift(button.Position) is not Bomb bomb)
            return;
        // The pointer's drag plane: a mouse move takes over the lifted bomb at the height a drag holds it.
        bomb.offset = new Vector3(0, PowerUp.DRAG_PLANE, 0);
        Hold(bomb, button);
    }

    private void Hold(Bomb bomb, PowerUp? from)
    {
        carried = bomb;
        carriedFrom = from;
        steeredByKeys = true;
        lastPointer = engine.Input.pointerPosition;
        target = StartTarget(bomb);
        if (target != null)
            bomb.HoverOver(target);
    }

    /// <summary>
    /// Where a picked bomb starts: the last target while the bomb would break its box, else the box
    /// nearest the board's middle that it would break, else the box nearest the middle.
    /// </summary>
    private Tile? StartTarget(Bomb bomb)
    {
        var grid = TileManager.instance;
        if (grid == null)
            return null;
        if (target is { IsAlive: true } t && !t.IsFree() && Breaks(grid, bomb, t))
            return t;
        float midLine = (grid.tileLines.Length - 1) / 2f, midTile = (TileManager.MAX_TILES - 1) / 2f;
        Tile? best = null;
        float bestDistance = float.MaxValue;
        bool bestBreaks = false;
        foreach (var tile in grid.GetAllTilesWithBox())
        {
            float d = MathF.Abs((tile.tileLine?.index ?? 0) - midLine) + MathF.Abs(tile.index - midTile);
            bool breaks = Breaks(grid, bomb, tile);
            if (best == null || breaks && !bestBreaks || breaks == bestBreaks && d < bestDistance)
            {
                best = tile;
                bestDistance = d;
                bestBreaks = breaks;
            }
        }
        return best;
    }

    /// <summary>Whether the bomb, seated on the tile's box, would break that box or its ice.</summary>
    private static bool Breaks(TileManager grid, Bomb bomb, Tile tile)
    {
        if (tile.GetBox() is not { alive: true, hasBomb: false })
            return false;
        var forecast = new Play.BlastForecast(grid).Bomb(bomb, tile);
        return forecast.broken.Contains(tile) || forecast.iceBroken.Contains(tile);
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
            target = carried?.currentBox?.tile ?? StartTarget(carried!);
            return;
        }
        if (target == null)
        {
            target = StartTarget(carried!);
            return;
        }
        target = Neighbour(grid, target, dl, dt) ?? target;
    }

    /// <summary>The first tile with a box from <paramref name="from"/> in the direction (lines, tiles) given, or null where there is none.</summary>
    public static Tile? Neighbour(TileManager grid, Tile from, int dl, int dt)
    {
        int line = from.tileLine?.index ?? 0;
        for (int k = 1; k < Math.Max(TileManager.MAX_LINES, TileManager.MAX_TILES); k++)
            if (grid.TryGetTile(line + dl * k, from.index + dt * k) is Tile next && !next.IsFree())
                return next;
        return null;
    }
}
