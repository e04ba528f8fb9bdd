using System.Numerics;

namespace Tarn.Host;

/// <summary>
/// The pointer as the dispatcher reports it to a receiver. One record is reused for every notification:
/// read it during the call, do not keep it.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Finger id (0 for the mouse and the first finger).</summary>
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels from the lower-left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Host time, in real seconds, when the current press began.</summary>
    public double PressTime { get; internal set; }
    /// <summary>The graphic's object under the pointer now (null: no UI there).</summary>
    public SceneObject? Hit { get; internal set; }
    /// <summary>The object that received the press, while a press lasts.</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>The object that receives the drag, while a drag lasts.</summary>
    public SceneObject? DragTarget { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>False once a drag started: the press no longer counts as a click.</summary>
    public bool EligibleForClick { get; internal set; }
}

/// <summary>Told when a press begins on this object or on a graphic below it.</summary>
public interface IPointerPressReceiver { void OnPointerPress(PointerEvent e); }

/// <summary>Told when the press it received ends, wherever the pointer is then.</summary>
public interface IPointerReleaseReceiver { void OnPointerRelease(PointerEvent e); }

/// <summary>Told when a press and its release both land on this object (and no drag took the press).</summary>
public interface IPointerClickReceiver { void OnPointerClick(PointerEvent e); }

/// <summary>Told when the pointer comes over this object or anything below it.</summary>
public interface IPointerEnterReceiver { void OnPointerEnter(PointerEvent e); }

/// <summary>Told when the pointer leaves this object and everything below it.</summary>
public interface IPointerExitReceiver { void OnPointerExit(PointerEvent e); }

/// <summary>Told when a press on this object moves past the drag threshold.</summary>
public interface IBeginDragReceiver { void OnBeginDrag(PointerEvent e); }

/// <summary>Marks the object that receives a drag and is told every frame the dragged pointer moves.</summary>
public interface IDragReceiver { void OnDrag(PointerEvent e); }

/// <summary>Told when the drag it received ends.</summary>
public interface IEndDragReceiver { void OnEndDrag(PointerEvent e); }
