using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fusebox.Desktop.Diagnostics;

/// <summary>
/// The draw calls a frame hands the GPU, counted where they are made, since Raylib counts none. A mesh
/// draw is one call, instanced or not. Immediate geometry (text, shapes, quads) goes into Raylib's
/// batch, which this class owns, so at each flush it reads how many draws the batch holds (a new one
/// starts at every change of texture or primitive) before Raylib sends them. Every flush in a frame
/// goes through here: blend changes, explicit flushes and the one before the frame is shown. The
/// window and the bare benchmark loop both draw through here, so their counts compare.
/// </summary>
public static unsafe class DrawCalls
{
    private static RenderBatch* batch;
    private static BlendMode blend = Raylib_cs.BlendMode.Alpha;

    /// <summary>Calls made since the last <see cref="TakeFrameCount"/>.</summary>
    public static int Count { get; private set; }

    /// <summary>Once the window is open: Raylib's batch is replaced by one of the same size this class can read.</summary>
    public static void Attach()
    {
        if (batch != null)
            return;
        batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, 8192);
        Rlgl.SetRenderBatchActive(batch);
    }

    public static int TakeFrameCount()
    {
        int n = Count;
        Count = 0;
        return n;
    }

    public static void Mesh(Mesh mesh, Raylib_cs.Material material, Matrix4x4 rowVectorTransform)
    {
        Count++;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(rowVectorTransform));
    }

    /// <summary>One call for every copy; the transforms are in Raylib's column layout already.</summary>
    public static void MeshInstanced(Mesh mesh, Raylib_cs.Material material, Matrix4x4[] columnTransforms, int count)
    {
        if (count <= 0)
            return;
        Count++;
        fixed (Matrix4x4* transforms = columnTransforms)
            Raylib.DrawMeshInstanced(mesh, material, transforms, Math.Min(count, columnTransforms.Length));
    }

    public static void Blend(BlendMode mode)
    {
        if (mode == blend)
            return;
        blend = mode;
        // Raylib draws the batch before it changes the blend.
        CountBatch();
        Raylib.BeginBlendMode(mode);
    }

    /// <summary>Draws what the batch holds now: before a state change Raylib does not see (a viewport, a
    /// scissor) and before the frame is shown.</summary>
    public static void Flush()
    {
        CountBatch();
        Rlgl.DrawRenderBatchActive();
    }

    private static void CountBatch()
    {
        if (batch == null)
            return;
        for (int i = 0; i < batch->DrawCounter; i++)
            if (batch->Draws[i].VertexCount > 0)
                Count++;
    }
}
