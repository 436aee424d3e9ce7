/*
 * Assembles the power-up buttons and the unlock overlay as object trees and hands their parts to
 * the components that run them. AddTo is the way in: it puts a PanelPowerUps on the start panel's
 * bar, then calls Button for each entry of Kinds and Overlay once for the scene. Kinds drives it
 * all, and its order is a shared index: unlock levels, buttons, cards, rays and continue buttons
 * line up by position. Disc, Icon and Circle draw the shapes. Nothing here decides what is locked,
 * affordable or showing.
 */
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>
/// The power-up bar's three buttons and the overlay that presents a power-up when it unlocks. The
/// buttons sit on the start panel's bar; the overlay has a canvas of its own above the screen's.
/// </summary>
public static class PowerUpTemplates
{
    /// <summary>
    /// Below the 50 of the pause card and the 60 and 70 of the settings and level picker, so those
    /// canvases sort above this overlay.
    /// </summary>
    public const int TutorialSortOrder = 40;
    public const float ButtonSize = 190;
    /// <summary>
    /// Measured from centre to centre: with buttons 190 wide, 300 leaves a gap of 110 between
    /// neighbours.
    /// </summary>
    public const float ButtonSpacing = 300;

    /// <summary>One power-up as authored: its name, what it does, its level, price, colour, bomb and the bomb's picture.</summary>
    public sealed record Kind(string name, string caption, int unlockLevel, int price, Color color, Func<BombTemplates, GameObject> bomb, string icon, string? panel);

    /// <summary>Power-up one, two and three. The first comes with the bar, on the third level.</summary>
    public static readonly Kind[] Kinds =
    [
        // White under the "rainbow-panel" picture: the button is drawn in bands of every box colour.
        new("RAINBOW", "Breaks the whole group it lands on.", 3, 60, Color.White, t => t.rainbowBomb, "bomb-rainbow", "rainbow-panel"),
        new("CROSS", "Sweeps its line and its row.", 5, 90, Palette.Blue, t => t.lineBoth, "bomb-cross", null),
        new("NUKE", "Blows up the square around it.", 8, 120, Palette.Red, t => t.nuke, "bomb-nuke", null),
    ];

    private static readonly Color LockedColor = Color.FromHex("#3B3F5C");
    private static readonly Color RaysColor = Palette.Gold.WithAlpha(0.16f);

    /// <summary>
    /// Needs a start panel whose parentPowerUps is already set, and bomb templates that are already
    /// made, because each kind picks its bomb from them during this call.
    /// </summary>
    public static PanelPowerUps AddTo(SceneBuilder scene, PanelStart start, BombTemplates bombs)
    {
        // Checked before anything is created, so a failure leaves no half-built bar or overlay in
        // the scene.
        var bar = start.parentPowerUps ?? throw new InvalidOperationException("the start panel has no power-up bar");
        var panel = bar.AddComponent<PanelPowerUps>();
        // Entry i here belongs to button i on the next line: 3, 5 and 8 go with RAINBOW, CROSS and
        // NUKE. Both come from Kinds, so reordering that table keeps them in step.
        panel.levelsUnlockHabilities = Kinds.Select(k => k.unlockLevel).ToArray();
        panel.powerUps = Kinds.Select((k, i) => Button(bar, k, i, bombs)).ToArray();
        panel.panelPowerUpsTutorial = Overlay(scene).gameObject;
        return panel;
    }

