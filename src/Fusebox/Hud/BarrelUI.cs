using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// One goal counter. The counted amount grows at once and decides the goal; the shown amount grows as
/// the coins land and drives the number on screen.
/// </summary>
public sealed class BarrelUI : Component
{
    public UiText? quantityText;
    public GameObject? parentRayos;
    public UiImage? imageBarrel;
    public GameObject? parentQuantity;
    public GameObject? parentCompleted;
    public int index;
    public TypeBarrel typeBarrel;
    public int quantityTotal;
    public int currentBroke;
    public int currentBrokeFake;
    public float startPosXRayos;

    private static readonly WaitSeconds sweepPause = new(3f);

    protected override void Start()
    {
        if (parentRayos != null)
        {
            startPosXRayos = parentRayos.LocalPosition.X;
            StartRoutine(corutineRayos());
        }
        parentQuantity?.SetActive(currentBrokeFake < quantityTotal);
        parentCompleted?.SetActive(currentBrokeFake >= quantityTotal);
    }

    /// <summary>
    /// The shine sweep: every 3 s the light crosses the card, the counters one after another. The strip
    /// shows only while it crosses.
    /// </summary>
    private IEnumerator corutineRayos()
    {
        yield return Wait.Seconds(1f + 0.3f * index);
        while (parentRayos != null)
        {
            var rays = parentRayos;
            engine.Tweens.Cancel(rays);
            rays.LocalPosition = new Vector3(startPosXRayos, 0, 0);
            rays.SetActive(true);
            engine.Tweens.MoveLocalX(rays, -startPosXRayos, 0.5f).OnComplete(endSweep ??= EndSweep);
            yield return sweepPause;
        }
    }

    private void EndSweep() => parentRayos?.SetActive(false);

    /// <summary><see cref="EndSweep"/>, made once so a standing level's sweeps allocate nothing.</summary>
    private Action? endSweep;

    public void Set(TypeBarrel type, int quantity, int _index)
    {
        SetValues(type, quantity, _index, GameManager.instance);
        // Entrance: each counter pops in 0.1 s after the one before.
        gameObject.LocalScale = Vector3.Zero;
        var obj = gameObject;
        engine.Tweens.DelayedCall(0.25f + 0.1f * index, () => engine.Tweens.Scale(obj, Vector3.One, 0.25f).SetEase(Ease.OutQuad), obj);
        UpdateText();
    }

    public void SetForce(TypeBarrel type, int quantity, int _index)
    {
        SetValues(type, quantity, _index, engine.FindObjectOfType<GameManager>());
        UpdateText();
        parentCompleted?.SetActive(false);
    }

    private void SetValues(TypeBarrel type, int quantity, int _index, GameManager? manager)
    {
        typeBarrel = type;
        quantityTotal = quantity;
        index = _index;
        if (imageBarrel == null)
            return;
        if (manager != null && (uint)type < (uint)manager.spritesBarrels.Length)
            imageBarrel.sprite = manager.spritesBarrels[(int)type];
        imageBarrel.color = Palette.Of(type);
    }

    /// <summary>Whether a broken box of this kind counts here now: not once the counter shows the goal complete.</summary>
    public bool CheckIfBoxExplotedIsThis(TypeBarrel type)
    {
        if (currentBrokeFake >= quantityTotal)
            return false;
        return IsThisBox(type);
    }

    private bool IsThisBox(TypeBarrel type)
    {
        if (typeBarrel == TypeBarrel.all && type < TypeBarrel.rainbow)
            return true;
        return type == typeBarrel;
    }

    public void AddBox() => currentBroke++;

    /// <summary>A coin landed: the shown number goes down by one.</summary>
    public void FakeNumberRest()
    {
        currentBrokeFake++;
        if (currentBrokeFake >= quantityTotal)
        {
            parentQuantity?.SetActive(false);
            parentCompleted?.SetActive(true);
        }
        engine.Tweens.Cancel(gameObject);
        gameObject.LocalScale = Vector3.One;
        engine.Tweens.Scale(gameObject, new Vector3(0.9f), 0.05f).SetEase(Ease.OutQuad).SetPingPong(1);
        UpdateText();
        Taptic.ZimbleSmall();
    }

    public int QuantityRest() => quantityTotal - currentBroke;

    public int QuantityRestFake() => quantityTotal - currentBrokeFake;

    public TypeBarrel GetTypeBarrel() => typeBarrel;

    private void UpdateText()
    {
        if (quantityText != null)
            quantityText.text = QuantityRestFake().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override string ToString() => QuantityRest().ToString(System.Globalization.CultureInfo.InvariantCulture);
}
