using System.Numerics;

namespace Fusebox.Platform;

/// <summary>The root of an interface layer. Its children are placed in canvas pixels, origin bottom left, y up.</summary>
public sealed class UiCanvas : Component
{
    /// <summary>Higher orders draw on top and take the pointer first.</summary>
    public int sortOrder;
}

/// <summary>A rectangle of the interface, centred on its object's position (x, y in canvas pixels).</summary>
public abstract class UiElement : Component
{
    public Vector2 size = new(100, 100);
    /// <summary>Whether it takes pointer presses (and hides what lies under it from them).</summary>
    public bool raycastTarget = true;
    /// <summary>
    /// Covers the whole window, beyond the canvas and over the bars beside it (a dimming backdrop): the host
    /// draws it across the window, and as a press target it takes every point.
    /// </summary>
    public bool fillsWindow;

    /// <summary>Centre of the element on the canvas.</summary>
    public Vector2 CanvasCenter
    {
        get
        {
            var p = gameObject.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public Vector2 CanvasSize
    {
        get
        {
            var s = gameObject.LossyScale;
            return new Vector2(size.X * s.X, size.Y * s.Y);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        if (fillsWindow)
            return true;
        var c = CanvasCenter;
        var half = CanvasSize * 0.5f;
        return MathF.Abs(canvasPoint.X - c.X) <= MathF.Abs(half.X) && MathF.Abs(canvasPoint.Y - c.Y) <= MathF.Abs(half.Y);
    }
}

public enum ImageShape { Rect, RoundedRect, Circle }

public sealed class UiImage : UiElement
{
    /// <summary>A named picture the host draws ("coin", "tick", "star", a box symbol…), or null for a plain shape.</summary>
    public string? sprite;
    public Color color = Color.White;
    public ImageShape shape = ImageShape.Rect;
    public float cornerRadius = 24;
    /// <summary>Part of the image shown from the left, 0–1 (progress bars).</summary>
    public float fillAmount = 1f;

    public UiImage() => raycastTarget = false;
}

public enum TextAlign { Left, Center, Right }

public sealed class UiText : UiElement
{
    private string value = "";

    /// <summary>Counts changes, so the host re-lays text only when it changed.</summary>
    public int version { get; private set; }

    public float fontSize = 48;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    public bool outline = true;

    public UiText() => raycastTarget = false;

    public string text
    {
        get => value;
        set
        {
            value ??= "";
            if (this.value == value)
                return;
            this.value = value;
            version++;
        }
    }
}

/// <summary>A pressable element. Clicks are releases over the element that was pressed.</summary>
public sealed class UiButton : UiElement, IPointerHandler
{
    public Action? onPointerDown;
    public Action? onPointerUp;
    public Action? onClick;
    public bool interactable = true;

    void IPointerHandler.OnPointerDown()
    {
        if (interactable)
            onPointerDown?.Invoke();
    }

    void IPointerHandler.OnPointerUp()
    {
        if (!interactable)
            return;
        onPointerUp?.Invoke();
        if (IsAlive && Contains(engine.Input.pointerPosition))
            onClick?.Invoke();
    }

    /// <summary>The keyboard's click: down, up and click in one go, as a press let go on the button.</summary>
    public void Press()
    {
        if (!interactable)
            return;
        onPointerDown?.Invoke();
        onPointerUp?.Invoke();
        if (IsAlive)
            onClick?.Invoke();
    }
}

/// <summary>
/// Lines its active children up along x, centred on itself (x and y), <see cref="spacing"/> pixels
/// apart, by their elements' sizes. A child's own scale (a pop-in, a pulse) does not move the others.
/// </summary>
public sealed class UiHorizontalLayout : Component
{
    public float spacing = 20;

    protected override void Update() => Arrange();

    /// <summary>The row's length in this object's own units: the active children's widths and the spacing between them.</summary>
    public float RowWidth()
    {
        var obj = gameObject;
        float total = 0;
        int shown = 0;
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.ActiveSelf)
                continue;
            total += Width(child);
            shown++;
        }
        return shown == 0 ? 0 : total + spacing * (shown - 1);
    }

    public void Arrange()
    {
        var obj = gameObject;
        float total = RowWidth();
        float x = -total / 2;
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.ActiveSelf)
                continue;
            float w = Width(child);
            child.LocalPosition = child.LocalPosition with { X = x + w / 2, Y = 0 };
            x += w + spacing;
        }
    }

    private static float Width(GameObject child) => child.GetComponent<UiElement>()?.size.X ?? 0;
}

/// <summary>A window onto a larger <see cref="content"/>; the normalized positions run 0–1 across the room to scroll.</summary>
public sealed class UiScrollView : UiElement
{
    public GameObject? content;
    public Vector2 contentSize;
    private Vector2 normalized;

    public UiScrollView() => raycastTarget = false;

    public float horizontalNormalizedPosition
    {
        get => normalized.X;
        set { normalized.X = Math.Clamp(value, 0, 1); Apply(); }
    }

    public float verticalNormalizedPosition
    {
        get => normalized.Y;
        set { normalized.Y = Math.Clamp(value, 0, 1); Apply(); }
    }

    private void Apply()
    {
        if (content == null)
            return;
        var room = Vector2.Max(Vector2.Zero, contentSize - size);
        // 0 shows the left and the bottom of the content, 1 the right and the top.
        float x = room.X * (0.5f - normalized.X);
        float y = room.Y * (0.5f - normalized.Y);
        content.LocalPosition = new Vector3(x, y, content.LocalPosition.Z);
    }
}
