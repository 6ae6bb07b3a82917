/*
 * Drives a test world frame by frame and checks when routines resume, how time scale affects them
 * and what ends them. Several tests start routines that add a name to a shared list after one
 * wait, so the list shows which resumed and in what order. The expected values take a default step
 * as 1/60 s, so 60 of them make one second.
 */
using System.Collections;
using Gloam.Engine;

namespace Gloam.Engine.Tests.Core;

public class TimeAndRoutineTests
{
    private sealed class Host : Behaviour
    {
        public int FixedSteps;
        protected override void FixedUpdate() => FixedSteps++;
    }

    /// <summary>
    /// A name appears only once the wait is over, so a missing name means the routine was not
    /// resumed. A null wait lasts until the next frame.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string name, object wait)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_waits_run()
    {
        using var w = new TestWorld();
        var host = w.Build(() => new GameObject("H").AddComponent<Host>());
        var log = new List<string>();
        host.StartRoutine(Mark(log, "scaled", new WaitForSeconds(1f)));
        host.StartRoutine(Mark(log, "real", new WaitForSecondsRealtime(1f)));
        Time.TimeScale = 0f;
        w.Step(60);
        Assert.Equal(new[] { "real" }, log);
        Assert.Equal(0, host.FixedSteps);
        Time.TimeScale = 1f;
        // The 60 frozen frames count nothing towards the scaled second, so it still needs 60
        // default steps: 59 leave it waiting and the last one ends it.
        w.Step(59);
        Assert.Equal(new[] { "real" }, log);
        w.Step(1);
        Assert.Equal(new[] { "real", "scaled" }, log);
    }

    /// <summary>
    /// The expected counts are scaled time divided by a fixed step of 0.02 s. Ten frames of 0.05 s
    /// make 0.5 s and so 25 steps, more than one a frame; ten frames of 0.01 s make only 5.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(0.05f, 10, 25)]
    [InlineData(1f / 60f, 60, 50)]
    public void Fixed_steps_follow_scaled_time(float dt, int frames, int expectedSteps)
    {
        using var w = new TestWorld();
        var host = w.Build(() => new GameObject("H").AddComponent<Host>());
        w.Step(frames, dt);
        Assert.Equal(expectedSteps, host.FixedSteps);
    }

    [Fact]
    public void Routines_end_silently_when_their_object_is_deactivated_or_destroyed()
    {
        using var w = new TestWorld();
        var a = w.Build(() => new GameObject("A").AddComponent<Host>());
        var b = w.Build(() => new GameObject("B").AddComponent<Host>());
        var log = new List<string>();
        var ra = a.StartRoutine(Mark(log, "a", null!));
        // Destruction waits for the end of the frame, so this one must not be due before then.
        var rb = b.StartRoutine(Mark(log, "b", new WaitForSeconds(0.1f)));
        a.GameObject.SetActive(false);
        Obj.Destroy(b.GameObject);
        w.Step(3);
        Assert.Empty(log);
        // Three default steps last only 0.05 s, so b's wait would not be over anyway; its
        // IsRunning flag is what shows that it ended.
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Each_wait_kind_resumes_at_its_point_of_the_frame()
    {
        using var w = new TestWorld();
        var host = w.Build(() => new GameObject("H").AddComponent<Host>());
        var log = new List<string>();
        bool flag = false;
        host.StartRoutine(Mark(log, "frame", null!));
        host.StartRoutine(Mark(log, "fixed", WaitForFixedUpdate.Instance));
        host.StartRoutine(Mark(log, "eof", WaitForEndOfFrame.Instance));
        host.StartRoutine(Mark(log, "until", new WaitUntil(() => flag)));
        // A step of 0.02 s is long enough for one fixed step, without which the fixed entry would
        // be missing.
        w.Step(1, 0.02f);
        Assert.Equal(new[] { "fixed", "frame", "eof" }, log);
        flag = true;
        w.Step(1, 0.02f);
        Assert.Equal("until", log[^1]);
    }

    [Fact]
    public void A_parent_routine_resumes_the_moment_its_child_ends()
    {
        using var w = new TestWorld();
        var host = w.Build(() => new GameObject("H").AddComponent<Host>());
        var log = new List<string>();
        IEnumerator Child() { yield return new WaitForSeconds(0.5f); log.Add("child"); }
        IEnumerator Parent() { yield return Child(); log.Add("parent@" + Time.FrameCount); }
        host.StartRoutine(Parent());
        w.Step(30);
        // Half a second is 30 default steps. A parent that resumed only in the frame after its
        // child would log parent@31.
        Assert.Equal(new[] { "child", "parent@30" }, log);
    }

    [Fact]
    public void StopAllRoutines_ends_only_that_behaviours_routines()
    {
        using var w = new TestWorld();
        var a = w.Build(() => new GameObject("A").AddComponent<Host>());
        var b = w.Build(() => new GameObject("B").AddComponent<Host>());
        var log = new List<string>();
        a.StartRoutine(Mark(log, "a", new WaitForSeconds(0.1f)));
        b.StartRoutine(Mark(log, "b", new WaitForSeconds(0.1f)));
        a.StopAllRoutines();
        w.Step(10);
        Assert.Equal(new[] { "b" }, log);
    }

    [Fact]
    public void Scaled_and_real_time_since_start_advance_by_the_injected_step()
    {
        using var w = new TestWorld();
        w.Step(10, 0.1f);
        Time.TimeScale = 0.5f;
        w.Step(10, 0.1f);
        // Ten steps at full scale give 1 s and ten at half scale give 0.5 s, while real time
        // counts both as 1 s.
        Assert.Equal(1.5f, Time.TimeSinceStart, 3);
        Assert.Equal(2.0f, Time.RealTimeSinceStart, 3);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
    }
}
