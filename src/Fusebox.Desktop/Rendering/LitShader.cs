using System.Numerics;
using Raylib_cs;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The shader every mesh is drawn with (one copy at a time, or many in one call): a directional light from the player's upper left, a soft
/// ambient term, optional unlit drawing and the named procedural patterns. Uniforms are only sent when
/// they change.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform mat4 matModel;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        out vec3 fragLocal;
        uniform float floorY;
        #ifndef CLIP_FLOOR
        out float fragWorldY;
        #endif
        flat out float fragPatterned;
        void main()
        {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragPatterned = 1.0;
            fragLocal = vertexPosition;
            float worldY = (matModel * vec4(vertexPosition, 1.0)).y;
        #ifdef CLIP_FLOOR
            gl_ClipDistance[0] = worldY - floorY;
        #else
            fragWorldY = worldY;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The same, placed by a per-copy transform, for drawing many copies of a mesh in one call. A placement's
    /// bottom row is always (0, 0, 0, 1), so it carries the copy's look instead (see <see cref="InstanceBatches"/>):
    /// the colours of its two parts, each RGB as one whole number (exact in a float) with the alphas in a third,
    /// and which parts take the pattern. A vertex's red channel says its part: 0 the trim, 1 the face.
    /// </summary>
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        out vec3 fragLocal;
        uniform float floorY;
        #ifndef CLIP_FLOOR
        out float fragWorldY;
        #endif
        flat out float fragPatterned;

        vec4 unpackColour(float rgb, float alpha)
        {
            float r = floor(rgb / 65536.0);
            float g = floor((rgb - r * 65536.0) / 256.0);
            return vec4(r, g, rgb - r * 65536.0 - g * 256.0, alpha) / 255.0;
        }

        void main()
        {
            vec4 look = vec4(instanceTransform[0].w, instanceTransform[1].w, instanceTransform[2].w, instanceTransform[3].w);
            mat4 placement = instanceTransform;
            placement[0].w = 0.0;
            placement[1].w = 0.0;
            placement[2].w = 0.0;
            placement[3].w = 1.0;
            bool face = vertexColor.r > 0.5;
            float trimAlpha = floor(look.z / 256.0);
            fragColor = face ? unpackColour(look.y, look.z - trimAlpha * 256.0) : unpackColour(look.x, trimAlpha);
            fragColor.a *= vertexColor.a;
            float partBit = face ? 2.0 : 1.0;
            fragPatterned = mod(floor(look.w / partBit), 2.0);
            // The normal matrix (the inverse transpose) up to a factor, which the normalising removes: the
            // cofactors, three cross products, where a software GL would invert a matrix for every vertex.
            mat3 m = mat3(placement);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactors * vertexNormal) * sign(dot(m[0], cofactors[0]));
            fragLocal = vertexPosition;
            vec4 world = placement * vec4(vertexPosition, 1.0);
        #ifdef CLIP_FLOOR
            gl_ClipDistance[0] = world.y - floorY;
        #else
            fragWorldY = world.y;
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        flat in vec4 fragColor;
        in vec3 fragLocal;
        #ifndef CLIP_FLOOR
        in float fragWorldY;
        #endif
        flat in float fragPatterned;
        uniform vec4 colDiffuse;
        uniform float floorY;
        uniform vec3 lightDir;
        uniform float unlit;
        uniform int pattern;
        uniform vec2 patternOffset;
        out vec4 finalColor;

        vec3 hue(float h)
        {
            return clamp(abs(mod(h * 6.0 + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0);
        }

        void main()
        {
            // Under a floor that is cleared to rather than drawn: hidden, as the floor would hide it. Cut at the
            // floor by a clip plane where the GL can be told to (a discard here costs a software GL its early depth test).
        #ifndef CLIP_FLOOR
            if (fragWorldY < floorY)
                discard;
        #endif
            vec4 base = colDiffuse * fragColor;
            float along = fragLocal.x + fragLocal.z + fragLocal.y * 0.5;
        #ifdef FIXED_PATTERN
            // A shader made for one pattern: the others' code is gone, and with none, all of it.
            int shown = FIXED_PATTERN != 0 && fragPatterned > 0.5 ? FIXED_PATTERN : 0;
        #else
            int shown = fragPatterned > 0.5 ? pattern : 0;
        #endif
            if (shown == 1)
                base.rgb *= mix(0.78, 1.0, step(0.5, fract(along * 3.0 + patternOffset.x)));
            else if (shown == 2)
                base.rgb *= mix(0.8, 1.0, mod(floor(fragLocal.x * 4.0 + patternOffset.x) + floor(fragLocal.z * 4.0 + patternOffset.y), 2.0));
            else if (shown == 3)
                base.rgb = mix(hue(fract(along * 0.6 + patternOffset.x)), vec3(1.0), 0.12);
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, lightDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 lit = base.rgb * (0.42 + 0.12 * sky + 0.5 * diffuse);
            finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
        }
        """;

    public Shader Shader { get; }
    private readonly int unlitLoc, patternLoc, offsetLoc, lightLoc, floorLoc;
    private float floorY = float.NaN;
    private float unlit = -1;
    private int pattern = -1;
    private Vector2 offset = new(float.NaN);

    /// <summary>Towards the light: from the player's upper left (screen left is world +x, the player
    /// stands at small z).</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.55f, 1.0f, -0.45f));

    /// <summary>What the fragment shader multiplies a face looking straight up by (full sky, full light along y).</summary>
    public static readonly float UpFacingShade = 0.42f + 0.12f + 0.5f * MathF.Max(LightDirection.Y, 0);

    /// <summary>The named patterns with none (0), as <see cref="PatternOf"/> numbers them.</summary>
    public const int PatternCount = 4;

    /// <param name="fixedPattern">Made for that pattern alone (0 for none): a software GL runs every branch of a
    /// shader for every pixel, so the patterns a draw does not use are left out of its shader rather than skipped.</param>
    public unsafe LitShader(bool instanced = false, int? fixedPattern = null)
    {
        string clip = SystemGl.CanClip ? "#define CLIP_FLOOR\n" : "";
        string pattern = fixedPattern is int p ? $"#define FIXED_PATTERN {p}\n" : "";
        Shader = Raylib.LoadShaderFromMemory(WithDefines(instanced ? InstancedVertexSource : VertexSource, clip), WithDefines(FragmentSource, pattern + clip));
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("the lit shader did not compile on this GL (see the log above)");
        // Raylib feeds the per-copy transforms through the model matrix's slot.
        if (instanced)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        patternLoc = Raylib.GetShaderLocation(Shader, "pattern");
        offsetLoc = Raylib.GetShaderLocation(Shader, "patternOffset");
        lightLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        floorLoc = Raylib.GetShaderLocation(Shader, "floorY");
        SetFloor(null);
        Raylib.SetShaderValue(Shader, lightLoc, LightDirection, ShaderUniformDataType.Vec3);
    }

    private static string WithDefines(string source, string defines) => source.Replace("#version 330\n", "#version 330\n" + defines);

    /// <summary>The height of a floor that is not drawn, below which nothing shows; null when the floor is drawn or there is none.</summary>
    public void SetFloor(float? height)
    {
        float y = height ?? -1e30f;
        if (y == floorY)
            return;
        floorY = y;
        Raylib.SetShaderValue(Shader, floorLoc, y, ShaderUniformDataType.Float);
    }

    public void SetUnlit(bool value)
    {
        float v = value ? 1 : 0;
        if (v == unlit)
            return;
        unlit = v;
        Raylib.SetShaderValue(Shader, unlitLoc, v, ShaderUniformDataType.Float);
    }

    /// <summary>The shader's number for a named pattern (0: none).</summary>
    public static int PatternOf(string? texture) => texture switch { "stripes" => 1, "checker" => 2, "rainbow" => 3, _ => 0 };

    public void SetPattern(string? texture, Vector2 textureOffset) => SetPattern(PatternOf(texture), textureOffset);

    public void SetPattern(int p, Vector2 textureOffset)
    {
        if (p != pattern)
        {
            pattern = p;
            Raylib.SetShaderValue(Shader, patternLoc, p, ShaderUniformDataType.Int);
        }
        if (p != 0 && textureOffset != offset)
        {
            offset = textureOffset;
            Raylib.SetShaderValue(Shader, offsetLoc, textureOffset, ShaderUniformDataType.Vec2);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
