using System.Numerics;
using Fusebox.Desktop.Diagnostics;
using Fusebox.Platform;
using Raylib_cs;
using Camera = Fusebox.Platform.Camera;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The world's still part drawn once and then put back each frame, with only what moves drawn over it: a
/// software GL spends most of a frame shading the board's pixels, and most of the board stands still most of
/// the time. Each frame the world is described (<see cref="WorldKey"/>) and compared with the last frame's:
/// the meshes that changed within the last <see cref="MovingFrames"/> frames are the moving layer, the rest the
/// still one, drawn on the window and copied (colour and depth) into the picture. While no still mesh changes,
/// a frame puts the picture back, depth included, and draws the moving layer over it; the moving meshes' opaque
/// parts land exactly where a full redraw puts them (the depth test decides), and everything blended (see-through
/// parts, lines, effects) is drawn over both, as in a full redraw. With checking on, every such frame is drawn
/// both ways and compared pixel by pixel, so a test can prove the picture is never stale.
/// </summary>
internal sealed unsafe class BoardPicture : IDisposable
{
    /// <summary>A mesh that changed this many frames ago or less counts as moving, so a box in motion does not remake the picture each frame.</summary>
    private const int MovingFrames = 30;
    /// <summary>Past this share of moving meshes the picture saves less than putting it back costs: the frame is drawn whole.</summary>
    private const float MostMoving = 0.25f;

    private readonly WorldRenderer world;
    private readonly bool check;
    /// <summary>This frame's key, the last frame's, and the one the picture was made from.</summary>
    private WorldKey key = new(), last = new();
    private readonly WorldKey pictured = new();
    /// <summary>For each mesh of the last key: the frame it last changed on.</summary>
    private int[] changedAt = new int[256], changedAtNext = new int[256];
    /// <summary>The picture's moving meshes, by their place in <see cref="pictured"/>.</summary>
    private bool[] moving = new bool[256];
    private WindowCopy? copy;
    private bool upToDate;
    private int frame, madeCount, shown, checkedFrames, differed, firstDiffering;
    private long mostPixelsDiffering;

    public BoardPicture(WorldRenderer world, bool check)
    {
        this.world = world;
        this.check = check;
    }

    public void Draw(Engine engine, Camera camera, in Letterbox box, Raylib_cs.Color clear)
    {
        frame++;
        var renderers = engine.Registry<MeshRenderer>();
        world.Describe(camera, box, clear, renderers, key);
        int movingNow = NoteChanges();
        (key, last) = (last, key);
        // From here on `last` is this frame's key.
        if (upToDate && !StillAsPictured(last))
            upToDate = false;
        // Cube particles are drawn in whole frames, the picture kept: drawn over it they part from a whole frame's
        // pixels at a few points where they touch the board (a checked play found up to 19 a frame).
        if (WorldRenderer.ShowsCubeParticles(engine) || (!upToDate && !Make(box, movingNow)))
        {
            DrawWhole(engine, camera, box, clear);
            return;
        }
        if (madeThisFrame)
        {
            Raylib.ClearBackground(clear);
            world.Draw(engine, camera, box, WorldRenderer.Layer.Still, moving);
            DrawCalls.Flush();
            copy!.Take();
            madeThisFrame = false;
        }
        else
        {
            Restore();
            shown++;
        }
        world.Draw(engine, camera, box, WorldRenderer.Layer.Moving, moving);
        if (check)
            Compare(engine, camera, box, clear);
    }

    private bool sameLayoutAsBefore;

    /// <summary>The last key's meshes by owner, to follow each across a change of layout (a box made or gone).</summary>
    private readonly Dictionary<object, int> lastPlace = new(ReferenceEqualityComparer.Instance);

    /// <summary>When each mesh of this frame's key last changed, against the last frame's; how many changed lately.</summary>
    private int NoteChanges()
    {
        int n = key.Items;
        if (changedAtNext.Length < n)
            changedAtNext = new int[Math.Max(n, changedAtNext.Length * 2)];
        sameLayoutAsBefore = key.SameLayout(last);
        bool sameHead = sameLayoutAsBefore || key.SameHead(last);
        if (!sameLayoutAsBefore && sameHead)
        {
            lastPlace.Clear();
            for (int j = 0; j < last.Items; j++)
                lastPlace[last.Owner(j)] = j;
        }
        int lately = 0;
        for (int i = 0; i < n; i++)
        {
            int j = i;
            bool known = sameLayoutAsBefore || (sameHead && lastPlace.TryGetValue(key.Owner(i), out j));
            changedAtNext[i] = known && key.SameItem(last, i, j) ? changedAt[j] : frame;
            if (frame - changedAtNext[i] <= MovingFrames)
                lately++;
        }
        (changedAt, changedAtNext) = (changedAtNext, changedAt);
        return lately;
    }

    /// <summary>Whether every mesh the picture holds still is as it was drawn into it.</summary>
    private bool StillAsPictured(WorldKey now)
    {
        if (!now.SameLayout(pictured))
            return false;
        for (int i = 0; i < now.Items; i++)
            if (!moving[i] && !now.SameItem(pictured, i))
                return false;
        return true;
    }

    private void DrawWhole(Engine engine, Camera camera, in Letterbox box, Raylib_cs.Color clear)
    {
        Raylib.ClearBackground(clear);
        world.Draw(engine, camera, box);
    }

    private bool madeThisFrame;

    /// <summary>
    /// Readies a new picture of this frame's still layer, its moving meshes those that changed lately; false when
    /// this frame is better drawn whole (too much moving, or no way to copy the window). The still layer is then
    /// drawn on the window and copied, colour and depth, the window's own pixels and depth, so putting them back is exact.
    /// </summary>
    private bool Make(in Letterbox box, int movingNow)
    {
        if (!WindowCopy.Available || movingNow > MostMoving * last.Items)
            return false;
        int w = box.WindowWidth, h = box.WindowHeight;
        if (copy != null && (copy.Width != w || copy.Height != h))
        {
            copy.Dispose();
            copy = null;
        }
        copy ??= new WindowCopy(w, h);
        if (!copy.Made)
            return false;
        int n = last.Items;
        if (moving.Length < n)
            moving = new bool[Math.Max(n, moving.Length * 2)];
        for (int i = 0; i < n; i++)
            moving[i] = frame - changedAt[i] <= MovingFrames;
        pictured.CopyFrom(last);
        upToDate = true;
        madeThisFrame = true;
        madeCount++;
        return true;
    }

    /// <summary>The picture's colour and depth over the whole window, replacing what is there.</summary>
    private void Restore()
    {
        DrawCalls.Flush();
        copy!.PutBack();
    }

    /// <summary>The frame just drawn from the picture against the whole world drawn again, pixel by pixel; the window keeps the latter.</summary>
    private void Compare(Engine engine, Camera camera, in Letterbox box, Raylib_cs.Color clear)
    {
        DrawCalls.Flush();
        Image fromPicture = Raylib.LoadImageFromScreen();
        DrawWhole(engine, camera, box, clear);
        DrawCalls.Flush();
        Image whole = Raylib.LoadImageFromScreen();
        checkedFrames++;
        var a = (byte*)fromPicture.Data;
        var b = (byte*)whole.Data;
        long differing = 0, count = (long)whole.Width * whole.Height;
        for (long i = 0; i < count * 4; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2])
                differing++;
        Raylib.UnloadImage(fromPicture);
        Raylib.UnloadImage(whole);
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
        copy?.Dispose();
    }
}
