using System.Runtime.CompilerServices;
using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// Fills <paramref name="into"/> with a dense closed outline (points at most <paramref name="step"/> apart)
/// of the cross-section for profile value <paramref name="r"/> at path position <paramref name="y"/>, in the
/// path's (N, B) plane. Point 0 and the direction of travel must match from one call to the next.
/// </summary>
public delegate void SectionOutline(float r, float y, float step, List<Vector2> into);

/// <summary>
/// Sweeps a cross-section along a path, its size or offset following a <see cref="Profile"/>: rings are laid
/// about <c>spacing</c> apart along the surface and each ring gets as many vertices as its own length asks
/// for, neighbouring rings being zipped together. So lathes, tubes, lofts and extrusions all come out with
/// evenly spaced vertices, poles and narrow necks included.
/// </summary>
public static class Sweep
{
    /// <summary>Rings shorter than this share of the spacing shrink to one point (a pole).</summary>
    private const float PoleShare = 0.5f;
    private const int Probes = 16;

    private sealed class Ring
    {
        public float Y;
        public List<Vector2> Points = new();
        public List<float> U = new();
        public int First;
        public bool IsPole => Points.Count == 1;
    }

    /// <summary>A circle of radius r: the section of lathes and tubes.</summary>
    public static SectionOutline CircleSection(float aspect = 1f) => (r, _, step, into) =>
    {
        var n = Math.Max(24, (int)MathF.Ceiling(MathF.Tau * MathF.Abs(r) * MathF.Max(1, aspect) / step));
        for (var i = 0; i < n; i++)
        {
            var a = MathF.Tau * i / n;
            into.Add(new Vector2(r * MathF.Cos(a), r * aspect * MathF.Sin(a)));
        }
    };

    /// <summary>
    /// Sweeps <paramref name="section"/> along <paramref name="path"/> following <paramref name="profile"/>.
    /// Open ends that are not poles get flat caps when <paramref name="capEnds"/> is set. The result is closed
    /// when the profile ends on poles or caps, wound outward, with smooth normals between the profile's corners.
    /// </summary>
    public static Surface Run(Profile profile, Path3 path, SectionOutline section, float spacing, int minSegments = 3,
        bool capEnds = false)
    {
        var step = spacing * 0.25f;
        var runs = profile.SmoothRuns(step, out var wraps);
        wraps |= path.Closed;
        var surface = new Surface();
        var ringRuns = new List<List<Ring>>();
        for (var r = 0; r < runs.Count; r++)
            ringRuns.Add(PlaceRings(runs[r], wraps, path, section, spacing, step, minSegments));

        var caps = new List<(Ring ring, bool atEnd)>();
        if (capEnds && !wraps)
        {
            var first = ringRuns[0][0];
            var last = ringRuns[^1][^1];
            if (!first.IsPole) caps.Add((first, false));
            if (!last.IsPole) caps.Add((last, true));
        }
        var capFills = new List<(Ring ring, bool atEnd, PlanarFill.Result fill)>();
        foreach (var (ring, atEnd) in caps)
        {
            // Filling may add points on the ring's edges; the walls then use the same points.
            var fill = PlanarFill.Fill(ring.Points, spacing);
            if (fill.Boundary.Count != ring.Points.Count) SetPoints(ring, fill.Boundary);
            capFills.Add((ring, atEnd, fill));
        }

        foreach (var rings in ringRuns)
        {
            foreach (var ring in rings) Emit(surface, ring, path);
            for (var k = 0; k + 1 < rings.Count; k++) Zip(surface, rings[k], rings[k + 1]);
            if (wraps) Zip(surface, rings[^1], rings[0]);
        }
        foreach (var (ring, atEnd, fill) in capFills) AddCap(surface, ring, atEnd, fill, path);

        surface.OrientOutward();
        surface.RecalculateNormals();
        return surface;
    }

