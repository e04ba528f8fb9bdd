using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// A 3D path with a twist-free frame at every point: tangent T, normal N and binormal B = Cross(T, N).
/// Sweeps place their cross-sections in the (N, B) plane. Positions are looked up by arc length; an open path
/// continues straight past its ends (rounded tube ends sit there).
/// </summary>
public sealed class Path3
{
    private readonly Vector3[] _p;
    private readonly float[] _s;
    private readonly Vector3[] _t;
    private readonly Vector3[] _n;

    public bool Closed { get; }
    public float Length { get; }

    private Path3(List<Vector3> points, bool closed, Vector3 normalHint)
    {
        Closed = closed;
        if (closed) points.Add(points[0]);
        _p = points.ToArray();
        _s = new float[_p.Length];
        for (var i = 1; i < _p.Length; i++) _s[i] = _s[i - 1] + Vector3.Distance(_p[i - 1], _p[i]);
        Length = _s[^1];
        _t = new Vector3[_p.Length];
        for (var i = 0; i < _p.Length; i++)
        {
            Vector3 d;
            if (closed)
            {
                var prev = i == 0 ? _p[^2] : _p[i - 1];
                var next = i == _p.Length - 1 ? _p[1] : _p[i + 1];
                d = next - prev;
            }
            else d = _p[Math.Min(i + 1, _p.Length - 1)] - _p[Math.Max(i - 1, 0)];
            _t[i] = Vector3.Normalize(d);
        }
        _n = new Vector3[_p.Length];
        var n = normalHint - _t[0] * Vector3.Dot(normalHint, _t[0]);
        if (n.LengthSquared() < 1e-8f)
        {
            var alt = MathF.Abs(_t[0].X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            n = alt - _t[0] * Vector3.Dot(alt, _t[0]);
        }
        _n[0] = Vector3.Normalize(n);
        for (var i = 1; i < _p.Length; i++)
        {
            var m = _n[i - 1] - _t[i] * Vector3.Dot(_n[i - 1], _t[i]);
            _n[i] = m.LengthSquared() > 1e-12f ? Vector3.Normalize(m) : _n[i - 1];
        }
        if (closed)
        {
            // Spread the twist that transport gathered around the loop evenly along it.
            var end = _n[^1];
            var b0 = Vector3.Cross(_t[0], _n[0]);
            var twist = MathF.Atan2(Vector3.Dot(end, b0), Vector3.Dot(end, _n[0]));
            for (var i = 0; i < _p.Length; i++)
            {
                var q = Quaternion.CreateFromAxisAngle(_t[i], -twist * _s[i] / Length);
                _n[i] = Vector3.Normalize(Vector3.Transform(_n[i], q));
            }
            _n[^1] = _n[0];
        }
    }

    /// <summary>A straight path; <paramref name="normalHint"/> picks the direction of N.</summary>
    public static Path3 Line(Vector3 from, Vector3 to, Vector3 normalHint) => new([from, to], false, normalHint);

    /// <summary>The Y axis from the origin, N = +X: the path of every lathe.</summary>
    public static Path3 AxisY { get; } = Line(Vector3.Zero, Vector3.UnitY, Vector3.UnitX);

    /// <summary>The Z axis from the origin, N = +X: the path of extrusions.</summary>
    public static Path3 AxisZ { get; } = Line(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);

    /// <summary>A smooth (Catmull-Rom) path through the points.</summary>
    public static Path3 Through(IReadOnlyList<Vector3> points, bool closed, Vector3 normalHint, int perSpan = 32)
    {
        var wide = new Vector4[points.Count];
        for (var i = 0; i < points.Count; i++) wide[i] = new Vector4(points[i], 0);
        var dense = new List<Vector3>();
        foreach (var p in Polyline.Spline(wide, closed, perSpan)) dense.Add(new Vector3(p.X, p.Y, p.Z));
        return new Path3(dense, closed, normalHint);
    }

    /// <summary>A circle around <paramref name="axis"/>.</summary>
    public static Path3 Circle(Vector3 centre, float radius, Vector3 axis, int samples = 256)
    {
        axis = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        var pts = new List<Vector3>(samples);
        for (var i = 0; i < samples; i++)
        {
            var a = MathF.Tau * i / samples;
            pts.Add(centre + radius * (MathF.Cos(a) * u + MathF.Sin(a) * v));
        }
        return new Path3(pts, true, axis);
    }

    /// <summary>A path sampled from a function of 0..1.</summary>
    public static Path3 FromFunction(Func<float, Vector3> f, int samples, bool closed, Vector3 normalHint)
    {
        var pts = new List<Vector3>(samples + 1);
        var count = closed ? samples : samples + 1;
        for (var i = 0; i < count; i++) pts.Add(f(i / (float)samples));
        return new Path3(pts, closed, normalHint);
    }

    /// <summary>Point and frame at arc length <paramref name="s"/>.</summary>
    public void Sample(float s, out Vector3 point, out Vector3 normal, out Vector3 binormal)
    {
        Vector3 t;
        if (Closed)
        {
            s %= Length;
            if (s < 0) s += Length;
        }
        if (s <= 0 && !Closed)
        {
            t = _t[0];
            point = _p[0] + t * s;
            normal = _n[0];
        }
        else if (s >= Length && !Closed)
        {
            t = _t[^1];
            point = _p[^1] + t * (s - Length);
            normal = _n[^1];
        }
        else
        {
            var i = Array.BinarySearch(_s, s);
            if (i < 0) i = ~i - 1;
            i = Math.Clamp(i, 0, _p.Length - 2);
            var span = _s[i + 1] - _s[i];
            var f = span > 0 ? (s - _s[i]) / span : 0;
            point = Vector3.Lerp(_p[i], _p[i + 1], f);
            t = Vector3.Normalize(Vector3.Lerp(_t[i], _t[i + 1], f));
            var n = Vector3.Lerp(_n[i], _n[i + 1], f);
            n -= t * Vector3.Dot(n, t);
            normal = Vector3.Normalize(n);
        }
        binormal = Vector3.Cross(t, normal);
    }
}
