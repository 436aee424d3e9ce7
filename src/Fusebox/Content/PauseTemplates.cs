using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>
/// The pause card of a level scene, on a canvas of its own above the screen's and on the interface
/// clock: a dimmed backdrop over the whole window, a card with the title and five buttons, and in its
/// corner the level picker's button for the host's developer tools.
/// </summary>
public static class PauseTemplates
{
    public const int PauseSortOrder = 50;
    private static readonly Vector2 CardSize = new(860, 1500);
    private const float TitleY = 640;

    /// <summary>The buttons, top to bottom: name, label, colour, card y. The volume row sits between Sound and Quit.</summary>
    private static readonly (string name, string label, Color color, float y)[] Buttons =
    [
        ("Resume", "RESUME", Palette.Green, 450),
        ("Restart", "RESTART LEVEL", Palette.Blue, 250),
        ("Settings", "SETTINGS", Palette.Fire, 50),
        ("Sound", PanelPause.SOUND_ON, Palette.Purple, -150),
        ("Quit", "QUIT", Palette.Red, -550),
    ];

    /// <summary>The volume row: the two step buttons either side of the shown percentage.</summary>
    private const float VolumeY = -350;
    private static readonly Vector2 StepSize = new(150, 150);
    private const float StepX = 280;

    public static PanelPause AddTo(SceneBuilder scene)
    {
        var root = scene.Create("Pause");
        root.interfaceClock = true;
        root.AddComponent<UiCanvas>().sortOrder = PauseSortOrder;
        var pause = root.AddComponent<PanelPause>();

        var panel = root.AddChild(new GameObject("Pause Panel"));
        // Built closed, so no scene's first frame shows the card before the pause hides it.
        panel.SetActive(false);
        // Nothing under the card takes the pointer while it is open.
        PanelTemplates.WindowDim(panel);

        var card = PanelTemplates.Card(panel, CardSize);
        var title = PanelTemplates.Text(card, "Title", new Vector2(0, TitleY), new Vector2(800, 110), 84, TextAlign.Center);
        title.text = "PAUSED";
        title.color = Palette.Gold;

        var made = new Dictionary<string, GameObject>();
        foreach (var (name, label, color, y) in Buttons)
        {
            // Made in the order they stand, top to bottom, which is the order Tab walks them in.
            if (name == "Quit")
                AddVolumeRow(card, pause);
            made[name] = PanelTemplates.Button(card, name, new Vector2(0, y), color, label);
        }
        made["Restart"].FindChild("label")!.GetComponent<UiText>()!.fontSize = 60;
        made["Levels"] = LevelsButton(card);
        // The developers' level picker, shown only with --dev: a small pill in the other corner.
        var picker = PanelTemplates.Button(card, "Picker", new Vector2(-300, TitleY + 30), Palette.Blue, "PICK");
        picker.GetComponent<UiButton>()!.size = picker.GetComponent<UiImage>()!.size = new Vector2(200, 90);
        picker.GetComponent<UiImage>()!.cornerRadius = 30;
        var pickerLabel = picker.FindChild("label")!.GetComponent<UiText>()!;
        pickerLabel.size = new Vector2(190, 70);
        pickerLabel.fontSize = 36;

        pause.panel = panel;
        pause.card = card;
        pause.buttonResume = Bind(made["Resume"], pause.ButtonResume);
        pause.buttonRestart = Bind(made["Restart"], pause.ButtonRestart);
        pause.buttonSettings = Bind(made["Settings"], pause.ButtonSettings);
        pause.buttonSound = Bind(made["Sound"], pause.ButtonSound);
        pause.buttonPicker = Bind(picker, pause.ButtonPicker);
        pause.buttonQuit = Bind(made["Quit"], pause.ButtonQuit);
        pause.buttonLevels = Bind(made["Levels"], pause.ButtonLevels);
        pause.soundLabel = made["Sound"].FindChild("label")!.GetComponent<UiText>();
        return pause;
    }

    private static void AddVolumeRow(GameObject card, PanelPause pause)
    {
        var down = PanelTemplates.Button(card, "Volume Down", new Vector2(-StepX, VolumeY), Palette.Purple, "-");
        var up = PanelTemplates.Button(card, "Volume Up", new Vector2(StepX, VolumeY), Palette.Purple, "+");
        foreach (var step in new[] { down, up })
        {
            step.GetComponent<UiButton>()!.size = StepSize;
            step.GetComponent<UiImage>()!.size = StepSize;
            step.GetComponent<UiImage>()!.cornerRadius = 50;
            step.FindChild("label")!.GetComponent<UiText>()!.size = StepSize;
        }
        pause.buttonVolumeDown = Bind(down, pause.ButtonVolumeDown);
        pause.buttonVolumeUp = Bind(up, pause.ButtonVolumeUp);
        pause.volumeLabel = PanelTemplates.Text(card, "Volume", new Vector2(0, VolumeY), new Vector2(380, 100), 50, TextAlign.Center);
        pause.volumeLabel.text = PanelPause.VolumeText(SoundManager.DEFAULT_MASTER_VOLUME);
    }

    private static readonly Vector2 LevelsAt = new(292, TitleY + 30), LevelsSize = new(210, 96);

    /// <summary>The level list's button: a small one in the card's corner beside the title.</summary>
    private static GameObject LevelsButton(GameObject card)
    {
        var b = PanelTemplates.Button(card, "Levels", LevelsAt, Palette.Yellow, "LEVELS");
        b.GetComponent<UiButton>()!.size = LevelsSize;
        var image = b.GetComponent<UiImage>()!;
        image.size = LevelsSize;
        image.cornerRadius = 40;
        var label = b.FindChild("label")!.GetComponent<UiText>()!;
        label.size = LevelsSize - new Vector2(16, 16);
        label.fontSize = 40;
        return b;
    }

    private static GameObject Bind(GameObject button, Action onClick)
    {
        button.GetComponent<UiButton>()!.onClick = onClick;
        return button;
    }
}
