using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// Fills a flat polygon with evenly spaced triangles: the polygon's points plus a triangular lattice inside
/// it, joined by a Delaunay triangulation. Edges of the polygon that the triangulation misses are split at
/// their middle until every one is present, so the fill meets the walls built on the returned boundary.
/// </summary>
public static class PlanarFill
{
    public sealed record Result(List<Vector2> Boundary, List<Vector2> Points, List<int> Triangles);

    /// <summary>Fills <paramref name="polygon"/> (either orientation, not self-crossing). Points start with the
    /// boundary in order; triangles run counter-clockwise.</summary>
    public static Result Fill(IReadOnlyList<Vector2> polygon, float spacing)
    {
        var boundary = new List<Vector2>(polygon);
        var lattice = Lattice(boundary, spacing);
        for (var attempt = 0; ; attempt++)
        {
            var pts = new List<Vector2>(boundary.Count + lattice.Count);
            pts.AddRange(boundary);
            pts.AddRange(lattice);
            var tris = Triangulate(pts);
            var kept = new List<int>(tris.Count);
            for (var i = 0; i < tris.Count; i += 3)
            {
                var c = (pts[tris[i]] + pts[tris[i + 1]] + pts[tris[i + 2]]) / 3f;
                if (!Polyline.Contains(boundary, c)) continue;
                kept.Add(tris[i]);
                kept.Add(tris[i + 1]);
                kept.Add(tris[i + 2]);
            }
            var edges = new HashSet<long>();
            for (var i = 0; i < kept.Count; i += 3)
                for (var e = 0; e < 3; e++)
                    edges.Add(EdgeKey(kept[i + e], kept[i + (e + 1) % 3]));
            var split = new List<Vector2>(boundary.Count + 8);
            for (var i = 0; i < boundary.Count; i++)
            {
                split.Add(boundary[i]);
                var j = (i + 1) % boundary.Count;
                if (!edges.Contains(EdgeKey(i, j))) split.Add((boundary[i] + boundary[j]) * 0.5f);
            }
            if (split.Count == boundary.Count || attempt >= 6) return new Result(boundary, pts, kept);
            boundary = split;
        }
    }

