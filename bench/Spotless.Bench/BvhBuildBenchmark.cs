using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spotless.Content.Meshes;
using Tarn.Host;
using static Tarn.Host.TriangleBvh;

namespace Spotless.Bench;

/// <summary>
/// Building a mesh's ray-cast hierarchy alone, as a level does once per object when it is prepared:
/// the host's builder against the builder it replaced (kept below as the baseline), on
/// bumpy spheres of about 10k, 100k and 200k triangles and on the largest level object. Setup checks
/// once that both give the same tree, node for node. Divide a time by (triangles / 100,000) for the
/// time per 100k triangles; setup prints the triangle count.
/// Run: dotnet run -c Release --project bench/Spotless.Bench -- --filter '*BvhBuild*' --job short --inProcess
/// (in process, because the generated out-of-process project folder is shared with anyone else benchmarking on this tree),
/// or paired rounds on the 100k sphere: dotnet run -c Release --project bench/Spotless.Bench -- paired BvhBuildBenchmark 20
/// </summary>
[MemoryDiagnoser]
public class BvhBuildBenchmark
{
    [Params("sphere 10k", "sphere 100k", "sphere 200k", "largest level object")]
    public string Input { get; set; } = "sphere 100k";

    private Vector3[] _positions = [];
    private int[] _indices = [];

    [GlobalSetup]
    public void Setup()
    {
        var mesh = Input switch
        {
            "sphere 10k" => RayCastBenchmark.LumpySphere(50, 100),
            "sphere 100k" => RayCastBenchmark.LumpySphere(250, 200),
            "sphere 200k" => RayCastBenchmark.LumpySphere(400, 250),
            _ => LevelObjects.All.Select(d => d.Build()).MaxBy(m => m.TriangleCount)!,
        };
        _positions = mesh.Positions;
        _indices = mesh.Triangles;

        // Same tree with the heuristic all the way down, and when most of it is halved by count.
        foreach (var heuristicDepth in new[] { TriangleBvh.MaxHeuristicDepth, 3 })
        {
            var before = BvhBuildBefore.Build(_positions, _indices, heuristicDepth);
            var after = new TriangleBvh(_positions, _indices, 0, heuristicDepth);
            if (after.Depth != before.Depth || !after.Nodes.SequenceEqual(before.Nodes) ||
                !after.SourceTriangles.SequenceEqual(before.SourceTriangles) || !after.Triangles.SequenceEqual(before.Triangles))
                throw new InvalidOperationException($"{Input}, heuristic to depth {heuristicDepth}: the builders made different trees");
            Console.WriteLine($"// {Input} ({mesh.Name}), heuristic to depth {heuristicDepth}: {mesh.TriangleCount} triangles, " +
                              $"{after.NodeCount} nodes in an array of {after.NodeCapacity}, depth {after.Depth}");
        }
    }

    [Benchmark(Baseline = true)]
    public object Before() => BvhBuildBefore.Build(_positions, _indices, TriangleBvh.MaxHeuristicDepth);

    [Benchmark]
    public object After() => new TriangleBvh(_positions, _indices, 0);
}

/// <summary>
/// The hierarchy builder as it was before it built into one node array, kept as the benchmark's baseline
/// and as the check that the tree did not change. It shares the host's constants and its small formulas
/// (bin, axis, area, the pricing of one axis's planes), which any builder of the same tree must share.
/// </summary>
internal static class BvhBuildBefore
{
    public sealed record Result(BvhNode[] Nodes, BvhTriangle[] Triangles, int[] SourceTriangles, int Depth);

    public static Result Build(Vector3[] positions, int[] indices, int maxHeuristicDepth)
    {
        var n = indices.Length / 3;
        var order = new int[n];
        var centroids = new Vector3[n];
        var boxMin = new Vector3[n];
        var boxMax = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            Vector3 a = positions[indices[3 * i]], b = positions[indices[3 * i + 1]], c = positions[indices[3 * i + 2]];
            order[i] = i;
            boxMin[i] = Vector3.Min(a, Vector3.Min(b, c));
            boxMax[i] = Vector3.Max(a, Vector3.Max(b, c));
            centroids[i] = (boxMin[i] + boxMax[i]) * 0.5f;
        }

        var nodes = new List<BvhNode>(Math.Max(1, 2 * n / MaxLeafSize + 1));
        var builder = new Builder(order, centroids, boxMin, boxMax, nodes, maxHeuristicDepth);
        nodes.Add(default);
        var depth = n == 0 ? 0 : builder.Build(0, 0, n, 1);
        if (n == 0) nodes[0] = new BvhNode { Min = Vector3.Zero, Max = Vector3.Zero, First = 0, Count = 0 };
        var nodeArray = nodes.ToArray();

