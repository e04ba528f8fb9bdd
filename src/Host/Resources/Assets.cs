using System.Text;

namespace Tarn.Host;

/// <summary>A text or binary asset shipped with the game.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8 text (a UTF-8 byte-order mark is dropped).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);

    public override string ToString() => Name;
}

/// <summary>
/// A template of scene objects: a build function that makes a fresh copy each time it is instantiated.
/// Copies are built inside a construction, so their components see their settings before "created".
///
/// A template made with <see cref="WithPreparation{T}"/> has a heavy part that needs no scene (meshes and
/// their ray-cast hierarchies, say): <see cref="Prepare"/> makes it on a worker thread ahead of use, and
/// every copy is built from it on the main thread. The prepared part is kept until <see cref="Release"/>.
/// </summary>
public sealed class ObjectTemplate : IWaitCondition
{
    private readonly Func<object?, SceneObject> _build;
    private readonly Func<object>? _prepare;
    private readonly object _gate = new();
    // The preparation in progress or done; only Prepare and Release replace it, under the gate.
    private Task<object>? _prepared;

    /// <summary>Suffix that marks an instantiated copy, as engines of this kind name copies.</summary>
    public const string CopySuffix = "(Copy)";

    public string Name { get; }

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = _ => build();
    }

    private ObjectTemplate(string name, Func<object> prepare, Func<object?, SceneObject> build)
    {
        Name = name;
        _prepare = prepare;
        _build = build;
    }

    /// <summary>
    /// A template whose part made by <paramref name="prepare"/> is shared by all its copies. The preparation
    /// runs on a worker thread: it must touch no scene, host or other shared state.
    /// </summary>
    public static ObjectTemplate WithPreparation<T>(string name, Func<T> prepare, Func<T, SceneObject> build) where T : class
    {
        ArgumentNullException.ThrowIfNull(prepare);
        ArgumentNullException.ThrowIfNull(build);
        return new ObjectTemplate(name, prepare, data => build((T)data!));
    }

    /// <summary>True when the template has a part that is made ahead.</summary>
    public bool HasPreparation => _prepare != null;

    /// <summary>True when a copy can be built at once: nothing to prepare, or the preparation has ended (a failed one too).</summary>
    public bool IsPrepared
    {
        get
        {
            if (_prepare == null) return true;
            var task = Volatile.Read(ref _prepared);
            return task is { IsCompleted: true };
        }
    }

    /// <summary>True while the prepared part exists or is being made.</summary>
    public bool HoldsPreparation => Volatile.Read(ref _prepared) != null;

    bool IWaitCondition.IsDone => IsPrepared;

    /// <summary>Starts making the prepared part on a worker thread, unless it exists or is being made.</summary>
    public void Prepare()
    {
        if (_prepare == null) return;
        lock (_gate)
        {
            _prepared ??= Task.Run(_prepare);
        }
    }

    /// <summary>Forgets the prepared part; copies already built keep what they took from it.</summary>
    public void Release()
    {
        if (_prepare == null) return;
        lock (_gate)
        {
            _prepared = null;
        }
    }

    /// <summary>Builds a new copy at the scene root with the template's own placement; it is named Name + "(Copy)".</summary>
    public SceneObject Instantiate() => Instantiate(null, false);

    /// <summary>
    /// Builds a new copy. A template with a preparation that is not ready makes it now, or waits for the
    /// worker; a failed preparation fails here, and is tried again after <see cref="Release"/>.
    /// </summary>
    public SceneObject Instantiate(Node? parent, bool worldPlacementStays = false)
    {
        object? data = null;
        if (_prepare != null)
        {
            Prepare();
            Task<object> task;
            lock (_gate) task = _prepared!;
            data = task.GetAwaiter().GetResult();
        }
        var host = GameHost.Current;
        host.BeginConstruction();
        SceneObject obj;
        try
        {
            obj = _build(data);
            obj.Name = Name + CopySuffix;
            if (parent != null) obj.Node.SetParent(parent, worldPlacementStays);
        }
        finally
        {
            host.EndConstruction();
        }
        return obj;
    }

    public override string ToString() => Name;
}

/// <summary>A loaded sound clip: its name, length and where the audio backend finds its samples.</summary>
public sealed class AudioClip(string name, string filePath, float lengthSeconds)
{
    public string Name { get; } = name;
    public string FilePath { get; } = filePath;
    public float Length { get; } = lengthSeconds;
    /// <summary>Backend-owned handle, set the first time the clip is played.</summary>
    public object? BackendData { get; set; }
    public override string ToString() => Name;
}