    /// <summary>
    /// Builds one button as a root holding the press target and the PowerUp, with two children: the
    /// face, split into an unlocked and a locked half, and the hand. Both halves are left active,
    /// so the choice between them falls to whoever holds the returned PowerUp.
    /// </summary>
    private static PowerUp Button(GameObject bar, Kind kind, int index, BombTemplates bombs)
    {
        var obj = bar.AddChild(new GameObject($"Power-Up {index + 1}"));
        // Centres three buttons on the bar: indexes 0, 1 and 2 land at x -300, 0 and 300. A fourth
        // kind would land at 600 and leave the row off centre, so the 1 has to change with the
        // number of kinds.
        obj.LocalPosition = new Vector3((index - 1) * ButtonSpacing, 0, 0);
        // The press target: the whole button, over its face.
        var target = obj.AddComponent<UiImage>();
        // Sits on the root and not on the face, so the press area stays in place while the face is
        // moved. It is drawn clear, and raycastTarget is what makes it take the pointer.
        target.size = new Vector2(ButtonSize, ButtonSize);
        target.color = Color.Clear;
        target.raycastTarget = true;
        var power = obj.AddComponent<PowerUp>();
        // Kinds is static and has no templates of its own, so it stores a function that picks the
        // bomb from the instance passed in here.
        power.powerUpObject = kind.bomb(bombs);
        power.price = kind.price;

        // The face, first child: it is what the finger lifts off the button.
        var face = obj.AddChild(new GameObject("face"));
        var unlocked = face.AddChild(new GameObject("unlocked"));
        Disc(unlocked, kind.color, kind.panel);
        Icon(unlocked, kind.icon);
        PanelTemplates.Text(unlocked, "name", new Vector2(0, -70), new Vector2(180, 40), 28, TextAlign.Center).text = kind.name;

        var quantity = unlocked.AddChild(new GameObject("quantity"));
        // The count bubble and the price tag share the top right corner, at x 70 and 50, and would
        // overlap if shown together. Each is kept as a separate object on the PowerUp so that one
        // can be hidden without the other.
        quantity.LocalPosition = new Vector3(70, 70, 0);
        Circle(quantity, 70, Palette.Green);
        power.quantityText = PanelTemplates.Text(quantity, "count", Vector2.Zero, new Vector2(70, 60), 40, TextAlign.Center);
        power.bubbleQuantity = quantity;

        var priceTag = unlocked.AddChild(new GameObject("price"));
        priceTag.LocalPosition = new Vector3(50, 70, 0);
        var back = priceTag.AddComponent<UiImage>();
        back.size = new Vector2(130, 62);
        back.shape = ImageShape.RoundedRect;
        back.cornerRadius = 30;
        back.color = Palette.Lock;
        var coin = priceTag.AddChild(new GameObject("coin"));
        coin.LocalPosition = new Vector3(-38, 0, 0);
        var coinImage = coin.AddComponent<UiImage>();
        coinImage.size = new Vector2(42, 42);
        coinImage.sprite = "coin";
        power.priceText = PanelTemplates.Text(priceTag, "amount", new Vector2(18, 0), new Vector2(80, 50), 34, TextAlign.Center);
        power.bubblePrice = priceTag;
        var tag = priceTag.AddComponent<PriceTag>();
        // The price is held twice, here and on the PowerUp, and both draw on the same text object.
        // Code that changes one later has to change the other.
        tag.price = kind.price;
        tag.priceText = power.priceText;
        tag.coin = coinImage;
        // Remembers the coin's colour as built, so this has to come after any tint given to
        // coinImage above.
        tag.coinColor = coinImage.color;
        power.parentUnlocked = unlocked;

        var locked = face.AddChild(new GameObject("locked"));
        Disc(locked, LockedColor);
        var padlock = locked.AddChild(new GameObject("lock"));
        padlock.LocalPosition = new Vector3(0, 15, 0);
        var lockImage = padlock.AddComponent<UiImage>();
        lockImage.size = new Vector2(90, 90);
        lockImage.sprite = "padlock";
        lockImage.color = Palette.Stone;
        // Gets no text here, and neither do the count and the price: their values are not known
        // while building.
        power.textLevelUnlock = PanelTemplates.Text(locked, "level", new Vector2(0, -60), new Vector2(170, 50), 36, TextAlign.Center);
        power.parentLocked = locked;

        // The hint: a hand on the button that pulls up towards the board.
        var hand = obj.AddChild(new GameObject("hand"));
        // A child of the root, beside the face, so it neither moves with the face nor disappears
        // with one of its halves.
        hand.LocalPosition = new Vector3(40, -30, 0);
        var handImage = hand.AddComponent<UiImage>();
        handImage.size = new Vector2(130, 130);
        handImage.sprite = "hand";
        power.hand = hand;
        hand.SetActive(false);
        return power;
    }

