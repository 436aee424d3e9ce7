using System.Numerics;
using System.Runtime.InteropServices;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Everything the world's picture is drawn from, in the order it is drawn: the window's box, the camera,
/// and each shown mesh, line and effect with what it is drawn with. Two frames with equal keys draw the
/// same pixels, so the second may show the first's picture. Values are kept exactly, never hashed, so no
/// change can go unseen; a key that holds anything moving on its own (a live particle) equals no other.
/// </summary>
internal sealed class WorldKey
{
    private float[] values = new float[4096];
    private object?[] names = new object?[256];
    private int valueCount, nameCount;

    /// <summary>Something in the world changes from frame to frame by itself: this key equals none.</summary>
    public bool Moving { get; private set; }

    public void Clear()
    {
        valueCount = 0;
        nameCount = 0;
        Moving = false;
    }

    public void MarkMoving() => Moving = true;

    public void Add(float v)
    {
        if (valueCount == values.Length)
            Array.Resize(ref values, values.Length * 2);
        values[valueCount++] = v;
    }

    public void Add(bool v) => Add(v ? 1f : 0f);

    public void Add(int v) => Add(BitConverter.Int32BitsToSingle(v));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Platform.Color c)
    {
        Add(c.r);
        Add(c.g);
        Add(c.b);
        Add(c.a);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>A name the picture depends on (a pattern's texture), compared by value.</summary>
    public void AddName(string? name)
    {
        if (nameCount == names.Length)
            Array.Resize(ref names, names.Length * 2);
        names[nameCount++] = name;
    }

    /// <summary>Bit for bit, so even a change smaller than a float's rounding counts.</summary>
    public bool SameAs(WorldKey other)
    {
        if (Moving || other.Moving || valueCount != other.valueCount || nameCount != other.nameCount)
            return false;
        var mine = MemoryMarshal.Cast<float, int>(values.AsSpan(0, valueCount));
        var theirs = MemoryMarshal.Cast<float, int>(other.values.AsSpan(0, other.valueCount));
        if (!mine.SequenceEqual(theirs))
            return false;
        for (int i = 0; i < nameCount; i++)
            if (!string.Equals((string?)names[i], (string?)other.names[i], StringComparison.Ordinal))
                return false;
        return true;
    }
}
