using System.Runtime.InteropServices;
using Fusebox.Desktop.Diagnostics;
using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The whole frame, world and interface, kept in a picture that is never cleared whole: each frame only the part
/// that changed (see <see cref="FrameChanges"/>) is cleared and drawn again, under a scissor, by the same drawing
/// as a whole frame, and the picture is then copied to the window as the frame's only draw there. A software GL
/// shades only the pixels inside a scissor, so a frame costs what changed plus the copy. The same triangles under
/// a scissor give the same pixels inside it, and the pixels outside are the last frame's, which did not change.
/// The picture has the window's bits of colour, depth and stencil. It is not the window, though: a software GL
/// keeps a window's rows from the top and a framebuffer's from the bottom, and rounds some edges and shades 1/255
/// apart between the two, so the check compares the picture with a whole frame drawn into a framebuffer like it.
/// </summary>
internal sealed class FramePicture : IDisposable
{
    /// <summary>A framebuffer of the window's size and formats.</summary>
    private struct Target
    {
        public uint framebuffer, colour, depth;

        public void Make(int w, int h)
        {
            var f = FramebufferGl.WindowFormats();
            framebuffer = Rlgl.LoadFramebuffer();
            colour = FramebufferGl.MakeRenderbuffer(FramebufferGl.Rgba8, w, h);
            depth = FramebufferGl.MakeRenderbuffer(FramebufferGl.DepthFormat(f.depth, f.stencil), w, h);
            Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
            Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            Rlgl.DisableFramebuffer();
        }

        public void Free()
        {
            if (framebuffer == 0)
                return;
            Rlgl.UnloadFramebuffer(framebuffer);
            FramebufferGl.FreeRenderbuffer(colour);
            FramebufferGl.FreeRenderbuffer(depth);
            this = default;
        }
    }

    private Target picture, reference;
    private int width, height;
    /// <summary>False until the picture holds a whole frame of its present size.</summary>
    private bool whole;
    private readonly FrameChanges changes = new();

    /// <summary>Null when this GL cannot keep a picture of the window's own formats, with why.</summary>
    public static string? Unavailable()
    {
        if (!FramebufferGl.Loaded)
            return "the system's GL library lacks the framebuffer calls";
        var f = FramebufferGl.WindowFormats();
        if (f.red != 8 || f.green != 8 || f.blue != 8)
            return $"the window's colour is not 8 bits a channel ({f.red}/{f.green}/{f.blue})";
        if (FramebufferGl.DepthFormat(f.depth, f.stencil) == 0)
            return $"the window's depth ({f.depth} bits, stencil {f.stencil}) has no matching format";
        return null;
    }

    /// <summary>What this frame describes: filled by the renderers' Describe before <see cref="Begin"/>.</summary>
    public FrameChanges Changes => changes;

    /// <summary>The window's pixels this frame draws again (y down), once <see cref="Begin"/> has worked them out.</summary>
    public PixelRect Region { get; private set; }

    /// <summary>Whether this frame drew less than the whole window again.</summary>
    public bool DrewPart => Region != new PixelRect(0, 0, width, height);

    /// <summary>
    /// Draws from here to <see cref="End"/> go into the picture, inside the part that changed (the caller's clear, under
    /// the scissor set here, clears it alone).
    /// </summary>
    public void Begin(int windowWidth, int windowHeight)
    {
        Fit(windowWidth, windowHeight);
        var window = new PixelRect(0, 0, width, height);
        var changed = changes.Changed(window);
        Region = whole ? changed : window;
        changes.Drawing = Region;
        whole = true;
        DrawCalls.Flush();
        Rlgl.EnableFramebuffer(picture.framebuffer);
        FrameScissor.Begin(Region, height);
    }

    /// <summary>For the check: draws from here to <see cref="End"/> go, whole, into a framebuffer like the picture's.</summary>
    public void BeginWhole(int windowWidth, int windowHeight)
    {
        Fit(windowWidth, windowHeight);
        if (reference.framebuffer == 0)
            reference.Make(width, height);
        DrawCalls.Flush();
        Rlgl.EnableFramebuffer(reference.framebuffer);
    }

