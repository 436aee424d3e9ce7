using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// An obstacle: it breaks when a box next to it breaks, unless that box is another stone, and the
/// refill never moves it. It breaks nothing itself.
/// </summary>
public sealed class Stone : NeighbourWatch
{
    // Stones never set each other off.
    protected override bool Watches(Box neighbour) => neighbour.typeBarrel != TypeBarrel.Stone;

    public override void DestroyBox(TypeColor typeBombColor, float delayExplode, bool canDestroyCloseBox)
    {
        if (!BeginDestroy(delayExplode))
            return;
        StopWatching();
        ReportDestroyed();
        StartRoutine(rutineDestroyBox());
    }
}
