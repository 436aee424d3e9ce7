using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The price on a button that spends coins. While the balance is short of it the button greys and its
/// price reads dimmed, so it never looks ready when a press would buy nothing; it follows every change
/// of the balance. A press it cannot pay for is answered by <see cref="AnswerShort"/>.
/// </summary>
public sealed class PriceTag : Component
{
    public int price;
    public UiText? priceText;
    public UiImage? coin;
    /// <summary>The button's own face, greyed while short; the image on the tag's object unless set.</summary>
    public UiImage? face;
    public Color textColor = Color.White;
    public Color coinColor = Palette.Gold;
    /// <summary>How much of its colour a price keeps while the balance is short of it.</summary>
    public float dimmedAlpha = 0.4f;
    /// <summary>How far the face goes from its colour to its own grey while short.</summary>
    public float faceGrey = 0.95f;
    /// <summary>How much of its lightness that grey keeps: a light face (the gold revive) would read as live in a pale grey.</summary>
    public float greyLightness = 0.6f;

    /// <summary>
    /// A tag over the board: the interface is drawn over the world, so while a bomb in the air covers the tag
    /// the tag gives way (is not drawn) and the bomb shows on top of it.
    /// </summary>
    public bool givesWayToHeldBombs;

    /// <summary>True while a bomb in the air covers the tag and it is not drawn.</summary>
    public bool coveredByBomb { get; private set; }

    /// <summary>What the message strip says to a press the balance cannot pay for.</summary>
    public const string ShortText = "Not enough coins";

    private Color faceColor;

    protected override void Awake()
    {
        face ??= GetComponent<UiImage>();
        if (face != null)
            faceColor = face.color;
        SavedProgress.CoinsChanged += Refresh;
    }

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (!givesWayToHeldBombs)
            return;
        bool covered = CoveredByHeldBomb();
        if (covered == coveredByBomb)
            return;
        coveredByBomb = covered;
        Refresh();
    }

    /// <summary>Whether the screen disc of a bomb in the air overlaps the tag's rectangle.</summary>
    private bool CoveredByHeldBomb()
    {
        if (engine.MainCamera is not Camera cam || face == null)
            return false;
        var hovering = Bomb.InTheAir();
        Vector2 centre = face.CanvasCenter, half = face.CanvasSize * 0.5f;
        foreach (var bomb in hovering)
        {
            if (bomb.gameObject.ChildCount == 0)
                continue;
            // The body is the bomb's first child; its scale is its diameter.
            var body = bomb.gameObject.GetChild(0);
            var mid = cam.WorldToScreenPoint(body.Position);
            var edge = cam.WorldToScreenPoint(body.Position + new Vector3(body.LossyScale.X / 2, 0, 0));
            float radius = Vector2.Distance(new Vector2(mid.X, mid.Y), new Vector2(edge.X, edge.Y));
            var nearest = Vector2.Clamp(new Vector2(mid.X, mid.Y), centre - half, centre + half);
            if (Vector2.Distance(nearest, new Vector2(mid.X, mid.Y)) <= radius)
                return true;
        }
        return false;
    }

    protected override void OnDestroy() => SavedProgress.CoinsChanged -= Refresh;

    public bool Affordable => SavedProgress.GetCurrentCoins(SavedProgress.Prefs(engine)) >= price;

    public void Refresh()
    {
        // The event is shared by every world; a tag removed with its scene has nothing to show.
        if (!IsAlive)
            return;
        bool affordable = Affordable;
        float alpha = affordable ? 1f : dimmedAlpha;
        float shown = coveredByBomb ? 0f : 1f;
        if (priceText != null)
            priceText.color = textColor.WithAlpha(textColor.a * alpha * shown);
        if (coin != null)
            coin.color = coinColor.WithAlpha(coinColor.a * alpha * shown);
        if (face != null)
        {
            var c = affordable ? faceColor : Greyed(faceColor, faceGrey, greyLightness);
            face.color = c.WithAlpha(c.a * shown);
        }
    }

    /// <summary>The colour moved <paramref name="amount"/> of the way to a grey of <paramref name="lightness"/> times its own; alpha kept.</summary>
    public static Color Greyed(Color c, float amount, float lightness)
    {
        float l = lightness * (0.299f * c.r + 0.587f * c.g + 0.114f * c.b);
        return Color.Lerp(c, new Color(l, l, l, c.a), amount);
    }

    /// <summary>
    /// A press on something the balance cannot pay for: the coin label flashes and shakes, and the
    /// message strip says why and what is missing. A strip already saying so is not queued again.
    /// </summary>
    public static void AnswerShort(Engine engine, int price)
    {
        PanelStart.instance?.ShowShortOfCoins();
        var notices = SavedProgress.Services(engine).Notices;
        if (notices.Current is { } shown && shown.text.StartsWith(ShortText, StringComparison.Ordinal))
            return;
        int missing = Math.Max(1, price - SavedProgress.GetCurrentCoins(SavedProgress.Prefs(engine)));
        notices.Post(ShortText + ": " + missing.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more needed");
    }
}
