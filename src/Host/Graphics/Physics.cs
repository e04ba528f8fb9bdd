using System.Numerics;

namespace Tarn.Host;

/// <summary>The nearest thing a ray met.</summary>
public readonly record struct RayHit(Vector3 Point, float Distance, Vector3 Normal, Collider Collider)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public string Tag => Collider.SceneObject.Tag;
}

/// <summary>A shape that physics ray casts can hit. It carries its object's tag and layer.</summary>
public abstract class Collider : Component
{
    /// <summary>Intersects a ray given in this collider's object space; distances are in object space too.</summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>World-space bounds for the cheap first test.</summary>
    public abstract Bounds WorldBounds { get; }
}

/// <summary>A sphere around a local centre.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override Bounds WorldBounds => new Bounds(Center - new Vector3(Radius), Center + new Vector3(Radius)).Transform(Node.ObjectToWorld);

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float max, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var oc = o - Center;
        var a = Vector3.Dot(d, d);
        var b = Vector3.Dot(oc, d);
        var c = Vector3.Dot(oc, oc) - Radius * Radius;
        var disc = b * b - a * c;
        if (disc < 0) return false;
        var sq = MathF.Sqrt(disc);
        var t = (-b - sq) / a;
        if (t < 0) t = (-b + sq) / a;
        if (t < 0 || t > max) return false;
        distance = t;
        normal = Vector3.Normalize(o + d * t - Center);
        return true;
    }
}

/// <summary>An axis-aligned box in object space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds WorldBounds => new Bounds(Center - Size / 2, Center + Size / 2).Transform(Node.ObjectToWorld);

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float max, out float distance, out Vector3 normal)
    {
        normal = default;
        var b = new Bounds(Center - Size / 2, Center + Size / 2);
        var inv = Physics.SafeInverse(d);
        if (!b.IntersectRay(o, inv, max, out distance)) return false;
        var p = o + d * distance - Center;
        var h = Size / 2;
        var q = new Vector3(MathF.Abs(p.X) / MathF.Max(h.X, 1e-9f), MathF.Abs(p.Y) / MathF.Max(h.Y, 1e-9f),
            MathF.Abs(p.Z) / MathF.Max(h.Z, 1e-9f));
        normal = q.X >= q.Y && q.X >= q.Z ? new Vector3(MathF.Sign(p.X), 0, 0)
            : q.Y >= q.Z ? new Vector3(0, MathF.Sign(p.Y), 0) : new Vector3(0, 0, MathF.Sign(p.Z));
        return true;
    }
}

/// <summary>Ray casts against every enabled collider of the host.</summary>
public sealed class Physics
{
    private readonly GameHost _host;

    /// <summary>Every layer except "IngnoreRaycast" (2).</summary>
    public const int DefaultLayers = ~(1 << 2);

    internal Physics(GameHost host) => _host = host;

    /// <summary>
    /// 1 / d per axis for slab tests, with zero components replaced by a tiny signed value so that a ray
    /// lying in a box's face plane gives large finite numbers rather than 0 × ∞.
    /// </summary>
    internal static Vector3 SafeInverse(Vector3 d)
    {
        const float tiny = 1e-20f;
        static float Inv(float v) => 1f / (MathF.Abs(v) < tiny ? (v < 0 ? -tiny : tiny) : v);
        return new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
    }

    /// <summary>The nearest hit along a ray within maxDistance on the layers of layerMask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultLayers)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        direction = Vector3.Normalize(direction);
        var best = maxDistance;
        var found = false;
        var inv = SafeInverse(direction);
        var comps = _host.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider col || !col.LiveEnabled || col.IsDestroyed) continue;
            if ((layerMask & (1 << col.SceneObject.Layer)) == 0) continue;
            if (!col.WorldBounds.IntersectRay(origin, inv, best, out _)) continue;

            var world = col.Node.ObjectToWorld;
            if (!Matrix4x4.Invert(world, out var toLocal)) continue;
            var lo = Vector3.Transform(origin, toLocal);
            var ld = Vector3.TransformNormal(direction, toLocal);
            var scale = ld.Length();
            if (scale < 1e-12f) continue;
            ld /= scale;
            if (!col.RaycastLocal(lo, ld, best * scale, out var localDist, out var localNormal)) continue;
            var worldDist = localDist / scale;
            if (worldDist > best) continue;
            best = worldDist;
            var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
            hit = new RayHit(origin + direction * worldDist, worldDist,
                n.LengthSquared() > 0 ? Vector3.Normalize(n) : localNormal, col);
            found = true;
        }
        return found;
    }
}
