using System.Diagnostics;
using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The interface face: DejaVu Sans Bold found through fontconfig, loaded once at a large size with
/// the glyphs of Latin text, digits and a few marks; Raylib's built-in font when it cannot be found.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const int LoadSize = 96;
    public Font Font { get; }
    public bool IsTrueType { get; }
    /// <summary>Raylib draws its shapes from this font's atlas (the built-in font's own white texels otherwise).</summary>
    private readonly bool ownsShapesTexture;
    private readonly Rectangle shapesSpot;

    /// <summary>
    /// Shapes from Raylib's own white texel for a while: for a shape drawn in a batch of its own (a dim over the
    /// whole window), where sharing the atlas saves no draw and sampling its mipmapped texels costs every pixel.
    /// </summary>
    public void PlainShapes(bool plain)
    {
        if (ownsShapesTexture)
            Raylib.SetShapesTexture(plain ? default : Font.Texture, plain ? default : shapesSpot);
    }
    /// <summary>Letter spacing as a share of the font size.</summary>
    public float SpacingRatio => IsTrueType ? 0f : 0.1f;

    /// <summary>The face rasterised into its atlas, with the atlas's mipmaps, made off the main thread.</summary>
    private sealed unsafe class PreparedFace
    {
        public required string Path;
        public required GlyphInfo* Glyphs;
        public required Rectangle* Recs;
        public required int GlyphCount;
        public Image Atlas;
        /// <summary>The atlas's white texels for shapes, or null.</summary>
        public Rectangle? ShapesSpot;
    }

    private static Task<PreparedFace?>? preparing;

    /// <summary>Starts finding and rasterising the face on a worker thread, so start-up does it beside opening
    /// the window; the first <see cref="FontSet"/> made takes the result (or does the work then, if never started).</summary>
    public static void BeginPreparing() => preparing ??= Task.Run(Prepare);

    public unsafe FontSet()
    {
        var face = (preparing ?? Task.Run(Prepare)).Result;
        preparing = null;
        if (face != null)
        {
            var font = new Font
            {
                BaseSize = LoadSize,
                GlyphCount = face.GlyphCount,
                GlyphPadding = GlyphPadding,
                Glyphs = face.Glyphs,
                Recs = face.Recs,
                Texture = Raylib.LoadTextureFromImage(face.Atlas),
            };
            Raylib.UnloadImage(face.Atlas);
            if (Raylib.IsFontValid(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Font = font;
                IsTrueType = true;
                if (face.ShapesSpot is Rectangle spot)
                {
                    Raylib.SetShapesTexture(font.Texture, spot);
                    ownsShapesTexture = true;
                    shapesSpot = spot;
                }
                return;
            }
            Raylib.UnloadFont(font);
            Console.Error.WriteLine($"fusebox: could not load the font '{face.Path}'; using the built-in font");
        }
        Font = Raylib.GetFontDefault();
    }

    /// <summary>Raylib's own padding around each glyph in the atlas.</summary>
    private const int GlyphPadding = 4;

    /// <summary>What <c>LoadFontEx</c> does short of the GPU upload (CPU work only, so any thread may do it), with
    /// the atlas's mipmaps made here rather than by the GL, which does it on the main thread.</summary>
    private static unsafe PreparedFace? Prepare()
    {
        string? path = KnownFace() ?? FindFace("DejaVu Sans:bold");
        if (path == null)
            return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"fusebox: could not read the font '{path}' ({e.Message}); using the built-in font");
            return null;
        }
        int[] codepoints = Glyphs();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, LoadSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            Console.Error.WriteLine($"fusebox: could not load the font '{path}'; using the built-in font");
            return null;
        }
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, GlyphPadding, 0);
        var spot = AtlasWhiteSpot.Paint(ref atlas);
        AtlasMipmaps.Add(ref atlas);
        return new PreparedFace { Path = path, Glyphs = glyphs, Recs = recs, GlyphCount = codepoints.Length, Atlas = atlas, ShapesSpot = spot };
    }

    /// <summary>Where distributions put the face; finding it here spares starting fontconfig's process.</summary>
    private static readonly string[] KnownPlaces =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
    ];

    private static string? KnownFace() => KnownPlaces.FirstOrDefault(File.Exists);

    /// <summary>Asks fontconfig for a face's file; null (with a note) when it is not there.</summary>
    private static string? FindFace(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(start);
            if (p == null)
                return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            // fontconfig answers with its nearest face; only a DejaVu file is the face we asked for.
            if (p.ExitCode == 0 && File.Exists(file) && Path.GetFileName(file).StartsWith("DejaVuSans", StringComparison.OrdinalIgnoreCase))
                return file;
            Console.Error.WriteLine($"fusebox: fontconfig has no '{pattern}' (answered '{file}'); using the built-in font");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("fusebox: fc-match (fontconfig) is not installed; using the built-in font");
        }
        return null;
    }

    private static int[] Glyphs()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
            list.Add(c);
        for (int c = 160; c <= 383; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7]);
        return list.ToArray();
    }

    public void Dispose()
    {
        // Back to Raylib's own white texel before the atlas goes.
        if (ownsShapesTexture)
            Raylib.SetShapesTexture(default, default);
        if (IsTrueType)
            Raylib.UnloadFont(Font);
    }
}
