using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>
/// The pause card of a level scene, on a canvas of its own above the screen's and on the interface
/// clock: a dimmed backdrop over the whole window, a card with the title and four buttons.
/// </summary>
public static class PauseTemplates
{
    public const int PauseSortOrder = 50;
    private static readonly Vector2 CardSize = new(860, 1180);

    /// <summary>The title and the buttons, top to bottom: name, label, colour, card y.</summary>
    private static readonly (string name, string label, Color color, float y)[] Buttons =
    [
        ("Resume", "RESUME", Palette.Green, 250),
        ("Restart", "RESTART LEVEL", Palette.Blue, 35),
        ("Sound", PanelPause.SOUND_ON, Palette.Purple, -180),
        ("Quit", "QUIT", Palette.Red, -395),
    ];

    public static PanelPause AddTo(SceneBuilder scene)
    {
        var root = scene.Create("Pause");
        root.interfaceClock = true;
        root.AddComponent<UiCanvas>().sortOrder = PauseSortOrder;
        var pause = root.AddComponent<PanelPause>();

        var panel = root.AddChild(new GameObject("Pause Panel"));
        var dimObj = panel.AddChild(new GameObject("Backdrop"));
        dimObj.LocalPosition = new Vector3(Screen.CanvasWidth / 2, Screen.CanvasHeight / 2, 0);
        var dim = dimObj.AddComponent<UiImage>();
        dim.size = new Vector2(Screen.CanvasWidth, Screen.CanvasHeight);
        dim.color = PanelTemplates.Backdrop;
        dim.fillsWindow = true;
        // Nothing under the card takes the pointer while it is open.
        dim.raycastTarget = true;

        var card = PanelTemplates.Card(panel, CardSize);
        var title = PanelTemplates.Text(card, "Title", new Vector2(0, 460), new Vector2(800, 110), 84, TextAlign.Center);
        title.text = "PAUSED";
        title.color = Palette.Gold;

        var made = new Dictionary<string, GameObject>();
        foreach (var (name, label, color, y) in Buttons)
            made[name] = PanelTemplates.Button(card, name, new Vector2(0, y), color, label);
        made["Restart"].FindChild("label")!.GetComponent<UiText>()!.fontSize = 60;
        made["Levels"] = LevelsButton(card);

        pause.panel = panel;
        pause.card = card;
        pause.buttonResume = Bind(made["Resume"], pause.ButtonResume);
        pause.buttonRestart = Bind(made["Restart"], pause.ButtonRestart);
        pause.buttonSound = Bind(made["Sound"], pause.ButtonSound);
        pause.buttonQuit = Bind(made["Quit"], pause.ButtonQuit);
        pause.buttonLevels = Bind(made["Levels"], pause.ButtonLevels);
        pause.soundLabel = made["Sound"].FindChild("label")!.GetComponent<UiText>();
        return pause;
    }

    private static readonly Vector2 LevelsAt = new(292, 460), LevelsSize = new(210, 96);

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
