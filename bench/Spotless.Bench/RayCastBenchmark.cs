/*
 * Setup puts one bumpy sphere into a headless host as a mesh collider and copies its triangles
 * into Raylib's native memory, then fills the ray arrays. Both benchmark methods walk those arrays
 * from start to end and count hits, so they do equal work on equal input. Setup has to run before
 * either method, and Cleanup last, because the garbage collector does not free the native vertex
 * buffer. The hierarchy build benchmark takes its spheres from LumpySphere too.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Host;
using HostMesh = Tarn.Host.Mesh;
using RlMesh = Raylib_cs.Mesh;
using RlRay = Raylib_cs.Ray;

namespace Spotless.Bench;

/// <summary>
/// One ray cast against a 100,000-triangle mesh collider: the host's physics (hierarchy, placement
/// applied per query) against Raylib's brute-force GetRayCollisionMesh on the same triangles and rays.
/// Setup checks once that both find the same hits. Times are per ray.
/// </summary>
[MemoryDiagnoser]
public unsafe class RayCastBenchmark
{
    private const int RayCount = 1000;
    private const int Rings = 250, Segments = 200; // 2 × 250 × 200 = 100,000 triangles

    private HeadlessRunner _run = null!;
    private Physics _physics = null!;
    private RlMesh _raylibMesh;
    /// <summary>
    /// Index i means the same ray here, in _directions and in _raylibRays.
    /// </summary>
    private readonly Vector3[] _origins = new Vector3[RayCount];
    private readonly Vector3[] _directions = new Vector3[RayCount];
    private RlRay[] _raylibRays = [];

    public int Hits { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var mesh = LumpySphere(Rings, Segments);
        _run = new HeadlessRunner();
        _physics = _run.Host.Physics;
        var obj = new SceneObject("Target");
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        obj.AddComponent<MeshCollider>();

        // The same triangles for Raylib, one vertex triple per triangle (its 16-bit indices cannot reach them all).
        _raylibMesh = new RlMesh(mesh.TriangleCount * 3, mesh.TriangleCount);
        _raylibMesh.AllocVertices();
        var verts = _raylibMesh.VerticesAs<Vector3>();
        // No index array is set, so Raylib takes each three consecutive vertices as one triangle.
        for (var i = 0; i < mesh.Triangles.Length; i++) verts[i] = mesh.Positions[mesh.Triangles[i]];

        var rng = new Random(12345);
        _raylibRays = new RlRay[RayCount];
        for (var i = 0; i < RayCount; i++)
        {
            // Rays start 4 from the centre, outside the surface, whose radius is at most 1.12.
            // They aim at points up to 1.3 from it, so some may miss, and the two points are never
            // close enough for Normalize to fail.
            var from = RandomUnit(rng) * 4f;
            var to = RandomUnit(rng) * 1.3f * rng.NextSingle();
            _origins[i] = from;
            _directions[i] = Vector3.Normalize(to - from);
            _raylibRays[i] = new RlRay(_origins[i], _directions[i]);
        }

        // Same hits, checked once.
        var hits = 0;
        for (var i = 0; i < RayCount; i++)
        {
            var ours = _physics.Raycast(_origins[i], _directions[i], out var hit);
            var theirs = Raylib_cs.Raylib.GetRayCollisionMesh(_raylibRays[i], _raylibMesh, Matrix4x4.Identity);
            // Distances are compared only when both hit; the tolerance absorbs float rounding
            // between two different calculations.
            if (ours != theirs.Hit || (ours && MathF.Abs(hit.Distance - theirs.Distance) > 1e-3f))
                throw new InvalidOperationException(
                    $"ray {i}: ours {(ours ? hit.Distance.ToString() : "miss")}, Raylib's {(theirs.Hit ? theirs.Distance.ToString() : "miss")}");
            if (ours) hits++;
        }
        Hits = hits;
        Console.WriteLine($"// {mesh.TriangleCount} triangles, {RayCount} rays, {hits} hits, same in both");
    }

    /// <summary>
    /// The paired runner does not divide by this count: its figures are for all 1,000 rays.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = RayCount)]
    public int RaylibBruteForce()
    {
        var hits = 0;
        for (var i = 0; i < RayCount; i++)
            if (Raylib_cs.Raylib.GetRayCollisionMesh(_raylibRays[i], _raylibMesh, Matrix4x4.Identity).Hit) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int HostMeshCollider()
    {
        var hits = 0;
        for (var i = 0; i < RayCount; i++)
            if (_physics.Raycast(_origins[i], _directions[i], out _)) hits++;
        return hits;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib_cs.Raylib.MemFree(_raylibMesh.Vertices);
        _raylibMesh.Vertices = null;
        _run.Dispose();
    }

    /// <summary>A sphere with bumps, so that the rays meet the surface at every angle: 2 × rings × segments triangles.</summary>
    internal static HostMesh LumpySphere(int rings, int segments)
    {
        // The last column repeats the first one's place, so a quad can use a + 1 without wrapping
        // round.
        var p = new Vector3[(rings + 1) * (segments + 1)];
        var k = 0;
        for (var i = 0; i <= rings; i++)
        {
            var v = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var u = MathF.Tau * j / segments;
                var dir = new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u));
                // Whole multiples of u make the bumps meet at the seam.
                var r = 1f + 0.08f * MathF.Sin(7 * u) * MathF.Sin(5 * v) + 0.04f * MathF.Cos(13 * v + 3 * u);
                p[k++] = dir * r;
            }
        }
        var t = new int[rings * segments * 6];
        k = 0;
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < segments; j++)
            {
                // b lies one ring below a: with 200 segments, a = 0 gives b = 201 and the
                // triangles (0, 201, 1) and (1, 201, 202).
                int a = i * (segments + 1) + j, b = a + segments + 1;
                t[k++] = a; t[k++] = b; t[k++] = a + 1;
                t[k++] = a + 1; t[k++] = b; t[k++] = b + 1;
            }
        var mesh = new HostMesh("LumpySphere");
        mesh.SetGeometry(p, t);
        return mesh;
    }

    private static Vector3 RandomUnit(Random rng)
    {
        while (true)
        {
            var v = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            var l = v.LengthSquared();
            // Dropping points outside the unit ball keeps the cube's corners from being favoured;
            // dropping tiny ones avoids dividing by almost zero.
            if (l > 1e-4f && l <= 1) return v / MathF.Sqrt(l);
        }
    }
}
