using System.Numerics;
using Fusebox.Desktop.Diagnostics;
using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Opaque meshes gathered by mesh, pattern and lit or not, and drawn as one instanced call per such look:
/// a board is a few dozen copies of a handful of meshes. Each copy brings its own colours (a trim and a
/// face, see <see cref="LitShader"/>) in its placement's spare row, so boxes of every colour and the
/// tiles under them are one call. Depth sorts opaque surfaces, so drawing them grouped instead of in
/// scene order shows the same picture. Batches and their buffers grow to the largest frame and are
/// reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class InstanceBatches : IDisposable
{
    private readonly record struct Look(uint meshId, int pattern, Vector2 offset, bool unlit);

    /// <summary>What a copy's two parts look like: their colours and which of them take the batch's pattern.</summary>
    public readonly record struct Parts(Raylib_cs.Color trim, Raylib_cs.Color face, PatternOn patternOn)
    {
        public static Parts Plain(Raylib_cs.Color colour, bool patterned) =>
            new(colour, colour, patterned ? PatternOn.Both : PatternOn.Neither);
    }

    [Flags]
    public enum PatternOn { Neither = 0, Trim = 1, Face = 2, Both = 3 }

    private sealed class Batch
    {
        public Mesh mesh;
        public Look look;
        /// <summary>Column layout, as Raylib takes them, each with its copy's look in the bottom row; room for a full board of
        /// tiles, boxes and a few bursts from the start.</summary>
        public Matrix4x4[] transforms = new Matrix4x4[256];
        public int count;
    }

    /// <summary>One shader and material a pattern, by <see cref="LitShader.PatternOf"/>'s number.</summary>
    private readonly LitShader?[] shaders = new LitShader?[LitShader.PatternCount];
    private readonly Raylib_cs.Material[] materials = new Raylib_cs.Material[LitShader.PatternCount];
    /// <summary>Batches made up front, so a frame that shows more looks than any before still allocates nothing.</summary>
    private const int Prepared = 32;
    private readonly Dictionary<Look, Batch> batches = new(Prepared);
    /// <summary>This frame's batches in the order their first copy came, so the shader's state changes as little as it did.</summary>
    private readonly List<Batch> queued = new(Prepared);
    /// <summary>Batches of looks gone since, kept with their buffers for the next new look.</summary>
    private readonly Stack<Batch> spare = new(Prepared);

    public InstanceBatches()
    {
        // The plain shader now; the patterned ones one a frame after the first (see MakeOneShader), or when first needed.
        MakeShader(0);
        for (int i = 0; i < Prepared; i++)
            spare.Push(new Batch());
    }

    private void MakeShader(int p)
    {
        var shader = new LitShader(instanced: true, fixedPattern: p);
        shaders[p] = shader;
        materials[p] = Raylib.LoadMaterialDefault();
        materials[p].Shader = shader.Shader;
        // The colours come with each copy; the shader multiplies them by this.
        unsafe
        {
            materials[p].Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        }
    }

    /// <summary>
    /// Makes one pattern's shader not made yet, if any: called once a frame, so the first frame waits only for the
    /// plain one and the patterned ones are ready a few frames later, before a level shows a patterned box.
    /// </summary>
    public void MakeOneShader()
    {
        for (int p = 0; p < shaders.Length; p++)
        {
            if (shaders[p] == null)
            {
                MakeShader(p);
                return;
            }
        }
    }

    public void Add(Mesh mesh, Fusebox.Platform.Color colour, string? pattern, Vector2 patternOffset, bool unlit, in Matrix4x4 rowVectorWorld) =>
        Add(mesh, Parts.Plain(colour.ToRaylib(), pattern != null), pattern, patternOffset, unlit, rowVectorWorld);

    public void Add(Mesh mesh, in Parts parts, string? pattern, Vector2 patternOffset, bool unlit, in Matrix4x4 rowVectorWorld)
    {
        int p = parts.patternOn == PatternOn.Neither ? 0 : LitShader.PatternOf(pattern);
        var look = new Look(mesh.VaoId, p, p == 0 ? default : patternOffset, unlit);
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
        batch.transforms[batch.count++] = WithLook(Matrix4x4.Transpose(rowVectorWorld), parts);
    }

    /// <summary>The copy's colours in the bottom row of its column-layout placement, where an affine placement holds only (0, 0, 0, 1).</summary>
    internal static Matrix4x4 WithLook(Matrix4x4 column, in Parts parts)
    {
        column.M41 = Rgb(parts.trim);
        column.M42 = Rgb(parts.face);
        column.M43 = parts.trim.A * 256 + parts.face.A;
        column.M44 = (float)parts.patternOn;
        return column;
    }

    /// <summary>A colour's red, green and blue as one whole number below 2^24, which a float holds exactly.</summary>
    private static float Rgb(Raylib_cs.Color c) => c.R * 65536 + c.G * 256 + c.B;

    /// <summary>Draws and empties every batch; <paramref name="floorY"/> as <see cref="LitShader.SetFloor"/>.</summary>
    public void Draw(float? floorY)
    {
        foreach (var batch in queued)
        {
            if (shaders[batch.look.pattern] == null)
                MakeShader(batch.look.pattern);
            var shader = shaders[batch.look.pattern]!;
            shader.SetFloor(floorY);
            shader.SetUnlit(batch.look.unlit);
            shader.SetPattern(batch.look.pattern, batch.look.offset);
            DrawCalls.MeshInstanced(batch.mesh, materials[batch.look.pattern], batch.transforms, batch.count);
            batch.count = 0;
            spare.Push(batch);
        }
        // Colours change from frame to frame (a flash, a fade), so looks are gathered afresh each frame.
        queued.Clear();
        batches.Clear();
    }

    public void Dispose()
    {
        foreach (var shader in shaders)
            shader?.Dispose();
    }
}
