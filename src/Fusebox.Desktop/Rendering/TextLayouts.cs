using System.Runtime.InteropServices;
using System.Text;
using Fusebox.Platform;
using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>A text split into lines, each encoded once as UTF-8 for Raylib with its width at size 1.</summary>
internal sealed unsafe class TextLayout : IDisposable
{
    public int version = -1;
    public int lineCount;
    public byte*[] lines = new byte*[1];
    public float[] widths = new float[1];
    /// <summary>Line i's drawn glyphs (spaces left out) are <c>glyphs[lineStarts[i]..lineStarts[i + 1]]</c>: each one's
    /// index in the font and where it starts along the line at size 1, as Raylib's text drawing advances.</summary>
    public int[] lineStarts = new int[2];
    public int[] glyphs = new int[16];
    public float[] glyphX = new float[16];

    public void Set(string text, Font font, float spacingRatio)
    {
        Free();
        int count = 1;
        foreach (char ch in text)
            if (ch == '\n')
                count++;
        if (lines.Length < count)
        {
            lines = new byte*[count];
            widths = new float[count];
        }
        if (lineStarts.Length < count + 1)
            lineStarts = new int[count + 1];
        if (glyphs.Length < text.Length)
        {
            glyphs = new int[text.Length];
            glyphX = new float[text.Length];
        }
        lineCount = 0;
        int start = 0, glyphCount = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
                continue;
            var span = text.AsSpan(start, i - start).TrimEnd('\r');
            int bytes = Encoding.UTF8.GetByteCount(span);
            var buffer = (byte*)NativeMemory.Alloc((nuint)bytes + 1);
            Encoding.UTF8.GetBytes(span, new Span<byte>(buffer, bytes));
            buffer[bytes] = 0;
            lines[lineCount] = buffer;
            float size = font.BaseSize > 0 ? font.BaseSize : 10;
            widths[lineCount] = Raylib.MeasureTextEx(font, (sbyte*)buffer, size, size * spacingRatio).X / size;
            lineStarts[lineCount] = glyphCount;
            float x = 0;
            foreach (var rune in span.EnumerateRunes())
            {
                int index = Raylib.GetGlyphIndex(font, rune.Value);
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    glyphs[glyphCount] = index;
                    glyphX[glyphCount] = x;
                    glyphCount++;
                }
                float advance = font.Glyphs[index].AdvanceX != 0 ? font.Glyphs[index].AdvanceX : font.Recs[index].Width;
                x += advance / size + spacingRatio;
            }
            lineCount++;
            lineStarts[lineCount] = glyphCount;
            start = i + 1;
        }
    }

    private void Free()
    {
        for (int i = 0; i < lineCount; i++)
        {
            NativeMemory.Free(lines[i]);
            lines[i] = null;
        }
        lineCount = 0;
    }

    public void Dispose() => Free();
}

/// <summary>The laid-out text of every live label, redone only when its <see cref="UiText.version"/> moves.</summary>
internal sealed class TextLayouts : IDisposable
{
    private readonly Dictionary<UiText, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiText> dead = new();
    private readonly FontSet fonts;

    public TextLayouts(FontSet fonts) => this.fonts = fonts;

    public TextLayout For(UiText label)
    {
        if (!layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            layouts.Add(label, layout);
        }
        if (layout.version != label.version)
        {
            layout.Set(label.text, fonts.Font, fonts.SpacingRatio);
            layout.version = label.version;
        }
        return layout;
    }

    /// <summary>Lets go of the labels that left the scene.</summary>
    public void Prune()
    {
        foreach (var key in layouts.Keys)
            if (!key.IsAlive)
                dead.Add(key);
        foreach (var key in dead)
        {
            layouts[key].Dispose();
            layouts.Remove(key);
        }
        dead.Clear();
    }

    public void Dispose()
    {
        foreach (var l in layouts.Values)
            l.Dispose();
        layouts.Clear();
    }
}
