/*
 * Tests routines, which are iterators that a component runs across frames: when each kind of wait
 * resumes, how handles report and stop them, and what ends them. A test builds a small scene,
 * starts a routine and steps the host frame by frame, comparing the frame numbers or log entries
 * the body recorded. The starting point matters: UpdateStarter starts its routine inside the
 * Update of frame 1, while tests using Runner start theirs between frames, so the first tick there
 * falls in frame 0. The frame counts in the rows without an explicit step correspond to 60 frames
 * a second.
 */
using System.Collections;
using Fusebox.Platform;

namespace Fusebox.Tests.Platform;

/// <summary>Starts the routine it is given from its first Update, so the routine begins mid-frame as game code does.</summary>
internal sealed class UpdateStarter : Component
{
    /// <summary>
    /// Has to be set before the step in which the routine should start; while it is null, Update
    /// does nothing.
    /// </summary>
    public Func<IEnumerator>? body;
    public RoutineHandle handle;

    protected override void Update()
    {
        if (body == null)
            return;
        handle = StartRoutine(body());
        // Cleared so that later updates do not start the routine again.
        body = null;
    }
}

public class RoutineTests
{
    public static TheoryData<string> OneFrameWaits => new() { "null", "Wait.Frame", "Seconds(0)", "Until(true)" };

    /// <summary>
    /// Builds the yielded object from its row name. The default arm serves "Until(true)", so a new
    /// row name without its own arm would silently test that case.
    /// </summary>
    private static object? OneFrameWait(string kind) => kind switch
    {
        "null" => null,
        "Wait.Frame" => Wait.Frame,
        "Seconds(0)" => Wait.Seconds(0),
        _ => Wait.Until(() => true),
    };

    [Theory]
    [MemberData(nameof(OneFrameWaits))]
    public void A_wait_of_no_time_lasts_until_the_next_frame(string kind)
    {
        var (host, starter) = TestScene.With<UpdateStarter>();
        var frames = new List<int>();
        IEnumerator Body()
        {
            frames.Add(starter.engine.Time.frameCount);
            yield return OneFrameWait(kind);
            frames.Add(starter.engine.Time.frameCount);
            yield return OneFrameWait(kind);
            frames.Add(starter.engine.Time.frameCount);
        }
        starter.body = Body;

        host.Step(1);
        // The body starts in the Update of frame 1 and must stop at its first yield, although the
        // wait asks for no time. Each later step lets it pass exactly one yield, and after the
        // third the body has ended.
        Assert.Equal(new[] { 1 }, frames);
        host.Step(1);
        Assert.Equal(new[] { 1, 2 }, frames);
        host.Step(1);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
        Assert.False(starter.handle.IsRunning);
        Assert.Equal(RoutineState.Done, starter.handle.State);
    }

