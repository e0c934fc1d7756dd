/*
 * Checks when routines and delayed calls run, what ends them, and how their errors are logged.
 * Each test puts a `Runner` in a headless loop, starts a routine or an `Invoke`, moves the loop on
 * by frames or seconds, and reads what happened from `Steps`, `Called`, the handle or the log. The
 * frame time is fixed at 0.01 s, so the times and frame numbers expected are exact.
 */
using System.Collections;
using Cleanroom.Platform;

namespace Cleanroom.Platform.Tests.Scene;

public class RoutineTests
{
    /// <summary>
    /// Its routines write the game time or frame number into `Steps` as they pass, so one list
    /// shows both the order and the moment of each step.
    /// </summary>
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Steps = new();
        public int Called;

        public IEnumerator Waits(float seconds)
        {
            Steps.Add($"begin@{Time.NowExact:0.000}");
            yield return new WaitForSeconds(seconds);
            Steps.Add($"end@{Time.NowExact:0.000}");
        }

        /// <summary>
        /// Goes through three kinds of wait in turn, with a note after each of the frame in which
        /// it resumed.
        /// </summary>
        public IEnumerator Frames()
        {
            Steps.Add($"f{Time.FrameCount}");
            yield return null;
            Steps.Add($"f{Time.FrameCount}");
            yield return new WaitForEndOfFrame();
            Steps.Add($"eof{Time.FrameCount}");
            yield return new WaitForFixedUpdate();
            Steps.Add($"fixed{Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            Steps.Add("outer");
            // Yielding another enumerator runs it as a nested routine, and this one goes on only
            // when that has ended.
            yield return Inner();
            Steps.Add($"outer again@{Time.NowExact:0.000}");
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner");
            yield return new WaitForSeconds(0.5f);
            Steps.Add("inner done");
        }

        public void Later() => Called++;
    }