    private static long EdgeKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Lattice points inside the polygon and clear of its edges.</summary>
    private static List<Vector2> Lattice(List<Vector2> poly, float spacing)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in poly)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var clearance = spacing * 0.6f;
        var rowStep = spacing * 0.8660254f;
        var result = new List<Vector2>();
        var row = 0;
        for (var y = min.Y + rowStep * 0.5f; y < max.Y; y += rowStep, row++)
        {
            var col = 0;
            for (var x = min.X + ((row & 1) == 0 ? 0.25f : 0.75f) * spacing; x < max.X; x += spacing, col++)
            {
                // A tiny, repeatable jitter keeps four lattice points off one circle.
                var h = (uint)(row * 73856093) ^ (uint)(col * 19349663);
                h ^= h >> 13;
                h *= 0x5bd1e995;
                var jitter = new Vector2((h & 0xFFFF) / 65535f - 0.5f, ((h >> 16) & 0xFFFF) / 65535f - 0.5f) * (spacing * 0.02f);
                var p = new Vector2(x, y) + jitter;
                if (!Polyline.Contains(poly, p)) continue;
                var clear = true;
                for (int i = 0, j = poly.Count - 1; i < poly.Count && clear; j = i++)
                    clear = Polyline.DistanceToSegment(p, poly[j], poly[i]) >= clearance;
                if (clear) result.Add(p);
            }
        }
        return result;
    }

    /// <summary>Delaunay triangulation (Bowyer–Watson, walking point location), counter-clockwise triangles.</summary>
    internal static List<int> Triangulate(IReadOnlyList<Vector2> input)
    {
        var n = input.Count;
        var px = new double[n + 3];
        var py = new double[n + 3];
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        for (var i = 0; i < n; i++)
        {
            px[i] = input[i].X;
            py[i] = input[i].Y;
            minX = Math.Min(minX, px[i]); maxX = Math.Max(maxX, px[i]);
            minY = Math.Min(minY, py[i]); maxY = Math.Max(maxY, py[i]);
        }
        var size = Math.Max(maxX - minX, maxY - minY) + 1e-3;
        double cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        px[n] = cx - 200 * size; py[n] = cy - 120 * size;
        px[n + 1] = cx + 200 * size; py[n + 1] = cy - 120 * size;
        px[n + 2] = cx; py[n + 2] = cy + 240 * size;

        var mesh = new TriangleSet(px, py, n + 3);
        mesh.Create(n, n + 1, n + 2, -1, -1, -1);
        for (var i = 0; i < n; i++) mesh.Insert(i);

        var result = new List<int>(mesh.Count * 3);
        for (var t = 0; t < mesh.Count; t++)
        {
            if (mesh.Dead[t]) continue;
            int a = mesh.V[t * 3], b = mesh.V[t * 3 + 1], c = mesh.V[t * 3 + 2];
            if (a >= n || b >= n || c >= n) continue;
            result.Add(a);
            result.Add(b);
            result.Add(c);
        }
        return result;
    }

    /// <summary>Triangles with neighbour links: N[3t + k] is the triangle across the edge facing vertex k.</summary>
    private sealed class TriangleSet(double[] px, double[] py, int pointCount)
    {
        public readonly List<int> V = new(pointCount * 6);
        public readonly List<int> N = new(pointCount * 6);
        public readonly List<bool> Dead = new(pointCount * 2);
        private readonly Stack<int> _free = new();
        private readonly List<int> _cavity = new();
        private readonly HashSet<int> _inCavity = new();
        private readonly Dictionary<int, int> _byFrom = new();
        private readonly Dictionary<int, int> _byTo = new();
        private readonly List<(int a, int b, int outside)> _rim = new();
        private int _last;

        public int Count => Dead.Count;

        public int Create(int a, int b, int c, int na, int nb, int nc)
        {
            int t;
            if (_free.Count > 0)
            {
                t = _free.Pop();
                V[t * 3] = a; V[t * 3 + 1] = b; V[t * 3 + 2] = c;
                N[t * 3] = na; N[t * 3 + 1] = nb; N[t * 3 + 2] = nc;
                Dead[t] = false;
            }
            else
            {
                t = Dead.Count;
                V.Add(a); V.Add(b); V.Add(c);
                N.Add(na); N.Add(nb); N.Add(nc);
                Dead.Add(false);
            }
            _last = t;
            return t;
        }

        private double Orient(int a, int b, double x, double y) =>
            (px[b] - px[a]) * (y - py[a]) - (py[b] - py[a]) * (x - px[a]);

        private bool InCircle(int t, double x, double y)
        {
            int a = V[t * 3], b = V[t * 3 + 1], c = V[t * 3 + 2];
            double adx = px[a] - x, ady = py[a] - y;
            double bdx = px[b] - x, bdy = py[b] - y;
            double cdx = px[c] - x, cdy = py[c] - y;
            var det = (adx * adx + ady * ady) * (bdx * cdy - cdx * bdy)
                      - (bdx * bdx + bdy * bdy) * (adx * cdy - cdx * ady)
                      + (cdx * cdx + cdy * cdy) * (adx * bdy - bdx * ady);
            return det > 0;
        }

        private int Locate(double x, double y)
        {
            var t = _last;
            if (Dead[t])
                for (t = 0; Dead[t]; t++) { }
            for (var guard = 0; guard < Count + 8; guard++)
            {
                var moved = false;
                for (var k = 0; k < 3; k++)
                {
                    int a = V[t * 3 + (k + 1) % 3], b = V[t * 3 + (k + 2) % 3];
                    if (Orient(a, b, x, y) < 0 && N[t * 3 + k] >= 0)
                    {
                        t = N[t * 3 + k];
                        moved = true;
                        break;
                    }
                }
                if (!moved) return t;
            }
            for (t = 0; t < Count; t++)
            {
                if (Dead[t]) continue;
                var inside = true;
                for (var k = 0; k < 3 && inside; k++)
                    inside = Orient(V[t * 3 + (k + 1) % 3], V[t * 3 + (k + 2) % 3], x, y) >= 0;
                if (inside) return t;
            }
            return _last;
        }

        public void Insert(int p)
        {
            double x = px[p], y = py[p];
            var start = Locate(x, y);
            _cavity.Clear();
            _inCavity.Clear();
            _cavity.Add(start);
            _inCavity.Add(start);
            for (var i = 0; i < _cavity.Count; i++)
            {
                var t = _cavity[i];
                for (var k = 0; k < 3; k++)
                {
                    var nb = N[t * 3 + k];
                    if (nb >= 0 && !_inCavity.Contains(nb) && InCircle(nb, x, y))
                    {
                        _inCavity.Add(nb);
                        _cavity.Add(nb);
                    }
                }
            }
            _rim.Clear();
            foreach (var t in _cavity)
                for (var k = 0; k < 3; k++)
                {
                    var nb = N[t * 3 + k];
                    if (nb >= 0 && _inCavity.Contains(nb)) continue;
                    _rim.Add((V[t * 3 + (k + 1) % 3], V[t * 3 + (k + 2) % 3], nb));
                }
            foreach (var t in _cavity)
            {
                Dead[t] = true;
                _free.Push(t);
            }
            _byFrom.Clear();
            _byTo.Clear();
            foreach (var (a, b, outside) in _rim)
            {
                var t = Create(p, a, b, outside, -1, -1);
                _byFrom[a] = t;
                _byTo[b] = t;
                if (outside >= 0)
                    for (var k = 0; k < 3; k++)
                    {
                        int oa = V[outside * 3 + (k + 1) % 3], ob = V[outside * 3 + (k + 2) % 3];
                        if (oa == b && ob == a) N[outside * 3 + k] = t;
                    }
            }
            foreach (var (a, b, _) in _rim)
            {
                var t = _byFrom[a];
                // Edge (b, p) faces vertex a; edge (p, a) faces vertex b.
                N[t * 3 + 1] = _byFrom.TryGetValue(b, out var across) ? across : -1;
                N[t * 3 + 2] = _byTo.TryGetValue(a, out var before) ? before : -1;
            }
        }
    }
}