    /// <summary>Drawing goes back to the window.</summary>
    public void End()
    {
        DrawCalls.Flush();
        FrameScissor.End();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>The picture to the window: one copy of its colour, no blend, no depth, nothing cleared first.</summary>
    public void Show() => FramebufferGl.CopyToWindow(picture.framebuffer, width, height);

    /// <summary>
    /// Compares the picture with the whole frame drawn since <see cref="BeginWhole"/>: the pixels that differ on any
    /// colour channel, the largest difference and where they lie (y down).
    /// </summary>
    public unsafe (int pixels, int largest, PixelRect where) CompareWithWhole()
    {
        int n = width * height;
        var a = new byte[n * 4];
        var b = new byte[n * 4];
        fixed (byte* p = a)
            FramebufferGl.ReadPixels(reference.framebuffer, width, height, p);
        fixed (byte* p = b)
            FramebufferGl.ReadPixels(picture.framebuffer, width, height, p);
        return Compare(a, b, width, height);
    }

    /// <summary>Two pictures' RGBA rows from the bottom, alpha left out (the window shows none).</summary>
    internal static (int pixels, int largest, PixelRect where) Compare(byte[] a, byte[] b, int width, int height)
    {
        int differing = 0, largest = 0;
        var where = PixelRect.Empty;
        for (int i = 0; i < width * height; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++)
                d = Math.Max(d, Math.Abs(a[i * 4 + c] - b[i * 4 + c]));
            if (d == 0)
                continue;
            differing++;
            largest = Math.Max(largest, d);
            int x = i % width, y = height - 1 - i / width;
            where = where.Union(new PixelRect(x, y, x + 1, y + 1));
        }
        return (differing, largest, where);
    }

    /// <summary>Framebuffers of the window's size; a new size draws the next frame whole.</summary>
    private void Fit(int w, int h)
    {
        if (picture.framebuffer != 0 && w == width && h == height)
            return;
        picture.Free();
        reference.Free();
        width = w;
        height = h;
        whole = false;
        picture.Make(w, h);
    }

    public void Dispose()
    {
        picture.Free();
        reference.Free();
    }
}

