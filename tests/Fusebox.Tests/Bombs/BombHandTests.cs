/*
 * Drives BombHand through simulated taps, pointer moves and keys, and checks that a bomb can be
 * placed, steered, swapped or put back without a drag. Each test starts a BoardFixture and waits
 * for the round, because the tray has no bombs to pick before that. BombHand.instance.carried
 * tells which bomb is in hand, currentBox which box it is over, and Lit whether that box is
 * highlighted. Placing must count once, and putting back must count nothing.
 */
using Fusebox.Platform;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Bombs;

/// <summary>Play without dragging: a click carries a tray bomb, the keys pick and steer one.</summary>
public class BombHandTests
{
    // Full stripes: no refill draw changes the board before the drop.
    private const string Full = BoardFixture.Striped;

    // Two blocked tiles in line 3, empty for good, so the arrows have tiles without a box to skip.
    private const string Holes = """
        goals: green 50
        rounds: 5
        board:
          r b r b r b
          r b r b r b
          r b r b r b
          r b r $ r b
          r b r $ r b
          r b r b r b
          r b r b r b
        """;

    public enum Way { Drag, Clicks, Keys }

    /// <summary>Seats the tray's slot-0 bomb (the leftmost) on the box at line 2, tile 3, the way named.</summary>
    private static void Place(BoardFixture f, Bomb bomb, Way way)
    {
        // A drag is one press held to the target. With clicks, the first tap picks the bomb up and
        // the second one drops it, with a few frames between them. With keys, a digit picks and
        // Enter drops.
        switch (way)
        {
            case Way.Drag:
                f.DragOnto(bomb, 2, 3);
                break;
            case Way.Clicks:
                f.host.Tap(f.FingerOn(bomb));
                f.host.Step(3);
                f.host.Tap(f.FingerOver(2, 3));
                break;
            case Way.Keys:
                // Keys start on the box nearest the middle: line 2, tile 3 on this board.
                f.host.PressKey(Key.Digit1);
                f.host.PressKey(Key.Enter);
                break;
        }
    }

    [Theory]
    [InlineData(Way.Drag)]
    [InlineData(Way.Clicks)]
    [InlineData(Way.Keys)]
    public void Every_way_of_placing_seats_the_bomb_on_the_box_and_counts_it_once(Way way)
    {
        using var f = new BoardFixture(Full);
        var bombs = f.WaitForRound();
        int placedEvents = 0;
        // Subscribed after the round is dealt and before the placement, so the count covers this
        // one bomb.
        f.Creator().OnPlacedBomb += () => placedEvents++;
        int leftBefore = f.panel.GetBombLeft();
        var target = f.BoxAt(2, 3)!;

        Place(f, bombs[0], way);

        Assert.True(bombs[0].placed);
        // The seated bomb becomes a child of the box, so it travels with the box if that falls.
        Assert.Same(target.gameObject, bombs[0].gameObject.Parent);
        Assert.True(target.hasBomb);
        Assert.Equal(1, f.Creator().currentUsedInRound);
        Assert.Equal(leftBefore - 1, f.panel.GetBombLeft());
        Assert.Equal(1, placedEvents);
        Assert.Null(BombHand.instance!.carried);
    }

    [Fact]
    public void A_clicked_bomb_follows_the_pointer_lit_box_by_lit_box_until_the_next_press()
    {
        using var f = new BoardFixture(Full);
        var bomb = f.WaitForRound()[1];
        f.host.Tap(f.FingerOn(bomb));
        Assert.Same(bomb, BombHand.instance!.carried);

        // No button is held here: after the tap, moving the pointer alone carries the bomb.
        f.host.PointerMove(f.FingerOver(4, 1));
        f.host.Step(2);
        Assert.Same(f.BoxAt(4, 1), bomb.currentBox);
        Assert.True(Lit(f.BoxAt(4, 1)!));
        f.host.PointerMove(f.FingerOver(1, 5));
        f.host.Step(2);
        // The box left behind must lose its highlight, or two targets would look chosen at once.
        Assert.False(Lit(f.BoxAt(4, 1)!));
        Assert.Same(f.BoxAt(1, 5), bomb.currentBox);
        Assert.False(bomb.placed);
    }

    public enum Back { ClickOnTheTray, ClickOnAnotherTrayBomb, Escape }

