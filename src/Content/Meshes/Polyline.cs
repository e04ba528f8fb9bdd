using System.Runtime.CompilerServices;
using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>Helpers on 2D polylines: arc-length resampling that keeps sharp corners, offsets, areas.</summary>
public static class Polyline
{
    /// <summary>A turn sharper than this many degrees is a corner that resampling keeps and shading keeps hard.</summary>
    public const float CornerDegrees = 35f;

    public static float Length(IReadOnlyList<Vector2> pts, bool closed)
    {
        var len = 0f;
        for (var i = 1; i < pts.Count; i++) len += Vector2.Distance(pts[i - 1], pts[i]);
        if (closed && pts.Count > 1) len += Vector2.Distance(pts[^1], pts[0]);
        return len;
    }

    /// <summary>Shoelace area: positive when the points run counter-clockwise (x right, y up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        var a = 0f;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
            a += pts[j].X * pts[i].Y - pts[i].X * pts[j].Y;
        return a * 0.5f;
    }

    private static readonly float CornerCos = MathF.Cos(CornerDegrees * MathF.PI / 180f);

    /// <summary>True where the direction turns by more than <see cref="CornerDegrees"/> at point p.</summary>
    public static bool IsCorner(Vector2 prev, Vector2 p, Vector2 next)
    {
        var a = p - prev;
        var b = next - p;
        float la = a.LengthSquared(), lb = b.LengthSquared();
        if (la < 1e-14f || lb < 1e-14f) return false;
        // cos(turn) < CornerCos, compared without square roots.
        var dot = Vector2.Dot(a, b);
        return dot < 0 || dot * dot < CornerCos * CornerCos * la * lb;
    }

    /// <summary>Inserts points so that no segment is longer than <paramref name="step"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<Vector2> Densify(IReadOnlyList<Vector2> pts, bool closed, float step)
    {
        var result = new List<Vector2>(pts.Count * 2);
        var n = closed ? pts.Count : pts.Count - 1;
        for (var i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            var parts = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (var k = 0; k < parts; k++) result.Add(Vector2.Lerp(a, b, k / (float)parts));
        }
        if (!closed && pts.Count > 0) result.Add(pts[^1]);
        return result;
    }

    /// <summary>
    /// Points along a closed polyline at about <paramref name="spacing"/> apart, keeping every corner, in order
    /// from point 0, with each point's arc-length fraction (0..1) from point 0 in <paramref name="fractions"/>.
    /// Without corners the samples are shifted by <paramref name="startShift"/> of a step and there are at
    /// least <paramref name="minCount"/> of them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<Vector2> ResampleClosed(IReadOnlyList<Vector2> pts, float spacing, List<float> fractions,
        int minCount = 3, float startShift = 0)
    {
        var ring = new List<Vector2>(pts.Count + 1);
        ring.AddRange(pts);
        ring.Add(pts[0]);
        var cum = Cumulative(ring);
        var total = cum[^1];
        var corners = new List<int>();
        for (var i = 0; i < pts.Count; i++)
        {
            if (!IsCorner(pts[(i + pts.Count - 1) % pts.Count], pts[i], pts[(i + 1) % pts.Count])) continue;
            // Corners closer than half a step (a blunt tip drawn as two sharp turns) count as one.
            if (corners.Count > 0 && cum[i] - cum[corners[^1]] < spacing * 0.5f) continue;
            corners.Add(i);
        }
        if (corners.Count > 1 && cum[corners[0]] + total - cum[corners[^1]] < spacing * 0.5f) corners.RemoveAt(corners.Count - 1);
        var stations = new List<float>();
        if (corners.Count == 0)
        {
            var n = Math.Max(minCount, (int)MathF.Round(total / spacing));
            for (var k = 0; k < n; k++) stations.Add(total * (k + startShift) / n);
        }
        else
        {
            for (var c = 0; c < corners.Count; c++)
            {
                var from = cum[corners[c]];
                var to = c + 1 < corners.Count ? cum[corners[c + 1]] : cum[corners[0]] + total;
                var n = Math.Max(1, (int)MathF.Round((to - from) / spacing));
                for (var k = 0; k < n; k++) stations.Add(from + (to - from) * k / n);
            }
        }
        for (var k = 0; k < stations.Count; k++) stations[k] %= total;
        stations.Sort();
        var result = new List<Vector2>(stations.Count);
        fractions.Clear();
        var seg = 0;
        foreach (var target in stations)
        {
            while (seg < ring.Count - 2 && cum[seg + 1] < target) seg++;
            var span = cum[seg + 1] - cum[seg];
            var t = span > 0 ? Math.Clamp((target - cum[seg]) / span, 0f, 1f) : 0f;
            result.Add(Vector2.Lerp(ring[seg], ring[seg + 1], t));
            fractions.Add(total > 0 ? target / total : 0);
        }
        return result;
    }

    internal static float[] Cumulative(IReadOnlyList<Vector2> run)
    {
        var cum = new float[run.Count];
        for (var i = 1; i < run.Count; i++) cum[i] = cum[i - 1] + Vector2.Distance(run[i - 1], run[i]);
        return cum;
    }

    /// <summary>Points at the arc-length fractions k / n (k = 0 … n − 1) around a closed polyline, in one pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AtFractions(IReadOnlyList<Vector2> ring, Span<Vector2> into)
    {
        var total = Length(ring, true);
        var k = 0;
        var walked = 0f;
        for (var i = 0; i < ring.Count && k < into.Length; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            var d = Vector2.Distance(a, b);
            while (k < into.Length && total * k / into.Length <= walked + d)
            {
                var t = d > 0 ? (total * k / into.Length - walked) / d : 0;
                into[k++] = Vector2.Lerp(a, b, t);
            }
            walked += d;
        }
        while (k < into.Length) into[k++] = ring[0];
    }

    /// <summary>Outward unit normals of a counter-clockwise closed polyline, mitred at each point.</summary>
    public static Vector2[] OutwardNormals(IReadOnlyList<Vector2> ring)
    {
        var n = new Vector2[ring.Count];
        for (var i = 0; i < ring.Count; i++)
        {
            var prev = ring[(i + ring.Count - 1) % ring.Count];
            var p = ring[i];
            var next = ring[(i + 1) % ring.Count];
            var n0 = EdgeNormal(prev, p);
            var n1 = EdgeNormal(p, next);
            var m = n0 + n1;
            m = m.LengthSquared() > 1e-12f ? Vector2.Normalize(m) : n1;
            var cos = MathF.Max(0.5f, Vector2.Dot(m, n1));
            n[i] = m / cos;
        }
        return n;
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        return d.LengthSquared() > 1e-14f ? Vector2.Normalize(new Vector2(d.Y, -d.X)) : Vector2.Zero;
    }

    /// <summary>
    /// Moves each point of a closed polyline along its (mitred) normal by <paramref name="distance"/> (negative:
    /// inward). Where an inset is deeper than the outline's curvature the moved points fold over themselves;
    /// those loops are cut out at the crossing.
    /// </summary>
    public static void Offset(IReadOnlyList<Vector2> ring, Vector2[] normals, float distance, List<Vector2> into)
    {
        into.Clear();
        for (var i = 0; i < ring.Count; i++) into.Add(ring[i] + normals[i] * distance);
        RemoveLoops(into);
    }

    /// <summary>Cuts small loops out of a closed polyline: where two segments at most <paramref name="window"/>
    /// apart cross, the points between them give way to the crossing point.</summary>
    public static void RemoveLoops(List<Vector2> ring, int window = 48)
    {
        for (var i = 0; i < ring.Count && ring.Count > 3; i++)
        {
            var n = ring.Count;
            var limit = Math.Min(window, n - 2);
            for (var k = 2; k < limit; k++)
            {
                var j = (i + k) % n;
                if (!SegmentsCross(ring[i], ring[(i + 1) % n], ring[j], ring[(j + 1) % n], out var x)) continue;
                var drop = new HashSet<int>();
                for (var m = 1; m <= k; m++) drop.Add((i + m) % n);
                var next = new List<Vector2>(n - k + 1);
                for (var m = 0; m < n; m++)
                {
                    if (drop.Contains(m)) continue;
                    next.Add(ring[m]);
                    if (m == i) next.Add(x);
                }
                ring.Clear();
                ring.AddRange(next);
                // Look again from just before the cut: the new segments may cross their neighbours.
                i = Math.Max(-1, Math.Min(i, ring.Count - 1) - 3);
                break;
            }
        }
    }

    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 at)
    {
        at = default;
        var r = b - a;
        var s = d - c;
        var den = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(den) < 1e-14f) return false;
        var q = c - a;
        var t = (q.X * s.Y - q.Y * s.X) / den;
        var u = (q.X * r.Y - q.Y * r.X) / den;
        if (t <= 1e-6f || t >= 1 - 1e-6f || u <= 1e-6f || u >= 1 - 1e-6f) return false;
        at = a + r * t;
        return true;
    }

    /// <summary>Even-odd test of a point against a closed polygon.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The circle that rounds the corner at <paramref name="corner"/> between the unit directions
    /// <paramref name="u"/> and <paramref name="v"/> (half the angle between them is <paramref name="half"/>):
    /// it touches both sides <paramref name="along"/> from the corner with radius <paramref name="radius"/>.
    /// Returns its centre, the angle of the point on the first side and the signed sweep to the second.
    /// </summary>
    public static (Vector2 Centre, float From, float Sweep) Fillet(Vector2 corner, Vector2 u, Vector2 v, float half,
        float along, float radius)
    {
        var centre = corner + Vector2.Normalize(u + v) * (radius / MathF.Sin(half));
        var p0 = corner + u * along;
        var p1 = corner + v * along;
        var a0 = MathF.Atan2(p0.Y - centre.Y, p0.X - centre.X);
        var a1 = MathF.Atan2(p1.Y - centre.Y, p1.X - centre.X);
        var sweep = a1 - a0;
        while (sweep > MathF.PI) sweep -= MathF.Tau;
        while (sweep < -MathF.PI) sweep += MathF.Tau;
        return (centre, a0, sweep);
    }

    /// <summary>Catmull-Rom curve through the points (closed or open), <paramref name="perSpan"/> samples per span.</summary>
    public static List<Vector2> Spline(IReadOnlyList<Vector2> pts, bool closed, int perSpan = 24)
    {
        var wide = new Vector4[pts.Count];
        for (var i = 0; i < pts.Count; i++) wide[i] = new Vector4(pts[i], 0, 0);
        var dense = Spline(wide, closed, perSpan);
        var result = new List<Vector2>(dense.Count);
        foreach (var p in dense) result.Add(new Vector2(p.X, p.Y));
        return result;
    }

    /// <summary>Catmull-Rom sampling in any number of dimensions up to four (2D and 3D curves share it).</summary>
    internal static List<Vector4> Spline(IReadOnlyList<Vector4> pts, bool closed, int perSpan)
    {
        var result = new List<Vector4>();
        var spans = closed ? pts.Count : pts.Count - 1;
        for (var i = 0; i < spans; i++)
        {
            var p0 = Pick(pts, i - 1, closed);
            var p1 = pts[i];
            var p2 = Pick(pts, i + 1, closed);
            var p3 = Pick(pts, i + 2, closed);
            for (var k = 0; k < perSpan; k++)
            {
                var t = k / (float)perSpan;
                var t2 = t * t;
                var t3 = t2 * t;
                result.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
            }
        }
        if (!closed) result.Add(pts[^1]);
        return result;
    }

    /// <summary>Point i of the curve's controls; an open curve continues straight past its ends.</summary>
    private static Vector4 Pick(IReadOnlyList<Vector4> pts, int i, bool closed)
    {
        if (closed) return pts[((i % pts.Count) + pts.Count) % pts.Count];
        if (i < 0) return pts[0] * 2 - pts[1];
        if (i >= pts.Count) return pts[^1] * 2 - pts[^2];
        return pts[i];
    }
}
