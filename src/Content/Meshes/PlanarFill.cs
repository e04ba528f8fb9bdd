/*
 * Triangulates a flat polygon by repeated attempts. Fill scans the polygon once for lattice
 * points, then loops: it triangulates boundary plus lattice, drops the triangles whose centroid is
 * outside, checks which boundary edges survived and halves the missing ones before trying again.
 * Triangulate adds three far-off helper corners and feeds the points one at a time to a
 * TriangleSet, whose Insert digs out the triangles a new point invalidates and fans new ones
 * around it. Boundary points come first in the point list, and both the edge check and the
 * callers' indexing rest on that order.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// Fills a flat polygon with evenly spaced triangles: the polygon's points plus a triangular lattice inside
/// it, joined by a Delaunay triangulation. Edges of the polygon that the triangulation misses are split at
/// their middle until every one is present, so the fill meets the walls built on the returned boundary.
/// </summary>
public static class PlanarFill
{
    /// <summary>
    /// Triangles holds index triples into Points, and Points starts with a copy of Boundary, so an
    /// index below Boundary.Count means the same point in both. Boundary can be longer than the
    /// polygon passed in, because of split edges.
    /// </summary>
    public sealed record Result(List<Vector2> Boundary, List<Vector2> Points, List<int> Triangles);

    /// <summary>
    /// Rounds 0 to 5 may split and round 6 returns whatever it has, so an edge is halved at most
    /// six times, down to 1/64 of its length, and the loop ends even if an edge is still missing.
    /// </summary>
    private const int MaxSplitRounds = 6;

    /// <summary>Fills <paramref name="polygon"/> (either orientation, not self-crossing). Points start with the
    /// boundary in order; triangles run counter-clockwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Result Fill(IReadOnlyList<Vector2> polygon, float spacing)
    {
        var boundary = new List<Vector2>(polygon);
        // Built once from the unsplit polygon: midpoints added later lie on the same edges, so the
        // lattice's clearance from the outline still holds.
        var lattice = Lattice(boundary.ToArray(), spacing);
        for (var round = 0; ; round++)
        {
            // Rebuilt each round with the boundary first, since a split shifts the index of the
            // points after it.
            var pts = new List<Vector2>(boundary.Count + lattice.Count);
            pts.AddRange(boundary);
            pts.AddRange(lattice);
            var tris = Triangulate(pts);
            var poly = boundary.ToArray();
            var kept = new List<int>(tris.Count);
            for (var i = 0; i < tris.Count; i += 3)
            {
                // The triangulation also covers hollows of the outline, such as the notch of an L;
                // the centroid test removes those triangles.
                var c = (pts[tris[i]] + pts[tris[i + 1]] + pts[tris[i + 2]]) / 3f;
                if (!Polyline.Contains(poly, c)) continue;
                kept.Add(tris[i]);
                kept.Add(tris[i + 1]);
                kept.Add(tris[i + 2]);
            }
            // Boundary edges join consecutive boundary points; find which ones the kept triangles use.
            var present = new bool[boundary.Count];
            var n = boundary.Count;
            for (var i = 0; i < kept.Count; i += 3)
                for (var e = 0; e < 3; e++)
                {
                    int a = kept[i + e], b = kept[i + (e + 1) % 3];
                    if (a >= n || b >= n) continue;
                    // Both directions count, because triangles run counter-clockwise while the
                    // polygon may run clockwise. The modulo covers the closing edge: with n = 4,
                    // edge 3 to 0 sets present[3].
                    if (b == (a + 1) % n) present[a] = true;
                    else if (a == (b + 1) % n) present[b] = true;
                }
            if (Array.TrueForAll(present, p => p) || round >= MaxSplitRounds) return new Result(boundary, pts, kept);
            var split = new List<Vector2>(n + 8);
            for (var i = 0; i < n; i++)
            {
                split.Add(boundary[i]);
                // The midpoint goes right after its edge's start, which keeps the boundary in
                // order for the next round's consecutive-index test.
                if (!present[i]) split.Add((boundary[i] + boundary[(i + 1) % n]) * 0.5f);
            }
            boundary = split;
        }
    }

    /// <summary>Lattice points inside the polygon and clear of its edges, found row by row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<Vector2> Lattice(Vector2[] poly, float spacing)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in poly)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var clearance = spacing * 0.6f;
        // 0.8660254 is √3/2, the height of an equilateral triangle with side 1, so neighbouring
        // rows form nearly equilateral triangles.
        var rowStep = spacing * 0.8660254f;
        // The clearance doubles as the grid's cell size.
        var near = new EdgeGrid(poly, clearance);
        var result = new List<Vector2>();
        var crossings = new List<float>();
        var row = 0;
        for (var y = min.Y + rowStep * 0.5f; y < max.Y; y += rowStep, row++)
        {
            // Where the row crosses the outline: inside between each pair.
            crossings.Clear();
            for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            {
                Vector2 a = poly[i], b = poly[j];
                // A point exactly on the row counts as below it, so an outline passing through a
                // vertex crosses once, and horizontal edges are skipped, which also rules out a
                // division by zero.
                if ((a.Y > y) != (b.Y > y)) crossings.Add((b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X);
            }
            crossings.Sort();
            var col = 0;
            var k = 0;
            // Odd rows start half a spacing further along than even ones, which staggers the
            // points into triangles.
            for (var x = min.X + ((row & 1) == 0 ? 0.25f : 0.75f) * spacing; x < max.X; x += spacing, col++)
            {
                // A tiny, repeatable jitter keeps four lattice points off one circle.
                var h = (uint)(row * 73856093) ^ (uint)(col * 19349663);
                h ^= h >> 13;
                h *= 0x5bd1e995;
                // Each component stays within ±0.01 of the spacing and depends only on row and
                // column.
                var jitter = new Vector2((h & 0xFFFF) / 65535f - 0.5f, ((h >> 16) & 0xFFFF) / 65535f - 0.5f) * (spacing * 0.02f);
                var p = new Vector2(x, y) + jitter;
                while (k < crossings.Count && crossings[k] < x) k++;
                // k counts the crossings left of x and only moves forward as x grows; odd means
                // inside. With crossings 1, 4, 6, 9, x = 5 gives k = 2 (outside) and x = 7 gives k
                // = 3 (inside). The test ignores the jitter, which is far smaller than the
                // clearance checked next.
                if ((k & 1) == 0) continue;
                if (near.IsClear(p)) result.Add(p);
            }
        }
        return result;
    }

    /// <summary>Polygon edges bucketed on a grid, for "is this point at least r from every edge" tests.</summary>
    private sealed class EdgeGrid
    {
        /// <summary>
        /// Maps a cell to edge numbers; edge i runs from the point before i, wrapping at 0, to
        /// point i.
        /// </summary>
        private readonly Dictionary<(int, int), List<int>> _cells = new();
        private readonly Vector2[] _poly;
        private readonly float _r;

        public EdgeGrid(Vector2[] poly, float r)
        {
            _poly = poly;
            _r = r;
            for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            {
                var lo = Vector2.Min(poly[i], poly[j]);
                var hi = Vector2.Max(poly[i], poly[j]);
                // Registers the edge in its whole bounding box, including cells it may not touch;
                // that costs extra distance tests but misses nothing.
                for (var cx = Cell(lo.X); cx <= Cell(hi.X); cx++)
                    for (var cy = Cell(lo.Y); cy <= Cell(hi.Y); cy++)
                    {
                        if (!_cells.TryGetValue((cx, cy), out var list)) _cells[(cx, cy)] = list = new List<int>(4);
                        list.Add(i);
                    }
            }
        }

        /// <summary>
        /// Floor rather than a plain cast, which would round toward zero and merge the cells on
        /// both sides of it.
        /// </summary>
        private int Cell(float v) => (int)MathF.Floor(v / _r);

        public bool IsClear(Vector2 p)
        {
            int px = Cell(p.X), py = Cell(p.Y);
            // Cells are r wide, so an edge point closer than r lies at most one cell away and the
            // 3 × 3 block is enough.
            for (var cx = px - 1; cx <= px + 1; cx++)
                for (var cy = py - 1; cy <= py + 1; cy++)
                {
                    if (!_cells.TryGetValue((cx, cy), out var list)) continue;
                    foreach (var i in list)
                    {
                        var j = i == 0 ? _poly.Length - 1 : i - 1;
                        if (Polyline.DistanceToSegment(p, _poly[j], _poly[i]) < _r) return false;
                    }
                }
            return true;
        }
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
        // The small addition keeps the helper triangle from collapsing when the points coincide.
        var size = Math.Max(maxX - minX, maxY - minY) + 1e-3;
        double cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        // The helper corners run counter-clockwise far around the input, so each point lands
        // inside an existing triangle. Their indices start at n, which is how Triangles(n)
        // recognises and drops them.
        px[n] = cx - 200 * size; py[n] = cy - 120 * size;
        px[n + 1] = cx + 200 * size; py[n + 1] = cy - 120 * size;
        px[n + 2] = cx; py[n + 2] = cy + 240 * size;

        var mesh = new TriangleSet(px, py, n + 3);
        mesh.Create(n, n + 1, n + 2, -1, -1, -1);
        for (var i = 0; i < n; i++) mesh.Insert(i);
        return mesh.Triangles(n);
    }

    /// <summary>Triangles with neighbour links: N[3t + k] is the triangle across the edge facing vertex k.</summary>
    private sealed class TriangleSet(double[] px, double[] py, int pointCount)
    {
        /// <summary>
        /// Triangle t owns slots 3t to 3t + 2 here and in _n. The starting size allows two
        /// triangles per point and a few more; Create doubles it if needed.
        /// </summary>
        private int[] _v = new int[pointCount * 6 + 12];
        private int[] _n = new int[pointCount * 6 + 12];
        /// <summary>
        /// A triangle belongs to the current cavity when its mark equals _stamp. The stamp rises
        /// with each insertion, so old marks need no clearing.
        /// </summary>
        private int[] _mark = new int[pointCount * 2 + 4];
        private int _count;
        private int _stamp;
        private readonly Stack<int> _free = new();
        private readonly List<int> _cavity = new();
        private readonly List<(int a, int b, int outside)> _rim = new();
        /// <summary>
        /// For the insertion under way, the new triangle whose rim edge starts at a point (_byFrom)
        /// or ends there (_byTo).
        /// </summary>
        private readonly int[] _byFrom = new int[pointCount];
        private readonly int[] _byTo = new int[pointCount];
        private int _last;

        /// <summary>
        /// Corners must run counter-clockwise, as Orient and InCircle rely on it; na, nb and nc lie
        /// across the edges facing a, b and c, with -1 for none. The new triangle becomes the start
        /// of the next walk, so _last does not stay on a freed slot.
        /// </summary>
        public int Create(int a, int b, int c, int na, int nb, int nc)
        {
            int t;
            if (_free.Count > 0) t = _free.Pop();
            else
            {
                t = _count++;
                if (t * 3 + 3 > _v.Length)
                {
                    Array.Resize(ref _v, _v.Length * 2);
                    Array.Resize(ref _n, _n.Length * 2);
                }
                if (t >= _mark.Length) Array.Resize(ref _mark, _mark.Length * 2);
            }
            _v[t * 3] = a; _v[t * 3 + 1] = b; _v[t * 3 + 2] = c;
            _n[t * 3] = na; _n[t * 3 + 1] = nb; _n[t * 3 + 2] = nc;
            _mark[t] = 0;
            _last = t;
            return t;
        }

        /// <summary>Living triangles that use none of the helper corners at index ≥ <paramref name="realPoints"/>.</summary>
        public List<int> Triangles(int realPoints)
        {
            // Freed slots keep their old corners, so they have to be skipped explicitly.
            var dead = new HashSet<int>(_free);
            var result = new List<int>(_count * 3);
            for (var t = 0; t < _count; t++)
            {
                if (dead.Contains(t)) continue;
                int a = _v[t * 3], b = _v[t * 3 + 1], c = _v[t * 3 + 2];
                if (a >= realPoints || b >= realPoints || c >= realPoints) continue;
                result.Add(a);
                result.Add(b);
                result.Add(c);
            }
            return result;
        }

        /// <summary>
        /// Twice the signed area of a, b and the point: positive when the point is left of a→b. For
        /// a = (0, 0), b = (1, 0) and point (0, 1) it is 1.
        /// </summary>
        private double Orient(int a, int b, double x, double y) =>
            (px[b] - px[a]) * (y - py[a]) - (py[b] - py[a]) * (x - px[a]);

        private bool InCircle(int t, double x, double y)
        {
            int a = _v[t * 3], b = _v[t * 3 + 1], c = _v[t * 3 + 2];
            double adx = px[a] - x, ady = py[a] - y;
            double bdx = px[b] - x, bdy = py[b] - y;
            double cdx = px[c] - x, cdy = py[c] - y;
            // Positive means inside only for counter-clockwise corners. For (0, 0), (1, 0), (0,
            // 1), the point (0.5, 0.5) gives 0.5, while (1, 1) lies on the circle, gives 0 and
            // counts as outside.
            var det = (adx * adx + ady * ady) * (bdx * cdy - cdx * bdy)
                      - (bdx * bdx + bdy * bdy) * (adx * cdy - cdx * ady)
                      + (cdx * cdx + cdy * cdy) * (adx * bdy - bdx * ady);
            return det > 0;
        }

        /// <summary>Walks from the latest triangle toward the point (the walk ends in a Delaunay triangulation).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int Locate(double x, double y)
        {
            var t = _last;
            // Caps the walk in case rounding makes it circle; the triangle reached by then is
            // returned.
            for (var guard = 0; guard < _count + 8; guard++)
            {
                var moved = false;
                for (var k = 0; k < 3; k++)
                {
                    int a = _v[t * 3 + (k + 1) % 3], b = _v[t * 3 + (k + 2) % 3];
                    var across = _n[t * 3 + k];
                    // The triangle lies left of its own edges, so a negative value puts the point
                    // beyond this one. A point exactly on an edge does not move the walk.
                    if (across >= 0 && Orient(a, b, x, y) < 0)
                    {
                        t = across;
                        moved = true;
                        break;
                    }
                }
                if (!moved) return t;
            }
            return t;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Insert(int p)
        {
            // Bowyer–Watson step: collect the connected triangles whose circumcircle holds p,
            // remove them, and join p to the edges around the hole.
            double x = px[p], y = py[p];
            var start = Locate(x, y);
            var stamp = ++_stamp;
            _cavity.Clear();
            _cavity.Add(start);
            _mark[start] = stamp;
            // The list grows while it is read and so serves as the flood's queue; marking on entry
            // stops a triangle from being added twice.
            for (var i = 0; i < _cavity.Count; i++)
            {
                var t = _cavity[i];
                for (var k = 0; k < 3; k++)
                {
                    var nb = _n[t * 3 + k];
                    if (nb >= 0 && _mark[nb] != stamp && InCircle(nb, x, y))
                    {
                        _mark[nb] = stamp;
                        _cavity.Add(nb);
                    }
                }
            }
            _rim.Clear();
            foreach (var t in _cavity)
                for (var k = 0; k < 3; k++)
                {
                    var nb = _n[t * 3 + k];
                    if (nb >= 0 && _mark[nb] == stamp) continue;
                    // Keeps the edge's direction from the cavity triangle, which makes (p, a, b)
                    // counter-clockwise.
                    _rim.Add((_v[t * 3 + (k + 1) % 3], _v[t * 3 + (k + 2) % 3], nb));
                }
            // Freed only after the rim is copied out, because Create overwrites these slots.
            foreach (var t in _cavity) _free.Push(t);
            foreach (var (a, b, outside) in _rim)
            {
                // Reusing a slot clears its mark, so the stamp must not be read for new triangles.
                var t = Create(p, a, b, outside, -1, -1);
                _mark[t] = -1;
                _byFrom[a] = t;
                _byTo[b] = t;
                if (outside >= 0)
                    for (var k = 0; k < 3; k++)
                    {
                        int oa = _v[outside * 3 + (k + 1) % 3], ob = _v[outside * 3 + (k + 2) % 3];
                        // The outer triangle sees the shared edge reversed; its link still names
                        // the removed triangle and is redirected here.
                        if (oa == b && ob == a) _n[outside * 3 + k] = t;
                    }
            }
            foreach (var (a, b, _) in _rim)
            {
                // A second pass, since the neighbours in the fan exist only once the whole rim has
                // been built.
                var t = _byFrom[a];
                // Edge (b, p) faces vertex a; edge (p, a) faces vertex b. Every rim point starts one rim edge
                // and ends another, so both links exist.
                _n[t * 3 + 1] = _byFrom[b];
                _n[t * 3 + 2] = _byTo[a];
            }
        }
    }
}