    [Theory]
    [InlineData(Back.ClickOnTheTray)]
    [InlineData(Back.ClickOnAnotherTrayBomb)]
    [InlineData(Back.Escape)]
    public void A_carried_bomb_goes_back_to_its_slot_counting_nothing_and_the_board_keeps_running(Back how)
    {
        using var f = new BoardFixture(Full);
        var bombs = f.WaitForRound();
        var bomb = bombs[0];
        // Recorded before the pick-up, since carrying moves the bomb away from its slot.
        var slot = bomb.LocalPosition;
        int leftBefore = f.panel.GetBombLeft();
        f.host.Tap(f.FingerOn(bomb));
        f.host.PointerMove(f.FingerOver(2, 3));
        f.host.Step(2);
        Assert.True(Lit(f.BoxAt(2, 3)!));

        switch (how)
        {
            case Back.ClickOnTheTray:
                f.host.Tap(f.host.WorldToScreen(f.Creator().parentRail!.Position));
                break;
            case Back.ClickOnAnotherTrayBomb:
                // Unlike a second digit key, a press on another tray bomb only puts the carried
                // one back and does not swap the two.
                f.host.Tap(f.FingerOn(bombs[2]));
                break;
            case Back.Escape:
                // Escape also pauses the game when the hand is empty, so here it must be used up
                // by putting the bomb back.
                f.host.PressKey(Key.Escape);
                break;
        }
        f.host.Step(2);

        Assert.Null(BombHand.instance!.carried);
        Assert.False(bomb.placed);
        Assert.Equal(slot, bomb.LocalPosition);
        Assert.False(Lit(f.BoxAt(2, 3)!));
        Assert.Equal(leftBefore, f.panel.GetBombLeft());
        Assert.False(f.engine.Paused, "putting a bomb back must not pause");
        // The other tray bomb was not picked up or moved by the press that put this one back.
        Assert.False(bombs[2].placed);
        Assert.Equal(f.Creator().positionsThree[2], bombs[2].LocalPosition);
    }

    /// <summary>
    /// The counterpart of the Escape case above: with an empty hand the key keeps its pause
    /// function.
    /// </summary>
    [Fact]
    public void Esc_with_no_bomb_carried_still_pauses()
    {
        using var f = new BoardFixture(Full);
        f.WaitForRound();
        f.host.PressKey(Key.Escape);
        f.host.Step();
        Assert.True(f.engine.Paused);
    }

    [Theory]
    // From the start target (2,3): the arrows step over line 3's empty blocked tiles.
    [InlineData(new[] { Key.Down }, 2, 4)]
    [InlineData(new[] { Key.Right }, 4, 3)]
    [InlineData(new[] { Key.Down, Key.Right }, 4, 4)]
    [InlineData(new[] { Key.Right, Key.Down, Key.Left }, 2, 4)]
    [InlineData(new[] { Key.Down, Key.Down, Key.Right }, 3, 5)]
    [InlineData(new[] { Key.Left, Key.Left, Key.Left, Key.Left }, 0, 3)]
    [InlineData(new[] { Key.Up, Key.Up, Key.Up, Key.Up, Key.Up }, 2, 0)]
    public void The_arrows_walk_the_lit_target_over_tiles_with_a_box_and_enter_drops_there(Key[] keys, int line, int tile)
    {
        using var f = new BoardFixture(Holes);
        var bombs = f.WaitForRound();
        // Looked up before any key is pressed, so the test compares with the box that stood there
        // at the start.
        var box = f.BoxAt(line, tile)!;
        f.host.PressKey(Key.Digit2);
        Assert.Same(bombs[1], BombHand.instance!.carried);
        foreach (var k in keys)
            f.host.PressKey(k);
        f.host.Step();
        Assert.Same(box, bombs[1].currentBox);
        Assert.True(Lit(box));

        // Space drops the bomb just as Enter does in the other tests.
        f.host.PressKey(Key.Space);
        Assert.True(bombs[1].placed);
        Assert.Same(box.gameObject, bombs[1].gameObject.Parent);
    }

    [Fact]
    public void A_second_number_key_swaps_the_bomb_in_hand_and_the_first_goes_home()
    {
        using var f = new BoardFixture(Full);
        var bombs = f.WaitForRound();
        f.host.PressKey(Key.Digit1);
        f.host.PressKey(Key.Digit3);
        // Digit3 still means the third bomb while the first is in hand, so a carried bomb keeps
        // its place in the numbering. Only seating it moves the others up.
        Assert.Same(bombs[2], BombHand.instance!.carried);
        Assert.Equal(f.Creator().positionsThree[0], bombs[0].LocalPosition);
    }

    [Fact]
    public void A_key_picked_bomb_never_starts_over_a_box_that_already_holds_a_bomb_so_enter_at_once_seats_each_of_a_round()
    {
        using var f = new BoardFixture(Full);
        var bombs = f.WaitForRound();
        var seatedOn = new HashSet<Box>();
        foreach (var (key, bomb) in new[] { (Key.Digit1, bombs[0]), (Key.Digit1, bombs[1]), (Key.Digit1, bombs[2]) })
        {
            // The tray's leftmost waiting bomb is slot 1 each time: the ones seated have left it.
            f.host.PressKey(key);
            Assert.Same(bomb, BombHand.instance!.carried);
            // Checked before Enter, so a bad starting box is reported as such. Once the first bomb
            // sits on the usual starting box, the next one has to start over a different box.
            Assert.True(bomb.CanBeAttached(), $"the key put {Bombs.BombPlay.Describe(bomb)} over a box it cannot sit on");
            f.host.PressKey(Key.Enter);
            Assert.True(bomb.placed);
            // Add returns false for a box already in the set, so this fails if two bombs end up on
            // the same box.
            Assert.True(seatedOn.Add(bomb.currentBox!));
        }
    }

    /// <summary>
    /// A highlighted box is drawn slightly larger, and its scale is the only sign read here. The
    /// margin above 1 keeps rounding errors from counting as lit.
    /// </summary>
    private static bool Lit(Box b) => b.gameObject.LocalScale.X > 1.01f;
}
