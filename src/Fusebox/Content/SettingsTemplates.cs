/*
 * Builds two closed cards for a scene, the player's settings and the developers' level list, and
 * hands each to the CanvasController through AddTo. Both follow one pattern: an active root with
 * the canvas, an inactive panel below it carrying the component, then a dimmed backdrop and a card
 * whose buttons call that component's methods. The builders set layout and references, while
 * switch states and the list of levels are left to PanelSettings and PanelTestLevels. The settings
 * switches are matched by position across several lists, so their order matters.
 */
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>
/// The settings pop-up and the level picker, each on a canvas of its own above the pause card and on
/// the interface clock. The gear of the top band that opens the settings is the screen's (PanelTemplates).
/// </summary>
public static class SettingsTemplates
{
    /// <summary>
    /// Above the pause card's 50, so settings opened from there cover it; the picker's 70 in turn
    /// sorts above the settings.
    /// </summary>
    public const int SettingsSortOrder = 60;
    public const int PickerSortOrder = 70;
    /// <summary>The pop-up's switches, top to bottom: name, label while off, label while on, card y.</summary>
    private static readonly (string name, string off, string on, float y)[] Toggles =
    [
        ("Sound", "SOUND: OFF", "SOUND: ON", 345),
        ("Vibration", "VIBRATION: OFF", "VIBRATION: ON", 180),
        ("Idle Hint", "IDLE HINT: OFF", "IDLE HINT: ON", 15),
        ("Reduce Motion", "REDUCE MOTION: OFF", "REDUCE MOTION: ON", -150),
    ];
    /// <summary>The card, and each switch on it: wide enough for the longest label, low enough for four.</summary>
    private static readonly Vector2 CardSize = new(860, 1250), ToggleSize = new(700, 150), ToggleLabelSize = new(660, 110);
    /// <summary>
    /// Heights are measured from the card's centre. The card is 1250 high, so its edges are at 625
    /// and -625, and the switches' 165 step leaves 15 between buttons 150 high.
    /// </summary>
    private const float TitleY = 520, PrivacyY = -290, CloseY = -460, ToggleFont = 52;
    private static readonly Color OnColor = Palette.Green, OffColor = Palette.Stone;

    /// <summary>
    /// Fills both panel fields of the screen, so it has to run before anything opens a panel
    /// through them.
    /// </summary>
    public static void AddTo(SceneBuilder scene, CanvasController screen)
    {
        screen.panelSettings = SettingsPanel(scene);
        screen.panelTest = LevelPicker(scene);
    }

    private static PanelSettings SettingsPanel(SceneBuilder scene)
    {
        var root = scene.Create("Settings");
        root.interfaceClock = true;
        root.AddComponent<UiCanvas>().sortOrder = SettingsSortOrder;
        var panelObj = root.AddChild(new GameObject("Settings Panel"));
        // Built closed: it shows only from a gear.
        panelObj.SetActive(false);
        // Placed on the panel that is switched on and off, not on the root, which stays active
        // with the canvas.
        var settings = panelObj.AddComponent<PanelSettings>();
        settings.background = PanelTemplates.WindowDim(panelObj);
        settings.colorFadeBackground = PanelTemplates.Backdrop;

        var card = PanelTemplates.Card(panelObj, CardSize);
        var title = PanelTemplates.Text(card, "Title", new Vector2(0, TitleY), new Vector2(800, 110), 84, TextAlign.Center);
        title.text = "SETTINGS";
        title.color = Palette.Gold;
        settings.panel = card;

        var pairs = new List<GameObject[]>();
        // Must keep the order of Toggles: the loop pairs the two by index, and a swapped entry
        // would make one switch's button change another setting.
        Action[] toggles = [settings.ButtonSound, settings.ButtonVibration, settings.ButtonIdleHint, settings.ButtonReduceMotion];
        for (int i = 0; i < Toggles.Length; i++)
        {
            var (name, off, on, y) = Toggles[i];
            // A switch is two buttons on the same spot, one per state, both left active here. They
            // share one handler, so a press means "change over" whichever of the two is showing.
            var offButton = PanelTemplates.Button(card, name + " Off", new Vector2(0, y), OffColor, off);
            var onButton = PanelTemplates.Button(card, name + " On", new Vector2(0, y), OnColor, on);
            foreach (var b in new[] { offButton, onButton })
            {
                b.GetComponent<UiButton>()!.onClick = toggles[i];
                // The press area and the drawn image have separate sizes; setting just one would
                // leave a button that reacts outside its picture or not all over it.
                b.GetComponent<UiButton>()!.size = b.GetComponent<UiImage>()!.size = ToggleSize;
                var label = b.FindChild("label")!.GetComponent<UiText>()!;
                label.fontSize = ToggleFont;
                label.size = ToggleLabelSize;
            }
            // Off is at index 0 and on at index 1, an order that the arrays handed to the settings
            // keep.
            pairs.Add([offButton, onButton]);
        }
        // The indexes 0 to 3 follow the rows of Toggles, so a switch inserted there shifts the
        // ones after it and these lines must follow.
        settings.buttonsSound = pairs[0];
        settings.buttonsVibration = pairs[1];
        // The labels in the same off, on order, taken from the finished buttons.
        settings.vibrationLabels = [.. pairs[1].Select(b => b.FindChild("label")!.GetComponent<UiText>()!)];
        settings.buttonsIdleHint = pairs[2];
        settings.buttonsReduceMotion = pairs[3];

        var privacy = PanelTemplates.Text(card, "Privacy", new Vector2(0, PrivacyY), new Vector2(500, 70), 44, TextAlign.Center);
        privacy.text = "Privacy policy";
        privacy.color = Palette.Lighter(Palette.Blue, 0.4f);
        // Makes the text itself pressable, without a button's face. The area is 90 high against
        // the text's 70, which gives the finger some room.
        var link = privacy.gameObject.AddComponent<UiButton>();
        link.size = new Vector2(500, 90);
        link.onClick = settings.OpenPolicity;
        settings.buttonPrivacy = privacy.gameObject;

        var close = PanelTemplates.Button(card, "Close", new Vector2(0, CloseY), Palette.Blue, "CLOSE");
        close.GetComponent<UiButton>()!.onClick = settings.Hide;
        settings.buttonClose = close;
        return settings;
    }

