using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>The colours of the palette texture, by name; the value is the swatch's index.</summary>
public enum Swatch
{
    White, OffWhite, Cream, Ivory, LightGrey, Grey, MidGrey, DarkGrey, Charcoal, Black,
    Red, BrightRed, DarkRed, Crimson, Pink, HotPink, Coral, Orange, BallOrange, DarkOrange,
    Amber, Yellow, DuckYellow, PaleYellow, Gold, DarkGold, Brass, Lime, Green, DarkGreen,
    Teal, Mint, Cyan, SkyBlue, Blue, RoyalBlue, Navy, Denim, Purple, Violet,
    Lavender, Magenta, Pine, Oak, Walnut, Mahogany, DarkWood, Cork, Tan, Leather,
    Brown, DarkBrown, Beige, Sand, Silver, Chrome, Steel, Gunmetal, Copper, Bronze,
    SkinLight, SkinTan, SkinDark, Blush, Rubber, Glass, ScreenBlue, ScreenDark, ScreenGlow, LedGreen,
    LedRed, Fabric, Sky, Grass, Sea, Sail, Cloud, Smoke, Ink, Plum,
}

/// <summary>
/// The palette every level object is coloured from: one texture of 16 × 16 swatches, 16 pixels each, sampled
/// without filtering. A part points all its texture coordinates at the centre of its swatch, so the colour
/// comes from the texture and the vertex colour stays white.
/// </summary>
public static class Palette
{
    public const int Columns = 16;
    public const int SwatchPixels = 16;
    public const int Size = Columns * SwatchPixels;

    private static readonly string[] Hex =
    [
        "FFFFFF", "F2EFE8", "F3E6C4", "EFE6D2", "C9CDD2", "9AA0A6", "70767D", "4A4F55", "2F3237", "161719",
        "C8202A", "F0342C", "7E1216", "A3152F", "F29BB4", "E8407E", "F26D5B", "F28A1E", "D9641E", "B04A12",
        "F5B223", "FFD928", "FFCC1F", "FFF0A0", "E2B13C", "A87B22", "C9A24A", "9BD23C", "3FA34D", "1F6B33",
        "1F9C9A", "9EE3C6", "3FD0E0", "7CC4F0", "2E6FD8", "2446A8", "1B2A5C", "3E5F8A", "7A3FB5", "A35BE0",
        "C7B3E8", "D43FB0", "E1BE85", "B9824A", "7A4E2D", "7E2F22", "4A2D1C", "C9A27A", "D2B48C", "8B5A34",
        "8A5A3B", "4E3222", "E6D5B8", "E9D2A0", "AEB7C4", "DCE2EA", "8E99A4", "4F565E", "C87A45", "A86F3A",
        "F6D5C0", "D9A07A", "8D5A3C", "F3A7A0", "2B2B2E", "3A4A5A", "4C8FD6", "1C2635", "B8E6FF", "4CE060",
        "FF3B30", "5C6E85", "8CCBF2", "6DBE45", "2D7FB8", "F7F3E8", "EEF2F6", "5E6268", "101114", "6E2A4A",
    ];

    private static Texture? _texture;

    /// <summary>How many swatches are defined.</summary>
    public static int Count => Hex.Length;

    /// <summary>The shared palette texture (256 × 256, unfiltered).</summary>
    public static Texture Texture => _texture ??= CreateTexture();

    public static Rgba Color(Swatch s)
    {
        Rgba.TryParseHex(Hex[(int)s], out var c);
        return c;
    }

    /// <summary>Texture coordinates of the centre of a swatch (V runs up from the bottom row).</summary>
    public static Vector2 Uv(Swatch s) => Uv((int)s);

    public static Vector2 Uv(int index)
    {
        if ((uint)index >= (uint)Hex.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var col = index % Columns;
        var row = index / Columns;
        return new Vector2((col + 0.5f) / Columns, (row + 0.5f) / Columns);
    }

    public static bool TryFind(string name, out Swatch swatch) =>
        Enum.TryParse(name, ignoreCase: true, out swatch) && Enum.IsDefined(swatch);

    /// <summary>The swatch whose area contains <paramref name="uv"/>, if it is a defined one.</summary>
    public static bool TrySwatchAt(Vector2 uv, out Swatch swatch)
    {
        swatch = default;
        if (uv.X < 0 || uv.X >= 1 || uv.Y < 0 || uv.Y >= 1) return false;
        var index = (int)(uv.Y * Columns) * Columns + (int)(uv.X * Columns);
        if (index >= Hex.Length) return false;
        swatch = (Swatch)index;
        return true;
    }

    private static Texture CreateTexture()
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var index = y / SwatchPixels * Columns + x / SwatchPixels;
                var c = index < Hex.Length ? Color((Swatch)index) : new Rgba(1, 0, 1);
                var i = (y * Size + x) * 4;
                pixels[i] = (byte)(c.R * 255 + 0.5f);
                pixels[i + 1] = (byte)(c.G * 255 + 0.5f);
                pixels[i + 2] = (byte)(c.B * 255 + 0.5f);
                pixels[i + 3] = 255;
            }
        return new Texture("Palette", Size, Size, pixels) { Smooth = false };
    }
}