    [Fact]
    public void The_body_runs_to_its_first_wait_at_once()
    {
        var (_, runner) = TestScene.With<Runner>();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add("before");
            yield return Wait.Seconds(1);
            log.Add("after");
        }
        // No step is made in this test, so "before" can come from the StartRoutine call alone.
        var handle = runner.StartRoutine(Body());
        Assert.Equal(new[] { "before" }, log);
        Assert.Equal(RoutineState.Waiting, handle.State);
    }

    /// <summary>
    /// The frame count is the wait divided by a frame of 1/60 s, rounded up: 0.02 s is 1.2 frames,
    /// so it resumes on the second. A wait shorter than a frame, such as 0.01 s, still takes one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.1f, 6)]
    [InlineData(1f, 60)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.01f, 1)]
    [InlineData(0.02f, 2)]
    [InlineData(2.25f, 135)]
    public void A_timed_wait_resumes_on_the_frame_where_time_first_reaches_it(float seconds, int frames)
    {
        var (host, starter) = TestScene.With<UpdateStarter>();
        int startFrame = -1, resumeFrame = -1;
        double startTime = 0, resumeTime = 0;
        IEnumerator Body()
        {
            startFrame = starter.engine.Time.frameCount;
            startTime = starter.engine.Time.timeAsDouble;
            yield return Wait.Seconds(seconds);
            resumeFrame = starter.engine.Time.frameCount;
            resumeTime = starter.engine.Time.timeAsDouble;
        }
        starter.body = Body;
        host.Step(1);

        // Stops one frame short to prove that the routine has not resumed early. For rows of one
        // frame this is Step(0), and the check falls in the starting frame.
        host.Step(frames - 1);
        Assert.Equal(-1, resumeFrame);
        host.Step(1);
        Assert.Equal(startFrame + frames, resumeFrame);
        // The small allowance absorbs rounding, as the wait is a float and the times are doubles.
        Assert.True(resumeTime - startTime >= seconds - 1e-6, $"resumed after {resumeTime - startTime} s");
    }

    [Theory]
    [InlineData(1f / 60f, 60)]   // each wait falls on a frame
    [InlineData(0.035f, 29)]     // no wait falls on a frame: 1.015 s, not ten waits of three frames (1.05 s)
    [InlineData(0.03f, 34)]      // 1.02 s, not ten waits of four frames (1.2 s)
    public void The_overshoot_of_a_wait_is_carried_into_the_next(float step, int frames)
    {
        var (host, starter) = TestScene.With<UpdateStarter>(step);
        int startFrame = -1, endFrame = -1;
        double startTime = 0, endTime = 0;
        // One wait object is yielded ten times, so a wait must not keep progress from its previous
        // use.
        var cached = Wait.Seconds(0.1f);
        IEnumerator Body()
        {
            startFrame = starter.engine.Time.frameCount;
            startTime = starter.engine.Time.timeAsDouble;
            for (int i = 0; i < 10; i++)
                yield return cached;
            endFrame = starter.engine.Time.frameCount;
            endTime = starter.engine.Time.timeAsDouble;
        }
        starter.body = Body;
        host.Step(1);
        host.Step(200);

        Assert.Equal(frames, endFrame - startFrame);
        // Ten waits of 0.1 s must total at least 1 s and end no more than one frame late, however
        // the single waits fall between frames.
        Assert.InRange(endTime - startTime, 1.0 - 1e-6, 1.0 + step);
    }

    [Fact]
    public void Carried_overshoot_is_at_most_one_frame_after_a_long_frame()
    {
        // A stall of 2 s must not make the following waits resume at once, one after the other.
        var (host, starter) = TestScene.With<UpdateStarter>();
        var resumes = new List<int>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return Wait.Seconds(0.1f);
                resumes.Add(starter.engine.Time.frameCount);
            }
        }
        starter.body = Body;
        host.Step(1);
        // One frame of 2 s passes while the first 0.1 s wait is pending. It overshoots by about
        // 1.9 s, which would cover both remaining waits if it were carried over in full.
        host.engine.Frame(2f);
        host.Step(20);

        Assert.Equal(3, resumes.Count);
        Assert.Equal(2, resumes[0]);
        // Each later wait must end in a later frame than the one before it; equal numbers would
        // mean that two waits ended in the same frame.
        Assert.True(resumes[1] > resumes[0] && resumes[2] > resumes[1], string.Join(",", resumes));
    }

    [Fact]
    public void A_condition_is_checked_from_the_next_frame_and_resumes_the_frame_it_holds()
    {
        var (host, starter) = TestScene.With<UpdateStarter>();
        int checks = 0, resumedAt = -1;
        bool ready = false;
        IEnumerator Body()
        {
            yield return Wait.Until(() => { checks++; return ready; });
            resumedAt = starter.engine.Time.frameCount;
        }
        starter.body = Body;
        host.Step(1);
        // Yielding the condition in frame 1 does not evaluate it. Frames 2, 3 and 4 check it once
        // each, and frame 5 is the first in which it holds.
        Assert.Equal(0, checks);

        host.Step(3);
        Assert.Equal(3, checks);
        Assert.Equal(-1, resumedAt);

        ready = true;
        host.Step(1);
        Assert.Equal(5, resumedAt);
        host.Step(3);
        // The count stays at 4 over three more frames: once the condition has held, it is no
        // longer evaluated.
        Assert.Equal(4, checks);
    }

    /// <summary>
    /// Records the frame number at the start and after every resume. It has no end of its own, so a
    /// test can tell that something else stopped it.
    /// </summary>
    private static IEnumerator Counter(List<int> ticks, Component owner)
    {
        while (true)
        {
            ticks.Add(owner.engine.Time.frameCount);
            yield return null;
        }
    }

    [Fact]
    public void A_routine_stopped_by_its_handle_never_resumes()
    {
        var (host, runner) = TestScene.With<Runner>();
        var ticks = new List<int>();
        var handle = runner.StartRoutine(Counter(ticks, runner));
        host.Step(2);
        handle.Stop();
        host.Step(3);

        // The 0 comes from the StartRoutine call, before the first frame; 1 and 2 come from the
        // two steps before Stop.
        Assert.Equal(new[] { 0, 1, 2 }, ticks);
        Assert.False(handle.IsRunning);
        Assert.Equal(RoutineState.Stopped, handle.State);
    }

    [Fact]
    public void A_stale_handle_cannot_stop_the_routine_that_reuses_its_slot()
    {
        var (host, runner) = TestScene.With<Runner>();
        IEnumerator Short()
        {
            yield return null;
        }
        var stale = runner.StartRoutine(Short());
        host.Step(2);
        // The finished routine has given its slot back by now, which lets the next StartRoutine
        // take it.
        Assert.Equal(RoutineState.Done, stale.State);

        var ticks = new List<int>();
        var fresh = runner.StartRoutine(Counter(ticks, runner));
        Assert.Same(stale.routine, fresh.routine);   // the pooled slot is reused, so the generation is what tells them apart

        // Both ways of stopping are tried with the old handle. Neither may touch the new routine,
        // and the old handle must go on reporting Done.
        stale.Stop();
        runner.StopRoutine(stale);
        host.Step(2);

        Assert.True(fresh.IsRunning);
        Assert.False(stale.IsRunning);
        Assert.Equal(RoutineState.Done, stale.State);
        // Three ticks: one at the start and one for each of the two steps.
        Assert.Equal(3, ticks.Count);
    }

    [Theory]
    [InlineData("deactivate itself", 0)]
    [InlineData("deactivate its parent", 0)]
    [InlineData("destroy it", 1)]        // removed at the end of the frame, so it ticks once more
    [InlineData("destroy it now", 0)]
    [InlineData("stop all routines", 0)]
    public void Switching_off_or_removing_the_object_ends_its_routines(string how, int lastTicks)
    {
        Runner? runner = null;
        GameObject? parent = null;
        var host = TestScene.Host(b =>
        {
            parent = b.Create("parent");
            var child = parent.AddChild(new GameObject("child"));
            runner = child.AddComponent<Runner>();
        });
        var ticks = new List<int>();
        var handle = runner!.StartRoutine(Counter(ticks, runner));
        var timed = runner.StartRoutine(Timed(ticks));
        host.Step(1);

        switch (how)
        {
            case "deactivate itself": runner.gameObject.SetActive(false); break;
            case "deactivate its parent": parent!.SetActive(false); break;
            case "destroy it": host.engine.Destroy(runner.gameObject); break;
            case "destroy it now": host.engine.DestroyImmediate(runner.gameObject); break;
            default: runner.StopAllRoutines(); break;
        }
        // Both routines are still unfinished here. The next step lets a deferred destroy take
        // effect, and switching the objects on again afterwards must not revive the routines.
        int count = ticks.Count;
        host.Step(1);
        runner.gameObject.SetActive(true);
        parent!.SetActive(true);
        // 120 frames are 2 s, well past the 0.5 s of the timed routine. Had it survived, its -1
        // would raise the tick count.
        host.Step(120);

        Assert.Equal(count + lastTicks, ticks.Count);
        Assert.False(handle.IsRunning);
        Assert.False(timed.IsRunning);
        Assert.Equal(RoutineState.Stopped, handle.State);
    }

    private static IEnumerator Timed(List<int> ticks)
    {
        yield return Wait.Seconds(0.5f);
        ticks.Add(-1);
    }

    [Fact]
    public void Starting_a_routine_on_a_switched_off_object_is_refused()
    {
        var (_, runner) = TestScene.With<Runner>();
        runner.gameObject.SetActive(false);
        // Calling Timed merely creates the iterator and runs none of its body, so the exception
        // comes from StartRoutine.
        var ex = Assert.Throws<InvalidOperationException>(() => runner.StartRoutine(Timed(new List<int>())));
        Assert.Contains("Runner", ex.Message);
    }

    [Fact]
    public void Routines_run_in_the_order_they_were_started_and_after_the_updates()
    {
        var log = new List<string>();
        Logger? logger = null;
        var host = TestScene.Host(b => { logger = b.Create("logger").AddComponent<Logger>(); logger.log = log; });
        IEnumerator Named(string name)
        {
            while (true)
            {
                yield return null;
                log.Add(name);
            }
        }
        logger!.StartRoutine(Named("first"));
        logger.StartRoutine(Named("second"));
        host.Step(1);
        // Drops the entries of the first frame so that the comparison covers exactly one whole
        // frame.
        log.Clear();
        host.Step(1);
        Assert.Equal(new[] { "update", "first", "second" }, log);
    }

    private sealed class Logger : Component
    {
        public List<string> log = new();
        protected override void Update() => log.Add("update");
    }
}
