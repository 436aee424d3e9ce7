using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// What a frame draws, item by item in drawing order, each with the window pixels it can touch and a look that holds
/// everything its pixels depend on; and what changed since the last frame: the old and new pixels of every item
/// whose look or place changed, that came or went, or that moved in the drawing order. Items that kept their looks
/// and their order against one another cover the same pixels the same way, so a pixel only such items cover is the
/// last frame's. Anything that changes every pixel (the window, the camera, the clear colour) is the frame's own
/// look, and a change of it changes everything.
/// </summary>
internal sealed class FrameChanges
{
    /// <summary>
    /// An item's look: a placement, five vectors, bits and up to three references (compared with Equals, so a string
    /// compares by its text). What each holds is up to the item; it must be a copy of values, never a live object
    /// whose fields change.
    /// </summary>
    public readonly record struct Look(Matrix4x4 place, Vector4 a, Vector4 b, Vector4 c, Vector4 d, Vector4 e, long bits, object? r0 = null, object? r1 = null, object? r2 = null);

    /// <summary>The frame's own look: the window, the canvas in it, the clear colour, the camera and the floor.</summary>
    public readonly record struct FrameLook(int width, int height, Letterbox box, uint clear, Matrix4x4 view, Matrix4x4 projection, float floorY, uint floorColour, bool camera);

    private readonly record struct Item(object key, int part, PixelRect pixels, Look look);

    private readonly struct Key(object owner, int part) : IEquatable<Key>
    {
        private readonly object owner = owner;
        private readonly int part = part;
        public bool Equals(Key o) => ReferenceEquals(owner, o.owner) && part == o.part;
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(owner) * 31 + part;
    }

    private List<Item> now = new(512), before = new(512);
    private Dictionary<Key, int> nowIndex = new(512), beforeIndex = new(512);
    private readonly List<bool> movedBefore = new(512);
    private FrameLook frameNow, frameBefore;
    private bool haveBefore, duplicate;

    /// <summary>Starts describing a frame; the last one described becomes the one compared with.</summary>
    public void Begin(in FrameLook look)
    {
        (now, before) = (before, now);
        (nowIndex, beforeIndex) = (beforeIndex, nowIndex);
        now.Clear();
        nowIndex.Clear();
        frameBefore = frameNow;
        frameNow = look;
        duplicate = false;
    }

    /// <summary>The next item drawn: <paramref name="owner"/> and <paramref name="part"/> name it from frame to frame.</summary>
    public void Add(object owner, int part, in PixelRect pixels, in Look look)
    {
        if (!nowIndex.TryAdd(new Key(owner, part), now.Count))
        {
            // An item drawn twice in a frame cannot be followed by its name: the frame is drawn whole.
            duplicate = true;
            return;
        }
        now.Add(new Item(owner, part, pixels, look));
    }

    /// <summary>Items described this frame.</summary>
    public int Count => now.Count;

    /// <summary>The pixels being drawn again this frame.</summary>
    public PixelRect Drawing { get; set; }

    /// <summary>True when <paramref name="owner"/>'s own item (numbered 0, the one a renderer describes it as) was described this frame and lies wholly outside <see cref="Drawing"/>.</summary>
    public bool Outside(object owner) =>
        nowIndex.TryGetValue(new Key(owner, 0), out int i) && now[i].pixels.Intersect(Drawing).IsEmpty;

    /// <summary>
    /// The pixels that changed since the last frame described, within <paramref name="window"/>: all of it the first
    /// time, or when the frame's own look changed.
    /// </summary>
    public PixelRect Changed(in PixelRect window)
    {
        bool first = !haveBefore;
        haveBefore = true;
        if (first || duplicate || frameNow != frameBefore)
            return window;
        var changed = PixelRect.Empty;
        movedBefore.Clear();
        for (int k = 0; k < before.Count; k++)
            movedBefore.Add(false);
        // Both lists walked together: items in the same order on both sides are compared; one that is only on one
        // side came or went; one found further on in the old list moved against the ones skipped, so it counts as
        // changed at both places. Those left keep their order against one another on both sides.
        int i = 0, j = 0;
        while (i < before.Count || j < now.Count)
        {
            if (i < before.Count && (movedBefore[i] || !nowIndex.ContainsKey(new Key(before[i].key, before[i].part))))
            {
                if (!movedBefore[i])
                    changed = changed.Union(before[i].pixels);
                i++;
                continue;
            }
            if (j >= now.Count)
                break;
            var n = now[j];
            if (!beforeIndex.TryGetValue(new Key(n.key, n.part), out int at))
            {
                changed = changed.Union(n.pixels);
                j++;
                continue;
            }
            if (at == i)
            {
                var b = before[i];
                if (b.pixels != n.pixels || b.look != n.look)
                    changed = changed.Union(b.pixels).Union(n.pixels);
                i++;
                j++;
                continue;
            }
            changed = changed.Union(before[at].pixels).Union(n.pixels);
            movedBefore[at] = true;
            j++;
        }
        return changed.Intersect(window);
    }
}
