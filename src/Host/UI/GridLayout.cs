using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarn.Host;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Inner margins of a layout, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active child rectangles of its node in a grid of equal cells: filled from the start corner
/// along the start axis, as many per line as the constraint (or, flexible, the rectangle) allows, and
/// aligned as a block inside the padded rectangle. Children are anchored at the top-left corner and
/// sized to the cell. The layout runs in the UI layout pass whenever the children, their order, the
/// rectangle's size or a setting changed (or after <see cref="SetDirty"/>), as a horizontal pass then a
/// vertical pass, which subclasses may extend.
/// </summary>
public class GridLayout : Component
{
    private readonly List<RectNode> _children = new();
    private Vector2 _cellSize = new(100, 100), _spacing;
    private UiPadding _padding;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private TextAnchor _childAlignment;
    private GridConstraint _constraint;
    private int _constraintCount = 2;
    private int _version, _laidVersion = -1;
    private int _laidChildren;
    private long _laidChildHash;
    private Vector2 _laidSize;
    private int _columns, _rows, _perLine;
    private Vector2 _start;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public UiPadding Padding { get => _padding; set => Set(ref _padding, value); }
    public GridCorner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }
    public GridAxis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }
    public GridConstraint Constraint { get => _constraint; set => Set(ref _constraint, value); }
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    /// <summary>The children placed by the last layout, in order.</summary>
    protected IReadOnlyList<RectNode> Children => _children;

    /// <summary>Columns and rows of the last layout.</summary>
    public (int columns, int rows) Cells => (_columns, _rows);

    /// <summary>Width and height the grid needs for its children (padding included).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            CollectChildren();
            Count(out var cx, out var cy, out _, out _, out _);
            return new Vector2(_padding.Horizontal + cx * _cellSize.X + Math.Max(0, cx - 1) * _spacing.X,
                _padding.Vertical + cy * _cellSize.Y + Math.Max(0, cy - 1) * _spacing.Y);
        }
    }

    public void SetDirty() => _version++;

    /// <summary>Lays out now if anything changed since the last layout.</summary>
    public void LayoutIfChanged()
    {
        var rect = SceneObject.GetComponent<RectNode>();
        if (rect == null) return;
        CollectChildren();
        long hash = 17;
        foreach (var c in _children) hash = hash * 31 + RuntimeHelpers.GetHashCode(c);
        var size = rect.Size;
        if (_laidVersion == _version && _laidChildren == _children.Count && _laidChildHash == hash && _laidSize == size) return;
        _laidVersion = _version;
        _laidChildren = _children.Count;
        _laidChildHash = hash;
        _laidSize = size;
        CalculateLayoutInputHorizontal();
        CalculateLayoutInputVertical();
        SetLayoutHorizontal();
        SetLayoutVertical();
    }

    /// <summary>Counts columns and rows and the block's start for the current rectangle.</summary>
    protected virtual void CalculateLayoutInputHorizontal()
    {
        var rect = SceneObject.GetComponent<RectNode>();
        var size = rect?.Size ?? Vector2.Zero;
        Count(out _columns, out _rows, out _perLine, out _, out _, size);
        var need = new Vector2(_columns * _cellSize.X + Math.Max(0, _columns - 1) * _spacing.X,
            _rows * _cellSize.Y + Math.Max(0, _rows - 1) * _spacing.Y);
        var avail = new Vector2(size.X - _padding.Horizontal, size.Y - _padding.Vertical);
        var col = (int)_childAlignment % 3;
        var row = (int)_childAlignment / 3;
        _start = new Vector2(_padding.Left + (avail.X - need.X) * col * 0.5f, _padding.Top + (avail.Y - need.Y) * row * 0.5f);
    }

    protected virtual void CalculateLayoutInputVertical() { }

    /// <summary>Sets each child's anchors, x and width.</summary>
    protected virtual void SetLayoutHorizontal()
    {
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            var (x, _) = Cell(i);
            var left = _start.X + (_cellSize.X + _spacing.X) * x;
            var ap = c.AnchoredPosition;
            c.Set(new Vector2(0, 1), new Vector2(0, 1), c.Pivot, new Vector2(left + c.Pivot.X * _cellSize.X, ap.Y),
                new Vector2(_cellSize.X, c.SizeDelta.Y));
        }
    }

    /// <summary>Sets each child's y and height.</summary>
    protected virtual void SetLayoutVertical()
    {
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            var (_, y) = Cell(i);
            var top = _start.Y + (_cellSize.Y + _spacing.Y) * y;
            var ap = c.AnchoredPosition;
            c.Set(c.AnchorMin, c.AnchorMax, c.Pivot, new Vector2(ap.X, -(top + (1 - c.Pivot.Y) * _cellSize.Y)),
                new Vector2(c.SizeDelta.X, _cellSize.Y));
        }
    }

    /// <summary>Column and row of the i-th child, counted from the left and from the top.</summary>
    protected (int x, int y) Cell(int i)
    {
        var per = Math.Max(1, _perLine);
        int x, y;
        if (_startAxis == GridAxis.Horizontal) { x = i % per; y = i / per; }
        else { x = i / per; y = i % per; }
        if (_startCorner is GridCorner.UpperRight or GridCorner.LowerRight) x = _columns - 1 - x;
        if (_startCorner is GridCorner.LowerLeft or GridCorner.LowerRight) y = _rows - 1 - y;
        return (x, y);
    }

    private void Count(out int cx, out int cy, out int perLine, out int cellsX, out int cellsY, Vector2? forSize = null)
    {
        var n = _children.Count;
        var size = forSize ?? SceneObject.GetComponent<RectNode>()?.Size ?? Vector2.Zero;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellsX = _constraintCount;
                cellsY = Math.Max(1, (n + cellsX - 1) / cellsX);
                break;
            case GridConstraint.FixedRowCount:
                cellsY = _constraintCount;
                cellsX = Math.Max(1, (n + cellsY - 1) / cellsY);
                break;
            default:
                cellsX = Math.Max(1, (int)MathF.Floor((size.X - _padding.Horizontal + _spacing.X + 0.001f) / MathF.Max(1e-3f, _cellSize.X + _spacing.X)));
                cellsY = Math.Max(1, (int)MathF.Floor((size.Y - _padding.Vertical + _spacing.Y + 0.001f) / MathF.Max(1e-3f, _cellSize.Y + _spacing.Y)));
                break;
        }
        if (_startAxis == GridAxis.Horizontal)
        {
            perLine = cellsX;
            cx = Math.Clamp(cellsX, 1, Math.Max(1, n));
            cy = Math.Clamp(cellsY, 1, Math.Max(1, (n + perLine - 1) / perLine));
        }
        else
        {
            perLine = cellsY;
            cy = Math.Clamp(cellsY, 1, Math.Max(1, n));
            cx = Math.Clamp(cellsX, 1, Math.Max(1, (n + perLine - 1) / perLine));
        }
    }

    private void CollectChildren()
    {
        _children.Clear();
        var node = Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var r = child.GetComponent<RectNode>();
            if (r != null) _children.Add(r);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
    }
}
