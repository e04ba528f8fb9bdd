/*
 * Checks the mesh toolkit against geometry worked out by hand. A table pairs each primitive with
 * its exact volume and feeds two theories, one for closure, orientation and volume, the other for
 * vertex spacing. The remaining tests look at single promises: exact sphere normals, hard and
 * smooth edges, lathe poles, planar filling, colour splitting in the builder, and the palette's
 * lookups. The measuring itself is done by MeshChecks, and nearly all shapes are built at the same
 * spacing, from which the limits are derived.
 */
using System.Numerics;
using Spotless.Content.Meshes;
using Xunit;

namespace Tarn.Tests.Content;

public class MeshToolkitTests
{
    /// <summary>
    /// Target distance between neighbouring vertices; the edge length limits below are multiples of
    /// it.
    /// </summary>
    private const float Spacing = 0.05f;

    /// <summary>
    /// Counter-clockwise outline with one concave corner at (-0.1, -0.1). Its area is 1.2 × 0.4 +
    /// 0.5 × 0.7 = 0.83 and its perimeter 4.6; the expected volumes and the fill test repeat these
    /// numbers, so they must change together.
    /// </summary>
    private static readonly Vector2[] LShape =
    [
        new(-0.6f, -0.5f), new(0.6f, -0.5f), new(0.6f, -0.1f), new(-0.1f, -0.1f), new(-0.1f, 0.6f), new(-0.6f, 0.6f),
    ];

    /// <summary>
    /// Adds up an inner box shrunk by r on each side, six slabs on its faces, quarter cylinders
    /// along its edges (four per axis make one full cylinder) and eight corner pieces that make one
    /// sphere. For 1 × 0.8 × 1.2 with r = 0.2 the inner box is 0.6 × 0.4 × 0.8 and the total is
    /// about 0.868. Each side must be at least 2r.
    /// </summary>
    private static float RoundedBoxVolume(Vector3 size, float r)
    {
        var a = size - new Vector3(2 * r);
        return a.X * a.Y * a.Z + 2 * r * (a.X * a.Y + a.Y * a.Z + a.Z * a.X) + MathF.PI * r * r * (a.X + a.Y + a.Z)
               + 4f / 3 * MathF.PI * r * r * r;
    }

    /// <summary>Every primitive with the volume it must enclose.</summary>
    public static TheoryData<string> ShapeNames => new(Cases.Keys);

    /// <summary>
    /// The build functions run only when a test calls them. The volumes also fix what the arguments
    /// mean: the capsule's 1.6 is its overall length, leaving a cylinder of 1.6 - 2 × 0.3 = 1.0,
    /// while a round-ended tube adds half a sphere beyond each end of its path.
    /// </summary>
    private static readonly Dictionary<string, (Func<Surface> build, double volume)> Cases = new()
    {
        ["sphere"] = (() => Shapes.Sphere(1, Spacing), 4 / 3.0 * Math.PI),
        ["ellipsoid"] = (() => Shapes.Ellipsoid(new Vector3(1, 0.5f, 0.7f), Spacing), 4 / 3.0 * Math.PI * 0.35),
        ["sharp box"] = (() => Shapes.Box(new Vector3(1, 2, 0.5f), 0, Spacing), 1.0),
        ["rounded box"] = (() => Shapes.Box(new Vector3(1, 0.8f, 1.2f), 0.2f, Spacing), RoundedBoxVolume(new Vector3(1, 0.8f, 1.2f), 0.2f)),
        ["cylinder"] = (() => Shapes.Cylinder(0.5f, 1, 0, Spacing), Math.PI * 0.25),
        // Pappus: each rounded rim removes a corner of area b²(1 − π/4) whose centre lies
        // b(10 − 3π) / (3(4 − π)) in from the corner.
        ["bevelled cylinder"] = (() => Shapes.Cylinder(0.5f, 1, 0.1f, Spacing),
            Math.PI * 0.25 - 2 * Math.Tau * (0.5 - 0.1 * (10 - 3 * Math.PI) / (3 * (4 - Math.PI))) * 0.01 * (1 - Math.PI / 4)),
        ["capsule"] = (() => Shapes.Capsule(0.3f, 1.6f, Spacing), Math.PI * 0.09 * 1.0 + 4 / 3.0 * Math.PI * 0.027),
        ["torus"] = (() => Shapes.Torus(0.8f, 0.25f, Spacing), 2 * Math.PI * Math.PI * 0.8 * 0.0625),
        ["closed tube"] = (() => Shapes.Tube(Path3.Circle(Vector3.Zero, 0.8f, Vector3.UnitZ), 0.25f, Spacing),
            2 * Math.PI * Math.PI * 0.8 * 0.0625),
        ["straight tube"] = (() => Shapes.Tube(Path3.Line(Vector3.Zero, new Vector3(1, 1, 0), Vector3.UnitZ), 0.2f, Spacing),
            Math.PI * 0.04 * Math.Sqrt(2) + 4 / 3.0 * Math.PI * 0.008),
        ["flat-ended tube"] = (() => Shapes.Tube(Path3.Line(Vector3.Zero, Vector3.UnitX, Vector3.UnitY), 0.2f, Spacing, flatEnds: true),
            Math.PI * 0.04),
        ["extrusion"] = (() => Shapes.Extrude(LShape, 0.4f, 0, Spacing), (1.2 * 0.4 + 0.5 * 0.7) * 0.4),
        // Rounded edges take b²(1 − π/4) of section along the 4.6 perimeter, front and back (corners aside).
        ["bevelled extrusion"] = (() => Shapes.Extrude(LShape, 0.4f, 0.05f, Spacing),
            (1.2 * 0.4 + 0.5 * 0.7) * 0.4 - 2 * 4.6 * 0.0025 * (1 - Math.PI / 4)),
        ["loft"] = (() => Shapes.Loft(Path3.Line(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX), _ => Square(0.5f), Spacing), 0.25),
    };

