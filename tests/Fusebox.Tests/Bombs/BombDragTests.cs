/*
 * Drives tray bombs with simulated pointer input on a headless board and checks where they end up,
 * from the deal through hover and drop to the blast. The bomb tests build a fresh BoardFixture,
 * let a round be dealt, then press, move or release and read the state of bomb, box and counters.
 * WaitForRound steps past the entry slide, so the two tests about the slide wait on the TrayBombs
 * count instead and step the clock themselves. The last two tests drag nothing: they check the
 * screen-to-plane helper and the tray's sideways alignment.
 */
using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Bombs;

public class BombDragTests
{
    // Six lines of red and blue stripes, full, so no refill draws change the board before the drag.
    private const string Full = BoardFixture.Striped;

    /// <summary>
    /// Light is read from the box's scale: anything more than one percent over 1 on X counts as
    /// lit, so a change to the hover swell has to stay above that margin.
    /// </summary>
    private static bool Lit(Box b) => b.gameObject.LocalScale.X > 1.01f;

    [Fact]
    public void A_drop_on_a_free_box_seats_the_bomb_counts_it_and_lights_nothing_after()
    {
        using var f = new BoardFixture(Full);
        var bombs = f.WaitForRound();
        int placedEvents = 0;
        f.Creator().OnPlacedBomb += () => placedEvents++;
        // Read before the drop, because the check below is on the difference of one and not on the
        // level's total.
        int leftBefore = f.panel.GetBombLeft();
        var target = f.BoxAt(2, 3)!;

        f.DragOnto(bombs[0], 2, 3);

        Assert.True(bombs[0].placed);
        Assert.Same(target.gameObject, bombs[0].gameObject.Parent);
        // Once seated, the bomb is a child of the box, so both local positions are measured from
        // the box and can be compared directly.
        Assert.Equal(target.pointBomb!.LocalPosition, bombs[0].LocalPosition);
        Assert.True(target.hasBomb);
        Assert.False(Lit(target));
        Assert.Equal(1, f.Creator().currentUsedInRound);
        Assert.Equal(leftBefore - 1, f.panel.GetBombLeft());
        Assert.Equal(1, placedEvents);
        // TrayBombs skips placed bombs and looks only under the tray's parent, so a round of three
        // now reads as two.
        Assert.Equal(2, f.TrayBombs().Count);
    }

    public enum Miss { OffTheBoard, OnABoxWithABomb, OnABoxAlreadyBroken }

    [Theory]
    [InlineData(Miss.OffTheBoard)]
    [InlineData(Miss.OnABoxWithABomb)]
    [InlineData(Miss.OnABoxAlreadyBroken)]
    public void A_drop_anywhere_else_snaps_the_bomb_back_to_its_slot(Miss miss)
    {
        using var f = new BoardFixture(Full);
        var bombs = f.WaitForRound();
        var bomb = bombs[1];
        // Taken after WaitForRound, when the slide is over; the next check ties it to slot 1, so
        // the snap back is compared with the real slot.
        var slot = bomb.LocalPosition;
        Assert.Equal(f.Creator().positionsThree[1], slot);
        var target = f.BoxAt(4, 2)!;
        // Another bomb is seated first to occupy the box. That drop counts as one used bomb, which
        // is why the final count differs for this case.
        if (miss == Miss.OnABoxWithABomb)
            f.DragOnto(bombs[0], 4, 2);

        // Hold over the target, then judge what the probe found.
        f.host.PointerDown(f.FingerOn(bomb));
        f.host.Step();
        f.host.PointerMove(miss == Miss.OffTheBoard ? new Vector2(540, 1800) : f.FingerOver(4, 2));
        f.host.Step(3);
        if (miss == Miss.OnABoxWithABomb)
        {
            // Recorded, not lit.
            Assert.Same(target, bomb.currentBox);
            Assert.False(Lit(target));
        }
        // The box is still whole while the bomb hovers, so the probe records and lights it. It
        // breaks just before the release with no step between, so the drop must notice that its
        // recorded box is gone.
        if (miss == Miss.OnABoxAlreadyBroken)
        {
            Assert.True(Lit(target));
            f.grid.TryDestroyTile(4, 2, TypeColor.rainbow, 1f, false);
        }
        if (miss == Miss.OffTheBoard)
            Assert.Null(bomb.currentBox);
        f.host.PointerUp();
        f.host.Step();

        Assert.False(bomb.placed);
        Assert.Equal(slot, bomb.LocalPosition);
        Assert.Same(f.Creator().bombsParent, bomb.gameObject.Parent);
        // The returned bomb adds nothing: the 1 comes from bombs[0], seated during setup, and the
        // other two cases stay at 0.
        Assert.Equal(miss == Miss.OnABoxWithABomb ? 1 : 0, f.Creator().currentUsedInRound);
    }

