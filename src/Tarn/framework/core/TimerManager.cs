using Tarn.Host;

namespace TARN;

/// <summary>
/// The frame-event and delayed-call hub: per-frame, after-frame and physics-step handler lists, and
/// delayed calls counted in scaled or unscaled time. Lives on "(Singleton)UITimerManager", which
/// survives scene loads. Failures of handlers or delayed actions are not caught here: they end the
/// hub's pass for that frame (the host reports them) and the failing entry stays in its list.
/// </summary>
public sealed class TimerManager : Component
{
    public delegate void UpdateDelegate();
    public delegate void FixedUpdateEventHandle();
    public delegate void LateUpdateEventHandle();
    public delegate void WaitToDoHandle();

    // One hub per running host; it goes with its host.
    private static readonly HostSlot<TimerManager> _instance = new();

    private readonly HandlerList<UpdateDelegate> _updateEvent = new();
    private readonly HandlerList<FixedUpdateEventHandle> _fixedUpdateEvent = new();
    private readonly HandlerList<LateUpdateEventHandle> _lateUpdateEvent = new();
    private readonly List<DelayHandleInstance> _listDelayHandleInstances = new();
    private readonly List<DelayHandleInstance> _listUnscaleDelayHandleInstacne = new();

    public static TimerManager Instance => _instance.GetOrCreate(static () =>
    {
        var obj = new SceneObject("(Singleton)UITimerManager");
        obj.KeepAcrossSceneLoads();
        return obj.AddComponent<TimerManager>();
    }, stale: static m => m.IsDestroyed);

    /// <summary>Run every frame.</summary>
    public event UpdateDelegate UpdateEvent
    {
        add => _updateEvent.Add(value);
        remove => _updateEvent.Remove(value);
    }

    /// <summary>Run every physics step.</summary>
    public event FixedUpdateEventHandle FixedUpdateEvent
    {
        add => _fixedUpdateEvent.Add(value);
        remove => _fixedUpdateEvent.Remove(value);
    }

    /// <summary>Run every frame after all per-frame updates.</summary>
    public event LateUpdateEventHandle LateUpdateEvent
    {
        add => _lateUpdateEvent.Add(value);
        remove => _lateUpdateEvent.Remove(value);
    }

    internal int DelayCount => _listDelayHandleInstances.Count;
    internal int UnscaledDelayCount => _listUnscaleDelayHandleInstacne.Count;

    private void Init() { }

    public void Build() { }

    /// <summary>Calls <paramref name="handle"/> once <paramref name="waitTime"/> scaled seconds have passed.</summary>
    public DelayHandleInstance AddDelayInvoke(float waitTime, WaitToDoHandle? handle)
    {
        var entry = new DelayHandleInstance(waitTime, handle);
        _listDelayHandleInstances.Add(entry);
        return entry;
    }

    /// <summary>Calls <paramref name="handle"/> once <paramref name="waitTime"/> real seconds have passed.</summary>
    public DelayHandleInstance AddUnScaleDelayInvoke(float waitTime, WaitToDoHandle? handle)
    {
        var entry = new DelayHandleInstance(waitTime, handle);
        _listUnscaleDelayHandleInstacne.Add(entry);
        return entry;
    }

    protected override void OnFrame()
    {
        if (!_updateEvent.IsEmpty) _updateEvent.Run(static h => h());
        Pass(_listDelayHandleInstances, FrameTime.Delta);
        Pass(_listUnscaleDelayHandleInstacne, FrameTime.UnscaledDelta);
    }

    protected override void OnPhysicsStep()
    {
        if (!_fixedUpdateEvent.IsEmpty) _fixedUpdateEvent.Run(static h => h());
    }

    protected override void OnAfterFrame()
    {
        if (!_lateUpdateEvent.IsEmpty) _lateUpdateEvent.Run(static h => h());
    }

    /// <summary>
    /// Walks the entries present when the pass starts from the last to the first: entries added
    /// during the pass wait for the next frame, and same-frame expiries run newest first.
    /// </summary>
    private static void Pass(List<DelayHandleInstance> list, float step)
    {
        var n = list.Count;
        for (var i = n - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var entry = list[i];
            entry.WaitTime -= step;
            if (entry.WaitTime <= 0)
            {
                entry.Execute();
                list.Remove(entry);
            }
        }
    }

    /// <summary>One delayed call, shared by the hub and the caller that received it.</summary>
    public sealed class DelayHandleInstance
    {
        /// <summary>Seconds still to wait; the holder may lengthen or shorten it.</summary>
        public float WaitTime;
        public WaitToDoHandle? Handle;

        public DelayHandleInstance(float waitTime, WaitToDoHandle? handle)
        {
            WaitTime = waitTime;
            Handle = handle;
        }

        public void Execute() => Handle?.Invoke();

        /// <summary>Cancels the call: the entry still counts down and then leaves without running anything.</summary>
        public void ClearHandle() => Handle = null;
    }
}
