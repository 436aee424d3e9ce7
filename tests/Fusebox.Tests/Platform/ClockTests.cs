/*
 * Runs small scenes headless, pauses the engine part way and checks which work goes on. Scene
 * gives a board object and a card on the interface clock for the timing tests; BoardAndCard gives
 * a pressable box and a button that write to one log for the pointer tests. The tests count in
 * whole frames of a sixtieth of a second, so they can tell a job that resumes exactly from one
 * that is a single frame off. Pausing is a property of the engine, and loading a scene clears it.
 */
using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Tests.Platform;

/// <summary>
/// Counts the frames in which its object was updated. The count is never reset, so a test notes it
/// first and compares the growth.
/// </summary>
internal sealed class UpdateCounter : Component
{
    public int updates;

    protected override void Update() => updates++;
}

/// <summary>The board's clock stops while the game is paused; the interface clock does not.</summary>
public class ClockTests
{
    private const int FramesBeforePause = 24;   // 0.4 s of a 1 s job
    /// <summary>
    /// Three seconds, longer than the whole 1 s job, so a job that ignored the pause would be
    /// finished by the end of it.
    /// </summary>
    private const int FramesPaused = 180;

    /// <summary>A board object, and a card whose root is on the interface clock with a child under it.</summary>
    private static (HeadlessHost host, Runner board, Runner card) Scene()
    {
        // Filled in by the build callback, which has run by the time the host is returned; hence
        // the null-forgiving return.
        Runner? board = null, card = null;
        var host = TestScene.Host(b =>
        {
            board = b.Create("board").AddComponent<Runner>();
            var root = b.Create("pause card");
            // Set on the root only, while the runner sits on the child, so the tests also show
            // that a child follows its root's clock.
            root.interfaceClock = true;
            card = root.AddChild(new GameObject("button")).AddComponent<Runner>();
        });
        return (host, board!, card!);
    }

    public static TheoryData<string> Jobs => new() { "tween", "routine", "delayed call", "removal" };

    /// <summary>Starts a 1 s job of one kind on <paramref name="owner"/> and returns whether it has finished.</summary>
    private static Func<bool> StartJob(string kind, Runner owner)
    {
        var engine = owner.engine;
        bool done = false;
        switch (kind)
        {
            case "tween":
                engine.Tweens.MoveX(owner.gameObject, 10f, 1f).OnComplete(() => done = true);
                return () => done;
            case "routine":
                IEnumerator Body()
                {
                    yield return Wait.Seconds(1f);
                    done = true;
                }
                owner.StartRoutine(Body());
                return () => done;
            case "delayed call":
                engine.Tweens.DelayedCall(1f, () => done = true, owner.gameObject);
                return () => done;
            // The "removal" job: a delayed destroy has no callback here, so the object itself is
            // asked whether it is gone.
            default:
                var doomed = engine.CreateObject("doomed", owner.gameObject);
                engine.Destroy(doomed, 1f);
                return () => doomed.IsDestroyed;
        }
    }

    [Theory]
    [MemberData(nameof(Jobs))]
    public void A_board_job_stands_still_while_paused_and_finishes_after_exactly_its_remaining_time(string kind)
    {
        var (host, board, _) = Scene();
        var finished = StartJob(kind, board);
        host.Step(FramesBeforePause);

        host.engine.Paused = true;
        float boardTime = host.engine.Time.time;
        host.Step(FramesPaused);
        Assert.False(finished(), $"the {kind} ran on while the board was paused");
        // Exact equality, because a stopped clock adds nothing at all, not even a rounding error.
        Assert.Equal(boardTime, host.engine.Time.time);

        host.engine.Paused = false;
        // 60 - 24 - 1 = 35 frames bring the job to frame 59 of its 60, where it must still be
        // running; the single step after that must finish it.
        host.Step(60 - FramesBeforePause - 1);
        Assert.False(finished(), $"the {kind} finished early: the pause ate into its time");
        host.Step(1);
        Assert.True(finished(), $"the {kind} did not finish after its remaining 0.6 s");
    }

    [Fact]
    public void A_paused_tween_holds_its_value_and_goes_on_from_there_without_a_jump()
    {
        var (host, board, _) = Scene();
        host.engine.Tweens.MoveX(board.gameObject, 60f, 1f);
        host.Step(FramesBeforePause);
        // 60 units in 60 frames is one unit a frame, so 24 frames give 24.
        float atPause = board.Position.X;
        Assert.Equal(24f, atPause, 3);

        host.engine.Paused = true;
        host.Step(FramesPaused);
        Assert.Equal(atPause, board.Position.X);

        host.engine.Paused = false;
        host.Step(1);
        // One more frame gives 25. Had the three paused seconds counted, the tween would have
        // jumped to its end at 60.
        Assert.Equal(25f, board.Position.X, 3);
    }

    [Fact]
    public void What_is_on_the_interface_clock_updates_and_tweens_through_a_pause_and_the_board_does_not()
    {
        var (host, board, card) = Scene();
        var boardCounter = board.gameObject.AddComponent<UpdateCounter>();
        var cardCounter = card.gameObject.AddComponent<UpdateCounter>();
        host.Step(2);
        host.engine.Paused = true;
        // Noted after the pause is set and before any step, so what follows is growth during the
        // pause alone.
        int boardUpdates = boardCounter.updates, cardUpdates = cardCounter.updates;
        float interfaceTime = host.engine.InterfaceTime.time;

        bool popped = false;
        host.engine.Tweens.Scale(card.gameObject, new Vector3(2f), 0.25f).OnComplete(() => popped = true);
        // 0.25 s is 15 frames, just enough for the tween to complete.
        host.Step(15);

        Assert.True(popped, "the card's tween did not run on the interface clock while paused");
        Assert.Equal(new Vector3(2f), card.LocalScale);
        Assert.Equal(cardUpdates + 15, cardCounter.updates);
        Assert.Equal(boardUpdates, boardCounter.updates);
        // The interface clock moves by 15 steps as well; four decimals leave room for the rounding
        // of summed floats.
        Assert.Equal(interfaceTime + 15 * TestScene.Step, host.engine.InterfaceTime.time, 4);
    }