/// <summary>A rectangle of window pixels, y down, from (X0, Y0) up to but not including (X1, Y1).</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelRect Empty = new(0, 0, 0, 0);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => Math.Max(0, X1 - X0);
    public int Height => Math.Max(0, Y1 - Y0);

    public PixelRect Union(in PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelRect Intersect(in PixelRect o)
    {
        var r = new PixelRect(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
        return r.IsEmpty ? Empty : r;
    }

    /// <summary>The whole pixels a rectangle of fractional corners touches, grown by <paramref name="pad"/> on every side.</summary>
    public static PixelRect Covering(float x0, float y0, float x1, float y1, int pad) =>
        float.IsFinite(x0) && float.IsFinite(y0) && float.IsFinite(x1) && float.IsFinite(y1)
            ? new((int)Math.Clamp(MathF.Floor(x0) - pad, -1e6f, 1e6f), (int)Math.Clamp(MathF.Floor(y0) - pad, -1e6f, 1e6f),
                (int)Math.Clamp(MathF.Ceiling(x1) + pad, -1e6f, 1e6f), (int)Math.Clamp(MathF.Ceiling(y1) + pad, -1e6f, 1e6f))
            : new(-1_000_000, -1_000_000, 1_000_000, 1_000_000);
}

/// <summary>
/// The scissor every draw of a frame keeps within: the part of the picture being drawn again, or none. A
/// renderer's own clip (a scroll view, a canvas cleared within its bars) is cut to it, and letting go of the clip
/// puts it back rather than switching the scissor off.
/// </summary>
internal static class FrameScissor
{
    private static PixelRect? region;
    private static int windowHeight;

    public static void Begin(PixelRect r, int height)
    {
        region = r;
        windowHeight = height;
        Apply(r);
    }

    public static void End()
    {
        region = null;
        Rlgl.DisableScissorTest();
    }

    /// <summary>A clip of window pixels (y down), within the frame's region when there is one.</summary>
    public static void Clip(PixelRect r, int height)
    {
        Rlgl.EnableScissorTest();
        Apply(region is PixelRect frame ? r.Intersect(frame) : r, height);
    }

    /// <summary>The clip let go of: back to the frame's region, or no scissor.</summary>
    public static void Release()
    {
        if (region is PixelRect frame)
            Apply(frame);
        else
            Rlgl.DisableScissorTest();
    }

    private static void Apply(PixelRect r) => Apply(r, windowHeight);

    private static void Apply(PixelRect r, int height)
    {
        Rlgl.EnableScissorTest();
        // GL scissors count from the window's bottom left.
        Rlgl.Scissor(r.X0, height - r.Y1, r.Width, r.Height);
    }
}

/// <summary>
/// The framebuffer calls Raylib does not wrap (or wraps without their arguments), taken by name from the system's
/// GL library as <see cref="SystemGl"/> takes its own. Without them there is no frame picture.
/// </summary>
internal static unsafe class FramebufferGl
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint ColourBit = 0x4000, Nearest = 0x2600, Rgba = 0x1908, UnsignedByte = 0x1401;
    private const uint RedBits = 0x0D52, GreenBits = 0x0D53, BlueBits = 0x0D54, DepthBits = 0x0D56, StencilBits = 0x0D57;
    public const uint Rgba8 = 0x8058;
    private const uint Depth16 = 0x81A5, Depth24 = 0x81A6, Depth32 = 0x81A7, Depth24Stencil8 = 0x88F0;

    private static readonly delegate* unmanaged<uint, uint, void> bindFramebuffer;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    private static readonly delegate* unmanaged<uint, int*, void> getIntegerv;
    private static readonly delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static readonly delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    private static readonly delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    private static readonly delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage;
    private static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> readPixels;

    private static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    static FramebufferGl()
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out nint library))
                continue;
            nint Get(string f) => NativeLibrary.TryGetExport(library, f, out nint p) ? p : 0;
            nint bind = Get("glBindFramebuffer"), blit = Get("glBlitFramebuffer"), integers = Get("glGetIntegerv"),
                gen = Get("glGenRenderbuffers"), delete = Get("glDeleteRenderbuffers"), bindRb = Get("glBindRenderbuffer"),
                storage = Get("glRenderbufferStorage"), read = Get("glReadPixels");
            if (bind == 0 || blit == 0 || integers == 0 || gen == 0 || delete == 0 || bindRb == 0 || storage == 0 || read == 0)
                continue;
            bindFramebuffer = (delegate* unmanaged<uint, uint, void>)bind;
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
            getIntegerv = (delegate* unmanaged<uint, int*, void>)integers;
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
            deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)delete;
            bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bindRb;
            renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)storage;
            readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)read;
            Loaded = true;
            return;
        }
    }

    public static bool Loaded { get; }

    /// <summary>The window's own bits a channel, of depth and of stencil (asked with the window's framebuffer bound).</summary>
    public static (int red, int green, int blue, int depth, int stencil) WindowFormats()
    {
        bindFramebuffer(Framebuffer, 0);
        int r = 0, g = 0, b = 0, d = 0, s = 0;
        getIntegerv(RedBits, &r);
        getIntegerv(GreenBits, &g);
        getIntegerv(BlueBits, &b);
        getIntegerv(DepthBits, &d);
        getIntegerv(StencilBits, &s);
        return (r, g, b, d, s);
    }

    /// <summary>The renderbuffer format of a window's depth and stencil bits, or 0 for none that matches.</summary>
    public static uint DepthFormat(int depthBits, int stencilBits) => (depthBits, stencilBits) switch
    {
        (24, 8) => Depth24Stencil8,
        (24, 0) => Depth24,
        (16, 0) => Depth16,
        (32, 0) => Depth32,
        _ => 0,
    };

    public static uint MakeRenderbuffer(uint format, int width, int height)
    {
        uint id = 0;
        genRenderbuffers(1, &id);
        bindRenderbuffer(Renderbuffer, id);
        renderbufferStorage(Renderbuffer, format, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    public static void FreeRenderbuffer(uint id) => deleteRenderbuffers(1, &id);

    /// <summary>The framebuffer's colour onto the window's back buffer, pixel for pixel (the scissor must be off).</summary>
    public static void CopyToWindow(uint from, int width, int height)
    {
        bindFramebuffer(ReadFramebuffer, from);
        bindFramebuffer(DrawFramebuffer, 0);
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColourBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>A framebuffer's colour as RGBA rows from the bottom.</summary>
    public static void ReadPixels(uint from, int width, int height, byte* into)
    {
        bindFramebuffer(Framebuffer, from);
        readPixels(0, 0, width, height, Rgba, UnsignedByte, into);
        bindFramebuffer(Framebuffer, 0);
    }
}
