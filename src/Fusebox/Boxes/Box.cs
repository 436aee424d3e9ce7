using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// What stands on a tile. Breaking has two halves: the logical one at once (the tile is freed, the goal
/// panel counts the box, listeners hear of it, same-coloured neighbours break in a chain) and the visual
/// one after the blast's delay (burst, coin, pop, removal).
/// </summary>
public abstract class Box : Component
{
    public TypeBarrel typeBarrel;
    public ParticleEffect? ps_Explosion;
    /// <summary>The visual body: hidden until the box slides into view.</summary>
    public GameObject? parentBox;
    public TypeColor typeColor;
    public GameEvent eventDestroy = new();
    public GameObject? pointBomb;
    /// <summary>Slot 1 carries the colour the highlight changes.</summary>
    public MeshRenderer? mesh;
    public int layerBox;

    public bool alive = true;
    public Tile? tile;
    public bool hasBomb;
    public float currentDelay;
    public bool visible;
    public float posZShowVisible;
    public Color colorStart;

    /// <summary>Raised at the end of every box's burst: the light haptic tick listens here.</summary>
    public static event Action? BoxBurst;

    public const float SHOW_DISTANCE = 2.25f;
    private const float SLIDE_TIME = 0.35f;
    private const float TIP_DEGREES = 10f;
    private const float TIP_TIME = 0.5f;
    private static readonly Vector3 SelectedScale = new(1.175f);
    private static readonly Color SelectLift = new(0.225f, 0.225f, 0.225f, 1f);
    private static readonly WaitSeconds waitPop = new(0.05f);

    protected override void Awake()
    {
        // Made once per box, so landings allocate nothing.
        landed = Land;
        landedUpright = LandedUpright;
        // Hidden from the moment it exists, so a box created out of sight never shows for a frame.
        if (!visible)
            parentBox?.SetActive(false);
    }

    protected override void Start()
    {
        if (mesh != null && mesh.materials.Count > 1)
            colorStart = mesh.materials[1].color;
        if (!visible)
            parentBox?.SetActive(false);
    }

    protected override void Update()
    {
        if (visible || gameObject.Position.Z >= posZShowVisible)
            return;
        visible = true;
        parentBox?.SetActive(true);
    }

    // ---- the box interface ----

    /// <summary>Records the tile and when the box shows itself: once it comes within 2.25 of its line's tile 0.</summary>
    public virtual void SetValues(Tile _tile)
    {
        tile = _tile;
        var first = _tile.tileLine?.GetTile(0);
        posZShowVisible = (first ?? _tile).Position.Z + SHOW_DISTANCE;
    }

    public virtual bool CanBreakBox(TypeColor _typeColor) => _typeColor == TypeColor.rainbow || _typeColor == typeColor;

    public virtual void DestroyBox(TypeColor typeBombColor, float delayExplode, bool canDestroyCloseBox)
    {
        if (!BeginDestroy(delayExplode))
            return;
        // The chain runs before this box reports, so reports come deepest box first.
        if (CanBreakBox(typeBombColor) && canDestroyCloseBox)
            BreakCloseBoxes(typeColor);
        ReportDestroyed();
        StartRoutine(rutineDestroyBox());
    }

    /// <summary>
    /// The start every kind's destruction shares: the strike's delay is taken and a bomb on the box
    /// goes with it, even on a box already dying; a live box then leaves its tile. False when it was
    /// already dying, and the strike goes no further.
    /// </summary>
    protected bool BeginDestroy(float delayExplode)
    {
        currentDelay = delayExplode;
        hasBomb = false;
        if (!alive)
            return false;
        alive = false;
        tile?.RemoveBox();
        return true;
    }

    /// <summary>Counts the box towards the goals and tells those watching it.</summary>
    protected void ReportDestroyed()
    {
        PanelInfo.instance?.DestroyedBoxOfType(typeBarrel);
        eventDestroy.Raise();
    }

    /// <summary>Strikes the four neighbours with the given colour, this box's delay and chain on.</summary>
    protected virtual void BreakCloseBoxes(TypeColor typeColorBomb)
    {
        var grid = TileManager.instance;
        if (grid == null || tile == null)
            return;
        int L = tile.tileLine?.index ?? 0, T = tile.index;
        grid.TryDestroyTile(L, T + 1, typeColorBomb, currentDelay, true);
        grid.TryDestroyTile(L, T - 1, typeColorBomb, currentDelay, true);
        grid.TryDestroyTile(L + 1, T, typeColorBomb, currentDelay, true);
        grid.TryDestroyTile(L - 1, T, typeColorBomb, currentDelay, true);
    }

    /// <summary>The visual half of destruction.</summary>
    protected IEnumerator rutineDestroyBox()
    {
        yield return Wait.Seconds(currentDelay + 0.1f);
        if (ps_Explosion != null)
        {
            ps_Explosion.Play();
            ps_Explosion.Detach();
        }
        PanelInfo.instance?.CreateBarrelCoinUI(gameObject.Position, typeBarrel);
        if (parentBox != null)
            engine.Tweens.Scale(parentBox, parentBox.LocalScale * 1.25f, 0.05f);
        yield return waitPop;
        parentBox?.SetActive(false);
        Taptic.ZimbleSmall();
        BoxBurst?.Invoke();
        engine.Destroy(gameObject);
    }

    // ---- highlight and bombs ----

    public void Select()
    {
        gameObject.LocalScale = SelectedScale;
        SetSlotColor(new Color(colorStart.r + SelectLift.r, colorStart.g + SelectLift.g, colorStart.b + SelectLift.b, colorStart.a + SelectLift.a));
    }

    public void Deselect()
    {
        SetSlotColor(colorStart);
        gameObject.LocalScale = Vector3.One;
    }

    private void SetSlotColor(Color color)
    {
        if (mesh == null || mesh.materials.Count < 2)
            return;
        mesh.materials[1].color = color;
    }

    public void AttachBomb(GameObject bomb)
    {
        Deselect();
        bomb.SetParent(gameObject, keepWorld: true);
        if (pointBomb != null)
            bomb.LocalPosition = pointBomb.LocalPosition;
        hasBomb = true;
    }

    public bool HasBomb() => hasBomb;

    public Tile? GetTile() => tile;

    // ---- landing ----

    private Action? landed;
    private Action? landedUpright;
    private TweenHandle slide;
    private TweenHandle tip;
    private Quaternion? tipRest;

    /// <summary>Slides to the tile's origin over 0.35 s, then tips 10° and bounces back upright.</summary>
    internal void SlideToTile()
    {
        // A box re-placed mid-landing drops its old slide and starts upright, so tips never pile up into a lean.
        slide.Cancel();
        if (tipRest is Quaternion rest)
        {
            tip.Cancel();
            gameObject.LocalRotation = rest;
            tipRest = null;
        }
        slide = engine.Tweens.MoveLocal(gameObject, Vector3.Zero, SLIDE_TIME).SetEase(Ease.InQuad).OnComplete(landed!);
    }

    private void Land()
    {
        Quaternion upright = gameObject.LocalRotation;
        gameObject.LocalEulerAngles = gameObject.LocalEulerAngles + new Vector3(TIP_DEGREES, 0, 0);
        tipRest = upright;
        tip = engine.Tweens.RotateLocal(gameObject, upright, TIP_TIME).SetEase(Ease.OutBounce).OnComplete(landedUpright!);
    }

    private void LandedUpright() => tipRest = null;
}
