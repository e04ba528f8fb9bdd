using System.Numerics;

namespace Tarn.Host;

/// <summary>
/// The rectangle layout of a UI node. The rectangle is placed inside the parent's rectangle by two
/// anchor points (fractions of the parent, (0, 0) lower-left to (1, 1) upper-right), a size delta added
/// to the span between the anchors, and an anchored position: the offset of the node's pivot (a fraction
/// of its own rectangle) from the point of the anchor span at the same fraction. So equal anchors give a
/// fixed-size rectangle at an anchor point, and spread anchors stretch with the parent.
///
/// The anchored position is what this component keeps; it writes the resulting local position into the
/// node (x and y; z is the anchored position's z). Code that moves the node directly is followed: the
/// next read or layout takes the new local position as the anchored position. Sizes are in canvas units.
/// </summary>
public sealed class RectNode : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _written;   // the local x, y this component last wrote into the node
    private bool _hasWritten;

    /// <summary>Set on the root rectangle of a canvas: the canvas places that node itself.</summary>
    internal bool DrivenByCanvas;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { SyncFromNode(); _anchorMin = value; ApplyWithChildren(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { SyncFromNode(); _anchorMax = value; ApplyWithChildren(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { SyncFromNode(); _pivot = value; ApplyWithChildren(); }
    }

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncFromNode(); return _anchoredPosition; }
        set { SyncFromNode(); _anchoredPosition = value; Apply(); }
    }

    /// <summary>The anchored position with the node's local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { SyncFromNode(); return new Vector3(_anchoredPosition, Node.LocalPosition.Z); }
        set
        {
            SyncFromNode();
            _anchoredPosition = new Vector2(value.X, value.Y);
            if (SceneObject == null) return;
            var lp = Node.LocalPosition;
            Node.LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
            Apply();
        }
    }

    /// <summary>Size added to the span between the anchors (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { SyncFromNode(); _sizeDelta = value; ApplyWithChildren(); }
    }

    /// <summary>Lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { SyncFromNode(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            SyncFromNode();
            var change = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
            ApplyWithChildren();
        }
    }

    /// <summary>Upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { SyncFromNode(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            SyncFromNode();
            var change = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
            ApplyWithChildren();
        }
    }

    /// <summary>The rectangle node of the parent, or null at the top of a UI tree.</summary>
    public RectNode? ParentRect => Node.Parent?.SceneObject.GetComponent<RectNode>();

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in the node's own space: the pivot is the origin.</summary>
    public UiRect LocalRect
    {
        get
        {
            var size = Size;
            return new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in its parent's space (before the node's rotation and scale).</summary>
    public UiRect RectInParent
    {
        get
        {
            SyncFromNode();
            var size = Size;
            var pos = AnchorReference() + _anchoredPosition;
            return new UiRect(pos.X - _pivot.X * size.X, pos.Y - _pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The canvas this node is drawn on: the nearest canvas on the node or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = Node; n != null; n = n.Parent)
            {
                var c = n.SceneObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>
    /// Corners in world space, which for a canvas is screen pixels from the lower-left: lower-left,
    /// upper-left, upper-right, lower-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = LocalRect;
        var m = Node.ObjectToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The bounds of the rectangle on the screen, in pixels from the lower-left.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>The bounds of the rectangle in its canvas's units, measured from the canvas's pivot.</summary>
    public UiRect CanvasRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var canvas = Canvas;
            if (canvas != null)
            {
                var inv = canvas.Node.WorldToObject;
                for (var i = 0; i < 4; i++) c[i] = Vector3.Transform(c[i], inv);
            }
            return Bounds(c);
        }
    }

    public Vector2 ScreenCenter => ScreenRect.Center;

    /// <summary>True when a screen point falls inside the rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = Vector3.Transform(new Vector3(screen, 0), Node.WorldToObject);
        return LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Sets width and height while the anchors stay: the size delta takes up the difference.</summary>
    public void SetSizeKeepingAnchors(Vector2 size)
    {
        SyncFromNode();
        _sizeDelta = size - ParentSize() * (_anchorMax - _anchorMin);
        ApplyWithChildren();
    }

    public void SetWidth(float width) => SetSizeKeepingAnchors(new Vector2(width, Size.Y));
    public void SetHeight(float height) => SetSizeKeepingAnchors(new Vector2(Size.X, height));

    /// <summary>Anchors, pivot, anchored position and size in one step.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        _hasWritten = false;
        ApplyWithChildren();
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch(float inset = 0)
    {
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * inset));
    }

    // ------------------------------------------------------------------ layout

    private Vector2 ParentSize()
    {
        var p = ParentRect;
        return p == null ? Vector2.Zero : p.Size;
    }

    /// <summary>Point of the anchor span at the pivot's fraction, in the parent's space.</summary>
    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        var pr = p.LocalRect;
        var aMin = pr.PointAt(_anchorMin);
        var aMax = pr.PointAt(_anchorMax);
        return aMin + (aMax - aMin) * _pivot;
    }

    /// <summary>Takes a local position that somebody else wrote into the node as the new anchored position.</summary>
    private void SyncFromNode()
    {
        if (!_hasWritten || DrivenByCanvas || SceneObject == null) return;
        var lp = Node.LocalPosition;
        if (lp.X == _written.X && lp.Y == _written.Y) return;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        _written = new Vector2(lp.X, lp.Y);
    }

    /// <summary>Writes the node's local position from the layout.</summary>
    internal void Apply()
    {
        if (DrivenByCanvas || SceneObject == null) return;
        SyncFromNode();
        var p = AnchorReference() + _anchoredPosition;
        var lp = Node.LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y) Node.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        _written = p;
        _hasWritten = true;
    }

    /// <summary>Writes this node and every rectangle below it, whose places depend on this size.</summary>
    internal void ApplyWithChildren()
    {
        if (SceneObject == null) return;
        Apply();
        ApplyChildren(Node);
    }

    private static void ApplyChildren(Node node)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            var rect = child.SceneObject.GetComponent<RectNode>();
            if (rect == null) continue;
            rect.Apply();
            ApplyChildren(child);
        }
    }

    private static UiRect Bounds(ReadOnlySpan<Vector3> c)
    {
        float x0 = c[0].X, y0 = c[0].Y, x1 = x0, y1 = y0;
        for (var i = 1; i < c.Length; i++)
        {
            x0 = MathF.Min(x0, c[i].X); y0 = MathF.Min(y0, c[i].Y);
            x1 = MathF.Max(x1, c[i].X); y1 = MathF.Max(y1, c[i].Y);
        }
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }
}
