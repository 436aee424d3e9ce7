/*
 * Turns the engine's float colours into Raylib's 8-bit ones, optionally scaling alpha alone.
 */
namespace Fusebox.Desktop.Rendering;

internal static class ColorConvert
{
    public static Raylib_cs.Color ToRaylib(this Fusebox.Platform.Color c) => new(
        Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    public static Raylib_cs.Color ToRaylib(this Fusebox.Platform.Color c, float alphaScale) => new(
        Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alphaScale));

    /// <summary>
    /// Out-of-range values saturate: 0.5 gives 128, 1.2 gives 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