    [Fact]
    public void Moving_from_box_to_box_moves_the_light_in_one_frame_and_off_the_board_clears_it()
    {
        using var f = new BoardFixture(Full);
        var bomb = f.WaitForRound()[0];
        var a = f.BoxAt(1, 3)!;
        var b = f.BoxAt(1, 2)!;
        f.host.PointerDown(f.FingerOn(bomb));
        f.host.Step();
        f.host.PointerMove(f.FingerOver(1, 3));
        f.host.Step();
        Assert.True(Lit(a));
        Assert.Same(a, bomb.currentBox);

        // Straight from A to its neighbour B: one frame moves the light.
        f.host.PointerMove(f.FingerOver(1, 2));
        // Exactly one step: a longer wait would also pass if both boxes were lit, or neither, for
        // a frame in between.
        f.host.Step();
        Assert.False(Lit(a));
        Assert.True(Lit(b));
        Assert.Same(b, bomb.currentBox);

        f.host.PointerMove(new Vector2(60, 1850));
        f.host.Step();
        Assert.False(Lit(b));
        Assert.Null(bomb.currentBox);
        f.host.PointerUp();
        f.host.Step();
    }

    [Fact]
    public void The_round_lines_up_left_to_right_on_screen_and_slides_in_from_the_right_slot_0_first()
    {
        using var f = new BoardFixture(Full);
        // Waits for the count alone, since WaitForRound would run on for 0.6 s and the slide would
        // be missed.
        f.host.RunUntil(() => f.TrayBombs().Count == 3, 60 * 5, "the first deal");
        // Dealt at 2.25 s, all three still to the right of their slots.
        Assert.InRange(f.host.Time, 2.25f, 2.25f + 2f / 60);
        var bombs = f.TrayBombs();
        var slots = f.Creator().positionsThree;
        var holder = f.Creator().bombsParent!;
        // Slots are local to the tray's holder, so they go through its transform before being
        // projected to screen pixels.
        float SlotScreenX(int i) => f.host.WorldToScreen(holder.TransformPoint(slots[i])).X;
        // Measured against slot 2, the rightmost, so passing it by 100 pixels puts a bomb right of
        // all three slots.
        for (int i = 0; i < 3; i++)
            Assert.True(f.host.WorldToScreen(bombs[i].Position).X > SlotScreenX(2) + 100, $"bomb {i} starts right of the tray");

        // 0.2 s in: bomb 0 has moved most, bomb 2 least.
        f.host.StepSeconds(0.2f);
        // A bomb enters at its slot's X plus ENTRY_OFFSET and moves left, so that start minus the
        // current X is the distance covered: 0 before it moves, ENTRY_OFFSET on arrival.
        var travelled = bombs.Select((b, i) => slots[i].X + BombCreator.ENTRY_OFFSET - b.LocalPosition.X).ToArray();
        Assert.True(travelled[0] > travelled[1] && travelled[1] > travelled[2], string.Join(", ", travelled));

        f.host.StepSeconds(0.5f);
        // 0.7 s after the deal the bombs must match their slots exactly, with no tolerance.
        for (int i = 0; i < 3; i++)
            Assert.Equal(slots[i], bombs[i].LocalPosition);
        Assert.True(SlotScreenX(0) < SlotScreenX(1) && SlotScreenX(1) < SlotScreenX(2));
        Assert.Equal(SlotScreenX(0), f.host.WorldToScreen(bombs[0].Position).X, 0.01f);
    }

    [Fact]
    public void A_bomb_pressed_while_it_slides_in_returns_to_its_slot_not_to_where_the_slide_had_got()
    {
        using var f = new BoardFixture(Full);
        f.host.RunUntil(() => f.TrayBombs().Count == 3, 60 * 5, "the first deal");
        f.host.StepSeconds(0.15f);
        var bomb = f.TrayBombs()[0];
        // Proves the press really comes mid-slide; if the entry became shorter than 0.15 s, the
        // test would otherwise pass without testing anything.
        Assert.NotEqual(f.Creator().positionsThree[0], bomb.LocalPosition);
        f.DragTo(bomb, new Vector2(540, 1850), frames: 40);
        f.host.StepSeconds(0.5f);
        Assert.Equal(f.Creator().positionsThree[0], bomb.LocalPosition);
    }

