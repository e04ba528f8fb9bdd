using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarn.Host;

/// <summary>
/// A bounding-volume hierarchy over a mesh's triangles, in the mesh's own space. Built once per mesh
/// geometry (binned surface-area heuristic), stored as a flat node array with the triangles reordered
/// into leaf order; a ray query walks it with a small stack on the call stack and allocates nothing.
/// Both sides of a triangle count as hits.
/// </summary>
internal sealed class TriangleBvh
{
    /// <summary>One node: its box, and either two children (Count 0, children at First and First + 1) or a leaf's triangles.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct BvhNode
    {
        public Vector3 Min;
        public int First;
        public Vector3 Max;
        public int Count;
    }

    /// <summary>A triangle as its first corner and two edges, ready for the intersection test.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct BvhTriangle
    {
        public Vector3 V0;
        public Vector3 E1;
        public Vector3 E2;
    }

    private const int BinCount = 12;
    private const int MaxLeafSize = 4;
    private const float TraversalCost = 1f;
    private const float TriangleCost = 1.2f;
    /// <summary>From this depth on the builder halves by count instead, so no input can make the tree deep.</summary>
    internal const int MaxHeuristicDepth = 40;

    private static readonly ConditionalWeakTable<Mesh, TriangleBvh> Cache = new();
    private static int _buildCount;

    private readonly BvhNode[] _nodes;
    private readonly BvhTriangle[] _triangles;
    private readonly int[] _sourceTriangle;

    /// <summary>The mesh geometry version this hierarchy was built from.</summary>
    public int GeometryVersion { get; }
    public int NodeCount => _nodes.Length;
    public int Depth { get; }
    public int TriangleCount => _triangles.Length;

    /// <summary>How many hierarchies were built since the program started (the cache's hit rate shows in it).</summary>
    internal static int BuildCount => Volatile.Read(ref _buildCount);

    /// <summary>The hierarchy of a mesh's current geometry: cached per mesh, rebuilt only when the geometry changed.</summary>
    public static TriangleBvh For(Mesh mesh)
    {
        if (Cache.TryGetValue(mesh, out var bvh) && bvh.GeometryVersion == mesh.GeometryVersion) return bvh;
        bvh = new TriangleBvh(mesh.Positions, mesh.Triangles, mesh.GeometryVersion);
        Cache.AddOrUpdate(mesh, bvh);
        return bvh;
    }

    internal TriangleBvh(Vector3[] positions, int[] indices, int geometryVersion, int maxHeuristicDepth = MaxHeuristicDepth)
    {
        Interlocked.Increment(ref _buildCount);
        GeometryVersion = geometryVersion;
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
        Depth = n == 0 ? 0 : builder.Build(0, 0, n, 1);
        if (n == 0) nodes[0] = new BvhNode { Min = Vector3.Zero, Max = Vector3.Zero, First = 0, Count = 0 };
        _nodes = nodes.ToArray();

        _triangles = new BvhTriangle[n];
        _sourceTriangle = new int[n];
        for (var i = 0; i < n; i++)
        {
            var t = order[i];
            Vector3 a = positions[indices[3 * t]], b = positions[indices[3 * t + 1]], c = positions[indices[3 * t + 2]];
            _triangles[i] = new BvhTriangle { V0 = a, E1 = b - a, E2 = c - a };
            _sourceTriangle[i] = t;
        }
    }

