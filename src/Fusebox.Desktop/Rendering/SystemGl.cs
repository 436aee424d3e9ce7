using System.Runtime.InteropServices;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The few GL 1.x calls Raylib does not wrap, taken by name from the system's GL library (which exports GL 1.1 and
/// the enable switches on every desktop). Where none loads, <see cref="Loaded"/> is false and callers keep to what
/// Raylib offers.
/// </summary>
internal static unsafe class SystemGl
{
    private const uint ClipDistance0 = 0x3000, Texture2D = 0x0DE1;

    private static readonly delegate* unmanaged<uint, void> enable;
    private static readonly delegate* unmanaged<uint, void> disable;
    private static readonly delegate* unmanaged<uint, uint, void> bindTexture;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, void> copyTexSubImage2D;
    private static readonly delegate* unmanaged<void> finish;

    private static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    static SystemGl()
    {
        foreach (var name in Libraries)
        {
            if (NativeLibrary.TryLoad(name, out nint library)
                && NativeLibrary.TryGetExport(library, "glEnable", out nint e)
                && NativeLibrary.TryGetExport(library, "glDisable", out nint d)
                && NativeLibrary.TryGetExport(library, "glBindTexture", out nint b)
                && NativeLibrary.TryGetExport(library, "glCopyTexSubImage2D", out nint c)
                && NativeLibrary.TryGetExport(library, "glFinish", out nint f))
            {
                enable = (delegate* unmanaged<uint, void>)e;
                disable = (delegate* unmanaged<uint, void>)d;
                bindTexture = (delegate* unmanaged<uint, uint, void>)b;
                copyTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)c;
                finish = (delegate* unmanaged<void>)f;
                Loaded = true;
                return;
            }
        }
    }

    public static bool Loaded { get; }

    /// <summary>Whether shaders may cut geometry at a clip plane (GL 3.0's gl_ClipDistance, switched on here).</summary>
    public static bool CanClip => Loaded;

    /// <summary>Switches the first clip plane on or off; shaders that do not write it must only run with it off.</summary>
    public static void ClipPlane(bool on)
    {
        if (!Loaded)
            return;
        if (on)
            enable(ClipDistance0);
        else
            disable(ClipDistance0);
    }

    /// <summary>Waits until the GL has done all it was given.</summary>
    public static void Finish()
    {
        if (Loaded)
            finish();
    }

    /// <summary>From the framebuffer being read into a texture's level 0, both counted from the bottom left.</summary>
    public static void CopyIntoTexture(uint texture, int toX, int toY, int x, int y, int width, int height)
    {
        bindTexture(Texture2D, texture);
        copyTexSubImage2D(Texture2D, 0, toX, toY, x, y, width, height);
        bindTexture(Texture2D, 0);
    }
}
