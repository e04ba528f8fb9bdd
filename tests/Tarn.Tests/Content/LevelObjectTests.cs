/*
 * Checks the mesh and the pose of each level object: sound triangles, winding, vertex spread,
 * size, uvs and a repeatable build. Most tests take the level mesh from MeshOf, built once per
 * name, while those about the whole surface call Shape. The pose comes from the definition's Euler
 * angles, applied here by hand. One test instead runs the installed content and watches the
 * objects turn on the pedestal.
 */
using System.Numerics;
using Spotless.Content;
using Spotless.Content.Meshes;
using Spotless.Content.Scenes;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Content;

public class LevelObjectTests
{
    /// <summary>The level-object names the HUD knows (and shows in Chinese).</summary>
    private static readonly string[] NameTable =
    [
        "TheOldRadio", "BluetoothSpeaker", "RedHighHeels", "CatFurnishings", "LittleDinosaurPuppet", "Pitcher",
        "CosplayHelmet", "OldFashionedWardrobe", "SportsCarModel", "OldDisplay", "ExerciseBarbell", "AladdinLamp",
        "Basketball", "Football", "GreatSculptures", "Raptor", "DallasCowboysHelmet", "Lobster", "EuropeanMirror",
        "HolySculpture", "EuropeanStool", "TerraCottaWarriors", "TideShoes", "AircraftDisplay", "AntiqueClock",
        "ExpensiveBrandNameBag", "RubberDuck", "PortableComputer", "ManekiNekoPiggyBank", "ToyBoat",
    ];

    /// <summary>
    /// Level meshes by name, shared between tests. It has no lock and relies on the assembly's
    /// tests running one at a time.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Built = new();

    public static TheoryData<string> Names => new(LevelObjects.All.Select(d => d.Name));

    /// <summary>
    /// Returns the shared instance, so a test must only read it.
    /// </summary>
    private static Mesh MeshOf(string name)
    {
        if (!Built.TryGetValue(name, out var mesh)) Built[name] = mesh = LevelObjects.Find(name)!.Build();
        return mesh;
    }

