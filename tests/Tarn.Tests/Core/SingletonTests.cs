/*
 * Checks the two singleton bases, the timer hub that raises frame events and runs delayed actions,
 * and HandlerList, the subscription list that may be changed while it runs. Tests that need scene
 * objects or frames create a HeadlessRunner first and then advance it with Step, which takes a
 * number of frames and the seconds per frame. Static state such as the Inits counter outlives a
 * single instance, so it is reset before it is read.
 */
using TARN;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Core;

/// <summary>
/// Inits is static because the test replaces the instance and needs one total across both objects,
/// while Builds and SeenInInit describe a single instance.
/// </summary>
public sealed class SoundManagerStandIn : BaseSinglton<SoundManagerStandIn>
{
    public static int Inits;
    public int Builds;
    public SoundManagerStandIn? SeenInInit;

    /// <summary>
    /// Reading Instance from inside Init works only if the getter can already find this object at
    /// that point; if it could not, SeenInInit would differ from the object the test receives.
    /// </summary>
    public override void Init()
    {
        base.Init();
        Inits++;
        SeenInInit = Instance; // the object being initialised, not a second one
    }

    public override void Build() => Builds++;
}

public sealed class PlainManager : BaseSingltonWithoutMono<PlainManager>
{
    public int Inits;
    public override void Init() => Inits++;
}

public class SingletonTests
{
    [Fact]
    public void One_instance_one_init_on_a_named_object_and_a_fresh_one_after_its_object_is_destroyed()
    {
        using var run = new HeadlessRunner();
        SoundManagerStandIn.Inits = 0;
        var first = SoundManagerStandIn.Instance;
        Assert.Same(first, SoundManagerStandIn.Instance);
        Assert.Equal(1, SoundManagerStandIn.Inits);
        Assert.Same(first, first.SeenInInit);
        Assert.Equal("(Singlton)SoundManagerStandIn", first.SceneObject.Name);
        Assert.Equal(0, first.Builds); // only the owner builds
        Assert.False(first.SceneObject.IsMarkedToSurvive);

        SceneObject.Destroy(first.SceneObject);
        var second = SoundManagerStandIn.Instance; // destroyed counts as missing at once
        Assert.NotSame(first, second);
        Assert.Equal(2, SoundManagerStandIn.Inits);
    }

    /// <summary>
    /// PlainManager has no scene object, so no runner is needed. Its Inits is an instance field: a
    /// value of 1 means creation called Init once and the second access did not repeat it.
    /// </summary>
    [Fact]
    public void A_plain_singleton_is_made_once_with_its_constructor()
    {
        var a = PlainManager.Instance;
        Assert.Same(a, PlainManager.Instance);
        Assert.Equal(1, a.Inits);
    }

    /// <summary>
    /// The hub is created while scene A is loaded, so loading B would take it away if it belonged
    /// to that scene. Getting the same undestroyed object back shows that it does not.
    /// </summary>
    [Fact]
    public void The_timer_hub_lives_on_its_own_object_and_survives_a_scene_change()
    {
        using var run = new HeadlessRunner();
        run.Host.Scenes.Add("A", _ => new SceneObject("a"));
        run.Host.Scenes.Add("B", _ => new SceneObject("b"));
        run.LoadScene("A");
        var hub = TimerManager.Instance;
        Assert.Equal("(Singleton)UITimerManager", hub.SceneObject.Name);
        run.LoadScene("B");
        Assert.False(hub.IsDestroyed);
        Assert.Same(hub, TimerManager.Instance);
    }
}

public class TimerManagerTests
{
    /// <summary>
    /// Returns the runner undisposed, so the caller owns it and must dispose it, which the tests do
    /// with a using declaration on the first element.
    /// </summary>
    private static (HeadlessRunner run, TimerManager hub) Start()
    {
        var run = new HeadlessRunner();
        var hub = TimerManager.Instance;
        run.Step(1, 0); // past the hub's first frame
        return (run, hub);
    }

