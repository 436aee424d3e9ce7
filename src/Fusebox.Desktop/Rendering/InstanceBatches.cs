using System.Numerics;
using Fusebox.Desktop.Diagnostics;
using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Opaque meshes gathered by what they look like (mesh, colour, pattern, lit or not) and drawn as one
/// instanced call per look: a board is a few dozen copies of a handful of looks. Depth sorts opaque
/// surfaces, so drawing them grouped instead of in scene order shows the same picture. Batches and their
/// buffers grow to the largest frame and are reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class InstanceBatches : IDisposable
{
    /// <summary>The colour packed into a number: Raylib's colour has no equality of its own, and comparing
    /// it as a plain struct would box it on every lookup.</summary>
    private readonly record struct Look(uint meshId, uint rgba, int pattern, Vector2 offset, bool unlit)
    {
        public Raylib_cs.Color Colour => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

        public static uint Pack(Raylib_cs.Color c) => (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;
    }

    private sealed class Batch
    {
        public Mesh mesh;
        public Look look;
        /// <summary>Column layout, as Raylib takes them.</summary>
        public Matrix4x4[] transforms = new Matrix4x4[16];
        public int count;
    }

    private readonly LitShader shader = new(instanced: true);
    private Raylib_cs.Material material;
    private readonly Dictionary<Look, Batch> batches = new();
    /// <summary>This frame's batches in the order their first copy came, so the shader's state changes as little as it did.</summary>
    private readonly List<Batch> queued = new();
    /// <summary>Batches of looks gone since, kept with their buffers for the next new look.</summary>
    private readonly Stack<Batch> spare = new();

    public InstanceBatches()
    {
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    public void Add(Mesh mesh, Fusebox.Platform.Color colour, string? pattern, Vector2 patternOffset, bool unlit, in Matrix4x4 rowVectorWorld)
    {
        int p = LitShader.PatternOf(pattern);
        var look = new Look(mesh.VaoId, Look.Pack(colour.ToRaylib()), p, p == 0 ? default : patternOffset, unlit);
        if (!batches.TryGetValue(look, out var batch))
        {
            batch = spare.Count > 0 ? spare.Pop() : new Batch();
            batch.mesh = mesh;
            batch.look = look;
            batches.Add(look, batch);
            queued.Add(batch);
        }
        if (batch.count == batch.transforms.Length)
            Array.Resize(ref batch.transforms, batch.count * 2);
        batch.transforms[batch.count++] = Matrix4x4.Transpose(rowVectorWorld);
    }

    /// <summary>Draws and empties every batch; <paramref name="floorY"/> as <see cref="LitShader.SetFloor"/>.</summary>
    public unsafe void Draw(float? floorY)
    {
        shader.SetFloor(floorY);
        foreach (var batch in queued)
        {
            shader.SetUnlit(batch.look.unlit);
            shader.SetPattern(batch.look.pattern, batch.look.offset);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = batch.look.Colour;
            DrawCalls.MeshInstanced(batch.mesh, material, batch.transforms, batch.count);
            batch.count = 0;
            spare.Push(batch);
        }
        // Colours change from frame to frame (a flash, a fade), so looks are gathered afresh each frame.
        queued.Clear();
        batches.Clear();
    }

    public void Dispose() => shader.Dispose();
}
