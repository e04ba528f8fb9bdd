using System.Numerics;
using CsCheck;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Host;

public class MeshColliderTests
{
    // ------------------------------------------------------------------ reference and fixtures

    /// <summary>Every triangle tested, nearest kept: what the hierarchy must agree with.</summary>
    private static bool BruteForce(Vector3[] p, int[] tri, Vector3 o, Vector3 d, float max, out float best, out Vector3 normal)
    {
        best = max;
        normal = default;
        var found = false;
        for (var i = 0; i < tri.Length; i += 3)
        {
            Vector3 a = p[tri[i]], b = p[tri[i + 1]], c = p[tri[i + 2]];
            if (!TriangleBvh.IntersectTriangle(o, d, a, b - a, c - a, best, out var t)) continue;
            best = t;
            var n = Vector3.Cross(b - a, c - a);
            normal = Vector3.Normalize(n / MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))));
            found = true;
        }
        return found;
    }

    private static Mesh MakeMesh(Vector3[] positions, int[] triangles)
    {
        var m = new Mesh("test");
        m.SetGeometry(positions, triangles);
        return m;
    }

    private static Mesh Soup(Vector3[] corners)
    {
        var tri = new int[corners.Length / 3 * 3];
        for (var i = 0; i < tri.Length; i++) tri[i] = i;
        return MakeMesh(corners[..tri.Length], tri);
    }

    /// <summary>A flat grid in the XY plane at z, facing −Z: every node box of it is flat.</summary>
    private static (Vector3[] p, int[] t) Grid(int n, float size, float z)
    {
        var p = new List<Vector3>();
        var t = new List<int>();
        for (var y = 0; y <= n; y++)
            for (var x = 0; x <= n; x++)
                p.Add(new Vector3((x / (float)n - 0.5f) * size, (y / (float)n - 0.5f) * size, z));
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                int a = y * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        return (p.ToArray(), t.ToArray());
    }

    private static (Vector3[] p, int[] t) Sphere(int rings, int segments, float r)
    {
        var p = new List<Vector3>();
        var t = new List<int>();
        for (var i = 0; i <= rings; i++)
        {
            var v = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var u = MathF.Tau * j / segments;
                p.Add(new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u)) * r);
            }
        }
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < segments; j++)
            {
                int a = i * (segments + 1) + j, b = a + segments + 1;
                t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return (p.ToArray(), t.ToArray());
    }

    /// <summary>The six faces of an axis-aligned box made of grids, plus a dense cluster of tiny triangles inside.</summary>
    private static (Vector3[] p, int[] t) BoxWithCluster(Random rng)
    {
        var p = new List<Vector3>();
        var t = new List<int>();
        var (gp, gt) = Grid(6, 2, -1);
        var faces = new[]
        {
            Matrix4x4.Identity, Matrix4x4.CreateRotationY(MathF.PI), Matrix4x4.CreateRotationY(MathF.PI / 2),
            Matrix4x4.CreateRotationY(-MathF.PI / 2), Matrix4x4.CreateRotationX(MathF.PI / 2), Matrix4x4.CreateRotationX(-MathF.PI / 2),
        };
        foreach (var f in faces)
        {
            var start = p.Count;
            foreach (var v in gp) p.Add(Vector3.Transform(v, f));
            foreach (var i in gt) t.Add(start + i);
        }
        for (var k = 0; k < 300; k++)
        {
            var c = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.4f;
            var start = p.Count;
            for (var j = 0; j < 3; j++)
                p.Add(c + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.05f);
            t.AddRange([start, start + 1, start + 2]);
        }
        return (p.ToArray(), t.ToArray());
    }

    private static (Vector3 o, Vector3 d) RandomRay(Random rng, float spread)
    {
        Vector3 Unit()
        {
            while (true)
            {
                var v = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
                var l = v.LengthSquared();
                if (l > 1e-4f && l <= 1) return v / MathF.Sqrt(l);
            }
        }
        var origin = Unit() * spread * (0.2f + rng.NextSingle());
        var target = Unit() * spread * 0.5f * rng.NextSingle();
        var d = target - origin;
        // A share of the rays run exactly along the axes, the flat-box case.
        if (rng.Next(6) == 0) d = new Vector3(0, 0, -MathF.Sign(origin.Z + 1e-3f));
        return (origin, Vector3.Normalize(d));
    }

    private static void AssertAgrees(Mesh mesh, Vector3 o, Vector3 d, float max)
    {
        var bvh = TriangleBvh.For(mesh);
        var expected = BruteForce(mesh.Positions, mesh.Triangles, o, d, max, out var refT, out var refN);
        var got = bvh.Raycast(o, d, max, out var t, out var n, out _);
        Assert.True(expected == got, $"ray {o} → {d}: brute force {(expected ? $"hits at {refT}" : "misses")}, hierarchy {(got ? $"hits at {t}" : "misses")}");
        if (!got) return;
        Assert.Equal(refT, t, 1e-5f * MathF.Max(1, refT));
        Assert.True(Vector3.Dot(n, d) <= 1e-6f, "the normal faces the ray");
        Assert.Equal(1f, n.Length(), 1e-4f);
        // Same plane as the reference triangle's (either side), unless two triangles tie at that distance.
        if (MathF.Abs(MathF.Abs(Vector3.Dot(n, refN)) - 1) > 1e-3f)
            Assert.True(CountTies(mesh, o, d, refT) > 1, "a different plane at the same distance only on a tie");
    }

    private static int CountTies(Mesh mesh, Vector3 o, Vector3 d, float t0)
    {
        var p = mesh.Positions;
        var tri = mesh.Triangles;
        var n = 0;
        for (var i = 0; i < tri.Length; i += 3)
            if (TriangleBvh.IntersectTriangle(o, d, p[tri[i]], p[tri[i + 1]] - p[tri[i]], p[tri[i + 2]] - p[tri[i]], float.MaxValue, out var t)
                && MathF.Abs(t - t0) <= 1e-5f * MathF.Max(1, t0)) n++;
        return n;
    }

    // ------------------------------------------------------------------ the hierarchy against brute force

    // Coordinates on a 1/256 grid: shared values make flat boxes, shared edges, collinear corners and
    // exact ties common, which is where a hierarchy goes wrong.
    private static readonly Gen<float> GenCoordinate = Gen.Int[-512, 512].Select(i => i / 256f);

    private static readonly Gen<Vector3> GenPoint =
        Gen.Select(GenCoordinate, GenCoordinate, GenCoordinate, (x, y, z) => new Vector3(x, y, z));

    private static readonly Gen<Vector3> GenDirection = GenPoint.Where(v => v.LengthSquared() > 1e-3f).Select(Vector3.Normalize);

    [Fact]
    public void Random_soups_and_rays_hit_what_brute_force_hits()
    {
        var soup = Gen.Int[1, 120].SelectMany(n => GenPoint.Array[n * 3]);
        var rays = Gen.Select(GenPoint, GenDirection, Gen.Float[0.1f, 8f]).Array[1, 40];
        Gen.Select(soup, rays).Sample((corners, rs) =>
        {
            var mesh = Soup(corners);
            foreach (var (o, d, max) in rs) AssertAgrees(mesh, o * 2, d, max);
        }, iter: 400);
    }

    [Theory]
    [InlineData("grid", 1)]
    [InlineData("grid", 2)]
    [InlineData("sphere", 3)]
    [InlineData("sphere", 4)]
    [InlineData("box with cluster", 5)]
    [InlineData("box with cluster", 6)]
    public void Structured_meshes_hit_what_brute_force_hits(string shape, int seed)
    {
        var rng = new Random(seed);
        var (p, t) = shape switch
        {
            "grid" => Grid(40, 3, 0.25f),
            "sphere" => Sphere(40, 60, 1.3f),
            _ => BoxWithCluster(rng),
        };
        var mesh = MakeMesh(p, t);
        var bvh = TriangleBvh.For(mesh);
        Assert.True(bvh.Depth < 40, $"depth {bvh.Depth}");
        for (var i = 0; i < 600; i++)
        {
            var (o, d) = RandomRay(rng, 3);
            AssertAgrees(mesh, o, d, rng.Next(4) == 0 ? rng.NextSingle() * 3 : float.PositiveInfinity);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(TriangleBvh.MaxHeuristicDepth)]
    public void Halving_by_count_below_the_heuristic_depth_keeps_the_tree_shallow_and_right(int heuristicDepth)
    {
        var rng = new Random(heuristicDepth);
        var (p, t) = Sphere(40, 50, 1);
        var mesh = MakeMesh(p, t);
        var bvh = new TriangleBvh(p, t, mesh.GeometryVersion, heuristicDepth);
        // Past the heuristic levels every cut halves the count down to leaf size (4), which the cost may still split twice.
        Assert.InRange(bvh.Depth, 2, heuristicDepth + (int)Math.Ceiling(Math.Log2(mesh.TriangleCount / 4.0)) + 3);
        for (var i = 0; i < 400; i++)
        {
            var (o, d) = RandomRay(rng, 3);
            var expected = BruteForce(p, t, o, d, 100, out var refT, out _);
            Assert.Equal(expected, bvh.Raycast(o, d, 100, out var got, out _, out _));
            if (expected) Assert.Equal(refT, got, 1e-5f);
        }
    }

    [Theory]
    // origin, direction, max distance, expected hit distance (−1: miss). Triangle (0,0,2) (0,1,2) (1,0,2), front faces −Z.
    [InlineData(0.25f, 0.25f, 0f, 0f, 0f, 1f, 100f, 2f)]     // from the front
    [InlineData(0.25f, 0.25f, 5f, 0f, 0f, -1f, 100f, 3f)]    // from behind: both sides count
    [InlineData(0.8f, 0.8f, 0f, 0f, 0f, 1f, 100f, -1f)]      // beside the hypotenuse
    [InlineData(0.5f, 0.5f, 0f, 0f, 0f, 1f, 100f, 2f)]       // on the hypotenuse itself
    [InlineData(0.25f, 0.25f, 0f, 1f, 0f, 0f, 100f, -1f)]    // parallel to the plane
    [InlineData(0.25f, 0.25f, 3f, 0f, 0f, 1f, 100f, -1f)]    // triangle behind the origin
    [InlineData(0.25f, 0.25f, 0f, 0f, 0f, 1f, 1.99f, -1f)]   // beyond the maximum distance
    [InlineData(0.25f, 0.25f, 0f, 0f, 0f, 1f, 2f, 2f)]       // exactly at the maximum distance
    public void Triangle_test_cases(float ox, float oy, float oz, float dx, float dy, float dz, float max, float expected)
    {
        Vector3 a = new(0, 0, 2), b = new(0, 1, 2), c = new(1, 0, 2);
        var hit = TriangleBvh.IntersectTriangle(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), a, b - a, c - a, max, out var t);
        Assert.Equal(expected >= 0, hit);
        if (hit) Assert.Equal(expected, t, 1e-5f);
    }

    // ------------------------------------------------------------------ through physics, on placed objects

    private static (SceneObject obj, MeshCollider col) Place(Mesh mesh, Vector3 pos, Vector3 euler, Vector3 scale, string name = "Target")
    {
        var obj = new SceneObject(name);
        obj.Node.LocalPosition = pos;
        obj.Node.LocalEulerAngles = euler;
        obj.Node.LocalScale = scale;
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        var col = obj.AddComponent<MeshCollider>();
        return (obj, col);
    }

    private static Mesh Quad(float half = 1) => MakeMesh(
        [new(-half, -half, 0), new(-half, half, 0), new(half, half, 0), new(half, -half, 0)], [0, 1, 2, 0, 2, 3]);

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(1.5f, -0.5f, 4f, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 3f, 30f, 45f, 10f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 2f, 0f, 90f, 0f, 2f, 2f, 2f)]
    [InlineData(-1f, 0f, 5f, 20f, -35f, 60f, 0.5f, 2.5f, 1.5f)]
    public void Placed_object_is_hit_where_its_world_triangles_are(float px, float py, float pz, float ex, float ey, float ez,
        float sx, float sy, float sz)
    {
        using var run = new HeadlessRunner();
        var (p, t) = Sphere(16, 24, 1);
        var mesh = MakeMesh(p, t);
        var (obj, col) = Place(mesh, new(px, py, pz), new(ex, ey, ez), new(sx, sy, sz));
        var world = obj.Node.ObjectToWorld;
        var worldPositions = p.Select(v => Vector3.Transform(v, world)).ToArray();
        var rng = new Random(7);
        var hits = 0;
        for (var i = 0; i < 300; i++)
        {
            var (o, d) = RandomRay(rng, 4);
            o += obj.Node.Position;
            var expected = BruteForce(worldPositions, t, o, d, 50, out var refT, out var refN);
            var got = run.Host.Physics.Raycast(o, d, out var hit, 50);
            Assert.Equal(expected, got);
            if (!got) continue;
            hits++;
            Assert.Same(col, hit.Collider);
            Assert.Equal(refT, hit.Distance, 1e-3f);
            Assert.True(Vector3.Distance(o + d * refT, hit.Point) < 1e-3f);
            Assert.True(MathF.Abs(Vector3.Dot(hit.Normal, refN)) > 0.999f, $"normal {hit.Normal} vs {refN}");
            Assert.True(Vector3.Dot(hit.Normal, d) <= 1e-5f);
        }
        Assert.True(hits > 50, $"only {hits} hits: the rays do not test much");
    }

    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.0f, true)]
    [InlineData(5.1f, true)]
    public void Maximum_distance_is_respected(float max, bool hits)
    {
        using var run = new HeadlessRunner();
        Place(Quad(), new Vector3(0, 0, 5), Vector3.Zero, Vector3.One);
        Assert.Equal(hits, run.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, max));
        if (hits) Assert.Equal(5f, hit.Distance, 1e-5f);
    }

    [Theory]
    [InlineData(0, Physics.DefaultLayers, true)]
    [InlineData(2, Physics.DefaultLayers, false)]   // "IngnoreRaycast"
    [InlineData(2, 1 << 2, true)]
    [InlineData(5, ~(1 << 5), false)]
    [InlineData(5, 1 << 5, true)]
    public void Layer_mask_selects_colliders(int layer, int mask, bool hits)
    {
        using var run = new HeadlessRunner();
        var (obj, _) = Place(Quad(), new Vector3(0, 0, 5), Vector3.Zero, Vector3.One);
        obj.Layer = layer;
        Assert.Equal(hits, run.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, mask));
    }

    [Fact]
    public void Nearest_of_several_colliders_wins_and_tag_travels_with_the_hit()
    {
        using var run = new HeadlessRunner();
        var far = Place(Quad(), new Vector3(0, 0, 9), Vector3.Zero, Vector3.One, "Far").col;
        var near = Place(Quad(), new Vector3(0, 0, 3), new Vector3(0, 180, 0), Vector3.One, "Near").col; // turned away: back side
        near.SceneObject.Tag = "ToClean";
        var ball = new SceneObject("Ball");
        ball.Node.Position = new Vector3(0, 0, 6);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;

        Assert.True(run.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal("ToClean", hit.Tag);
        Assert.Equal(3f, hit.Distance, 1e-5f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-5f, $"normal {hit.Normal}");

        near.Enabled = false;
        Assert.True(run.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Ball", hit.SceneObject.Name);
        Assert.Equal(5.5f, hit.Distance, 1e-4f);

        SceneObject.Destroy(ball);
        run.Step();
        Assert.True(run.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(far, hit.Collider);
    }

    [Fact]
    public void Moving_the_object_reuses_the_hierarchy_and_changed_geometry_rebuilds_it()
    {
        using var run = new HeadlessRunner();
        var (p, t) = Sphere(30, 40, 1);
        var mesh = MakeMesh(p, t);
        var builds = TriangleBvh.BuildCount;
        var (obj, col) = Place(mesh, new Vector3(0, 0, 5), Vector3.Zero, Vector3.One);
        var second = Place(mesh, new Vector3(10, 0, 5), Vector3.Zero, Vector3.One, "Twin").col; // same mesh: shared
        Assert.Equal(builds + 1, TriangleBvh.BuildCount);

        var physics = run.Host.Physics;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4f, hit.Distance, 1e-2f);

        obj.Node.Position = new Vector3(0, 0, 8);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7f, hit.Distance, 1e-2f);

        obj.Node.LocalScale = new Vector3(1, 1, 3);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(5f, hit.Distance, 2e-2f);

        obj.Node.Position = new Vector3(0, 4, 8);
        obj.Node.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(physics.Raycast(new Vector3(-5, 4, 8), Vector3.UnitX, out hit));
        Assert.Equal(4f, hit.Distance, 1e-2f); // turned about Z: the stretched axis still runs along Z
        Assert.True(physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out hit));
        Assert.Same(second, hit.Collider);
        Assert.Equal(builds + 1, TriangleBvh.BuildCount);

        // Pushing the vertices out and saying so makes a new hierarchy, once.
        for (var i = 0; i < mesh.Positions.Length; i++) mesh.Positions[i] *= 2;
        mesh.MarkGeometryChanged();
        Assert.True(physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(3f, hit.Distance, 2e-2f);
        Assert.True(physics.Raycast(new Vector3(-5, 4, 8), Vector3.UnitX, out hit));
        Assert.Equal(3f, hit.Distance, 2e-2f);
        Assert.Equal(builds + 2, TriangleBvh.BuildCount);
    }

    [Fact]
    public void Ray_casts_allocate_nothing()
    {
        using var run = new HeadlessRunner();
        var (p, t) = Sphere(60, 80, 1);
        Place(MakeMesh(p, t), new Vector3(0, 0, 5), new Vector3(10, 20, 30), new Vector3(1, 2, 1));
        var physics = run.Host.Physics;
        physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var hits = 0;
        for (var i = 0; i < 2000; i++)
        {
            var d = Vector3.Normalize(new Vector3(MathF.Sin(i) * 0.3f, MathF.Cos(i * 1.3f) * 0.3f, 1));
            if (physics.Raycast(Vector3.Zero, d, out _, 100)) hits++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(hits > 100);
    }

    [Fact]
    public void Collider_takes_the_holders_mesh_and_a_mesh_without_triangles_is_never_hit()
    {
        using var run = new HeadlessRunner();
        var (obj, col) = Place(Quad(), new Vector3(0, 0, 2), Vector3.Zero, Vector3.One);
        Assert.Same(obj.GetComponent<MeshHolder>()!.SharedMesh, col.Mesh);
        col.Mesh = MakeMesh([Vector3.Zero], []);
        Assert.False(run.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        col.Mesh = null;
        Assert.False(run.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }
}