    /// <summary>Chooses ring stations along one smooth run so neighbouring rings are about a spacing apart
    /// everywhere around them, and resamples each ring.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<Ring> PlaceRings(List<Vector2> run, bool wraps, Path3 path, SectionOutline section,
        float spacing, float step, int minSegments)
    {
        if (wraps) run = new List<Vector2>(run) { run[0] };
        // Arc length as the farthest-moving point of the ring sees it.
        var effective = new float[run.Count];
        var outline = new List<Vector2>();
        Span<Vector3> prev = stackalloc Vector3[Probes];
        Span<Vector3> cur = stackalloc Vector3[Probes];
        Span<Vector2> flat = stackalloc Vector2[Probes];
        for (var j = 0; j < run.Count; j++)
        {
            outline.Clear();
            section(run[j].X, run[j].Y, spacing * 2, outline);
            path.Sample(run[j].Y, out var c, out var n, out var b);
            Polyline.AtFractions(outline, flat);
            for (var q = 0; q < Probes; q++) cur[q] = c + n * flat[q].X + b * flat[q].Y;
            if (j > 0)
            {
                var d = 0f;
                for (var q = 0; q < Probes; q++) d = MathF.Max(d, Vector3.Distance(prev[q], cur[q]));
                effective[j] = effective[j - 1] + MathF.Max(d, 1e-6f);
            }
            cur.CopyTo(prev);
        }
        var total = effective[^1];
        var count = Math.Max(wraps ? 3 : 1, (int)MathF.Round(total / spacing));
        var rings = new List<Ring>(count + 1);
        var seg = 0;
        var last = wraps ? count - 1 : count;
        for (var k = 0; k <= last; k++)
        {
            var target = total * k / count;
            while (seg < run.Count - 2 && effective[seg + 1] < target) seg++;
            var span = effective[seg + 1] - effective[seg];
            var f = span > 0 ? Math.Clamp((target - effective[seg]) / span, 0f, 1f) : 0f;
            // The run's end rings sit exactly on its ends, where the neighbouring run's rings start.
            var at = k == 0 ? run[0] : k == count && !wraps ? run[^1] : Vector2.Lerp(run[seg], run[seg + 1], f);
            outline.Clear();
            section(at.X, at.Y, step, outline);
            var ring = new Ring { Y = at.Y };
            var perimeter = Polyline.Length(outline, true);
            if (perimeter < spacing * PoleShare)
            {
                var centre = Vector2.Zero;
                foreach (var p in outline) centre += p;
                ring.Points.Add(outline.Count > 0 ? centre / outline.Count : Vector2.Zero);
                ring.U.Add(0);
            }
            else
            {
                // Odd rings start half a step round, so the triangles come out close to equilateral; the end
                // rings do not, so they meet the next run's rings vertex for vertex.
                var shift = k == 0 || k == count ? 0 : (k & 1) * 0.5f;
                ring.Points = Polyline.ResampleClosed(outline, spacing, ring.U, minSegments, shift);
            }
            rings.Add(ring);
        }
        return rings;
    }

    /// <summary>Replaces a ring's points, measuring their fractions from the ring's old start.</summary>
    private static void SetPoints(Ring ring, List<Vector2> pts)
    {
        var cum = Polyline.Cumulative(pts);
        var total = cum[^1] + Vector2.Distance(pts[^1], pts[0]);
        var shift = ring.U.Count > 0 ? ring.U[0] : 0;
        ring.Points = pts;
        ring.U = new List<float>(pts.Count);
        for (var i = 0; i < pts.Count; i++) ring.U.Add(shift + cum[i] / total);
    }

    private static Vector3 To3D(Path3 path, float y, Vector2 p)
    {
        path.Sample(y, out var c, out var n, out var b);
        return c + n * p.X + b * p.Y;
    }

    private static void Emit(Surface s, Ring ring, Path3 path)
    {
        path.Sample(ring.Y, out var c, out var n, out var b);
        ring.First = s.VertexCount;
        foreach (var p in ring.Points) s.AddVertex(c + n * p.X + b * p.Y, Vector3.UnitY);
    }

    /// <summary>Triangles between two rings, walking both by arc-length fraction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Zip(Surface s, Ring a, Ring b)
    {
        int na = a.Points.Count, nb = b.Points.Count;
        if (na == 1 && nb == 1) return;
        var i = na == 1 ? 1 : 0;
        var j = nb == 1 ? 1 : 0;
        while (i < na || j < nb)
        {
            bool advanceA;
            if (i >= na) advanceA = false;
            else if (j >= nb) advanceA = true;
            else
            {
                var ua = i + 1 < na ? a.U[i + 1] : 1 + a.U[0];
                var ub = j + 1 < nb ? b.U[j + 1] : 1 + b.U[0];
                advanceA = ua < ub;
            }
            if (advanceA)
            {
                s.AddTriangle(a.First + i % na, a.First + (i + 1) % na, b.First + j % nb);
                i++;
            }
            else
            {
                s.AddTriangle(a.First + i % na, b.First + (j + 1) % nb, b.First + j % nb);
                j++;
            }
        }
    }

    /// <summary>A flat cap over an end ring, wound against the walls' use of the ring's edges.</summary>
    private static void AddCap(Surface s, Ring ring, bool atEnd, PlanarFill.Result fill, Path3 path)
    {
        var first = s.VertexCount;
        foreach (var p in fill.Points) s.AddVertex(To3D(path, ring.Y, p), Vector3.UnitY);
        var tris = fill.Triangles;
        var t0 = s.TriangleCount;
        for (var i = 0; i < tris.Count; i += 3) s.AddTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
        // Fill triangles run counter-clockwise in the plane, so they use a counter-clockwise ring's edges
        // forward. The walls use the last ring's edges backward and the first ring's forward.
        var ccw = Polyline.SignedArea(ring.Points) > 0;
        if (ccw != atEnd) s.FlipTriangles(t0, s.TriangleCount - t0);
    }
}
