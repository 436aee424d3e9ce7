using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>
/// The screen of a level scene, laid out on the portrait canvas: the start panel (coin label, praise
/// word, power-up bar), the win and lose panels as cards on a dimmed backdrop, the level label and
/// the tray's marker. It sits on its own canvas above the goal panel's.
/// </summary>
public static class PanelTemplates
{
    public const int ScreenSortOrder = 1;
    public static readonly Vector2 RailMarker = new(540, 430);
    /// <summary>The top line of the play screen: the level label in the middle, the coin label on the right.</summary>
    public static readonly Vector2 LevelLabelAt = new(540, 1860), LevelLabelSize = new(420, 72);
    /// <summary>The power-up bar's resting height, along the bottom of the canvas.</summary>
    public const float PowerUpsBarY = 130;
    /// <summary>The settings gear, at the left end of the top line across from the coin label.</summary>
    public static readonly Vector2 GearAt = new(110, 1860);
    public const float GearSize = 110;
    public static readonly Vector2 CoinsLabelAt = new(905, 1860), CoinsLabelSize = new(260, 84);

    /// <summary>The praise words, shown in this order with "!" appended.</summary>
    public static readonly string[] praiseWords = ["Great", "Awesome", "Superb", "Amazing", "Explosive", "Unstoppable"];

    public static readonly Color CardColor = Color.FromHex("#1E2136");
    internal static readonly Color Backdrop = Color.Black.WithAlpha(0.75f);

    /// <summary>
    /// Builds the screen as a root of <paramref name="scene"/>. Call it before the level is created:
    /// the screen controller stores the first-run defaults when it wakes.
    /// </summary>
    public static CanvasController BuildScreen(SceneBuilder scene)
    {
        var root = scene.Create("Screen");
        root.AddComponent<UiCanvas>().sortOrder = ScreenSortOrder;
        var canvas = root.AddComponent<CanvasController>();

        var rail = root.AddChild(new GameObject("Rail Marker"));
        rail.LocalPosition = new Vector3(RailMarker, 0);
        canvas.posRail = rail;

        // The one level label, centred above the goal counters.
        var level = Text(root, "Level Label", LevelLabelAt, LevelLabelSize, 54, TextAlign.Center);
        canvas.textLevel = level;
        Gear(canvas);

        canvas.panelStart = StartPanel(root);
        canvas.panelWin = WinPanel(root);
        canvas.panelLose = LosePanel(root);
        // Last, so it draws over the panels' backdrops: the balance stays in view while a revive is
        // priced, and its flash answers a press that the balance cannot pay for.
        CoinsLabel(root, canvas.panelStart);
        return canvas;
    }

    /// <summary>Links the screen to the goal panel, once the assembly has built it.</summary>
    public static void Connect(CanvasController screen, PanelInfo goalPanel)
    {
        if (screen.panelStart != null)
            screen.panelStart.panelInfo = goalPanel.gameObject;
    }

    private static PanelStart StartPanel(GameObject root)
    {
        var obj = root.AddChild(new GameObject("Start Panel"));
        var panel = obj.AddComponent<PanelStart>();

        var anchor = obj.AddChild(new GameObject("Praise Anchor"));
        anchor.LocalPosition = new Vector3(540, 1150, 0);
        var praiseObj = anchor.AddChild(new GameObject("Praise"));
        praiseObj.LocalPosition = new Vector3(0, -50, 0);
        var praise = praiseObj.AddComponent<TextCool>();
        var word = Text(praiseObj, "word", Vector2.Zero, new Vector2(1000, 170), 120, TextAlign.Center);
        word.color = Palette.Gold;
        praise.text = word;
        praise.listNames = (string[])praiseWords.Clone();
        panel.textCool = praise;

        // The power-up buttons take their places on this bar (PowerUpTemplates).
        var bar = obj.AddChild(new GameObject("Power-Ups"));
        bar.LocalPosition = new Vector3(540, PowerUpsBarY, 0);
        var barBack = bar.AddComponent<UiImage>();
        barBack.size = new Vector2(1000, 210);
        barBack.shape = ImageShape.RoundedRect;
        barBack.cornerRadius = 60;
        barBack.color = CardColor.WithAlpha(0.6f);
        panel.parentPowerUps = bar;
        panel.powerUpsShown = true;
        return panel;
    }