        var triangles = new BvhTriangle[n];
        var sourceTriangle = new int[n];
        for (var i = 0; i < n; i++)
        {
            var t = order[i];
            Vector3 a = positions[indices[3 * t]], b = positions[indices[3 * t + 1]], c = positions[indices[3 * t + 2]];
            triangles[i] = new BvhTriangle { V0 = a, E1 = b - a, E2 = c - a };
            sourceTriangle[i] = t;
        }
        return new Result(nodeArray, triangles, sourceTriangle, depth);
    }

    private readonly struct Builder(int[] order, Vector3[] centroids, Vector3[] boxMin, Vector3[] boxMax, List<BvhNode> nodes,
        int maxHeuristicDepth)
    {
        public int Build(int index, int start, int count, int depth)
        {
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            Vector3 cMin = new(float.MaxValue), cMax = new(float.MinValue);
            for (var i = start; i < start + count; i++)
            {
                var t = order[i];
                min = Vector3.Min(min, boxMin[t]);
                max = Vector3.Max(max, boxMax[t]);
                cMin = Vector3.Min(cMin, centroids[t]);
                cMax = Vector3.Max(cMax, centroids[t]);
            }
            var pad = (max - min) * 1e-5f + new Vector3(1e-6f * (1f + MathF.Max(MathF.Abs(max.X), MathF.Max(MathF.Abs(max.Y), MathF.Abs(max.Z)))));
            min -= pad;
            max += pad;

            int mid;
            if (depth >= maxHeuristicDepth && count > MaxLeafSize)
            {
                mid = HalveByCount(start, count, cMax - cMin);
            }
            else if (count <= 1 || !FindSplit(start, count, cMin, cMax, Area(max - min), out var split))
            {
                nodes[index] = new BvhNode { Min = min, Max = max, First = start, Count = count };
                return depth;
            }
            else
            {
                mid = Partition(start, count, split);
                if (mid == start || mid == start + count) mid = start + count / 2;
            }

            var left = nodes.Count;
            nodes.Add(default);
            nodes.Add(default);
            nodes[index] = new BvhNode { Min = min, Max = max, First = left, Count = 0 };
            var dl = Build(left, start, mid - start, depth + 1);
            var dr = Build(left + 1, mid, start + count - mid, depth + 1);
            return Math.Max(dl, dr);
        }

        private readonly record struct Split(int Axis, float Low, float Scale, int LastLeftBin);

        private bool FindSplit(int start, int count, Vector3 cMin, Vector3 cMax, float parentArea, out Split split)
        {
            split = default;
            var bestAxis = -1;
            var bestCost = float.MaxValue;
            var leafCost = TriangleCost * count;

            Span<int> binCount = stackalloc int[BinCount];
            Span<Vector3> binMin = stackalloc Vector3[BinCount];
            Span<Vector3> binMax = stackalloc Vector3[BinCount];
            for (var axis = 0; axis < 3; axis++)
            {
                float lo = Axis(cMin, axis), hi = Axis(cMax, axis);
                if (hi <= lo) continue;
                var scale = BinCount / (hi - lo);
                binCount.Clear();
                binMin.Fill(new Vector3(float.MaxValue));
                binMax.Fill(new Vector3(float.MinValue));
                for (var i = start; i < start + count; i++)
                {
                    var t = order[i];
                    var b = BinOf(Axis(centroids[t], axis), lo, scale);
                    binCount[b]++;
                    binMin[b] = Vector3.Min(binMin[b], boxMin[t]);
                    binMax[b] = Vector3.Max(binMax[b], boxMax[t]);
                }
                if (CheapestPlane(binCount, binMin, binMax, parentArea, ref bestCost, out var lastLeftBin))
                {
                    bestAxis = axis;
                    split = new Split(axis, lo, scale, lastLeftBin);
                }
            }
            if (bestAxis < 0) return false;
            return count > MaxLeafSize || bestCost < leafCost;
        }

        private int HalveByCount(int start, int count, Vector3 extent)
        {
            var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            var keys = new float[count];
            for (var i = 0; i < count; i++) keys[i] = Axis(centroids[order[start + i]], axis);
            keys.AsSpan().Sort(order.AsSpan(start, count));
            return start + count / 2;
        }

        private int Partition(int start, int count, Split split)
        {
            int i = start, j = start + count - 1;
            while (i <= j)
            {
                if (BinOf(Axis(centroids[order[i]], split.Axis), split.Low, split.Scale) <= split.LastLeftBin) i++;
                else
                {
                    (order[i], order[j]) = (order[j], order[i]);
                    j--;
                }
            }
            return i;
        }
    }
}