    [Fact]
    public void A_board_routine_neither_steps_its_frames_nor_asks_its_condition_while_paused()
    {
        var (host, board, _) = Scene();
        int frames = 0, checks = 0;
        IEnumerator EveryFrame()
        {
            while (true)
            {
                frames++;
                yield return null;
            }
        }
        IEnumerator Waiting()
        {
            // The condition can't come true, as checks only counts up from zero, so the routine
            // keeps waiting and checks tells how often it was asked.
            yield return Wait.Until(() => ++checks < 0);
        }
        board.StartRoutine(EveryFrame());
        board.StartRoutine(Waiting());
        host.Step(3);
        host.engine.Paused = true;
        int framesAtPause = frames, checksAtPause = checks;
        host.Step(30);
        Assert.Equal((framesAtPause, checksAtPause), (frames, checks));

        host.engine.Paused = false;
        host.Step(2);
        // Two board frames resume each routine twice: the paused frames are neither lost from the
        // counts nor caught up on.
        Assert.Equal((framesAtPause + 2, checksAtPause + 2), (frames, checks));
    }

    [Fact]
    public void A_board_object_made_during_a_pause_starts_once_the_board_runs()
    {
        var (host, board, _) = Scene();
        host.engine.Paused = true;
        // The pause has already lasted a frame when the object is made, so it has never seen the
        // board run.
        host.Step(1);
        var late = host.engine.CreateObject("late").AddComponent<UpdateCounter>();
        host.Step(10);
        Assert.Equal(0, late.updates);

        host.engine.Paused = false;
        host.Step(2);
        // Two board frames give two updates, so the first frame after the pause already updates
        // the new object.
        Assert.Equal(2, late.updates);
    }

    /// <summary>The game camera over a listening "bomb" box, and a card on the interface clock with a button at (540, 200).</summary>
    private static (HeadlessHost host, LogBook book, Vector2 bombAt) BoardAndCard()
    {
        var book = new LogBook();
        var host = TestScene.Host(b =>
        {
            b.Add(TestScene.GameCamera());
            // The box and the button write to the same book, so its text shows the order of events
            // across both clocks.
            b.Add(TestScene.Box("bomb", new Vector3(0, 0.5f, -1.5f))).AddComponent<PointerLog>().book = book;
            var card = b.Create("card");
            card.interfaceClock = true;
            card.AddComponent<UiCanvas>();
            var button = card.AddChild(new GameObject("resume") { LocalPosition = new Vector3(540, 200, 0) }).AddComponent<UiButton>();
            button.size = new Vector2(200, 200);
            button.onClick = () => book.Add("resume click");
        });
        // Worked out from the finished host, since the screen point depends on the scene's camera.
        var bombAt = host.WorldToScreen(new Vector3(0, 0.5f, -1.5f));
        return (host, book, bombAt);
    }

    [Fact]
    public void While_paused_a_press_reaches_the_interface_clock_only_and_a_held_board_press_waits_for_the_board()
    {
        var (host, book, bombAt) = BoardAndCard();

        host.PointerDown(bombAt);
        host.Step(1);
        host.engine.Paused = true;
        host.Step(3);
        host.PointerUp(bombAt);
        host.Step(3);
        // The release is missing although the pointer went up three frames ago: the board hears
        // nothing while it is paused.
        Assert.Equal("down bomb@1 | drag bomb@1", book.Text);

        host.engine.Paused = false;
        host.Step(1);
        // The held release arrives on the first board frame. Its number is 2, right after the 1 of
        // the press, despite six paused frames between them.
        Assert.Equal("down bomb@1 | drag bomb@1 | up bomb@2", book.Text);

        // Emptied so that the next check sees only the two taps made in the new pause, of which
        // the one on the bomb must leave no line.
        book.lines.Clear();
        host.engine.Paused = true;
        host.Tap(bombAt);
        host.Tap(new Vector2(540, 200));
        Assert.Equal("resume click", book.Text);
    }

    [Fact]
    public void A_board_press_let_go_during_the_pause_gets_its_release_when_the_board_runs_though_the_card_was_pressed_meanwhile()
    {
        var (host, book, bombAt) = BoardAndCard();

        host.PointerDown(bombAt);
        host.Step(1);
        host.engine.Paused = true;
        host.PointerUp(bombAt);
        host.Step(1);
        // A full press and release on the card while the bomb's release is still owed; it must
        // neither replace that release nor use it up.
        host.Tap(new Vector2(540, 200));
        host.engine.Paused = false;
        host.Step(3);

        // The click comes before the release, in the order the two clocks handled them, and three
        // board frames deliver the release once only.
        Assert.Equal("down bomb@1 | drag bomb@1 | resume click | up bomb@2", book.Text);
    }

    [Fact]
    public void A_scene_load_runs_the_new_scene_unpaused()
    {
        var (host, _, _) = Scene();
        host.engine.Paused = true;
        host.Step(1);
        host.engine.Scenes.LoadScene(0);
        host.Step(1);
        // The load asked for has not lifted the pause after one step; it is the next step that
        // brings the new scene and clears it.
        Assert.True(host.engine.Paused);
        // The frame that builds the new scene already runs its board's clock.
        float before = host.engine.Time.time;
        host.Step(1);
        Assert.False(host.engine.Paused);
        Assert.True(host.engine.Time.time > before);
    }
}
