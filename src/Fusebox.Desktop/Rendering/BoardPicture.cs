using System.Numerics;
using Fusebox.Desktop.Diagnostics;
using Fusebox.Platform;
using Raylib_cs;
using Camera = Fusebox.Platform.Camera;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The world drawn once while it stands still, then shown as one opaque picture: a software GL spends most
/// of a frame shading the board's pixels, and a level nobody is playing draws the same board every frame.
/// A frame whose world differs from the last one's (see <see cref="WorldKey"/>) is drawn directly, as
/// before; the second frame alike is drawn and copied into the picture, and the frames after show it until anything
/// in the world changes. With checking on, every frame that would show the picture draws the world instead
/// and compares the two, pixel by pixel, so a test can prove the picture is never stale.
/// </summary>
internal sealed unsafe class BoardPicture(WorldRenderer world, bool check) : IDisposable
{
    private WorldKey key = new(), last = new();
    private Texture2D target;
    private bool hasTarget, upToDate;
    /// <summary>The picture's pixels as read back when it was made, with checking on.</summary>
    private Image made;
    private bool hasMade;
    private int frame, madeCount, shown, checkedFrames, differed, firstDiffering;
    private long mostPixelsDiffering;

    public void Draw(Engine engine, Camera camera, in Letterbox box, Raylib_cs.Color clear)
    {
        frame++;
        world.Describe(engine, camera, box, clear, key);
        bool still = key.SameAs(last);
        (key, last) = (last, key);
        if (!still)
        {
            upToDate = false;
            DrawDirectly(engine, camera, box, clear);
            return;
        }
        if (!upToDate)
        {
            // Without the system's GL calls there is no copying the window: every frame is drawn.
            if (!SystemGl.Loaded)
            {
                DrawDirectly(engine, camera, box, clear);
                return;
            }
            Make(engine, camera, box, clear);
            madeCount++;
            return;
        }
        else if (check)
        {
            DrawDirectly(engine, camera, box, clear);
            Compare();
            return;
        }
        Show(box);
        shown++;
    }

    private void DrawDirectly(Engine engine, Camera camera, in Letterbox box, Raylib_cs.Color clear)
    {
        Raylib.ClearBackground(clear);
        world.Draw(engine, camera, box);
    }

    /// <summary>
    /// The world drawn on the window as any frame is, then copied into the picture: the very pixels a full
    /// redraw gives, on the window's own depth buffer (a texture target's deeper one settles near ties otherwise).
    /// </summary>
    private void Make(Engine engine, Camera camera, in Letterbox box, Raylib_cs.Color clear)
    {
        if (hasTarget && (target.Width != box.WindowWidth || target.Height != box.WindowHeight))
        {
            Raylib.UnloadTexture(target);
            hasTarget = false;
        }
        if (!hasTarget)
        {
            Image blank = Raylib.GenImageColor(box.WindowWidth, box.WindowHeight, Raylib_cs.Color.Black);
            target = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            hasTarget = true;
        }
        DrawDirectly(engine, camera, box, clear);
        DrawCalls.Flush();
        SystemGl.CopyIntoTexture(target.Id, 0, 0, 0, 0, box.WindowWidth, box.WindowHeight);
        upToDate = true;
        if (check)
        {
            if (hasMade)
                Raylib.UnloadImage(made);
            made = Raylib.LoadImageFromTexture(target);
            hasMade = true;
        }
    }

    /// <summary>The picture over the whole window, replacing what is there (its alpha is not the window's).</summary>
    private void Show(in Letterbox box)
    {
        int w = box.WindowWidth, h = box.WindowHeight;
        DrawCalls.Flush();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(target.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The copy's rows run bottom up, as the window's do in GL.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        DrawCalls.Flush();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
    }

    /// <summary>The world just drawn on the window against the picture made of it: their colours, pixel by pixel.</summary>
    private void Compare()
    {
        DrawCalls.Flush();
        checkedFrames++;
        Image screen = Raylib.LoadImageFromScreen();
        var a = (byte*)screen.Data;
        var b = (byte*)made.Data;
        int w = screen.Width, h = screen.Height;
        long differing = 0;
        if (w != made.Width || h != made.Height)
        {
            differing = (long)w * h;
        }
        else
        {
            for (int y = 0; y < h; y++)
            {
                byte* rowA = a + (long)y * w * 4, rowB = b + (long)(h - 1 - y) * w * 4;
                for (int x = 0; x < w * 4; x += 4)
                    if (rowA[x] != rowB[x] || rowA[x + 1] != rowB[x + 1] || rowA[x + 2] != rowB[x + 2])
                        differing++;
            }
        }
        Raylib.UnloadImage(screen);
        if (differing == 0)
            return;
        if (differed++ == 0)
            firstDiffering = frame;
        mostPixelsDiffering = Math.Max(mostPixelsDiffering, differing);
    }

    /// <summary>With checking on, one line on stderr for a test to read.</summary>
    private void Report()
    {
        if (!check)
            return;
        string worst = differed > 0 ? $", the first at frame {firstDiffering}, at most {mostPixelsDiffering} pixels" : "";
        Console.Error.WriteLine($"fusebox: board picture made {madeCount} times, shown {shown} frames; checked {checkedFrames} frames against the full redraw, {differed} differed{worst}");
    }

    public void Dispose()
    {
        Report();
        if (hasMade)
            Raylib.UnloadImage(made);
        if (hasTarget)
            Raylib.UnloadTexture(target);
    }
}
