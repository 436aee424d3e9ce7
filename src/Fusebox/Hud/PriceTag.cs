using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The price on a button that spends coins. While the balance is short of it the price reads dimmed,
/// so the button never looks ready when a press would buy nothing; it follows every change of the
/// balance.
/// </summary>
public sealed class PriceTag : Component
{
    public int price;
    public UiText? priceText;
    public UiImage? coin;
    public Color textColor = Color.White;
    public Color coinColor = Palette.Gold;
    /// <summary>How much of its colour a price keeps while the balance is short of it.</summary>
    public float dimmedAlpha = 0.4f;

    protected override void Awake() => SavedProgress.CoinsChanged += Refresh;

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy() => SavedProgress.CoinsChanged -= Refresh;

    public bool Affordable => SavedProgress.GetCurrentCoins(SavedProgress.Prefs(engine)) >= price;

    public void Refresh()
    {
        // The event is shared by every world; a tag removed with its scene has nothing to show.
        if (!IsAlive)
            return;
        float alpha = Affordable ? 1f : dimmedAlpha;
        if (priceText != null)
            priceText.color = textColor.WithAlpha(textColor.a * alpha);
        if (coin != null)
            coin.color = coinColor.WithAlpha(coinColor.a * alpha);
    }
}
