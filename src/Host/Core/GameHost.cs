namespace Tarn.Host;

/// <summary>
/// The engine host: owns the scene graph, the frame loop and every host service. One host is current
/// at a time (<see cref="Current"/>); the desktop makes one for the window, tests make one per case.
///
/// Order inside a frame: pending "before the first frame" calls; UI layout and pointer dispatch; physics steps (fixed step, driven by
/// scaled frame time through an accumulator); per-frame calls; waiting routines; after-frame calls;
/// end-of-frame routines; the audio backend's update; pending destruction; a requested scene switch;
/// preferences flushed.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? _threadCurrent;
    private static GameHost? _current;

    /// <summary>The running host. Tests that run hosts on several threads get one per thread.</summary>
    public static GameHost Current =>
        _threadCurrent ?? _current ?? throw new InvalidOperationException("no host is running");

    public static bool HasCurrent => (_threadCurrent ?? _current) != null;

    private readonly List<Node> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _phaseBuffer = new();
    private readonly List<Component> _pendingFirst = new();
    private readonly List<Component> _firstBuffer = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject obj, float remaining)> _delayedDestroy = new();
    private readonly List<SceneObject> _constructed = new();
    private int _constructionDepth;
    private long _serial;
    private double _physicsAccumulator;
    private bool _inPhysicsStep;
    private bool _disposed;

    public HostLog Log { get; }
    public Preferences Preferences { get; }
    public ResourceStore Resources { get; }
    public SceneCatalog Scenes { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; } = new();
    public AppServices App { get; }
    public ScreenInfo Screen { get; } = new();
    public Physics Physics { get; }
    /// <summary>Canvases, UI layout, the pointer dispatch and the UI draw list.</summary>
    public UiSystem Ui { get; }
    public AudioMixer Mixer { get; } = new();
    public IAudioBackend Audio { get; set; } = new SilentAudio();
    /// <summary>The bridge to the Java side of the Android host activity; none on the desktop.</summary>
    public IJavaBridge Java { get; set; } = NoJavaBridge.Instance;

    // Time, all in seconds.
    public float FixedStep { get; set; } = 0.02f;
    /// <summary>Largest frame time handed to components; longer frames (a stall, a restored window) are cut to it.</summary>
    public float MaxFrameTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    public float UnscaledDelta { get; private set; }
    public float ScaledDelta { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double PhysicsTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    /// <summary>Scaled frame time, or the fixed step while a physics step runs.</summary>
    public float DeltaTime => _inPhysicsStep ? FixedStep : ScaledDelta;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Log = new HostLog(options.LogToConsole, options.LogToFile);
        if (options.LogListener != null) Log.AddListener(options.LogListener);
        // Chooses the data folder (the one asked for, or a fallback that the log names) and starts the log file there.
        App = new AppServices(this, options.DataFolder ?? AppServices.DefaultDataFolder(), options.Platform, options.LogToFile);
        Preferences = new Preferences(Path.Combine(App.DataFolder, "preferences.json"), Log);
        Resources = new ResourceStore(this, options.ContentFolder ?? ResourceStore.DefaultContentFolder());
        Scenes = new SceneCatalog(this);
        Routines = new RoutineScheduler(this);
        Physics = new Physics(this);
        Ui = new UiSystem(this);
        Screen.Width = options.ScreenWidth;
        Screen.Height = options.ScreenHeight;
        MakeCurrent();
        options.InstallContent?.Invoke(this);
    }

    /// <summary>Makes this host the one that static accessors and new scene objects use.</summary>
    public void MakeCurrent()
    {
        _current = this;
        _threadCurrent = this;
    }

    internal List<Node> RootNodes => _roots;
    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Every live component, in the order the host calls them.</summary>
    public IReadOnlyList<Component> AllComponents => _components;

    // ---------------------------------------------------------------- registration

    internal void RegisterObject(SceneObject obj)
    {
        obj.Serial = ++_serial;
        obj.Registered = true;
        _roots.Add(obj.Node);
        if (_constructionDepth > 0) _constructed.Add(obj);
    }

    internal void AddRoot(Node node) => _roots.Add(node);
    internal void RemoveRoot(Node node) => _roots.Remove(node);

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        if (_constructionDepth == 0) RefreshComponent(c);
    }

    /// <summary>
    /// Builds objects without running their lifecycle until the outermost construction ends; then
    /// every object built inside gets its "created" and "enabled" in creation order. Templates and
    /// scenes are built this way, so components see their settings already filled in.
    /// </summary>
    public void BeginConstruction() => _constructionDepth++;

    public void EndConstruction()
    {
        if (_constructionDepth == 0) throw new InvalidOperationException("no construction is open");
        if (--_constructionDepth > 0) return;
        var built = _constructed.ToArray();
        _constructed.Clear();
        foreach (var obj in built)
        {
            if (obj.DestroyedFlag) continue;
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
        }
    }

    public T Construct<T>(Func<T> build)
    {
        BeginConstruction();
        try { return build(); }
        finally { EndConstruction(); }
    }

    // ---------------------------------------------------------------- activation

    internal void RefreshSubtree(SceneObject obj)
    {
        if (_constructionDepth > 0) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
        var node = obj.Node;
        for (var i = 0; i < node.ChildCount; i++) RefreshSubtree(node.GetChild(i).SceneObject);
    }

    internal void RefreshComponent(Component c)
    {
        if (_constructionDepth > 0) return;
        var obj = c.SceneObject;
        var active = obj.ActiveInHierarchy && !c.DestroyedFlag;
        if (active && !c.Created)
        {
            c.Created = true;
            Call(c, Moment.Created);
            active = obj.ActiveInHierarchy && !c.DestroyedFlag;
        }
        var live = active && c.Enabled;
        if (live && !c.LiveEnabled)
        {
            c.LiveEnabled = true;
            if (!c.FirstFrameDone && !c.FirstFrameQueued)
            {
                c.FirstFrameQueued = true;
                _pendingFirst.Add(c);
            }
            Call(c, Moment.Enabled);
        }
        else if (!live && c.LiveEnabled)
        {
            c.LiveEnabled = false;
            Call(c, Moment.Disabled);
            if (!obj.ActiveInHierarchy) Routines.StopAll(c);
        }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame that took <paramref name="unscaledSeconds"/> of real time.</summary>
    public void Frame(float unscaledSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MakeCurrent();
        if (!(unscaledSeconds >= 0)) unscaledSeconds = 0;
        UnscaledDelta = MathF.Min(unscaledSeconds, MaxFrameTime);
        ScaledDelta = UnscaledDelta * TimeScale;
        FrameCount++;
        Time += ScaledDelta;
        UnscaledTime += UnscaledDelta;

        Input.BeginFrame();
        Resources.CompletePending();
        Scenes.AdvanceBackgroundLoads();
        RunFirstFrames();
        Ui.BeforeFrame();

        _physicsAccumulator += ScaledDelta;
        while (_physicsAccumulator >= FixedStep - 1e-7)
        {
            _physicsAccumulator -= FixedStep;
            PhysicsTime += FixedStep;
            _inPhysicsStep = true;
            try { RunPhase(Moment.PhysicsStep); }
            finally { _inPhysicsStep = false; }
        }

        RunFirstFrames();
        RunPhase(Moment.Frame);
        Routines.RunFramePhase();
        RunPhase(Moment.AfterFrame);
        Routines.RunEndOfFramePhase();
        Audio.Update(UnscaledDelta);

        TickDelayedDestroy();
        ProcessDestruction();
        Scenes.ApplyPendingSwitch();
        // A scene switched to during the frame gets its calls before its first frame now, so that the
        // frame is not shown with the scene as built and not yet set up.
        if (Scenes.TakeSwitched()) RunFirstFrames();
        Preferences.FlushIfDirty(UnscaledTime); // never throws: a failed write is logged and tried again later
    }

    private void RunFirstFrames()
    {
        if (_pendingFirst.Count == 0) return;
        _firstBuffer.Clear();
        _firstBuffer.AddRange(_pendingFirst);
        _pendingFirst.Clear();
        foreach (var c in _firstBuffer)
        {
            c.FirstFrameQueued = false;
            if (c.FirstFrameDone || c.IsDestroyed) continue;
            if (!c.LiveEnabled) continue; // queued again when it is next enabled
            c.FirstFrameDone = true;
            Call(c, Moment.FirstFrame);
        }
        _firstBuffer.Clear();
    }

    private void RunPhase(Moment moment)
    {
        _phaseBuffer.Clear();
        _phaseBuffer.AddRange(_components);
        for (var i = 0; i < _phaseBuffer.Count; i++)
        {
            var c = _phaseBuffer[i];
            if (c.LiveEnabled && c.FirstFrameDone && !c.IsDestroyed) Call(c, moment);
        }
        _phaseBuffer.Clear();
    }

    /// <summary>Tells every live component that the application gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        _phaseBuffer.Clear();
        _phaseBuffer.AddRange(_components);
        foreach (var c in _phaseBuffer)
            if (c.LiveEnabled && !c.IsDestroyed)
                CallFocus(c, hasFocus);
        _phaseBuffer.Clear();
    }

    public void RequestQuit() => QuitRequested = true;

    internal enum Moment { Created, Enabled, Disabled, FirstFrame, Frame, AfterFrame, PhysicsStep, Destroyed }

    /// <summary>Calls one fixed moment; a failure is reported with its stack trace and the frame goes on.</summary>
    private void Call(Component c, Moment m)
    {
        try { c.Dispatch(m); }
        catch (Exception ex) { ReportFailure(ex, c); }
    }

    private void CallFocus(Component c, bool focus)
    {
        try { c.DispatchFocus(focus); }
        catch (Exception ex) { ReportFailure(ex, c); }
    }

    internal void ReportFailure(Exception ex, Component? c)
    {
        var where = c == null ? "" : $" in {c.GetType().Name} on '{c.SceneObject.Name}'";
        Log.Error($"Unhandled failure{where}: {ex}");
    }

    // ---------------------------------------------------------------- destruction

    internal void QueueDestroy(SceneObject obj)
    {
        MarkDestroyed(obj);
        _destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    internal void QueueDelayedDestroy(SceneObject obj, float seconds) => _delayedDestroy.Add((obj, seconds));

    private void MarkDestroyed(SceneObject obj)
    {
        obj.DestroyedFlag = true;
        foreach (var c in obj.Components) Routines.StopAll(c);
        for (var i = 0; i < obj.Node.ChildCount; i++) MarkDestroyed(obj.Node.GetChild(i).SceneObject);
    }

    private void TickDelayedDestroy()
    {
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, remaining) = _delayedDestroy[i];
            remaining -= ScaledDelta;
            if (remaining <= 0 || obj.DestroyedFlag)
            {
                _delayedDestroy.RemoveAt(i);
                SceneObject.Destroy(obj);
            }
            else _delayedDestroy[i] = (obj, remaining);
        }
    }

    /// <summary>Removes every object and component whose destruction was requested.</summary>
    internal void ProcessDestruction()
    {
        var guard = 0;
        while ((_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0) && guard++ < 64)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) TearDown(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) TearDown(o);
            }
        }
        _components.RemoveAll(static c => c.DestroyedFlag);
    }

    private void TearDown(Component c)
    {
        c.DestroyedFlag = true;
        Routines.StopAll(c);
        if (c.LiveEnabled)
        {
            c.LiveEnabled = false;
            Call(c, Moment.Disabled);
        }
        if (c.Created) Call(c, Moment.Destroyed);
        c.SceneObject.RemoveComponent(c);
    }

    private void TearDown(SceneObject obj)
    {
        if (!obj.Registered) return;
        // Children first, then the object itself, so a parent's "destroyed" sees its children gone.
        var node = obj.Node;
        for (var i = node.ChildCount - 1; i >= 0; i--) TearDown(node.GetChild(i).SceneObject);
        obj.DestroyedFlag = true;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.DestroyedFlag = true;
            Routines.StopAll(c);
            if (c.LiveEnabled)
            {
                c.LiveEnabled = false;
                Call(c, Moment.Disabled);
            }
        }
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].Created) Call(comps[i], Moment.Destroyed);
        node.DetachForDestroy();
        obj.Registered = false;
    }

    /// <summary>Destroys every root object not marked to survive scene loads, at once.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var root in _roots.ToArray())
            if (!root.SceneObject.SurvivesSceneLoads) QueueDestroy(root.SceneObject);
        ProcessDestruction();
    }

    // ---------------------------------------------------------------- finding

    /// <summary>Visits every object depth first in scene order (roots, then children in sibling order).</summary>
    public IEnumerable<SceneObject> EnumerateObjects(bool includeInactive = false)
    {
        var stack = new Stack<Node>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            var o = n.SceneObject;
            if (o.DestroyedFlag) continue;
            if (!includeInactive && !o.ActiveSelf) continue;
            yield return o;
            for (var i = n.ChildCount - 1; i >= 0; i--) stack.Push(n.GetChild(i));
        }
    }

    public SceneObject? FindObject(Func<SceneObject, bool> match)
    {
        foreach (var o in EnumerateObjects())
            if (match(o)) return o;
        return null;
    }

    public List<SceneObject> FindObjects(Func<SceneObject, bool> match) =>
        EnumerateObjects().Where(match).ToList();

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in EnumerateObjects())
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in EnumerateObjects())
            foreach (var c in o.Components)
                if (!c.DestroyedFlag && c is T t) list.Add(t);
        return list;
    }

    public void Dispose()
    {
        if (_disposed) return;
        try { Preferences.FlushIfDirty(); }
        catch (Exception ex) { Log.Error($"Could not store preferences: {ex.Message}"); }
        // Tear every object down, survivors included, so components let go of what they subscribed to.
        MakeCurrent();
        foreach (var root in _roots.ToArray()) QueueDestroy(root.SceneObject);
        ProcessDestruction();
        Audio.Dispose();
        Log.Dispose();
        _disposed = true;
        if (_current == this) _current = null;
        if (_threadCurrent == this) _threadCurrent = null;
    }
}

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    /// <summary>The persistent data folder; null for the default of <see cref="AppServices.DefaultDataFolder"/>.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Folder holding the shipped "Resources" tree; null for "Content" beside the program.</summary>
    public string? ContentFolder { get; init; }
    public HostPlatform Platform { get; init; } = HostPlatform.Desktop;
    public bool LogToConsole { get; init; } = true;
    public bool LogToFile { get; init; } = true;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Receives every log line from the first one on.</summary>
    public Action<LogLevel, string>? LogListener { get; init; }
    /// <summary>Registers scenes, templates and assets with the new host.</summary>
    public Action<GameHost>? InstallContent { get; init; }
}
