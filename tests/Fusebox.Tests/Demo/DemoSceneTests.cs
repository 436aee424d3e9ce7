/*
 * Drives the demo scene through a headless host: drags and taps go in as pointer input, and the
 * results are read back from live objects, the audio history and the component registry. Each test
 * builds its own host with Demo and steps one frame before it looks anything up. Targets mostly
 * come from DemoScene's own tables, so they follow a change of layout, but tile 3,4 and the
 * button's screen point are written out here and must keep matching the scene.
 */
using System.Numerics;
using Fusebox.Content;
using Fusebox.Demo;
using Fusebox.Platform;

namespace Fusebox.Tests.Demo;

public class DemoSceneTests
{
    private static HeadlessHost Demo() => new HeadlessHost(GameScenes.Build("content")).Load(0);

    private static GameObject? BoxAt(HeadlessHost host, int line, int tile) => host.engine.Find($"Box {line},{tile}");

    [Fact]
    public void Dropping_the_piece_on_a_box_breaks_it_counts_it_and_sends_the_piece_home()
    {
        var host = Demo();
        host.Step();
        var (line, tile, _) = DemoScene.Boxes[2];
        var director = host.engine.FindObjectOfType<DemoDirector>()!;

        host.DragWorld(DemoScene.PieceHome, DemoScene.BoxTop(line, tile));

        Assert.Null(BoxAt(host, line, tile));
        Assert.Equal(1, director.broken);
        Assert.Equal($"Boxes broken: 1 / {DemoScene.Boxes.Length}", director.counter!.text);
        Assert.Contains(host.engine.Audio.History, s => s.clip.name == "demo_break");
        Assert.Contains(host.engine.Registry<ParticleEffect>(), fx => fx.gameObject.name.StartsWith("Burst") && fx.isPlaying);
        // The piece's way home and the burst both take time, so they are checked a second later:
        // the piece within 0.01 of its home, the burst gone from the registry.
        host.StepSeconds(1);
        Assert.True(Vector3.Distance(DemoScene.PieceHome, host.engine.Find("Piece")!.Position) < 0.01f);
        Assert.DoesNotContain(host.engine.Registry<ParticleEffect>(), fx => fx.gameObject.name.StartsWith("Burst"));
    }

    [Fact]
    public void The_box_under_the_dragged_piece_is_lit_and_only_that_one()
    {
        var host = Demo();
        host.Step();
        var (line, tile, _) = DemoScene.Boxes[4];
        var piece = host.engine.Find("Piece")!.GetComponent<DemoPiece>()!;
        host.PointerDown(host.WorldToScreen(DemoScene.PieceHome));
        host.Step();
        host.PointerMove(host.WorldToScreen(DemoScene.BoxTop(line, tile)));
        host.Step();

        // Colliders without a DemoBox give null here, and the pattern drops them along with the
        // unlit boxes.
        var lit = host.engine.Registry<BoxCollider>().Select(c => c.gameObject.GetComponent<DemoBox>()).Where(b => b is { isLit: true }).ToList();
        Assert.Equal([BoxAt(host, line, tile)!.GetComponent<DemoBox>()], lit);
        Assert.Same(lit[0], piece.hovered);

        // The finger is still down, so it is the move to a tile without a box, not a release, that
        // must clear the light and the hover.
        host.PointerMove(host.WorldToScreen(DemoScene.TilePosition(3, 4)));
        host.Step();
        Assert.False(lit[0]!.isLit);
        Assert.Null(piece.hovered);
    }

    [Fact]
    public void Letting_go_over_an_empty_tile_breaks_nothing()
    {
        var host = Demo();
        host.Step();
        host.DragWorld(DemoScene.PieceHome, DemoScene.TilePosition(3, 4) + new Vector3(0, DemoScene.BoxSize, 0));
        Assert.Equal(DemoScene.Boxes.Length, host.engine.Registry<BoxCollider>().Count(c => c.gameObject.GetComponent<DemoBox>() != null));
        Assert.Equal(0, host.engine.FindObjectOfType<DemoDirector>()!.broken);
    }

    [Fact]
    public void The_button_counts_clicks_but_not_presses_dragged_off_it()
    {
        var host = Demo();
        host.Step();
        var director = host.engine.FindObjectOfType<DemoDirector>()!;
        var button = new Vector2(540, 150);
        host.Tap(button);
        host.Tap(button);
        // The press starts on the button and ends 750 units away from it, so the count stays at
        // the two taps before it.
        host.Drag(button, new Vector2(540, 900), 4);
        Assert.Equal(2, director.taps);
        Assert.Equal("Taps: 2", director.buttonLabel!.text);
    }
}