    /// <summary>
    /// Corners run counter-clockwise, like the L outline. Side 0.5 gives an area of 0.25, which
    /// over the loft's path of length 1 is the expected volume.
    /// </summary>
    private static List<Vector2> Square(float side)
    {
        var h = side / 2;
        return [new(h, -h), new(h, h), new(-h, h), new(-h, -h)];
    }

    /// <summary>
    /// Closure is checked first because a signed volume means little for an open mesh. The 2%
    /// margin allows for flat triangles on curved surfaces, and an inside-out shape fails the range
    /// because its volume is negative. The last check ties the stored normals to the windings,
    /// which the volume does not look at.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Primitive_is_closed_outward_and_encloses_its_volume(string name)
    {
        var (build, volume) = Cases[name];
        var s = build();
        Assert.Equal(0, MeshChecks.UnmatchedEdges(s.Positions, s.Triangles));
        var v = MeshChecks.SignedVolume(s.Positions, s.Triangles);
        Assert.InRange(v, volume * 0.98, volume * 1.02);
        Assert.True(MeshChecks.WindingAgreement(s.Positions, s.Normals, s.Triangles) > 0.999, "normals and windings disagree");
    }

    /// <summary>
    /// The median edge must lie between 0.0375 and 0.065.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Primitive_spaces_its_vertices_evenly(string name)
    {
        var s = Cases[name].build();
        var edges = MeshChecks.EdgeLengths(s.Positions, s.Triangles);
        Assert.InRange(MeshChecks.Percentile(edges, 0.5), Spacing * 0.75f, Spacing * 1.3f);
        // A few huge triangles hardly move the median edge, so they are measured by area instead:
        // under 1% may have an edge longer than 0.11.
        Assert.True(MeshChecks.AreaShareWithEdgesOver(s.Positions, s.Triangles, Spacing * 2.2f) < 0.01,
            "some of the surface is covered by coarse triangles");
        // Works on distinct positions, so vertices doubled at a hard edge do not show up as
        // distance 0.
        var nn = MeshChecks.NearestNeighbourDistances(s.Positions, Spacing);
        Assert.True(MeshChecks.Percentile(nn, 0.95) < MeshChecks.Percentile(nn, 0.5) * 1.6f, "vertices bunch up or thin out");
    }

    /// <summary>
    /// The sphere is centred on the origin, so a normalized position is the exact normal. A dot
    /// product of 0.9999 allows about 0.8 degrees of deviation.
    /// </summary>
    [Fact]
    public void Sphere_vertices_lie_on_the_sphere_with_radial_normals()
    {
        var s = Shapes.Sphere(0.7f, Spacing);
        for (var i = 0; i < s.VertexCount; i++)
        {
            Assert.InRange(s.Positions[i].Length(), 0.6999f, 0.7001f);
            Assert.True(Vector3.Dot(s.Normals[i], Vector3.Normalize(s.Positions[i])) > 0.9999f);
        }
    }

