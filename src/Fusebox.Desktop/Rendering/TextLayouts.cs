/*
 * Keeps the split, encoded and measured lines of each label so that drawing need not redo them
 * every frame. For finds or makes a label's TextLayout and calls Set when the versions differ; Set
 * frees the old native buffers and allocates one per line. That memory lies outside the garbage
 * collector and is returned only by Set, Prune or Dispose, so Prune must be called as labels die.
 */
using System.Runtime.InteropServices;
using System.Text;
using Fusebox.Platform;
using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>A text split into lines, each encoded once as UTF-8 for Raylib with its width at size 1.</summary>
internal sealed unsafe class TextLayout : IDisposable
{
    /// <summary>
    /// Differs from a label version of 0 or more, so the first For lays the text out.
    /// </summary>
    public int version = -1;
    public int lineCount;
    public byte*[] lines = new byte*[1];
    public float[] widths = new float[1];

    public void Set(string text, Font font, float spacingRatio)
    {
        Free();
        int count = 1;
        foreach (char ch in text)
            if (ch == '\n')
                count++;
        // The arrays only grow, so lineCount and not their length says how many entries are in
        // use.
        if (lines.Length < count)
        {
            lines = new byte*[count];
            widths = new float[count];
        }
        lineCount = 0;
        int start = 0;
        // Runs one step past the end so the last line is closed too: "a\r\nb" gives "a" and "b",
        // and an empty text gives one empty line.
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
            // Measured at the font's own size, then divided back; widths scale linearly because
            // the spacing is a ratio of the size.
            float size = font.BaseSize > 0 ? font.BaseSize : 10;
            widths[lineCount] = Raylib.MeasureTextEx(font, (sbyte*)buffer, size, size * spacingRatio).X / size;
            lineCount++;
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
