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
    /// <summary>Letter spacing as a share of the font size.</summary>
    public float SpacingRatio => IsTrueType ? 0f : 0.1f;

    public FontSet()
    {
        string? path = FindFace("DejaVu Sans:bold");
        if (path != null)
        {
            int[] glyphs = Glyphs();
            var font = Raylib.LoadFontEx(path, LoadSize, glyphs, glyphs.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                var texture = font.Texture;
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                font.Texture = texture;
                Font = font;
                IsTrueType = true;
                return;
            }
            Console.Error.WriteLine($"fusebox: could not load the font '{path}'; using the built-in font");
        }
        Font = Raylib.GetFontDefault();
    }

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
        if (IsTrueType)
            Raylib.UnloadFont(Font);
    }
}
