using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// Answers whether a straight segment meets any triangle of a mesh: a tree of boxes over the triangles, split
/// at the middle of the longest side of their centres' box, searched nearer half first until the first triangle
/// the segment crosses. Reads the positions and triangles it is built from and keeps its own copy; one instance
/// belongs to one caller.
/// </summary>
internal sealed class SightLines
{
    private const int LeafSize = 4;
    // A line through a shared edge or corner meets one of its triangles despite rounding: no cracks to see through.
    private const float EdgeSlack = 1e-4f;

    // The triangles in tree order, as a corner and the two edges from it; each leaf covers a run of them.
    private readonly Vector3[] _corner;
    private readonly Vector3[] _edge1;
    private readonly Vector3[] _edge2;
    // At most 2n − 1 nodes for n triangles; the build fills them from the front, each node before its children.
    private readonly Node[] _nodes;
    private int _nodeCount;
    private int _depth;

    private struct Node
    {
        public Vector3 Min, Max;
        // A leaf: its run of triangles. An inner node: Count is −(index of its second child), the first following it;
        // the first holds the triangles whose centres lie below the split along Axis.
        public int First, Count, Axis;
    }

    public SightLines(Vector3[] positions, int[] triangles)
    {
        var n = triangles.Length / 3;
        var order = new int[n];
        var centres = new Vector3[n];
        var lows = new Vector3[n];
        var highs = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            Vector3 a = positions[triangles[3 * i]], b = positions[triangles[3 * i + 1]], c = positions[triangles[3 * i + 2]];
            order[i] = i;
            centres[i] = (a + b + c) / 3;
            lows[i] = Vector3.Min(a, Vector3.Min(b, c));
            highs[i] = Vector3.Max(a, Vector3.Max(b, c));
        }
        _nodes = new Node[Math.Max(1, 2 * n - 1)];
        if (n > 0) Build(order, centres, lows, highs, 0, n, 0);
        _corner = new Vector3[n];
        _edge1 = new Vector3[n];
        _edge2 = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var t = order[i] * 3;
            var a = positions[triangles[t]];
            _corner[i] = a;
            _edge1[i] = positions[triangles[t + 1]] - a;
            _edge2[i] = positions[triangles[t + 2]] - a;
        }
    }

    private int Build(int[] order, Vector3[] centres, Vector3[] lows, Vector3[] highs, int first, int count, int depth)
    {
        _depth = Math.Max(_depth, depth);
        var index = _nodeCount++;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue), cmin = min, cmax = max;
        for (var i = first; i < first + count; i++)
        {
            var t = order[i];
            min = Vector3.Min(min, lows[t]);
            max = Vector3.Max(max, highs[t]);
            cmin = Vector3.Min(cmin, centres[t]);
            cmax = Vector3.Max(cmax, centres[t]);
        }
        if (count <= LeafSize)
        {
            _nodes[index] = new Node { Min = min, Max = max, First = first, Count = count };
            return index;
        }
        var size = cmax - cmin;
        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        var middle = (cmin[axis] + cmax[axis]) / 2;
        var split = first;
        for (var i = first; i < first + count; i++)
            if (centres[order[i]][axis] < middle) (order[i], order[split]) = (order[split++], order[i]);
        // Centres all in one place: halve the run as it stands.
        if (split == first || split == first + count) split = first + count / 2;
        Build(order, centres, lows, highs, first, split - first, depth + 1);
        var second = Build(order, centres, lows, highs, split, first + count - split, depth + 1);
        _nodes[index] = new Node { Min = min, Max = max, First = index + 1, Count = -second, Axis = axis };
        return index;
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> crosses a triangle.</summary>
    public bool Blocked(Vector3 from, Vector3 to)
    {
        if (_nodeCount == 0) return false;
        var d = to - from;
        var inv = new Vector3(1 / NonZero(d.X), 1 / NonZero(d.Y), 1 / NonZero(d.Z));
        // A search holds at most one node a level, and the root.
        Span<int> stack = _depth < 256 ? stackalloc int[_depth + 2] : new int[_depth + 2];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (!Crosses(node.Min, node.Max, from, inv)) continue;
            if (node.Count < 0)
            {
                // The half the segment reaches first is searched first: a blocked line is mostly blocked near its start.
                var lowFirst = d[node.Axis] >= 0;
                stack[top++] = lowFirst ? -node.Count : node.First;
                stack[top++] = lowFirst ? node.First : -node.Count;
                continue;
            }
            for (var i = node.First; i < node.First + node.Count; i++)
                if (Meets(i, from, d)) return true;
        }
        return false;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0 ? -1e-20f : 1e-20f) : v;

    /// <summary>Whether the segment's part within [0, 1] of its length passes through the box.</summary>
    private static bool Crosses(Vector3 min, Vector3 max, Vector3 from, Vector3 inv)
    {
        var a = (min - from) * inv;
        var b = (max - from) * inv;
        var near = Vector3.Min(a, b);
        var far = Vector3.Max(a, b);
        var enter = MathF.Max(0, MathF.Max(near.X, MathF.Max(near.Y, near.Z)));
        var leave = MathF.Min(1, MathF.Min(far.X, MathF.Min(far.Y, far.Z)));
        return enter <= leave;
    }

    /// <summary>Whether the segment from + s·d, 0 &lt; s &lt; 1, passes through triangle <paramref name="i"/> (either side) or just by its edges.</summary>
    private bool Meets(int i, Vector3 from, Vector3 d)
    {
        var ab = _edge1[i];
        var ac = _edge2[i];
        var h = Vector3.Cross(d, ac);
        var det = Vector3.Dot(ab, h);
        if (MathF.Abs(det) < 1e-12f) return false;
        var f = 1 / det;
        var s = from - _corner[i];
        var u = f * Vector3.Dot(s, h);
        if (u < -EdgeSlack || u > 1 + EdgeSlack) return false;
        var q = Vector3.Cross(s, ab);
        var v = f * Vector3.Dot(d, q);
        if (v < -EdgeSlack || u + v > 1 + EdgeSlack) return false;
        var along = f * Vector3.Dot(ac, q);
        return along > 0 && along < 1;
    }
}
