using System.Globalization;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The level picker for testing: one button per level scene (the boot scene has none), in a grid that
/// scrolls. Picking a level stores it as both the scene and the displayed level and loads it.
/// </summary>
public sealed class PanelTestLevels : Component
{
    public GameObject? prefabButton;
    public GameObject? parentGrid;
    public UiScrollView? scroll;
    public GameObject? buttonClose;
    /// <summary>Buttons per row of the grid, and the room each takes.</summary>
    public int columns = 4;
    public Vector2 cell = new(220, 200);

    /// <summary>On first opening (the card is built hidden), so its first shown frame already holds the grid.</summary>
    protected override void Awake()
    {
        if (prefabButton == null || parentGrid == null)
            return;
        int count = engine.Scenes.sceneCount - 1;
        int rows = (count + columns - 1) / columns;
        var size = new Vector2(columns * cell.X, Math.Max(rows, 1) * cell.Y);
        for (int level = 1; level <= count; level++)
        {
            int i = level - 1;
            var at = new Vector3((i % columns + 0.5f) * cell.X - size.X / 2, size.Y / 2 - (i / columns + 0.5f) * cell.Y, 0);
            var clone = engine.Instantiate(prefabButton, parentGrid);
            clone.LocalPosition = at;
            clone.name = "Level " + level.ToString(CultureInfo.InvariantCulture);
            clone.GetComponent<ButtonLevel>()?.Set(level);
        }
        if (scroll != null)
        {
            scroll.contentSize = size;
            scroll.verticalNormalizedPosition = 1;
        }
    }

    public void Activate()
    {
        gameObject.SetActive(true);
        if (scroll != null)
        {
            scroll.horizontalNormalizedPosition = 0;
            scroll.verticalNormalizedPosition = 1;
        }
    }

    public void Close() => gameObject.SetActive(false);

    /// <summary>Scrolls by a number of rows (the picker's arrows): positive goes down the list.</summary>
    public void ScrollRows(int rows)
    {
        if (scroll == null)
            return;
        float room = scroll.contentSize.Y - scroll.size.Y;
        if (room <= 0)
            return;
        scroll.verticalNormalizedPosition -= rows * cell.Y / room;
    }

    public void ButtonUp() => ScrollRows(-3);

    public void ButtonDown() => ScrollRows(3);
}

/// <summary>One button of the level picker.</summary>
public sealed class ButtonLevel : Component
{
    public UiText? levelText;
    public int level;

    public void Set(int level)
    {
        this.level = level;
        if (levelText != null)
            levelText.text = level.ToString(CultureInfo.InvariantCulture);
    }

    public void ButtonLoadLevel()
    {
        var prefs = SavedProgress.Prefs(engine);
        prefs.SetInt(SavedProgress.PP_LEVEL, level);
        prefs.SetInt(SavedProgress.PP_LEVEL_FAKE, level);
        engine.Tweens.CancelAll();
        engine.Scenes.LoadScene(level);
    }
}
