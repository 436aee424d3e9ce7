using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// A solid white block painted into an empty corner of the font's atlas, for Raylib's shapes to take their
/// colour from (<c>SetShapesTexture</c>): then shapes and text share one texture and the interface's
/// batch stays one draw instead of breaking at every switch between a shape and a label.
/// </summary>
internal static unsafe class AtlasWhiteSpot
{
    /// <summary>The white block's side; aligned to it, it stays apart from the glyphs down the first mipmap levels.</summary>
    public const int Side = 16;

    /// <summary>Paints the block in the middle of an empty, aligned square twice its side (of a grey-and-alpha atlas
    /// without mipmaps yet) and gives the texels shapes should read: the block's middle two, away from its
    /// edges, so filtering never reaches the empty texels round it. Null when the atlas has no such room.</summary>
    public static Rectangle? Paint(ref Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps > 1)
            return null;
        var px = (byte*)atlas.Data;
        int room = 2 * Side;
        // From the bottom right, where a row-by-row packing leaves its space.
        for (int y = atlas.Height - room; y >= 0; y -= room)
        {
            for (int x = atlas.Width - room; x >= 0; x -= room)
            {
                if (!Empty(px, atlas.Width, x, y, room))
                    continue;
                for (int by = y + Side / 2; by < y + Side / 2 + Side; by++)
                {
                    for (int bx = x + Side / 2; bx < x + Side / 2 + Side; bx++)
                    {
                        px[(by * atlas.Width + bx) * 2] = 255;
                        px[(by * atlas.Width + bx) * 2 + 1] = 255;
                    }
                }
                return new Rectangle(x + Side - 1, y + Side - 1, 2, 2);
            }
        }
        return null;
    }

    private static bool Empty(byte* px, int width, int x0, int y0, int side)
    {
        for (int y = y0; y < y0 + side; y++)
            for (int x = x0; x < x0 + side; x++)
                if (px[(y * width + x) * 2 + 1] != 0)
                    return false;
        return true;
    }
}
