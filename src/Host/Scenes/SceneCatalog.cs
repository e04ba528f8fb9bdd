namespace Tarn.Host;

/// <summary>
/// The build list of scenes and scene switching. A scene is a build function that creates its objects;
/// switching destroys every object not marked to survive and builds the new scene. Switches requested
/// during a frame happen at its end, after pending destruction.
/// </summary>
public sealed class SceneCatalog
{
    private readonly GameHost _host;
    private readonly List<(string name, Action<GameHost> build)> _scenes = new();
    private readonly List<SceneLoadOperation> _background = new();
    private int? _pendingSwitch;

    /// <summary>Frames a background load takes to reach 0.9 (held there until activation is allowed).</summary>
    public int BackgroundLoadFrames { get; set; } = 3;

    public int ActiveIndex { get; private set; } = -1;
    public string ActiveName => ActiveIndex >= 0 ? _scenes[ActiveIndex].name : "";
    public int Count => _scenes.Count;
    public event Action<string>? SceneLoaded;

    internal SceneCatalog(GameHost host) => _host = host;

    /// <summary>Appends a scene to the build list; its build position is the list's length before.</summary>
    public int Add(string name, Action<GameHost> build)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"scene '{name}' is already in the build list");
        _scenes.Add((name, build));
        return _scenes.Count - 1;
    }

    public int IndexOf(string name) => _scenes.FindIndex(s => s.name == name);
    public string NameAt(int index) => _scenes[index].name;

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void Load(int index)
    {
        CheckIndex(index);
        _pendingSwitch = index;
    }

    public void Load(string name) => Load(Resolve(name));

    /// <summary>Replaces the current scene at once (outside a frame: start-up and tests).</summary>
    public void LoadNow(int index)
    {
        CheckIndex(index);
        Switch(index);
    }

    public void LoadNow(string name) => LoadNow(Resolve(name));

    /// <summary>Loads a scene in the background; it switches once loaded and <see cref="SceneLoadOperation.AllowActivation"/> is true.</summary>
    public SceneLoadOperation LoadInBackground(string name)
    {
        var op = new SceneLoadOperation(Resolve(name), _host.FrameCount);
        _background.Add(op);
        return op;
    }

    public SceneLoadOperation LoadInBackground(int index)
    {
        CheckIndex(index);
        var op = new SceneLoadOperation(index, _host.FrameCount);
        _background.Add(op);
        return op;
    }

    internal void AdvanceBackgroundLoads()
    {
        foreach (var op in _background)
        {
            if (op.IsDone || op.StartFrame >= _host.FrameCount) continue;
            var loaded = Math.Min(1f, (float)(_host.FrameCount - op.StartFrame) / Math.Max(1, BackgroundLoadFrames));
            op.Progress = 0.9f * loaded;
            if (loaded >= 1f && op.AllowActivation && _pendingSwitch == null) op.ReadyToActivate = true;
        }
    }

    internal void ApplyPendingSwitch()
    {
        var ready = _background.Find(op => op.ReadyToActivate && !op.IsDone);
        if (ready != null)
        {
            _background.Remove(ready);
            Switch(ready.Index);
            ready.Progress = 1f;
            ready.IsDone = true;
            return;
        }
        if (_pendingSwitch is { } index)
        {
            _pendingSwitch = null;
            Switch(index);
        }
    }

    /// <summary>True once a scene has been switched to since the last call.</summary>
    internal bool TakeSwitched()
    {
        var switched = _switched;
        _switched = false;
        return switched;
    }

    private bool _switched;

    private void Switch(int index)
    {
        _switched = true;
        _host.DestroySceneObjects();
        ActiveIndex = index;
        var (name, build) = _scenes[index];
        _host.Log.Info($"Scene '{name}' loaded.");
        _host.BeginConstruction();
        try { build(_host); }
        finally { _host.EndConstruction(); }
        SceneLoaded?.Invoke(name);
    }

    private int Resolve(string name)
    {
        var i = IndexOf(name);
        if (i < 0) throw new InvalidOperationException($"scene '{name}' is not in the build list");
        return i;
    }

    private void CheckIndex(int index)
    {
        if (index < 0 || index >= _scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"no scene at build position {index}");
    }
}

/// <summary>A background scene load. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal SceneLoadOperation(int index, long startFrame)
    {
        Index = index;
        StartFrame = startFrame;
    }

    public int Index { get; }
    internal long StartFrame { get; }
    internal bool ReadyToActivate { get; set; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false the loaded scene waits at 0.9; set true to let it replace the current one.</summary>
    public bool AllowActivation { get; set; } = true;
}

/// <summary>The running host's scene switching.</summary>
public static class Scenes
{
    public static void Load(int index) => GameHost.Current.Scenes.Load(index);
    public static void Load(string name) => GameHost.Current.Scenes.Load(name);
    public static SceneLoadOperation LoadInBackground(string name) => GameHost.Current.Scenes.LoadInBackground(name);
    public static string ActiveName => GameHost.Current.Scenes.ActiveName;
    public static int ActiveIndex => GameHost.Current.Scenes.ActiveIndex;
}
