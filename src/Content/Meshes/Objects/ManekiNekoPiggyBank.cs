using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// A lucky-cat money box: white cat with calico patches, one paw raised, the other holding a gold coin, a red collar
/// with a gold bell, pink ears and nose, closed happy eyes, whiskers, and a coin slot on its head.
/// </summary>
internal static class ManekiNekoPiggyBank
{
    private const float Spacing = 0.022f;
    private static readonly Vector3 Head = new(0, 0.42f, -0.05f);
    private static readonly Vector3 HeadRadii = new(0.62f, 0.52f, 0.52f);

    private static Swatch Fur(Vector3 p, Vector3 n, Vector3 centre)
    {
        // Two calico patches: orange over one eye, black at the back.
        var q = p + centre;
        if (Vector3.Distance(q, new Vector3(0.32f, 0.72f, -0.25f)) < 0.22f) return Swatch.Orange;
        if (Vector3.Distance(q, new Vector3(-0.35f, 0.1f, 0.35f)) < 0.3f) return Swatch.Charcoal;
        return Swatch.White;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, -0.05f, 0) };
        var bodyCentre = new Vector3(0, -0.55f, 0.05f);
        b.Add(Shapes.Ellipsoid(new Vector3(0.62f, 0.6f, 0.55f), Spacing), Place.At(bodyCentre), (p, n) => Fur(p, n, bodyCentre));
        b.Add(Shapes.Ellipsoid(HeadRadii, Spacing), Place.At(Head), (p, n) =>
        {
            if (n.Z < -0.3f)
            {
                // Happy closed eyes: two little arches; a smile below the nose.
                foreach (var side in new[] { -1f, 1f })
                {
                    var e = new Vector2(p.X - side * 0.22f, p.Y - 0.07f);
                    if (e.Y > 0 && e.Length() is > 0.07f and < 0.095f) return Swatch.Ink;
                }
                var m = new Vector2(MathF.Abs(p.X) - 0.06f, p.Y + 0.1f);
                if (m.Y < 0 && m.Length() is > 0.05f and < 0.07f) return Swatch.Ink;
            }
            if (n.Y > 0.9f && MathF.Abs(p.X) < 0.12f && MathF.Abs(p.Z) < 0.025f) return Swatch.Ink;
            return Fur(p, n, Head);
        });
        b.Ellipsoid(new Vector3(0.06f, 0.045f, 0.04f), Place.At(Head + new Vector3(0, -0.04f, -0.51f)), Swatch.Pink);
        foreach (var side in new[] { -1f, 1f })
        {
            // Ears with pink insides.
            var ear = Place.Turn(-10, 0, side * 20) * Place.At(Head + new Vector3(side * 0.38f, 0.42f, 0));
            b.Add(Shapes.Frustum(0.17f, 0.02f, 0.32f, 0.02f, Spacing), ear, (p, n) =>
                n.Z < -0.5f && p.Y < 0.08f && MathF.Abs(p.X) < 0.09f ? Swatch.Pink : (side > 0 ? Swatch.Orange : Swatch.White));
            // Whiskers.
            for (var w = 0; w < 2; w++)
            {
                var y = Head.Y - 0.06f - w * 0.06f;
                var whisker = Path3.Line(new Vector3(side * 0.18f, y, Head.Z - 0.48f), new Vector3(side * 0.52f, y + 0.04f - w * 0.06f, Head.Z - 0.36f),
                    Vector3.UnitY);
                b.Add(Shapes.Tube(whisker, 0.011f, Spacing * 0.5f), Matrix4x4.Identity, Swatch.DarkGrey);
            }
        }
        // Raised paw (the cat's left, our right) and the paw holding a coin.
        var arm = Path3.Through([new(0.45f, -0.35f, -0.2f), new(0.62f, 0.0f, -0.25f), new(0.66f, 0.35f, -0.25f)], false, Vector3.UnitZ);
        b.Add(Shapes.Tube(arm, 0.14f, Spacing), Matrix4x4.Identity, Swatch.White);
        b.Add(Shapes.Sphere(0.16f, Spacing), Place.At(0.66f, 0.42f, -0.27f), (p, n) =>
            n.Z < -0.6f && (p.Y < -0.02f && MathF.Abs(p.X) < 0.06f || MathF.Abs(p.X) is > 0.05f and < 0.11f && p.Y is > 0.02f and < 0.08f)
                ? Swatch.Pink : Swatch.White);
        b.Ellipsoid(new Vector3(0.17f, 0.15f, 0.13f), Place.At(-0.3f, -0.45f, -0.5f), Swatch.White);
        b.Add(Shapes.Ellipsoid(new Vector3(0.2f, 0.3f, 0.05f), Spacing * 0.8f), Place.Turn(0, 0, -10) * Place.At(-0.22f, -0.62f, -0.6f), (p, n) =>
            n.Z < -0.5f && MathF.Abs(p.X) < 0.025f && MathF.Abs(p.Y) < 0.2f ? Swatch.DarkGold : Swatch.Gold);
        // Collar and bell.
        b.Add(Shapes.Torus(0.5f, 0.055f, Spacing), Place.Turn(8, 0, 0) * Place.At(0, -0.05f, 0.02f), Swatch.BrightRed);
        b.Add(Shapes.Sphere(0.11f, Spacing * 0.8f), Place.At(0, -0.16f, -0.5f), (p, n) =>
            n.Z < 0 && MathF.Abs(p.Y + 0.02f) < 0.012f || n.Z < -0.8f && MathF.Abs(p.X) < 0.012f && p.Y < -0.02f ? Swatch.DarkGold : Swatch.Gold);
        return b.Build("ManekiNekoPiggyBank");
    }
}
