using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarn.Host;

/// <summary>
/// A bounding-volume hierarchy over a mesh's triangles, in the mesh's own space. Built once per mesh
/// geometry (binned surface-area heuristic), stored as a flat node array with the triangles reordered
/// into leaf order; a ray query walks it with a small stack on the call stack and allocates nothing.
/// Both sides of a triangle count as hits.
/// A build allocates little beyond what the hierarchy keeps (its triangles, their mesh indices, one node
/// array sized once for any tree) and touches no shared mutable state but the build counter (Interlocked) and the cache
/// (a ConditionalWeakTable, itself thread-safe), so a worker thread may build one hierarchy while other
/// threads cast rays against others. The mesh must not change while its hierarchy is being built.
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

    /// <summary>
    /// What the builder knows of one triangle: its box and its index in the mesh. The builder keeps these
    /// in the triangle array itself (same size, laid over it) and moves them, not indices to them, so that
    /// each pass over a range reads memory in order; once the tree stands each slot becomes its triangle.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 36)]
    private struct BuildItem
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Triangle;

        public readonly Vector3 Centroid => (Min + Max) * 0.5f;
    }

    internal const int BinCount = 12;
    internal const int MaxLeafSize = 4;
    internal const float TraversalCost = 1f;
    internal const float TriangleCost = 1.2f;
    /// <summary>From this depth on the builder halves by count instead, so no input can make the tree deep.</summary>
    internal const int MaxHeuristicDepth = 40;

    private static readonly ConditionalWeakTable<Mesh, TriangleBvh> Cache = new();
    private static int _buildCount;

    /// <summary>The tree, root first; only the first _nodeCount entries are nodes (see the constructor on the slack).</summary>
    private readonly BvhNode[] _nodes;
    private readonly int _nodeCount;
    private readonly BvhTriangle[] _triangles;
    private readonly int[] _sourceTriangle;

    /// <summary>The mesh geometry version this hierarchy was built from.</summary>
    public int GeometryVersion { get; }
    public int NodeCount => _nodeCount;
    /// <summary>The length of the node array: NodeCount, or up to twice it (never more than MaxNodeCount).</summary>
    internal int NodeCapacity => _nodes.Length;
    public int Depth { get; }
    public int TriangleCount => _triangles.Length;
    /// <summary>The nodes in use, root first (for checks of the tree's shape).</summary>
    internal ReadOnlySpan<BvhNode> Nodes => _nodes.AsSpan(0, _nodeCount);
    /// <summary>The triangles in leaf order.</summary>
    internal ReadOnlySpan<BvhTriangle> Triangles => _triangles;
    /// <summary>For each triangle in leaf order, its index in the mesh.</summary>
    internal ReadOnlySpan<int> SourceTriangles => _sourceTriangle;

    /// <summary>How many hierarchies were built since the program started (the cache's hit rate shows in it).</summary>
    internal static int BuildCount => Volatile.Read(ref _buildCount);

    /// <summary>
    /// The most nodes a tree over n triangles can have. Every split leaves at least one triangle on each
    /// side, so the tree is a full binary tree with at most n leaves: 2n − 1 nodes, reached when every leaf
    /// holds one triangle (triangles far apart split down to one each). With no triangles there is a root.
    /// </summary>
    internal static int MaxNodeCount(int triangleCount) => Math.Max(1, 2 * triangleCount - 1);

    /// <summary>
    /// The hierarchy of a mesh's current geometry: cached per mesh, rebuilt only when the geometry changed.
    /// Safe from any thread: two threads asking for the same new geometry at once may both build it, and
    /// the cache keeps one of the two equal trees.
    /// </summary>
    public static TriangleBvh For(Mesh mesh)
    {
        if (Cache.TryGetValue(mesh, out var bvh) && bvh.GeometryVersion == mesh.GeometryVersion) return bvh;
        bvh = new TriangleBvh(mesh.Positions, mesh.Triangles, mesh.GeometryVersion);
        Cache.AddOrUpdate(mesh, bvh);
        return bvh;
    }

    /// <summary>Builds the hierarchy; reads positions and indices only, writes only the arrays it allocates.</summary>
    internal TriangleBvh(Vector3[] positions, int[] indices, int geometryVersion, int maxHeuristicDepth = MaxHeuristicDepth)
    {
        Interlocked.Increment(ref _buildCount);
        GeometryVersion = geometryVersion;
        var n = indices.Length / 3;
        _triangles = new BvhTriangle[n];
        _sourceTriangle = new int[n];
        if (Unsafe.SizeOf<BuildItem>() != Unsafe.SizeOf<BvhTriangle>()) throw new InvalidOperationException("build items must fit the triangle slots");
        var items = MemoryMarshal.Cast<BvhTriangle, BuildItem>(_triangles.AsSpan());
        for (var i = 0; i < n; i++)
        {
            Vector3 a = positions[indices[3 * i]], b = positions[indices[3 * i + 1]], c = positions[indices[3 * i + 2]];
            items[i] = new BuildItem { Min = Vector3.Min(a, Vector3.Min(b, c)), Max = Vector3.Max(a, Vector3.Max(b, c)), Triangle = i };
        }

        var nodes = new BvhNode[MaxNodeCount(n)];
        if (n == 0)
        {
            _nodeCount = 1;
            Depth = 0;
        }
        else
        {
            var builder = new Builder(items, nodes, maxHeuristicDepth);
            Depth = builder.Build(0, 0, n, 1);
            _nodeCount = builder.NodeCount;
        }
        // The level objects' trees use 50–64% of the bound. Cutting the slack off would allocate a copy of
        // the used part, so it is done only when the slack is the larger (flat regular grids with leaves of
        // four, or one large leaf when all centroids coincide); otherwise the array keeps its unused tail.
        _nodes = 2 * _nodeCount < nodes.Length ? nodes.AsSpan(0, _nodeCount).ToArray() : nodes;

        // The items now stand in leaf order: each slot becomes its triangle (the item is read before it is overwritten).
        for (var i = 0; i < n; i++)
        {
            var t = items[i].Triangle;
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

    /// <summary>
    /// Top-down binned build over ranges of the items, into a node array long enough for any tree. Holds
    /// nothing but what the constructor hands it, so builds on different threads share nothing.
    /// </summary>
    private ref struct Builder(Span<BuildItem> items, BvhNode[] nodes, int maxHeuristicDepth)
    {
        private readonly Span<BuildItem> _items = items;
        /// <summary>Sort keys for halving by count: made on the first halving, long enough for any range, then reused.</summary>
        private float[]? _keys;

        /// <summary>Nodes handed out so far: the root, then two per split, in the order of a depth-first walk.</summary>
        public int NodeCount { get; private set; } = 1;

        /// <summary>Fills node <paramref name="index"/> with items [start, start + count); returns the subtree's depth.</summary>
        public int Build(int index, int start, int count, int depth)
        {
            var range = _items.Slice(start, count);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            Vector3 cMin = new(float.MaxValue), cMax = new(float.MinValue);
            foreach (ref readonly var item in range)
            {
                min = Vector3.Min(min, item.Min);
                max = Vector3.Max(max, item.Max);
                var c = item.Centroid;
                cMin = Vector3.Min(cMin, c);
                cMax = Vector3.Max(cMax, c);
            }
            // A little slack keeps flat, axis-aligned boxes (a face of a box, a plane) from being missed by rounding.
            var pad = (max - min) * 1e-5f + new Vector3(1e-6f * (1f + MathF.Max(MathF.Abs(max.X), MathF.Max(MathF.Abs(max.Y), MathF.Abs(max.Z)))));
            min -= pad;
            max += pad;

            int mid;
            if (depth >= maxHeuristicDepth && count > MaxLeafSize)
            {
                mid = start + HalveByCount(range, cMax - cMin);
            }
            else if (count <= 1 || !FindSplit(range, cMin, cMax, Area(max - min), out var split))
            {
                nodes[index] = new BvhNode { Min = min, Max = max, First = start, Count = count };
                return depth;
            }
            else
            {
                mid = start + Partition(range, split);
                if (mid == start || mid == start + count) mid = start + count / 2; // every centroid on one side
            }

            // Both sides hold at least one item, so the tree stays within MaxNodeCount.
            var left = NodeCount;
            NodeCount += 2;
            nodes[index] = new BvhNode { Min = min, Max = max, First = left, Count = 0 };
            var dl = Build(left, start, mid - start, depth + 1);
            var dr = Build(left + 1, mid, start + count - mid, depth + 1);
            return Math.Max(dl, dr);
        }

        /// <summary>A plane between bins: items whose centroid falls in a bin up to LastLeftBin go left.</summary>
        private readonly record struct Split(int Axis, float Low, float Scale, int LastLeftBin);

        /// <summary>The cheapest plane by the surface-area heuristic; false when a leaf is cheaper (or nothing separates).</summary>
        private static bool FindSplit(ReadOnlySpan<BuildItem> range, Vector3 cMin, Vector3 cMax, float parentArea, out Split split)
        {
            split = default;
            var bestAxis = -1;
            var bestCost = float.MaxValue;
            var count = range.Length;
            var leafCost = TriangleCost * count;

            // An axis the centroids do not spread along offers no plane.
            bool spreadX = !(cMax.X <= cMin.X), spreadY = !(cMax.Y <= cMin.Y), spreadZ = !(cMax.Z <= cMin.Z);
            if (!spreadX && !spreadY && !spreadZ) return false;

            // The bins of all three axes fill in one pass over the range.
            const int AllBins = 3 * BinCount;
            Span<int> binCount = stackalloc int[AllBins];
            Span<Vector3> binMin = stackalloc Vector3[AllBins];
            Span<Vector3> binMax = stackalloc Vector3[AllBins];
            binCount.Clear();
            binMin.Fill(new Vector3(float.MaxValue));
            binMax.Fill(new Vector3(float.MinValue));
            Vector3 lo = cMin, scale = default;
            if (spreadX) scale.X = BinCount / (cMax.X - cMin.X);
            if (spreadY) scale.Y = BinCount / (cMax.Y - cMin.Y);
            if (spreadZ) scale.Z = BinCount / (cMax.Z - cMin.Z);
            foreach (ref readonly var item in range)
            {
                var c = item.Centroid;
                if (spreadX) AddToBin(BinOf(c.X, lo.X, scale.X), in item, binCount, binMin, binMax);
                if (spreadY) AddToBin(BinCount + BinOf(c.Y, lo.Y, scale.Y), in item, binCount, binMin, binMax);
                if (spreadZ) AddToBin(2 * BinCount + BinOf(c.Z, lo.Z, scale.Z), in item, binCount, binMin, binMax);
            }

            for (var axis = 0; axis < 3; axis++)
            {
                if (!(axis == 0 ? spreadX : axis == 1 ? spreadY : spreadZ)) continue;
                var first = axis * BinCount;
                if (CheapestPlane(binCount.Slice(first, BinCount), binMin.Slice(first, BinCount), binMax.Slice(first, BinCount),
                        parentArea, ref bestCost, out var lastLeftBin))
                {
                    bestAxis = axis;
                    split = new Split(axis, Axis(lo, axis), Axis(scale, axis), lastLeftBin);
                }
            }
            if (bestAxis < 0) return false;
            return count > MaxLeafSize || bestCost < leafCost;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void AddToBin(int bin, in BuildItem item, Span<int> binCount, Span<Vector3> binMin, Span<Vector3> binMax)
        {
            binCount[bin]++;
            binMin[bin] = Vector3.Min(binMin[bin], item.Min);
            binMax[bin] = Vector3.Max(binMax[bin], item.Max);
        }

        /// <summary>Orders the range by centroid along its widest axis; returns the middle, relative to the range.</summary>
        private int HalveByCount(Span<BuildItem> range, Vector3 extent)
        {
            var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            var keys = (_keys ??= new float[_items.Length]).AsSpan(0, range.Length);
            for (var i = 0; i < range.Length; i++) keys[i] = Axis(range[i].Centroid, axis);
            keys.Sort(range);
            return range.Length / 2;
        }

        /// <summary>Moves the items of the split's left side to the front; returns how many there are.</summary>
        private static int Partition(Span<BuildItem> range, Split split)
        {
            int i = 0, j = range.Length - 1;
            while (i <= j)
            {
                if (BinOf(Axis(range[i].Centroid, split.Axis), split.Low, split.Scale) <= split.LastLeftBin) i++;
                else
                {
                    (range[i], range[j]) = (range[j], range[i]);
                    j--;
                }
            }
            return i;
        }
    }

    /// <summary>
    /// Prices by the surface-area heuristic every plane between the bins of one axis (a bin's count and
    /// the box of its triangles) and keeps the cheapest if it beats bestCost: true, with the last bin on its left.
    /// </summary>
    internal static bool CheapestPlane(ReadOnlySpan<int> binCount, ReadOnlySpan<Vector3> binMin, ReadOnlySpan<Vector3> binMax,
        float parentArea, ref float bestCost, out int lastLeftBin)
    {
        lastLeftBin = -1;
        Span<float> rightArea = stackalloc float[BinCount];
        Span<int> rightCount = stackalloc int[BinCount];
        // Sweep from the right, then from the left.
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
                lastLeftBin = b;
            }
        }
        return lastLeftBin >= 0;
    }

    /// <summary>The bin, 0 to BinCount − 1, of a centroid coordinate on an axis binned from low at scale bins per unit.</summary>
    internal static int BinOf(float c, float low, float scale) => Math.Min(BinCount - 1, (int)((c - low) * scale));

    internal static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The surface area of a box of the given extent; an empty box (negative extent) has none.</summary>
    internal static float Area(Vector3 e) => e.X < 0 ? 0 : 2f * (e.X * e.Y + e.Y * e.Z + e.Z * e.X);
}
