/*
 * Starts a headless game from a made-up save, opens the level list through the pause panel and
 * measures the text it shows. A label's window size is its font size times its object's world
 * scale times the window's pixels per canvas pixel. The two texts looked for by name prove the
 * list was filled, since the size loop alone would pass on an empty one.
 */
using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;

namespace Fusebox.Tests.Hud;

/// <summary>The level list reads on the smallest window: no label under 14 px at 360 × 640.</summary>
public class LevelListReadTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Window pixels per canvas pixel at 360 × 640.</summary>
    private const float SmallestWindow = 640f / Screen.CanvasHeight;

    private static void Press(HeadlessHost host, GameObject button)
    {
        host.Tap(button.GetComponent<UiElement>()!.CanvasCenter);
        // The wait outlasts two halves of the press bounce by 0.1 s, so callers look only after
        // it.
        host.StepSeconds(2 * PressBounce.HALF + 0.1f);
    }

    [Fact]
    public void Every_label_of_an_opened_list_is_at_least_14_px_on_a_360_by_640_window()
    {
        var stored = new Dictionary<string, int> { ["level"] = 4, ["levelFake"] = 4, ["optionSound"] = 1 };
        for (int n = 1; n < 4; n++)
        {
            stored[SavedProgress.BestStarsKey(n)] = 2;
            // This count is what the list must later show as "12 left".
            stored[SavedProgress.BestBombsLeftKey(n)] = 12;
        }
        foreach (var key in PanelPowerUps.UnlockedKeys)
            stored[key] = 1;
        var host = new HeadlessHost(GameScenes.Build(ContentDir), PlatformServices.ForTests(new MemoryPreferences(stored)));
        host.Load(4);
        host.StepSeconds(4f);
        host.PressKey(Key.Escape);
        host.StepSeconds(PanelPause.POP_TIME);
        var pause = host.engine.FindObjectOfType<PanelPause>()!;
        Press(host, pause.buttonLevels!);
        var list = pause.levelList!;
        Assert.True(list.IsOpen);

        var texts = new List<UiText>();
        list.gameObject.GetComponentsInChildren(texts);
        // Hidden or empty texts are left out, as they put nothing on the window to read.
        var shown = texts.Where(t => t.gameObject.ActiveInHierarchy && !string.IsNullOrEmpty(t.text)).ToList();
        Assert.Contains(shown, t => t.text == "12 left");
        Assert.Contains(shown, t => t.text == "PLAY");
        foreach (var t in shown)
        {
            float px = t.fontSize * t.gameObject.LossyScale.Y * SmallestWindow;
            Assert.True(px >= 14f, $"'{t.text}' is {px:0.0} px on a 360 × 640 window");
        }
    }
}