    [Fact]
    public void A_zero_delay_runs_in_the_next_pass_never_inside_the_adding_call()
    {
        var (run, hub) = Start();
        using var _ = run;
        var ran = 0;
        hub.AddDelayInvoke(0, () => ran++);
        Assert.Equal(0, ran);
        run.Step(1, 0.1f);
        Assert.Equal(1, ran);
        run.Step(3, 0.1f);
        Assert.Equal(1, ran);
        Assert.Equal(0, hub.DelayCount);
    }

    [Fact]
    public void Half_a_second_at_a_fifth_of_a_second_per_frame_runs_in_the_third_pass()
    {
        var (run, hub) = Start();
        using var _ = run;
        var passes = 0;
        var ranAt = -1;
        hub.UpdateEvent += () => passes++;
        // After three frames 0.5 - 3 * 0.2 = -0.1, so the wait ends in the third pass. Reading 3
        // here also needs UpdateEvent to be raised before the delayed action within that pass,
        // because the handler above does the counting.
        hub.AddDelayInvoke(0.5f, () => ranAt = passes);
        run.Step(5, 0.2f);
        Assert.Equal(3, ranAt);
    }

    [Fact]
    public void Same_frame_expiries_run_newest_first_and_cleared_entries_never_run_but_leave()
    {
        var (run, hub) = Start();
        using var _ = run;
        var order = new List<string>();
        hub.AddDelayInvoke(0.1f, () => order.Add("first"));
        var cleared = hub.AddDelayInvoke(0.1f, () => order.Add("cleared"));
        hub.AddDelayInvoke(0.1f, () => order.Add("third"));
        cleared.ClearHandle();
        // A wait of 0.1 less a step of 0.1 leaves nothing, so reaching zero must already count as
        // expired. The cleared entry expires too: it is dropped from the list without running,
        // which brings the count to 0.
        run.Step(1, 0.1f);
        Assert.Equal(new[] { "third", "first" }, order);
        Assert.Equal(0, hub.DelayCount);
    }

