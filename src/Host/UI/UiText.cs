using System.Numerics;

namespace Tarn.Host;

/// <summary>
/// A text drawn in the node's rectangle: font (the UI's default font when none is set), size in canvas
/// units, colour, nine-way alignment, rich-text tags (see <see cref="RichText"/>), line feeds, wrapping
/// and, optionally, shrinking to fit. The layout is kept until the text, a setting, the rectangle's
/// size or the measurer changes, so an unchanged text costs no layout work per frame.
/// </summary>
public class UiText : UiGraphic
{
    private readonly List<StyledChar> _chars = new();
    private readonly TextLayout _layout = new();
    private string _text = "";
    private Font? _font;
    private float _fontSize = 36;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _richText = true;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private float _characterSpacing;
    private bool _bestFit;
    private float _minSize = 10, _maxSize = 40;

    private bool _charsDirty = true, _layoutDirty = true;
    private Vector2 _laidSize;
    private Font? _laidFont;
    private ITextMeasurer? _laidMeasurer;
    private int _laidVersion;
    private float _laidFontSize;

    public string Text { get => _text; set => Set(ref _text, value ?? "", chars: true); }
    public Font? Font { get => _font; set { if (_font != value) { _font = value; _layoutDirty = true; } } }
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, MathF.Max(1, value)); }
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public bool RichText { get => _richText; set => Set(ref _richText, value, chars: true); }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set => Set(ref _horizontal, value); }
    public VerticalWrapMode VerticalOverflow { get => _vertical; set => Set(ref _vertical, value); }
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    /// <summary>Extra space after every character, in canvas units.</summary>
    public float CharacterSpacing { get => _characterSpacing; set => Set(ref _characterSpacing, value); }
    /// <summary>Shrinks the size (from <see cref="MaxFontSize"/> down to <see cref="MinFontSize"/>) until the text fits.</summary>
    public bool BestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public float MinFontSize { get => _minSize; set => Set(ref _minSize, MathF.Max(1, value)); }
    public float MaxFontSize { get => _maxSize; set => Set(ref _maxSize, MathF.Max(1, value)); }

    /// <summary>The font drawn: this text's own, else the UI's default.</summary>
    public Font? ResolvedFont => _font ?? (SceneObject?.Host.Ui.DefaultFont);

    /// <summary>The characters of the text after reading its tags.</summary>
    public IReadOnlyList<StyledChar> Characters
    {
        get
        {
            EnsureChars();
            return _chars;
        }
    }

    /// <summary>The current layout (laid out first when something changed).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>The size used by the last layout (smaller than <see cref="FontSize"/> when best fit shrank it).</summary>
    public float LaidOutFontSize
    {
        get
        {
            EnsureLayout();
            return _laidFontSize;
        }
    }

    /// <summary>Width of the text on one line (no wrapping), in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureChars();
            var scratch = new TextLayout();
            var s = Settings(_fontSize) with { Horizontal = HorizontalWrapMode.Overflow, Vertical = VerticalWrapMode.Overflow };
            scratch.Build(_chars, new UiRect(0, 0, 0, 0), s, SceneObject.Host.Ui.TextMeasurer);
            return scratch.Size.X;
        }
    }

    /// <summary>Height of the text at the rectangle's width.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureChars();
            var scratch = new TextLayout();
            var width = Rect?.Size.X ?? 0;
            var s = Settings(_fontSize) with { Vertical = VerticalWrapMode.Overflow };
            scratch.Build(_chars, new UiRect(0, 0, width, 0), s, SceneObject.Host.Ui.TextMeasurer);
            return scratch.Size.Y;
        }
    }

    /// <summary>Forgets the layout, e.g. after the backend loaded more glyphs.</summary>
    public void InvalidateLayout() => _layoutDirty = true;

    protected internal override void Populate(UiMeshWriter w, UiRect rect, Rgba color)
    {
        EnsureLayout();
        WriteGlyphs(w, Vector2.Zero, color, useTagColors: true);
    }

    protected internal override void PopulateShadow(UiMeshWriter w, UiRect rect, UiShadow shadow)
    {
        EnsureLayout();
        WriteGlyphs(w, shadow.Offset, shadow.Color.WithAlpha(shadow.Color.A * DrawColor.A), useTagColors: false);
    }

    private void WriteGlyphs(UiMeshWriter w, Vector2 offset, Rgba color, bool useTagColors)
    {
        var glyphs = _layout.Glyphs;
        if (glyphs.Count == 0) return;
        var span = w.ReserveGlyphs(ResolvedFont, glyphs.Count);
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var c = useTagColors && g.HasColor ? g.Color.WithAlpha(g.Color.A * color.A) : color;
            span[i] = new UiGlyph(g.Codepoint, w.Transform(g.Position + offset), g.Size * w.PixelScale, w.Faded(c));
        }
    }

    private void EnsureChars()
    {
        if (!_charsDirty) return;
        Tarn.Host.RichText.Parse(_text, _richText, _chars);
        _charsDirty = false;
        _layoutDirty = true;
    }

    private void EnsureLayout()
    {
        EnsureChars();
        var rect = Rect;
        var size = rect?.Size ?? Vector2.Zero;
        var ui = SceneObject.Host.Ui;
        var measurer = ui.TextMeasurer;
        var font = ResolvedFont;
        if (!_layoutDirty && size == _laidSize && font == _laidFont && measurer == _laidMeasurer && measurer.Version == _laidVersion)
            return;
        var local = rect?.LocalRect ?? new UiRect(0, 0, 0, 0);
        if (_bestFit)
        {
            var fontSize = MathF.Max(_minSize, _maxSize);
            while (true)
            {
                _layout.Build(_chars, local, Settings(fontSize), measurer);
                if (!_layout.Overflowed || fontSize <= _minSize) break;
                fontSize = MathF.Max(_minSize, fontSize - MathF.Max(1, fontSize * 0.05f));
            }
            _laidFontSize = fontSize;
        }
        else
        {
            _layout.Build(_chars, local, Settings(_fontSize), measurer);
            _laidFontSize = _fontSize;
        }
        _laidSize = size;
        _laidFont = font;
        _laidMeasurer = measurer;
        _laidVersion = measurer.Version;
        _layoutDirty = false;
    }

    private TextSettings Settings(float size) => new()
    {
        Font = ResolvedFont, Size = size, Alignment = _alignment, Horizontal = _horizontal, Vertical = _vertical,
        LineSpacing = _lineSpacing, CharacterSpacing = _characterSpacing,
    };

    private void Set<T>(ref T field, T value, bool chars = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layoutDirty = true;
        if (chars) _charsDirty = true;
    }
}