    [Fact]
    public void Sharp_box_keeps_hard_edges_and_rounded_box_shades_smoothly()
    {
        var sharp = Shapes.Box(Vector3.One, 0, Spacing);
        // A unit normal along an axis has one component of ±1. Averaging across a box edge would
        // give about 0.707 and fail.
        foreach (var n in sharp.Normals)
            Assert.Equal(1f, MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))), 5);
        var round = Shapes.Box(Vector3.One, 0.2f, Spacing);
        // Welded seams: no two vertices share a place.
        Assert.Equal(round.VertexCount, new HashSet<Vector3>(round.Positions).Count);
    }

    [Fact]
    public void Lathe_with_a_corner_keeps_it_hard_and_closes_at_both_poles()
    {
        // Points are radius and height: out from the axis at the top, down the side and back to
        // the axis at the bottom.
        var cup = Profile.Start(0, 1).LineTo(0.5f, 1).LineTo(0.5f, 0).LineTo(0, 0);
        var s = Shapes.Lathe(cup, Spacing);
        Assert.Equal(0, MeshChecks.UnmatchedEdges(s.Positions, s.Triangles));
        // The rim is two rings of vertices: one facing up, one facing out.
        var rim = s.Normals.Where((_, i) => MathF.Abs(s.Positions[i].Y - 1) < 1e-5f && s.Positions[i].Length() > 1.1f).ToList();
        // At height 1 a length over 1.1 means a radius over about 0.458, which keeps the rim at
        // 0.5 and drops the inner part of the top.
        Assert.Contains(rim, n => n.Y > 0.99f);
        Assert.Contains(rim, n => MathF.Abs(n.Y) < 0.01f);
    }

    [Fact]
    public void Planar_fill_covers_a_concave_outline_exactly()
    {
        // The outline is cut finely first, then resampled to the working spacing.
        var ring = Polyline.ResampleClosed(Polyline.Densify(LShape, true, 0.01f), Spacing, new List<float>());
        var fill = PlanarFill.Fill(ring, Spacing);
        var area = 0.0;
        for (var i = 0; i < fill.Triangles.Count; i += 3)
        {
            Vector2 a = fill.Points[fill.Triangles[i]], b = fill.Points[fill.Triangles[i + 1]], c = fill.Points[fill.Triangles[i + 2]];
            var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross > 0, "fill triangles run counter-clockwise");
            area += cross / 2;
        }
        // With every triangle positive, nothing cancels in the sum; filling across the concave
        // corner would push it above 0.83.
        Assert.Equal(1.2 * 0.4 + 0.5 * 0.7, area, 3);
        // The fill's points begin with the boundary in order, so a boundary index is also a point
        // index.
        for (var i = 0; i < fill.Boundary.Count; i++) Assert.Equal(fill.Boundary[i], fill.Points[i]);
    }

    [Fact]
    public void Builder_splits_vertices_on_colour_borders_and_keeps_mirrored_parts_outward()
    {
        var b = new MeshBuilder(Spacing);
        b.Add(Shapes.Sphere(0.5f, Spacing), Place.At(-1, 0, 0), (c, _) => c.Y > 0 ? Swatch.Red : Swatch.Blue);
        b.Add(Shapes.Extrude(LShape, 0.3f, 0.05f, Spacing), Place.MirrorX * Place.At(1, 0, 0), Swatch.Green);
        var mesh = b.Build("Test");
        var t = mesh.Triangles;
        // A triangle takes its colour from its uvs, so all three must be equal; a vertex shared
        // across the red and blue border would break this.
        for (var i = 0; i < t.Length; i += 3)
        {
            Assert.Equal(mesh.Uvs[t[i]], mesh.Uvs[t[i + 1]]);
            Assert.Equal(mesh.Uvs[t[i]], mesh.Uvs[t[i + 2]]);
        }
        Assert.Contains(mesh.Uvs, uv => uv == Palette.Uv(Swatch.Red));
        Assert.Contains(mesh.Uvs, uv => uv == Palette.Uv(Swatch.Blue));
        Assert.True(MeshChecks.SignedVolume(mesh.Positions, mesh.Triangles) > 0);
        // Mirroring turns windings round, so the builder has to turn them back. This looks at
        // triangles one by one, whereas the sphere's volume of about 0.52 dominates the sum above.
        Assert.True(MeshChecks.WindingAgreement(mesh.Positions, mesh.Normals, mesh.Triangles) > 0.999);
        Assert.All(mesh.Colors, c => Assert.Equal(Tarn.Host.Rgba.White, c));
    }

    [Fact]
    public void Palette_swatches_match_their_texture_pixels_and_names()
    {
        Assert.Equal(Enum.GetValues<Swatch>().Length, Palette.Count);
        var tex = Palette.Texture;
        Assert.False(tex.Smooth);
        foreach (var s in Enum.GetValues<Swatch>())
        {
            var uv = Palette.Uv(s);
            Assert.True(Palette.TrySwatchAt(uv, out var back));
            Assert.Equal(s, back);
            // Truncation picks the pixel that contains the uv, which must show the swatch's own
            // colour to two decimals.
            var px = tex.GetPixel((int)(uv.X * tex.Width), (int)(uv.Y * tex.Height));
            var c = Palette.Color(s);
            Assert.Equal(c.R, px.R, 2);
            Assert.Equal(c.G, px.G, 2);
            Assert.Equal(c.B, px.B, 2);
            Assert.True(Palette.TryFind(s.ToString(), out var named));
            Assert.Equal(s, named);
        }
        // A uv outside the swatches must be refused, not matched to the nearest one. A swatch
        // covering this corner would make the assertion fail.
        Assert.False(Palette.TrySwatchAt(new Vector2(0.99f, 0.99f), out _));
    }
}
