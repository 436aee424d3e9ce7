using System.Numerics;
using Raylib_cs;

namespace Fusebox.Desktop;

/// <summary>
/// The window's icon, drawn here rather than read from a file: the game's bomb, dark and round with a light
/// catching it, its grey cap and its fuse lit with a spark, on a red box with rounded corners.
/// </summary>
internal static class WindowIcon
{
    public const int Size = 64;

    /// <summary>The box under the bomb: the red of the red boxes.</summary>
    public static readonly Color Box = new(232, 69, 69, 255);
    public static readonly Color Bomb = new(43, 43, 51, 255);
    public static readonly Color Spark = new(255, 224, 102, 255);
    public const int BombX = 30, BombY = 40, SparkX = 44, SparkY = 7;

    /// <summary>The icon's picture, Size × Size, in RGBA; the caller unloads it.</summary>
    public static Image Make()
    {
        var image = Raylib.GenImageColor(Size, Size, Color.Blank);
        // The box: a square with corners rounded by four discs.
        const int r = 12;
        Raylib.ImageDrawRectangle(ref image, r, 2, Size - 2 * r, Size - 4, Box);
        Raylib.ImageDrawRectangle(ref image, 2, r, Size - 4, Size - 2 * r, Box);
        foreach (var (cx, cy) in new[] { (r + 2, r + 2), (Size - r - 3, r + 2), (r + 2, Size - r - 3), (Size - r - 3, Size - r - 3) })
            Raylib.ImageDrawCircle(ref image, cx, cy, r, Box);
        // The bomb, its light, its cap, the fuse and the spark at its end.
        Raylib.ImageDrawCircle(ref image, BombX, BombY, 19, Bomb);
        Raylib.ImageDrawCircle(ref image, 23, 33, 5, new Color(96, 98, 112, 255));
        Raylib.ImageDrawRectangle(ref image, 24, 15, 12, 8, new Color(154, 160, 180, 255));
        Raylib.ImageDrawLineEx(ref image, new Vector2(31, 15), new Vector2(SparkX - 2, SparkY + 2), 3, new Color(200, 162, 107, 255));
        Raylib.ImageDrawCircle(ref image, SparkX, SparkY, 5, Spark);
        Raylib.ImageDrawCircle(ref image, SparkX, SparkY, 2, Color.White);
        return image;
    }

    /// <summary>Gives the open window its icon (the window manager's _NET_WM_ICON).</summary>
    public static void Set()
    {
        var image = Make();
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
