using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// A coin from a broken box to its goal counter: it hops sideways and up, then dives onto the counter,
/// whose shown number goes down as it lands. Made for one flight.
/// </summary>
public sealed class CoinUi : Component
{
    public float duration = 0.5f;
    public System.Numerics.Vector3 startPos;
    public System.Numerics.Vector3 endPos;
    public float elapsedTime;
    public BarrelUI? barrelUI;
    public UiImage? image;

    /// <summary>The whole flight, hop and dive; the dive starts once the hop's rise is over.</summary>
    public const float FLIGHT = 0.5f;
    public const float RISE = 100f;
    /// <summary>The sideways hop is drawn from this range, upper bound excluded, to the left or the right.</summary>
    public const int HOP_MIN = 25, HOP_MAX = 50;

    private BarrelUI? target;

    /// <summary>Shows the picture and flies to <paramref name="to"/>.</summary>
    public void Set(BarrelUI to, string picture, Color? tint = null)
    {
        if (image != null)
        {
            image.sprite = picture;
            if (tint is Color c)
                image.color = c;
        }
        target = to;
        int a = engine.Random.Range(HOP_MIN, HOP_MAX);
        int side = engine.Random.Range(0, 2) == 1 ? a : -a;
        var p = gameObject.Position;
        engine.Tweens.MoveX(gameObject, p.X + side, FLIGHT / 3).SetEase(Ease.OutQuad);
        engine.Tweens.MoveY(gameObject, p.Y + RISE, FLIGHT / 6).SetEase(Ease.OutQuad).OnComplete(Dive);
    }

    // The counter's place is read when the dive starts: the row may still be settling into the band.
    private void Dive()
    {
        if (target is not { IsAlive: true })
        {
            engine.Destroy(gameObject);
            return;
        }
        engine.Tweens.Move(gameObject, target.gameObject.Position, FLIGHT).SetEase(Ease.InQuart).OnComplete(Land);
    }

    private void Land()
    {
        if (target is { IsAlive: true })
            target.FakeNumberRest();
        engine.Destroy(gameObject);
    }
}
