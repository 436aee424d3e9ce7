using System.Numerics;
using Fusebox.Desktop.Diagnostics;
using Fusebox.Desktop.Rendering;
using Fusebox.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace Fusebox.Bench;

/// <summary>
/// The window benchmark's baseline: what a level shows at the game's camera and window size (42 tiles with
/// a box and its mark on each, the game's own chamfered box, mark and sphere meshes, the tray with three round bombs, blob shadows the size the game casts them,
/// the top band's cards, badge, buttons and labels), drawn the cheapest way Raylib allows: a clear colour
/// for the floor, one instanced draw per colour of box and per mark, one batched pass of shadow quads,
/// Raylib's own shapes and font. Sizes are the game's (see <c>Templates</c> and <c>LevelScene</c>), so
/// neither program draws more of the picture than the other. Its frames are logged like the game's.
/// </summary>
public static class BareWindow
{
    private const int Lines = 6, Tiles = 7;
    private const float TileStep = 2.25f, BoxSize = 1.8f, BombSize = 1.6f;
    /// <summary>A blob shadow is this much wider than what casts it, and cast this far away from the light.</summary>
    private const float ShadowSpread = 1.75f, ShadowAway = 0.4f;
    private static readonly Vector3 TowardsLight = Vector3.Normalize(new Vector3(0.55f, 1.0f, -0.45f));

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 lit = colDiffuse.rgb * (0.42 + 0.12 * (0.5 + 0.5 * n.y) + 0.5 * max(dot(n, lightDir), 0.0));
            finalColor = vec4(mix(lit, colDiffuse.rgb, unlit), colDiffuse.a);
        }
        """;

    /// <summary>Each box colour's mark, as the game pairs them.</summary>
    private static readonly Symbol[] Marks = [Symbol.Circle, Symbol.Square, Symbol.Triangle, Symbol.Diamond, Symbol.Star];

    private static readonly Color[] BoxColours =
    [
        new(230, 57, 70, 255), new(58, 134, 255, 255), new(46, 196, 92, 255), new(255, 190, 11, 255), new(142, 84, 233, 255),
    ];

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;
        string? logPath = args.Length > 1 && args[1] != "-" ? args[1] : null;
        string? screenshot = args.Length > 2 ? Path.GetFullPath(args[2]) : null;
        var log = logPath != null ? new FrameLog(logPath, frames) : null;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(720, 1280, "Fusebox bare loop");
        Raylib.SetTargetFPS(0);
        DrawCalls.Attach();

        Shader shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        int unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), TowardsLight, ShaderUniformDataType.Vec3);
        Material material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // The shapes the game shows, each drawn in one colour: the cheapest way to draw the same picture.
        var meshes = new MeshLibrary();
        Mesh box = meshes.Whole(MeshKind.RoundedBox), sphere = meshes.Whole(MeshKind.Sphere);
        Image dot = Raylib.GenImageGradientRadial(64, 64, 0.35f, Color.White, new Color(255, 255, 255, 0));
        Texture2D shadow = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);

        // Placements, fixed for the whole run: a frame's work is the drawing alone.
        var slabs = new Matrix4x4[Lines * Tiles];
        var boxes = new Matrix4x4[BoxColours.Length][];
        var marks = new Matrix4x4[BoxColours.Length][];
        var counts = new int[BoxColours.Length];
        for (int c = 0; c < BoxColours.Length; c++)
        {
            boxes[c] = new Matrix4x4[slabs.Length];
            marks[c] = new Matrix4x4[slabs.Length];
        }
        var shadows = new (Vector3 at, float size)[slabs.Length + 3];
        var away = new Vector3(-TowardsLight.X, 0, -TowardsLight.Z) * ShadowAway;
        for (int l = 0; l < Lines; l++)
        {
            for (int t = 0; t < Tiles; t++)
            {
                int i = l * Tiles + t, c = (l * 3 + t * 2) % BoxColours.Length;
                var at = new Vector3(((Lines - 1) / 2f - l) * TileStep, 0, 6.75f - t * TileStep);
                slabs[i] = Column(Matrix4x4.CreateScale(2.1f, 0.2f, 2.1f) * Matrix4x4.CreateTranslation(at + new Vector3(0, -0.12f, 0)));
                boxes[c][counts[c]] = Column(Matrix4x4.CreateScale(BoxSize) * Matrix4x4.CreateTranslation(at + new Vector3(0, BoxSize / 2, 0)));
                marks[c][counts[c]] = Column(Matrix4x4.CreateScale(BoxSize * 0.62f, 1f, BoxSize * 0.62f) * Matrix4x4.CreateTranslation(at + new Vector3(0, BoxSize + 0.03f, 0)));
                counts[c]++;
                shadows[i] = (at + away, BoxSize * ShadowSpread);
            }
        }
        var spheres = new Matrix4x4[3];
        for (int s = 0; s < 3; s++)
        {
            var at = new Vector3(2.5f - s * 2.5f, BombSize / 2, -11f);
            spheres[s] = Column(Matrix4x4.CreateScale(BombSize) * Matrix4x4.CreateTranslation(at));
            shadows[slabs.Length + s] = ((at with { Y = 0 }) + away, BombSize * ShadowSpread);
        }
        Matrix4x4[] tray = [Column(Matrix4x4.CreateScale(8.4f, 0.3f, 2.5f) * Matrix4x4.CreateTranslation(0, -0.2f, -11f))];

        var camera = new Camera3D(new Vector3(0, 31, -17), new Vector3(0, 0, -1.5f), Vector3.UnitY, 50, CameraProjection.Perspective);
        var floor = new Color(0x46, 0x4C, 0x6E, 255);
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(floor);
            Raylib.BeginMode3D(camera);
            Raylib.SetShaderValue(shader, unlitLoc, 0f, ShaderUniformDataType.Float);
            Draw(material, box, slabs, slabs.Length, new Color(0x5A, 0x60, 0x86, 255));
            for (int c = 0; c < BoxColours.Length; c++)
                Draw(material, box, boxes[c], counts[c], BoxColours[c]);
            Draw(material, sphere, spheres, spheres.Length, new Color(0x22, 0x22, 0x2C, 255));
            Draw(material, box, tray, tray.Length, new Color(0x2A, 0x2D, 0x3A, 255));
            Raylib.SetShaderValue(shader, unlitLoc, 1f, ShaderUniformDataType.Float);
            for (int c = 0; c < BoxColours.Length; c++)
                Draw(material, meshes.SymbolMesh(Marks[c]), marks[c], counts[c], Color.White);
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(shadow.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(8, 8, 26, 190);
            foreach (var (at, size) in shadows)
                ShadowQuad(at with { Y = 0.012f }, size);
            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawCalls.Flush();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            DrawTopBand();
            DrawCalls.Flush();
            if (screenshot != null && frame == frames - 1)
            {
                Image picture = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(picture, screenshot);
                Raylib.UnloadImage(picture);
            }
            Raylib.EndDrawing();
            log?.FrameShown();
        }
        log?.Save();
        meshes.Dispose();
        Raylib.UnloadTexture(shadow);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        return 0;
    }

    private static readonly Color Card = new(0x3A, 0x35, 0x78, 255), Badge = new(0xE4, 0x57, 0x3D, 255);
    private static readonly Color Button = new(0x1E, 0x21, 0x36, 204), Ink = new(0x22, 0x22, 0x2C, 255);

    /// <summary>The level's top band at 720 × 1280, where the game puts it: three goal cards with a picture
    /// and a count, the bombs-left badge, the settings button, the coin counter and the level's name.</summary>
    private static void DrawTopBand()
    {
        for (int k = 0; k < 3; k++)
        {
            float x = 227 + k * 133;
            Raylib.DrawRectangleRounded(new Rectangle(x - 57, 87, 113, 133), 0.2f, 10, Card);
            Raylib.DrawCircleV(new Vector2(x, 133), 30, BoxColours[k]);
            Raylib.DrawText(k == 0 ? "6" : k == 1 ? "15" : "10", (int)x - 16, 174, 36, Color.White);
        }
        Raylib.DrawCircleV(new Vector2(620, 153), 50, Badge);
        Raylib.DrawCircleV(new Vector2(617, 158), 31, Ink);
        Raylib.DrawText("19", 600, 140, 36, Color.White);
        Raylib.DrawCircleV(new Vector2(73, 40), 37, Button);
        Raylib.DrawRing(new Vector2(73, 40), 10, 22, 0, 360, 32, Color.White);
        Raylib.DrawRectangleRounded(new Rectangle(517, 12, 173, 56), 1f, 10, Button);
        Raylib.DrawCircleV(new Vector2(545, 40), 20, BoxColours[3]);
        Raylib.DrawText("0", 614, 24, 36, Color.White);
        Raylib.DrawText("Level 1", 298, 22, 36, Color.White);
    }

    private static void Draw(Material material, Mesh mesh, Matrix4x4[] transforms, int count, Color colour)
    {
        unsafe
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        }
        DrawCalls.MeshInstanced(mesh, material, transforms, count);
    }

    private static void ShadowQuad(Vector3 c, float size)
    {
        float h = size / 2;
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - h, c.Y, c.Z - h);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - h, c.Y, c.Z + h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + h, c.Y, c.Z + h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + h, c.Y, c.Z - h);
    }

    /// <summary>Raylib takes matrices in column layout; System.Numerics builds them in rows.</summary>
    private static Matrix4x4 Column(Matrix4x4 rows) => Matrix4x4.Transpose(rows);
}
