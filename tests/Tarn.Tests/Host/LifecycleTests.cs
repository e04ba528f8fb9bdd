/*
 * Steps a headless host frame by frame and checks when and in what order it calls the components
 * on its scene objects. Each test creates a HeadlessRunner first, then objects carrying a Probe,
 * whose Journal list collects entries such as "p.frame"; the test steps the runner and compares
 * the list with the expected sequence. Scene objects are not passed to the runner by the tests,
 * yet the runner's steps drive them. Journals are often cleared or swapped halfway, so the point
 * at which that happens decides which calls a test sees. A second class measures that a warmed-up
 * frame allocates no memory.
 */
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Host;

public class LifecycleTests
{
    [Fact]
    public void Moments_run_in_frame_order_across_objects()
    {
        using var run = new HeadlessRunner();
        var journal = new List<string>();
        var a = new SceneObject("A").AddComponent<Probe>();
        a.Journal = journal; // replaced after its "created"/"enabled" ran; clear them below
        journal.Clear();
        var b = new SceneObject("B").AddComponent<Probe>();
        b.Journal = journal;
        b.Label = "b";
        a.Label = "a";
        // Both probes now share one list and carry their own labels, so whatever was logged during
        // setup has to go before the frame is run.
        journal.Clear();

        // A frame of 0.02 s is exactly one physics step long, so each probe gets one physics call.
        run.Step(1, 0.02f);

        // The order is by moment first and by object second: both probes finish one moment before
        // either starts the next.
        Assert.Equal(new[]
        {
            "a.first", "b.first",
            "a.physics", "b.physics",
            "a.frame", "b.frame",
            "a.after", "b.after",
        }, journal);
    }

