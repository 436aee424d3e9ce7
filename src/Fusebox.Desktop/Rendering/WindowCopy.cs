/*
 * Looks up ten framebuffer functions once, in the static constructor, and each instance then uses
 * them to build an off-screen framebuffer of one fixed size. Take blits the window (framebuffer 0)
 * into it and PutBack blits it back, both through Blit. The function pointers stay null unless
 * Available is true, so Made has to be checked before either call. Construction, blits and
 * disposal all need the GL context current on the calling thread.
 */
using System.Runtime.InteropServices;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// A copy of the window's pixels, depth and stencil kept in a framebuffer of the same formats, taken and put back
/// with one blit each: a blit between equal formats is exact, where depth written back through a shader rounds.
/// The calls are GL 3.0's, asked of the system's GL by name; <see cref="Available"/> is false where they are missing.
/// </summary>
internal sealed unsafe class WindowCopy : IDisposable
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint ColourAttachment = 0x8CE0, DepthStencilAttachment = 0x821A, Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0;
    private const uint ColourBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400, Nearest = 0x2600, Complete = 0x8CD5;

    private static readonly delegate* unmanaged<int, uint*, void> genFramebuffers, genRenderbuffers, deleteFramebuffers, deleteRenderbuffers;
    private static readonly delegate* unmanaged<uint, uint, void> bindFramebuffer, bindRenderbuffer;
    private static readonly delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage;
    private static readonly delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    private static readonly delegate* unmanaged<uint, uint> checkFramebufferStatus;

    public static bool Available { get; }

    /// <summary>
    /// Each early return leaves Available false. The library handle is not freed, since the
    /// pointers found through it must stay valid.
    /// </summary>
    static WindowCopy()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out nint gl) && !NativeLibrary.TryLoad("libGL.so", out gl))
            return;
        if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out nint getProc))
            return;
        var lookUp = (delegate* unmanaged<byte*, nint>)getProc;
        nint Find(string name)
        {
            // GetBytes adds no terminator, and the lookup reads a C string, hence the explicit
            // zero byte.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
                return lookUp(p);
        }
        // The order here is the contract: each index below is cast to the signature of the
        // function at that position, so a name moved without its index would be called with the
        // wrong arguments.
        nint[] found =
        [
            Find("glGenFramebuffers"), Find("glGenRenderbuffers"), Find("glDeleteFramebuffers"), Find("glDeleteRenderbuffers"),
            Find("glBindFramebuffer"), Find("glBindRenderbuffer"), Find("glRenderbufferStorage"), Find("glFramebufferRenderbuffer"),
            Find("glBlitFramebuffer"), Find("glCheckFramebufferStatus"),
        ];
        if (found.Any(f => f == 0))
            return;
        genFramebuffers = (delegate* unmanaged<int, uint*, void>)found[0];
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)found[1];
        deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)found[2];
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)found[3];
        bindFramebuffer = (delegate* unmanaged<uint, uint, void>)found[4];
        bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)found[5];
        renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)found[6];
        framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)found[7];
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)found[8];
        checkFramebufferStatus = (delegate* unmanaged<uint, uint>)found[9];
        Available = true;
    }

    /// <summary>
    /// GL names, all left 0 when the functions are missing.
    /// </summary>
    private uint framebuffer, colour, depth;

    public int Width { get; }
    public int Height { get; }

    /// <summary>False when the driver would not make the framebuffer: the copy is then never used.</summary>
    public bool Made { get; }

    public WindowCopy(int width, int height)
    {
        (Width, Height) = (width, height);
        if (!Available)
            return;
        // Locals, because the address of a field in a heap object could only be taken by pinning
        // it.
        uint f, c, d;
        genFramebuffers(1, &f);
        genRenderbuffers(1, &c);
        genRenderbuffers(1, &d);
        (framebuffer, colour, depth) = (f, c, d);
        // Storage goes to whichever renderbuffer is bound, so each is bound just before it is
        // sized.
        bindRenderbuffer(Renderbuffer, colour);
        renderbufferStorage(Renderbuffer, Rgba8, width, height);
        bindRenderbuffer(Renderbuffer, depth);
        renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        bindFramebuffer(Framebuffer, framebuffer);
        framebufferRenderbuffer(Framebuffer, ColourAttachment, Renderbuffer, colour);
        framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, depth);
        // Asked while the new framebuffer is still bound, since the check is of the bound one.
        Made = checkFramebufferStatus(Framebuffer) == Complete;
        bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>The window's pixels, depth and stencil into the copy.</summary>
    public void Take() => Blit(0, framebuffer);

    /// <summary>The copy back over the whole window.</summary>
    public void PutBack() => Blit(framebuffer, 0);

    /// <summary>
    /// Source and target rectangles are equal, so a 1280 × 720 copy maps pixel to pixel; a window
    /// of another size needs a new WindowCopy. Depth and stencil may only be blitted with Nearest.
    /// An enabled scissor would limit what is written. Framebuffer 0 is left bound for both reading
    /// and drawing, whatever was bound before.
    /// </summary>
    private void Blit(uint from, uint to)
    {
        bindFramebuffer(ReadFramebuffer, from);
        bindFramebuffer(DrawFramebuffer, to);
        blitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColourBit | DepthBit | StencilBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
    }

    public void Dispose()
    {
        // Tests Available rather than Made: an incomplete framebuffer still has names to delete,
        // while without the functions there is nothing to call.
        if (!Available)
            return;
        uint f = framebuffer, c = colour, d = depth;
        deleteFramebuffers(1, &f);
        deleteRenderbuffers(1, &c);
        deleteRenderbuffers(1, &d);
    }
}
