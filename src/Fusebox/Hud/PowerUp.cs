using System.Collections;
using System.Globalization;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// One button of the power-up bar. Its bomb is dragged from the button onto a box like a tray bomb,
/// but it does not count towards the round. The stock lives in the store; at stock 0 a press buys one
/// use, given back if the drag is then dropped away from a box. A locked button takes nothing.
/// </summary>
public sealed class PowerUp : Component, IPointerHandler
{
    public UiText? quantityText;
    public UiText? textLevelUnlock;
    public GameObject? parentUnlocked;
    public GameObject? parentLocked;
    public GameObject? hand;
    public GameObject? powerUpObject;
    public int price;
    public UiText? priceText;
    public GameObject? bubbleQuantity;
    public GameObject? bubblePrice;
    /// <summary>The store key of the stock.</summary>
    public string id = "";
    /// <summary>Unlocked and stocked: only then does a press pick up a bomb.</summary>
    public bool isInteractuable;
    /// <summary>The store key of the unlocked flag.</summary>
    public string textUnlocked = "";
    /// <summary>The displayed level the hand hint belongs to. Kept for the scene, so a later use still marks that level's hint as done.</summary>
    public int levelShowHand;
    public Bomb? bomb;
    public int currentQuantity;
    public bool haveBoughtThisTurn;
    public GameObject? currentPowerUpObject;

    /// <summary>The height of the plane a dragged power-up bomb rides on.</summary>
    public const float DRAG_PLANE = 2.5f;
    private static readonly Vector3 HoverOffset = new(0, 1, 0.5f);

    private RoutineHandle handRoutine;
    private Vector3 handRestPosition;
    private Vector3 handRestScale = Vector3.One;

    protected override void Awake()
    {
        // Where the hand rests: a hint stopped mid-stroke starts again from here.
        if (hand != null)
        {
            handRestPosition = hand.LocalPosition;
            handRestScale = hand.LocalScale;
        }
    }

    private Platform.Storage.IPreferences Prefs => SavedProgress.Prefs(engine);

    public bool IsUnlocked => textUnlocked.Length > 0 && Prefs.GetInt(textUnlocked) == 1;