    [Fact]
    public void An_entry_added_by_a_delayed_action_first_counts_down_in_the_next_frame()
    {
        var (run, hub) = Start();
        using var _ = run;
        var log = new List<long>();
        // The inner entry also has a zero delay, so it would run in the same frame if the pass
        // picked up entries added while it was going on. The two logged frame numbers must differ
        // by exactly one.
        hub.AddDelayInvoke(0, () =>
        {
            log.Add(FrameTime.FrameCount);
            hub.AddDelayInvoke(0, () => log.Add(FrameTime.FrameCount));
        });
        run.Step(3, 0.1f);
        Assert.Equal(2, log.Count);
        Assert.Equal(log[0] + 1, log[1]);
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_only_the_scaled_list()
    {
        var (run, hub) = Start();
        using var _ = run;
        var scaled = 0;
        var unscaled = 0;
        hub.AddDelayInvoke(0.2f, () => scaled++);
        hub.AddUnScaleDelayInvoke(0.2f, () => unscaled++);
        // Ten frames of 0.1 are ample for both waits of 0.2, yet with a scale of 0 the scaled
        // countdown does not move. The single entry left in DelayCount is the frozen one, and two
        // frames at scale 1 finish it.
        run.Host.TimeScale = 0;
        run.Step(10, 0.1f);
        Assert.Equal(0, scaled);
        Assert.Equal(1, unscaled);
        Assert.Equal(1, hub.DelayCount);
        run.Host.TimeScale = 1;
        run.Step(2, 0.1f);
        Assert.Equal(1, scaled);
    }

    [Fact]
    public void The_holder_may_lengthen_a_pending_wait()
    {
        var (run, hub) = Start();
        using var _ = run;
        var ran = 0;
        var entry = hub.AddDelayInvoke(0.1f, () => ran++);
        // The countdown reads WaitTime from the entry itself, so a change made after adding takes
        // effect: three frames leave 0.05 of the 0.35, and the fourth goes past it.
        entry.WaitTime = 0.35f;
        run.Step(3, 0.1f);
        Assert.Equal(0, ran);
        run.Step(1, 0.1f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Frame_after_frame_and_physics_lists_run_at_their_moments()
    {
        var (run, hub) = Start();
        using var _ = run;
        var log = new List<string>();
        // The delegates are kept in variables because unsubscribing needs an equal delegate; a
        // lambda written out again at the -= would not match the subscribed one.
        TimerManager.UpdateDelegate u = () => log.Add("update");
        TimerManager.LateUpdateEventHandle l = () => log.Add("late");
        TimerManager.FixedUpdateEventHandle f = () => log.Add("fixed");
        hub.UpdateEvent += u;
        hub.LateUpdateEvent += l;
        hub.FixedUpdateEvent += f;
        // A frame of 0.04 seconds is expected to hold two physics steps, both of them ahead of the
        // update, with the late update last.
        run.Step(1, 0.04f);
        Assert.Equal(new[] { "fixed", "fixed", "update", "late" }, log);
        hub.UpdateEvent -= u;
        hub.LateUpdateEvent -= l;
        hub.FixedUpdateEvent -= f;
        log.Clear();
        run.Step(1, 0.04f);
        Assert.Empty(log);
    }

    [Fact]
    public void A_failing_action_ends_the_pass_and_stays_in_the_list()
    {
        var (run, hub) = Start();
        using var _ = run;
        var ran = new List<string>();
        hub.AddDelayInvoke(0, () => ran.Add("older"));
        hub.AddDelayInvoke(0, () => throw new InvalidOperationException("bad action"));
        // The exception does not come out of Step; it ends up as one entry in run.Errors. Both
        // entries stay listed, so an entry leaves the list only once its action has returned.
        run.Step(1, 0.1f);
        Assert.Empty(ran); // newest first: the failure stopped the pass before the older entry
        Assert.Equal(2, hub.DelayCount);
        Assert.Single(run.Errors);
    }
}

public class HandlerListTests
{
    /// <summary>
    /// Each use of r.A as an argument converts the method to a delegate, and delegates compare
    /// equal by receiver and method, which is what Remove has to match on.
    /// </summary>
    private sealed class Receiver
    {
        public readonly List<string> Log = new();
        public void A() => Log.Add("A");
        public void B() => Log.Add("B");
    }

    [Fact]
    public void Subscribing_twice_runs_twice_and_one_removal_leaves_one()
    {
        var r = new Receiver();
        var list = new HandlerList<Action>();
        list.Add(r.A);
        list.Add(r.B);
        list.Add(r.A); // a separately made delegate of the same receiver and operation
        list.Run(static h => h());
        Assert.Equal(new[] { "A", "B", "A" }, r.Log);

        r.Log.Clear();
        list.Remove(r.A); // removes the last equal subscription
        list.Run(static h => h());
        Assert.Equal(new[] { "A", "B" }, r.Log);
    }

    [Fact]
    public void Removing_an_absent_handler_changes_nothing()
    {
        var r = new Receiver();
        var other = new Receiver();
        var list = new HandlerList<Action>();
        list.Add(r.A);
        var before = list.Snapshot;
        list.Remove(r.B);
        list.Remove(other.A); // same operation, another receiver
        // Comparing the reference, and not just the contents, shows that a removal without a match
        // does not replace the snapshot.
        Assert.Same(before, list.Snapshot);
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void A_handler_removed_during_a_run_still_runs_in_that_run_and_not_in_the_next()
    {
        var log = new List<string>();
        var list = new HandlerList<Action<int>>();
        Action<int> late = v => log.Add("late" + v);
        list.Add(v =>
        {
            log.Add("first" + v);
            list.Remove(late);
            list.Add(x => log.Add("added" + x));
        });
        list.Add(late);
        // A run goes over the handlers present when it starts. The first run therefore still calls
        // late and skips the newly added handler; the second calls that one, but not the further
        // one added during the second run, so "added2" appears once.
        list.Run(static (h, v) => h(v), 1);
        list.Run(static (h, v) => h(v), 2);
        Assert.Equal(new[] { "first1", "late1", "first2", "added2" }, log);
    }
}
