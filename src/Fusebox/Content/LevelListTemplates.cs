using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>The level list: a card over the pause card with the daily level's row, a page of level rows, page arrows and Back.</summary>
public static class LevelListTemplates
{
    public const int ListSortOrder = 60;
    private static readonly Vector2 CardSize = new(860, 1320);
    /// <summary>The daily row's place on the card, between the title and the pages.</summary>
    private const float DailyRowY = 430;
    private static readonly Color DailyRowColor = Color.FromHex("#3A3160");
    private static readonly Vector2 RowSize = new(800, 105);
    private static readonly Color RowColor = Color.FromHex("#2A2E4A");

    /// <summary>
    /// The smallest font the list uses, in canvas pixels: a third of it on the smallest window (360 × 640),
    /// where it still reads at 14 px.
    /// </summary>
    public const float MinFont = 42;

    /// <summary>The row's parts: name, x, size, font size. Stars sit between the name and the result.</summary>
    private static readonly (string name, float x, Vector2 size, float font)[] RowTexts =
    [
        ("name", -250, new(270, 80), 50),
        ("result", 150, new(200, 70), 44),
    ];
    private static readonly float[] StarX = [-75, -15, 45];

    /// <summary>The card's controls: name, label, colour, place, size.</summary>
    private static readonly (string name, string label, Color color, Vector2 at, Vector2 size)[] Controls =
    [
        ("Previous", "\u2190", Palette.Blue, new(-320, -570), new(140, 130)),
        ("Back", "BACK", Palette.Green, new(0, -570), new(380, 130)),
        ("Next", "\u2192", Palette.Blue, new(320, -570), new(140, 130)),
    ];

    public static LevelList AddTo(SceneBuilder scene)
    {
        var root = scene.Create("Level List");
        root.interfaceClock = true;
        root.AddComponent<UiCanvas>().sortOrder = ListSortOrder;
        var list = root.AddComponent<LevelList>();

        var panel = root.AddChild(new GameObject("Level List Panel"));
        // Built closed: it shows only from the pause card's button.
        panel.SetActive(false);
        PanelTemplates.WindowDim(panel);

        var card = PanelTemplates.Card(panel, CardSize);
        var title = PanelTemplates.Text(card, "Title", new Vector2(0, 560), new Vector2(600, 110), 80, TextAlign.Center);
        title.text = "LEVELS";
        title.color = Palette.Gold;
        list.pageText = PanelTemplates.Text(card, "Page", new Vector2(330, 560), new Vector2(170, 64), MinFont, TextAlign.Center);

        var rows = card.AddChild(new GameObject("Rows"));
        rows.LocalPosition = new Vector3(0, -20, 0);
        var daily = card.AddChild(Row(DailyRowColor));
        daily.name = "Daily Row";
        daily.LocalPosition = new Vector3(0, DailyRowY, 0);
        // Stands in for the stars, the result and Play while the day's level is being made or could not be.
        PanelTemplates.Text(daily, "status", new Vector2(140, 0), new Vector2(500, 80), 44, TextAlign.Center).gameObject.SetActive(false);
        var made = new Dictionary<string, GameObject>();
        foreach (var (name, label, color, at, size) in Controls)
        {
            var b = PanelTemplates.Button(card, name, at, color, label);
            b.GetComponent<UiButton>()!.size = size;
            b.GetComponent<UiImage>()!.size = size;
            b.FindChild("label")!.GetComponent<UiText>()!.size = size - new Vector2(20, 20);
            made[name] = b;
        }
        made["Previous"].GetComponent<UiButton>()!.onClick = list.ButtonPrevious;
        made["Back"].GetComponent<UiButton>()!.onClick = list.ButtonBack;
        made["Next"].GetComponent<UiButton>()!.onClick = list.ButtonNext;

        list.panel = panel;
        list.card = card;
        list.rowsParent = rows;
        list.rowTemplate = Row(RowColor);
        list.dailyRow = daily;
        list.buttonPrevious = made["Previous"];
        list.buttonBack = made["Back"];
        list.buttonNext = made["Next"];
        return list;
    }

    private static GameObject Row(Color color)
    {
        var row = new GameObject("Level Row");
        var back = row.AddComponent<UiImage>();
        back.size = RowSize;
        back.shape = ImageShape.RoundedRect;
        back.cornerRadius = 28;
        back.color = color;
        foreach (var (name, x, size, font) in RowTexts)
            PanelTemplates.Text(row, name, new Vector2(x, 0), size, font, TextAlign.Center);
        for (int s = 0; s < StarX.Length; s++)
        {
            var star = row.AddChild(new GameObject("star" + (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            star.LocalPosition = new Vector3(StarX[s], 0, 0);
            var image = star.AddComponent<UiImage>();
            image.size = new Vector2(54, 54);
            image.sprite = "star";
            image.color = LevelList.StarOff;
        }
        var play = PanelTemplates.Button(row, "play", new Vector2(315, 0), Palette.Green, "PLAY");
        var playSize = new Vector2(150, 80);
        play.GetComponent<UiButton>()!.size = playSize;
        play.GetComponent<UiImage>()!.size = playSize;
        play.GetComponent<UiImage>()!.cornerRadius = 30;
        var label = play.FindChild("label")!.GetComponent<UiText>()!;
        label.size = playSize - new Vector2(16, 16);
        label.fontSize = 44;
        return row;
    }
}
