using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// Procedural primitives. Triangles wind clockwise seen from outside (Cross(b - a, c - a) points out). The
/// <see cref="Surface"/> builders take a <c>spacing</c>: the distance between neighbouring vertices they aim at
/// on every part of the shape, flat faces and curves alike.
/// </summary>
public static class Shapes
{
    /// <summary>Rounds below this many segments look faceted however small the part is.</summary>
    public const int MinRoundSegments = 8;

    /// <summary>A box centred on the origin; <paramref name="bevel"/> rounds its edges (0: sharp, hard edges).</summary>
    public static Surface Box(Vector3 size, float bevel, float spacing) => CubeGrid.RoundedBox(size, bevel, spacing);

    /// <summary>A sphere from a cube whose faces are subdivided by equal angles (even spacing, no poles).</summary>
    public static Surface Sphere(float radius, float spacing) => CubeGrid.Ellipsoid(new Vector3(radius), spacing);

    public static Surface Ellipsoid(Vector3 radii, float spacing) => CubeGrid.Ellipsoid(radii, spacing);

    /// <summary>A profile (X = radius, Y = height) revolved about the Y axis.</summary>
    public static Surface Lathe(Profile profile, float spacing, int minSegments = MinRoundSegments) =>
        Sweep.Run(profile, Path3.AxisY, Sweep.CircleSection(), spacing, minSegments);

    /// <summary>A capped cylinder along Y centred on the origin, its rims rounded by <paramref name="bevel"/>.</summary>
    public static Surface Cylinder(float radius, float height, float bevel, float spacing) =>
        Frustum(radius, radius, height, bevel, spacing);

    /// <summary>A capped cone stump along Y centred on the origin (bottom radius, top radius).</summary>
    public static Surface Frustum(float bottom, float top, float height, float bevel, float spacing)
    {
        var h = height / 2;
        bevel = MathF.Min(bevel, MathF.Min(MathF.Min(bottom, top), h) * 0.99f);
        var p = Profile.Start(0, h);
        if (bevel > 0)
            p.Round(new Vector2(top, h), new Vector2(bottom, -h), bevel).Round(new Vector2(bottom, -h), new Vector2(0, -h), bevel);
        else p.LineTo(top, h).LineTo(bottom, -h);
        p.LineTo(0, -h);
        return Lathe(p, spacing);
    }

    /// <summary>A capsule along Y: total length <paramref name="length"/> including its round ends.</summary>
    public static Surface Capsule(float radius, float length, float spacing)
    {
        var c = MathF.Max(0, length / 2 - radius);
        var p = Profile.Start(0, c + radius)
            .Arc(new Vector2(0, c), radius, 90, 0)
            .Arc(new Vector2(0, -c), radius, 0, -90);
        return Lathe(p, spacing);
    }

    /// <summary>A torus around the Y axis (ring in the XZ plane).</summary>
    public static Surface Torus(float major, float minor, float spacing) =>
        Lathe(Profile.Circle(new Vector2(major, 0), minor), spacing);

    /// <summary>
    /// A tube along <paramref name="path"/>; <paramref name="radiusAt"/> (of the path fraction 0..1) tapers it and
    /// <paramref name="aspect"/> flattens its section (B extent over N extent). Open paths get round ends,
    /// or flat ones with <paramref name="flatEnds"/>.
    /// </summary>
    public static Surface Tube(Path3 path, float radius, float spacing, Func<float, float>? radiusAt = null,
        float aspect = 1, bool flatEnds = false)
    {
        radiusAt ??= _ => radius;
        var len = path.Length;
        var steps = Math.Max(2, (int)MathF.Ceiling(len / (spacing * 0.25f)));
        Profile p;
        if (path.Closed || flatEnds)
        {
            p = Profile.Start(radiusAt(0), 0);
        }
        else
        {
            var r0 = radiusAt(0);
            p = Profile.Start(0, -r0).Arc(Vector2.Zero, r0, -90, 0);
        }
        for (var i = 1; i <= steps; i++) p.LineTo(radiusAt(i / (float)steps), len * i / steps);
        if (!path.Closed && !flatEnds)
        {
            var r1 = radiusAt(1);
            p.Arc(new Vector2(0, len), r1, 0, 90);
        }
        return Sweep.Run(p, path, Sweep.CircleSection(aspect), spacing, MinRoundSegments, capEnds: flatEnds);
    }

