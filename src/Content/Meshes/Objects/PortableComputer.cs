using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// An open laptop: silver base with a keyboard of separate keys and a touchpad, a hinged lid whose screen shows a
/// beach wallpaper with a window and a task bar.
/// </summary>
internal static class PortableComputer
{
    private const float Spacing = 0.024f;
    private const float BaseY = -0.62f;
    private const float LidTilt = 14f;

    private static Swatch Wallpaper(Vector3 p, Vector3 n)
    {
        if (n.Z > -0.9f) return Swatch.Silver;
        float x = p.X, y = p.Y;
        if (MathF.Abs(x) > 1.0f || y > 0.62f || y < -0.6f) return y > 0.66f && MathF.Abs(x) < 0.02f ? Swatch.DarkGrey : Swatch.Black;
        if (y < -0.52f)
        {
            // Task bar with a few icons.
            var icon = (x + 0.95f) / 0.12f;
            var i = (int)MathF.Floor(icon);
            return i is >= 0 and < 5 && icon - i < 0.7f && y < -0.535f && y > -0.585f
                ? i switch { 0 => Swatch.Blue, 1 => Swatch.Orange, 2 => Swatch.Green, 3 => Swatch.Red, _ => Swatch.Yellow }
                : Swatch.Charcoal;
        }
        // A window with a title bar.
        if (x is > -0.65f and < 0.15f && y is > -0.3f and < 0.4f)
            return y > 0.32f ? Swatch.RoyalBlue : x < -0.55f || y < -0.2f ? Swatch.LightGrey : Swatch.White;
        // Beach: sky, sun, sea, sand.
        var sun = new Vector2(x - 0.6f, y - 0.35f);
        if (sun.LengthSquared() < 0.13f * 0.13f) return Swatch.Yellow;
        if (y > 0.0f + 0.04f * MathF.Sin(x * 4)) return Swatch.Sky;
        if (y > -0.28f + 0.05f * MathF.Sin(x * 3 + 1)) return Swatch.Sea;
        return Swatch.Sand;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing);
        b.Add(Shapes.Box(new Vector3(2.2f, 0.08f, 1.4f), 0.03f, Spacing), Place.At(0, BaseY, 0), (p, n) =>
            n.Y > 0.9f && MathF.Abs(p.X) < 1.0f && p.Z is > -0.12f and < 0.62f ? Swatch.MidGrey : Swatch.Silver);
        // Keys: five rows of twelve, a wide space bar below.
        const float pitch = 0.155f;
        for (var row = 0; row < 5; row++)
            for (var col = 0; col < 12; col++)
            {
                var x = (col - 5.5f) * pitch + (row == 2 ? 0.03f : 0);
                var z = 0.55f - row * 0.13f;
                b.Box(new Vector3(0.13f, 0.03f, 0.11f), 0.012f, Place.At(x, BaseY + 0.045f, z), Swatch.Charcoal);
            }
        b.Box(new Vector3(0.8f, 0.03f, 0.1f), 0.012f, Place.At(0, BaseY + 0.045f, -0.1f + 0.0f), Swatch.Charcoal);
        b.Box(new Vector3(0.72f, 0.012f, 0.42f), 0.006f, Place.At(0, BaseY + 0.04f, -0.43f), Swatch.Grey);
        // Lid on its hinge at the back.
        var hinge = new Vector3(0, BaseY + 0.04f, 0.68f);
        b.Add(Shapes.Cylinder(0.035f, 1.6f, 0.01f, Spacing * 0.6f), Place.Turn(0, 0, 90) * Place.At(hinge), Swatch.Gunmetal);
        var lid = Place.At(0, 0.7f, 0.03f) * Place.Turn(-LidTilt, 0, 0) * Place.At(hinge);
        b.Add(Shapes.Box(new Vector3(2.2f, 1.4f, 0.06f), 0.025f, Spacing), lid, Wallpaper);
        return b.Build("PortableComputer");
    }
}
