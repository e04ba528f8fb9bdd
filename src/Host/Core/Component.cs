using System.Collections;

namespace Tarn.Host;

/// <summary>
/// A piece of behaviour attached to a scene object. The host calls the virtual moments below at fixed
/// points of its frame loop; all of them are empty here, so a component overrides only what it needs.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    // Lifecycle bookkeeping owned by the host.
    internal bool Created;        // "created" has run
    internal bool LiveEnabled;    // "enabled" has run and "disabled" has not run since
    internal bool FirstFrameDone; // "before the first frame" has run
    internal bool FirstFrameQueued;
    internal bool DestroyedFlag;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The placement node of the owning object.</summary>
    public Node Node => SceneObject.Node;

    public string Name => SceneObject.Name;

    /// <summary>The component's own switch; it runs only while enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.Host.RefreshComponent(this);
        }
    }

    /// <summary>True while the component receives per-frame calls.</summary>
    public bool IsActiveAndEnabled => LiveEnabled;

    /// <summary>True from the moment the component or its object is destroyed.</summary>
    public bool IsDestroyed => DestroyedFlag || SceneObject.IsDestroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called once, the first time the component is live (its object active).</summary>
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    /// <summary>Called once, before the component's first per-frame call.</summary>
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFocusChanged(bool hasFocus) { }
    protected virtual void OnDestroyed() { }

    internal void Dispatch(GameHost.Moment m)
    {
        switch (m)
        {
            case GameHost.Moment.Created: OnCreated(); break;
            case GameHost.Moment.Enabled: OnEnabled(); break;
            case GameHost.Moment.Disabled: OnDisabled(); break;
            case GameHost.Moment.FirstFrame: OnFirstFrame(); break;
            case GameHost.Moment.Frame: OnFrame(); break;
            case GameHost.Moment.AfterFrame: OnAfterFrame(); break;
            case GameHost.Moment.PhysicsStep: OnPhysicsStep(); break;
            case GameHost.Moment.Destroyed: OnDestroyed(); break;
        }
    }

    internal void DispatchFocus(bool hasFocus) => OnFocusChanged(hasFocus);

    /// <summary>Runs a routine: it executes at once up to its first wait, then resumes as its waits allow.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Host.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) SceneObject.Host.Routines.Stop(routine);
    }

    public void StopAllRoutines() => SceneObject.Host.Routines.StopAll(this);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (DestroyedFlag) return;
        DestroyedFlag = true;
        SceneObject.Host.QueueDestroy(this);
    }
}
