using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game;
using Tarn.Host;

namespace Spotless.Bench;

/// <summary>
/// One cleaning step on a unit sphere of 5,000 to 200,000 vertices, hit on its surface with a radius that
/// holds 1% of the vertices (chosen per size from the distances to the hit point): the step that measures
/// only the grid cells within reach against the step that measures every vertex, and the grid's build at
/// game start.
/// </summary>
[MemoryDiagnoser]
public class CleaningStepBenchmark
{
    private HeadlessRunner _run = null!;
    private Cleaner _cleaner = null!;
    private Vector3 _hit;

    // The paired runner sets no parameters: it runs the size of the goal.
    [Params(5_000, 60_000, 100_000, 200_000)]
    public int Vertices { get; set; } = 100_000;

    /// <summary>The radius of the steps: the distance to the hit point within which 1% of the vertices lie.</summary>
    public float Radius { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _run = new HeadlessRunner();
        var mesh = BenchMeshes.Sphere(Vertices);
        var target = new SceneObject("Target");
        target.AddComponent<MeshHolder>().SharedMesh = mesh;
        var gm = new SceneObject("GM").AddComponent<GameManager>();
        gm.targetObject = target;
        _hit = mesh.Bounds.Center + new Vector3(0, 0, -mesh.Bounds.Extents.Z);
        var distances = mesh.Positions.Select(p => Vector3.Distance(p, _hit)).Order().ToArray();
        Radius = distances[distances.Length / 100];

        _cleaner = new SceneObject("Cleaner").AddComponent<Cleaner>();
        _cleaner.cleaningRadius = Radius;
        _cleaner.taregtObject = target;
        _cleaner.mesh = target.GetComponent<MeshHolder>()!.Mesh;
        _cleaner.vertices = (Vector3[])mesh.Positions.Clone();
        var colors = new Rgba[mesh.VertexCount];
        Array.Fill(colors, Rgba.White);
        _cleaner.colors = colors;
        _cleaner.mesh!.ShareColors(colors);
        _cleaner.BuildGrid(_cleaner.vertices);
        // The first step counts the clean vertices afresh; from then on the steps keep the count.
        _cleaner.ColorVertecis(_hit);
        _cleaner.ColorVertecis(_hit);
        if (!_cleaner.LastStepInCells) throw new InvalidOperationException("the step measured every vertex, not the cells within reach");
    }

    [Benchmark(Baseline = true, Description = "every vertex")]
    public float EveryVertex()
    {
        _cleaner.ColorVertecisEveryVertex(_hit);
        return Cleaner.clean;
    }

    [Benchmark(Description = "cells within reach")]
    public float CellsWithinReach()
    {
        _cleaner.ColorVertecis(_hit);
        return Cleaner.clean;
    }

    [Benchmark(Description = "grid build (game start)")]
    public int GridBuild()
    {
        _cleaner.BuildGrid(_cleaner.vertices);
        return _cleaner.vertices.Length;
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
