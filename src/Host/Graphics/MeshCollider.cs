using System.Numerics;

namespace Tarn.Host;

/// <summary>
/// A collider shaped like a triangle mesh. Ray casts answer through a bounding-volume hierarchy built
/// once per mesh geometry and shared by every collider of that mesh; the object's placement is applied
/// per query, so moving, turning or scaling the object never rebuilds it. Both sides of a triangle are hit.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private TriangleBvh? _bvh;

    /// <summary>The mesh to hit. Left empty, it is taken from the object's mesh holder when the collider is created.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _bvh = null;
        }
    }

    /// <summary>
    /// Builds the ray-cast hierarchy of a mesh's current geometry ahead of its first collider, so that
    /// placing the collider later costs nothing. Safe on a worker thread while the mesh is not changed.
    /// </summary>
    public static void PrepareHierarchy(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        TriangleBvh.For(mesh);
    }

    public override Bounds WorldBounds => _mesh == null ? default : _mesh.Bounds.Transform(Node.ObjectToWorld);

    protected override void OnCreated()
    {
        _mesh ??= GetComponent<MeshHolder>()?.SharedMesh;
        // Build the hierarchy now, while the level is being set up, rather than at the first shot.
        if (_mesh != null) Hierarchy(_mesh);
    }

    private TriangleBvh Hierarchy(Mesh mesh)
    {
        if (_bvh == null || _bvh.GeometryVersion != mesh.GeometryVersion) _bvh = TriangleBvh.For(mesh);
        return _bvh;
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var mesh = _mesh;
        if (mesh == null || mesh.TriangleCount == 0) return false;
        return Hierarchy(mesh).Raycast(origin, direction, maxDistance, out distance, out normal, out _);
    }
}
