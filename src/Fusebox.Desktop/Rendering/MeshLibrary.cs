/*
 * Builds the meshes once in the constructor and owns them until Dispose. Each shape method writes
 * vertices and triangles into a MeshBuilder, and Build wraps that in a fresh builder and an
 * upload. The results sit in three arrays indexed by the enum's number, so the enums must count up
 * from 0 without gaps. A kind's whole is the same Mesh as its first part, except for the rounded
 * box, whose whole is a separate build; Dispose depends on that split. Callers get the stored
 * meshes and must not unload them.
 */
using System.Numerics;
using Fusebox.Platform;
using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The primitive meshes, built once. All fit the unit cube centred on the origin (the quad and the
/// flat marks lie in the x–z plane at y = 0, facing +y), so an object's scale is its size.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly Mesh[][] parts;
    /// <summary>Each kind as one mesh, its parts told apart by vertex colour, for instanced drawing.</summary>
    private readonly Mesh[] wholes;
    /// <summary>
    /// Entry 0 is not built and stays a default Mesh, so SymbolMesh is only meaningful for values
    /// from 1 up.
    /// </summary>
    private readonly Mesh[] symbols;

    public Mesh Cube => parts[(int)MeshKind.Cube][0];

    public MeshLibrary()
    {
        parts = new Mesh[Enum.GetValues<MeshKind>().Length][];
        parts[(int)MeshKind.Cube] = [Build(CubeShape)];
        parts[(int)MeshKind.RoundedBox] = [Build(b => RoundedBoxTrim(b, Bevel)), Build(b => RoundedBoxFaces(b, Bevel))];
        parts[(int)MeshKind.Sphere] = [Build(b => Sphere(b, 14, 24))];
        parts[(int)MeshKind.Cylinder] = [Build(b => Cylinder(b, 28))];
        parts[(int)MeshKind.Quad] = [Build(b => b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY))];
        wholes = new Mesh[parts.Length];
        // Reads part 0 of each kind, so a kind added to the enum needs its row filled above first;
        // an unfilled row is null and throws here.
        for (int k = 0; k < parts.Length; k++)
            wholes[k] = parts[k][0];
        wholes[(int)MeshKind.RoundedBox] = Build(b =>
        {
            b.Part = 0;
            RoundedBoxTrim(b, Bevel);
            b.Part = 1;
            RoundedBoxFaces(b, Bevel);
        });
        symbols = new Mesh[Enum.GetValues<Symbol>().Length];
        for (int s = 1; s < symbols.Length; s++)
        {
            var pieces = SymbolShapes.Pieces((Symbol)s);
            symbols[s] = Build(b =>
            {
                foreach (var (centre, outline) in pieces)
                    b.FlatFan(outline, centre);
            });
        }
    }

    /// <summary>The parts of a mesh: part i takes material i.</summary>
    public Mesh[] Parts(MeshKind kind) => parts[(int)kind];

    /// <summary>The mesh with all its parts, part 0 marked as trim (see <see cref="MeshBuilder.Part"/>).</summary>
    public Mesh Whole(MeshKind kind) => wholes[(int)kind];

    public Mesh SymbolMesh(Symbol symbol) => symbols[(int)symbol];

    private static Mesh Build(Action<MeshBuilder> shape)
    {
        var b = new MeshBuilder();
        shape(b);
        return b.Upload();
    }

    private static void CubeShape(MeshBuilder b) => BoxFaces(b, 0.5f);

    /// <summary>The six faces of a box, each inset to <paramref name="inner"/> along its own plane.</summary>
    private static void BoxFaces(MeshBuilder b, float inner)
    {
        // The corners go in the same order for both signs, so only n tells Quad which side is
        // outward. An inner of 0.5 gives full faces that meet at the edges; 0.41 leaves 0.09 on
        // each side for the bevel.
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = Axis(axis) * sign, u = Axis((axis + 1) % 3), v = Axis((axis + 2) % 3);
                Vector3 c = n * 0.5f;
                b.Quad(c - u * inner - v * inner, c + u * inner - v * inner, c + u * inner + v * inner, c - u * inner + v * inner, n);
            }
        }
    }

    /// <summary>
    /// Measured on the unit cube, so it stretches with the object's scale. Faces end 0.5 − 0.09 =
    /// 0.41 from the middle, and trim and faces must be given the same value or gaps open between
    /// them.
    /// </summary>
    private const float Bevel = 0.09f;

    /// <summary>A box with chamfered edges is two parts: the trim is the bevel strips and corners, the faces the
    /// flat insets. The strips carry their neighbouring faces' normals, which shades the bevel as a round.</summary>
    private static void RoundedBoxFaces(MeshBuilder faces, float bevel) => BoxFaces(faces, 0.5f - bevel);

    private static void RoundedBoxTrim(MeshBuilder trim, float bevel)
    {
        float i = 0.5f - bevel;
        // One strip for each of the twelve edges: three axis pairs times four sign pairs. For a =
        // 0 with both signs positive, the strip joins x = 0.5, y = 0.41 to x = 0.41, y = 0.5 and
        // runs along z from −0.41 to 0.41.
        for (int a = 0; a < 3; a++)
        {
            int bAxis = (a + 1) % 3, k = (a + 2) % 3;
            for (int sa = -1; sa <= 1; sa += 2)
            {
                for (int sb = -1; sb <= 1; sb += 2)
                {
                    Vector3 na = Axis(a) * sa, nb = Axis(bAxis) * sb, ek = Axis(k);
                    Vector3 onA = na * 0.5f + nb * i, onB = na * i + nb * 0.5f;
                    int v0 = trim.Vertex(onA - ek * i, na), v1 = trim.Vertex(onA + ek * i, na);
                    int v2 = trim.Vertex(onB + ek * i, nb), v3 = trim.Vertex(onB - ek * i, nb);
                    Vector3 outward = na + nb;
                    trim.Triangle(v0, v1, v2, outward);
                    trim.Triangle(v0, v2, v3, outward);
                }
            }
        }
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        for (int sz = -1; sz <= 1; sz += 2)
        {
            // One triangle fills each corner, joining the corners of three faces. At (1, 1, 1)
            // they are (0.5, 0.41, 0.41) and its two permutations, and s points out along the
            // diagonal.
            var s = new Vector3(sx, sy, sz);
            int x = trim.Vertex(new Vector3(sx * 0.5f, sy * i, sz * i), Vector3.UnitX * sx);
            int y = trim.Vertex(new Vector3(sx * i, sy * 0.5f, sz * i), Vector3.UnitY * sy);
            int z = trim.Vertex(new Vector3(sx * i, sy * i, sz * 0.5f), Vector3.UnitZ * sz);
            trim.Triangle(x, y, z, s);
        }
    }

    private static void Sphere(MeshBuilder b, int rings, int segments)
    {
        int first = b.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs one past the last segment: the seam column is doubled so that u can reach 1
            // there instead of wrapping to 0. With 24 segments a row holds 25 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * 0.5f, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s, c = a + row;
                var outward = Vector3.Normalize(SphereDir(r + 0.5f, s + 0.5f, rings, segments));
                // In the first ring a and a + 1 both lie on the pole, and in the last ring c and c
                // + 1 do, so those triangles would have no area and are left out.
                if (r > 0)
                    b.Triangle(a, a + 1, c, outward);
                if (r < rings - 1)
                    b.Triangle(a + 1, c + 1, c, outward);
            }
        }
    }

    private static Vector3 SphereDir(float r, float s, int rings, int segments)
    {
        float phi = MathF.PI * r / rings, theta = 2 * MathF.PI * s / segments;
        return new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
    }

    private static void Cylinder(MeshBuilder b, int segments)
    {
        for (int s = 0; s < segments; s++)
        {
            float t0 = 2 * MathF.PI * s / segments, t1 = 2 * MathF.PI * (s + 1) / segments;
            var n0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var n1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            // Side vertices carry the radial normals, and the caps below get vertices of their own
            // because they need a vertical normal; sharing them would smear the shading over the
            // rim.
            int a = b.Vertex(n0 * 0.5f - Vector3.UnitY * 0.5f, n0), c = b.Vertex(n1 * 0.5f - Vector3.UnitY * 0.5f, n1);
            int d = b.Vertex(n1 * 0.5f + Vector3.UnitY * 0.5f, n1), e = b.Vertex(n0 * 0.5f + Vector3.UnitY * 0.5f, n0);
            var outward = n0 + n1;
            b.Triangle(a, c, d, outward);
            b.Triangle(a, d, e, outward);
            for (int cap = -1; cap <= 1; cap += 2)
            {
                var up = Vector3.UnitY * cap;
                int m = b.Vertex(up * 0.5f, up), p = b.Vertex(n0 * 0.5f + up * 0.5f, up), q = b.Vertex(n1 * 0.5f + up * 0.5f, up);
                b.Triangle(m, p, q, up);
            }
        }
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    public void Dispose()
    {
        foreach (var list in parts)
            foreach (var m in list)
                Raylib.UnloadMesh(m);
        // The other wholes are the same meshes as part 0, already unloaded above; unloading them
        // here would free them twice.
        Raylib.UnloadMesh(wholes[(int)MeshKind.RoundedBox]);
        for (int s = 1; s < symbols.Length; s++)
            Raylib.UnloadMesh(symbols[s]);
    }
}
