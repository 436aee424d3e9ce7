using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The interface's shader: Raylib's own (texel × vertex colour) for shapes and plain text, and for a
/// label's dark rim a glyph quad that gathers in one draw what was nine copies of the text: a shadow
/// below and eight outline copies round the glyph. Such a vertex says so with a normal pointing away
/// (<see cref="RimCell"/>), whose direction also places it on the glyph's own cell (0…1 across), so a copy
/// reads the atlas only where that copy's quad would have been; its colour carries the rim's alpha and
/// reach (<see cref="RimColour"/>). Raylib makes every normal unit length, hence a direction.
/// </summary>
internal sealed class UiShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragRim;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragRim = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The rim: the copies are drawn in one colour, so blending them one over another leaves the pixel
    /// covered by 1 − Π(1 − αₖ); that is what the quad writes. Offsets are in window pixels (y up), turned into
    /// atlas and cell steps by the screen derivatives, so every copy samples the mip level it would have.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragRim;
        uniform sampler2D texture0;
        uniform vec3 rimColour;
        out vec4 finalColor;

        const vec2 around[8] = vec2[8](
            vec2(1.0, 0.0), vec2(0.70710677, 0.70710677), vec2(0.0, 1.0), vec2(-0.70710677, 0.70710677),
            vec2(-1.0, 0.0), vec2(-0.70710677, -0.70710677), vec2(0.0, -1.0), vec2(0.70710677, -0.70710677));

        const float cellDepth = 1024.0;

        float copyCover(vec2 cellAt, vec2 offset, vec2 uvX, vec2 uvY, vec2 cellX, vec2 cellY)
        {
            // offset: where the copy was drawn, in canvas pixels scaled to window pixels, y down.
            vec2 w = vec2(offset.x, -offset.y);
            vec2 cell = cellAt - cellX * w.x - cellY * w.y;
            float inside = step(0.0, cell.x) * step(cell.x, 1.0) * step(0.0, cell.y) * step(cell.y, 1.0);
            vec2 uv = fragTexCoord - uvX * w.x - uvY * w.y;
            return inside * textureGrad(texture0, uv, uvX, uvY).a;
        }

        void main()
        {
            if (fragRim.z >= 0.0)
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor;
                return;
            }
            vec2 cellAt = fragRim.xy * (-cellDepth / fragRim.z);
            vec3 bytes = floor(fragColor.rgb * 255.0 + 0.5);
            float reach = (bytes.r * 256.0 + bytes.g) / 64.0;
            float alpha = fragColor.a;
            vec2 uvX = dFdx(fragTexCoord), uvY = dFdy(fragTexCoord);
            vec2 cellX = dFdx(cellAt), cellY = dFdy(cellAt);
            float clear = 1.0 - alpha * copyCover(cellAt, vec2(0.0, reach * 1.6), uvX, uvY, cellX, cellY);
            for (int k = 0; k < 8; k++)
                clear *= 1.0 - alpha * copyCover(cellAt, around[k] * reach, uvX, uvY, cellX, cellY);
            finalColor = vec4(rimColour, 1.0 - clear);
        }
        """;

    public Shader Shader { get; }

    public UiShader(Fusebox.Platform.Color rim)
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("the interface shader did not compile on this GL (see the log above)");
        var c = rim.ToRaylib();
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "rimColour"), new System.Numerics.Vector3(c.R / 255f, c.G / 255f, c.B / 255f), ShaderUniformDataType.Vec3);
    }

    /// <summary>How far behind the glyph the rim's normals point; small cell coordinates over it barely tilt them,
    /// so the shader's division undoes Raylib's normalising to well under a millionth of a cell.</summary>
    private const float CellDepth = 1024f;

    /// <summary>Marks the next rim vertex and puts it at (s, t) on its glyph's cell.</summary>
    public static void RimCell(float s, float t) => Rlgl.Normal3f(s, t, -CellDepth);

    /// <summary>A rim vertex's colour: its reach in 1/64 window pixels in red and green, its alpha as alpha.</summary>
    public static Raylib_cs.Color RimColour(byte alpha, float reachWindowPixels)
    {
        int reach = Math.Clamp((int)MathF.Round(reachWindowPixels * 64), 0, 65535);
        return new Raylib_cs.Color((byte)(reach >> 8), (byte)reach, (byte)0, alpha);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