    [Fact]
    public void The_fuse_burns_timeMecha_then_the_swell_then_the_blast_and_a_burning_bomb_ignores_the_finger()
    {
        using var f = new BoardFixture(Full);
        var bomb = f.WaitForRound()[0];
        float fuse = bomb.timeMecha;
        var target = f.BoxAt(0, 3)!;
        var rope = bomb.rope!;
        // Kept from before the drop, as the rope's sinking is checked relative to where it
        // started.
        float ropeY = rope.LocalPosition.Y;
        f.DragOnto(bomb, 0, 3);
        float released = f.host.Time;
        Assert.True(bomb.ps_Fire!.isPlaying && bomb.ps_Sparks!.isPlaying);

        // Pressing and dragging the burning bomb does nothing.
        var seat = bomb.LocalPosition;
        // This drag uses up frames while the fuse burns, but the timing below still counts from
        // the release, so it does not shift the result.
        f.DragTo(bomb, f.FingerOver(3, 3));
        Assert.Equal(seat, bomb.LocalPosition);
        Assert.Same(target.gameObject, bomb.gameObject.Parent);

        f.host.RunUntil(() => !target.alive, 60 * 5, "the blast");
        float blast = f.host.Time - released;
        // The blast is due 0.1 s after the fuse ends, with up to two frames of slack. A 2 s fuse,
        // for example, would have to blow between about 2.1 and 2.133 s.
        Assert.InRange(blast, fuse + 0.1f - 1e-4f, fuse + 0.1f + 2f / 60);
        Assert.Equal(ropeY - Bomb.ROPE_SINK, rope.LocalPosition.Y, 0.001f);
        // The bomb removes itself in the frame it blows.
        Assert.False(bomb.IsAlive);
        // The blast effect outlives the bomb, then goes too.
        var blastEffect = bomb.ps_Explosion!;
        Assert.True(blastEffect.IsAlive);
        // Without a parent the effect is no longer part of the bomb's object tree, so it can play
        // on after the bomb is removed.
        Assert.Null(blastEffect.gameObject.Parent);
        f.host.StepSeconds(blastEffect.lifetime + 0.2f);
        Assert.False(blastEffect.IsAlive);
    }

    [Fact]
    public void A_power_up_style_attach_raises_OnPlacedBomb_without_counting_and_the_bomb_ignores_the_finger()
    {
        using var f = new BoardFixture(Full);
        f.WaitForRound();
        int placedEvents = 0;
        f.Creator().OnPlacedBomb += () => placedEvents++;
        int leftBefore = f.panel.GetBombLeft();

        var bomb = f.AttachLikePowerUp(f.Template(TypeBarrel.red), 3, 3);

        Assert.True(bomb.placed);
        Assert.True(f.BoxAt(3, 3)!.hasBomb);
        // The event and the round counter are separate: attaching raises the event once, while the
        // used count and the bombs left stay as they were.
        Assert.Equal(1, placedEvents);
        Assert.Equal(0, f.Creator().currentUsedInRound);
        Assert.Equal(leftBefore, f.panel.GetBombLeft());

        // A power-up bomb not yet attached takes no pointer input of its own.
        var loose = f.engine.Instantiate(f.Template(TypeBarrel.blue), new Vector3(0, 0, -6), Quaternion.Identity).GetComponent<Bomb>()!;
        f.host.Step();
        var at = loose.Position;
        // The press lands on the bomb itself, 0.8 above its origin, so its staying put is not due
        // to a missed touch.
        f.host.Drag(f.host.WorldToScreen(at + new Vector3(0, 0.8f, 0)), f.FingerOver(2, 2));
        Assert.Equal(at, loose.Position);
        Assert.False(loose.placed);
    }

    [Fact]
    public void The_plane_helper_finds_the_point_under_the_finger_or_zero_when_the_plane_is_behind()
    {
        using var f = new BoardFixture(Full);
        var world = new Vector3(3.1f, 2.5f, -4.2f);
        var screen = f.host.WorldToScreen(world);
        // The plane's height equals the Y of the chosen point, so projecting to the screen and
        // back must return that same point.
        var back = GameManager.GetWorldPositionOnPlane(f.engine, new Vector3(screen, 0), 2.5f);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, back.ToString());
        // Every ray of the camera points down; a plane above the camera lies behind it.
        Assert.Equal(Vector3.Zero, GameManager.GetWorldPositionOnPlane(f.engine, new Vector3(540, 960, 0), 40f));
        // A camera looking level: the ray through the centre runs parallel to the plane.
        f.engine.MainCamera!.gameObject.LookAt(f.engine.MainCamera.gameObject.Position + Vector3.UnitZ);
        Assert.Equal(Vector3.Zero, GameManager.GetWorldPositionOnPlane(f.engine, new Vector3(540, 960, 0), 0f));
    }

    [Fact]
    public void The_tray_lines_up_under_its_screen_marker_sideways_only()
    {
        using var f = new BoardFixture(Full);
        f.host.Step();
        var rail = f.Creator().parentRail!;
        var before = rail.Position;
        f.Creator().LineUpRail(new Vector3(300, 430, 0));
        Assert.Equal(before.Y, rail.Position.Y);
        Assert.Equal(before.Z, rail.Position.Z);
        Assert.NotEqual(before.X, rail.Position.X);
        // The tray's centre on the ground now shows straight below (or above) the marker.
        Assert.Equal(300f, f.host.WorldToScreen(new Vector3(rail.Position.X, 0, rail.Position.Z)).X, 25f);
    }
}