    /// <summary>
    /// A loft: closed outlines from <paramref name="sectionAt"/> (of the path fraction 0..1, in the path's
    /// (N, B) plane, point 0 and direction matching along the path) joined along <paramref name="path"/>.
    /// Each end shrinks to a point over its depth (a dome), or is cut flat when the depth is 0.
    /// </summary>
    public static Surface Loft(Path3 path, Func<float, IReadOnlyList<Vector2>> sectionAt, float spacing,
        float startDepth = 0, float endDepth = 0)
    {
        var len = path.Length;
        var steps = Math.Max(2, (int)MathF.Ceiling(len / (spacing * 0.25f)));
        const int domeSteps = 24;
        var p = Profile.Start(startDepth > 0 ? 0 : 1, -startDepth);
        for (var i = 1; i <= domeSteps && startDepth > 0; i++)
        {
            var a = MathF.PI / 2 * i / domeSteps;
            p.LineTo(MathF.Sin(a), -startDepth * MathF.Cos(a));
        }
        for (var i = 1; i <= steps; i++) p.LineTo(1, len * i / steps);
        for (var i = 1; i <= domeSteps && endDepth > 0; i++)
        {
            var a = MathF.PI / 2 * i / domeSteps;
            p.LineTo(MathF.Cos(a), len + endDepth * MathF.Sin(a));
        }
        void Section(float r, float y, float step, List<Vector2> into)
        {
            var outline = sectionAt(Math.Clamp(y / len, 0, 1));
            var dense = Polyline.Densify(outline, true, step / MathF.Max(r, 1e-3f));
            foreach (var q in dense) into.Add(q * r);
        }
        return Sweep.Run(p, path, Section, spacing, MinRoundSegments, capEnds: startDepth <= 0 || endDepth <= 0);
    }

    /// <summary>
    /// A flat outline (XY plane, any orientation) extruded through <paramref name="depth"/> along Z, centred on
    /// z = 0, its edges rounded by <paramref name="bevel"/>; the faces are filled evenly.
    /// </summary>
    public static Surface Extrude(IReadOnlyList<Vector2> outline, float depth, float bevel, float spacing)
    {
        var ring = new List<Vector2>(outline);
        if (Polyline.SignedArea(ring) < 0) ring.Reverse();
        // Offsetting the outline's own points (mitred at corners), then densifying, keeps an inset from
        // folding back at convex corners.
        var normals = Polyline.OutwardNormals(ring);
        // The wall asks for the same inset many times over (the straight part is all one inset).
        var insets = new Dictionary<float, List<Vector2>>();
        var h = depth / 2;
        bevel = MathF.Min(bevel, h * 0.99f);
        Profile p;
        if (bevel > 0)
            p = Profile.Start(-bevel, -h)
                .Arc(new Vector2(-bevel, -h + bevel), bevel, -90, 0)
                .LineTo(0, h - bevel)
                .Arc(new Vector2(-bevel, h - bevel), bevel, 0, 90);
        else p = Profile.Start(0, -h).LineTo(0, h);
        void Section(float r, float y, float step, List<Vector2> into)
        {
            if (!insets.TryGetValue(r, out var moved))
            {
                moved = new List<Vector2>(ring.Count);
                Polyline.Offset(ring, normals, r, moved);
                insets[r] = moved;
            }
            into.AddRange(Polyline.Densify(moved, true, step));
        }
        return Sweep.Run(p, Path3.AxisZ, Section, spacing, 3, capEnds: true);
    }

    /// <summary>A torus in the XZ plane: ring radius <paramref name="major"/>, tube radius <paramref name="minor"/>.</summary>
    public static Mesh Torus(float major, float minor, int ringSegments, int tubeSegments, string name = "Torus")
    {
        var positions = new Vector3[(ringSegments + 1) * (tubeSegments + 1)];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        var k = 0;
        for (var i = 0; i <= ringSegments; i++)
        {
            var u = i / (float)ringSegments * MathF.Tau;
            var ringDir = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (var j = 0; j <= tubeSegments; j++)
            {
                var v = j / (float)tubeSegments * MathF.Tau;
                var n = ringDir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                positions[k] = ringDir * major + n * minor;
                normals[k] = n;
                uvs[k] = new Vector2(i / (float)ringSegments, j / (float)tubeSegments);
                k++;
            }
        }
        var tris = new List<int>(ringSegments * tubeSegments * 6);
        for (var i = 0; i < ringSegments; i++)
            for (var j = 0; j < tubeSegments; j++)
            {
                int a = i * (tubeSegments + 1) + j, b = a + tubeSegments + 1;
                tris.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        var mesh = new Mesh(name);
        mesh.SetGeometry(positions, tris.ToArray(), uvs, normals);
        FixWinding(mesh);
        return mesh;
    }

    /// <summary>Flips any triangle whose winding disagrees with its vertex normals.</summary>
    public static void FixWinding(Mesh mesh)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            if (Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        mesh.MarkGeometryChanged();
    }
}
