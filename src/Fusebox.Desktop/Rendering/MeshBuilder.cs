using System.Numerics;
using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>Collects a mesh at start-up and uploads it once. Triangles are turned to face their
/// outward direction, so every shape is built without minding the winding.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<uint> colors = new();
    private readonly List<ushort> indices = new();
    private bool hasColors;

    public int VertexCount => positions.Count;

    /// <summary>The part the vertices made from now on belong to, kept in their red channel: 0 the trim, 1 the face
    /// (the instanced shader colours each part with its own colour). Vertices are face until told otherwise.</summary>
    public int Part
    {
        get => part;
        set
        {
            part = value;
            if (value != 1)
                hasColors = true;
        }
    }
    private int part = 1;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv = default, byte alpha = 255)
    {
        if (positions.Count >= ushort.MaxValue)
            throw new InvalidOperationException("a mesh holds at most 65535 vertices");
        positions.Add(p);
        normals.Add(Vector3.Normalize(n));
        uvs.Add(uv);
        colors.Add(0x00FFFF00u | (part == 1 ? 0xFFu : 0u) | ((uint)alpha << 24));
        if (alpha != 255)
            hasColors = true;
        return positions.Count - 1;
    }

    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, outward) < 0)
            (b, c) = (c, b);
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    /// <summary>A flat quad through four corners in order around its edge.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int ia = Vertex(a, normal, new Vector2(0, 0)), ib = Vertex(b, normal, new Vector2(1, 0));
        int ic = Vertex(c, normal, new Vector2(1, 1)), id = Vertex(d, normal, new Vector2(0, 1));
        Triangle(ia, ib, ic, normal);
        Triangle(ia, ic, id, normal);
    }

    /// <summary>A flat fan in the x–z plane facing +y, from a centre and an outline whose +x is the
    /// viewer's right (world −x, as the camera looks towards +z) and +y the far end (+z).</summary>
    public void FlatFan(ReadOnlySpan<Vector2> outline) => FlatFan(outline, Vector2.Zero);

    /// <summary>A flat fan in the x–z plane from a centre that sees the whole outline.</summary>
    public void FlatFan(ReadOnlySpan<Vector2> outline, Vector2 from)
    {
        int centre = Vertex(new Vector3(-from.X, 0, from.Y), Vector3.UnitY, new Vector2(from.X + 0.5f, from.Y + 0.5f));
        int first = VertexCount;
        foreach (var p in outline)
            Vertex(new Vector3(-p.X, 0, p.Y), Vector3.UnitY, new Vector2(p.X + 0.5f, p.Y + 0.5f));
        for (int i = 0; i < outline.Length; i++)
            Triangle(centre, first + i, first + (i + 1) % outline.Length, Vector3.UnitY);
    }

    public unsafe Mesh Upload()
    {
        var mesh = new Mesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < positions.Count; i++)
        {
            v[i] = positions[i];
            n[i] = normals[i];
            t[i] = uvs[i];
        }
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < indices.Count; i++)
            ix[i] = indices[i];
        if (hasColors)
        {
            mesh.AllocColors();
            var c = mesh.ColorsAs<uint>();
            for (int i = 0; i < colors.Count; i++)
                c[i] = colors[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
