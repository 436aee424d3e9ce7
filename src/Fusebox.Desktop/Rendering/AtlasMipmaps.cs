using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The mipmap chain of an 8-bit image, each level the 2×2 average of the one above (the filter GL's
/// own mipmap generation uses), laid out after the image as Raylib uploads them. Done on the CPU so it
/// can run on any thread.
/// </summary>
internal static unsafe class AtlasMipmaps
{
    public static void Add(ref Image image)
    {
        int bytesPerPixel = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bytesPerPixel == 0 || image.Mipmaps > 1 || image.Width <= 1 && image.Height <= 1)
            return;
        int levels = 1;
        long total = (long)image.Width * image.Height * bytesPerPixel;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * bytesPerPixel;
        }
        byte* chain = (byte*)NativeMemory.Alloc((nuint)total);
        long first = (long)image.Width * image.Height * bytesPerPixel;
        Buffer.MemoryCopy(image.Data, chain, total, first);
        byte* src = chain;
        int sw = image.Width, sh = image.Height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh * bytesPerPixel;
            Halve(src, sw, sh, dst, dw, dh, bytesPerPixel);
            src = dst;
            sw = dw;
            sh = dh;
        }
        // Raylib frees image data with the C allocator, which NativeMemory.Alloc is.
        NativeMemory.Free(image.Data);
        image.Data = chain;
        image.Mipmaps = levels;
    }

    private static void Halve(byte* src, int sw, int sh, byte* dst, int dw, int dh, int bpp)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                for (int c = 0; c < bpp; c++)
                {
                    int sum = src[(y0 * sw + x0) * bpp + c] + src[(y0 * sw + x1) * bpp + c] + src[(y1 * sw + x0) * bpp + c] + src[(y1 * sw + x1) * bpp + c];
                    dst[(y * dw + x) * bpp + c] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }
}
