namespace Tarn.Host;

/// <summary>What a render backend does with the GPU side of a mesh; <see cref="MeshUploads{THandle}"/> says when.</summary>
public interface IMeshBackend<THandle>
{
    /// <summary>Uploads geometry and every colour; false when the backend cannot draw this mesh (it said why).</summary>
    bool TryUpload(Mesh mesh, out THandle handle);

    /// <summary>Uploads the colours of the vertices in <paramref name="change"/> (only alpha when it says so).</summary>
    void UpdateColors(THandle handle, Mesh mesh, ColorChange change);

    /// <summary>Frees the GPU side of an upload; the handle is not used again.</summary>
    void Unload(THandle handle);
}

/// <summary>
/// Which meshes a render backend holds on the GPU, and when each needs uploading, updating or freeing.
/// A draw asks <see cref="TryGet"/> for a mesh's handle: uploaded on first use and again when its
/// geometry version moves; its changed colours are sent when its colour version moves. After the frame's
/// draws, <see cref="EndFrame"/> frees every upload that no live mesh renderer of the host can draw any
/// more (its object destroyed, or its holder given another mesh); a renderer whose object is only
/// inactive keeps its mesh held. One instance serves one backend drawing one host; a frame allocates nothing.
/// </summary>
/// <remarks>
/// A mesh's colour changes can be taken only once. The first instance to upload a mesh marks it as its
/// own (in <see cref="Mesh.BackendData"/>) and takes them; another instance drawing the same mesh sends
/// all its colours whenever they moved.
/// </remarks>
public sealed class MeshUploads<THandle> : IDisposable
{
    private readonly IMeshBackend<THandle> _backend;
    private readonly Dictionary<Mesh, Upload> _byMesh = new(ReferenceEqualityComparer.Instance);
    // Every entry of _byMesh, walked by index at the end of a frame.
    private readonly List<Upload> _entries = new();
    private long _frame = 1;

    public MeshUploads(IMeshBackend<THandle> backend) => _backend = backend;

    /// <summary>How many uploads are held on the GPU.</summary>
    public int HeldCount { get; private set; }

    /// <summary>How many vertices the held uploads have between them.</summary>
    public long HeldVertexCount { get; private set; }

    /// <summary>
    /// The handle to draw <paramref name="mesh"/> with, uploaded or brought up to date first; false when
    /// the backend could not upload this geometry (asked again only once the geometry changes).
    /// </summary>
    public bool TryGet(Mesh mesh, out THandle handle)
    {
        if (!_byMesh.TryGetValue(mesh, out var u))
        {
            u = new Upload(mesh, ownsChanges: mesh.BackendData == null);
            if (u.OwnsChanges) mesh.BackendData = this;
            _byMesh.Add(mesh, u);
            _entries.Add(u);
            Load(u);
        }
        else if (u.GeometryVersion != mesh.GeometryVersion)
        {
            Unload(u);
            Load(u);
        }
        else if (u.ColorsVersion != mesh.ColorsVersion)
        {
            u.ColorsVersion = mesh.ColorsVersion;
            var change = u.OwnsChanges ? mesh.TakeColorChange() : new ColorChange(0, mesh.Colors.Length, false);
            if (u.Loaded && !change.IsEmpty) _backend.UpdateColors(u.Handle, mesh, change);
        }
        u.Frame = _frame;
        handle = u.Handle;
        return u.Loaded;
    }

    /// <summary>
    /// Ends the frame: frees the upload of every mesh that was not drawn this frame and that no live mesh
    /// renderer of <paramref name="host"/> holds.
    /// </summary>
    public void EndFrame(GameHost host)
    {
        var comps = host.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer r || r.IsDestroyed) continue;
            var mesh = r.SceneObject.GetComponent<MeshHolder>()?.SharedMesh;
            if (mesh != null && _byMesh.TryGetValue(mesh, out var u)) u.Frame = _frame;
        }
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var u = _entries[i];
            if (u.Frame == _frame) continue;
            Forget(u);
            _entries[i] = _entries[^1];
            _entries.RemoveAt(_entries.Count - 1);
        }
        _frame++;
    }

    /// <summary>Frees every upload.</summary>
    public void Dispose()
    {
        foreach (var u in _entries) Forget(u);
        _entries.Clear();
    }

    private void Load(Upload u)
    {
        var mesh = u.Mesh;
        u.GeometryVersion = mesh.GeometryVersion;
        u.ColorsVersion = mesh.ColorsVersion;
        u.Loaded = _backend.TryUpload(mesh, out u.Handle);
        // The upload carried every colour, so what was marked before it is sent already.
        if (u.OwnsChanges) mesh.TakeColorChange();
        if (!u.Loaded) return;
        u.VertexCount = mesh.VertexCount;
        HeldCount++;
        HeldVertexCount += u.VertexCount;
    }

    private void Unload(Upload u)
    {
        if (!u.Loaded) return;
        u.Loaded = false;
        HeldCount--;
        HeldVertexCount -= u.VertexCount;
        var handle = u.Handle;
        u.Handle = default!;
        _backend.Unload(handle);
    }

    private void Forget(Upload u)
    {
        Unload(u);
        _byMesh.Remove(u.Mesh);
        if (ReferenceEquals(u.Mesh.BackendData, this)) u.Mesh.BackendData = null;
    }

    private sealed class Upload(Mesh mesh, bool ownsChanges)
    {
        public readonly Mesh Mesh = mesh;
        /// <summary>Whether this instance takes the mesh's colour changes (see the class remarks).</summary>
        public readonly bool OwnsChanges = ownsChanges;
        public THandle Handle = default!;
        public bool Loaded;
        public int GeometryVersion, ColorsVersion, VertexCount;
        /// <summary>The last frame that drew the mesh or found a live renderer holding it.</summary>
        public long Frame;
    }
}
