using System.Numerics;

namespace Tarn.Host;

/// <summary>How a canvas is shown: over everything, or by a UI camera at a plane distance.</summary>
public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// The root of a UI tree, drawn after the 3D scene. The canvas places its node so that world coordinates
/// below it are screen pixels from the lower-left: its rectangle covers the screen (or, drawn by a
/// camera, that camera's part of the screen) in canvas units, which are pixels divided by the scale
/// factor (the <see cref="CanvasScaler"/> on the same object decides it, else <see cref="ScaleFactor"/>).
///
/// Order: camera canvases by sorting layer, then sorting order, then the farther plane distance first,
/// then the canvas enabled earlier first; overlay canvases after all of them in the same way. Inside a
/// canvas, a later node in depth-first order draws over an earlier one. Canvases are roots of their UI
/// trees: a canvas below another canvas is not supported.
/// </summary>
public sealed class Canvas : Component
{
    private RectNode? _rect;
    private float _scaleFactor = 1f;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera that shows the canvas in camera mode (a UI camera).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance of the canvas plane in front of its camera; nearer canvases draw later.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public string SortingLayerName { get; set; } = SortingLayers.Default;

    /// <summary>Order within the sorting layer; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>False: nothing on this canvas takes pointer input.</summary>
    public bool ReceivesPointer { get; set; } = true;

    public int SortingLayerIndex => SortingLayers.IndexOf(SortingLayerName);

    /// <summary>Screen pixels per canvas unit without a scaler; with a scaler, the scaler's last result.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    /// <summary>Order in which canvases were first enabled; the last tie-break of the draw order.</summary>
    internal long EnableSerial;

    /// <summary>The canvas's own rectangle, created with the canvas when missing.</summary>
    public RectNode Rect
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed)
            {
                _rect = SceneObject.GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>();
                _rect.DrivenByCanvas = true;
            }
            return _rect;
        }
    }

    /// <summary>Screen pixels the canvas covers, from the lower-left.</summary>
    public UiRect PixelRect
    {
        get
        {
            var s = SceneObject.Host.Screen;
            if (RenderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera != null && !WorldCamera.IsDestroyed)
            {
                var v = WorldCamera.Viewport;
                return new UiRect(v.X * s.Width, v.Y * s.Height, v.Width * s.Width, v.Height * s.Height);
            }
            return new UiRect(0, 0, s.Width, s.Height);
        }
    }

    /// <summary>Canvas units to screen pixels: x, y of a canvas-space point measured from the canvas's centre.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => PixelRect.Center + canvasPoint * _scaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - PixelRect.Center) / _scaleFactor;

    protected override void OnEnabled()
    {
        var r = Rect;
        r.DrivenByCanvas = true;
        SceneObject.Host.Ui.Register(this);
        UpdatePlacement();
    }

    protected override void OnDisabled() => SceneObject.Host.Ui.Unregister(this);

    /// <summary>Fits the canvas to the screen: scale factor, rectangle size and the node's placement.</summary>
    internal void UpdatePlacement()
    {
        var px = PixelRect;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) _scaleFactor = scaler.ComputeScaleFactor(px.Width, px.Height);
        var rect = Rect;
        var size = new Vector2(px.Width, px.Height) / _scaleFactor;
        if (rect.SizeDelta != size || rect.AnchorMin != rect.AnchorMax)
            rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        var node = Node;
        var centre = new Vector3(px.Center, 0);
        var scale = new Vector3(_scaleFactor, _scaleFactor, 1);
        if (node.Parent == null)
        {
            if (node.LocalPosition != centre) node.LocalPosition = centre;
            if (node.LocalScale != scale) node.LocalScale = scale;
            if (node.LocalRotation != Quaternion.Identity) node.LocalRotation = Quaternion.Identity;
        }
        else
        {
            node.Rotation = Quaternion.Identity;
            var ps = node.Parent.LossyScale;
            node.LocalScale = new Vector3(ps.X == 0 ? 0 : scale.X / ps.X, ps.Y == 0 ? 0 : scale.Y / ps.Y, 1);
            node.Position = centre;
        }
    }
}

/// <summary>How a <see cref="CanvasScaler"/> chooses the scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of screen pixels per canvas unit.</summary>
    ConstantPixelSize,
    /// <summary>Scaled from a reference resolution by the match mode.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend of matching the width (weight 0) and matching the height (weight 1), on a log scale.</summary>
    MatchWidthOrHeight,
    /// <summary>The reference rectangle fits inside the screen: the width is matched on screens narrower than the
    /// design ratio, the height on wider ones. Nothing of the reference layout is cut off.</summary>
    Expand,
    /// <summary>The reference rectangle covers the screen; parts may fall outside.</summary>
    Shrink,
}

/// <summary>Scales a canvas so that a layout made for a reference resolution fits any window.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the layout was made for; 1080 x 1920 (width to height 0.5625).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.Expand;

    /// <summary>For <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Scale factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels-per-unit: borders of sliced sprites use it.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Width divided by height of the reference resolution.</summary>
    public float DesignRatio => ReferenceResolution.Y <= 0 ? 1 : ReferenceResolution.X / ReferenceResolution.Y;

    /// <summary>Screen pixels per canvas unit for a screen (or camera rectangle) of the given size.</summary>
    public float ComputeScaleFactor(float width, float height)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        if (width <= 0 || height <= 0) return 1f;
        var sx = width / ReferenceResolution.X;
        var sy = height / ReferenceResolution.Y;
        var scale = MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2, MathEx.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0, 1))),
        };
        return scale > 0 ? scale : 1f;
    }
}
