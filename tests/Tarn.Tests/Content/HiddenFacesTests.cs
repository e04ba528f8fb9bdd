using System.Numerics;
using Spotless.Content.Meshes;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Content;

public class HiddenFacesTests
{
    private const float Spacing = 0.04f;

    private static Mesh Build(Action<MeshBuilder> parts)
    {
        var b = new MeshBuilder(Spacing);
        parts(b);
        return b.Build("Test");
    }

    private static Mesh Trim(Mesh mesh, Vector3 eulerDegrees = default) =>
        HiddenFaces.Trim(mesh, MathEx.FromEulerDegrees(eulerDegrees), PlayView.Game);

    /// <summary>A ball of radius 0.4 shut inside a box of side 1.6, both centred on the origin.</summary>
    private static Mesh BallInABox() => Build(b => b
        .Box(new Vector3(1.6f, 1.6f, 1.6f), 0.05f, Matrix4x4.Identity, Swatch.Red)
        .Sphere(0.4f, Matrix4x4.Identity, Swatch.Blue));

    private static float Height(Vector3 p, Vector3 eulerDegrees) => Vector3.Transform(p, MathEx.FromEulerDegrees(eulerDegrees)).Y;

    [Fact]
    public void A_part_shut_inside_another_goes_and_the_outside_stays_but_for_the_face_it_stands_on()
    {
        var mesh = BallInABox();
        var trimmed = Trim(mesh);
        Assert.DoesNotContain(trimmed.Positions, p => p.Length() < 0.5f);
        // Every face but the bottom one is shown or in reach; the bottom stands on the pedestal.
        static bool AboveContact(Vector3 p) => p.Length() > 0.5f && p.Y > -0.8f + HiddenFaces.ContactHeight;
        Assert.Equal(mesh.Positions.Count(AboveContact), trimmed.Positions.Count(AboveContact));
        Assert.DoesNotContain(trimmed.Positions, p => p.Y < -0.79f && MathF.Abs(p.X) < 0.7f && MathF.Abs(p.Z) < 0.7f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    public void A_ball_loses_the_cap_it_rests_on_and_stands_on_the_rim_left(float x, float y, float z)
    {
        var turn = new Vector3(x, y, z);
        var mesh = Build(b => b.Sphere(1, Matrix4x4.Identity, Swatch.Orange));
        var trimmed = Trim(mesh, turn);
        var lowest = LevelObjectDef.LowestAfter(trimmed, MathEx.FromEulerDegrees(turn));
        // The cap below the contact height has gone, and nothing above it.
        Assert.InRange(lowest, -1 + HiddenFaces.ContactHeight, -1 + HiddenFaces.ContactHeight + Spacing);
        Assert.Equal(mesh.Positions.Count(p => Height(p, turn) >= lowest - 1e-5f), trimmed.VertexCount);
    }

    [Fact]
    public void A_well_too_deep_to_look_into_loses_its_depths_and_keeps_its_mouth()
    {
        // A thick post with a narrow well down its middle: the eyes see only just over its rim, the gun not at all.
        var post = Profile.Start(0, -0.4f).LineTo(0.15f, -0.4f).LineTo(0.15f, 0.8f).LineTo(0.6f, 0.8f).LineTo(0.6f, -0.8f).LineTo(0, -0.8f);
        var mesh = Build(b => b.Lathe(post, Matrix4x4.Identity, Swatch.Grey));
        var trimmed = Trim(mesh);
        static float Radius(Vector3 p) => MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        Assert.DoesNotContain(trimmed.Positions, p => Radius(p) < 0.16f && p.Y < 0.4f);
        Assert.Contains(trimmed.Positions, p => Radius(p) is > 0.14f and < 0.16f && p.Y > 0.75f);
        static bool Outside(Vector3 p) => Radius(p) > 0.59f && p.Y > -0.8f + HiddenFaces.ContactHeight || p.Y > 0.79f;
        Assert.Equal(mesh.Positions.Count(Outside), trimmed.Positions.Count(Outside));
    }

    [Fact]
    public void What_is_kept_keeps_its_normals_uvs_and_order()
    {
        var mesh = BallInABox();
        var trimmed = Trim(mesh);
        Assert.NotSame(mesh, trimmed);
        var index = new Dictionary<Vector3, int>();
        for (var i = 0; i < mesh.VertexCount; i++) index.TryAdd(mesh.Positions[i], i);
        var previous = -1;
        for (var i = 0; i < trimmed.VertexCount; i++)
        {
            var source = index[trimmed.Positions[i]];
            Assert.True(source > previous, "vertices changed order");
            previous = source;
            Assert.Equal(mesh.Normals[source], trimmed.Normals[i]);
            Assert.Equal(mesh.Uvs[source], trimmed.Uvs[i]);
        }
    }

    /// <summary>Random segments through and around a level object, answered by the tree and by every triangle in turn.</summary>
    [Theory]
    [InlineData("CatFurnishings")]
    [InlineData("EuropeanStool")]
    public void Sight_lines_agree_with_a_test_of_every_triangle(string name)
    {
        var mesh = LevelObjects.Find(name)!.Shape();
        var sight = new SightLines(mesh.Positions, mesh.Triangles);
        var random = new Random(7);
        Vector3 Any() => new((float)random.NextDouble() * 3 - 1.5f, (float)random.NextDouble() * 3 - 1.5f, (float)random.NextDouble() * 3 - 1.5f);
        var blocked = 0;
        for (var k = 0; k < 400; k++)
        {
            // Half the segments start on the surface, as the trim's do.
            var v = random.Next(mesh.VertexCount);
            var from = k % 2 == 0 ? Any() : mesh.Positions[v] + mesh.Normals[v] * 0.003f;
            var to = Any() * (k % 3 == 0 ? 4 : 1);
            var expected = BruteForce(mesh, from, to);
            Assert.Equal(expected, sight.Blocked(from, to));
            if (expected) blocked++;
        }
        Assert.InRange(blocked, 50, 350);
    }

    private static bool BruteForce(Mesh mesh, Vector3 from, Vector3 to)
    {
        var t = mesh.Triangles;
        var p = mesh.Positions;
        var d = to - from;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = p[t[i]], b = p[t[i + 1]], c = p[t[i + 2]];
            // The segment's ends lie on opposite sides of the plane, and the crossing point inside the triangle.
            var n = Vector3.Cross(b - a, c - a);
            double sFrom = Vector3.Dot(n, from - a), sTo = Vector3.Dot(n, to - a);
            if (sFrom * sTo >= 0) continue;
            var x = from + d * (float)(sFrom / (sFrom - sTo));
            if (Vector3.Dot(Vector3.Cross(b - a, x - a), n) >= 0 && Vector3.Dot(Vector3.Cross(c - b, x - b), n) >= 0 &&
                Vector3.Dot(Vector3.Cross(a - c, x - c), n) >= 0) return true;
        }
        return false;
    }
}
