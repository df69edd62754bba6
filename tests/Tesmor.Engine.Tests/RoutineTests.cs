/*
 * Pins down when coroutines start, wait, end and fail on the frame loop. Tests start routines on a
 * probe component, advance frames with Host.Step and compare a string log with the expected order.
 * Entries read name:index: index 0 is written inside StartCoroutine, and each later one when the
 * wait before it has ended. Whole lists are compared, so the order in which routines are started
 * matters as much as the number of frames.
 */
using System.Collections;
using Tesmor.Engine;
using Tesmor.Engine.Headless;

namespace Tesmor.Engine.Tests;

public class RoutineTests
{
    [Fact]
    public void Starting_a_routine_runs_it_at_once_up_to_its_first_wait_then_once_per_frame()
    {
        var w = new World();
        var owner = w.ProbeOn("owner");
        var log = new List<string>();

        owner.StartCoroutine(Routines.Steps(log, "r", null, Wait.NextFrame, null));
        Assert.Equal(["r:0"], log);

        w.Host.Step();
        Assert.Equal(["r:0", "r:1"], log);
        // Two waits are left, so r:2 and r:3 use two of these five frames; the other three show
        // that an ended routine adds nothing.
        w.Host.Step(5);
        Assert.Equal(["r:0", "r:1", "r:2", "r:3"], log);
    }

    [Fact]
    public void Game_time_waits_and_fixed_steps_freeze_at_time_scale_zero_while_real_time_waits_run_on()
    {
        var w = new World(frameStep: 0.02);
        var owner = w.ProbeOn("owner");
        var log = new List<string>();
        owner.StartCoroutine(Routines.Steps(log, "game", Wait.Seconds(0.1f)));
        owner.StartCoroutine(Routines.Steps(log, "real", Wait.Realtime(0.1f)));
        owner.StartCoroutine(Routines.Steps(log, "fixed", Wait.FixedStep));

        w.Engine.Clock.TimeScale = 0f;
        // Twenty frames of 0.02 s make 0.4 s of real time, well past the 0.1 s wait, while game
        // time gains nothing.
        w.Host.Step(20);
        Assert.Equal(["game:0", "real:0", "fixed:0", "real:1"], log);
        Assert.Equal(0, w.Engine.Clock.FixedStepCount);
        Assert.Equal(0.0, w.Engine.Clock.GameTime);

        w.Engine.Clock.TimeScale = 1f;
        w.Host.Step(1);
        Assert.Contains("fixed:1", log);
        Assert.DoesNotContain("game:1", log);
        // Four more frames bring game time to 5 x 0.02 = 0.1 s, just the length of the wait, so
        // the frozen frames counted for nothing.
        w.Host.Step(4);
        Assert.Contains("game:1", log);
    }