    /// <summary>
    /// The nearest triangle the ray meets within maxDistance. The ray's direction need not be a unit
    /// vector: the distance is in multiples of it. The normal is the triangle's, turned toward the ray's origin.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal,
        out int triangle)
    {
        distance = 0;
        normal = default;
        triangle = -1;
        if (_triangles.Length == 0) return false;

        var inv = Physics.SafeInverse(direction);
        var nodes = _nodes;
        if (!HitsBox(in nodes[0], origin, inv, maxDistance, out _)) return false;

        Span<int> stack = stackalloc int[Depth + 1];
        Span<float> entry = stackalloc float[Depth + 1];
        var sp = 0;
        var best = maxDistance;
        var bestTri = -1;
        var current = 0;
        var tris = _triangles;
        while (true)
        {
            ref readonly var node = ref nodes[current];
            if (node.Count > 0)
            {
                var end = node.First + node.Count;
                for (var i = node.First; i < end; i++)
                {
                    ref readonly var t = ref tris[i];
                    if (IntersectTriangle(origin, direction, t.V0, t.E1, t.E2, best, out var d))
                    {
                        best = d;
                        bestTri = i;
                    }
                }
            }
            else
            {
                var left = node.First;
                var hitLeft = HitsBox(in nodes[left], origin, inv, best, out var tLeft);
                var hitRight = HitsBox(in nodes[left + 1], origin, inv, best, out var tRight);
                if (hitLeft && hitRight)
                {
                    int near = left, far = left + 1;
                    var tFar = tRight;
                    if (tRight < tLeft)
                    {
                        near = left + 1;
                        far = left;
                        tFar = tLeft;
                    }
                    stack[sp] = far;
                    entry[sp] = tFar;
                    sp++;
                    current = near;
                    continue;
                }
                if (hitLeft) { current = left; continue; }
                if (hitRight) { current = left + 1; continue; }
            }

            // Next pending subtree that can still hold something nearer than the best hit.
            var found = false;
            while (sp > 0)
            {
                sp--;
                if (entry[sp] <= best)
                {
                    current = stack[sp];
                    found = true;
                    break;
                }
            }
            if (!found) break;
        }

        if (bestTri < 0) return false;
        ref readonly var hit = ref tris[bestTri];
        var n = Vector3.Cross(hit.E1, hit.E2);
        if (Vector3.Dot(n, direction) > 0) n = -n;
        // Scale first: the cross product of a sliver's edges can be too small to square.
        var largest = MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z)));
        normal = largest > 0 && float.IsFinite(largest) ? Vector3.Normalize(n / largest) : -Vector3.Normalize(direction);
        distance = best;
        triangle = _sourceTriangle[bestTri];
        return true;
    }

    /// <summary>
    /// Two-sided ray/triangle test (Möller–Trumbore) against a triangle given as corner v0 and edges
    /// e1 = v1 − v0, e2 = v2 − v0. Hits from 0 to maxDistance count, edges included; degenerate
    /// triangles are never hit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IntersectTriangle(Vector3 origin, Vector3 direction, Vector3 v0, Vector3 e1, Vector3 e2,
        float maxDistance, out float distance)
    {
        distance = 0;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // det = |e1||e2||d| sin(between the edges) sin(between ray and plane): slivers and grazing rays
        // below a millionth give no trustworthy hit point, so they do not count.
        if (!(det * det > 1e-12f * e1.LengthSquared() * e2.LengthSquared() * direction.LengthSquared())) return false;
        var invDet = 1f / det;
        var s = origin - v0;
        var u = Vector3.Dot(s, p) * invDet;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * invDet;
        if (v < 0 || u + v > 1) return false;
        var t = Vector3.Dot(e2, q) * invDet;
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool HitsBox(in BvhNode node, Vector3 origin, Vector3 inv, float maxDistance, out float tEnter)
    {
        var t1 = (node.Min - origin) * inv;
        var t2 = (node.Max - origin) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxDistance));
        return tEnter <= tExit;
    }

    /// <summary>Top-down binned build over a range of the triangle order.</summary>
    private readonly struct Builder(int[] order, Vector3[] centroids, Vector3[] boxMin, Vector3[] boxMax, List<BvhNode> nodes,
        int maxHeuristicDepth)
    {
        /// <summary>Fills node <paramref name="index"/> with triangles [start, start + count); returns the subtree's depth.</summary>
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
            // A little slack keeps flat, axis-aligned boxes (a face of a box, a plane) from being missed by rounding.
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
                if (mid == start || mid == start + count) mid = start + count / 2; // every centroid on one side
            }

            var left = nodes.Count;
            nodes.Add(default);
            nodes.Add(default);
            nodes[index] = new BvhNode { Min = min, Max = max, First = left, Count = 0 };
            var dl = Build(left, start, mid - start, depth + 1);
            var dr = Build(left + 1, mid, start + count - mid, depth + 1);
            return Math.Max(dl, dr);
        }

        /// <summary>A plane between bins: triangles whose centroid falls in a bin up to LastLeftBin go left.</summary>
        private readonly record struct Split(int Axis, float Low, float Scale, int LastLeftBin);

        /// <summary>The cheapest plane by the surface-area heuristic; false when a leaf is cheaper (or nothing separates).</summary>
        private bool FindSplit(int start, int count, Vector3 cMin, Vector3 cMax, float parentArea, out Split split)
        {
            split = default;
            var bestAxis = -1;
            var bestCost = float.MaxValue;
            var leafCost = TriangleCost * count;

            Span<int> binCount = stackalloc int[BinCount];
            Span<Vector3> binMin = stackalloc Vector3[BinCount];
            Span<Vector3> binMax = stackalloc Vector3[BinCount];
            Span<float> rightArea = stackalloc float[BinCount];
            Span<int> rightCount = stackalloc int[BinCount];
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
                // Sweep from the right, then from the left, to price every plane between bins.
                Vector3 rMin = new(float.MaxValue), rMax = new(float.MinValue);
                var rc = 0;
                for (var b = BinCount - 1; b > 0; b--)
                {
                    rc += binCount[b];
                    if (binCount[b] > 0)
                    {
                        rMin = Vector3.Min(rMin, binMin[b]);
                        rMax = Vector3.Max(rMax, binMax[b]);
                    }
                    rightCount[b] = rc;
                    rightArea[b] = rc > 0 ? Area(rMax - rMin) : 0;
                }
                Vector3 lMin = new(float.MaxValue), lMax = new(float.MinValue);
                var lc = 0;
                for (var b = 0; b < BinCount - 1; b++)
                {
                    lc += binCount[b];
                    if (binCount[b] > 0)
                    {
                        lMin = Vector3.Min(lMin, binMin[b]);
                        lMax = Vector3.Max(lMax, binMax[b]);
                    }
                    if (lc == 0 || rightCount[b + 1] == 0) continue;
                    var cost = TraversalCost + TriangleCost *
                        (lc * Area(lMax - lMin) + rightCount[b + 1] * rightArea[b + 1]) / MathF.Max(parentArea, 1e-30f);
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        bestAxis = axis;
                        split = new Split(axis, lo, scale, b);
                    }
                }
            }
            if (bestAxis < 0) return false;
            return count > MaxLeafSize || bestCost < leafCost;
        }

        /// <summary>Orders the range by centroid along its widest axis and cuts it in the middle.</summary>
        private int HalveByCount(int start, int count, Vector3 extent)
        {
            var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            var keys = new float[count];
            for (var i = 0; i < count; i++) keys[i] = Axis(centroids[order[start + i]], axis);
            keys.AsSpan().Sort(order.AsSpan(start, count));
            return start + count / 2;
        }

        private static int BinOf(float c, float low, float scale) => Math.Min(BinCount - 1, (int)((c - low) * scale));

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

        private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

        private static float Area(Vector3 e) => e.X < 0 ? 0 : 2f * (e.X * e.Y + e.Y * e.Z + e.Z * e.X);
    }
}