    public void SetQuantity(string id, int quantity, string unlocked, int levelShowhand)
    {
        this.id = id;
        levelShowHand = levelShowhand;
        currentQuantity = quantity;
        if (quantityText != null)
            quantityText.text = quantity.ToString(CultureInfo.InvariantCulture);
        if (unlocked.Length > 0)
            textUnlocked = unlocked;
        SetUnlockedStatus();
        bubblePrice?.SetActive(quantity <= 0);
        bubbleQuantity?.SetActive(quantity > 0);
        if (priceText != null)
            priceText.text = price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A later stock change: the same keys, and the hint keeps the level it belongs to.</summary>
    private void RefreshQuantity(int quantity) => SetQuantity(id, quantity, "", levelShowHand);

    public void Reduce(int quantity)
    {
        Prefs.SetInt(SavedProgress.HandHintKey(levelShowHand), 1);
        hand?.SetActive(false);
        RefreshQuantity(quantity);
        engine.Tweens.Cancel(gameObject);
        LocalScale = Vector3.One;
        engine.Tweens.Scale(gameObject, new Vector3(0.85f), 0.1f).SetEase(Ease.OutQuad).SetPingPong(1);
    }

    public void SetUnlockedStatus()
    {
        if (textUnlocked.Length == 0)
            return;
        bool unlocked = IsUnlocked;
        parentUnlocked?.SetActive(unlocked);
        parentLocked?.SetActive(!unlocked);
        isInteractuable = unlocked && Prefs.GetInt(id) > 0;
        RefreshHand();
    }

    /// <summary>Shown on its level until followed once, and never on a locked button.</summary>
    private bool HandWanted =>
        IsUnlocked
        && Prefs.GetInt(SavedProgress.PP_LEVEL_FAKE) == levelShowHand
        && !Prefs.HasKey(SavedProgress.HandHintKey(levelShowHand))
        && currentPowerUpObject == null;

    private void RefreshHand()
    {
        if (hand == null)
            return;
        if (!HandWanted)
        {
            handRoutine.Stop();
            hand.SetActive(false);
            return;
        }
        if (hand.ActiveSelf && handRoutine.IsRunning)
            return;
        hand.SetActive(true);
        handRoutine.Stop();
        handRoutine = StartRoutine(rutineHand());
    }

    /// <summary>The unlock: the button swells and the locked face turns into the unlocked one.</summary>
    public void UnlockAnimation()
    {
        if (parentUnlocked == null || parentLocked == null)
        {
            SetUnlockedStatus();
            return;
        }
        var unlocked = parentUnlocked;
        var locked = parentLocked;
        // The locked face shrinks away, then the unlocked one grows in its place. A face already gone
        // (the flag stored before the card) stays gone: switched on at full size it would flash back.
        bool lockedShows = locked.ActiveSelf;
        unlocked.SetActive(true);
        unlocked.LocalScale = Vector3.Zero;
        engine.Tweens.Scale(gameObject, new Vector3(1.5f), 0.25f).SetEase(Ease.InOutQuad).SetPingPong(1);
        void GrowUnlocked() => engine.Tweens.Scale(unlocked, Vector3.One, 0.125f).SetEase(Ease.OutQuad).OnComplete(FinishUnlock);
        if (lockedShows)
            engine.Tweens.Scale(locked, Vector3.Zero, 0.125f).SetEase(Ease.OutQuad).OnComplete(GrowUnlocked);
        else
            engine.Tweens.DelayedCall(0.125f, GrowUnlocked, unlocked);
    }

    private void FinishUnlock()
    {
        if (parentLocked != null)
            parentLocked.LocalScale = Vector3.One;
        SetUnlockedStatus();
    }

    /// <summary>One use for its price, when the balance covers it; a short balance flashes the coin label and the strip says why.</summary>
    public void TryBuyMore()
    {
        var start = PanelStart.instance;
        if (start == null)
            return;
        if (start.GetCurrentCoins() < price)
        {
            PriceTag.AnswerShort(engine, price);
            return;
        }
        start.SubstractCoins(price);
        Prefs.SetInt(id, Prefs.GetInt(id) + 1);
        RefreshQuantity(Prefs.GetInt(id));
        haveBoughtThisTurn = true;
    }

    // ---- the finger ----

    public void OnPointerDown()
    {
        // While a bomb is carried the next press belongs to the hand (drop or put back).
        if (BombHand.instance?.carried != null)
            return;
        Lift(GameManager.GetWorldPositionOnPlane(engine, PointerScreen(), 0f));
    }

    /// <summary>
    /// Lifts a bomb off the button at a world point, buying one use at stock 0; null when the button
    /// takes nothing. A locked button buys nothing: the purchase would have no drag to refund it. Nor
    /// does a level already decided, while the bar slides away.
    /// </summary>
    public Bomb? Lift(Vector3 at)
    {
        if (!IsUnlocked || powerUpObject == null || currentPowerUpObject != null || GameManager.instance is { gameActive: false })
            return null;
        if (currentQuantity <= 0)
            TryBuyMore();
        if (!isInteractuable)
            return null;
        handRoutine.Stop();
        hand?.SetActive(false);
        currentPowerUpObject = engine.Instantiate(powerUpObject, at, Quaternion.Identity);
        bomb = currentPowerUpObject.GetComponent<Bomb>();
        Face?.SetActive(false);
        Feedback.ZimbleSmall(engine);
        return bomb;
    }

    /// <summary>True while this button's bomb is off it, in a drag or in the hand.</summary>
    public bool Holds(Bomb b) => currentPowerUpObject != null && ReferenceEquals(bomb, b);

    public void OnPointerDrag()
    {
        if (!isInteractuable || currentPowerUpObject == null || bomb == null)
            return;
        currentPowerUpObject.Position = GameManager.GetWorldPositionOnPlane(engine, PointerScreen(), DRAG_PLANE) + HoverOffset;
        bomb.SendRaycast();
    }

    public void OnPointerUp() => Release(seat: true);

    /// <summary>
    /// Ends the lift: seated on the box under the bomb when <paramref name="seat"/> and it can sit there,
    /// taking one from the stock; else the bomb goes and a use bought for this lift is refunded.
    /// </summary>
    public void Release(bool seat)
    {
        if (currentPowerUpObject == null)
            return;
        Feedback.ZimbleSmall(engine);
        if (seat && bomb != null && bomb.CanBeAttached())
        {
            bomb.AttachToBox();
            int left = Prefs.GetInt(id) - 1;
            Prefs.SetInt(id, left);
            haveBoughtThisTurn = false;
            Reduce(left);
        }
        else
        {
            bomb?.currentBox?.Deselect();
            if (haveBoughtThisTurn)
            {
                haveBoughtThisTurn = false;
                PanelStart.instance?.AddCoins(price);
                Prefs.SetInt(id, Prefs.GetInt(id) - 1);
            }
            engine.Destroy(currentPowerUpObject);
            currentPowerUpObject = null;
            bomb = null;
            RefreshQuantity(Prefs.GetInt(id));
        }
        currentPowerUpObject = null;
        bomb = null;
        Face?.SetActive(true);
    }

    /// <summary>The button's visible face, its first child: it is what the finger lifts off.</summary>
    private GameObject? Face => gameObject.ChildCount > 0 ? gameObject.GetChild(0) : null;

    private Vector3 PointerScreen()
    {
        var p = engine.Input.pointerPosition;
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>The hand presses the button and pulls up towards the board, over and over.</summary>
    private IEnumerator rutineHand()
    {
        var h = hand!;
        var startPos = handRestPosition;
        var startScale = handRestScale;
        engine.Tweens.Cancel(h);
        h.LocalPosition = startPos;
        h.LocalScale = startScale;
        yield return Wait.Seconds(0.5f);
        while (true)
        {
            engine.Tweens.Cancel(h);
            h.LocalPosition = startPos;
            h.LocalScale = startScale;
            engine.Tweens.Scale(h, startScale * 0.75f, 0.25f);
            yield return Wait.Seconds(0.25f);
            engine.Tweens.MoveLocalY(h, startPos.Y + 400, 0.75f);
            yield return Wait.Seconds(0.5f);
            engine.Tweens.Scale(h, startScale, 0.25f);
            yield return Wait.Seconds(0.2f);
        }
    }
}
