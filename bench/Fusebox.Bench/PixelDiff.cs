using Raylib_cs;

namespace Fusebox.Bench;

/// <summary>
/// Compares two screenshots of the same frame: the share of pixels whose colour moved by more than a
/// small tolerance on any channel (rounding in a different draw order is not a change of look). Exits
/// 1 when that share is above the threshold, so a faster renderer that drew a different picture shows.
/// </summary>
public static class PixelDiff
{
    public const int ChannelTolerance = 8;
    public const double DefaultThreshold = 0.002;

    /// <summary>The first picture greyed, the changed pixels in red, to see where a change is.</summary>
    private static unsafe void SaveChanges(Image like, Color* pa, Color* pb, string path)
    {
        Image marked = Raylib.GenImageColor(like.Width, like.Height, Color.Black);
        for (int y = 0; y < like.Height; y++)
        {
            for (int x = 0; x < like.Width; x++)
            {
                int i = y * like.Width + x;
                int d = Math.Max(Math.Max(Math.Abs(pa[i].R - pb[i].R), Math.Abs(pa[i].G - pb[i].G)), Math.Abs(pa[i].B - pb[i].B));
                int grey = (pa[i].R + pa[i].G + pa[i].B) / 6;
                Raylib.ImageDrawPixel(ref marked, x, y, d > ChannelTolerance ? Color.Red : new Color(grey, grey, grey, 255));
            }
        }
        Raylib.ExportImage(marked, path);
        Raylib.UnloadImage(marked);
    }

    public static unsafe int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: pixel-diff before.png after.png [largest share of changed pixels, default 0.002] [changes.png]");
            return 2;
        }
        double threshold = args.Length > 2 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out double t) ? t : DefaultThreshold;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Image a = Raylib.LoadImage(args[0]), b = Raylib.LoadImage(args[1]);
        try
        {
            if (a.Width == 0 || b.Width == 0 || a.Width != b.Width || a.Height != b.Height)
            {
                Console.WriteLine($"pixel diff: the pictures cannot be compared ({a.Width}×{a.Height} and {b.Width}×{b.Height})");
                return 1;
            }
            Color* pa = Raylib.LoadImageColors(a), pb = Raylib.LoadImageColors(b);
            int n = a.Width * a.Height, changed = 0, largest = 0;
            for (int i = 0; i < n; i++)
            {
                int d = Math.Max(Math.Max(Math.Abs(pa[i].R - pb[i].R), Math.Abs(pa[i].G - pb[i].G)), Math.Abs(pa[i].B - pb[i].B));
                largest = Math.Max(largest, d);
                if (d > ChannelTolerance)
                    changed++;
            }
            if (args.Length > 3)
                SaveChanges(a, pa, pb, args[3]);
            Raylib.UnloadImageColors(pa);
            Raylib.UnloadImageColors(pb);
            double share = changed / (double)n;
            Console.WriteLine($"pixel diff: {changed} of {n} pixels changed by more than {ChannelTolerance}/255 ({share:P3}, allowed {threshold:P3}); largest change {largest}/255");
            return share <= threshold ? 0 : 1;
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
