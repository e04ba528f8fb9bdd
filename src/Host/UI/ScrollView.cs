using System.Numerics;

namespace Tarn.Host;

public enum ScrollMovement
{
    /// <summary>The content cannot be dragged past its edges.</summary>
    Clamped,
    /// <summary>The content moves freely.</summary>
    Unrestricted,
}

/// <summary>
/// A scrolling window: dragging anywhere on it (its own graphic or anything below it that does not take
/// the drag itself) moves the content rectangle's anchored position along the allowed axes, and the
/// content glides on after a release, slowing down. Clamped content always covers the viewport where it
/// can and stays at its top-left when it is smaller. Put it on the viewport node, with the content as a
/// child rectangle; a graphic on the viewport (transparent is fine) catches the pointer.
/// </summary>
public sealed class ScrollView : Component, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    private Vector2 _velocity;
    private bool _dragging;

    public RectNode? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Clamped;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Glide speed in content units per second.</summary>
    public Vector2 Velocity => _velocity;

    public bool IsDragging => _dragging;

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEvent e)
    {
        if (Content == null) return;
        var move = Allowed(e.Delta / ParentScale());
        Content.AnchoredPosition += move;
        Clamp();
        var dt = SceneObject.Host.UnscaledDelta;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, move / dt, 0.5f);
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    /// <summary>Stops gliding and moves the content back inside its limits.</summary>
    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        Clamp();
    }

    protected override void OnDisabled()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (_dragging || Content == null || _velocity == Vector2.Zero) return;
        if (!Inertia)
        {
            _velocity = Vector2.Zero;
            return;
        }
        var dt = SceneObject.Host.UnscaledDelta;
        Content.AnchoredPosition += Allowed(_velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.LengthSquared() < 1) _velocity = Vector2.Zero;
        if (Clamp()) _velocity = Vector2.Zero;
    }

    private Vector2 Allowed(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    private float ParentScale()
    {
        var s = Content?.Node.Parent?.LossyScale.X ?? 1;
        return s == 0 ? 1 : MathF.Abs(s);
    }

    /// <summary>Keeps clamped content over the viewport; true when it had to move it.</summary>
    private bool Clamp()
    {
        if (Movement != ScrollMovement.Clamped || Content == null) return false;
        var view = SceneObject.GetComponent<RectNode>();
        if (view == null || Content.ParentRect != view) return false;
        var r = Content.RectInParent;
        var v = view.LocalRect;
        var d = Vector2.Zero;
        if (Horizontal)
        {
            if (r.Width <= v.Width || r.X > v.X) d.X = v.X - r.X;
            else if (r.XMax < v.XMax) d.X = v.XMax - r.XMax;
        }
        if (Vertical)
        {
            if (r.Height <= v.Height || r.YMax < v.YMax) d.Y = v.YMax - r.YMax;
            else if (r.Y > v.Y) d.Y = v.Y - r.Y;
        }
        if (d == Vector2.Zero) return false;
        Content.AnchoredPosition += d;
        return true;
    }
}
