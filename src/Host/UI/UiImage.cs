using System.Numerics;

namespace Tarn.Host;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's border keeps its size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Only a part is shown, by <see cref="UiImage.FillMethod"/> and <see cref="UiImage.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a fill starts, per fill method (the number is what <see cref="UiImage.FillOrigin"/> holds).</summary>
public static class FillOrigins
{
    public const int Left = 0, Right = 1;                               // horizontal
    public const int Bottom = 0, Top = 1;                               // vertical
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3; // radial 90
    public const int Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}

/// <summary>A sprite drawn in the node's rectangle: stretched, nine-sliced, or partly filled.</summary>
public class UiImage : UiGraphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; none draws the rectangle in plain colour.</summary>
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Simple and filled images keep the sprite's width-to-height ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sliced images: false leaves the centre out (a frame).</summary>
    public bool FillCenter { get; set; } = true;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Start of the fill; see <see cref="FillOrigins"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Shown part of a filled image, 0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sliced images: divides the sprite's pixels per unit, so larger values draw thinner borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Makes the rectangle the size of the sprite in canvas units.</summary>
    public void SetNativeSize()
    {
        var rect = Rect;
        if (Sprite == null || rect == null) return;
        rect.SetSizeKeepingAnchors(Sprite.Size * (100f / Sprite.PixelsPerUnit));
    }

    protected internal override void Populate(UiMeshWriter w, UiRect rect, Rgba color)
    {
        var tex = Sprite?.Texture;
        var uv0 = Sprite?.UvMin ?? Vector2.Zero;
        var uv1 = Sprite?.UvMax ?? Vector2.One;
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { HasBorder: true }:
                AddSliced(w, Sprite, rect, color, FillCenter, PixelsPerUnitMultiplier, Material);
                break;
            case ImageType.Filled:
                AddFilled(w, tex, Aspect(rect), uv0, uv1, color);
                break;
            default:
                var r = Aspect(rect);
                w.AddQuad(tex, Material, r.Min, r.Max, uv0, uv1, color);
                break;
        }
    }

    protected internal override void PopulateShadow(UiMeshWriter w, UiRect rect, UiShadow shadow)
    {
        if (Type == ImageType.Filled && _fillAmount < 1) return; // a shadow of the whole shape would show the missing part
        var sprite = Sprite ?? UiSprites.White;
        var radius = (int)MathF.Round(shadow.Softness * w.PixelScale);
        var soft = radius > 0 ? sprite.ShadowSprite(radius) : sprite;
        var grow = radius / MathF.Max(w.PixelScale, 1e-4f);
        var r = Type == ImageType.Sliced ? rect : Aspect(rect);
        r = new UiRect(r.X + shadow.Offset.X - grow, r.Y + shadow.Offset.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        if (soft.HasBorder)
        {
            // Borders in screen pixels: the shadow's blur does not scale with the sprite's units.
            AddSliced(w, soft, r, shadow.Color, true, 100f / soft.PixelsPerUnit * w.PixelScale, null);
        }
        else w.AddQuad(soft.Texture, null, r.Min, r.Max, soft.UvMin, soft.UvMax, shadow.Color);
    }

    private UiRect Aspect(UiRect r)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Size.Y <= 0 || r.Height <= 0) return r;
        var want = Sprite.Size.X / Sprite.Size.Y;
        var have = r.Width / r.Height;
        if (have > want)
        {
            var w = r.Height * want;
            return new UiRect(r.X + (r.Width - w) * Rect!.Pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / want;
        return new UiRect(r.X, r.Y + (r.Height - h) * Rect!.Pivot.Y, r.Width, h);
    }

    /// <summary>Nine quads: corners at their border size (shrunk evenly when the rectangle is too small).</summary>
    private static void AddSliced(UiMeshWriter w, Sprite s, UiRect r, Rgba color, bool centre, float ppuMultiplier, Material? material)
    {
        var unit = w.ReferencePixelsPerUnit / s.PixelsPerUnit / MathF.Max(ppuMultiplier, 1e-4f);
        var b = s.Border * unit; // left, bottom, right, top in local units
        if (b.X + b.Z > r.Width && b.X + b.Z > 0)
        {
            var k = r.Width / (b.X + b.Z);
            b.X *= k; b.Z *= k;
        }
        if (b.Y + b.W > r.Height && b.Y + b.W > 0)
        {
            var k = r.Height / (b.Y + b.W);
            b.Y *= k; b.W *= k;
        }
        var tex = s.Texture;
        Span<float> xs = [r.X, r.X + b.X, r.XMax - b.Z, r.XMax];
        Span<float> ys = [r.Y, r.Y + b.Y, r.YMax - b.W, r.YMax];
        var u0 = s.UvMin;
        var u1 = s.UvMax;
        Span<float> us = [u0.X, u0.X + s.Border.X / tex.Width, u1.X - s.Border.Z / tex.Width, u1.X];
        Span<float> vs = [u0.Y, u0.Y + s.Border.Y / tex.Height, u1.Y - s.Border.W / tex.Height, u1.Y];
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !centre) continue;
                w.AddQuad(tex, material, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
    }

    private void AddFilled(UiMeshWriter w, Texture? tex, UiRect r, Vector2 uv0, Vector2 uv1, Rgba color)
    {
        var f = _fillAmount;
        if (f <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                var a = Vector2.Zero;
                var b = Vector2.One;
                var horizontal = FillMethod == FillMethod.Horizontal;
                var fromEnd = FillOrigin == 1;
                if (horizontal) { if (fromEnd) a.X = 1 - f; else b.X = f; }
                else { if (fromEnd) a.Y = 1 - f; else b.Y = f; }
                w.AddQuad(tex, Material, r.PointAt(a), r.PointAt(b), Lerp(uv0, uv1, a), Lerp(uv0, uv1, b), color);
                return;
            }
        }
        if (f >= 1)
        {
            w.AddQuad(tex, Material, r.Min, r.Max, uv0, uv1, color);
            return;
        }
        RadialSetup(out var centre, out var start, out var range);
        // Clockwise fills turn toward smaller angles; counter-clockwise ones start from the range's other end.
        var sweep = range * f * (FillClockwise ? -1 : 1);
        if (!FillClockwise) start -= range;
        Span<Vector2> unit = stackalloc Vector2[8];
        var n = Sector(centre, start, sweep, unit);
        Span<Vector2> pts = stackalloc Vector2[8];
        Span<Vector2> uvs = stackalloc Vector2[8];
        for (var i = 0; i < n; i++)
        {
            pts[i] = r.PointAt(unit[i]);
            uvs[i] = Lerp(uv0, uv1, unit[i]);
        }
        w.AddConvexPolygon(tex, Material, pts[..n], uvs[..n], color);
    }

    /// <summary>Centre (in fractions of the rectangle), clockwise start angle in degrees and the full range of a radial fill.</summary>
    private void RadialSetup(out Vector2 centre, out float start, out float range)
    {
        var o = ((FillOrigin % 4) + 4) % 4;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
                range = 90;
                centre = o switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                start = o switch { 0 => 90, 1 => 0, 2 => -90, _ => 180 };
                break;
            case FillMethod.Radial180:
                range = 180;
                centre = o switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                start = o switch { 0 => 180, 1 => 90, 2 => 0, _ => -90 };
                break;
            default:
                range = 360;
                centre = new Vector2(0.5f, 0.5f);
                start = o switch { 0 => -90, 1 => 0, 2 => 90, _ => 180 };
                break;
        }
    }

    /// <summary>
    /// The part of the unit square swept from a centre between two angles (degrees, counter-clockwise
    /// positive): the centre, then the square's edge from the start angle to the end angle. Returns the count.
    /// </summary>
    internal static int Sector(Vector2 centre, float startDeg, float sweepDeg, Span<Vector2> output)
    {
        var n = 0;
        output[n++] = centre;
        var a0 = startDeg * MathEx.Deg2Rad;
        var sweep = sweepDeg * MathEx.Deg2Rad;
        output[n++] = EdgePoint(centre, a0);
        // Corners strictly inside the sweep, in sweep order.
        Span<float> offs = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        var m = 0;
        for (var k = 0; k < 4; k++)
        {
            var c = new Vector2(k is 1 or 2 ? 1 : 0, k >= 2 ? 1 : 0);
            var d = c - centre;
            if (d.LengthSquared() < 1e-10f) continue;
            var off = MathF.Atan2(d.Y, d.X) - a0;
            if (sweep < 0) off = -off;
            off %= MathF.Tau;
            if (off < 0) off += MathF.Tau;
            if (off <= 1e-5f || off >= MathF.Abs(sweep) - 1e-5f) continue;
            var i = m++;
            while (i > 0 && offs[i - 1] > off) { offs[i] = offs[i - 1]; corners[i] = corners[i - 1]; i--; }
            offs[i] = off;
            corners[i] = c;
        }
        for (var i = 0; i < m; i++) output[n++] = corners[i];
        output[n++] = EdgePoint(centre, a0 + sweep);
        return n;
    }

    /// <summary>Where a ray from a point inside the unit square leaves it.</summary>
    private static Vector2 EdgePoint(Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, -c.Y / d.Y);
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }

    private static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) => a + (b - a) * t;
}

/// <summary>A texture drawn in the node's rectangle through a texture rectangle; coordinates past 0..1 repeat it.</summary>
public class RawImage : UiGraphic
{
    public Texture? Texture { get; set; }

    /// <summary>Part of the texture shown, in texture fractions: (x, y, width, height). A width of 7.87 repeats it 7.87 times.</summary>
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(UiMeshWriter w, UiRect rect, Rgba color)
    {
        var uv = UvRect;
        var repeat = uv.X < 0 || uv.Y < 0 || uv.XMax > 1 || uv.YMax > 1;
        w.AddQuad(Texture, Material, rect.Min, rect.Max, uv.Min, uv.Max, color, repeat);
    }
}
