using System.Numerics;

namespace Tarn.Host;

/// <summary>
/// The UI input dispatcher. Once per frame, before the components' per-frame calls, it finds the topmost
/// receptive graphic under the pointer (canvas order, then draw order: see <see cref="UiSystem.Raycast"/>)
/// and routes press, release, click, enter, exit, begin drag, drag and end drag to the nearest object at
/// or above that graphic whose components take the notification. A press that no UI takes goes to the
/// enabled <see cref="TouchSurface"/> components instead, and its release follows it there.
///
/// Only the first enabled dispatcher works; with none enabled (or this one disabled) nothing on any
/// canvas gets pointer input. Losing the application focus drops a press or drag without notifying
/// (receivers see the focus change themselves).
/// </summary>
public sealed class PointerDispatcher : Component
{
    private enum Kind { Press, Release, Click, Enter, Exit, BeginDrag, Drag, EndDrag }

    private readonly PointerEvent _event = new();
    private readonly List<SceneObject> _hovered = new();
    private readonly List<SceneObject> _chain = new();
    private readonly List<TouchSurface> _surfacePressed = new();
    private Vector2 _lastPosition;
    private bool _hasLast;
    private bool _pressActive;
    private SceneObject? _pressTarget, _clickTarget, _dragTarget;
    private UiSelectable? _selected;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    private bool? _hoverWithoutPress;

    /// <summary>Enter and exit follow the pointer without a press (a mouse); off, only while pressed (touch).
    /// Unless set, on everywhere but on Android.</summary>
    public bool HoverWithoutPress
    {
        get => _hoverWithoutPress ?? SceneObject.Host.App.Platform != HostPlatform.Android;
        set => _hoverWithoutPress = value;
    }

    /// <summary>True when a receptive graphic lies under the pointer this frame.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>True while the current press belongs to the UI (false: it went to the touch surfaces, or there is none).</summary>
    public bool PressOwnedByUi { get; private set; }

    /// <summary>True while a press is in progress (on the UI or on a touch surface).</summary>
    public bool IsPressing => _pressActive;

    /// <summary>The button or toggle pressed last; cleared by a press elsewhere.</summary>
    public UiSelectable? Selected => _selected;

    /// <summary>Objects the pointer is over now, from the hit graphic's object up to its canvas.</summary>
    public IReadOnlyList<SceneObject> Hovered => _hovered;

    /// <summary>The event record as of the last dispatch.</summary>
    public PointerEvent CurrentEvent => _event;

    protected override void OnEnabled() => SceneObject.Host.Ui.Register(this);