    /// <summary>
    /// Builds the card around an empty grid; the picker gets the grid, its scroll view and a button
    /// template, from which the level buttons can be made.
    /// </summary>
    private static PanelTestLevels LevelPicker(SceneBuilder scene)
    {
        var root = scene.Create("Level Picker");
        root.interfaceClock = true;
        root.AddComponent<UiCanvas>().sortOrder = PickerSortOrder;
        var panelObj = root.AddChild(new GameObject("Level Picker Panel"));
        // Built hidden: a developer's card only ever shown by its button, never for a scene's first frame.
        panelObj.SetActive(false);
        var picker = panelObj.AddComponent<PanelTestLevels>();
        PanelTemplates.WindowDim(panelObj);

        var card = PanelTemplates.Card(panelObj, new Vector2(980, 1500));
        var title = PanelTemplates.Text(card, "Title", new Vector2(0, 665), new Vector2(800, 100), 72, TextAlign.Center);
        title.text = "LEVELS";
        title.color = Palette.Gold;

        var viewObj = card.AddChild(new GameObject("Scroll"));
        viewObj.LocalPosition = new Vector3(0, 40, 0);
        var view = viewObj.AddComponent<UiScrollView>();
        // Centred 40 above the card's middle, the view spans y 540 to -460. The title ends at 615
        // and the bottom buttons start at -500, so a taller view soon runs into them.
        view.size = new Vector2(900, 1000);
        var grid = viewObj.AddChild(new GameObject("Grid"));
        // The grid is both a child of the view and its content, and the picker holds the same
        // object, so whatever is added to parentGrid is what scrolls.
        view.content = grid;
        picker.scroll = view;
        picker.parentGrid = grid;
        picker.prefabButton = LevelButton();

        var up = PanelTemplates.Button(card, "Up", new Vector2(-300, -570), Palette.Purple, "UP");
        up.GetComponent<UiButton>()!.onClick = picker.ButtonUp;
        var down = PanelTemplates.Button(card, "Down", new Vector2(300, -570), Palette.Purple, "DOWN");
        down.GetComponent<UiButton>()!.onClick = picker.ButtonDown;
        foreach (var b in new[] { up, down })
        {
            // At 300 wide these span -450 to -150 and 150 to 450, which leaves the middle for the
            // 160 wide close button, with 70 free on either side.
            b.GetComponent<UiButton>()!.size = b.GetComponent<UiImage>()!.size = new Vector2(300, 140);
            b.FindChild("label")!.GetComponent<UiText>()!.fontSize = 56;
        }
        var close = PanelTemplates.Button(card, "Close", new Vector2(0, -570), Palette.Red, "X");
        close.GetComponent<UiButton>()!.size = close.GetComponent<UiImage>()!.size = new Vector2(160, 140);
        close.GetComponent<UiButton>()!.onClick = picker.Close;
        picker.buttonClose = close;
        return picker;
    }

    /// <summary>The picker's button template: a square with the level's number.</summary>
    private static GameObject LevelButton()
    {
        // Made outside any scene, since it serves as a template and is not itself a button in the
        // list.
        var obj = new GameObject("Level Button");
        var button = obj.AddComponent<UiButton>();
        button.size = new Vector2(190, 170);
        var image = obj.AddComponent<UiImage>();
        // Copied from the button so that the picture and the press area stay equal, 190 by 170.
        image.size = button.size;
        image.shape = ImageShape.RoundedRect;
        image.cornerRadius = 36;
        image.color = Palette.GoalCard;
        var level = obj.AddComponent<ButtonLevel>();
        // The number is left unset because the template stands for no particular level.
        level.levelText = PanelTemplates.Text(obj, "number", Vector2.Zero, new Vector2(180, 100), 72, TextAlign.Center);
        button.onClick = level.ButtonLoadLevel;
        return obj;
    }
}