    private static void Gear(CanvasController screen) =>
        screen.buttonSettings = GearButton(screen.gameObject, screen.ButtonSettings);

    /// <summary>The settings gear at its place on the top line; an overlay that covers it puts up its own (the goal intro).</summary>
    internal static GameObject GearButton(GameObject parent, Action onClick)
    {
        var obj = parent.AddChild(new GameObject("Settings Button"));
        obj.LocalPosition = new Vector3(GearAt, 0);
        var button = obj.AddComponent<UiButton>();
        button.size = new Vector2(GearSize, GearSize);
        var back = obj.AddComponent<UiImage>();
        back.size = button.size;
        back.shape = ImageShape.Circle;
        back.color = PanelTemplates.CardColor.WithAlpha(0.8f);
        var icon = obj.AddChild(new GameObject("gear")).AddComponent<UiImage>();
        icon.size = new Vector2(80, 80);
        icon.sprite = "gear";
        button.onClick = onClick;
        return obj;
    }

    private static void CoinsLabel(GameObject root, PanelStart panel)
    {
        var coinsObj = root.AddChild(new GameObject("Coins"));
        coinsObj.LocalPosition = new Vector3(CoinsLabelAt, 0);
        var back = coinsObj.AddComponent<UiImage>();
        back.size = CoinsLabelSize;
        back.shape = ImageShape.RoundedRect;
        back.cornerRadius = 42;
        back.color = CardColor.WithAlpha(0.8f);
        Coin(coinsObj, new Vector2(-88, 0), 60);
        panel.coins = Text(coinsObj, "count", new Vector2(28, 0), new Vector2(170, 70), 44, TextAlign.Center);
        panel.coinsColor = panel.coins.color;
        panel.coinsGroup = coinsObj;
    }