    [Fact]
    public void Names_are_unique_and_from_the_name_table()
    {
        var names = LevelObjects.All.Select(d => d.Name).ToList();
        Assert.True(names.Count >= 12, $"only {names.Count} level objects");
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, NameTable));
        Assert.All(LevelObjects.All, d => Assert.InRange(d.CleaningRadius, 0.1f, 1f));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Mesh_is_sound(string name)
    {
        var m = MeshOf(name);
        Assert.Equal(name, m.Name);
        // Bounds the vertex count on both sides, from 5,000 to 60,000.
        Assert.InRange(m.VertexCount, 5_000, 60_000);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uvs.Length);
        // Vertex colours start as plain white, one per vertex.
        Assert.All(m.Colors, c => Assert.Equal(Rgba.White, c));
        Assert.Equal(m.VertexCount, m.Colors.Length);
        for (var i = 0; i < m.VertexCount; i++)
        {
            Assert.True(float.IsFinite(m.Positions[i].X) && float.IsFinite(m.Positions[i].Y) && float.IsFinite(m.Positions[i].Z));
            Assert.InRange(m.Normals[i].Length(), 0.999f, 1.001f);
        }
        var t = m.Triangles;
        // Marks the vertices that triangles use; one left unmarked at the end is a stray and fails
        // the test.
        var referenced = new bool[m.VertexCount];
        for (var i = 0; i < t.Length; i += 3)
        {
            Assert.True(t[i] != t[i + 1] && t[i + 1] != t[i + 2] && t[i] != t[i + 2], $"triangle {i / 3} repeats a vertex");
            // The length of the cross product is twice the triangle's area, so the limit below
            // stands for an area of 5e-11.
            var area = Vector3.Cross(m.Positions[t[i + 1]] - m.Positions[t[i]], m.Positions[t[i + 2]] - m.Positions[t[i]]).Length();
            Assert.True(area > 1e-10f, $"triangle {i / 3} has no area");
            referenced[t[i]] = referenced[t[i + 1]] = referenced[t[i + 2]] = true;
        }
        Assert.All(referenced, Assert.True);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Triangles_wind_outward(string name)
    {
        var m = MeshOf(name);
        // More than 99.5% must agree, which leaves room for a few odd triangles.
        Assert.True(MeshChecks.WindingAgreement(m.Positions, m.Normals, m.Triangles) > 0.995, "windings disagree with normals");
        // The level mesh is the whole surface less what no one sees: the whole one encloses the object.
        var whole = LevelObjects.Find(name)!.Shape();
        // Windings and normals would also agree if both pointed inward; the sign of the enclosed
        // volume rules that out.
        Assert.True(MeshChecks.SignedVolume(whole.Positions, whole.Triangles) > 0, "the surface winds inward");
    }

    [Fact]
    public void Every_level_object_rests_on_the_pedestal_as_the_turntable_turns_it()
    {
        using var run = new HeadlessRunner(SpotlessContent.Install);
        var placed = GameSceneBuilder.LevelTemplates(run.Host).Select(t => t.Instantiate()).ToList();
        // Names each object whose lowest vertex is more than 0.005 from the pedestal's top, with
        // the gap, so an empty text means that all rest on it. It reads the world matrices when
        // called, so the second call judges the turned pose.
        string Gaps() => string.Join(", ", placed.Select(o =>
        {
            var mesh = o.GetComponent<MeshHolder>()!.SharedMesh!;
            var world = o.Node.ObjectToWorld;
            var lowest = mesh.Positions.Min(p => Vector3.Transform(p, world).Y);
            return MathF.Abs(lowest - GameSceneBuilder.PedestalTop) <= 0.005f ? null : $"{mesh.Name} {lowest - GameSceneBuilder.PedestalTop:F3}";
        }).Where(g => g != null));
        Assert.Equal("", Gaps());
        // Kept to prove that the objects moved; without that the second check of the gaps would
        // show nothing new.
        var before = placed.Select(o => o.Node.LocalRotation).ToList();
        run.Step(90);
        // The dot product of two unit quaternions is the cosine of half the angle between them,
        // and q and -q are the same turn, hence the absolute value. Below 0.999 means a turn of
        // more than about 5°.
        Assert.All(placed.Zip(before), p => Assert.True(MathF.Abs(Quaternion.Dot(p.First.Node.LocalRotation, p.Second)) < 0.999f, "it did not turn"));
        Assert.Equal("", Gaps());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Object_faces_the_player_at_the_start(string name)
    {
        var turn = MathEx.FromEulerDegrees(LevelObjects.Find(name)!.EulerDegrees);
        // An object's front is its own -Z side.
        var front = Vector3.Transform(-Vector3.UnitZ, turn);
        // The angle is taken in the horizontal plane: a front of (0, 0, -1) gives 0°, (1, 0, 0)
        // gives 90° and (0, 0, 1) gives 180°.
        var away = MathF.Atan2(MathF.Abs(front.X), -front.Z) * MathEx.Rad2Deg;
        Assert.True(away <= 45, $"its front is turned {away:F0}° away from the camera");
        Assert.InRange(Tilt(turn), 0, 25);
    }

    /// <summary>Objects that must stand on their feet: how far their own up may lean from straight up.</summary>
    [Theory]
    [InlineData("EuropeanStool", 0.5f)]
    [InlineData("OldDisplay", 0.5f)]
    [InlineData("OldFashionedWardrobe", 0.5f)]
    [InlineData("Lobster", 20f)]
    public void Object_stands_on_its_feet(string name, float lean)
    {
        Assert.InRange(Tilt(MathEx.FromEulerDegrees(LevelObjects.Find(name)!.EulerDegrees)), 0, lean);
    }

    /// <summary>
    /// The angle in degrees between the object's turned up axis and the vertical. That axis has
    /// length one, so its Y is the cosine: 1 gives 0° and 0 gives 90°. The clamp stops a Y rounded
    /// just past 1 from making Acos return NaN.
    /// </summary>
    private static float Tilt(Quaternion turn) =>
        MathF.Acos(Math.Clamp(Vector3.Transform(Vector3.UnitY, turn).Y, -1, 1)) * MathEx.Rad2Deg;

    [Theory]
    [MemberData(nameof(Names))]
    public void Vertices_are_spread_evenly(string name)
    {
        // The builders space the vertices; the level mesh is a part of this surface, its vertices where they were.
        var m = LevelObjects.Find(name)!.Shape();
        var edges = MeshChecks.EdgeLengths(m.Positions, m.Triangles);
        // The median edge is the measure, so the limits scale with each object's own vertex
        // spacing.
        var typical = MeshChecks.Percentile(edges, 0.5);
        // Triangles with edges over three times the median may cover less than 1% of the area.
        Assert.True(MeshChecks.AreaShareWithEdgesOver(m.Positions, m.Triangles, typical * 3) < 0.01,
            "part of the surface is covered by coarse triangles");
        var nn = MeshChecks.NearestNeighbourDistances(m.Positions, typical);
        // Compares the sparse end with the middle: the 95th percentile must stay under twice the
        // median.
        Assert.True(MeshChecks.Percentile(nn, 0.95) < MeshChecks.Percentile(nn, 0.5) * 2f, "vertices thin out somewhere");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Object_fits_its_box_where_it_is_placed(string name)
    {
        var def = LevelObjects.Find(name)!;
        var turn = Matrix4x4.CreateFromQuaternion(MathEx.FromEulerDegrees(def.EulerDegrees));
        // The limits start inside out, so the first vertex replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in MeshOf(name).Positions)
        {
            var q = Vector3.Transform(p, turn);
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        var size = max - min;
        var centre = (min + max) / 2;
        Assert.True(size.X <= 2.6f && size.Y <= 2.6f && size.Z <= 2.6f, $"size {size}");
        // Width or height alone must reach 1.6, as depth adds little to what is seen from the
        // front.
        Assert.True(MathF.Max(size.X, size.Y) >= 1.6f, $"too small to read: {size}");
        Assert.True(centre.Length() < 0.35f, $"centre {centre}");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Uvs_point_at_swatch_centres(string name)
    {
        foreach (var uv in MeshOf(name).Uvs)
        {
            Assert.True(Palette.TrySwatchAt(uv, out var swatch), $"uv {uv} is outside the palette's swatches");
            // Lying within a swatch is not enough: the uv must equal the palette's own point for
            // it.
            Assert.Equal(Palette.Uv(swatch), uv);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Building_again_gives_the_same_mesh(string name)
    {
        var a = MeshOf(name);
        // Goes past the cache on purpose, so two separate builds are compared, value by value and
        // without tolerance. A builder that draws random numbers must therefore start from a fixed
        // seed.
        var b = LevelObjects.Find(name)!.Build();
        Assert.NotSame(a, b);
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.Triangles, b.Triangles);
        Assert.Equal(a.Uvs, b.Uvs);
    }
}
