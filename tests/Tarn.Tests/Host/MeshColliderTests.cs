/*
 * Checks ray casts against triangle meshes by comparing the TriangleBvh hierarchy with a plain
 * loop over the same triangles. Fixture methods make position and index arrays, from regular grids
 * and spheres to degenerate input, and AssertAgrees casts one ray both ways and compares hit,
 * distance and normal. One group of tests works on the hierarchy directly, including its node
 * layout, its allocations and builds on several threads. The last group places meshes on scene
 * objects in a HeadlessRunner and casts through Physics. Random objects get fixed seeds, so their
 * rays and shapes repeat from run to run.
 */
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
        // The best distance starts at the limit and is passed to the triangle test as its maximum,
        // so each hit narrows the search. After a miss it still equals max.
        best = max;
        normal = default;
        var found = false;
        for (var i = 0; i < tri.Length; i += 3)
        {
            Vector3 a = p[tri[i]], b = p[tri[i + 1]], c = p[tri[i + 2]];
            if (!TriangleBvh.IntersectTriangle(o, d, a, b - a, c - a, best, out var t)) continue;
            // The maximum is inclusive, so of two triangles at the same distance the later one
            // wins here. The hierarchy visits them in another order and may pick the other, which
            // is why AssertAgrees allows for ties.
            best = t;
            var n = Vector3.Cross(b - a, c - a);
            // Dividing by the largest component first keeps tiny triangles from losing their
            // normal: a component of 1e-25 squares to 1e-50, which is zero in a float. The sign
            // follows the winding and is not turned towards the ray.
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
        // Integer division drops corners that do not fill a triangle: 7 corners give 7 / 3 * 3 = 6
        // indices. No two triangles share an index.
        var tri = new int[corners.Length / 3 * 3];
        for (var i = 0; i < tri.Length; i++) tri[i] = i;
        return MakeMesh(corners[..tri.Length], tri);
    }

    /// <summary>A flat grid in the XY plane at z, facing −Z: every node box of it is flat.</summary>
    private static (Vector3[] p, int[] t) Grid(int n, float size, float z)
    {
        var p = new List<Vector3>();
        var t = new List<int>();
        // There are n + 1 points along each side. With n = 2 and size 2 the coordinates are -1, 0
        // and 1.
        for (var y = 0; y <= n; y++)
            for (var x = 0; x <= n; x++)
                p.Add(new Vector3((x / (float)n - 0.5f) * size, (y / (float)n - 0.5f) * size, z));
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Corners of one cell in rows of n + 1 points. For n = 2 the first cell has a = 0,
                // b = 1, c = 3, d = 4 and gives the triangles (0, 3, 1) and (1, 3, 4), wound so
                // that both face the same way.
                int a = y * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        return (p.ToArray(), t.ToArray());
    }

    private static (Vector3[] p, int[] t) Sphere(int rings, int segments, float r)
    {
        var p = new List<Vector3>();
        var t = new List<int>();
        // Both pole rows are included. Each point of the first row is the same pole, so every cell
        // of the first ring has one triangle without area, which the builder and the ray test must
        // cope with.
        for (var i = 0; i <= rings; i++)
        {
            var v = MathF.PI * i / rings;
            // The last column repeats the first position around the seam, so the index arithmetic
            // below needs no wrap-around.
            for (var j = 0; j <= segments; j++)
            {
                var u = MathF.Tau * j / segments;
                p.Add(new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u)) * r);
            }
        }
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < segments; j++)
            {
                // Rows are segments + 1 points wide, and b lies directly below a in the next row.
                // The mesh has 2 * rings * segments triangles, so 40 by 60 gives 4800.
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
        // A grid of size 2 at z = -1 is one face of a cube reaching from -1 to 1; the rotations
        // below carry it to the six sides.
        var (gp, gt) = Grid(6, 2, -1);
        var faces = new[]
        {
            Matrix4x4.Identity, Matrix4x4.CreateRotationY(MathF.PI), Matrix4x4.CreateRotationY(MathF.PI / 2),
            Matrix4x4.CreateRotationY(-MathF.PI / 2), Matrix4x4.CreateRotationX(MathF.PI / 2), Matrix4x4.CreateRotationX(-MathF.PI / 2),
        };
        foreach (var f in faces)
        {
            // Grid indices start at 0, so each copy is shifted by the number of points already in
            // the list.
            var start = p.Count;
            foreach (var v in gp) p.Add(Vector3.Transform(v, f));
            foreach (var i in gt) t.Add(start + i);
        }
        for (var k = 0; k < 300; k++)
        {
            // Centres lie within 0.2 of the origin on each axis and corners within 0.025 of their
            // centre. The 300 small triangles thus crowd the middle of a large empty box, a very
            // uneven spread for a builder to split.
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
        // Draws points in a cube and keeps those inside the unit ball, so that directions are
        // spread evenly and do not favour the cube's corners. Very short vectors are redrawn,
        // since dividing by their length would be unreliable.
        Vector3 Unit()
        {
            while (true)
            {
                var v = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
                var l = v.LengthSquared();
                if (l > 1e-4f && l <= 1) return v / MathF.Sqrt(l);
            }
        }
        // The origin lies 0.2 to 1.2 times the spread from the centre. With a spread of 3 that is
        // 0.6 to 3.6, so some rays start inside the mesh and others outside.
        var origin = Unit() * spread * (0.2f + rng.NextSingle());
        var target = Unit() * spread * 0.5f * rng.NextSingle();
        var d = target - origin;
        // A share of the rays run exactly along the axes, the flat-box case.
        if (rng.Next(6) == 0) d = new Vector3(0, 0, -MathF.Sign(origin.Z + 1e-3f));
        // The small offset inside Sign above matters when the origin has Z = 0: the sign would be
        // 0, and this line would normalise a zero vector.
        return (origin, Vector3.Normalize(d));
    }

    /// <summary>
    /// Without a tree of its own a test gets the one TriangleBvh.For supplies for the mesh. Tests
    /// that choose the heuristic depth must pass theirs, or their rays would run through a
    /// different tree.
    /// </summary>
    private static void AssertAgrees(Mesh mesh, Vector3 o, Vector3 d, float max, TriangleBvh? built = null)
    {
        var bvh = built ?? TriangleBvh.For(mesh);
        var expected = BruteForce(mesh.Positions, mesh.Triangles, o, d, max, out var refT, out var refN);
        var got = bvh.Raycast(o, d, max, out var t, out var n, out _);
        Assert.True(expected == got, $"ray {o} → {d}: brute force {(expected ? $"hits at {refT}" : "misses")}, hierarchy {(got ? $"hits at {t}" : "misses")}");
        if (!got) return;
        // The tolerance grows with the distance, as float rounding does: 1e-5 up to a distance of
        // 1, and 5e-4 at 50.
        Assert.Equal(refT, t, 1e-5f * MathF.Max(1, refT));
        // The hierarchy turns its normal against the ray, while the reference keeps the winding's
        // side. The planes are therefore compared below through the absolute value of the dot
        // product.
        Assert.True(Vector3.Dot(n, d) <= 1e-6f, "the normal faces the ray");
        Assert.Equal(1f, n.Length(), 1e-4f);
        // Same plane as the reference triangle's (either side), unless two triangles tie at that distance.
        if (MathF.Abs(MathF.Abs(Vector3.Dot(n, refN)) - 1) > 1e-3f)
            Assert.True(CountTies(mesh, o, d, refT) > 1, "a different plane at the same distance only on a tie");
    }

    /// <summary>
    /// Counts the triangles the ray meets at distance t0, within the tolerance AssertAgrees uses.
    /// The hit itself is one of them, so only a count above 1 means that another triangle could
    /// rightly have been reported.
    /// </summary>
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

    /// <summary>
    /// Each coordinate runs from -2 to 2 in steps of 1/256.
    /// </summary>
    private static readonly Gen<Vector3> GenPoint =
        Gen.Select(GenCoordinate, GenCoordinate, GenCoordinate, (x, y, z) => new Vector3(x, y, z));

    /// <summary>
    /// Zero cannot be normalised, so vectors shorter than about 0.03 are dropped first; (1/256, 0,
    /// 0), with a squared length of about 1.5e-5, is one of them.
    /// </summary>
    private static readonly Gen<Vector3> GenDirection = GenPoint.Where(v => v.LengthSquared() > 1e-3f).Select(Vector3.Normalize);

    [Fact]
    public void Random_soups_and_rays_hit_what_brute_force_hits()
    {
        var soup = Gen.Int[1, 120].SelectMany(n => GenPoint.Array[n * 3]);
        // Limits from 0.1 to 8 make some rays end before the geometry, so the distance cut-off is
        // compared as well.
        var rays = Gen.Select(GenPoint, GenDirection, Gen.Float[0.1f, 8f]).Array[1, 40];
        Gen.Select(soup, rays).Sample((corners, rs) =>
        {
            var mesh = Soup(corners);
            // Doubling the origin spreads it over -4 to 4 while the triangles stay within -2 to 2,
            // so rays start both inside and outside the soup.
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
        // One generator serves both the cluster and the rays, so changing how many numbers
        // BoxWithCluster draws also changes the rays of that case.
        var rng = new Random(seed);
        var (p, t) = shape switch
        {
            "grid" => Grid(40, 3, 0.25f),
            "sphere" => Sphere(40, 60, 1.3f),
            _ => BoxWithCluster(rng),
        };
        var mesh = MakeMesh(p, t);
        var bvh = TriangleBvh.For(mesh);
        AssertWellFormed(bvh, p, t);
        // A loose ceiling that catches a degenerate, list-like tree: 4800 triangles halved down to
        // leaves of 4 need about 11 levels.
        Assert.True(bvh.Depth < 40, $"depth {bvh.Depth}");
        for (var i = 0; i < 600; i++)
        {
            var (o, d) = RandomRay(rng, 3);
            // A quarter of the rays get a limit below 3, the others infinity, which has to work as
            // an ordinary maximum.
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
        // The tree is built directly because the depth at which the heuristic gives way to halving
        // is what varies here. The sphere has 4000 triangles, so with a heuristic depth of 1 the
        // limit below is 1 + ceil(log2(1000)) + 3 = 14.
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

    // ------------------------------------------------------------------ building the hierarchy

    /// <summary>
    /// The tree covers every triangle exactly once, every box holds every triangle below it, every slot
    /// holds its source triangle, and the node array is no longer than the bound and than twice what it uses.
    /// </summary>
    private static void AssertWellFormed(TriangleBvh bvh, Vector3[] p, int[] t)
    {
        var n = t.Length / 3;
        Assert.Equal(n, bvh.TriangleCount);
        Assert.InRange(bvh.NodeCount, 1, TriangleBvh.MaxNodeCount(n));
        // The lower end says the used nodes fit into the array. The upper end says an array more
        // than twice as long as needed has been cut down.
        Assert.InRange(bvh.NodeCapacity, bvh.NodeCount, Math.Min(TriangleBvh.MaxNodeCount(n), 2 * bvh.NodeCount));
        // Sorted, the source indices must read 0 to n - 1, so no triangle is lost and none is
        // stored twice.
        Assert.Equal(Enumerable.Range(0, n), bvh.SourceTriangles.ToArray().Order());
        for (var slot = 0; slot < n; slot++)
        {
            var k = 3 * bvh.SourceTriangles[slot];
            var stored = bvh.Triangles[slot];
            // The comparison is exact, without a tolerance: a slot keeps one corner and two edges,
            // and the edges must come from the same subtraction as here.
            Assert.Equal((p[t[k]], p[t[k + 1]] - p[t[k]], p[t[k + 2]] - p[t[k]]), (stored.V0, stored.E1, stored.E2));
        }
        // An empty mesh still has at least one node, as checked above, but there are no slots for
        // a walk to compare.
        if (n == 0) return;

        // Counted during the walk and compared with NodeCount at the end, so a node that no parent
        // points to is noticed.
        var nodesReached = 0;
        // The slots below a node, as one run; checks that its box holds their triangles.
        (int First, int End) Below(int index)
        {
            nodesReached++;
            var node = bvh.Nodes[index];
            (int First, int End) run;
            // A positive Count marks a leaf, whose First is a slot. Otherwise First is the index
            // of the left child, and the right child is the node after it.
            if (node.Count > 0)
            {
                Assert.InRange(node.First, 0, n - node.Count);
                run = (node.First, node.First + node.Count);
            }
            else
            {
                // Children lie behind their parent, which also guarantees that this recursion
                // ends. The upper limit leaves room for the right child at First + 1.
                Assert.InRange(node.First, index + 1, bvh.NodeCount - 2);
                var (first, middle) = Below(node.First);
                var (rest, end) = Below(node.First + 1);
                // The left child's slots must end where the right child's begin: (0, 3) and (3, 7)
                // join to (0, 7). A gap or an overlap fails here.
                Assert.Equal(middle, rest);
                run = (first, end);
            }
            // Runs at inner nodes too, so a triangle is checked against the box of each ancestor
            // and not only against its leaf's.
            for (var slot = run.First; slot < run.End; slot++)
            {
                var k = 3 * bvh.SourceTriangles[slot];
                foreach (var v in new[] { p[t[k]], p[t[k + 1]], p[t[k + 2]] })
                    Assert.True(Vector3.Clamp(v, node.Min, node.Max) == v, $"triangle {k / 3} sticks out of node {index}");
            }
            return run;
        }
        // The root's run must span every slot. As the runs below it join without gap or overlap,
        // each slot then belongs to exactly one leaf.
        Assert.Equal((0, n), Below(0));
        Assert.Equal(bvh.NodeCount, nodesReached);
    }

    /// <summary>Rays from around the mesh at points on its triangles (so most of them hit), and some at random.</summary>
    private static IEnumerable<(Vector3 o, Vector3 d)> RaysAt(Vector3[] p, int[] t, Random rng, int count)
    {
        var bounds = p.Length == 0 ? new Bounds(-Vector3.One, Vector3.One) : Bounds.FromPoints(p);
        // The added 1 keeps origins and targets spread out even when the mesh is tiny.
        var reach = bounds.Extents.Length() + 1;
        Vector3 Around() => bounds.Center + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 4 * reach;
        for (var i = 0; i < count; i++)
        {
            var o = Around();
            var target = Around();
            // Three rays in four aim at a triangle. The fourth keeps its random target, which
            // brings in misses.
            if (t.Length > 0 && i % 4 != 0)
            {
                var k = 3 * rng.Next(t.Length / 3);
                // Scaling v by 1 - u keeps u + v at or below 1, so the target lies within the
                // triangle: with u = 0.75, v stays under 0.25.
                float u = rng.NextSingle(), v = rng.NextSingle() * (1 - u);
                target = p[t[k]] + u * (p[t[k + 1]] - p[t[k]]) + v * (p[t[k + 2]] - p[t[k]]);
            }
            // Two points almost on top of each other give no usable direction. The pair is
            // skipped, so fewer than count rays may come out.
            if (Vector3.DistanceSquared(o, target) < 1e-8f) continue;
            yield return (o, Vector3.Normalize(target - o));
        }
    }

    /// <summary>Inputs that push the builder to its edges: nothing to split, nothing that separates, slivers of boxes.</summary>
    private static (Vector3[] p, int[] t) Awkward(string shape, Random rng)
    {
        float R() => rng.NextSingle() * 2 - 1;
        switch (shape)
        {
            case "no triangles":
                // There are vertices but no indices, so the arrays differ in being empty and a
                // builder that looks only at positions would be misled.
                return ([Vector3.Zero, Vector3.One], []);
            case "one triangle":
                return ([new(0, 0, 2), new(0, 1, 2), new(1, 0, 2)], [0, 1, 2]);
            case "identical triangles":
                // The same three indices 300 times: boxes and centres are all equal, so no plane
                // separates anything.
                return ([new(-1, -1, 0), new(1, -1, 0.5f), new(0, 1, -0.5f)], Enumerable.Repeat(new[] { 0, 1, 2 }, 300).SelectMany(x => x).ToArray());
            case "equal centroids":
            {
                // Corners at −e and +e span a box centred on the origin; the third lies inside it.
                var p = new List<Vector3>();
                for (var i = 0; i < 300; i++)
                {
                    // The scale of 0.1 to 2.1 gives the boxes different sizes while their centres
                    // coincide.
                    var e = new Vector3(R(), R(), R()) * (0.1f + 2 * rng.NextSingle());
                    p.AddRange([-e, e, e * new Vector3(R(), R(), R())]);
                }
                return (p.ToArray(), Enumerable.Range(0, p.Count).ToArray());
            }
            case "long thin strip":
            {
                var (p, t) = Grid(60, 1, 0);
                // Stretches the flat grid to 200 by 0.002. Deriving Z from Y tilts it slightly, so
                // its boxes are extremely thin but have some depth.
                return (p.Select(v => new Vector3(v.X * 200, v.Y * 0.002f, v.Y * 0.001f)).ToArray(), t);
            }
            case "long thin rod":
            {
                var (p, t) = Sphere(400, 6, 1);
                // The sphere becomes a rod 160 long with a radius of 0.003, its 4800 triangles
                // lined up along Y.
                return (p.Select(v => new Vector3(v.X * 0.003f, v.Y * 80, v.Z * 0.003f)).ToArray(), t);
            }
            case "far apart":
            {
                // Small triangles 10 apart in a row: the cost splits every group, down to one triangle per leaf.
                var p = new List<Vector3>();
                for (var i = 0; i < 100; i++)
                {
                    // X advances by exactly 10 and corners stray at most 0.3 from it, so
                    // neighbouring triangles stay at least 9.4 apart.
                    var at = new Vector3(10 * i, R(), R());
                    p.AddRange([at + new Vector3(R(), R(), R()) * 0.3f, at + new Vector3(R(), R(), R()) * 0.3f, at + new Vector3(R(), R(), R()) * 0.3f]);
                }
                return (p.ToArray(), Enumerable.Range(0, p.Count).ToArray());
            }
            default:
                // A misspelt shape name in the test data fails loudly instead of testing some
                // other shape.
                throw new ArgumentException(shape);
        }
    }

    [Theory]
    [InlineData("no triangles", TriangleBvh.MaxHeuristicDepth)]
    [InlineData("one triangle", TriangleBvh.MaxHeuristicDepth)]
    [InlineData("identical triangles", TriangleBvh.MaxHeuristicDepth)]
    [InlineData("identical triangles", 1)]   // halved by count, every key equal
    [InlineData("equal centroids", TriangleBvh.MaxHeuristicDepth)]
    [InlineData("equal centroids", 1)]
    [InlineData("long thin strip", TriangleBvh.MaxHeuristicDepth)]
    [InlineData("long thin rod", TriangleBvh.MaxHeuristicDepth)]
    [InlineData("long thin rod", 3)]
    [InlineData("far apart", TriangleBvh.MaxHeuristicDepth)]
    public void Awkward_inputs_build_a_sound_tree_that_hits_what_brute_force_hits(string shape, int heuristicDepth)
    {
        // The seed is computed from the text's length because .NET string hash codes change from
        // one process to the next, and a failure could then not be repeated.
        var rng = new Random(shape.Length * 31 + heuristicDepth);
        var (p, t) = Awkward(shape, rng);
        var mesh = MakeMesh(p, t);
        var bvh = new TriangleBvh(p, t, mesh.GeometryVersion, heuristicDepth);
        // The structure is checked before the rays, so a broken tree is reported at the node where
        // it breaks and not as a puzzling miss.
        AssertWellFormed(bvh, p, t);
        foreach (var (o, d) in RaysAt(p, t, rng, 400))
            AssertAgrees(mesh, o, d, rng.Next(4) == 0 ? rng.NextSingle() * 50 : float.PositiveInfinity, bvh);
    }

    [Fact]
    public void Triangles_far_apart_use_every_node_the_bound_allows()
    {
        // The node array is sized once by that bound: were it short of a real tree, this build would overrun it.
        var (p, t) = Awkward("far apart", new Random(3));
        var bvh = new TriangleBvh(p, t, 0);
        // With one triangle in each leaf, 100 triangles make 100 leaves and 99 inner nodes, 199 in
        // all. No binary tree with filled leaves can need more.
        Assert.Equal(TriangleBvh.MaxNodeCount(t.Length / 3), bvh.NodeCount);
        Assert.Equal(bvh.NodeCount, bvh.NodeCapacity);
    }

    [Theory]
    [InlineData("sphere", TriangleBvh.MaxHeuristicDepth)]
    [InlineData("sphere", 2)]                // mostly halved by count: sort keys are needed once
    [InlineData("box with cluster", TriangleBvh.MaxHeuristicDepth)]
    [InlineData("far apart", TriangleBvh.MaxHeuristicDepth)]
    [InlineData("equal centroids", TriangleBvh.MaxHeuristicDepth)] // one leaf: the node array is cut to it
    public void A_build_allocates_what_the_hierarchy_keeps_and_little_else(string shape, int heuristicDepth)
    {
        var (p, t) = shape switch
        {
            "sphere" => Sphere(60, 80, 1),
            "box with cluster" => BoxWithCluster(new Random(2)),
            _ => Awkward(shape, new Random(2)),
        };
        var n = t.Length / 3;
        _ = new TriangleBvh(p, t, 0, heuristicDepth); // first use loads and compiles, which allocates
        // Read after the warm-up build and again straight after the measured one, on the same
        // thread, so that the difference is that one build.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bvh = new TriangleBvh(p, t, 0, heuristicDepth);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Kept: 36 bytes a triangle, 4 for its mesh index, one node array of the bound (32 bytes a node).
        // Besides: the used nodes again when the array is cut, and sort keys (4 bytes a triangle) once if
        // the tree goes past the heuristic depth; a few hundred bytes of objects and array headers.
        var bound = 40L * n + 32L * TriangleBvh.MaxNodeCount(n) + 512;
        // While the array is cut, the long and the short version both count as allocated, so the
        // used nodes are paid for a second time.
        if (bvh.NodeCapacity < TriangleBvh.MaxNodeCount(n)) bound += 32L * bvh.NodeCount;
        // A tree that stays within the heuristic levels is not granted the sort keys, so
        // allocating them needlessly can push a build over the bound.
        if (bvh.Depth > heuristicDepth) bound += 4L * n;
        Assert.True(allocated <= bound, $"{n} triangles, {bvh.NodeCount} nodes: {allocated} bytes allocated, bound {bound}");
    }

    [Fact]
    public async Task Hierarchies_built_on_worker_threads_while_rays_are_cast_are_the_ones_built_alone()
    {
        var rng = new Random(11);
        // Spheres of 30, 38 and 46 rings alternate with box clusters, so builds of different sizes
        // and shapes overlap in time.
        var inputs = Enumerable.Range(0, 6).Select(i => i % 2 == 0 ? Sphere(30 + 4 * i, 40, 1 + i) : BoxWithCluster(new Random(i))).ToArray();
        // Built one after another on this thread, as the reference for the parallel builds.
        var alone = inputs.Select(x => new TriangleBvh(x.p, x.t, 0)).ToArray();
        var (sp, st) = Sphere(40, 60, 1.3f);
        var target = MakeMesh(sp, st);

        for (var round = 0; round < 3; round++)
        {
            // ToArray starts the six builds at once and keeps their tasks. A lazy query would
            // start new builds each time it is enumerated.
            var builds = inputs.Select(x => Task.Run(() => new TriangleBvh(x.p, x.t, 0))).ToArray();
            while (!builds.All(b => b.IsCompleted))
            {
                var (o, d) = RandomRay(rng, 3);
                // Casts through another mesh's hierarchy while the builds run, so working storage
                // shared between building and casting would show as a wrong hit.
                AssertAgrees(target, o, d, float.PositiveInfinity);
            }
            for (var i = 0; i < inputs.Length; i++)
            {
                // Awaiting also rethrows an exception from the worker, so a crashed build fails
                // the test.
                var built = await builds[i];
                Assert.Equal(alone[i].Depth, built.Depth);
                // Nodes are compared one by one, which is stricter than finding the same hits: the
                // outcome of a build may not depend on thread timing.
                Assert.True(alone[i].Nodes.SequenceEqual(built.Nodes), $"input {i}, round {round}: other nodes");
                Assert.True(alone[i].SourceTriangles.SequenceEqual(built.SourceTriangles), $"input {i}, round {round}: other leaf order");
            }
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
        // The edges from a are (0, 1, 0) and (1, 0, 0), so a ray along Z is inside when x + y is
        // at most 1: 0.8 + 0.8 misses, and 0.5 + 0.5 lies exactly on the edge and counts.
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
        // The collider is not given a mesh of its own here; it takes the holder's, which is set
        // before the collider is added.
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        var col = obj.AddComponent<MeshCollider>();
        return (obj, col);
    }

    /// <summary>
    /// Two triangles sharing a diagonal, wound to face -Z, towards the rays that most tests send
    /// along +Z from the origin.
    /// </summary>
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
        // The reference moves the vertices into world space and tests them there. The uneven scale
        // in the last data row makes this a real check, because distances and normals do not
        // survive such a transform unchanged.
        var worldPositions = p.Select(v => Vector3.Transform(v, world)).ToArray();
        var rng = new Random(7);
        var hits = 0;
        for (var i = 0; i < 300; i++)
        {
            var (o, d) = RandomRay(rng, 4);
            // RandomRay aims around the origin, so the origin of the ray is shifted to where the
            // object stands.
            o += obj.Node.Position;
            var expected = BruteForce(worldPositions, t, o, d, 50, out var refT, out var refN);
            var got = run.Host.Physics.Raycast(o, d, out var hit, 50);
            Assert.Equal(expected, got);
            if (!got) continue;
            hits++;
            Assert.Same(col, hit.Collider);
            // Looser than in the direct tests, since the two sides reach the result through
            // different transforms and round differently.
            Assert.Equal(refT, hit.Distance, 1e-3f);
            Assert.True(Vector3.Distance(o + d * refT, hit.Point) < 1e-3f);
            // The reference normal may point to either side, hence the absolute value. A dot
            // product of 0.999 allows about 2.6 degrees.
            Assert.True(MathF.Abs(Vector3.Dot(hit.Normal, refN)) > 0.999f, $"normal {hit.Normal} vs {refN}");
            Assert.True(Vector3.Dot(hit.Normal, d) <= 1e-5f);
        }
        // Guards against an empty success: if nearly every ray missed, the hit checks above would
        // hardly have run.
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
        // The quad stands at distance 5, so the middle data row checks that the maximum itself
        // still counts as a hit.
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
        // The layer is set after the collider was added, so the cast must see the object's present
        // layer. A mask has one bit per layer: 1 << 5 selects layer 5 alone, and its complement
        // everything else.
        obj.Layer = layer;
        Assert.Equal(hits, run.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, mask));
    }

    [Fact]
    public void Nearest_of_several_colliders_wins_and_tag_travels_with_the_hit()
    {
        using var run = new HeadlessRunner();
        // The farthest object is added first, so taking the first collider found would give the
        // wrong answer.
        var far = Place(Quad(), new Vector3(0, 0, 9), Vector3.Zero, Vector3.One, "Far").col;
        var near = Place(Quad(), new Vector3(0, 0, 3), new Vector3(0, 180, 0), Vector3.One, "Near").col; // turned away: back side
        near.SceneObject.Tag = "ToClean";
        var ball = new SceneObject("Ball");
        ball.Node.Position = new Vector3(0, 0, 6);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;

        // Along the ray lie the near quad at 3, the ball's surface at 6 - 0.5 = 5.5 and the far
        // quad at 9. The test removes them from the front, one by one.
        Assert.True(run.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal("ToClean", hit.Tag);
        Assert.Equal(3f, hit.Distance, 1e-5f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-5f, $"normal {hit.Normal}");

        // Disabling must work for the very next cast, without a frame in between; the destroyed
        // ball below is given a frame first.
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
        // The counter is not reset here, so the test compares differences from this value.
        var builds = TriangleBvh.BuildCount;
        var (obj, col) = Place(mesh, new Vector3(0, 0, 5), Vector3.Zero, Vector3.One);
        var second = Place(mesh, new Vector3(10, 0, 5), Vector3.Zero, Vector3.One, "Twin").col; // same mesh: shared
        Assert.Equal(builds + 1, TriangleBvh.BuildCount);

        var physics = run.Host.Physics;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The near surface is at 5 - 1 = 4. The tolerance is wide because flat facets only
        // approximate the sphere.
        Assert.Equal(4f, hit.Distance, 1e-2f);

        obj.Node.Position = new Vector3(0, 0, 8);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7f, hit.Distance, 1e-2f);

        obj.Node.LocalScale = new Vector3(1, 1, 3);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // Stretched to 3 along Z and centred at 8, the surface now begins at 8 - 3 = 5.
        Assert.Equal(5f, hit.Distance, 2e-2f);

        obj.Node.Position = new Vector3(0, 4, 8);
        obj.Node.LocalEulerAngles = new Vector3(0, 0, 90);
        // The object is now centred at Y = 4 and reaches only 1 up and down, so the old ray along
        // the Z axis passes below it.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(physics.Raycast(new Vector3(-5, 4, 8), Vector3.UnitX, out hit));
        Assert.Equal(4f, hit.Distance, 1e-2f); // turned about Z: the stretched axis still runs along Z
        Assert.True(physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out hit));
        Assert.Same(second, hit.Collider);
        // Moving, stretching and turning left the count unchanged, so the hierarchy does not
        // depend on where the object is placed.
        Assert.Equal(builds + 1, TriangleBvh.BuildCount);

        // Pushing the vertices out and saying so makes a new hierarchy, once.
        for (var i = 0; i < mesh.Positions.Length; i++) mesh.Positions[i] *= 2;
        // The loop above writes straight into the position array, so this call is what tells the
        // hierarchy's users that their tree is out of date.
        mesh.MarkGeometryChanged();
        Assert.True(physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out hit));
        // The radius is now 2 and the twin is centred at Z = 5, so the hit comes at 3.
        Assert.Equal(3f, hit.Distance, 2e-2f);
        Assert.True(physics.Raycast(new Vector3(-5, 4, 8), Vector3.UnitX, out hit));
        Assert.Equal(3f, hit.Distance, 2e-2f);
        // Both colliders were cast against after the change, yet one rebuild served them both.
        Assert.Equal(builds + 2, TriangleBvh.BuildCount);
    }

    [Fact]
    public void Ray_casts_allocate_nothing()
    {
        using var run = new HeadlessRunner();
        var (p, t) = Sphere(60, 80, 1);
        Place(MakeMesh(p, t), new Vector3(0, 0, 5), new Vector3(10, 20, 30), new Vector3(1, 2, 1));
        var physics = run.Host.Physics;
        // The first cast may build the hierarchy and compile code, both of which allocate, so it
        // happens before the counter is read.
        physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var hits = 0;
        for (var i = 0; i < 2000; i++)
        {
            // Sine and cosine of the index give 2000 differing directions in a narrow cone around
            // +Z without a random generator.
            var d = Vector3.Normalize(new Vector3(MathF.Sin(i) * 0.3f, MathF.Cos(i * 1.3f) * 0.3f, 1));
            if (physics.Raycast(Vector3.Zero, d, out _, 100)) hits++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured casts reached triangles often enough, and were not all turned
        // away at the outer box.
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
        // The holder still has its quad at Z = 2, so the miss below shows that clearing the
        // collider's mesh does not fall back to the holder's.
        col.Mesh = null;
        Assert.False(run.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }
}