    [Fact]
    public void Adding_to_an_active_object_runs_created_and_enabled_at_once_and_first_frame_before_its_first_frame()
    {
        using var run = new HeadlessRunner();
        var obj = new SceneObject("O");
        var p = new Probe();
        // This overload takes an instance made beforehand, so its journal is complete from the
        // first call on.
        obj.AddComponent(p);
        Assert.Equal(new[] { "p.created", "p.enabled" }, p.Journal);
        run.Step(1, 0.01f); // shorter than a physics step
        Assert.Equal(new[] { "p.created", "p.enabled", "p.first", "p.frame", "p.after" }, p.Journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next_one()
    {
        using var run = new HeadlessRunner();
        var spawned = new List<string>();
        var spawner = new SceneObject("Spawner").AddComponent<Probe>();
        spawner.OnFrameAction = () =>
        {
            // The "added" entry below makes the count nonzero, so only the first frame spawns a
            // child.
            if (spawned.Count > 0) return;
            var child = new SceneObject("Child").AddComponent<Probe>();
            // The child's created and enabled calls have already run inside AddComponent and went
            // to its own list, so this one begins with "added".
            child.Journal = spawned;
            spawned.Add("added");
        };
        run.Step(1, 0.01f);
        Assert.Equal(new[] { "added" }, spawned);
        run.Step(1, 0.01f);
        // The two frames of 0.01 s add up to one physics step. Its entry is filtered out because
        // only the order of the other moments matters here.
        Assert.Equal(new[] { "added", "p.first", "p.frame", "p.after" }, spawned.Where(j => j != "p.physics"));
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_through_an_accumulator()
    {
        using var run = new HeadlessRunner();
        var p = new SceneObject("O").AddComponent<Probe>();
        run.Step(1, 0.05f); // 2 steps, 0.01 left over
        Assert.Equal(2, p.Journal.Count(j => j == "p.physics"));
        run.Step(1, 0.01f); // 0.02 accumulated: one more
        Assert.Equal(3, p.Journal.Count(j => j == "p.physics"));
        // With a time scale of 0 the next five frames add nothing to the accumulator, so the count
        // stays at 3 although 0.25 s of unscaled time goes by.
        run.Host.TimeScale = 0;
        run.Step(5, 0.05f);
        Assert.Equal(3, p.Journal.Count(j => j == "p.physics"));
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_reactivation_enables_it_without_a_second_creation()
    {
        using var run = new HeadlessRunner();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Node.SetParent(parent.Node);
        var p = child.AddComponent<Probe>();
        // This step uses up the first-frame call, so that a wrongly repeated one would show in the
        // journal cleared below.
        run.Step();
        p.Journal.Clear();

        parent.SetActive(false);
        // Only the parent was switched off: the child keeps its own flag and is inactive through
        // the hierarchy alone.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        run.Step();
        parent.SetActive(true);
        run.Step();

        // The step taken while the parent was inactive leaves no entry between disabled and
        // enabled, and neither created nor first comes a second time.
        Assert.Equal(new[] { "p.disabled", "p.enabled", "p.frame", "p.after" }, p.Journal.Where(j => j != "p.physics"));
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_only_when_the_object_first_becomes_active()
    {
        using var run = new HeadlessRunner();
        var obj = new SceneObject("Sleeper");
        // The object has to be inactive before the component is added, or created would run inside
        // AddComponent.
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        run.Step();
        Assert.Empty(p.Journal);
        obj.SetActive(true);
        Assert.Equal(new[] { "p.created", "p.enabled" }, p.Journal);
    }

    [Fact]
    public void Destroyed_objects_leave_at_the_end_of_the_frame_and_report_destroyed_at_once()
    {
        using var run = new HeadlessRunner();
        var killer = new SceneObject("Killer").AddComponent<Probe>(); // runs before the victim in a frame
        var victim = new SceneObject("Victim");
        var child = new SceneObject("Child");
        child.Node.SetParent(victim.Node);
        var p = victim.AddComponent<Probe>();
        run.Step();
        p.Journal.Clear();

        var seenDuringFrame = new List<bool>();
        killer.OnFrameAction = () =>
        {
            // Keeps the action from destroying the victim again if it runs once more.
            if (victim.IsDestroyed) return;
            SceneObject.Destroy(victim);
            seenDuringFrame.Add(victim.IsDestroyed);
            seenDuringFrame.Add(child.IsDestroyed);
            // The search runs in the same frame as the destruction, so a marked object must
            // already be hidden from Find, before it leaves the host's lists.
            seenDuringFrame.Add(SceneObject.Find("Victim") != null);
        };
        run.Step();

        Assert.Equal(new[] { true, true, false }, seenDuringFrame);
        // No frame call once marked; the physics step ran before the killer's frame.
        Assert.Equal(new[] { "p.disabled", "p.destroyed" }, p.Journal.Where(j => j != "p.physics"));
        // The frame is over by now, so both the root list and the component list must have let go
        // of the victim.
        Assert.DoesNotContain(run.Host.Roots, n => n.SceneObject == victim);
        Assert.DoesNotContain(run.Host.AllComponents, c => c == p);
    }

    [Fact]
    public void A_failing_component_is_reported_with_its_stack_and_the_others_still_run()
    {
        using var run = new HeadlessRunner();
        var bad = new SceneObject("Bad").AddComponent<Probe>();
        bad.OnFrameAction = () => throw new InvalidOperationException("boom");
        // Added after the failing probe, so it comes later in the frame and would lose its call if
        // the exception ended the loop.
        var good = new SceneObject("Good").AddComponent<Probe>();
        run.Step(3, 0.01f);

        Assert.Equal(3, good.Journal.Count(j => j == "p.frame"));
        Assert.Equal(3, good.Journal.Count(j => j == "p.after"));
        var errors = run.Errors.ToList();
        // One error per frame: the failing component keeps being called, and repeats of the same
        // message are not merged.
        Assert.Equal(3, errors.Count);
        Assert.Contains("boom", errors[0]);
        Assert.Contains("Probe", errors[0]);
        Assert.Contains(" at ", errors[0]); // the stack trace
    }

    [Fact]
    public void Focus_changes_reach_live_components()
    {
        using var run = new HeadlessRunner();
        var p = new SceneObject("O").AddComponent<Probe>();
        run.Host.SetFocus(false);
        // Reporting the same state twice must not give a second blur entry.
        run.Host.SetFocus(false);
        run.Host.SetFocus(true);
        // No frame was stepped, so focus changes reach the component during the SetFocus call
        // itself.
        Assert.Equal(new[] { "p.created", "p.enabled", "p.blur", "p.focus" }, p.Journal);
    }

    [Fact]
    public void Template_copies_are_built_before_their_components_are_created()
    {
        using var run = new HeadlessRunner();
        var seen = new List<string>();
        var template = new ObjectTemplate("Gadget", () =>
        {
            var o = new SceneObject("Gadget");
            var child = new SceneObject("Part");
            child.Node.SetParent(o.Node);
            var p = child.AddComponent<Probe>();
            // Label and journal are set after AddComponent, yet "configured.created" is expected
            // in the list. That holds only if created waits until this builder has returned.
            p.Label = "configured";
            p.Journal = seen;
            return o;
        });

        var a = template.Instantiate();
        var b = template.Instantiate();

        Assert.Equal("Gadget(Copy)", a.Name);
        Assert.NotSame(a, b);
        Assert.Equal(new[] { "configured.created", "configured.enabled", "configured.created", "configured.enabled" }, seen);
        Assert.NotNull(a.Node.FindChild("Part"));
    }
}

public class FrameAllocationTests
{
    /// <summary>
    /// Overrides the three repeating moments, so the measured frames include a call to each, and
    /// turns its node so that there is a changed transform every frame.
    /// </summary>
    private sealed class Spinner : Component
    {
        protected override void OnFrame() => Node.Rotate(new System.Numerics.Vector3(0, 10 * FrameTime.Delta, 0));
        protected override void OnPhysicsStep() { }
        protected override void OnAfterFrame() { }
    }

    [Fact]
    public void A_steady_frame_of_the_host_allocates_nothing()
    {
        using var run = new HeadlessRunner();
        for (var i = 0; i < 100; i++) new SceneObject("S" + i).AddComponent<Spinner>();
        run.Press(100, 100);
        // Warm-up frames: first-frame calls, growing lists and compilation may allocate, and must
        // be done before the counter is read.
        run.Step(10);
        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
