/*
 * Decodes a PNG screenshot into plain RGB bytes and measures colours in it. Load walks the file's
 * chunks, joins and inflates the image data, undoes each row's filter and drops any alpha, then
 * hands the result to the private constructor. The counting methods and Regions only read that
 * array, so they can be called in any order. Regions are half-open: x1 and y1 lie just outside.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Fusebox.Desktop.Tests;

/// <summary>Just enough of PNG to read a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Rows from the top down, three bytes per pixel with no padding, so the length is Width ×
    /// Height × 3.
    /// </summary>
    private readonly byte[] rgb;

    private PngImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            // In a picture 720 wide, pixel (2, 1) starts at (720 + 2) × 3 = 2166. The caller keeps
            // x and y inside the picture.
            int i = (y * Width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException($"{path} is not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a four-byte length, a four-byte type, the data and a four-byte checksum,
        // hence the step of 12 + length. The 13 bytes of IHDR move the position from 8 to 33.
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colorType = data[9], interlace = data[12];
                // Zero marks a colour type that is not read here, and the next check turns it into
                // an exception.
                channels = colorType switch { 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                    throw new InvalidDataException($"{path}: only 8-bit RGB/RGBA without interlacing is read here (depth {depth}, colour type {colorType}, interlace {interlace})");
            }
            else if (type == "IDAT")
            {
                // The encoder may split one zlib stream across several IDAT chunks at any byte, so
                // they are joined before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            at += 12 + length;
        }
        // An accepted IHDR leaves 3 or 4 here, so zero means that none was found.
        if (channels == 0)
            throw new InvalidDataException($"{path} has no IHDR chunk");

        // Writing left the position at the end, and the inflater reads from the current position.
        idat.Position = 0;
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels. An RGBA row of 720 pixels takes
        // 2880 + 1 bytes. ReadExactly throws if the stream ends short of the full size.
        var raw = new byte[(stride + 1) * height];
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The first row has nothing above it, and the format treats the missing row as zeros.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left, above, and above left, with zero
                // beyond the left edge. The left value comes from the row being written, so bytes
                // must be decoded from left to right.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: row {y} has unknown filter {filter}"),
                };
                // Filters work modulo 256, and the cast keeps the low eight bits: 200 + 100 = 300
                // is stored as 44.
                row[i] = (byte)(src[i] + predicted);
            }
        }
        var rgb = new byte[width * height * 3];
        for (int p = 0; p < width * height; p++)
        {
            rgb[p * 3] = pixels[p * channels];
            rgb[p * 3 + 1] = pixels[p * channels + 1];
            rgb[p * 3 + 2] = pixels[p * channels + 2];
        }
        return new PngImage(width, height, rgb);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b − c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Pixels in a region that are <paramref name="target"/> under some lighting: the same hue,
    /// at 55–115 % of its brightness, within <paramref name="tolerance"/> per channel.</summary>
    public int CountShaded(Platform.Color target, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue, float tolerance = 26)
    {
        float tr = target.r * 255, tg = target.g * 255, tb = target.b * 255;
        // The target's squared length, used to find the brightness k that brings the target
        // nearest to a pixel. A black target makes it zero and k not a number, so nothing is
        // counted.
        float tt = tr * tr + tg * tg + tb * tb;
        int count = 0;
        // The bounds are cut to the picture, so the defaults cover all of it and an empty or
        // reversed region counts zero.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = this[x, y];
                // For target (200, 100, 50), pixel (100, 50, 25) gives 0.5, raised to 0.55. Red is
                // then 10 away from 110, which passes at tolerance 26 but not at 8.
                float k = Math.Clamp((r * tr + g * tg + b * tb) / tt, 0.55f, 1.15f);
                if (MathF.Abs(r - k * tr) <= tolerance && MathF.Abs(g - k * tg) <= tolerance && MathF.Abs(b - k * tb) <= tolerance)
                    count++;
            }
        }
        return count;
    }

    public int Count(Func<byte, byte, byte, bool> match, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        int count = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = this[x, y];
                if (match(r, g, b))
                    count++;
            }
        return count;
    }

    /// <summary>A patch of one colour: its pixel count and its bounding box, x1 and y1 excluded.</summary>
    public readonly record struct Region(int pixels, int x0, int y0, int x1, int y1)
    {
        public int width => x1 - x0;
        public int height => y1 - y0;

        /// <summary>
        /// Compares bounding boxes only. Boxes that merely share an edge, such as [0..10) and
        /// [10..20), do not overlap.
        /// </summary>
        public bool Overlaps(Region o) => x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;

        public override string ToString() => $"{pixels} px in [{x0}..{x1}) × [{y0}..{y1})";
    }

    /// <summary>
    /// The 4-connected patches of exactly <paramref name="target"/> (within <paramref name="tolerance"/>
    /// per channel) of at least <paramref name="minPixels"/> pixels: flat interface colours, found where
    /// they are drawn.
    /// </summary>
    public List<Region> Regions(Platform.Color target, int minPixels, int tolerance = 3)
    {
        int tr = (int)MathF.Round(target.r * 255), tg = (int)MathF.Round(target.g * 255), tb = (int)MathF.Round(target.b * 255);
        bool Match(int p) =>
            Math.Abs(rgb[p * 3] - tr) <= tolerance && Math.Abs(rgb[p * 3 + 1] - tg) <= tolerance && Math.Abs(rgb[p * 3 + 2] - tb) <= tolerance;
        // A pixel is marked when it is pushed, not when it is popped, so it enters the stack once
        // and is counted once.
        var seen = new bool[Width * Height];
        // An explicit stack lets a patch of many thousand pixels be filled without deep recursion.
        var stack = new Stack<int>();
        var found = new List<Region>();
        for (int start = 0; start < Width * Height; start++)
        {
            if (seen[start] || !Match(start))
                continue;
            seen[start] = true;
            stack.Push(start);
            int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
            while (stack.Count > 0)
            {
                int p = stack.Pop();
                int x = p % Width, y = p / Width;
                count++;
                // The upper bounds go one past the pixel: a lone pixel at (4, 7) gives the box 4,
                // 7, 5, 8.
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x + 1); y1 = Math.Max(y1, y + 1);
                void Visit(int q)
                {
                    if (!seen[q] && Match(q))
                    {
                        seen[q] = true;
                        stack.Push(q);
                    }
                }
                // The edge checks keep the fill from wrapping round, since index p − 1 at x = 0 is
                // the last pixel of the row above.
                if (x > 0) Visit(p - 1);
                if (x < Width - 1) Visit(p + 1);
                if (y > 0) Visit(p - Width);
                if (y < Height - 1) Visit(p + Width);
            }
            // Patches that are too small are left out, but their pixels stay marked and are not
            // searched again.
            if (count >= minPixels)
                found.Add(new Region(count, x0, y0, x1, y1));
        }
        return found;
    }
}
