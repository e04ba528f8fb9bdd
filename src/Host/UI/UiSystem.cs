using System.Numerics;

namespace Tarn.Host;

/// <summary>
/// The host's UI service: knows the enabled canvases, dispatchers and touch surfaces, lays the UI trees
/// out, answers pointer ray casts and builds the frame's draw list. At the start of every frame (after
/// the input is read, before physics and the per-frame calls) it lays out and lets the dispatcher route
/// the pointer, so click handlers run in the frame of the release and <see cref="PointerOverUi"/> is
/// current for gameplay code.
/// </summary>
public sealed class UiSystem
{
    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<PointerDispatcher> _dispatchers = new();
    private readonly List<TouchSurface> _surfaces = new();
    private readonly UiMeshWriter _writer = new();
    private long _serial;
    private ITextMeasurer _measurer = FontFileMeasurer.Instance;

    internal UiSystem(GameHost host) => _host = host;

    /// <summary>Glyph advances for text layout; the render backend sets its own.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set => _measurer = value ?? FontFileMeasurer.Instance;
    }

    /// <summary>The font of texts that name none.</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>Enabled canvases in draw order (back to front) as of the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public UiDrawList DrawList { get; } = new();

    /// <summary>The dispatcher that routes the pointer: the first enabled one.</summary>
    public PointerDispatcher? Dispatcher => _dispatchers.Count > 0 ? _dispatchers[0] : null;

    /// <summary>True when a receptive UI graphic is under the pointer this frame.</summary>
    public bool PointerOverUi => Dispatcher?.PointerOverUi ?? false;

    /// <summary>True while the current press belongs to the UI.</summary>
    public bool PressOwnedByUi => Dispatcher?.PressOwnedByUi ?? false;

    internal IReadOnlyList<TouchSurface> Surfaces => _surfaces;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        if (c.EnableSerial == 0) c.EnableSerial = ++_serial;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(PointerDispatcher d)
    {
        if (!_dispatchers.Contains(d)) _dispatchers.Add(d);
    }

    internal void Unregister(PointerDispatcher d) => _dispatchers.Remove(d);

    internal void Register(TouchSurface s)
    {
        if (!_surfaces.Contains(s)) _surfaces.Add(s);
    }

    internal void Unregister(TouchSurface s) => _surfaces.Remove(s);

    internal void BeforeFrame()
    {
        try
        {
            UpdateLayout();
            var d = Dispatcher;
            if (d != null && d.IsActiveAndEnabled) d.Dispatch();
        }
        catch (Exception ex) { _host.ReportFailure(ex, null); }
    }

    /// <summary>Fits every canvas to the screen and places every rectangle (grid layouts first).</summary>
    public void UpdateLayout()
    {
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            c.UpdatePlacement();
            LayoutTree(c.Node);
        }
    }

    private static void LayoutTree(Node node)
    {
        var grid = node.SceneObject.GetComponent<GridLayout>();
        if (grid != null && grid.IsActiveAndEnabled) grid.LayoutIfChanged();
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            child.SceneObject.GetComponent<RectNode>()?.Apply();
            LayoutTree(child);
        }
    }

    /// <summary>
    /// The topmost graphic that takes the pointer at a screen point: canvases from the front, and inside
    /// a canvas the last graphic in depth-first order whose rectangle holds the point, skipping graphics
    /// that are disabled, not ray-cast targets, below a fader that does not take input, or clipped away
    /// by a mask. Null when no UI is there.
    /// </summary>
    public UiGraphic? Raycast(Vector2 screen)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.ReceivesPointer || !c.IsActiveAndEnabled || !c.PixelRect.Contains(screen)) continue;
            var hit = RaycastTree(c.Node, screen, true, true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static UiGraphic? RaycastTree(Node node, Vector2 p, bool takesInput, bool isRoot)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        if (!isRoot && obj.GetComponent<Canvas>() != null) return null;
        var fader = obj.GetComponent<GroupFader>();
        if (fader != null && fader.Enabled)
            takesInput = fader.IgnoreParentGroups ? fader.TakesInput : takesInput && fader.TakesInput;
        UiGraphic? best = null;
        if (takesInput)
        {
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is UiGraphic g && g.IsActiveAndEnabled && g.RaycastTarget && g.Rect is { } r && r.ContainsScreenPoint(p))
                    best = g;
        }
        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.Enabled && !mask.ScreenClip.Contains(p)) return best;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var h = RaycastTree(node.GetChild(i), p, takesInput, false);
            if (h != null) best = h;
        }
        return best;
    }

    /// <summary>Lays out, then writes every visible graphic of every canvas, back to front.</summary>
    public UiDrawList BuildDrawList()
    {
        UpdateLayout();
        var list = DrawList;
        list.Clear();
        list.ScreenWidth = _host.Screen.Width;
        list.ScreenHeight = _host.Screen.Height;
        _writer.List = list;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var scaler = c.SceneObject.GetComponent<CanvasScaler>();
            _writer.ReferencePixelsPerUnit = scaler?.ReferencePixelsPerUnit ?? 100f;
            list.Clipped = false;
            DrawTree(c.Node, 1f, false, default, true);
        }
        list.Clipped = false;
        return list;
    }

    private void DrawTree(Node node, float alpha, bool clipped, UiRect clip, bool isRoot)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (!isRoot && obj.GetComponent<Canvas>() != null) return;
        var fader = obj.GetComponent<GroupFader>();
        if (fader != null && fader.Enabled) alpha = fader.IgnoreParentGroups ? fader.Alpha : alpha * fader.Alpha;
        if (alpha <= 0.0005f) return;
        var list = DrawList;
        list.Clipped = clipped;
        list.Clip = clip;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic g && g.IsActiveAndEnabled) WriteGraphic(g, alpha);
        // A mask clips what lies below its node; the node's own graphics (and their shadows) are not clipped.
        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.Enabled)
        {
            var r = mask.ScreenClip;
            clip = clipped ? clip.Intersect(r) : r;
            clipped = true;
            if (clip.Width <= 0 || clip.Height <= 0) return;
        }
        for (var i = 0; i < node.ChildCount; i++) DrawTree(node.GetChild(i), alpha, clipped, clip, false);
    }

    private void WriteGraphic(UiGraphic g, float alpha)
    {
        var rect = g.Rect;
        if (rect == null) return;
        var m = g.Node.ObjectToWorld;
        _writer.ToScreen = m;
        _writer.Alpha = alpha;
        _writer.PixelScale = 0.5f * (new Vector2(m.M11, m.M12).Length() + new Vector2(m.M21, m.M22).Length());
        if (_writer.PixelScale <= 1e-6f) return;
        var local = rect.LocalRect;
        var comps = g.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiShadow s && s.IsActiveAndEnabled) g.PopulateShadow(_writer, local, s);
        var start = DrawList.VertexCount;
        g.Populate(_writer, local, g.DrawColor);
        if (DrawList.VertexCount == start) return;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IUiMeshModifier mod && comps[i].IsActiveAndEnabled) mod.ModifyMesh(DrawList.VertexRange(start));
    }

    /// <summary>Back to front: camera canvases before overlay ones, then layer, order, farther plane, enable order.</summary>
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    internal static int Compare(Canvas a, Canvas b)
    {
        var oa = a.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0;
        var ob = b.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (oa != ob) return oa.CompareTo(ob);
        var la = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
        if (la != 0) return la;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        if (oa == 0 && a.PlaneDistance != b.PlaneDistance) return b.PlaneDistance.CompareTo(a.PlaneDistance);
        return a.EnableSerial.CompareTo(b.EnableSerial);
    }
}

/// <summary>The running host's UI input, for gameplay code that must ignore presses the UI took.</summary>
public static class UiInput
{
    public static bool PointerOverUi => GameHost.Current.Ui.PointerOverUi;
    public static bool PressOwnedByUi => GameHost.Current.Ui.PressOwnedByUi;
    public static UiGraphic? Raycast(Vector2 screen) => GameHost.Current.Ui.Raycast(screen);
}
