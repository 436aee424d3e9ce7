using System.Numerics;
using Raylib_cs;

namespace Fusebox.Desktop.Diagnostics;

/// <summary>
/// The draw calls a frame hands the GPU, counted at the few places they are made, since Raylib counts
/// none. A mesh draw is one call, instanced or not; immediate geometry (text, shapes, quads) joins
/// Raylib's batch and costs one call each time the batch has to start a new draw: another texture,
/// another blend mode, or an explicit flush. The window and the bare benchmark loop both draw through
/// here, so their counts compare.
/// </summary>
public static class DrawCalls
{
    /// <summary>No texture chosen yet since the last flush: the next batched draw starts a call.</summary>
    private const uint None = uint.MaxValue;

    private static uint batchTexture = None;
    private static BlendMode blend = Raylib_cs.BlendMode.Alpha;

    /// <summary>Calls made since the last <see cref="TakeFrameCount"/>.</summary>
    public static int Count { get; private set; }

    public static int TakeFrameCount()
    {
        int n = Count;
        Count = 0;
        batchTexture = None;
        return n;
    }

    public static void Mesh(Mesh mesh, Raylib_cs.Material material, Matrix4x4 rowVectorTransform)
    {
        CloseBatch();
        Count++;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(rowVectorTransform));
    }

    /// <summary>One call for every copy; the transforms are in Raylib's column layout already.</summary>
    public static unsafe void MeshInstanced(Mesh mesh, Raylib_cs.Material material, Matrix4x4[] columnTransforms, int count)
    {
        if (count <= 0)
            return;
        CloseBatch();
        Count++;
        fixed (Matrix4x4* transforms = columnTransforms)
            Raylib.DrawMeshInstanced(mesh, material, transforms, Math.Min(count, columnTransforms.Length));
    }

    /// <summary>Before immediate geometry drawn with <paramref name="textureId"/> (0 for the plain shapes texture).</summary>
    public static void Batched(uint textureId)
    {
        if (textureId == batchTexture)
            return;
        batchTexture = textureId;
        Count++;
    }

    public static void Blend(BlendMode mode)
    {
        if (mode == blend)
            return;
        blend = mode;
        CloseBatch();
        Raylib.BeginBlendMode(mode);
    }

    /// <summary>Draws what the batch holds now (before a state change Raylib does not see, such as a viewport).</summary>
    public static void Flush()
    {
        CloseBatch();
        Rlgl.DrawRenderBatchActive();
    }

    private static void CloseBatch() => batchTexture = None;
}
