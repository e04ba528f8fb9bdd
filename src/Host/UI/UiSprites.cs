using System.Numerics;

namespace Tarn.Host;

/// <summary>
/// Sprites and textures drawn in code, so the UI looks finished without image files: rounded panels
/// (nine-sliced), circles, stars, stripes for progress bars, gradients and blurred copies for shadows.
/// Each is made once per set of parameters and shared.
/// </summary>
public static class UiSprites
{
    private static readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);

    /// <summary>A plain white sprite.</summary>
    public static Sprite White => Cached("white", () =>
    {
        var px = new byte[4 * 4 * 4];
        px.AsSpan().Fill(255);
        return new Sprite("White", new Texture("UiWhite", 4, 4, px), new UiRect(1, 1, 2, 2));
    });

    /// <summary>
    /// A white rounded rectangle whose corners have the given radius in pixels, sliced so that it
    /// stretches to any size with round corners of that radius (at 100 pixels per unit: canvas units).
    /// </summary>
    public static Sprite RoundedRect(int radius) => Cached($"round{radius}", () =>
    {
        radius = Math.Max(1, radius);
        var size = radius * 2 + 2;
        var tex = Paint($"UiRounded{radius}", size, size, (x, y) =>
        {
            // Distance outside the rounded rectangle spanning the whole texture.
            var cx = Math.Clamp(x, radius, size - radius);
            var cy = Math.Clamp(y, radius, size - radius);
            var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;
            return Coverage(d);
        });
        var b = radius + 0.5f;
        return new Sprite($"Rounded{radius}", tex, null, new Vector4(b, b, b, b));
    });

    /// <summary>A white disc; draw it simple (not sliced) in a square rectangle.</summary>
    public static Sprite Circle(int diameter = 128) => Cached($"circle{diameter}", () =>
    {
        var r = diameter / 2f;
        var tex = Paint($"UiCircle{diameter}", diameter, diameter, (x, y) =>
            Coverage(MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r)) - (r - 1)));
        return new Sprite($"Circle{diameter}", tex);
    });

    /// <summary>A white star with rounded tips, pointing up.</summary>
    public static Sprite Star(int size = 128, int points = 5, float innerRatio = 0.48f) => Cached($"star{size}.{points}.{innerRatio}", () =>
    {
        var c = size / 2f;
        var round = size * 0.06f;
        var outer = size * 0.5f - 1 - round;
        var poly = new Vector2[points * 2];
        for (var i = 0; i < poly.Length; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : outer * innerRatio;
            poly[i] = new Vector2(c + r * MathF.Cos(a), c + r * MathF.Sin(a) - size * 0.02f);
        }
        var tex = Paint($"UiStar{size}", size, size, (x, y) => Coverage(SignedDistance(poly, new Vector2(x, y)) - round));
        return new Sprite($"Star{size}", tex);
    });

    /// <summary>
    /// A square, seamlessly repeating texture of diagonal stripes in two colours, for a raw image whose
    /// texture rectangle scrolls.
    /// </summary>
    public static Texture Stripes(int size, Rgba a, Rgba b) => Cached($"stripes{size}.{a}.{b}", () =>
    {
        var period = size / 2f; // two stripe pairs per tile, so the texture repeats without a seam
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var inB = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var t = (x + (sx + 0.5f) / 4f + y + (sy + 0.5f) / 4f) / period;
                        if (t - MathF.Floor(t) >= 0.5f) inB++;
                    }
                Put(px, (y * size + x) * 4, Rgba.Lerp(a, b, inB / 16f));
            }
        return new Texture($"UiStripes{size}", size, size, px) { Repeat = true };
    });

    /// <summary>A vertical gradient texture, bottom colour to top colour.</summary>
    public static Texture VerticalGradient(Rgba bottom, Rgba top, int height = 128) => Cached($"grad{bottom}.{top}.{height}", () =>
    {
        var px = new byte[2 * height * 4];
        for (var y = 0; y < height; y++)
        {
            var col = Rgba.Lerp(bottom, top, y / (height - 1f));
            Put(px, y * 8, col);
            Put(px, y * 8 + 4, col);
        }
        return new Texture($"UiGradient{height}", 2, height, px);
    });

    /// <summary>
    /// A white copy of a sprite's shape blurred by a radius in pixels, on a texture grown by the radius on
    /// every side; its border grows by the radius too, so a sliced sprite stays sliced.
    /// </summary>
    public static Sprite Blurred(Sprite source, int radius)
    {
        radius = Math.Max(0, radius);
        var r = source.Rect;
        int sw = (int)r.Width, sh = (int)r.Height, sx = (int)r.X, sy = (int)r.Y;
        int w = sw + radius * 2, h = sh + radius * 2;
        var alpha = new float[w * h];
        var tex = source.Texture;
        for (var y = 0; y < sh; y++)
            for (var x = 0; x < sw; x++)
                alpha[(y + radius) * w + x + radius] = tex.Pixels[((sy + y) * tex.Width + sx + x) * 4 + 3] / 255f;
        // Three box blurs come close to a Gaussian.
        var tmp = new float[w * h];
        var box = Math.Max(1, radius / 2);
        for (var pass = 0; pass < 3; pass++)
        {
            BoxBlur(alpha, tmp, w, h, box, horizontal: true);
            BoxBlur(tmp, alpha, w, h, box, horizontal: false);
        }
        var px = new byte[w * h * 4];
        for (var i = 0; i < alpha.Length; i++)
        {
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255;
            px[i * 4 + 3] = ColorPacking.ToByte(alpha[i]);
        }
        var border = source.HasBorder ? source.Border + new Vector4(radius) : Vector4.Zero;
        return new Sprite(source.Name + " (Shadow)", new Texture(source.Texture.Name + " (Shadow)", w, h, px), null, border,
            source.PixelsPerUnit);
    }

    // ------------------------------------------------------------------ painting

    private static T Cached<T>(string key, Func<T> make) where T : class
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var v)) Cache[key] = v = make();
            return (T)v;
        }
    }

    /// <summary>Paints a white texture whose alpha is the coverage at each pixel (4 × 4 samples per pixel).</summary>
    private static Texture Paint(string name, int w, int h, Func<float, float, float> coverage)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var sum = 0f;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                        sum += coverage(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f);
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = ColorPacking.ToByte(sum / 16f);
            }
        return new Texture(name, w, h, px);
    }

    /// <summary>Coverage of a sample at a signed distance (negative inside) from an edge.</summary>
    private static float Coverage(float distance) => distance <= 0 ? 1f : 0f;

    /// <summary>Distance from a point to a closed polygon, negative inside.</summary>
    private static float SignedDistance(Vector2[] poly, Vector2 p)
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[j], b = poly[i];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    private static void BoxBlur(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        var n = horizontal ? w : h;
        var lines = horizontal ? h : w;
        var norm = 1f / (2 * r + 1);
        for (var line = 0; line < lines; line++)
        {
            var sum = 0f;
            for (var k = -r; k <= r; k++) sum += Sample(src, w, h, horizontal, line, k);
            for (var i = 0; i < n; i++)
            {
                dst[horizontal ? line * w + i : i * w + line] = sum * norm;
                sum += Sample(src, w, h, horizontal, line, i + r + 1) - Sample(src, w, h, horizontal, line, i - r);
            }
        }
    }

    private static float Sample(float[] a, int w, int h, bool horizontal, int line, int i)
    {
        if (horizontal) return i < 0 || i >= w ? 0 : a[line * w + i];
        return i < 0 || i >= h ? 0 : a[i * w + line];
    }

    private static void Put(byte[] px, int i, Rgba c)
    {
        px[i] = ColorPacking.ToByte(c.R);
        px[i + 1] = ColorPacking.ToByte(c.G);
        px[i + 2] = ColorPacking.ToByte(c.B);
        px[i + 3] = ColorPacking.ToByte(c.A);
    }
}
