using System.Numerics;
using Fusebox.Desktop.Diagnostics;
using Fusebox.Platform;
using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Each label drawn once into one shared picture texture and shown as a single quad. An outlined label is
/// ten copies of its text (a drop shadow, eight outline offsets, the fill); a software GL shades every one
/// of them every frame, so a label that holds still is drawn once and shown from its picture. The picture
/// keeps the label's position within a pixel and is shown texel for pixel, so it is the picture the ten
/// copies would have made.
/// A software GL finishes everything queued for the window when a texture written in the same frame is
/// read, so pictures are made after the frame's drawing and shown from the next frame on; a label that
/// changed (its text, size, colours, outline or place within a pixel) is drawn directly until it has held
/// still for a frame, so a label in motion costs what it always did and never a picture a frame.
/// Pictures hold premultiplied colour (made with <see cref="BeginPicture"/>'s blend) and are shown with the
/// premultiplied blend.
/// </summary>
internal sealed class LabelPictures : IDisposable
{
    /// <summary>Room for a few dozen labels at any window size; when full, it is wiped and filled again.</summary>
    private const int Side = 1024;

    private RenderTexture2D target;
    private bool made;

    /// <summary>The textures, made with the first picture rather than before the first frame, which shows none.</summary>
    private unsafe void MakeTextures()
    {
        made = true;
        target = Raylib.LoadRenderTexture(Side, Side);
        // Shown texel for pixel: nearest sampling keeps each texel exactly as drawn.
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        if (SystemGl.Loaded)
        {
            // Left unfilled: only the slots pictures were copied into are ever shown.
            var texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, Side, Side, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = Side,
                Height = Side,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            shown = texture;
        }
    }

    /// <summary>The texture pictures are shown from.</summary>
    public uint TextureId => shown?.Id ?? target.Texture.Id;
    public int TextureSide => Side;

    /// <summary>Which slot of the texture each label's picture has.</summary>
    public LabelSlots Slots { get; } = new(Side);

    public bool IsOpen { get; private set; }

    /// <summary>
    /// Draws into the slot at (<paramref name="x"/>, <paramref name="y"/>) from here to <see cref="EndPicture"/>: the slot is
    /// cleared, and coordinates are the canvas's (y down) with <paramref name="anchor"/>, a whole window pixel, landing on the
    /// slot's corner. The texture stays the target until <see cref="Close"/>, so a frame's pictures take one visit.
    /// </summary>
    public void BeginPicture(int x, int y, in LabelSlots.Look look, Vector2 anchor, Vector2 canvasScale)
    {
        if (!IsOpen)
        {
            if (!made)
                MakeTextures();
            DrawCalls.Flush();
            Raylib.BeginTextureMode(target);
            // Colour blended as usual and weighted by its alpha; alpha summed: premultiplied, as it is shown.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            DrawCalls.Blend(BlendMode.CustomSeparate);
            IsOpen = true;
        }
        // Texture rows count up from the bottom: the slot's top row (y down) is GL row Side - y - height. The
        // scissor stays on while the picture is drawn, so a glyph past the slot's edge never reaches a neighbour.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, Side - y - look.height, look.width, look.height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        var placing = Matrix4x4.CreateScale(canvasScale.X, canvasScale.Y, 1) * Matrix4x4.CreateTranslation(x - anchor.X, y - anchor.Y, 0);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(placing));
    }

    /// <summary>The picture's text is drawn (before the scissor moves to the next slot).</summary>
    /// <summary>The picture is drawn (before the scissor moves to the next slot) and copied to where it is shown from.</summary>
    public void EndPicture(int x, int y, in LabelSlots.Look look)
    {
        DrawCalls.Flush();
        if (shown != null)
            copies.Add((x, Side - y - look.height, look.width, look.height));
    }

    /// <summary>Slots drawn since the last frame began (GL rows, from the bottom), to copy where they are shown from.</summary>
    private readonly List<(int x, int glY, int width, int height)> copies = new(16);

    /// <summary>
    /// Before anything else of a frame is drawn: the pictures made after the last frame are copied to where they are
    /// shown from, and the GL is let finish. Copied then, the copy waits for nothing else queued and nothing queued
    /// for the window waits for it; copied as they were made, each waited for the whole frame's pixels.
    /// </summary>
    public void CopyMade()
    {
        if (copies.Count == 0 || shown is not Texture2D texture)
            return;
        DrawCalls.Flush();
        // The pictures' framebuffer is the one read from while it is bound.
        Raylib.BeginTextureMode(target);
        foreach (var (x, glY, width, height) in copies)
            SystemGl.CopyIntoTexture(texture.Id, x, glY, x, glY, width, height);
        Raylib.EndTextureMode();
        SystemGl.Finish();
        copies.Clear();
    }

    /// <summary>
    /// A software GL treats a texture that has been drawn into as still being drawn into, and finishes all it has
    /// queued for the window before it is read: pictures are shown from a plain texture they are copied into.
    /// The copy is GL 1.1, called straight from the system's GL library; without one, pictures are shown from
    /// the texture they are drawn in.
    /// </summary>
    private Texture2D? shown;

