/*
 * Checks three drawing shortcuts through plain calls on a headless scene, an image in memory and a
 * label bookkeeper, with no game window. The floor tests load level 1, alter its floor, and ask
 * whether a clear colour can replace it and which colour that is. The mipmap tests build small
 * grey-and-alpha images and read the finished chain byte by byte. The label tests pass numbered
 * frames to a slot store, where a picture has to be asked for and placed before a later frame can
 * show it.
 */
using System.Numerics;
using Fusebox.Content;
using Fusebox.Desktop.Rendering;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Raylib_cs;

namespace Fusebox.Desktop.Tests;

public class FloorFillTests
{
    /// <summary>A change made to level 1's floor before asking whether the clear colour may stand in for it.</summary>
    public static TheoryData<string, Action<GameObject, Platform.Material>, bool> Floors => new()
    {
        { "level 1's floor as built", (_, _) => { }, true },
        { "shrunk to the board, the view's corners beyond it", (f, _) => f.LocalScale = new Vector3(12, 1, 12), false },
        { "tilted towards the camera", (f, _) => f.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f), false },
        { "turned about the vertical, still level", (f, _) => f.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f), false },
        { "striped", (_, m) => m.texture = "stripes", false },
        { "see-through", (_, m) => m.color = m.color.WithAlpha(0.5f), false },
        { "raised above the camera", (f, _) => f.Position = new Vector3(0, 40, -2), false },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void Only_a_level_plain_opaque_floor_past_every_corner_of_the_view_is_cleared_to(string what, Action<GameObject, Platform.Material> change, bool fills)
    {
        // Each row builds and loads its own scene, so its change is applied to level 1's floor as
        // built.
        var host = new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content")), PlatformServices.ForTests()).Load(1);
        var floor = host.engine.Find("Floor")!.GetComponent<MeshRenderer>()!;
        change(floor.gameObject, floor.materials[0]);
        // The row's description is the failure message, so a failing case names itself.
        Assert.True(fills == FloorFill.Fills(floor, host.engine.MainCamera!), what);
    }

    [Fact]
    public void The_clear_colour_is_the_floor_colour_as_the_lit_shader_shades_a_face_looking_up()
    {
        var host = new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content")), PlatformServices.ForTests()).Load(1);
        var floor = host.engine.Find("Floor")!.GetComponent<MeshRenderer>()!;
        var c = FloorFill.LitColour(floor);
        // Channels are bytes from 0 to 255, so the expected fill is each one times the shade,
        // rounded.
        var material = floor.materials[0].color.ToRaylib();
        // The shader: base × (0.42 ambient + 0.12 full sky + 0.5 × light along the normal).
        float shade = 0.42f + 0.12f + 0.5f * Vector3.Dot(Vector3.UnitY, LitShader.LightDirection);
        Assert.Equal((int)MathF.Round(material.R * shade), c.R);
        Assert.Equal((int)MathF.Round(material.G * shade), c.G);
        Assert.Equal((int)MathF.Round(material.B * shade), c.B);
        // The fill is expected to be fully opaque; the material's own alpha plays no part in this
        // expectation.
        Assert.Equal(255, c.A);
    }
}

/// <summary>
/// Unsafe because the tests read and write the pixels through raw pointers into the image's native
/// memory.
/// </summary>
public unsafe class AtlasMipmapsTests
{
    [Theory]
    [InlineData(4, 4, 3)]   // 4×4, 2×2, 1×1
    [InlineData(8, 2, 4)]   // 8×2, 4×1, 2×1, 1×1: the short side stops at one
    [InlineData(1, 1, 1)]   // nothing to make
    public void The_chain_runs_down_to_one_pixel_with_each_level_after_the_last(int w, int h, int levels)
    {
        Image image = Raylib.GenImageColor(w, h, new Raylib_cs.Color(200, 100, 50, 255));
        // Two bytes per pixel from here on, grey then alpha; the byte offsets below depend on it.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        AtlasMipmaps.Add(ref image);
        Assert.Equal(levels, image.Mipmaps);
        // A plain picture stays that plain on every level, the last byte included.
        var bytes = (byte*)image.Data;
        // Grey is read back from the first pixel, not worked out, so the test does not depend on
        // how the conversion weighs red, green and blue.
        byte grey = bytes[0];
        int total = 0;
        // Sums the bytes of all levels: 4×4 gives (16 + 4 + 1) × 2 = 42, and 8×2 gives (16 + 4 + 2
        // + 1) × 2 = 46.
        for (int lw = w, lh = h, l = 0; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
            total += lw * lh * 2;
        for (int i = 0; i < total; i += 2)
            Assert.True(bytes[i] == grey && bytes[i + 1] == 255, $"byte {i} of {total} is {bytes[i]}, {bytes[i + 1]}");
        Raylib.UnloadImage(image);
    }

    [Fact]
    public void Each_level_is_the_two_by_two_average_of_the_one_above()
    {
        // A 2×2 of alpha 0, 255, 255, 255 and grey 0, 100, 200, 40 averages (rounded) to 191 and 85.
        Image image = Raylib.GenImageColor(2, 2, Raylib_cs.Color.Blank);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var px = (byte*)image.Data;
        byte[] start = [0, 0, 100, 255, 200, 255, 40, 255];
        for (int i = 0; i < start.Length; i++)
            px[i] = start[i];
        AtlasMipmaps.Add(ref image);
        // The pointer is taken again because the image went in by reference and its data may have
        // moved to make room for the new level.
        var chain = (byte*)image.Data;
        Assert.Equal(2, image.Mipmaps);
        // The full-size level must come through unchanged at the front of the chain.
        for (int i = 0; i < start.Length; i++)
            Assert.Equal(start[i], chain[i]);
        // The 2×2 level takes bytes 0 to 7, so the single pixel below it starts at 8. Grey is a
        // plain average, 340 / 4 = 85; weighting by alpha would drop the clear pixel and give 113.
        Assert.Equal(85, chain[8]);
        Assert.Equal(191, chain[9]);
        Raylib.UnloadImage(image);
    }
}

public class LabelSlotsTests
{
    /// <summary>
    /// Calls with the same arguments must give equal looks, since the tests build a new one each
    /// frame to stand for a label holding still.
    /// </summary>
    private static LabelSlots.Look Look(int version = 0, int width = 100, int height = 40, byte alpha = 255) =>
        new(version, 54, new Vector2(0.6667f), 0.25f, 0.5f, LabelSlots.Look.Pack(new Raylib_cs.Color((byte)255, (byte)255, (byte)255, alpha)), LabelSlots.Look.Pack(new Raylib_cs.Color((byte)18, (byte)15, (byte)38, (byte)230)),
            true, TextAlign.Center, width, height);

