using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// A bomb the player places. A tray bomb is pressed, dragged over the board (a short downward probe
/// lights the box under it) and let go: over a box without a bomb it seats itself, burns its fuse,
/// swells and explodes with its kind's pattern; anywhere else it jumps back to its slot. Power-up
/// bombs reuse the probe and the attach, driven by their button; the bomb's own pointer handling
/// ignores them.
/// </summary>
public abstract class Bomb : Component, IPointerHandler
{
    public int layerTile;
    /// <summary>The layers the downward probe tests: the boxes'.</summary>
    public int layerBoxes;
    public ParticleEffect? ps_Sparks;
    public ParticleEffect? ps_Fire;
    /// <summary>The blast; detached before the bomb is removed so it plays out.</summary>
    public ParticleEffect? ps_Explosion;
    /// <summary>The fuse rope; it sinks while the fuse burns.</summary>
    public GameObject? rope;
    /// <summary>The colour the blast hands to the boxes.</summary>
    public TypeColor typeColor;
    /// <summary>Seconds of fuse.</summary>
    public float timeMecha = 1f;

    public Vector3 startPos;
    public Box? currentBox;
    public bool placed;
    /// <summary>Only its height is used: the height of the drag plane.</summary>
    public Vector3 offset;
    public bool isFromCreator;
    public int indexTile;
    public int indexLine;

    public const float PROBE_LENGTH = 7f;
    public const float ROPE_SINK = 0.85f;
    public const float SWELL_TIME = 0.1f;
    public const float ROCK_DEGREES = 4f;
    /// <summary>The height a tray bomb's pointer-down plane lies below the bomb.</summary>
    private const float PRESS_PLANE_DEPTH = 2.5f;
    private static readonly Vector3 HoverOffset = new(0, 1, 0.5f);
    private const float SLIDE_TIME = 0.35f;
    /// <summary>Canvas pixels a press may move and still count as a click.</summary>
    public const float CLICK_SLOP = 24f;
    private static readonly Vector3 TileHover = new(0, 3.5f, 0);
    private bool pressRefused;
    private Vector2 pressScreen;

    private Vector3 slotPosition;
    private TweenHandle slideDelay;
    private TweenHandle slide;
    private Action? explode;

    protected override void Start() => startPos = LocalPosition;

    // The hover list is static: a bomb leaves it with its world, or the list would keep that world alive.
    protected override void OnDestroy() => hovering.Remove(this);

    /// <summary>Marks a tray bomb: only these react to the pointer and count towards the round.</summary>
    public void BombFromCreator() => isFromCreator = true;

    /// <summary>
    /// The tray's entry: after <paramref name="delay"/> the bomb slides to its slot's x. The slot is kept
    /// so a press during the slide takes the bomb from its slot, not from wherever the slide had got to.
    /// </summary>
    internal void SlideIntoSlot(Vector3 slot, float delay)
    {
        slotPosition = slot;
        slideDelay = engine.Tweens.DelayedCall(delay, StartSlide, gameObject);
    }

    private void StartSlide() =>
        slide = engine.Tweens.MoveLocalX(gameObject, slotPosition.X, SLIDE_TIME).SetEase(Ease.OutQuad);

    // ---- the finger ----

    public void OnPointerDown()
    {
        // While a bomb is carried the next press belongs to the hand (drop or put back), whatever it lands on.
        pressRefused = placed || !isFromCreator || BombHand.instance?.carried != null;
        if (pressRefused)
            return;
        TakeFromSlot();
        pressScreen = engine.Input.pointerPosition;
        offset = Position - GameManager.GetWorldPositionOnPlane(engine, PointerScreen(), -PRESS_PLANE_DEPTH);
    }

    public void OnPointerDrag()
    {
        if (pressRefused || placed || !isFromCreator)
            return;
        HoverAt(engine.Input.pointerPosition);
    }

    public void OnPointerUp()
    {
        if (pressRefused || placed || !isFromCreator)
            return;
        // A click (let go where it was pressed) picks the bomb up instead of dropping it on the spot.
        if (Vector2.Distance(engine.Input.pointerPosition, pressScreen) <= CLICK_SLOP && BombHand.instance is BombHand hand)
            hand.Carry(this);
        else if (CanBeAttached())
            AttachToBox();
        else
            PutBack();
    }

    /// <summary>Takes the bomb from its slot: a slide still under way ends at the slot, which is remembered.</summary>
    internal void TakeFromSlot()
    {
        if (slideDelay.IsRunning || slide.IsRunning)
        {
            // Otherwise the slide would keep pulling the bomb sideways under the finger, and a failed
            // drop would leave it halfway along the tray.
            slideDelay.Cancel();
            slide.Cancel();
            LocalPosition = slotPosition;
        }
        startPos = LocalPosition;
        offset = new Vector3(0, Position.Y + PRESS_PLANE_DEPTH, 0);
        SmallDoubleVibration();
    }

    /// <summary>Holds the bomb over the drag plane under a screen point and probes below it.</summary>
    internal void HoverAt(Vector2 screen)
    {
        Position = GameManager.GetWorldPositionOnPlane(engine, new Vector3(screen, 0), offset.Y) + HoverOffset;
        SendRaycast();
    }

    /// <summary>Holds the bomb over a tile so that its probe lands on the tile's box.</summary>
    internal void HoverOver(Tile tile)
    {
        Position = tile.Position + TileHover;
        SendRaycast();
    }

