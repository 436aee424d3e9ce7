using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The keyboard on a panel: Tab moves a gold frame through the open panel's buttons (Shift is not
/// read: the lists are short and wrap round), Enter presses the framed one. The open panel is the
/// screen's pop-up that shows (the level picker, then the settings, then a power-up's unlock card),
/// else the last of <see cref="panels"/> that shows; a panel that closes or changes drops the frame.
/// A button still growing in (below half its size) is not framed yet.
/// </summary>
public sealed class PanelKeys : Component
{
    /// <summary>The panels, lowest first: a later one that shows is on top.</summary>
    public List<GameObject> panels = new();
    /// <summary>The frame put over the focused button.</summary>
    public GameObject? frame;

    private readonly List<UiButton> buttons = new();
    private GameObject? openPanel;
    private UiButton? focused;

    public UiButton? Focused => focused is { IsAlive: true } f && f.gameObject.ActiveInHierarchy ? f : null;

    protected override void Update()
    {
        var panel = OpenPanel();
        if (panel != openPanel)
        {
            openPanel = panel;
            focused = null;
        }
        var input = engine.Input;
        if (panel != null && input.GetKeyDown(Key.Tab))
            FocusNext(panel);
        else if (Focused is UiButton button && input.GetKeyDown(Key.Enter))
            button.Press();
        ShowFrame();
    }

    private GameObject? OpenPanel()
    {
        // The pop-ups that open over the panels take the keys while they show, the picker over the
        // settings: else Enter would press a button of the card under them (Resume runs the board
        // under the settings).
        if (CanvasController.instance is CanvasController screen)
        {
            if (screen.panelTest is { IsAlive: true } picker && picker.gameObject.ActiveInHierarchy)
                return picker.gameObject;
            if (screen.panelSettings is { IsAlive: true } settings && settings.gameObject.ActiveInHierarchy)
                return settings.gameObject;
        }
        // The unlock card stands over the board and the tray until its continue is pressed.
        if (PowerUpsTutorial.instance is { IsShowing: true } unlock)
            return unlock.gameObject;
        for (int i = panels.Count - 1; i >= 0; i--)
            if (panels[i] is { IsAlive: true } p && p.ActiveInHierarchy)
                return p;
        return null;
    }

    private void FocusNext(GameObject panel)
    {
        buttons.Clear();
        panel.GetComponentsInChildren(buttons);
        buttons.RemoveAll(b => !b.gameObject.ActiveInHierarchy || !b.interactable || !b.enabled || b.gameObject.LocalScale.X < 0.5f);
        if (buttons.Count == 0)
        {
            focused = null;
            return;
        }
        int at = Focused is UiButton f ? buttons.IndexOf(f) : -1;
        focused = buttons[(at + 1) % buttons.Count];
    }

    private void ShowFrame()
    {
        if (frame == null)
            return;
        var button = Focused;
        frame.SetActive(button != null);
        if (button == null)
            return;
        // The frame sits on a canvas above every panel, so it follows the button rather than living in it.
        frame.Position = new Vector3(button.CanvasCenter, 0);
        foreach (var edge in frame.Children)
            edge.GetComponent<FrameEdge>()?.Fit(button.CanvasSize);
    }
}

/// <summary>One side of the focus frame, laid along its button's edge whatever the button's size.</summary>
public sealed class FrameEdge : Component
{
    /// <summary>Which side: (−1, 0) left, (1, 0) right, (0, 1) top, (0, −1) bottom.</summary>
    public Vector2 side;
    public float thickness = 10;
    public float margin = 14;

    public void Fit(Vector2 buttonSize)
    {
        if (GetComponent<UiImage>() is not UiImage image)
            return;
        var outer = buttonSize + new Vector2(2 * margin);
        gameObject.LocalPosition = new Vector3(side * (outer - new Vector2(thickness)) / 2, 0);
        image.size = side.X != 0 ? new Vector2(thickness, outer.Y) : new Vector2(outer.X, thickness);
    }
}
