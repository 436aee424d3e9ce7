using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// A special box that swells for a second after it appears and then goes off, striking its four
/// neighbours with its own colour, chain on. A blast that breaks it sooner sets it off at once.
/// </summary>
public sealed class BoxDynamite : Box
{
    /// <summary>The colours the sticks are dealt from.</summary>
    public Material[] mats = [];
    /// <summary>The sticks; never more than <see cref="mats"/>.</summary>
    public MeshRenderer[] meshesDynamite = [];

    public const float FUSE = 1f;
    public const float SWELL = 1.25f;

    protected override void Start()
    {
        base.Start();
        var colours = new List<Material>(mats);
        GameManager.Shuffle(colours, engine.Random);
        for (int k = 0; k < meshesDynamite.Length && k < colours.Count; k++)
        {
            var stick = meshesDynamite[k];
            if (stick.materials.Count > 1)
                stick.materials[1] = colours[k];
        }
        if (parentBox != null)
            engine.Tweens.Scale(parentBox, parentBox.LocalScale * SWELL, FUSE).SetEase(Ease.InQuart);
        // Owned by the box, so once another blast has removed it the fuse ends with it.
        engine.Tweens.DelayedCall(FUSE, GoOff, gameObject);
    }

    // A blast may have broken it during the swell; then the fuse has nothing left to do.
    private void GoOff()
    {
        if (IsAlive && alive)
            DestroyBox(TypeColor.rainbow, 0f, true);
    }

    public override void DestroyBox(TypeColor typeBombColor, float delayExplode, bool canDestroyCloseBox)
    {
        if (!BeginDestroy(delayExplode))
            return;
        // Always, whatever struck it: its own colour at the blast's delay.
        BreakCloseBoxes(typeColor);
        ReportDestroyed();
        TileManager.instance?.RecalculateOrganization(true);
        SoundManager.instance?.PlayBomb();
        StartRoutine(rutineDestroyBox());
    }
}
