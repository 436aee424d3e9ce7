using System.Numerics;
using Fusebox.Platform;
using Fusebox.Play;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Bombs;

/// <summary>The idle hint: after 10 s of play without a move the hand strokes the bot's drop, until the next press.</summary>
public class IdleHintTests
{
    private static BoardFixture Board(bool on)
    {
        var stored = new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = 1, ["optionSound"] = 1 };
        if (on)
            stored["optionIdleHint"] = 1;
        return new BoardFixture(BoardFixture.Striped, stored);
    }

    private static IdleHint Hint => IdleHint.instance!;

    private static bool Showing => Hint.hand!.ActiveSelf;

    /// <summary>Rests the finger until just short of the idle time since the last move, then just past it: the hand shows only in the second.</summary>
    private static void AssertShowsAfterTheIdleTime(BoardFixture f)
    {
        f.host.StepSeconds(IdleHint.IDLE_SECONDS - Hint.idleSeconds - 0.2f);
        Assert.False(Showing, "the hand showed before the idle time");
        f.host.RunUntil(() => Showing, 24, "the hand showing after the idle time");
    }

    [Fact]
    public void Off_by_default_no_hand_shows_however_long_the_rest()
    {
        using var f = Board(on: false);
        f.WaitForRound();
        f.host.StepSeconds(3 * IdleHint.IDLE_SECONDS);
        Assert.False(Showing);
        Assert.Null(Hint.pointed);
    }

    [Fact]
    public void The_hand_strokes_from_the_bot_s_bomb_to_its_box_and_a_press_anywhere_sends_it_away_until_the_next_rest()
    {
        using var f = Board(on: true);
        f.WaitForRound();
        var expected = new LevelBot().Choose()!.Value;
        long draws = f.engine.Random.drawCount;
        AssertShowsAfterTheIdleTime(f);

        var pointed = Hint.pointed!.Value;
        Assert.Same(expected.bomb, pointed.bomb);
        Assert.Same(expected.tile, pointed.tile);
        // It starts over the bomb and ends its stroke over the box.
        var bombTop = pointed.bomb.Position + new Vector3(0, pointed.bomb.gameObject.GetComponent<BoxCollider>()!.size.Y * pointed.bomb.gameObject.LossyScale.Y, 0);
        Assert.True(Vector3.Distance(Hint.Position, bombTop + IdleHint.FingerOffset) < 0.05f, $"the stroke started at {Hint.Position}, not over the bomb at {pointed.bomb.Position}");
        f.host.StepSeconds(IdleHint.PRESS_TIME + IdleHint.STROKE_TIME);
        var box = pointed.tile.GetBox()!;
        Assert.True(Vector3.Distance(Hint.Position, box.pointBomb!.Position + IdleHint.FingerOffset) < 0.05f, "the stroke did not end over the box");
        Assert.Equal(draws, f.engine.Random.drawCount);

        // A press on the board, away from the tray: the hand goes, and the idle time starts over from the release.
        f.host.Tap(f.FingerOver(0, 0));
        Assert.False(Showing);
        Assert.Null(Hint.pointed);
        AssertShowsAfterTheIdleTime(f);
    }

    [Fact]
    public void A_bomb_in_the_hand_is_a_move_and_the_pause_card_s_time_does_not_count()
    {
        using var f = Board(on: true);
        f.WaitForRound();
        // Picked by its key and held: no hint however long.
        f.host.PressKey(Key.Digit1);
        f.host.StepSeconds(2 * IdleHint.IDLE_SECONDS);
        Assert.False(Showing);
        // Put back with Esc (the first Esc puts back, the second pauses), paused 30 s, resumed.
        f.host.PressKey(Key.Escape);
        Assert.Null(BombHand.instance!.carried);
        f.host.StepSeconds(IdleHint.IDLE_SECONDS / 2);
        f.host.PressKey(Key.Escape);
        Assert.True(f.engine.Paused);
        f.host.StepSeconds(3 * IdleHint.IDLE_SECONDS);
        Assert.False(Showing);
        f.host.PressKey(Key.Escape);
        Assert.False(f.engine.Paused);
        f.host.StepSeconds(IdleHint.IDLE_SECONDS / 2 - 0.3f);
        Assert.False(Showing, "the paused time counted as idle");
        f.host.StepSeconds(0.6f);
        Assert.True(Showing);
    }
}
