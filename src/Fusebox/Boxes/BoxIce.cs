using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// A coloured box under a layer of ice. The first strike of any colour only breaks the ice, which
/// counts once towards the box's goal kind; from then on it is a plain box of its colour that counts
/// as kind <see cref="TypeBarrel.all"/>, and a colour it refuses leaves it standing even on a direct hit.
/// </summary>
public sealed class BoxIce : Box
{
    /// <summary>The tag of an iced box: the dragged bomb's probe only takes boxes tagged "box".</summary>
    public const string ICED_TAG = "iced";

    /// <summary>The ice layer; it pops and is switched off when the ice breaks.</summary>
    public GameObject? ice;
    public ParticleEffect? ps_ice;
    public bool haveIce = true;
    /// <summary>From the hit that breaks the ice until the ice has popped: every strike is ignored.</summary>
    public bool isBlocked;

    private const float ICE_POP_SCALE = 1.1f;
    private const float ICE_POP_TIME = 0.05f;

    // While iced it takes every colour, so whatever reaches it breaks the ice.
    public override bool CanBreakBox(TypeColor _typeColor) =>
        _typeColor == TypeColor.rainbow || haveIce || _typeColor == typeColor;

    public override void DestroyBox(TypeColor typeBombColor, float delayExplode, bool canDestroyCloseBox)
    {
        // One blast cannot both break the ice and the box.
        if (isBlocked)
            return;
        currentDelay = delayExplode;
        hasBomb = false;
        if (haveIce)
        {
            haveIce = false;
            DestroyIce();
            isBlocked = true;
            return;
        }
        if (CanBreakBox(typeBombColor))
            base.DestroyBox(typeBombColor, delayExplode, canDestroyCloseBox);
        // Otherwise it stays; a bomb that went off on it is gone and it takes a new one.
    }

    private void DestroyIce()
    {
        engine.Tweens.DelayedCall(currentDelay + GameManager.GAME_DELAY_BOMB_EXPLODE, PopIce, gameObject);
        // The box takes a bomb from now on, though the ice has yet to pop.
        gameObject.tag = "box";
    }

    private void PopIce()
    {
        if (ice != null)
        {
            var layer = ice;
            engine.Tweens.Scale(layer, LocalScale * ICE_POP_SCALE, ICE_POP_TIME).OnComplete(() => layer.SetActive(false));
        }
        ps_ice?.Play();
        PanelInfo.instance?.DestroyedBoxOfType(typeBarrel);
        PanelInfo.instance?.CreateBarrelCoinUI(Position, typeBarrel);
        typeBarrel = TypeBarrel.all;
        isBlocked = false;
    }

    protected override void BreakCloseBoxes(TypeColor typeColorBomb)
    {
        if (haveIce)
            return;
        base.BreakCloseBoxes(typeColorBomb);
    }
}
