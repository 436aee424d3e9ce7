using System.Numerics;
using Fusebox.Platform;
using Fusebox.Desktop.Diagnostics;
using Raylib_cs;
using Color = Fusebox.Platform.Color;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Draws the interface layer over the world: every canvas by sort order (equal orders in the order
/// made), each depth first, an object's own elements under its children. Elements are placed in canvas
/// pixels (y up); the conversion to Raylib's y-down pixels happens here and nowhere else.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private static readonly Color OutlineColor = new(0.07f, 0.06f, 0.15f);
    private static readonly Color CoinGold = Color.FromHex("#FFC93C");
    private static readonly Color CoinEdge = Color.FromHex("#D9962B");
    private static readonly Color BombBody = Color.FromHex("#22222C");
    private static readonly Color BombShine = Color.FromHex("#5A5A6E");
    private static readonly Color BombCap = Color.FromHex("#8A8A9A");
    private static readonly Color FuseColor = Color.FromHex("#C8A070");
    private static readonly Color SparkOuter = Color.FromHex("#FF9A2E");
    private static readonly Color SparkInner = Color.FromHex("#FFF3B0");

    private readonly FontSet fonts = new();
    private readonly TextLayouts layouts;
    private readonly LabelPictures labelPictures = new();
    private readonly List<UiCanvas> order = new();
    private readonly (Vector2 centre, Vector2[] outline)[][] symbolPieces;
    /// <summary>
    /// Set at the start of Draw and read by the viewport, clip and text code, so those helpers only
    /// work within a Draw.
    /// </summary>
    private Letterbox box;
    /// <summary>
    /// In y-down canvas pixels, already cut to the clips around it; it means nothing while clipping
    /// is false.
    /// </summary>
    private Rectangle clip;
    private bool clipping;
    private int lastScene = -1;
    /// <summary>
    /// Keyed by the name exactly as written, so "Coin" and "coin" take two entries with the same
    /// picture. Entries stay for the renderer's life, so it grows with the number of distinct
    /// names.
    /// </summary>
    private readonly Dictionary<string, (PictureKind kind, Symbol symbol)> pictures = new(StringComparer.Ordinal);

    public UiRenderer()
    {
        layouts = new TextLayouts(fonts);
        // Worked out once, since Pieces builds new arrays at each call. Indexed by the symbol's
        // number, which needs values from 0 up without gaps.
        symbolPieces = new (Vector2, Vector2[])[Enum.GetValues<Symbol>().Length][];
        foreach (var s in Enum.GetValues<Symbol>())
            symbolPieces[(int)s] = SymbolShapes.Pieces(s);
    }

    /// <summary>Before the frame's first draw: the label pictures made after the last frame are made ready to show.</summary>
    public void BeginFrame() => labelPictures.CopyMade();

    /// <summary>Set while the frame picture is drawn again in part: elements wholly outside the part are not drawn (see <see cref="WorldRenderer.Culling"/>).</summary>
    public FrameChanges? Culling { get; set; }

    private bool Outside(object element) => Culling?.Outside(element) == true;

    public void Draw(Engine engine, in Letterbox letterbox)
    {
        box = letterbox;
        if (engine.Scenes.activeSceneIndex != lastScene || engine.InterfaceTime.frameCount % 600 == 0)
        {
            lastScene = engine.Scenes.activeSceneIndex;
            layouts.Prune();
            labelPictures.Slots.Prune();
        }
        DrawCalls.Flush();
        UseCanvasViewport();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        SortCanvases(engine);
        clipping = false;
        foreach (var canvas in order)
            DrawTree(canvas.gameObject);
        ShowLabels();

        DrawCalls.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The active canvases into <see cref="order"/>, by sort order (a stable insertion: equal orders keep the registry's).</summary>
    private void SortCanvases(Engine engine)
    {
        order.Clear();
        var canvases = engine.Registry<UiCanvas>();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled)
                continue;
            int at = order.Count;
            while (at > 0 && order[at - 1].sortOrder > c.sortOrder)
                at--;
            order.Insert(at, c);
        }
    }

    /// <summary>
    /// Once the frame is drawn (however many times, each the same): the pictures of labels that held still are made,
    /// after the frame's own drawing, so no picture is written in the frame that reads it.
    /// </summary>
    public void EndFrame()
    {
        MakePictures();
        frame++;
    }

    /// <summary>
    /// What <see cref="Draw"/> will draw, element by element in its order, for the frame picture: each image and label with
    /// the window pixels it can touch (within its clip) and everything its pixels depend on, a label's picture or not included.
    /// </summary>
    public void Describe(Engine engine, in Letterbox letterbox, FrameChanges changes)
    {
        box = letterbox;
        SortCanvases(engine);
        foreach (var canvas in order)
            DescribeTree(canvas.gameObject, null, changes);
    }

    private void DescribeTree(GameObject obj, Rectangle? within, FrameChanges changes)
    {
        if (!obj.ActiveInHierarchy)
            return;
        UiScrollView? scroll = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiImage image when image.enabled:
                    DescribeImage(image, within, changes);
                    break;
                case UiText text when text.enabled:
                    DescribeText(text, within, changes);
                    break;
                case UiScrollView view when view.enabled:
                    scroll = view;
                    break;
            }
        }
        var inner = scroll != null ? Within(within, RectOf(scroll)) : within;
        for (int i = 0; i < obj.ChildCount; i++)
            DescribeTree(obj.GetChild(i), inner, changes);
    }

    /// <summary>A clip inside another, as <see cref="PushClip"/> cuts it.</summary>
    private static Rectangle Within(Rectangle? outer, Rectangle r)
    {
        if (outer is not Rectangle o)
            return r;
        float x0 = MathF.Max(r.X, o.X), y0 = MathF.Max(r.Y, o.Y);
        float x1 = MathF.Min(r.X + r.Width, o.X + o.Width), y1 = MathF.Min(r.Y + r.Height, o.Y + o.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static Vector4 ClipLook(Rectangle? within) => within is Rectangle r ? new Vector4(r.X, r.Y, r.Width, r.Height) : new Vector4(-1);

    private PixelRect Clipped(PixelRect pixels, Rectangle? within) => within is Rectangle r ? pixels.Intersect(ClipPixels(r)) : pixels;

    private static Vector4 ColourOf(Color c) => new(c.r, c.g, c.b, c.a);

    private void DescribeImage(UiImage image, Rectangle? within, FrameChanges changes)
    {
        if (image.color.a <= 0 || image.fillAmount <= 0)
            return;
        var look = new FrameChanges.Look(default, new Vector4(image.CanvasCenter, image.CanvasSize.X, image.CanvasSize.Y), ColourOf(image.color),
            new Vector4(image.fillAmount, image.cornerRadius, image.gameObject.EulerAngles.Z, 0), ClipLook(within), default,
            (long)image.shape | (image.fillsWindow ? 1L << 8 : 0), image.sprite);
        if (image.fillsWindow)
        {
            changes.Add(image, 0, new PixelRect(0, 0, box.WindowWidth, box.WindowHeight), look);
            return;
        }
        var rect = RectOf(image);
        float margin = 0.25f * MathF.Max(rect.Width, rect.Height) + 8;
        if (rect.Width <= 0 || rect.Height <= 0 || OffCanvas(rect, margin))
            return;
        // Pictures stay within their rectangle but for a thick line's end (see DrawImage).
        float s = box.Scale;
        var pixels = PixelRect.Covering(box.X + (rect.X - margin) * s, box.Y + (rect.Y - margin) * s,
            box.X + (rect.X + rect.Width + margin) * s, box.Y + (rect.Y + rect.Height + margin) * s, 2);
        changes.Add(image, 0, Clipped(pixels, within), look);
    }

    private void DescribeText(UiText label, Rectangle? within, FrameChanges changes)
    {
        if (!PlaceText(label, out _, out var anchor, out var scale, out var look))
            return;
        bool picture = labelPictures.Slots.Shows(label, look);
        var pixels = PixelRect.Covering(box.X + anchor.X, box.Y + anchor.Y, box.X + anchor.X + look.width, box.Y + anchor.Y + look.height, 2);
        changes.Add(label, 0, Clipped(pixels, within), new FrameChanges.Look(default, new Vector4(anchor, look.width, look.height), ColourOf(label.color),
            new Vector4(look.size, look.fractionX, look.fractionY, picture ? 1 : 0), ClipLook(within), new Vector4(scale, 0, 0),
            (long)(uint)look.textVersion | (look.outline ? 1L << 32 : 0) | (long)look.align << 33, label));
    }

    private void UseCanvasViewport()
    {
        Rlgl.Viewport(box.X, box.GlY, box.Width, box.Height);
        // System.Numerics keeps translation in the last row while Raylib's matrix expects it in
        // the last column, hence the transpose.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(CameraMatrices.CanvasOrtho()));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    /// <summary>An element that covers the window: drawn in window pixels over the bars too, then back to the canvas.</summary>
    private void DrawAcrossWindow(Color color)
    {
        // Each flush closes a batch under the state it was made for: the first sends canvas
        // drawing out before the window viewport is set, the second sends the rectangle out before
        // the canvas viewport returns.
        DrawCalls.Flush();
        Rlgl.Viewport(0, 0, box.WindowWidth, box.WindowHeight);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, box.WindowWidth, box.WindowHeight, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        fonts.PlainShapes(true);
        Raylib.DrawRectangle(0, 0, box.WindowWidth, box.WindowHeight, color.ToRaylib());
        DrawCalls.Flush();
        fonts.PlainShapes(false);
        UseCanvasViewport();
    }

    private void DrawTree(GameObject obj)
    {
        if (!obj.ActiveInHierarchy)
            return;
        UiScrollView? scroll = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiImage image when image.enabled:
                    if (!Outside(image))
                        DrawImage(image);
                    break;
                case UiText text when text.enabled:
                    DrawText(text);
                    break;
                case UiScrollView view when view.enabled:
                    scroll = view;
                    break;
            }
        }
        bool wasClipping = clipping;
        Rectangle outer = clip;
        if (scroll != null)
            PushClip(RectOf(scroll));
        for (int i = 0; i < obj.ChildCount; i++)
            DrawTree(obj.GetChild(i));
        if (scroll != null)
            PopClip(wasClipping, outer);
    }

    /// <summary>
    /// True when nothing of <paramref name="r"/> (y-down canvas pixels), grown by <paramref name="margin"/>, lies on the
    /// canvas: the canvas's viewport would clip all of it, so a panel parked beyond the edge (the power-up bar below the
    /// canvas until it slides in) costs no vertices.
    /// </summary>
    private static bool OffCanvas(Rectangle r, float margin) =>
        r.X + r.Width + margin < 0 || r.X - margin > Screen.CanvasWidth || r.Y + r.Height + margin < 0 || r.Y - margin > Screen.CanvasHeight;

    /// <summary>An element's rectangle in y-down canvas pixels.</summary>
    private static Rectangle RectOf(UiElement e)
    {
        // Abs keeps the width and height from going negative. The flip then measures from the top:
        // on a canvas 1000 high, a centre at y = 900 with height 100 gives a top of 1000 − 900 −
        // 50 = 50.
        Vector2 c = e.CanvasCenter, s = Vector2.Abs(e.CanvasSize);
        return new Rectangle(c.X - s.X / 2, Screen.CanvasHeight - c.Y - s.Y / 2, s.X, s.Y);
    }

    private void PushClip(Rectangle r)
    {
        // Waiting labels were placed under the old clip and must be drawn before it changes.
        ShowLabels();
        if (clipping)
        {
            // A nested clip can only narrow: 250…400 inside 100…300 leaves 250…300. Where the two
            // do not meet, the size becomes 0 rather than negative, which glScissor refuses.
            float x0 = MathF.Max(r.X, clip.X), y0 = MathF.Max(r.Y, clip.Y);
            float x1 = MathF.Min(r.X + r.Width, clip.X + clip.Width), y1 = MathF.Min(r.Y + r.Height, clip.Y + clip.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        clip = r;
        clipping = true;
        ApplyClip();
    }

    private void PopClip(bool wasClipping, Rectangle outer)
    {
        ShowLabels();
        clipping = wasClipping;
        clip = outer;
        if (clipping)
        {
            ApplyClip();
        }
        else
        {
            DrawCalls.Flush();
            FrameScissor.Release();
        }
    }

    private void ApplyClip()
    {
        DrawCalls.Flush();
        FrameScissor.Clip(ClipPixels(clip), box.WindowHeight);
    }

    /// <summary>A clip of canvas pixels (y down) as the window pixels the scissor keeps.</summary>
    private PixelRect ClipPixels(Rectangle r)
    {
        float s = box.Scale;
        int x = box.X + (int)MathF.Floor(r.X * s);
        int top = box.Y + (int)MathF.Floor(r.Y * s);
        int w = (int)MathF.Ceiling(r.Width * s), h = (int)MathF.Ceiling(r.Height * s);
        return new PixelRect(x, top, x + w, top + h);
    }

    private void DrawImage(UiImage image)
    {
        if (image.color.a <= 0 || image.fillAmount <= 0)
            return;
        if (image.fillsWindow)
        {
            ShowLabels();
            DrawAcrossWindow(image.color);
            return;
        }
        var rect = RectOf(image);
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        // Pictures stay within their rectangle but for a thick line's end; a little room covers it.
        if (OffCanvas(rect, 0.25f * MathF.Max(rect.Width, rect.Height) + 8))
            return;
        if (waitingLabels.Count > 0 && CoversWaitingLabel(rect))
            ShowLabels();
        bool partial = image.fillAmount < 1f;
        bool wasClipping = clipping;
        Rectangle outer = clip;
        if (partial)
            PushClip(rect with { Width = rect.Width * image.fillAmount });

        var color = image.color;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float side = MathF.Min(rect.Width, rect.Height);
        var picture = PictureOf(image.sprite);
        switch (picture.kind)
        {
            case PictureKind.Shape:
                DrawShape(image, rect, centre, color);
                break;
            case PictureKind.RainbowPanel:
                DrawRainbowPanel(image, rect, centre, color);
                break;
            case PictureKind.Sheen:
                DrawSheen(rect, color);
                break;
            case PictureKind.Coin:
                Raylib.DrawCircleV(centre, side * 0.5f, Tint(CoinEdge, color));
                Raylib.DrawCircleV(centre, side * 0.4f, Tint(CoinGold, color));
                Raylib.DrawRing(centre, side * 0.26f, side * 0.31f, 0, 360, 24, Tint(CoinEdge, color));
                Raylib.DrawCircleV(centre + new Vector2(-side * 0.14f, -side * 0.16f), side * 0.06f, Tint(Color.White.WithAlpha(0.7f), color));
                break;
            case PictureKind.Tick:
                DrawTick(centre, side, color.ToRaylib());
                break;
            case PictureKind.Bomb:
            case PictureKind.RainbowBomb:
            case PictureKind.CrossBomb:
            case PictureKind.NukeBomb:
                DrawBomb(centre, side, color, picture.kind);
                break;
            case PictureKind.Dynamite:
                DrawDynamite(centre, side, color);
                break;
            case PictureKind.Ice:
                DrawIce(centre, side, color);
                break;
            case PictureKind.Stone:
                DrawStone(centre, side, color);
                break;
            case PictureKind.Hand:
                DrawHand(centre, side, color);
                break;
            case PictureKind.Gear:
                DrawGear(centre, side, color);
                break;
            case PictureKind.Padlock:
                DrawPadlock(centre, side, color);
                break;
            case PictureKind.AnyBox:
                DrawAnyBox(centre, side, color);
                break;
            case PictureKind.Rays:
                DrawRays(centre, side, color, image.gameObject.EulerAngles.Z);
                break;
            case PictureKind.Mark:
                foreach (var (from, outline) in symbolPieces[(int)picture.symbol])
                    DrawPolygon(outline, centre + new Vector2(from.X, -from.Y) * side, centre, side, color.ToRaylib());
                break;
        }

        if (partial)
            PopClip(wasClipping, outer);
    }

    private enum PictureKind { Shape, RainbowPanel, Sheen, Coin, Tick, Bomb, RainbowBomb, CrossBomb, NukeBomb, Dynamite, Ice, Stone, Hand, Gear, Padlock, Rays, AnyBox, Mark }

    /// <summary>What a sprite name draws, worked out the first time the name is seen rather than every frame.</summary>
    private (PictureKind kind, Symbol symbol) PictureOf(string? sprite)
    {
        if (string.IsNullOrEmpty(sprite))
            return (PictureKind.Shape, Symbol.None);
        if (pictures.TryGetValue(sprite, out var known))
            return known;
        var picture = sprite.ToLowerInvariant() switch
        {
            "coin" => (PictureKind.Coin, Symbol.None),
            "tick" => (PictureKind.Tick, Symbol.None),
            "bomb" => (PictureKind.Bomb, Symbol.None),
            "bomb-rainbow" => (PictureKind.RainbowBomb, Symbol.None),
            "rainbow-panel" => (PictureKind.RainbowPanel, Symbol.None),
            "sheen" => (PictureKind.Sheen, Symbol.None),
            "bomb-cross" => (PictureKind.CrossBomb, Symbol.None),
            "bomb-nuke" => (PictureKind.NukeBomb, Symbol.None),
            "dynamite" => (PictureKind.Dynamite, Symbol.None),
            "ice" => (PictureKind.Ice, Symbol.None),
            "stone" => (PictureKind.Stone, Symbol.None),
            "hand" => (PictureKind.Hand, Symbol.None),
            "gear" => (PictureKind.Gear, Symbol.None),
            "padlock" => (PictureKind.Padlock, Symbol.None),
            "rays" => (PictureKind.Rays, Symbol.None),
            "all" => (PictureKind.AnyBox, Symbol.None),
            _ => SymbolShapes.TryParse(sprite, out var symbol) ? (PictureKind.Mark, symbol) : (PictureKind.Shape, Symbol.None),
        };
        pictures[sprite] = picture;
        return picture;
    }

    /// <summary>
    /// Multiplies channel by channel, so a white tint leaves the base colour as it is and the
    /// tint's alpha fades it.
    /// </summary>
    private static Raylib_cs.Color Tint(Color baseColor, Color tint) =>
        new Color(baseColor.r * tint.r, baseColor.g * tint.g, baseColor.b * tint.b, baseColor.a * tint.a).ToRaylib();

    private static void DrawShape(UiImage image, Rectangle rect, Vector2 centre, Color color)
    {
        var c = color.ToRaylib();
        switch (image.shape)
        {
            case ImageShape.Circle:
                // DrawEllipse takes a whole-pixel centre, so a nearly round element goes to
                // DrawCircleV, which keeps the fraction and moves smoothly.
                if (MathF.Abs(rect.Width - rect.Height) < 0.5f)
                    Raylib.DrawCircleV(centre, rect.Width / 2, c);
                else
                    Raylib.DrawEllipse((int)centre.X, (int)centre.Y, rect.Width / 2, rect.Height / 2, c);
                break;
            case ImageShape.RoundedRect:
                // Raylib wants the radius as a share of half the shorter side: 12 on a 200 × 48
                // box is 24 / 48 = 0.5. The clamp stops at 1, which is fully round ends.
                float roundness = Math.Clamp(2 * image.cornerRadius / MathF.Min(rect.Width, rect.Height), 0, 1);
                Raylib.DrawRectangleRounded(rect, roundness, 10, c);
                break;
            default:
                Raylib.DrawRectangleRec(rect, c);
                break;
        }
    }

    private static void DrawTick(Vector2 centre, float side, Raylib_cs.Color c)
    {
        float t = side * 0.17f;
        var a = centre + new Vector2(-0.34f, 0.02f) * side;
        var b = centre + new Vector2(-0.1f, 0.26f) * side;
        var d = centre + new Vector2(0.36f, -0.26f) * side;
        // DrawLineEx ends square, so a circle of the line's width rounds both ends and fills the
        // notch at the bend.
        Raylib.DrawLineEx(a, b, t, c);
        Raylib.DrawLineEx(b, d, t, c);
        Raylib.DrawCircleV(a, t / 2, c);
        Raylib.DrawCircleV(b, t / 2, c);
        Raylib.DrawCircleV(d, t / 2, c);
    }

    /// <summary>
    /// A round bomb, a little left of and below the middle, its lit fuse rising to the top right. The
    /// power-ups' bombs wear what tells them apart in the tray too: the rainbow's colours, the cross's
    /// two double arrows, the nuke's hazard sign.
    /// </summary>
    private static void DrawBomb(Vector2 centre, float side, Color tint, PictureKind kind)
    {
        // y down here: negative offsets are upwards.
        var body = centre + new Vector2(-0.05f, 0.07f) * side;
        float r = 0.37f * side;
        var cap = centre + new Vector2(0.19f, -0.2f) * side;
        var bend = centre + new Vector2(0.3f, -0.38f) * side;
        var tip = centre + new Vector2(0.4f, -0.38f) * side;
        Raylib.DrawLineEx(cap, bend, side * 0.05f, Tint(FuseColor, tint));
        Raylib.DrawLineEx(bend, tip, side * 0.05f, Tint(FuseColor, tint));
        Raylib.DrawRectanglePro(new Rectangle(cap.X, cap.Y, side * 0.2f, side * 0.14f), new Vector2(side * 0.1f, side * 0.07f), 45, Tint(BombCap, tint));
        switch (kind)
        {
            case PictureKind.RainbowBomb:
                // Five slices in the box colours, round from the top, in a dark rim that holds on any button.
                Raylib.DrawCircleV(body, r * 1.1f, Tint(BombBody, tint));
                for (int k = 0; k < RainbowSlices.Length; k++)
                    Raylib.DrawCircleSector(body, r, -90 + 72 * k, -18 + 72 * k, 12, Tint(RainbowSlices[k], tint));
                break;
            case PictureKind.NukeBomb:
                Raylib.DrawCircleV(body, r, Tint(NukeBody, tint));
                // The hazard sign: three blades round a hub, in black on the yellow body.
                for (int k = 0; k < 3; k++)
                    Raylib.DrawCircleSector(body, r * 0.8f, -120 + 120 * k, -60 + 120 * k, 10, Tint(BombBody, tint));
                Raylib.DrawCircleV(body, r * 0.3f, Tint(NukeBody, tint));
                Raylib.DrawCircleV(body, r * 0.18f, Tint(BombBody, tint));
                break;
            default:
                Raylib.DrawCircleV(body, r, Tint(BombBody, tint));
                break;
        }
        if (kind == PictureKind.CrossBomb)
        {
            DrawDoubleArrow(body, r * 0.78f, horizontal: true, side * 0.075f, Tint(Color.White, tint));
            DrawDoubleArrow(body, r * 0.78f, horizontal: false, side * 0.075f, Tint(Color.White, tint));
        }
        else if (kind != PictureKind.NukeBomb)
        {
            Raylib.DrawCircleV(body + new Vector2(-0.16f, -0.16f) * side, side * 0.07f, Tint(BombShine, tint));
        }
        Raylib.DrawCircleV(tip, side * 0.085f, Tint(SparkOuter, tint));
        Raylib.DrawCircleV(tip, side * 0.04f, Tint(SparkInner, tint));
    }

    /// <summary>A soft band of light: clear at both sides, the colour in the middle, fading off at the top and bottom too.</summary>
    private static void DrawSheen(Rectangle rect, Color color)
    {
        var clear = color.WithAlpha(0).ToRaylib();
        float half = rect.Width / 2, fade = rect.Height * 0.18f;
        // The middle run at full strength, then the same fade over its ends, lighter.
        var body = rect with { Y = rect.Y + fade, Height = rect.Height - 2 * fade };
        Raylib.DrawRectangleGradientH((int)body.X, (int)body.Y, (int)half, (int)body.Height, clear, color.ToRaylib());
        Raylib.DrawRectangleGradientH((int)(body.X + half), (int)body.Y, (int)MathF.Ceiling(half), (int)body.Height, color.ToRaylib(), clear);
        var soft = color.WithAlpha(color.a * 0.5f).ToRaylib();
        foreach (float y in new[] { rect.Y, rect.Y + rect.Height - fade })
        {
            Raylib.DrawRectangleGradientH((int)rect.X, (int)y, (int)half, (int)fade, clear, soft);
            Raylib.DrawRectangleGradientH((int)(rect.X + half), (int)y, (int)MathF.Ceiling(half), (int)fade, soft, clear);
        }
    }

    /// <summary>The image's shape in upright bands of the box colours, each band a clip of the whole shape.</summary>
    private void DrawRainbowPanel(UiImage image, Rectangle rect, Vector2 centre, Color tint)
    {
        bool wasClipping = clipping;
        var outer = clip;
        float band = rect.Width / RainbowSlices.Length;
        for (int k = 0; k < RainbowSlices.Length; k++)
        {
            PushClip(rect with { X = rect.X + k * band, Width = band + (k < RainbowSlices.Length - 1 ? 1 : 0) });
            DrawShape(image, rect, centre, new Color(RainbowSlices[k].r * tint.r, RainbowSlices[k].g * tint.g, RainbowSlices[k].b * tint.b, tint.a));
            PopClip(wasClipping, outer);
        }
    }

    private static readonly Color[] RainbowSlices = [Palette.Red, Palette.Yellow, Palette.Green, Palette.Blue, Palette.Purple];
    private static readonly Color NukeBody = Color.FromHex("#FFC93C");

    /// <summary>A shaft with a head at each end, <paramref name="half"/> long each way from the centre.</summary>
    private static void DrawDoubleArrow(Vector2 centre, float half, bool horizontal, float width, Raylib_cs.Color c)
    {
        var along = horizontal ? new Vector2(1, 0) : new Vector2(0, 1);
        var across = new Vector2(along.Y, along.X);
        Raylib.DrawLineEx(centre - along * half * 0.7f, centre + along * half * 0.7f, width, c);
        foreach (float end in new[] { 1f, -1f })
        {
            var point = centre + along * half * end;
            var back = centre + along * half * 0.55f * end;
            var a = back + across * half * 0.35f;
            var b = back - across * half * 0.35f;
            // Raylib fills counter-clockwise triangles (on screen, y down).
            if ((a - point).X * (b - point).Y - (a - point).Y * (b - point).X > 0)
                (a, b) = (b, a);
            Raylib.DrawTriangle(point, a, b, c);
        }
    }

    // The pictures of the goal kinds that are no mark, drawn like the boxes they stand for.
    private static readonly Color StickEnd = Color.FromHex("#F5E6C8");
    private static readonly Color Wick = Color.FromHex("#FFE27A");
    private static readonly Color IceGlint = Color.White.WithAlpha(0.85f);
    private static readonly Color StoneCrack = Color.FromHex("#4A4D55");

    /// <summary>Three sticks tied together, the middle one with a lit wick.</summary>
    private static void DrawDynamite(Vector2 centre, float side, Color tint)
    {
        float w = side * 0.22f, h = side * 0.62f;
        for (int k = -1; k <= 1; k++)
        {
            var stick = new Rectangle(centre.X + k * w * 1.1f - w / 2, centre.Y - h / 2 + side * 0.08f, w, h);
            Raylib.DrawRectangleRounded(stick, 0.4f, 6, tint.ToRaylib());
            Raylib.DrawRectangleRec(stick with { Height = h * 0.14f }, StickEnd.ToRaylib());
        }
        Raylib.DrawRectangleRec(new Rectangle(centre.X - w * 1.7f, centre.Y + side * 0.14f, w * 3.4f, side * 0.07f), Palette.Lock.ToRaylib());
        // The top middle of the centre stick, found by the same sum as its rectangle, so the wick
        // stays attached only if both change together.
        var top = centre + new Vector2(0, -h / 2 + side * 0.08f);
        Raylib.DrawLineEx(top, top + new Vector2(side * 0.08f, -side * 0.14f), side * 0.04f, StickEnd.ToRaylib());
        Raylib.DrawCircleV(top + new Vector2(side * 0.08f, -side * 0.16f), side * 0.06f, Wick.ToRaylib());
    }

    /// <summary>A pale block of ice with two glints.</summary>
    private static void DrawIce(Vector2 centre, float side, Color tint)
    {
        float s = side * 0.78f;
        var block = new Rectangle(centre.X - s / 2, centre.Y - s / 2, s, s);
        Raylib.DrawRectangleRounded(block, 0.3f, 8, tint.WithAlpha(tint.a * 0.85f).ToRaylib());
        Raylib.DrawRectangleRoundedLinesEx(block, 0.3f, 8, side * 0.04f, IceGlint.ToRaylib());
        Raylib.DrawLineEx(centre + new Vector2(-0.26f, -0.08f) * side, centre + new Vector2(-0.08f, -0.26f) * side, side * 0.05f, IceGlint.ToRaylib());
        Raylib.DrawLineEx(centre + new Vector2(-0.22f, 0.08f) * side, centre + new Vector2(0.08f, -0.22f) * side, side * 0.035f, IceGlint.ToRaylib());
    }

    private static readonly Color HandEdge = Color.FromHex("#2A2A3A");

    /// <summary>A pointing hand, finger up, outlined so it reads over any colour.</summary>
    private static void DrawHand(Vector2 centre, float side, Color tint)
    {
        var edge = Tint(HandEdge, tint);
        var skin = tint.ToRaylib();
        var finger = new Rectangle(centre.X - side * 0.16f, centre.Y - side * 0.48f, side * 0.22f, side * 0.55f);
        var palm = new Rectangle(centre.X - side * 0.26f, centre.Y - side * 0.02f, side * 0.56f, side * 0.46f);
        float pad = side * 0.035f;
        // Both edges go down before either fill, because palm and finger overlap and the palm's
        // edge would otherwise cut across the finger.
        Raylib.DrawRectangleRounded(new Rectangle(finger.X - pad, finger.Y - pad, finger.Width + 2 * pad, finger.Height + 2 * pad), 1f, 8, edge);
        Raylib.DrawRectangleRounded(new Rectangle(palm.X - pad, palm.Y - pad, palm.Width + 2 * pad, palm.Height + 2 * pad), 0.5f, 8, edge);
        Raylib.DrawRectangleRounded(finger, 1f, 8, skin);
        Raylib.DrawRectangleRounded(palm, 0.5f, 8, skin);
    }

    /// <summary>A cog: a ring with eight teeth round a hole.</summary>
    private static void DrawGear(Vector2 centre, float side, Color tint)
    {
        var c = tint.ToRaylib();
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Teeth start at 0.2, outside the hole's 0.17, and the ring out to 0.36 covers their
            // inner ends, so 0.36 to 0.47 shows as teeth.
            Raylib.DrawLineEx(centre + dir * side * 0.2f, centre + dir * side * 0.47f, side * 0.16f, c);
        }
        Raylib.DrawRing(centre, side * 0.17f, side * 0.36f, 0, 360, 32, c);
    }

    private static readonly Color[] AnyBoxColours = [Palette.Red, Palette.Blue, Palette.Green, Palette.Yellow];

    /// <summary>"Any box": four small boxes of four colours, two by two, each with a light top edge.</summary>
    private static void DrawAnyBox(Vector2 centre, float side, Color tint)
    {
        float box = side * 0.42f, gap = side * 0.06f;
        for (int k = 0; k < 4; k++)
        {
            var at = centre + new Vector2(k % 2 == 0 ? -gap / 2 - box : gap / 2, k < 2 ? -gap / 2 - box : gap / 2);
            var rect = new Rectangle(at.X, at.Y, box, box);
            Raylib.DrawRectangleRounded(rect, 0.3f, 6, Tint(AnyBoxColours[k], tint));
            Raylib.DrawRectangleRounded(rect with { Height = box * 0.28f }, 0.6f, 6, Tint(Palette.Lighter(AnyBoxColours[k]), tint));
        }
    }

    /// <summary>A padlock: a shackle over a body.</summary>
    private static void DrawPadlock(Vector2 centre, float side, Color tint)
    {
        var c = tint.ToRaylib();
        // Raylib's angles run clockwise on screen from the right, so 180 to 360 is the upper half.
        Raylib.DrawRing(centre + new Vector2(0, -side * 0.08f), side * 0.17f, side * 0.26f, 180, 360, 24, c);
        Raylib.DrawRectangleRounded(new Rectangle(centre.X - side * 0.33f, centre.Y - side * 0.08f, side * 0.66f, side * 0.5f), 0.25f, 8, c);
    }

    /// <summary>Light rays from the middle, turned by the element's own rotation so they can spin.</summary>
    private static void DrawRays(Vector2 centre, float side, Color tint, float degrees)
    {
        var c = tint.ToRaylib();
        const int count = 12;
        // Twelve rays 30° apart, each 15° wide (7.5° to either side), leave gaps as wide as the
        // rays.
        float r = side * 0.5f, half = MathF.PI / count / 2;
        // Canvas angles turn anticlockwise; y is down here.
        float start = -degrees * MathF.PI / 180;
        for (int k = 0; k < count; k++)
        {
            float a = start + k * 2 * MathF.PI / count;
            var p1 = centre + new Vector2(MathF.Cos(a - half), MathF.Sin(a - half)) * r;
            var p2 = centre + new Vector2(MathF.Cos(a + half), MathF.Sin(a + half)) * r;
            Raylib.DrawTriangle(centre, p2, p1, c);
            Raylib.DrawTriangle(centre, p1, p2, c);
        }
    }

    /// <summary>A grey boulder with a crack.</summary>
    private static void DrawStone(Vector2 centre, float side, Color tint)
    {
        var rock = SymbolShapes.Regular(7, 0.42f, 12);
        DrawPolygon(rock, centre, centre, side, tint.ToRaylib());
        var crack = StoneCrack.ToRaylib();
        // The three strokes share the point (0.02, −0.05), which makes the crack fork; move it in
        // all of them.
        Raylib.DrawLineEx(centre + new Vector2(-0.1f, -0.38f) * side, centre + new Vector2(0.02f, -0.05f) * side, side * 0.045f, crack);
        Raylib.DrawLineEx(centre + new Vector2(0.02f, -0.05f) * side, centre + new Vector2(-0.12f, 0.18f) * side, side * 0.045f, crack);
        Raylib.DrawLineEx(centre + new Vector2(0.02f, -0.05f) * side, centre + new Vector2(0.24f, 0.06f) * side, side * 0.035f, crack);
    }

    /// <summary>Fills an outline given in unit, y-up coordinates about <paramref name="origin"/>, as a fan from <paramref name="from"/>.</summary>
    private static void DrawPolygon(Vector2[] outline, Vector2 from, Vector2 origin, float side, Raylib_cs.Color c)
    {
        var centre = origin;
        // Two more than the corners: the fan's centre in front and the first corner again at the
        // end, without which the last wedge would stay open. Four corners take 6 points for 4
        // triangles.
        Span<Vector2> fan = stackalloc Vector2[outline.Length + 2];
        fan[0] = from;
        for (int i = 0; i < outline.Length; i++)
            fan[i + 1] = centre + new Vector2(outline[i].X, -outline[i].Y) * side;
        fan[^1] = fan[1];
        fixed (Vector2* p = fan)
            Raylib.DrawTriangleFan(p, fan.Length, c);
    }

    private void DrawText(UiText label)
    {
        if (!PlaceText(label, out var text, out var anchor, out var scale, out var look))
            return;
        int width = look.width, height = look.height;
        // Asked even of a label left out of a picture drawn again in part, so its picture is made when a whole frame's would be.
        bool outside = Outside(label);
        if (labelPictures.Slots.TryShow(label, look, frame, out int x0, out int y0, out bool make))
        {
            if (!outside)
                waitingLabels.Add(new WaitingLabel(
                    new Rectangle(anchor.X / scale.X, anchor.Y / scale.Y, width / scale.X, height / scale.Y),
                    new Rectangle(x0, y0, width, height)));
            return;
        }
        if (!outside)
        {
            ShowLabels();
            DrawCopies(text);
        }
        if (make)
            picturesToMake.Add(new PictureToMake(text, look, anchor, scale));
    }

    /// <summary>
    /// Where a label's text goes and the look of its picture, with the whole window pixel (from the canvas's corner) the
    /// picture's corner lands on; false when nothing of it is drawn.
    /// </summary>
    private bool PlaceText(UiText label, out TextPlacement text, out Vector2 anchor, out Vector2 scale, out LabelSlots.Look look)
    {
        text = default;
        anchor = scale = default;
        look = default;
        if (label.color.a <= 0 || label.text.Length == 0)
            return false;
        float size = label.fontSize * MathF.Abs(label.gameObject.LossyScale.Y);
        if (size < 1)
            return false;
        var layout = layouts.For(label);
        text = new TextPlacement(label, layout, RectOf(label), size, size * 1.15f, fonts.SpacingRatio, OutlineWidth(size));

        // The text block in window pixels from the canvas's corner, with room for the glyphs' padding, the outline and the shadow.
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < layout.lineCount; i++)
        {
            float x = text.LineX(i);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + layout.widths[i] * size);
        }
        scale = new Vector2(box.Width / Screen.CanvasWidth, box.Height / Screen.CanvasHeight);
        float pad = text.outlineWidth * 2 + size * 0.15f + 2;
        float bottom = text.top + text.blockHeight + text.outlineWidth * 1.6f + pad;
        if (OffCanvas(new Rectangle(left - pad, text.top - pad, right - left + 2 * pad, bottom - (text.top - pad)), 8))
            return false;
        anchor = new Vector2(MathF.Floor((left - pad) * scale.X), MathF.Floor((text.top - pad) * scale.Y));
        int width = (int)MathF.Ceiling((right + pad) * scale.X - anchor.X);
        int height = (int)MathF.Ceiling(bottom * scale.Y - anchor.Y);
        look = new LabelSlots.Look(label.version, size, scale, (left - pad) * scale.X - anchor.X, (text.top - pad) * scale.Y - anchor.Y,
            LabelSlots.Look.Pack(label.color.ToRaylib()), LabelSlots.Look.Pack(OutlineColor.ToRaylib(label.color.a * 0.9f)), label.outline, label.align, width, height);
        return true;
    }

    /// <summary>Frames drawn, for telling a label that held still since the last one.</summary>
    private int frame;

    private readonly record struct PictureToMake(TextPlacement text, LabelSlots.Look look, Vector2 anchor, Vector2 scale);

    /// <summary>Labels that held still this frame and have no picture yet, made once the frame is drawn.</summary>
    private readonly List<PictureToMake> picturesToMake = new(16);

    private void MakePictures()
    {
        foreach (var p in picturesToMake)
        {
            // Without a slot the label gets no picture this time; it has already been drawn from
            // its glyphs this frame.
            if (!labelPictures.Slots.Place(p.text.label, p.look, out int x, out int y))
                continue;
            labelPictures.BeginPicture(x, y, p.look, p.anchor, p.scale);
            // Uses the same canvas coordinates as on screen; BeginPicture gets the anchor and
            // scale that relate them to the slot.
            DrawCopies(p.text);
            labelPictures.EndPicture(x, y, p.look);
        }
        picturesToMake.Clear();
        labelPictures.Close();
    }

    /// <summary>
    /// The floor of 1.5 holds up to size 25, where 6% reaches it: size 20 gives 1.5, size 40 gives
    /// 2.4.
    /// </summary>
    private static float OutlineWidth(float size) => MathF.Max(1.5f, size * 0.06f);

    /// <summary>Where a label's lines go, in canvas pixels (y down).</summary>
    private readonly unsafe struct TextPlacement(UiText label, TextLayout layout, Rectangle rect, float size, float lineHeight, float spacingRatio, float outlineWidth)
    {
        public readonly UiText label = label;
        public readonly TextLayout layout = layout;
        public readonly float size = size, lineHeight = lineHeight, spacing = size * spacingRatio, outlineWidth = outlineWidth;
        /// <summary>
        /// The last line counts only its own size, not a full line height: three lines at size 40
        /// take 2 × 46 + 40 = 132.
        /// </summary>
        public readonly float blockHeight = lineHeight * (layout.lineCount - 1) + size;
        /// <summary>
        /// Centres the block on the rectangle, so text that is too tall overflows equally above and
        /// below.
        /// </summary>
        public readonly float top = rect.Y + rect.Height / 2 - (lineHeight * (layout.lineCount - 1) + size) / 2;
        private readonly Rectangle rect = rect;

        public float LineX(int i)
        {
            float width = layout.widths[i] * size;
            return label.align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
        }
    }

    /// <summary>The label's text as Raylib draws it: with an outline, a drop shadow and eight offset copies under the fill.</summary>
    private void DrawCopies(in TextPlacement text)
    {
        var font = fonts.Font;
        var label = text.label;
        var main = label.color.ToRaylib();
        // DrawText packs this same colour into the look, so the two expressions must change
        // together.
        var dark = OutlineColor.ToRaylib(label.color.a * 0.9f);
        float o = text.outlineWidth;
        for (int i = 0; i < text.layout.lineCount; i++)
        {
            var pos = new Vector2(text.LineX(i), text.top + i * text.lineHeight);
            var line = (sbyte*)text.layout.lines[i];
            if (label.outline)
            {
                // Painted from the back: shadow, ring of copies 45° apart, then the fill. An
                // outlined line costs ten text draws, which is what a ready picture saves.
                Raylib.DrawTextEx(font, line, pos + new Vector2(0, o * 1.6f), text.size, text.spacing, dark);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    Raylib.DrawTextEx(font, line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, text.size, text.spacing, dark);
                }
            }
            Raylib.DrawTextEx(font, line, pos, text.size, text.spacing, main);
        }
    }

    /// <summary>A label's picture waiting to be shown: where on the canvas (y down) and where in the pictures' texture.</summary>
    private readonly record struct WaitingLabel(Rectangle canvas, Rectangle texels);

    /// <summary>
    /// Labels wait to be shown together, one draw for many, until something drawn after them would cover one
    /// (or the clip changes, or the frame ends): up to then, drawing them later shows the same picture.
    /// </summary>
    private readonly List<WaitingLabel> waitingLabels = new(64);

    private bool CoversWaitingLabel(in Rectangle r)
    {
        foreach (var w in waitingLabels)
        {
            var c = w.canvas;
            // Strict comparisons: rectangles that only touch, say one ending at x = 200 and the
            // next starting there, do not count as covering.
            if (r.X < c.X + c.Width && c.X < r.X + r.Width && r.Y < c.Y + c.Height && c.Y < r.Y + r.Height)
                return true;
        }
        return false;
    }

    private void ShowLabels()
    {
        if (waitingLabels.Count == 0)
            return;
        // The pictures are blended as premultiplied colour, in which the alpha is already
        // multiplied in. The mode must go back to Alpha below, since the rest of the layer draws
        // with it.
        DrawCalls.Blend(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(labelPictures.TextureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        float side = labelPictures.TextureSide;
        // Kept in drawing order, so labels that overlap one another stack as they were drawn.
        foreach (var (c, t) in waitingLabels)
        {
            // Texture rows count up from the bottom; slots are placed from the top.
            float u0 = t.X / side, u1 = (t.X + t.Width) / side;
            // With a side of 1024, a slot at Y = 0 and 32 high gives v0 = 1 and v1 = 0.96875, v0
            // being the upper edge.
            float v0 = (side - t.Y) / side, v1 = (side - t.Y - t.Height) / side;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(c.X, c.Y + c.Height);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X + c.Width, c.Y + c.Height);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(c.X + c.Width, c.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawCalls.Blend(BlendMode.Alpha);
        waitingLabels.Clear();
    }

    public void Dispose()
    {
        labelPictures.Dispose();
        layouts.Dispose();
        fonts.Dispose();
    }
}
