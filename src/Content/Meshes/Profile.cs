using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// A 2D curve that a sweep carries along its path: X is the radius (or, for extrusions, the offset of the
/// outline) and Y the position along the path. Built from lines, arcs, Bézier curves and splines as a dense
/// polyline; turns sharper than <see cref="Polyline.CornerDegrees"/> become hard edges.
/// A lathe profile usually starts and ends on the axis (X = 0), which closes the solid.
/// </summary>
public sealed class Profile
{
    private readonly List<Vector2> _points = new();

    public bool Closed { get; private set; }
    public IReadOnlyList<Vector2> Points => _points;

    public static Profile Start(float x, float y) => new Profile().Add(new Vector2(x, y));

    /// <summary>A closed circle (a torus's tube when swept around the axis).</summary>
    public static Profile Circle(Vector2 centre, float radius, int samples = 256)
    {
        var p = new Profile();
        for (var i = 0; i < samples; i++)
        {
            var a = -MathF.Tau * i / samples;
            p._points.Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        p.Closed = true;
        return p;
    }

    private Vector2 Last => _points[^1];

    private Profile Add(Vector2 p)
    {
        if (_points.Count == 0 || Vector2.DistanceSquared(_points[^1], p) > 1e-12f) _points.Add(p);
        return this;
    }

    public Profile LineTo(float x, float y) => Add(new Vector2(x, y));

    /// <summary>A circular arc around <paramref name="centre"/> from one angle to another (degrees, 0 = +X,
    /// 90 = +Y); a straight line joins the current point to the arc's start.</summary>
    public Profile Arc(Vector2 centre, float radius, float fromDegrees, float toDegrees)
    {
        var sweep = toDegrees - fromDegrees;
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 2f));
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + sweep * i / steps) * MathF.PI / 180f;
            Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return this;
    }

    /// <summary>A rounded corner: from the current point toward <paramref name="corner"/>, turning toward
    /// <paramref name="next"/> along a circle of <paramref name="radius"/>; ends on the way to <paramref name="next"/>.</summary>
    public Profile Round(Vector2 corner, Vector2 next, float radius)
    {
        var a = Vector2.Normalize(Last - corner);
        var b = Vector2.Normalize(next - corner);
        var half = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f)) * 0.5f;
        if (radius <= 0 || half < 1e-3f || half > MathF.PI / 2 - 1e-3f) return Add(corner);
        var d = radius / MathF.Tan(half);
        var (centre, a0, sweep) = Polyline.Fillet(corner, a, b, half, d, radius);
        Add(corner + a * d);
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / (2f * MathF.PI / 180f)));
        for (var i = 1; i <= steps; i++)
        {
            var ang = a0 + sweep * i / steps;
            Add(centre + radius * new Vector2(MathF.Cos(ang), MathF.Sin(ang)));
        }
        return this;
    }

    /// <summary>A smooth (Catmull-Rom) curve from the current point through the given points.</summary>
    public Profile SplineThrough(params Vector2[] points)
    {
        var all = new List<Vector2> { Last };
        all.AddRange(points);
        var dense = Polyline.Spline(all, false);
        for (var i = 1; i < dense.Count; i++) Add(dense[i]);
        return this;
    }

    /// <summary>Joins the last point back to the first.</summary>
    public Profile Close()
    {
        Closed = true;
        return this;
    }

    /// <summary>
    /// The profile cut at its corners into smooth runs (each a polyline from one corner to the next, at most
    /// <paramref name="step"/> between points). A closed profile without corners is one run, returned closed.
    /// </summary>
    internal List<List<Vector2>> SmoothRuns(float step, out bool wraps)
    {
        var pts = _points;
        var n = pts.Count;
        var corners = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var hasPrev = Closed || i > 0;
            var hasNext = Closed || i < n - 1;
            if (hasPrev && hasNext && Polyline.IsCorner(pts[(i + n - 1) % n], pts[i], pts[(i + 1) % n])) corners.Add(i);
        }
        var runs = new List<List<Vector2>>();
        wraps = Closed && corners.Count == 0;
        if (wraps)
        {
            runs.Add(Polyline.Densify(pts, true, step));
            return runs;
        }
        if (!Closed)
        {
            var cuts = new List<int> { 0 };
            cuts.AddRange(corners);
            cuts.Add(n - 1);
            for (var c = 0; c + 1 < cuts.Count; c++)
                runs.Add(Polyline.Densify(pts.GetRange(cuts[c], cuts[c + 1] - cuts[c] + 1), false, step));
            return runs;
        }
        for (var c = 0; c < corners.Count; c++)
        {
            var run = new List<Vector2>();
            var to = corners[(c + 1) % corners.Count];
            for (var i = corners[c]; ; i = (i + 1) % n)
            {
                run.Add(pts[i]);
                if (i == to && run.Count > 1) break;
            }
            runs.Add(Polyline.Densify(run, false, step));
        }
        return runs;
    }
}