    /// <summary>Back to drawing in the window; the caller sets its own viewport and clip again.</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        DrawCalls.Blend(BlendMode.Alpha);
        DrawCalls.Flush();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        IsOpen = false;
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public void Dispose()
    {
        if (shown is Texture2D texture)
            Raylib.UnloadTexture(texture);
        if (made)
            Raylib.UnloadRenderTexture(target);
    }
}

/// <summary>
/// The bookkeeping of <see cref="LabelPictures"/>: a slot of the square texture for each label, on shelves as tall as
/// the pictures, and whether the slot holds the picture of the look the label has now. No GL here.
/// </summary>
internal sealed class LabelSlots(int side)
{
    /// <summary>What a picture shows; a label's picture is made again only when this changes. Colours are packed
    /// RGBA (Raylib's colour has no equality of its own, and comparing it would box it every frame).</summary>
    public readonly record struct Look(int textVersion, float size, Vector2 scale, float fractionX, float fractionY, uint main, uint dark, bool outline, TextAlign align, int width, int height)
    {
        public static uint Pack(Raylib_cs.Color c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
    }

    /// <summary>Room left round a slot's first picture, so a label that grows a little (a count that gains a
    /// digit, a bounce) is drawn again in its own slot rather than taking another.</summary>
    private const int SlackX = 24, SlackY = 8;

    private sealed class Slot
    {
        public int x, y, capacityWidth, capacityHeight;
        /// <summary>What the slot's picture shows, once made.</summary>
        public Look look;
        public bool made;
        /// <summary>The sheet this slot's place was handed out on; a slot from before the last wipe has none.</summary>
        public int sheet = -1;
        /// <summary>The look the label had when last drawn, and in which frame.</summary>
        public Look seen;
        public int seenFrame = int.MinValue;
    }

    private readonly Dictionary<UiText, Slot> slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiText> dead = new();
    /// <summary>Rows of slots: top edge, height, and how far along the row is taken.</summary>
    private readonly List<(int y, int height, int used)> shelves = new();
    private int shelvesBottom;
    /// <summary>Counts wipes of the whole texture, so slots placed before one are known to be gone.</summary>
    private int sheet;

    /// <summary>
    /// Where <paramref name="label"/>'s picture of <paramref name="look"/> is, when one was made in an earlier frame. Otherwise
    /// false (the label is drawn directly this frame), with <paramref name="make"/> true when the label showed the same look in
    /// the frame before, so its picture is worth making after this one.
    /// </summary>
    public bool TryShow(UiText label, in Look look, int frame, out int x, out int y, out bool make)
    {
        if (!slots.TryGetValue(label, out var slot))
        {
            slot = new Slot();
            slots.Add(label, slot);
        }
        bool heldStill = slot.seenFrame == frame - 1 && slot.seen == look;
        slot.seen = look;
        slot.seenFrame = frame;
        x = slot.x;
        y = slot.y;
        make = false;
        if (slot.made && slot.sheet == sheet && slot.look == look)
            return true;
        // One that could never fit (with its slack) is never made, so it never wipes the others' pictures.
        make = heldStill && look.width + SlackX <= side && look.height + SlackY <= side;
        return false;
    }

    /// <summary>Whether <see cref="TryShow"/> would show <paramref name="label"/>'s picture of <paramref name="look"/> now; it changes nothing.</summary>
    public bool Shows(UiText label, in Look look) =>
        slots.TryGetValue(label, out var slot) && slot.made && slot.sheet == sheet && slot.look == look;

    /// <summary>A slot for the picture, the label's own when it still fits there; false when the texture has no room even wiped.</summary>
    public bool Place(UiText label, in Look look, out int x, out int y)
    {
        var slot = slots[label];
        if (slot.sheet != sheet || look.width > slot.capacityWidth || look.height > slot.capacityHeight)
        {
            slot.made = false;
            if (!Take(look.width + SlackX, look.height + SlackY, out x, out y))
            {
                Wipe();
                if (!Take(look.width + SlackX, look.height + SlackY, out x, out y))
                    return false;
            }
            slot.x = x;
            slot.y = y;
            slot.capacityWidth = look.width + SlackX;
            slot.capacityHeight = look.height + SlackY;
            slot.sheet = sheet;
        }
        x = slot.x;
        y = slot.y;
        slot.look = look;
        slot.made = true;
        return true;
    }

    /// <summary>A place on a shelf as tall as the picture (or a little taller), else on a new shelf below.</summary>
    private bool Take(int width, int height, out int x, out int y)
    {
        height = (height + 7) & ~7;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.height >= height && s.height <= height + 16 && s.used + width <= side)
            {
                x = s.used;
                y = s.y;
                shelves[i] = s with { used = s.used + width };
                return true;
            }
        }
        if (shelvesBottom + height <= side && width <= side)
        {
            x = 0;
            y = shelvesBottom;
            shelves.Add((shelvesBottom, height, width));
            shelvesBottom += height;
            return true;
        }
        x = y = 0;
        return false;
    }

    /// <summary>Every place handed back: labels still showing get new pictures as they hold still.</summary>
    private void Wipe()
    {
        shelves.Clear();
        shelvesBottom = 0;
        sheet++;
    }

    /// <summary>Lets go of the slots of labels that left the scene.</summary>
    public void Prune()
    {
        foreach (var key in slots.Keys)
            if (!key.IsAlive)
                dead.Add(key);
        foreach (var key in dead)
            slots.Remove(key);
        dead.Clear();
    }
}