    /// <summary>One frame of a label: shown from its picture, or drawn directly and (when asked) its picture made after the frame.</summary>
    private static bool Frame(LabelSlots slots, UiText label, in LabelSlots.Look look, int frame)
    {
        bool shown = slots.TryShow(label, look, frame, out _, out _, out bool make);
        // Placing comes after the answer was taken, so the frame that makes a picture still
        // returns false.
        if (make)
            Assert.True(slots.Place(label, look, out _, out _));
        return shown;
    }

    [Fact]
    public void A_label_is_drawn_directly_until_it_held_still_a_frame_then_shown_from_its_picture()
    {
        var slots = new LabelSlots(1024);
        var label = new UiText();
        Assert.False(slots.TryShow(label, Look(), 0, out _, out _, out bool make));
        Assert.False(make);
        Assert.False(slots.TryShow(label, Look(), 1, out _, out _, out make));
        Assert.True(make);
        Assert.True(slots.Place(label, Look(), out _, out _));
        Assert.True(Frame(slots, label, Look(), 2));
        Assert.True(Frame(slots, label, Look(), 3));
    }

    /// <summary>
    /// The last arm serves "aligned otherwise", but would also catch a misspelt case name.
    /// </summary>
    private static LabelSlots.Look Changed(string what) => what switch
    {
        "new text" => Look(version: 1),
        "fading" => Look(alpha: 128),
        "grown" => Look(width: 140),
        _ => Look() with { align = TextAlign.Left },
    };

    [Theory]
    [InlineData("new text")]
    [InlineData("fading")]
    [InlineData("grown")]
    [InlineData("aligned otherwise")]
    public void A_changed_label_is_never_shown_from_its_old_picture(string what)
    {
        var changed = Changed(what);
        var slots = new LabelSlots(1024);
        var label = new UiText();
        // Frame 0 meets the look, frame 1 makes its picture and frame 2 shows it.
        for (int f = 0; f < 3; f++)
            Frame(slots, label, Look(), f);
        Assert.True(Frame(slots, label, Look(), 3), what);
        Assert.False(Frame(slots, label, changed, 4), what);
        // Held still again: made once more, then shown.
        Assert.False(Frame(slots, label, changed, 5), what);
        Assert.True(Frame(slots, label, changed, 6), what);
    }

    [Fact]
    public void A_label_in_motion_never_asks_for_a_picture()
    {
        var slots = new LabelSlots(1024);
        var label = new UiText();
        for (int f = 0; f < 30; f++)
        {
            // The fraction runs 0, 0.1 up to 0.9 and back to 0, so no two neighbouring frames
            // share a look.
            var moving = Look() with { fractionX = f % 10 / 10f };
            Assert.False(slots.TryShow(label, moving, f, out _, out _, out bool make));
            Assert.False(make);
        }
    }

    [Fact]
    public void A_full_texture_is_wiped_and_the_pictures_on_it_are_made_again_rather_than_shown_overwritten()
    {
        var slots = new LabelSlots(256);
        var first = new UiText();
        for (int f = 0; f < 3; f++)
            Frame(slots, first, Look(width: 200, height: 100), f);
        // Proves the first picture was in place, so the false at the end means it was lost.
        Assert.True(Frame(slots, first, Look(width: 200, height: 100), 3));
        // Two more pictures of the same height fill the texture; the third is placed only after a wipe.
        var others = new[] { new UiText(), new UiText() };
        // Both labels ask on frame 5. Two 200-wide pictures cannot sit side by side in 256, and
        // three rows of 100 need 300, so the second one forces the wipe.
        for (int f = 4; f < 7; f++)
            foreach (var other in others)
                Frame(slots, other, Look(width: 200, height: 100), f);
        Assert.False(Frame(slots, first, Look(width: 200, height: 100), 7));
    }

    [Fact]
    public void A_picture_larger_than_the_texture_is_never_made_so_it_never_wipes_the_others()
    {
        var slots = new LabelSlots(256);
        var small = new UiText();
        var huge = new UiText();
        for (int f = 0; f < 6; f++)
        {
            // The small label is asked for first in each frame, so a wipe caused by the huge one
            // would show up in its later answers.
            Frame(slots, small, Look(), f);
            // 250 is below 256, so the case relies on a picture taking more room than its look's
            // width and height.
            Assert.False(Frame(slots, huge, Look(width: 250, height: 60), f));
        }
        Assert.True(Frame(slots, small, Look(), 6));
    }
}