    protected override void OnDisabled()
    {
        SceneObject.Host.Ui.Unregister(this);
        Forget();
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus) Forget();
    }

    /// <summary>Routes this frame's pointer; the UI system calls it before the per-frame calls.</summary>
    internal void Dispatch()
    {
        var host = SceneObject.Host;
        var input = host.Input;
        var pos = input.PointerPosition;
        var e = _event;
        e.Delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hasLast = true;
        e.Position = pos;
        var hit = host.Ui.Raycast(pos)?.SceneObject;
        e.Hit = hit;
        PointerOverUi = hit != null;

        bool down = input.PointerWentDown, up = input.PointerWentUp, held = input.PointerHeld;
        if (!up) UpdateHover(HoverWithoutPress || held ? hit : null);
        if (down) BeginPress(hit, pos, host.UnscaledTime);
        else if (held && _pressActive) MovePress(pos);
        if (up)
        {
            if (_pressActive) EndPress(hit);
            UpdateHover(HoverWithoutPress ? hit : null);
        }
    }

    private void BeginPress(SceneObject? hit, Vector2 pos, double time)
    {
        var e = _event;
        _pressActive = true;
        e.PressPosition = pos;
        e.PressTime = time;
        e.IsDragging = false;
        e.EligibleForClick = true;
        e.DragTarget = null;
        if (hit != null)
        {
            PressOwnedByUi = true;
            _pressTarget = Find(hit, Kind.Press) ?? Find(hit, Kind.Click);
            _clickTarget = Find(hit, Kind.Click);
            _dragTarget = Find(hit, Kind.Drag);
            e.PressTarget = _pressTarget;
            Select(FindSelectable(hit));
            Send(_pressTarget, Kind.Press);
            return;
        }
        PressOwnedByUi = false;
        _pressTarget = _clickTarget = _dragTarget = null;
        e.PressTarget = null;
        Select(null);
        _surfacePressed.Clear();
        var surfaces = SceneObject.Host.Ui.Surfaces;
        for (var i = 0; i < surfaces.Count; i++) _surfacePressed.Add(surfaces[i]);
        for (var i = 0; i < _surfacePressed.Count; i++)
            if (_surfacePressed[i].IsActiveAndEnabled) _surfacePressed[i].Press(e);
    }

    private void MovePress(Vector2 pos)
    {
        var e = _event;
        if (!e.IsDragging && _dragTarget != null && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
        {
            e.IsDragging = true;
            e.EligibleForClick = false;
            e.DragTarget = _dragTarget;
            Send(_dragTarget, Kind.BeginDrag);
        }
        if (e.IsDragging && e.Delta != Vector2.Zero) Send(_dragTarget, Kind.Drag);
    }

    private void EndPress(SceneObject? hit)
    {
        var e = _event;
        if (PressOwnedByUi)
        {
            Send(_pressTarget, Kind.Release);
            if (e.EligibleForClick && _clickTarget != null && Find(hit, Kind.Click) == _clickTarget) Send(_clickTarget, Kind.Click);
            if (e.IsDragging) Send(_dragTarget, Kind.EndDrag);
        }
        else
        {
            for (var i = 0; i < _surfacePressed.Count; i++) _surfacePressed[i].Release(e);
            _surfacePressed.Clear();
        }
        _pressActive = false;
        PressOwnedByUi = false;
        _pressTarget = _clickTarget = _dragTarget = null;
        e.PressTarget = e.DragTarget = null;
        e.IsDragging = false;
    }

    /// <summary>Drops the press, drag and hover without notifying anyone.</summary>
    private void Forget()
    {
        _pressActive = false;
        PressOwnedByUi = false;
        _pressTarget = _clickTarget = _dragTarget = null;
        _event.PressTarget = _event.DragTarget = null;
        _event.IsDragging = false;
        _surfacePressed.Clear();
        _hovered.Clear();
        _hasLast = false;
    }

    private void Select(UiSelectable? s)
    {
        if (s == _selected) return;
        var old = _selected;
        _selected = s;
        if (old != null && !old.IsDestroyed) old.SetSelected(false);
        s?.SetSelected(true);
    }

    private static UiSelectable? FindSelectable(SceneObject start)
    {
        for (var n = start.Node; n != null; n = n.Parent)
        {
            var s = n.SceneObject.GetComponent<UiSelectable>();
            if (s != null && s.IsActiveAndEnabled) return s;
            if (n.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Sends enter to objects the pointer came over (outermost first) and exit to those it left (innermost first).</summary>
    private void UpdateHover(SceneObject? hit)
    {
        _chain.Clear();
        for (var n = hit?.Node; n != null; n = n.Parent)
        {
            _chain.Add(n.SceneObject);
            if (n.SceneObject.GetComponent<Canvas>() != null) break;
        }
        for (var i = 0; i < _hovered.Count; i++)
        {
            var o = _hovered[i];
            if (!_chain.Contains(o) && !o.IsDestroyed) Send(o, Kind.Exit);
        }
        for (var i = _chain.Count - 1; i >= 0; i--)
        {
            var o = _chain[i];
            if (!_hovered.Contains(o)) Send(o, Kind.Enter);
        }
        _hovered.Clear();
        _hovered.AddRange(_chain);
    }

    private static bool Takes(Component c, Kind k) => k switch
    {
        Kind.Press => c is IPointerPressReceiver,
        Kind.Release => c is IPointerReleaseReceiver,
        Kind.Click => c is IPointerClickReceiver,
        Kind.Enter => c is IPointerEnterReceiver,
        Kind.Exit => c is IPointerExitReceiver,
        Kind.BeginDrag => c is IBeginDragReceiver,
        Kind.Drag => c is IDragReceiver,
        _ => c is IEndDragReceiver,
    };

    /// <summary>The nearest object at or above <paramref name="start"/> (up to its canvas) with a live receiver of the kind.</summary>
    private static SceneObject? Find(SceneObject? start, Kind k)
    {
        for (var n = start?.Node; n != null; n = n.Parent)
        {
            var comps = n.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled && Takes(comps[i], k)) return n.SceneObject;
            if (n.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private void Send(SceneObject? target, Kind k)
    {
        if (target == null || target.IsDestroyed) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !Takes(c, k)) continue;
            try
            {
                switch (k)
                {
                    case Kind.Press: ((IPointerPressReceiver)c).OnPointerPress(_event); break;
                    case Kind.Release: ((IPointerReleaseReceiver)c).OnPointerRelease(_event); break;
                    case Kind.Click: ((IPointerClickReceiver)c).OnPointerClick(_event); break;
                    case Kind.Enter: ((IPointerEnterReceiver)c).OnPointerEnter(_event); break;
                    case Kind.Exit: ((IPointerExitReceiver)c).OnPointerExit(_event); break;
                    case Kind.BeginDrag: ((IBeginDragReceiver)c).OnBeginDrag(_event); break;
                    case Kind.Drag: ((IDragReceiver)c).OnDrag(_event); break;
                    default: ((IEndDragReceiver)c).OnEndDrag(_event); break;
                }
            }
            catch (Exception ex) { SceneObject.Host.ReportFailure(ex, c); }
        }
    }
}

/// <summary>
/// The 3D scene as a pointer target: full-screen and behind every canvas. It hears only presses that no
/// UI took, and the releases of those presses; the gameplay listens to <see cref="Pressed"/> and
/// <see cref="Released"/>. When the application loses focus or the surface is disabled during a press,
/// <see cref="Released"/> is raised then, so a held press never outlives the window's focus.
/// </summary>
public sealed class TouchSurface : Component
{
    private readonly PointerEvent _ownEvent = new();

    public UiEvent<PointerEvent> Pressed { get; } = new();
    public UiEvent<PointerEvent> Released { get; } = new();

    public bool IsPressed { get; private set; }
    public Vector2 PressPosition { get; private set; }

    protected override void OnEnabled() => SceneObject.Host.Ui.Register(this);

    protected override void OnDisabled()
    {
        SceneObject.Host.Ui.Unregister(this);
        Cut();
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus) Cut();
    }

    internal void Press(PointerEvent e)
    {
        IsPressed = true;
        PressPosition = e.Position;
        Pressed.Invoke(e);
    }

    internal void Release(PointerEvent e)
    {
        if (!IsPressed) return;
        IsPressed = false;
        Released.Invoke(e);
    }

    private void Cut()
    {
        if (!IsPressed) return;
        _ownEvent.Position = SceneObject.Host.Input.PointerPosition;
        _ownEvent.PressPosition = PressPosition;
        Release(_ownEvent);
    }
}