    private static PanelWin WinPanel(GameObject root)
    {
        var obj = root.AddChild(new GameObject("Win Panel"));
        // Built closed: the end panels show only once a level ends.
        obj.SetActive(false);
        var panel = obj.AddComponent<PanelWin>();
        panel.background = BackdropOf(obj);
        panel.colorBackground = Backdrop;
        var card = Card(obj, new Vector2(860, 980));

        var title = Text(card, "Title", new Vector2(0, 370), new Vector2(800, 110), 76, TextAlign.Center);
        title.text = "LEVEL COMPLETE!";
        title.color = Palette.Gold;

        // The stars the level list keeps for this win, between the title and the reward.
        var starRow = card.AddChild(new GameObject("Stars"));
        starRow.LocalPosition = new Vector3(0, 225, 0);
        panel.stars = new UiImage[3];
        for (int s = 0; s < panel.stars.Length; s++)
        {
            var star = starRow.AddChild(new GameObject("star" + (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // The middle star stands a little higher and larger.
            star.LocalPosition = new Vector3((s - 1) * 150, s == 1 ? 16 : 0, 0);
            var image = star.AddComponent<UiImage>();
            image.size = s == 1 ? new Vector2(150, 150) : new Vector2(124, 124);
            image.sprite = "star";
            image.color = LevelList.StarOff;
            panel.stars[s] = image;
        }

        var reward = card.AddChild(new GameObject("Reward"));
        reward.LocalPosition = new Vector3(0, 60, 0);
        Coin(reward, new Vector2(-100, 0), 110);
        panel.coins = Text(reward, "coins", new Vector2(70, 0), new Vector2(240, 110), 84, TextAlign.Left);
        panel.parentReward = reward;
        // In the reward's place on a replay's win.
        var note = Text(card, "Replay Note", new Vector2(0, 60), new Vector2(780, 110), 60, TextAlign.Center);
        note.text = PanelWin.REPLAY_NOTE;
        note.gameObject.SetActive(false);
        panel.replayNote = note.gameObject;

        var points = card.AddChild(new GameObject("Points"));
        points.LocalPosition = new Vector3(0, -110, 0);
        Text(points, "caption", new Vector2(0, 45), new Vector2(500, 60), 40, TextAlign.Center).text = "POINTS";
        panel.pointsText = Text(points, "value", new Vector2(0, -30), new Vector2(500, 90), 72, TextAlign.Center);
        panel.parentPoints = points;

        var next = Button(card, "Next", new Vector2(0, -320), Palette.Green, "NEXT");
        next.GetComponent<UiButton>()!.onClick = panel.Next;
        panel.buttonNext = next;
        return panel;
    }

    private static PanelLost LosePanel(GameObject root)
    {
        var obj = root.AddChild(new GameObject("Lose Panel"));
        obj.SetActive(false);
        var panel = obj.AddComponent<PanelLost>();
        panel.background = BackdropOf(obj);
        // Laid out for a loss with the revive offered and no way back, each part about 50 from the next and 55
        // from the card's edges; the panel closes the card up round the offer, or grows it for the way back.
        var card = Card(obj, new Vector2(860, 950));
        panel.card = card.GetComponent<UiImage>();

        var title = Text(card, "Title", new Vector2(0, 365), new Vector2(800, 110), 76, TextAlign.Center);
        title.text = "OUT OF BOMBS";
        title.color = Palette.Red;
        panel.title = title.gameObject;

        // What was left of each goal, filled when the panel opens.
        var goals = card.AddChild(new GameObject("Goals Left"));
        goals.LocalPosition = new Vector3(0, 192, 0);
        panel.goalsLeft = goals;
        panel.goalLeftTemplate = GoalLeft();

        var offer = card.AddChild(new GameObject("Revive Offer"));
        offer.LocalPosition = new Vector3(0, -100, 0);
        // The caption is written when the panel opens, from what a revive deals on the level.
        panel.reviveCaption = Text(offer, "caption", new Vector2(0, 130), new Vector2(760, 70), 46, TextAlign.Center);
        var revive = Button(offer, "Revive", Vector2.Zero, Palette.Gold, "REVIVE");
        revive.FindChild("label")!.LocalPosition = new Vector3(-70, 0, 0);
        var coin = Coin(revive, new Vector2(110, 0), 64);
        var price = Text(revive, "price", new Vector2(200, 0), new Vector2(130, 70), 50, TextAlign.Center);
        price.text = PanelLost.REVIVE_PRICE.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var tag = revive.AddComponent<PriceTag>();
        tag.price = PanelLost.REVIVE_PRICE;
        tag.priceText = price;
        tag.coin = coin;
        revive.GetComponent<UiButton>()!.onClick = panel.ButtonRevive;
        panel.buttonRevive = revive;
        panel.parentPanelRevive = offer;

        const float retryY = -330;
        var retry = Button(card, "Retry", new Vector2(0, retryY), Palette.Blue, "RETRY");
        retry.GetComponent<UiButton>()!.onClick = panel.ButtonRetry;
        panel.buttonRetry = retry;

        // Shown on a replay's loss, under retry in the room the card grows by for it: back to the level reached.
        var reachedSize = new Vector2(640, 150);
        float reachedY = retryY - retry.GetComponent<UiButton>()!.size.Y / 2 - PanelLost.WAY_BACK_ROOM + reachedSize.Y / 2;
        var reached = Button(card, "Reached Level", new Vector2(0, reachedY), Palette.Green, "");
        reached.GetComponent<UiButton>()!.size = reached.GetComponent<UiImage>()!.size = reachedSize;
        var reachedLabel = reached.FindChild("label")!.GetComponent<UiText>()!;
        reachedLabel.size = new Vector2(600, 100);
        reachedLabel.fontSize = 56;
        reached.GetComponent<UiButton>()!.onClick = panel.ButtonReachedLevel;
        reached.SetActive(false);
        panel.buttonReachedLevel = reached;
        panel.reachedLevelLabel = reachedLabel;

        // Below the card, small and grey: a developer's tool, not part of the player's choice.
        var replay = Button(card, "Replay", new Vector2(0, -545), Palette.Stone, "REPLAY");
        replay.GetComponent<UiButton>()!.size = replay.GetComponent<UiImage>()!.size = new Vector2(340, 110);
        replay.GetComponent<UiImage>()!.cornerRadius = 40;
        replay.FindChild("label")!.GetComponent<UiText>()!.fontSize = 46;
        replay.GetComponent<UiButton>()!.onClick = panel.ButtonReplay;
        replay.SetActive(false);
        panel.buttonReplay = replay;
        return panel;
    }

    /// <summary>One goal on the lose panel: the kind's picture over the number still to break, or a tick where the goal was met.</summary>
    private static GameObject GoalLeft()
    {
        var root = new GameObject("goal");
        var icon = root.AddChild(new GameObject("icon"));
        icon.LocalPosition = new Vector3(0, 30, 0);
        var image = icon.AddComponent<UiImage>();
        image.size = new Vector2(96, 96);
        image.shape = ImageShape.RoundedRect;
        Text(root, "count", new Vector2(0, -55), new Vector2(140, 64), 54, TextAlign.Center);
        var met = root.AddChild(new GameObject("met"));
        met.LocalPosition = new Vector3(0, -55, 0);
        var tick = met.AddComponent<UiImage>();
        tick.size = new Vector2(60, 60);
        tick.sprite = "tick";
        tick.color = Palette.Green;
        return root;
    }

    // ---- pieces ----

    /// <summary>The dimmed backdrop over the whole canvas; it takes the presses, so the board cannot be played under a panel.</summary>
    private static UiImage BackdropOf(GameObject panel)
    {
        var obj = panel.AddChild(new GameObject("Backdrop"));
        obj.LocalPosition = new Vector3(Screen.CanvasWidth / 2, Screen.CanvasHeight / 2, 0);
        var image = obj.AddComponent<UiImage>();
        image.size = new Vector2(Screen.CanvasWidth, Screen.CanvasHeight);
        image.color = Backdrop;
        image.raycastTarget = true;
        return image;
    }

    /// <summary>A dim over the whole window, side bars included, that keeps every press from what lies under it.</summary>
    internal static UiImage WindowDim(GameObject parent, Color? color = null)
    {
        var obj = parent.AddChild(new GameObject("Backdrop"));
        obj.LocalPosition = new Vector3(Screen.CanvasWidth / 2, Screen.CanvasHeight / 2, 0);
        var image = obj.AddComponent<UiImage>();
        image.size = new Vector2(Screen.CanvasWidth, Screen.CanvasHeight);
        image.color = color ?? Backdrop;
        image.fillsWindow = true;
        image.raycastTarget = true;
        return image;
    }

    internal static GameObject Card(GameObject panel, Vector2 size)
    {
        var card = panel.AddChild(new GameObject("Card"));
        card.LocalPosition = new Vector3(540, 1000, 0);
        var image = card.AddComponent<UiImage>();
        image.size = size;
        image.shape = ImageShape.RoundedRect;
        image.cornerRadius = 48;
        image.color = CardColor;
        image.raycastTarget = true;
        return card;
    }

    /// <summary>A thumb-sized button: 560 × 180, rounded, with a white outlined label.</summary>
    internal static GameObject Button(GameObject parent, string name, Vector2 at, Color color, string label)
    {
        var obj = parent.AddChild(new GameObject(name));
        obj.LocalPosition = new Vector3(at, 0);
        var button = obj.AddComponent<UiButton>();
        button.size = new Vector2(560, 180);
        var image = obj.AddComponent<UiImage>();
        image.size = button.size;
        image.shape = ImageShape.RoundedRect;
        image.cornerRadius = 60;
        image.color = color;
        Text(obj, "label", Vector2.Zero, new Vector2(520, 120), 72, TextAlign.Center).text = label;
        return obj;
    }

    private static UiImage Coin(GameObject parent, Vector2 at, float size)
    {
        var coin = parent.AddChild(new GameObject("coin"));
        coin.LocalPosition = new Vector3(at, 0);
        var image = coin.AddComponent<UiImage>();
        image.size = new Vector2(size, size);
        image.sprite = "coin";
        image.shape = ImageShape.Circle;
        image.color = Palette.Gold;
        return image;
    }

    internal static UiText Text(GameObject parent, string name, Vector2 at, Vector2 size, float fontSize, TextAlign align)
    {
        var obj = parent.AddChild(new GameObject(name));
        obj.LocalPosition = new Vector3(at, 0);
        var text = obj.AddComponent<UiText>();
        text.size = size;
        text.fontSize = fontSize;
        text.align = align;
        text.outline = true;
        return text;
    }
}