    /// <summary>
    /// A rounded square, whatever the name says, 190 a side. The image goes on the parent itself,
    /// so the parent must not carry a UiImage already.
    /// </summary>
    private static void Disc(GameObject parent, Color color, string? picture = null)
    {
        var image = parent.AddComponent<UiImage>();
        image.sprite = picture;
        image.size = new Vector2(ButtonSize, ButtonSize);
        image.shape = ImageShape.RoundedRect;
        image.cornerRadius = 48;
        image.color = color;
    }

    /// <summary>
    /// Uses a child object because the parent already holds the disc's image, and so that the
    /// picture can sit 12 above the centre, leaving room for the name below.
    /// </summary>
    private static void Icon(GameObject parent, string sprite)
    {
        var icon = parent.AddChild(new GameObject("icon"));
        icon.LocalPosition = new Vector3(0, 12, 0);
        var image = icon.AddComponent<UiImage>();
        image.size = new Vector2(120, 120);
        image.sprite = sprite;
    }

    private static void Circle(GameObject obj, float size, Color color)
    {
        var image = obj.AddComponent<UiImage>();
        image.size = new Vector2(size, size);
        image.shape = ImageShape.Circle;
        image.color = color;
    }

    /// <summary>The unlock overlay: a backdrop over the window, and one card per power-up on its rays.</summary>
    private static PowerUpsTutorial Overlay(SceneBuilder scene)
    {
        var root = scene.Create("Power-Up Tutorial");
        root.AddComponent<UiCanvas>().sortOrder = TutorialSortOrder;
        var tutorial = root.AddComponent<PowerUpsTutorial>();
        // Clear and its cards hidden until a power-up unlocks (the overlay stays awake to be called on).
        tutorial.background = PanelTemplates.WindowDim(root, Color.Black.WithAlpha(0));
        // The alpha to reach when shown, 0.8, is kept apart from the 0 the backdrop is built with.
        tutorial.backgroundColor = Color.Black.WithAlpha(0.8f);
        tutorial.speedRotateRayos = 40f;

        var cards = new List<GameObject>();
        var rays = new List<GameObject>();
        var buttons = new List<GameObject>();
        foreach (var kind in Kinds)
        {
            var card = root.AddChild(new GameObject("Card " + kind.name));
            card.SetActive(false);
            // The card's parts are placed relative to this point, so changing it moves the whole
            // card.
            card.LocalPosition = new Vector3(540, 1050, 0);
            // An object of its own, so that turning the rays leaves the card's texts and disc
            // upright.
            var ray = card.AddChild(new GameObject("rays"));
            var rayImage = ray.AddComponent<UiImage>();
            rayImage.size = new Vector2(900, 900);
            rayImage.sprite = "rays";
            rayImage.color = RaysColor;
            rays.Add(ray);

            var title = PanelTemplates.Text(card, "title", new Vector2(0, 380), new Vector2(900, 110), 80, TextAlign.Center);
            title.text = "NEW POWER-UP!";
            title.color = Palette.Gold;
            var disc = card.AddChild(new GameObject("disc"));
            Disc(disc, kind.color, kind.panel);
            // Enlarges the bar button's look without a second set of sizes: 190 becomes 304 and
            // the icon's 120 becomes 192.
            disc.LocalScale = new Vector3(1.6f);
            Icon(disc, kind.icon);
            PanelTemplates.Text(card, "name", new Vector2(0, -230), new Vector2(800, 90), 64, TextAlign.Center).text = kind.name;
            var caption = PanelTemplates.Text(card, "caption", new Vector2(0, -320), new Vector2(900, 70), 44, TextAlign.Center);
            caption.text = kind.caption;
            var button = PanelTemplates.Button(card, "Continue", new Vector2(0, -560), Palette.Green, "CONTINUE");
            // The cards share one handler that is not told which card was pressed, so the tutorial
            // has to keep track of the card it is showing.
            button.GetComponent<UiButton>()!.onClick = tutorial.ButtonContinue;
            buttons.Add(button);
            cards.Add(card);
        }
        // The three arrays are filled once per pass of the loop, so index i means the same
        // power-up in each of them and in Kinds.
        tutorial.powersParents = cards.ToArray();
        tutorial.rayos = rays.ToArray();
        tutorial.buttonsOkay = buttons.ToArray();
        return tutorial;
    }
}
