using System.Numerics;
using Fusebox.Platform;
using Fusebox.Desktop.Diagnostics;
using Raylib_cs;
using Camera = Fusebox.Platform.Camera;
using Material = Fusebox.Platform.Material;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Draws the world part of the scene graph: mesh renderers (with their marks and blob shadows), line
/// renderers and particle effects, through one lit shader and meshes built once. Matrices are computed
/// in System.Numerics (row vectors) and handed to Raylib transposed, its column-vector layout.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private const float ShadowHeight = 0.012f;

    private readonly MeshLibrary meshes = new();
    private readonly LitShader lit = new();
    private readonly InstanceBatches opaque = new();
    private Raylib_cs.Material material;
    private readonly List<(MeshRenderer renderer, int part)> translucent = new(64);
    /// <summary>Marks wait until every box is queued, so they are drawn after the boxes, unlit switched once a batch.</summary>
    private readonly List<(MeshRenderer renderer, Matrix4x4 world)> marks = new(256);
    /// <summary>This frame's floor, cleared to instead of drawn (see <see cref="FloorFill"/>), or null.</summary>
    private MeshRenderer? floor;
    private Raylib_cs.Color floorColour;
    // Blob shadows are quads of one soft disc picture, all in one batched draw.
    private readonly Texture2D shadowDisc;
    // Billboards and sparks are soft round dots, not hard squares: one radial fade made at start.
    private readonly Texture2D softDot;

    public WorldRenderer()
    {
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
        Image dot = Raylib.GenImageGradientRadial(64, 64, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        softDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(softDot, TextureFilter.Bilinear);
        shadowDisc = ShadowDiscTexture();
    }

    /// <summary>
    /// The colour to clear the window to before <see cref="Draw"/>: a floor's that fills the view when
    /// the canvas covers the whole window, else null (the camera's background; the floor is then
    /// cleared into the canvas alone, leaving the bars).
    /// </summary>
    public Raylib_cs.Color? ClearColour(Engine engine, Camera camera, in Letterbox box)
    {
        floor = null;
        var renderers = engine.Registry<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.isActiveAndEnabled && FloorFill.Fills(r, camera))
            {
                floor = r;
                floorColour = FloorFill.LitColour(r);
                break;
            }
        }
        bool wholeWindow = box.X == 0 && box.Y == 0 && box.Width == box.WindowWidth && box.Height == box.WindowHeight;
        return floor != null && wholeWindow ? floorColour : null;
    }

    /// <summary>
    /// Set while the frame picture is drawn again in part: items whose pixels lie wholly outside the part are left out,
    /// since the scissor would discard all they draw (and their vertices cost the software GL all the same).
    /// </summary>
    public FrameChanges? Culling { get; set; }

    private bool Outside(object item) => Culling?.Outside(item) == true;

    public void Draw(Engine engine, Camera camera, in Letterbox box)
    {
        DrawCalls.Flush();
        Rlgl.Viewport(box.X, box.GlY, box.Width, box.Height);
        Matrix4x4 view = camera.View;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(CameraMatrices.Projection(camera)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        if (floor != null && !(box.X == 0 && box.Y == 0 && box.Width == box.WindowWidth && box.Height == box.WindowHeight))
            ClearCanvas(box, floorColour);

        lit.SetFloor(floor?.gameObject.Position.Y);
        translucent.Clear();
        marks.Clear();
        var renderers = engine.Registry<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.isActiveAndEnabled && r != floor && !Outside(r))
                DrawMeshRenderer(r);
        }
        QueueMarks();
        QueueCubeParticles(engine);
        // The lit shaders cut what lies under the floor at a clip plane; no other shader may run with it on.
        SystemGl.ClipPlane(true);
        opaque.Draw(floor?.gameObject.Position.Y);
        SystemGl.ClipPlane(false);

        // Shadows, glass and effects test against the board but do not hide one another.
        Rlgl.DisableDepthMask();
        DrawShadows(renderers);
        // Drawn now, under the glass that follows, as they were when each was a mesh of its own.
        DrawCalls.Flush();
        SystemGl.ClipPlane(true);
        foreach (var (r, part) in translucent)
            DrawPart(r, part, r.gameObject.LocalToWorld);
        SystemGl.ClipPlane(false);
        Rlgl.DisableBackfaceCulling();
        // Effects by blend mode, alpha first, so the blend changes once a frame rather than once an effect.
        foreach (bool additive in BlendPasses)
        {
            DrawCalls.Blend(additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawLines(engine, camera, additive);
            DrawSoftParticles(engine, camera, additive);
        }
        DrawCalls.Blend(BlendMode.Alpha);
        DrawCalls.Flush();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Once the frame is drawn (however many times): a patterned shader not made yet is made.</summary>
    public void EndFrame() => opaque.MakeOneShader();

    /// <summary>The canvas alone cleared to a colour (the window's bars keep theirs), depth included.</summary>
    private static void ClearCanvas(in Letterbox box, Raylib_cs.Color c)
    {
        FrameScissor.Clip(new PixelRect(box.X, box.Y, box.X + box.Width, box.Y + box.Height), box.WindowHeight);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
        FrameScissor.Release();
    }

    /// <summary>
    /// What <see cref="Draw"/> will draw, item by item in its order, for the frame picture (after <see cref="ClearColour"/>):
    /// each mesh renderer with its mark, parts and shadow, each line and each live particle effect, with the window
    /// pixels it can touch and everything its pixels depend on; and the frame's own look.
    /// </summary>
    public FrameChanges.FrameLook Describe(Engine engine, Camera? camera, in Letterbox box, Raylib_cs.Color clear, FrameChanges changes)
    {
        var look = new FrameChanges.FrameLook(box.WindowWidth, box.WindowHeight, box, Pack(clear),
            camera?.View ?? default, camera != null ? CameraMatrices.Projection(camera) : default,
            floor != null ? floor.gameObject.Position.Y : float.NaN, floor != null ? Pack(floorColour) : 0, camera != null);
        changes.Begin(look);
        if (camera == null)
            return look;
        var projector = new Projector(camera.View * CameraMatrices.Projection(camera), box);
        var renderers = engine.Registry<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.isActiveAndEnabled && r != floor)
                DescribeMeshRenderer(r, projector, changes);
        }
        var lines = engine.Registry<LineRenderer>();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.isActiveAndEnabled && line.points.Count >= 2)
                DescribeLine(line, projector, changes);
        }
        var effects = engine.Registry<ParticleEffect>();
        double now = engine.Time.timeAsDouble;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (fx.isActiveAndEnabled && fx.IsVisibleAt(now))
                DescribeEffect(fx, now, projector, changes);
        }
        return look;
    }

    private static uint Pack(Raylib_cs.Color c) => LabelSlots.Look.Pack(c);

    /// <summary>A mesh's copy of its materials (the first two, the rest folded into bits), its mark and its shadow.</summary>
    private static void DescribeMeshRenderer(MeshRenderer r, in Projector projector, FrameChanges changes)
    {
        Matrix4x4 world = r.gameObject.LocalToWorld;
        // Every mesh fits the unit cube; a mark lies a hair above the top face.
        var pixels = projector.Box(world, new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.51f, 0.5f));
        Vector4 shadow = default;
        if (r.blobShadow)
        {
            var (x, z, half, colour) = ShadowOf(r);
            shadow = new Vector4(x, z, half, colour.A);
            pixels = pixels.Union(projector.Box(Matrix4x4.Identity, new Vector3(x - half, ShadowHeight, z - half), new Vector3(x + half, ShadowHeight, z + half)));
        }
        Material? m0 = r.materials.Count > 0 ? r.materials[0] : null, m1 = r.materials.Count > 1 ? r.materials[1] : null;
        long rest = 0;
        for (int k = 2; k < r.materials.Count; k++)
            rest = rest * 31 + HashCode.Combine(r.materials[k].color, r.materials[k].texture, r.materials[k].textureOffset, r.materials[k].unlit);
        long bits = (long)r.mesh | (long)r.symbol << 4 | (r.blobShadow ? 1L << 12 : 0) | (m0?.unlit == true ? 1L << 13 : 0) | (m1?.unlit == true ? 1L << 14 : 0)
            | (long)Math.Min(r.materials.Count, 255) << 16 | (rest & 0xFFFF_FFFFL) << 24;
        changes.Add(r, 0, pixels, new FrameChanges.Look(world, ColourOf(m0), ColourOf(m1),
            new Vector4(m0?.textureOffset ?? default, m1?.textureOffset.X ?? 0, m1?.textureOffset.Y ?? 0), Vector4Of(r.symbolColor), shadow, bits, m0?.texture, m1?.texture));
    }

    private static Vector4 ColourOf(Material? m) => m == null ? new Vector4(-1) : Vector4Of(m.color);

    private static Vector4 Vector4Of(Fusebox.Platform.Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>A ribbon's pixels: every point grown by half its widest width each way. Its look is a hash of its points.</summary>
    private static void DescribeLine(LineRenderer line, in Projector projector, FrameChanges changes)
    {
        float h = MathF.Max(line.startWidth, line.endWidth) * 0.5f;
        var pixels = PixelRect.Empty;
        var hash = new HashCode();
        foreach (var p in line.points)
        {
            pixels = pixels.Union(projector.Box(Matrix4x4.Identity, p - new Vector3(h), p + new Vector3(h)));
            hash.Add(p);
        }
        changes.Add(line, 0, pixels, new FrameChanges.Look(default, Vector4Of(line.color), new Vector4(line.startWidth, line.endWidth, line.points.Count, 0),
            default, default, default, (long)hash.ToHashCode() << 1 | (line.additive ? 1L : 0)));
    }

    /// <summary>A live effect's particles are a function of the time: it changes every frame it shows, over the pixels its particles reach.</summary>
    private static void DescribeEffect(ParticleEffect fx, double now, in Projector projector, FrameChanges changes)
    {
        var (first, end) = ParticleMath.AliveRange(fx, now);
        Vector3 origin = fx.rate > 0 ? fx.gameObject.Position : fx.emitOrigin;
        Vector3 emitUp = fx.gameObject.Up;
        var pixels = PixelRect.Empty;
        for (int i = first; i < end; i++)
        {
            if (!ParticleMath.Evaluate(fx, i, now, origin, emitUp, out var p) || p.size <= 0)
                continue;
            // A cube's corners, a dot's square and a spark's streak all lie within this reach of the particle.
            float reach = p.size + p.velocity.Length() * 0.035f;
            pixels = pixels.Union(projector.Box(Matrix4x4.Identity, p.position - new Vector3(reach), p.position + new Vector3(reach)));
        }
        changes.Add(fx, 0, pixels, new FrameChanges.Look(default, default, default, default, default, default, BitConverter.DoubleToInt64Bits(now)));
    }

    /// <summary>World points to window pixels (y down) through the camera and the canvas.</summary>
    private readonly struct Projector(Matrix4x4 viewProjection, Letterbox box)
    {
        private readonly Matrix4x4 viewProjection = viewProjection;
        private readonly Letterbox box = box;

        /// <summary>The pixels an axis-aligned box placed by <paramref name="world"/> can cover; the whole window when part of it lies behind the eye.</summary>
        public PixelRect Box(in Matrix4x4 world, Vector3 min, Vector3 max)
        {
            var m = world * viewProjection;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
                Vector4 clip = Vector4.Transform(new Vector4(corner, 1), m);
                if (clip.W < 1e-4f)
                    return new PixelRect(0, 0, box.WindowWidth, box.WindowHeight);
                float x = box.X + (clip.X / clip.W * 0.5f + 0.5f) * box.Width;
                float y = box.Y + (0.5f - clip.Y / clip.W * 0.5f) * box.Height;
                x0 = MathF.Min(x0, x);
                x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y);
                y1 = MathF.Max(y1, y);
            }
            return PixelRect.Covering(x0, y0, x1, y1, 2);
        }
    }

    private void DrawMeshRenderer(MeshRenderer r)
    {
        var parts = meshes.Parts(r.mesh);
        Matrix4x4 world = r.gameObject.LocalToWorld;
        if (parts.Length == 2 && AsOneCopy(r) is var (look, pattern, offset, unlit))
        {
            opaque.Add(meshes.Whole(r.mesh), look, pattern, offset, unlit, world);
        }
        else
        {
            for (int p = 0; p < parts.Length; p++)
            {
                var m = MaterialOf(r, p);
                if (m != null && m.color.a < 0.995f)
                {
                    translucent.Add((r, p));
                    continue;
                }
                opaque.Add(parts[p], m?.color ?? DefaultColour, m?.texture, m?.textureOffset ?? default, m?.unlit ?? false, world);
            }
        }
        if (r.symbol != Symbol.None)
            marks.Add((r, world));
    }

    /// <summary>
    /// A two-part mesh drawn whole, each part in its material's colour: when both parts are opaque, both lit
    /// or both unlit, and at most one pattern (at one offset) is on them. Otherwise null, and each part is drawn
    /// on its own.
    /// </summary>
    private static (InstanceBatches.Parts look, string? pattern, Vector2 offset, bool unlit)? AsOneCopy(MeshRenderer r)
    {
        Material? trim = MaterialOf(r, 0), face = MaterialOf(r, 1);
        if (trim == null || face == null)
            return (InstanceBatches.Parts.Plain(DefaultColour.ToRaylib(), false), null, default, false);
        if (trim.color.a < 0.995f || face.color.a < 0.995f || trim.unlit != face.unlit)
            return null;
        string? pattern = face.texture ?? trim.texture;
        var patternOn = InstanceBatches.PatternOn.Neither;
        if (pattern != null)
        {
            bool onTrim = trim.texture != null, onFace = face.texture != null;
            if (onTrim && onFace && (trim.texture != face.texture || trim.textureOffset != face.textureOffset))
                return null;
            patternOn = (onTrim ? InstanceBatches.PatternOn.Trim : 0) | (onFace ? InstanceBatches.PatternOn.Face : 0);
        }
        var offset = face.texture != null ? face.textureOffset : trim.textureOffset;
        return (new InstanceBatches.Parts(trim.color.ToRaylib(), face.color.ToRaylib(), patternOn), pattern, offset, trim.unlit);
    }

    private static readonly Fusebox.Platform.Color DefaultColour = new(0.8f, 0.8f, 0.8f);

    /// <summary>Marks after every box, so they form batches of their own behind the boxes'.</summary>
    private void QueueMarks()
    {
        // The mark lies on the top face, a hair above it so it never fights the face for depth.
        Matrix4x4 onTop = Matrix4x4.CreateScale(0.62f, 1f, 0.62f) * Matrix4x4.CreateTranslation(0, 0.5f + 0.004f, 0);
        foreach (var (r, world) in marks)
            opaque.Add(meshes.SymbolMesh(r.symbol), r.symbolColor, null, default, unlit: true, onTop * world);
    }

    private static Material? MaterialOf(MeshRenderer r, int part) =>
        r.materials.Count == 0 ? null : r.materials[Math.Min(part, r.materials.Count - 1)];

    private void DrawPart(MeshRenderer r, int part, Matrix4x4 world)
    {
        var m = MaterialOf(r, part);
        lit.SetUnlit(m?.unlit ?? false);
        lit.SetPattern(m?.texture, m?.textureOffset ?? default);
        SetColor(m?.color ?? DefaultColour);
        DrawCalls.Mesh(meshes.Parts(r.mesh)[part], material, world);
    }

    private void SetColor(Fusebox.Platform.Color c) => material.Maps[(int)MaterialMapIndex.Albedo].Color = c.ToRaylib();

    private void DrawShadows(IReadOnlyList<MeshRenderer> renderers)
    {
        bool begun = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.blobShadow || !r.isActiveAndEnabled || Outside(r))
                continue;
            if (!begun)
            {
                Rlgl.SetTexture(shadowDisc.Id);
                Rlgl.Begin((int)DrawMode.Quads);
                begun = true;
            }
            var (x, z, half, c) = ShadowOf(r);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // An octagon round the disc rather than its square: the corners' texels are clear, and a software GL
            // shades every pixel a shape covers. Three quads, facing up (counter-clockwise seen from above).
            ShadowQuad(x, z, half, 0, 1, 2, 3);
            ShadowQuad(x, z, half, 0, 3, 4, 7);
            ShadowQuad(x, z, half, 4, 5, 6, 7);
        }
        if (begun)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Where a shadow lies on the floor: its centre, half its side and its colour, fainter the higher the object floats.</summary>
    private static (float x, float z, float half, Raylib_cs.Color colour) ShadowOf(MeshRenderer r)
    {
        var obj = r.gameObject;
        Vector3 pos = obj.Position, scale = obj.LossyScale;
        float footprint = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * 1.75f;
        float lift = MathF.Max(0, pos.Y - MathF.Abs(scale.Y) * 0.5f);
        float fade = Math.Clamp(1f - lift / 7f, 0.3f, 1f);
        // Cast away from the light, further the higher the object floats.
        Vector3 away = new Vector3(-LitShader.LightDirection.X, 0, -LitShader.LightDirection.Z) * (0.4f + lift * 0.35f);
        var c = new Fusebox.Platform.Color(0.03f, 0.03f, 0.1f, 0.75f * fade).ToRaylib();
        float half = footprint * (0.6f + 0.4f * fade) * 0.5f;
        return (pos.X + away.X, pos.Z + away.Z, half, c);
    }

    /// <summary>The corners of a regular octagon whose edges touch the disc (radius 0.5 of the picture), in picture units from
    /// its centre, in the turning order the square's corners had.</summary>
    private static readonly Vector2[] ShadowOctagon = Enumerable.Range(0, 8)
        .Select(k => -(k * 45 + 22.5f) * MathF.PI / 180)
        .Select(a => new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.5f / MathF.Cos(MathF.PI / 8)))
        .ToArray();

    private static void ShadowQuad(float x, float z, float half, int a, int b, int c, int d)
    {
        ShadowCorner(x, z, half, ShadowOctagon[a]);
        ShadowCorner(x, z, half, ShadowOctagon[b]);
        ShadowCorner(x, z, half, ShadowOctagon[c]);
        ShadowCorner(x, z, half, ShadowOctagon[d]);
    }

    /// <summary>A corner at <paramref name="p"/> of the picture (centre 0, edges ±0.5): u runs with x and v with z, as on the square.</summary>
    private static void ShadowCorner(float x, float z, float half, Vector2 p)
    {
        Rlgl.TexCoord2f(0.5f + p.X, 0.5f + p.Y);
        Rlgl.Vertex3f(x + p.X * 2 * half, ShadowHeight, z + p.Y * 2 * half);
    }

    /// <summary>
    /// The blob shadow's picture: full in the middle, 92 % out to a third of the way, fading to nothing
    /// at the rim, as a disc of rings would be shaded.
    /// </summary>
    private static Texture2D ShadowDiscTexture()
    {
        const int size = 128;
        Image image = Raylib.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        // Written straight into the image's RGBA bytes rather than through 16,384 calls into Raylib at start-up.
        var px = (byte*)image.Data;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = r < 0.34f ? 255f - 20f * r / 0.34f : r < 0.5f ? 235f * (0.5f - r) / 0.16f : 0f;
                px[(y * size + x) * 4 + 3] = (byte)(int)MathF.Round(alpha);
            }
        }
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static readonly bool[] BlendPasses = [false, true];

    private void DrawLines(Engine engine, Camera camera, bool additive)
    {
        var lines = engine.Registry<LineRenderer>();
        Vector3 eye = camera.gameObject.Position;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.additive != additive || !line.isActiveAndEnabled || line.points.Count < 2 || Outside(line))
                continue;
            var c = line.color.ToRaylib();
            var pts = line.points;
            int n = pts.Count;
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vector3 prevLeft = default, prevRight = default;
            for (int k = 0; k < n; k++)
            {
                Vector3 p = pts[k];
                Vector3 tangent = pts[Math.Min(k + 1, n - 1)] - pts[Math.Max(k - 1, 0)];
                Vector3 side = Vector3.Cross(tangent, eye - p);
                side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
                float width = line.startWidth + (line.endWidth - line.startWidth) * (k / (float)(n - 1));
                Vector3 left = p + side * (width * 0.5f), right = p - side * (width * 0.5f);
                if (k > 0)
                {
                    Vertex(prevLeft);
                    Vertex(prevRight);
                    Vertex(right);
                    Vertex(left);
                }
                prevLeft = left;
                prevRight = right;
            }
            Rlgl.End();
        }
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>Cube particles are lit boxes like any other: they join the opaque batches.</summary>
    private void QueueCubeParticles(Engine engine)
    {
        var effects = engine.Registry<ParticleEffect>();
        double now = engine.Time.timeAsDouble;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (fx.shape != ParticleShape.Cube || !fx.isActiveAndEnabled || !fx.IsVisibleAt(now) || Outside(fx))
                continue;
            var (first, end) = ParticleMath.AliveRange(fx, now);
            // A burst stays where it was thrown; a continuous emitter follows its object.
            Vector3 origin = fx.rate > 0 ? fx.gameObject.Position : fx.emitOrigin;
            Vector3 emitUp = fx.gameObject.Up;
            for (int i = first; i < end; i++)
            {
                if (!ParticleMath.Evaluate(fx, i, now, origin, emitUp, out var p) || p.size <= 0)
                    continue;
                Matrix4x4 m = Matrix4x4.CreateScale(p.size) * Matrix4x4.CreateFromQuaternion(p.spin) * Matrix4x4.CreateTranslation(p.position);
                opaque.Add(meshes.Cube, p.color, null, default, unlit: false, m);
            }
        }
    }

    /// <summary>Soft dots and sparks of one blend mode, all in Raylib's batch.</summary>
    private void DrawSoftParticles(Engine engine, Camera camera, bool additive)
    {
        var effects = engine.Registry<ParticleEffect>();
        double now = engine.Time.timeAsDouble;
        Vector3 forward = camera.gameObject.Forward, camUp = camera.gameObject.Up;
        Vector3 right = Vector3.Normalize(Vector3.Cross(forward, camUp));
        Vector3 up = Vector3.Cross(right, forward);
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (fx.shape == ParticleShape.Cube || fx.additive != additive || !fx.isActiveAndEnabled || !fx.IsVisibleAt(now) || Outside(fx))
                continue;
            var (first, end) = ParticleMath.AliveRange(fx, now);
            if (first >= end)
                continue;
            Vector3 origin = fx.rate > 0 ? fx.gameObject.Position : fx.emitOrigin;
            Vector3 emitUp = fx.gameObject.Up;
            Rlgl.SetTexture(softDot.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = first; i < end; i++)
            {
                if (!ParticleMath.Evaluate(fx, i, now, origin, emitUp, out var p) || p.size <= 0)
                    continue;
                var c = p.color.ToRaylib();
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                if (fx.shape == ParticleShape.Spark && p.velocity.LengthSquared() > 1e-6f)
                {
                    // A streak along its flight, as long as a few frames of it.
                    Vector3 along = p.velocity * 0.035f + Vector3.Normalize(p.velocity) * p.size * 0.5f;
                    Vector3 across = Vector3.Cross(p.velocity, forward);
                    across = across.LengthSquared() > 1e-10f ? Vector3.Normalize(across) * (p.size * 0.5f) : right * (p.size * 0.5f);
                    Quad(p.position - along - across, p.position - along + across, p.position + along + across, p.position + along - across);
                    continue;
                }
                Vector3 a = right * (p.size * 0.5f), b = up * (p.size * 0.5f);
                Quad(p.position - a - b, p.position + a - b, p.position + a + b, p.position - a + b);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>A textured quad, corners in order, the soft dot stretched over it.</summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 1); Vertex(a);
        Rlgl.TexCoord2f(1, 1); Vertex(b);
        Rlgl.TexCoord2f(1, 0); Vertex(c);
        Rlgl.TexCoord2f(0, 0); Vertex(d);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(softDot);
        Raylib.UnloadTexture(shadowDisc);
        lit.Dispose();
        opaque.Dispose();
        meshes.Dispose();
    }
}
