using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game;
using Spotless.Content.Meshes;
using Tarn.Host;

namespace Spotless.Bench;

/// <summary>
/// One cleaning step on the largest level object and on a 100,000-vertex sphere, beside the memory
/// floor: a plain loop that reads each position and writes each colour.
/// </summary>
[MemoryDiagnoser]
public class CleaningStepBenchmark
{
    private HeadlessRunner _run = null!;
    private Cleaner _cleaner = null!;
    private Vector3[] _positions = [];
    private Rgba[] _colors = [];
    private Vector3 _hit;

    [Params("LargestLevelObject", "Sphere100k")]
    public string Subject { get; set; } = "";

    public int Vertices => _positions.Length;

    [GlobalSetup]
    public void Setup()
    {
        _run = new HeadlessRunner();
        var mesh = Subject == "Sphere100k"
            ? BenchMeshes.Sphere(100_000)
            : LevelObjects.All.Select(o => o.Build()).OrderByDescending(m => m.VertexCount).First();
        var target = new SceneObject("Target");
        target.AddComponent<MeshHolder>().SharedMesh = mesh;
        var gm = new SceneObject("GM").AddComponent<GameManager>();
        gm.targetObject = target;
        _cleaner = new SceneObject("Cleaner").AddComponent<Cleaner>();
        _cleaner.cleaningRadius = 0.3f;
        _cleaner.taregtObject = target;
        _cleaner.mesh = target.GetComponent<MeshHolder>()!.Mesh;
        _cleaner.vertices = (Vector3[])mesh.Positions.Clone();
        _cleaner.colors = new Rgba[mesh.VertexCount];
        Array.Fill(_cleaner.colors, Rgba.White);
        _cleaner.mesh!.ShareColors(_cleaner.colors);
        _positions = _cleaner.vertices;
        _colors = new Rgba[_positions.Length];
        _hit = mesh.Bounds.Center + new Vector3(0, 0, -mesh.Bounds.Extents.Z);
    }

    [Benchmark(Baseline = true, Description = "floor: read position, write colour")]
    public float Floor()
    {
        var p = _positions;
        var c = _colors;
        var sum = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            sum += p[i].X;
            c[i].A = sum;
        }
        return sum;
    }

    [Benchmark(Description = "ColorVertecis")]
    public float CleaningStep()
    {
        // Every step visits every vertex, so repeated steps at one point cost the same.
        _cleaner.ColorVertecis(_hit);
        return Cleaner.clean;
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();
}

internal static class BenchMeshes
{
    /// <summary>A UV sphere with about <paramref name="vertices"/> vertices.</summary>
    public static Mesh Sphere(int vertices)
    {
        var rings = (int)MathF.Sqrt(vertices / 2f);
        var segments = vertices / (rings + 1) - 1;
        var pos = new Vector3[(rings + 1) * (segments + 1)];
        var k = 0;
        for (var r = 0; r <= rings; r++)
            for (var s = 0; s <= segments; s++)
            {
                float v = MathF.PI * r / rings, u = MathF.Tau * s / segments;
                pos[k++] = new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u));
            }
        var tris = new List<int>();
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        var m = new Mesh("Sphere");
        m.SetGeometry(pos, tris.ToArray());
        return m;
    }
}