    [Theory]
    [InlineData(1.0, 50)]   // one fixed step per 0.02 s of game time
    [InlineData(0.5, 25)]
    [InlineData(2.0, 100)]
    public void Fixed_steps_follow_game_time(double timeScale, int expectedSteps)
    {
        var w = new World(frameStep: 1.0 / 60.0);
        w.Engine.Clock.TimeScale = (float)timeScale;
        w.Host.Step(60);
        // Sixty frames of 1/60 s make one second, but the summed fractions can fall just short of
        // the last 0.02 s boundary, so one step fewer is accepted.
        Assert.InRange(w.Engine.Clock.FixedStepCount, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void A_routine_waiting_on_another_resumes_when_it_ends_and_nested_routines_run_inline()
    {
        var w = new World();
        var owner = w.ProbeOn("owner");
        var log = new List<string>();
        // Must start before Outer: it then advances first in a frame, so Outer can see it end and
        // go on in that same frame.
        var inner = owner.StartCoroutine(Routines.Steps(log, "inner", null, null));
        owner.StartCoroutine(Outer());

        IEnumerator Outer()
        {
            log.Add("outer:wait");
            yield return inner;
            log.Add("outer:after-inner");
            yield return Routines.Steps(log, "nested");   // finishes at once: no frame is lost
            log.Add("outer:done");
        }

        w.Host.Step(2);
        Assert.Equal(["inner:0", "outer:wait", "inner:1", "inner:2", "outer:after-inner", "nested:0", "outer:done"], log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_but_not_when_the_component_is_disabled()
    {
        var w = new World();
        var a = w.ProbeOn("a");
        var b = w.ProbeOn("b");
        var log = new List<string>();
        a.StartCoroutine(Routines.Steps(log, "a", null, null, null));
        b.StartCoroutine(Routines.Steps(log, "b", null, null, null));

        a.Enabled = false;
        w.Host.Step();
        Assert.Contains("a:1", log);

        a.GameObject.SetActive(false);
        w.Engine.Destroy(b.GameObject);
        w.Host.Step(3);
        // Reactivating must not revive the routine: it had two waits left, yet a:2 does not appear
        // in the next three frames.
        a.GameObject.SetActive(true);
        w.Host.Step(3);
        // Destroy takes effect at the end of the frame, so b runs one more step in it.
        Assert.Equal(["a:0", "b:0", "a:1", "b:1", "b:2"], log);
        Assert.Equal(0, w.Engine.Routines.ActiveCount);
    }

    [Fact]
    public void A_routine_that_hides_its_own_object_finishes_the_current_step_and_goes_no_further()
    {
        var w = new World();
        var page = w.ProbeOn("page");
        var log = new List<string>();
        page.StartCoroutine(HideSelf());

        IEnumerator HideSelf()
        {
            yield return null;
            // The object goes inactive while the routine's own body is running. An iterator cannot
            // be cut off between yields, so the log line below still runs and the stop shows at
            // the next yield.
            page.GameObject.SetActive(false);
            log.Add("after hide");
            yield return null;
            log.Add("never");
        }

        w.Host.Step(3);
        Assert.Equal(["after hide"], log);
    }

    [Fact]
    public void A_throwing_routine_is_caught_reported_and_ended_without_stopping_the_frame()
    {
        var w = new World();
        // With this left on, the reported error would come out of Step as an exception, as the
        // unknown-value test relies on, and the checks below would not be reached.
        w.Host.FailOnError = false;
        var owner = w.ProbeOn("owner");
        var log = new List<string>();
        Coroutine? failed = null;
        w.Engine.RoutineFailed += (r, _) => failed = r;
        var r = owner.StartCoroutine(Routines.Throws(log));
        owner.StartCoroutine(Routines.Steps(log, "other", null, null));

        w.Host.Step(2);
        Assert.Same(r, failed);
        Assert.True(r.IsDone);
        // A failed routine is done but not completed, so IsDone alone does not tell success from
        // failure.
        Assert.False(r.Completed);
        Assert.Equal("boom", r.Error!.Message);
        Assert.Contains(w.Host.HeadlessPlatform.Errors, e => e.Contains("Routine Routines.Throws") && e.Contains("boom"));
        Assert.Equal(["before", "other:0", "other:1", "other:2"], log);
    }

    [Fact]
    public void A_routine_yielding_an_unknown_value_fails_loudly_naming_the_routine()
    {
        var w = new World();
        var owner = w.ProbeOn("owner");
        owner.StartCoroutine(YieldsNumber());

        static IEnumerator YieldsNumber()
        {
            yield return 2.5f;
        }

        // The bad value is yielded during StartCoroutine, but the error only surfaces from the
        // next Step.
        var e = Assert.Throws<EngineErrorException>(() => w.Host.Step());
        Assert.Contains("RoutineTests.YieldsNumber", e.Message);
        // Single is the runtime type name of the float 2.5f.
        Assert.Contains("Single", e.Message);
    }

    [Fact]
    public void Conditions_are_checked_from_the_next_frame()
    {
        var w = new World();
        var owner = w.ProbeOn("owner");
        var log = new List<string>();
        var ready = false;
        owner.StartCoroutine(Routines.Steps(log, "until", new WaitUntil(() => ready)));
        w.Host.Step(3);
        Assert.Equal(["until:0"], log);
        // The lambda captured the variable itself, so the next frame's check sees this change.
        ready = true;
        w.Host.Step();
        Assert.Equal(["until:0", "until:1"], log);
    }
}
