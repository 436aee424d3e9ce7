using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Where the portrait canvas sits in the window: as large as fits with its aspect kept, centred, the rest
/// bars. Whole pixels, so drawing and the pointer agree to the pixel. Window pixels are y down from
/// the top left; canvas pixels are y up from the bottom left.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, int WindowWidth, int WindowHeight)
{
    public float Scale => Width / Screen.CanvasWidth;

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = MathF.Min(w / Screen.CanvasWidth, h / Screen.CanvasHeight);
        int vw = Math.Clamp((int)MathF.Round(Screen.CanvasWidth * scale), 1, w);
        int vh = Math.Clamp((int)MathF.Round(Screen.CanvasHeight * scale), 1, h);
        return new Letterbox((w - vw) / 2, (h - vh) / 2, vw, vh, w, h);
    }

    /// <summary>A window pixel as a canvas point (outside the canvas maps beyond its edges).</summary>
    public Vector2 ToCanvas(Vector2 window) => new(
        (window.X - X) / Width * Screen.CanvasWidth,
        (Y + Height - window.Y) / Height * Screen.CanvasHeight);

    public Vector2 ToWindow(Vector2 canvas) => new(
        X + canvas.X / Screen.CanvasWidth * Width,
        Y + Height - canvas.Y / Screen.CanvasHeight * Height);

    /// <summary>The bottom edge of the canvas counted from the window's bottom, as GL viewports want it.</summary>
    public int GlY => WindowHeight - (Y + Height);
}
