using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>The message strip: a canvas of its own above every other, on the interface clock, in every scene.</summary>
public static class NoticeTemplates
{
    public const int StripSortOrder = 100;
    private const float Width = 1040;
    private const float FontSize = 36;
    private static readonly Color EdgeColor = Palette.Gold;

    public static MessageStrip AddTo(SceneBuilder scene)
    {
        var root = scene.Create("Message Strip");
        root.interfaceClock = true;
        root.AddComponent<UiCanvas>().sortOrder = StripSortOrder;
        var strip = root.AddComponent<MessageStrip>();
        strip.shownTop = Screen.CanvasHeight - 16;
        // Under the goal cards (and a hard level's banner under them), over the board's top rows.
        strip.loweredTop = LevelScene.BandY - 240;
        strip.hiddenBottom = Screen.CanvasHeight + 8;

        var bar = root.AddChild(new GameObject("Bar") { LocalPosition = new Vector3(Screen.CanvasWidth / 2, Screen.CanvasHeight + 100, 0) });
        // A thin gold rim under the card colour, so the strip reads apart from the panels under it.
        var rim = bar.AddComponent<UiImage>();
        rim.size = new Vector2(Width + 8, 120);
        rim.shape = ImageShape.RoundedRect;
        rim.cornerRadius = 36;
        rim.color = EdgeColor;
        var backObj = bar.AddChild(new GameObject("Back"));
        var back = backObj.AddComponent<UiImage>();
        back.size = new Vector2(Width, 112);
        back.shape = ImageShape.RoundedRect;
        back.cornerRadius = 32;
        back.color = PanelTemplates.CardColor;
        // Presses on the strip stay on it while it waits to be closed (the strip sets this per notice).
        back.raycastTarget = true;

        var text = PanelTemplates.Text(bar, "Text", new Vector2(-50, 0), new Vector2(Width - 160, 112), FontSize, TextAlign.Left);

        var close = bar.AddChild(new GameObject("Close") { LocalPosition = new Vector3(Width / 2 - 66, 0, 0) });
        var button = close.AddComponent<UiButton>();
        button.size = new Vector2(100, 100);
        button.onClick = strip.ButtonClose;
        var closeBack = close.AddComponent<UiImage>();
        closeBack.size = new Vector2(84, 84);
        closeBack.shape = ImageShape.Circle;
        closeBack.color = Palette.Red;
        PanelTemplates.Text(close, "label", new Vector2(0, 4), new Vector2(84, 84), 56, TextAlign.Center).text = "×";

        strip.bar = bar;
        strip.background = back;
        strip.rim = rim;
        strip.text = text;
        strip.buttonClose = close;
        return strip;
    }
}
