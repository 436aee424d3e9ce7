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
    private static readonly Vector2 CardSize = new(860, 1260);

    /// <summary>The buttons, top to bottom: name, label, colour, card y.</summary>
    private static readonly (string name, string label, Color color, float y)[] Buttons =
    [
        ("Resume", "RESUME", Palette.Green, 360),
        ("Restart", "RESTART LEVEL", Palette.Blue, 160),
        ("Settings", "SETTINGS", Palette.Fire, -40),
        ("Sound", PanelPause.SOUND_ON, Palette.Purple, -240),
        ("Quit", "QUIT", Palette.Red, -440),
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
        var title = PanelTemplates.Text(card, "Title", new Vector2(0, 530), new Vector2(800, 110), 84, TextAlign.Center);
        title.text = "PAUSED";
        title.color = Palette.Gold;

        var made = new Dictionary<string, GameObject>();
        foreach (var (name, label, color, y) in Buttons)
            made[name] = PanelTemplates.Button(card, name, new Vector2(0, y), color, label);
        made["Restart"].FindChild("label")!.GetComponent<UiText>()!.fontSize = 60;
        var levels = PanelTemplates.Button(card, "Levels", new Vector2(300, 560), Palette.Blue, "LEVELS");
        levels.GetComponent<UiButton>()!.size = levels.GetComponent<UiImage>()!.size = new Vector2(200, 90);
        levels.GetComponent<UiImage>()!.cornerRadius = 30;
        var levelsLabel = levels.FindChild("label")!.GetComponent<UiText>()!;
        levelsLabel.size = new Vector2(190, 70);
        levelsLabel.fontSize = 36;

        pause.panel = panel;
        pause.card = card;
        pause.buttonResume = Bind(made["Resume"], pause.ButtonResume);
        pause.buttonRestart = Bind(made["Restart"], pause.ButtonRestart);
        pause.buttonSettings = Bind(made["Settings"], pause.ButtonSettings);
        pause.buttonSound = Bind(made["Sound"], pause.ButtonSound);
        pause.buttonLevels = Bind(levels, pause.ButtonLevels);
        pause.buttonQuit = Bind(made["Quit"], pause.ButtonQuit);
        pause.soundLabel = made["Sound"].FindChild("label")!.GetComponent<UiText>();
        return pause;
    }

    private static GameObject Bind(GameObject button, Action onClick)
    {
        button.GetComponent<UiButton>()!.onClick = onClick;
        return button;
    }
}
