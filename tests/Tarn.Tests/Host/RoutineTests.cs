/*
 * Pins down in which frame a routine resumes after each kind of wait, and what ends it early. Most
 * tests start an iterator on a component, step the runner a known number of frames and compare a
 * log of "what@frame" entries. StartRoutine runs the body up to its first yield inside the call
 * itself, so the first entry carries frame 0; later entries come from Step.
 */
using System.Collections;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Host;

public class RoutineTests
{
    private sealed class Runner : Component { }

    /// <summary>
    /// Yields the given waits one by one and logs the frame number after each. With two nulls,
    /// started at frame 0 and stepped, it gives start@0, resume@1, resume@2.
    /// </summary>
    private static IEnumerator Record(List<string> log, params object?[] waits)
    {
        log.Add("start@" + FrameTime.FrameCount);
        foreach (var w in waits)
        {
            yield return w;
            log.Add("resume@" + FrameTime.FrameCount);
        }
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_resumes_next_frame()
    {
        using var run = new HeadlessRunner();
        var c = new SceneObject("R").AddComponent<Runner>();
        var log = new List<string>();
        c.StartRoutine(Record(log, null, null));
        Assert.Equal(new[] { "start@0" }, log);
        // One step more than the routine has waits, to show that a finished routine adds nothing.
        run.Step(3);
        Assert.Equal(new[] { "start@0", "resume@1", "resume@2" }, log);
    }

    /// <summary>
    /// In the second row the time runs 0.1, 0.2, 0.3, and 0.3 is the first value to reach 0.25, so
    /// the routine resumes in frame 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 10)]   // scaled: 1 s at 0.1 s per frame → frame 10
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(0f, 0.1f, 1)]    // never inside the starting call
    public void Scaled_waits_resume_on_the_first_frame_reaching_their_time(float wait, float step, int frame)
    {
        using var run = new HeadlessRunner();
        var c = new SceneObject("R").AddComponent<Runner>();
        var log = new List<string>();
        c.StartRoutine(Record(log, new WaitSeconds(wait)));
        // The three extra frames would expose a second or late resume.
        run.Step(frame + 3, step);
        Assert.Equal(new[] { "start@0", $"resume@{frame}" }, log);
    }

    [Fact]
    public void Unscaled_waits_ignore_the_time_scale_and_scaled_ones_freeze()
    {
        using var run = new HeadlessRunner();
        var c = new SceneObject("R").AddComponent<Runner>();
        var scaled = new List<string>();
        var unscaled = new List<string>();
        c.StartRoutine(Record(scaled, new WaitSeconds(0.5f)));
        c.StartRoutine(Record(unscaled, new WaitUnscaledSeconds(0.5f)));
        // With scale 0 the scaled clock stands still, while the unscaled one gains 0.1 s per frame
        // and reaches 0.5 in frame 5.
        run.Host.TimeScale = 0;
        run.Step(10, 0.1f);
        Assert.Equal(new[] { "start@0" }, scaled);
        Assert.Equal(new[] { "start@0", "resume@5" }, unscaled);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_after_frame_calls_of_the_same_frame()
    {
        using var run = new HeadlessRunner();
        var log = new List<string>();
        var probe = new SceneObject("P").AddComponent<Probe>();
        probe.Journal = log;
        probe.OnFrameAction = () =>
        {
            // Started from inside frame 2, the routine reaches its wait at once, so "eof" can
            // still fall in that same frame.
            if (FrameTime.FrameCount == 2) probe.StartRoutine(EndOfFrame(log));
        };
        run.Step(3);
        // Physics lines are dropped because they would shift the fixed positions counted below.
        var frames = log.Where(l => l != "p.physics").ToList();
        // SkipWhile drops the setup lines, and Skip(2) drops the frame and after lines of frame 1.
        var frame2 = frames.SkipWhile(l => l != "p.frame").Skip(2).Take(3).ToArray(); // frame 2: frame, after, eof
        Assert.Equal(new[] { "p.frame", "p.after", "eof" }, frame2);

        static IEnumerator EndOfFrame(List<string> log)
        {
            yield return WaitEndOfFrame.Instance;
            log.Add("eof");
        }
    }

    [Fact]
    public void Routines_stop_by_handle_on_deactivation_and_on_destruction()
    {
        using var run = new HeadlessRunner();
        var a = new SceneObject("A").AddComponent<Runner>();
        var b = new SceneObject("B").AddComponent<Runner>();
        var c = new SceneObject("C").AddComponent<Runner>();
        var la = new List<string>();
        var lb = new List<string>();
        var lc = new List<string>();
        // Left alone, each routine would log four entries: one start and three resumes. Ended
        // after one step, each stops at two, start@0 and resume@1.
        var ha = a.StartRoutine(Record(la, null, null, null));
        b.StartRoutine(Record(lb, null, null, null));
        c.StartRoutine(Record(lc, null, null, null));
        run.Step();
        a.StopRoutine(ha);
        b.SceneObject.SetActive(false);
        SceneObject.Destroy(c.SceneObject);
        run.Step(3);
        Assert.Equal(2, la.Count);
        Assert.Equal(2, lb.Count);
        Assert.Equal(2, lc.Count);
        Assert.True(ha.IsDone);
        // The host itself must let go of all three, not merely stop resuming them.
        Assert.Equal(0, run.Host.Routines.Count);
    }

    /// <summary>
    /// Frame 0 logs parent and child@0. In frame 1 the child finishes and the parent goes on within
    /// that same frame, giving child@1 and parent@1. In frame 2 the parent logs "bad" and throws.
    /// </summary>
    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_parent_resumes_and_failures_are_reported()
    {
        using var run = new HeadlessRunner();
        var c = new SceneObject("R").AddComponent<Runner>();
        var log = new List<string>();
        c.StartRoutine(Parent(log));
        run.Step(5);
        Assert.Equal(new[] { "parent", "child@0", "child@1", "parent@1", "bad" }, log);
        Assert.Single(run.Errors);
        Assert.Equal(0, run.Host.Routines.Count);

        static IEnumerator Parent(List<string> log)
        {
            log.Add("parent");
            yield return Child(log);
            log.Add("parent@" + FrameTime.FrameCount);
            yield return null;
            log.Add("bad");
            // The exception does not escape from Step: it ends this routine and becomes one entry
            // in run.Errors.
            throw new InvalidOperationException("routine failure");
        }

        static IEnumerator Child(List<string> log)
        {
            log.Add("child@" + FrameTime.FrameCount);
            yield return null;
            log.Add("child@" + FrameTime.FrameCount);
        }
    }
}
