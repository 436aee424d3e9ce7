using System.Numerics;
using Fusebox.Platform;
using Fusebox.Play;

namespace Fusebox;

/// <summary>
/// While a tray or power-up bomb hovers over a box it could sit on (dragged, carried or steered by the keys), the
/// boxes its blast would break are outlined and each goal card shows how far it would go down. It
/// reads the blast forecast, so it follows the bombs' own patterns; it changes nothing on the board and
/// draws no random number. A fire box's trails pick their targets when it goes off, so its outline
/// takes the unknown colour and a question mark instead of a guess at its reach.
/// </summary>
public sealed class BlastPreview : Component
{
    private static BlastPreview? registered;

    public static BlastPreview? instance => Controllers.Live(registered);

    /// <summary>An outline around one tile: a closed line of five points, laid out when shown.</summary>
    public GameObject? outlineTemplate;
    /// <summary>The question mark over a fire box, on the interface layer.</summary>
    public GameObject? unknownTemplate;
    /// <summary>Where the question marks live: a canvas under the pause card.</summary>
    public GameObject? marksParent;
    public Color breakColor = Color.White;
    public Color iceColor = Color.White;
    public Color unknownColor = Color.White;

    /// <summary>The name of the text on a goal card that shows the amount.</summary>
    public const string CardLabel = "preview";
    public const float OUTLINE_HALF = 1.1f;
    public const float OUTLINE_HEIGHT = Content.Templates.BoxSize + 0.04f;
    private static readonly Vector3 MarkLift = new(0, 3.2f, 0);

    /// <summary>The bomb and tile now previewed, or null.</summary>
    public Bomb? bomb { get; private set; }
    public Tile? centre { get; private set; }
    /// <summary>The last forecast shown; empty while nothing is.</summary>
    public HashSet<Tile> broken { get; } = new();
    /// <summary>True when a fire box in the blast leaves the full reach unknown.</summary>
    public bool reachUnknown { get; private set; }

    private readonly List<LineRenderer> outlines = new();
    private readonly List<GameObject> marks = new();
    private readonly List<Vector3> square = new(5);
    private bool shown;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    protected override void OnDisable() => Hide();

    protected override void Update()
    {
        var grid = TileManager.instance;
        var hovering = grid == null ? null : Hovering();
        if (hovering == null || hovering.currentBox?.tile is not Tile tile)
        {
            Hide();
            return;
        }
        Show(grid!, hovering, tile);
    }

    /// <summary>The bomb over a box it could sit on: the one in the hand first, else a power-up's or a tray bomb being dragged.</summary>
    private static Bomb? Hovering()
    {
        if (BombHand.instance?.carried is Bomb held)
            return held.CanBeAttached() ? held : null;
        if (PanelPowerUps.instance is PanelPowerUps bar)
            foreach (var button in bar.powerUps)
                if (button.bomb is Bomb lifted && button.Holds(lifted) && !lifted.placed && lifted.CanBeAttached())
                    return lifted;
        if (BombCreator.instance?.bombsParent is not GameObject holder || !holder.ActiveInHierarchy)
            return null;
        // By index: walking the children's list through its interface would allocate an enumerator every frame.
        for (int i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).GetComponent<Bomb>() is Bomb b && !b.placed && b.isFromCreator && b.CanBeAttached())
                return b;
        return null;
    }

    private void Show(TileManager grid, Bomb hovering, Tile tile)
    {
        bomb = hovering;
        centre = tile;
        var forecast = new BlastForecast(grid, broken).Bomb(hovering, tile);
        reachUnknown = false;
        int used = 0, markCount = 0;
        foreach (var t in forecast.broken)
        {
            bool fire = t.GetBox() is BoxFire;
            reachUnknown |= fire;
            Outline(used++, t, fire ? unknownColor : breakColor);
            if (fire)
                Mark(markCount++, t);
        }
        foreach (var t in forecast.iceBroken)
            Outline(used++, t, iceColor);
        for (int i = used; i < outlines.Count; i++)
            outlines[i].gameObject.SetActive(false);
        for (int i = markCount; i < marks.Count; i++)
            marks[i].SetActive(false);
        ShowOnCards(forecast.reports);
        shown = true;
    }

    private void Outline(int index, Tile tile, Color color)
    {
        if (outlineTemplate == null)
            return;
        while (outlines.Count <= index)
            outlines.Add(engine.Instantiate(outlineTemplate, gameObject).GetComponent<LineRenderer>()!);
        var line = outlines[index];
        line.gameObject.SetActive(true);
        line.color = color;
        var c = tile.Position + new Vector3(0, OUTLINE_HEIGHT, 0);
        float h = OUTLINE_HALF;
        square.Clear();
        square.AddRange([c + new Vector3(-h, 0, -h), c + new Vector3(h, 0, -h), c + new Vector3(h, 0, h), c + new Vector3(-h, 0, h), c + new Vector3(-h, 0, -h)]);
        line.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(square));
    }

    private void Mark(int index, Tile tile)
    {
        if (unknownTemplate == null || marksParent == null || engine.MainCamera is not Camera cam)
            return;
        while (marks.Count <= index)
            marks.Add(engine.Instantiate(unknownTemplate, marksParent));
        var mark = marks[index];
        mark.SetActive(true);
        var p = cam.WorldToScreenPoint(tile.Position + MarkLift);
        mark.Position = new Vector3(p.X, p.Y, 0);
    }

    /// <summary>Each open goal card shows how far it would go down, never past its goal; "?" after it when a fire box may take more.</summary>
    private void ShowOnCards(List<TypeBarrel> reports)
    {
        if (PanelInfo.instance is not PanelInfo panel)
            return;
        foreach (var card in panel.GetBarrelsUI())
        {
            int count = 0;
            foreach (var kind in reports)
                if (card.CheckIfBoxExplotedIsThis(kind))
                    count++;
            count = Math.Min(count, Math.Max(0, card.QuantityRest()));
            SetCard(card, count > 0 || reachUnknown && card.QuantityRest() > 0 ? CardText(count, reachUnknown) : null);
        }
    }

    /// <summary>The card's amount: an en dash and the number ("–7"), "?" after it when the reach is unknown.</summary>
    public static string CardText(int count, bool unknown) =>
        "\u2013" + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + (unknown ? "?" : "");

    private static void SetCard(BarrelUI card, string? text)
    {
        if (card.gameObject.FindChild(CardLabel) is not GameObject label)
            return;
        label.SetActive(text != null);
        if (text != null && label.GetComponentInChildren<UiText>() is UiText t)
            t.text = text;
    }

    private void Hide()
    {
        bomb = null;
        centre = null;
        reachUnknown = false;
        if (!shown)
            return;
        shown = false;
        broken.Clear();
        foreach (var o in outlines)
            if (o.IsAlive)
                o.gameObject.SetActive(false);
        foreach (var m in marks)
            if (m.IsAlive)
                m.SetActive(false);
        if (PanelInfo.instance is PanelInfo panel)
            foreach (var card in panel.GetBarrelsUI())
                if (card.IsAlive)
                    SetCard(card, null);
    }
}
