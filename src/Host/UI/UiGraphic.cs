namespace Tarn.Host;

/// <summary>Nine places of a box, used for text alignment and for where a layout puts its children.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Something drawn on a canvas inside its node's rectangle: an image, a raw image, a text. It has a
/// colour, an optional material, and decides whether it catches the pointer. A second colour, the tint,
/// multiplies the colour; buttons fade it between their state colours and toggles fade their check
/// mark's tint alpha, so the authored colour stays as it was.
/// </summary>
public abstract class UiGraphic : Component
{
    private RectNode? _rect;
    private Rgba _color = Rgba.White;
    private Rgba _tint = Rgba.White;
    private Rgba _tintFrom, _tintTo;
    private float _tintTime, _tintDuration;
    private bool _tintIgnoresTimeScale;
    private bool _tweening;

    /// <summary>The graphic's own colour (alpha included). A subclass may keep its colour elsewhere (in its
    /// material, say) by overriding this; drawing uses the stored colour and the material's colour.</summary>
    public virtual Rgba Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Optional material: its colour multiplies the graphic's, its shader name picks the UI shader.</summary>
    public Material? Material { get; set; }

    /// <summary>True: the pointer can hit this graphic inside its rectangle (a fully transparent one too).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The multiplier that cross-fades move; white when nothing fades.</summary>
    public Rgba TintColor => _tint;

    public bool IsFading => _tweening;

    /// <summary>The rectangle node on the same object (null without one: the graphic is then not drawn).</summary>
    public RectNode? Rect
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed) _rect = SceneObject.GetComponent<RectNode>();
            return _rect;
        }
    }

    /// <summary>The colour as drawn before the faders: stored colour × tint × material colour.</summary>
    public Rgba DrawColor => Material == null ? _color * _tint : _color * _tint * Material.Color;

    /// <summary>Fades the tint to a colour over a duration (0: at once). Without alpha, the tint's alpha stays.</summary>
    public void CrossFadeColor(Rgba target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = target.WithAlpha(_tint.A);
        StartTint(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        StartTint(_tint.WithAlpha(alpha), duration, ignoreTimeScale);

    /// <summary>Sets the tint at once and ends any fade.</summary>
    public void SetTint(Rgba tint)
    {
        _tint = tint;
        _tweening = false;
    }

    private void StartTint(Rgba target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0 || !IsActiveAndEnabled)
        {
            SetTint(target);
            return;
        }
        _tintFrom = _tint;
        _tintTo = target;
        _tintTime = 0;
        _tintDuration = duration;
        _tintIgnoresTimeScale = ignoreTimeScale;
        _tweening = true;
    }

    protected override void OnFrame() => AdvanceFade();

    protected override void OnDisabled()
    {
        if (_tweening) SetTint(_tintTo);
    }

    /// <summary>Moves a running fade by this frame's time; subclasses that have their own per-frame work call it.</summary>
    protected void AdvanceFade()
    {
        if (!_tweening) return;
        var host = SceneObject.Host;
        _tintTime += _tintIgnoresTimeScale ? host.UnscaledDelta : host.ScaledDelta;
        var t = _tintTime / _tintDuration;
        if (t >= 1)
        {
            SetTint(_tintTo);
            return;
        }
        _tint = Rgba.Lerp(_tintFrom, _tintTo, t);
    }

    /// <summary>Writes the graphic's geometry for its rectangle (local units, pivot at the origin).</summary>
    protected internal abstract void Populate(UiMeshWriter writer, UiRect rect, Rgba color);

    /// <summary>Writes the shadow of the graphic, drawn before it; nothing unless a graphic supports shadows.</summary>
    protected internal virtual void PopulateShadow(UiMeshWriter writer, UiRect rect, UiShadow shadow) { }
}

/// <summary>Changes the corners a graphic wrote, after it wrote them (a colour gradient, for instance).</summary>
public interface IUiMeshModifier
{
    /// <summary>The triangle corners of the graphic on the same object, in screen pixels; change them in place.</summary>
    void ModifyMesh(Span<UiVertex> vertices);
}

/// <summary>
/// A drop shadow for the image or text on the same object: images cast a soft, blurred copy of their
/// sprite, texts an offset copy of their glyphs.
/// </summary>
public sealed class UiShadow : Component
{
    /// <summary>Offset of the shadow in canvas units (negative y is below).</summary>
    public System.Numerics.Vector2 Offset { get; set; } = new(0, -8);

    public Rgba Color { get; set; } = new(0, 0, 0, 0.28f);

    /// <summary>Blur radius in canvas units for images (0: a hard copy).</summary>
    public float Softness { get; set; } = 16f;
}