    private static (HeadlessLoop loop, Runner runner) Setup()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s => s.Node("Runner").With<Runner>());
        return (loop, loop.Get<Runner>("Runner"));
    }

    [Fact]
    public void The_first_step_runs_inside_the_starting_call_and_the_wait_is_in_game_seconds()
    {
        var (loop, r) = Setup();
        r.StartRoutine(r.Waits(2f));
        // No frame has run yet, so this step can only have come from inside `StartRoutine`.
        Assert.Equal(new[] { "begin@0.000" }, r.Steps);

        loop.Advance(1.99);
        Assert.Single(r.Steps);
        // One more frame of 0.01 s takes the clock from 1.99 to 2.00, where the wait is over.
        loop.Frame();
        Assert.Equal("end@2.000", r.Steps[1]);
    }

    [Fact]
    public void Next_frame_end_of_frame_and_fixed_step_resume_in_their_places()
    {
        var (loop, r) = Setup();
        loop.Frame(); // frame 1
        r.StartRoutine(r.Frames());
        loop.Frames(3);
        // Started in frame 1, the routine resumes in frame 2 and again at the end of that same
        // frame. The next fixed step falls in frame 3.
        Assert.Equal(new[] { "f1", "f2", "eof2", "fixed3" }, r.Steps);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var (loop, r) = Setup();
        r.StartRoutine(r.Outer());
        Assert.Equal(new[] { "outer", "inner" }, r.Steps);
        loop.Advance(0.5);
        // The outer routine goes on at 0.500, the very time the inner wait ends, so no frame is
        // lost between the two.
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer again@0.500" }, r.Steps);
    }

    [Theory]
    [InlineData("destroy node")]
    [InlineData("destroy component")]
    [InlineData("deactivate node")]
    [InlineData("deactivate parent")]
    [InlineData("stop by handle")]
    [InlineData("stop all")]
    public void A_routine_ends_with_its_owner_and_does_not_resume_when_reactivated(string how)
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s => s.Node("Parent").Child("Runner", c => c.With<Runner>()));
        var r = loop.Get<Runner>("Runner");
        var handle = r.StartRoutine(r.Waits(1f));
        switch (how)
        {
            case "destroy node": r.Destroy(r.Node); break;
            case "destroy component": r.Destroy(r); break;
            case "deactivate node": r.Node.SetActive(false); break;
            case "deactivate parent": loop.Node("Parent").SetActive(false); break;
            case "stop by handle": r.StopRoutine(handle); break;
            case "stop all": r.StopAllRoutines(); break;
        }
        // Stops halfway through the wait of 1 s, so the routine would still be due later if it had
        // survived.
        loop.Advance(0.5);
        // A destroyed runner cannot be switched on again. For the others, both the node and its
        // parent are made active, which covers whichever of them was switched off.
        if (r.IsAlive)
        {
            r.Node.SetActive(true);
            loop.Node("Parent").SetActive(true);
        }
        // Now 1.5 s have passed, beyond the end of the wait, and the missing "end" step shows that
        // the routine did not resume.
        loop.Advance(1.0);
        Assert.Equal(new[] { "begin@0.000" }, r.Steps);
        Assert.True(handle.IsDone);
        // `WasStopped` sets a routine that was cut short apart from one that ran to its end.
        Assert.True(handle.WasStopped);
    }

    [Fact]
    public void Disabling_the_behaviour_alone_does_not_stop_its_routines()
    {
        var (loop, r) = Setup();
        r.StartRoutine(r.Waits(0.2f));
        // Only the behaviour is switched off and its node stays active, so the wait of 0.2 s still
        // ends and adds the second step.
        r.enabled = false;
        loop.Advance(0.3);
        Assert.Equal(2, r.Steps.Count);
    }

    [Fact]
    public void A_delayed_call_by_name_runs_after_its_delay_and_an_unknown_name_is_logged()
    {
        var (loop, r) = Setup();
        r.Invoke(nameof(Runner.Later), 0.25f);
        r.Invoke("Nowhere", 0.1f);
        loop.Advance(0.24);
        Assert.Equal(0, r.Called);
        // At 0.24 s the call is still waiting. The 0.01 s that follows reaches its delay of 0.25
        // s.
        Assert.True(r.IsInvoking(nameof(Runner.Later)));
        loop.Advance(0.01);
        Assert.Equal(1, r.Called);
        Assert.Equal("Invoke: Runner has no method \"Nowhere\" without parameters", Assert.Single(loop.Log.Errors).Text);
    }

    [Fact]
    public void A_delayed_call_is_dropped_when_its_component_is_destroyed()
    {
        var (loop, r) = Setup();
        r.Invoke(nameof(Runner.Later), 0.2f);
        r.Destroy(r);
        loop.Advance(0.5);
        Assert.Equal(0, r.Called);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        var (loop, r) = Setup();
        static IEnumerator Faulty()
        {
            // The first yield moves the exception into a later frame, so it is thrown while the
            // loop runs the routine and not inside `StartRoutine`.
            yield return null;
            throw new FormatException("bad step");
        }
        var h = r.StartRoutine(Faulty());
        loop.Frames(3);
        Assert.True(h.IsDone);
        // Only the start of the text is compared, so whatever is logged after the message does not
        // matter here.
        Assert.StartsWith("FormatException in Runner on /Runner (routine): bad step", Assert.Single(loop.Log.Errors).Text);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_after_it_ends()
    {
        var (loop, r) = Setup();
        var inner = r.StartRoutine(r.Waits(0.3f));
        IEnumerator Waiter()
        {
            // Yields the handle of a routine that is already running, which waits for it without
            // starting it again: "begin" appears once. The waiter resumes at 0.30, the same time
            // as the other ends.
            yield return inner;
            r.Steps.Add($"waited@{r.Time.NowExact:0.00}");
        }
        r.StartRoutine(Waiter());
        loop.Advance(0.5);
        Assert.Equal(new[] { "begin@0.000", "end@0.300", "waited@0.30" }, r.Steps);
    }
}
