using System.Numerics;
using System.Runtime.InteropServices;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Everything the world's still part is drawn from, in the order it is drawn: a head (the window's box, the
/// clear colour, the floor, the camera) and one item a shown mesh, with everything it is drawn with. Values
/// are kept exactly, never hashed, so no change can go unseen. Two keys with equal heads and the same
/// meshes in the same order compare item by item: the items that differ are the meshes that moved.
/// </summary>
internal sealed class WorldKey
{
    private float[] values = new float[4096];
    private string?[] names = new string?[256];
    private int valueCount, nameCount;
    /// <summary>Where the head ends, and each item's owner and where its values and names start.</summary>
    private int headEnd;
    private object[] owners = new object[256];
    private int[] valueStarts = new int[257], nameStarts = new int[257];
    private int itemCount;

    public int Items => itemCount;

    public void Clear()
    {
        valueCount = 0;
        nameCount = 0;
        itemCount = 0;
        headEnd = 0;
    }

    /// <summary>The head is done; what follows is the first item.</summary>
    public void EndHead() => headEnd = valueCount;

    /// <summary>What follows, up to the next item, describes <paramref name="owner"/>.</summary>
    public void BeginItem(object owner)
    {
        if (itemCount == owners.Length)
        {
            Array.Resize(ref owners, owners.Length * 2);
            Array.Resize(ref valueStarts, owners.Length + 1);
            Array.Resize(ref nameStarts, owners.Length + 1);
        }
        owners[itemCount] = owner;
        valueStarts[itemCount] = valueCount;
        nameStarts[itemCount] = nameCount;
        itemCount++;
    }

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

    public object Owner(int i) => owners[i];

    /// <summary>The window, the floor and the camera as in <paramref name="other"/>.</summary>
    public bool SameHead(WorldKey other) => headEnd == other.headEnd && Bits(0, headEnd).SequenceEqual(other.Bits(0, other.headEnd));

    /// <summary>Whether both keys have the same head and the same owners in the same order, so their items compare one to one.</summary>
    public bool SameLayout(WorldKey other)
    {
        if (itemCount != other.itemCount || !SameHead(other))
            return false;
        for (int i = 0; i < itemCount; i++)
            if (!ReferenceEquals(owners[i], other.owners[i]))
                return false;
        return true;
    }

    /// <summary>Item <paramref name="i"/> bit for bit the same in both keys (of the same layout).</summary>
    public bool SameItem(WorldKey other, int i) => SameItem(other, i, i);

    /// <summary>Item <paramref name="i"/> of this key bit for bit the same as item <paramref name="j"/> of <paramref name="other"/>.</summary>
    public bool SameItem(WorldKey other, int i, int j)
    {
        var (start, end) = (valueStarts[i], i + 1 < itemCount ? valueStarts[i + 1] : valueCount);
        var (otherStart, otherEnd) = (other.valueStarts[j], j + 1 < other.itemCount ? other.valueStarts[j + 1] : other.valueCount);
        if (end - start != otherEnd - otherStart || !Bits(start, end).SequenceEqual(other.Bits(otherStart, otherEnd)))
            return false;
        var (n, nEnd) = (nameStarts[i], i + 1 < itemCount ? nameStarts[i + 1] : nameCount);
        var (m, mEnd) = (other.nameStarts[j], j + 1 < other.itemCount ? other.nameStarts[j + 1] : other.nameCount);
        if (nEnd - n != mEnd - m)
            return false;
        for (; n < nEnd; n++, m++)
            if (!string.Equals(names[n], other.names[m], StringComparison.Ordinal))
                return false;
        return true;
    }

    /// <summary>Becomes a copy of <paramref name="other"/>, reusing its own arrays where they are large enough.</summary>
    public void CopyFrom(WorldKey other)
    {
        if (values.Length < other.valueCount)
            values = new float[other.values.Length];
        if (names.Length < other.nameCount)
            names = new string?[other.names.Length];
        if (owners.Length < other.itemCount)
        {
            owners = new object[other.owners.Length];
            valueStarts = new int[other.owners.Length + 1];
            nameStarts = new int[other.owners.Length + 1];
        }
        Array.Copy(other.values, values, other.valueCount);
        Array.Copy(other.names, names, other.nameCount);
        Array.Copy(other.owners, owners, other.itemCount);
        Array.Copy(other.valueStarts, valueStarts, other.itemCount);
        Array.Copy(other.nameStarts, nameStarts, other.itemCount);
        (valueCount, nameCount, itemCount, headEnd) = (other.valueCount, other.nameCount, other.itemCount, other.headEnd);
    }

    private ReadOnlySpan<int> Bits(int start, int end) => MemoryMarshal.Cast<float, int>(values.AsSpan(start, end - start));
}