    /// <summary>Back to its slot, the box it was over unlit.</summary>
    internal void PutBack()
    {
        currentBox?.Deselect();
        currentBox = null;
        LocalPosition = startPos;
    }

    private Vector3 PointerScreen()
    {
        var p = engine.Input.pointerPosition;
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>The board clock's frame the bomb last hovered in: dragged, carried or lifted off a power-up.</summary>
    public int hoveredFrame { get; private set; } = -1;

    /// <summary>Bombs that hovered lately, for what the interface draws over the board; stale ones are dropped as others hover.</summary>
    private static readonly List<Bomb> hovering = new();

    /// <summary>The bombs in the air over the board now, the stale ones dropped from the list first.</summary>
    internal static List<Bomb> InTheAir()
    {
        hovering.RemoveAll(b => !b.IsHovering);
        return hovering;
    }

    /// <summary>Whether the bomb is in the air over the board now (it hovered this frame or the last) and not yet seated.</summary>
    public bool IsHovering => IsAlive && !placed && gameObject.ActiveInHierarchy && engine.Time.frameCount - hoveredFrame <= 1;

    /// <summary>The downward probe: finds, lights and records the box under the bomb. Every hover comes through here.</summary>
    public void SendRaycast()
    {
        hoveredFrame = engine.Time.frameCount;
        // Bombs gone or set down leave the list here, so it stays a handful long on levels without tags too.
        InTheAir();
        if (!hovering.Contains(this))
            hovering.Add(this);
        Vector3 down = -gameObject.Up;
        if (engine.Physics.Raycast(Position, down, out var hit, PROBE_LENGTH, layerBoxes) && hit.gameObject.tag == "box")
        {
            var b = hit.gameObject.GetComponentInParent<Box>();
            if (b != null)
            {
                if (currentBox != null && currentBox != b)
                    currentBox.Deselect();
                currentBox = b;
                // A box that already holds a bomb is recorded but not lit.
                if (!b.hasBomb)
                    b.Select();
                return;
            }
        }
        currentBox?.Deselect();
        currentBox = null;
    }

    /// <summary>
    /// True over a box without a bomb. A box already broken by another blast (still on show for its
    /// burst) does not count: a bomb seated on it would vanish with it unexploded.
    /// </summary>
    public bool CanBeAttached() => currentBox is { IsAlive: true, alive: true, hasBomb: false };

    /// <summary>Seats the bomb on <see cref="currentBox"/> and lights the fuse.</summary>
    public void AttachToBox()
    {
        if (currentBox == null)
            return;
        placed = true;
        currentBox.AttachBomb(gameObject);
        StartRoutine(rutineExplode());
        SmallDoubleVibration();
        BombCreator.instance?.UsedBomb(isFromCreator);
    }

    /// <summary>Seconds between the two ticks of a pick-up or a seating.</summary>
    public const float DOUBLE_TICK_GAP = 0.075f;

    private static readonly Action secondTick = Taptic.ZimbleSmall;

    /// <summary>Two light ticks: the finger feels the bomb taken and seated.</summary>
    private void SmallDoubleVibration()
    {
        Taptic.ZimbleSmall();
        engine.Tweens.DelayedCall(DOUBLE_TICK_GAP, secondTick, gameObject);
    }

    /// <summary>The fuse: burn and rock for <see cref="timeMecha"/>, then swell, then explode.</summary>
    private IEnumerator rutineExplode()
    {
        ps_Fire?.Play();
        ps_Sparks?.Play();
        SoundManager.instance?.PlayMecha();
        if (rope != null)
            engine.Tweens.MoveLocalY(rope, rope.LocalPosition.Y - ROPE_SINK, timeMecha);
        gameObject.LocalEulerAngles = new Vector3(0, 0, -ROCK_DEGREES);
        engine.Tweens.RotateAround(gameObject, Vector3.UnitZ, 2 * ROCK_DEGREES, timeMecha * 0.25f).SetPingPong(2);
        yield return Wait.Seconds(timeMecha);
        // A blast that broke the box under the fuse takes the bomb away with the box; in the moment
        // the box is still on show for its burst the bomb must not go off.
        if (!SeatStands())
            yield break;
        var body = gameObject.GetChild(0);
        explode ??= Explode;
        engine.Tweens.Scale(body, body.LocalScale * 2f, SWELL_TIME).OnComplete(explode);
    }

    private void Explode()
    {
        if (!SeatStands())
            return;
        gameObject.GetChild(0).SetActive(false);
        ps_Fire?.Stop();
        ps_Sparks?.Stop();
        if (ps_Explosion != null)
        {
            ps_Explosion.Play();
            ps_Explosion.Detach();
        }
        DetectBoxes();
        SoundManager.instance?.PlayBomb();
        TileManager.instance?.RecalculateOrganization(true);
        PanelInfo.instance?.CheckBarrelsLeft();
        engine.Destroy(gameObject);
    }

    private bool SeatStands() => currentBox is { IsAlive: true, alive: true };

    /// <summary>The kind's blast pattern; the plain bomb breaks nothing.</summary>
    protected virtual void DetectBoxes() { }

    /// <summary>Records the grid place of the box the bomb sits on, where it stands now.</summary>
    protected bool CentreOnBox(out Box box)
    {
        box = currentBox!;
        if (currentBox?.tile is not Tile tile)
            return false;
        indexLine = tile.tileLine?.index ?? 0;
        indexTile = tile.index;
        return true;
    }
}
