namespace Tarn.Host;

/// <summary>
/// Assets by path ("~TARN_CONFIG/Item"). Registered assets come from the content project (templates,
/// materials, textures, clips); text assets are read from the shipped "Resources" folder, any file
/// extension. Loaded assets are cached by path and handed out by reference until "unload unused".
/// </summary>
public sealed class ResourceStore
{
    private readonly GameHost _host;
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private readonly List<ResourceRequest> _pending = new();

    /// <summary>Root of the shipped files: holds the "Resources" folder.</summary>
    public string ContentFolder { get; }
    public string ResourcesFolder => Path.Combine(ContentFolder, "Resources");
    public int UnloadCount { get; private set; }
    public int CachedCount => _cache.Count;

    internal ResourceStore(GameHost host, string contentFolder)
    {
        _host = host;
        ContentFolder = contentFolder;
    }

    public static string DefaultContentFolder() => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Registers an asset made on first load (and again after it was unloaded); it replaces any cached one.</summary>
    public void Register<T>(string path, Func<T> factory) where T : class
    {
        var key = Normalize(path);
        _factories[key] = factory;
        _cache.Remove(key);
    }

    /// <summary>Registers a ready asset; it stays until replaced.</summary>
    public void Register<T>(string path, T asset) where T : class => Register<T>(path, () => asset);

    public bool IsRegistered(string path) => _factories.ContainsKey(Normalize(path));

    /// <summary>The asset at the path as a T, or null when there is none.</summary>
    public T? Load<T>(string path) where T : class => LoadCore(Normalize(path), typeof(T)) as T;

    public object? Load(string path, Type type) => LoadCore(Normalize(path), type);

    private object? LoadCore(string key, Type type)
    {
        if (_cache.TryGetValue(key, out var cached) && type.IsInstanceOfType(cached)) return cached;
        object? asset = null;
        if (_factories.TryGetValue(key, out var factory)) asset = factory();
        if ((asset == null || !type.IsInstanceOfType(asset)) && type.IsAssignableFrom(typeof(TextAsset)))
            asset = ReadTextAsset(key);
        if (asset == null || !type.IsInstanceOfType(asset)) return null;
        _cache[key] = asset;
        return asset;
    }

    /// <summary>Every asset of type T directly or indirectly under a folder, ordered by path.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder).TrimEnd('/');
        prefix = prefix.Length == 0 ? "" : prefix + "/";
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in _factories.Keys)
            if (k.StartsWith(prefix, StringComparison.Ordinal)) keys.Add(k);
        if (typeof(T).IsAssignableFrom(typeof(TextAsset)))
        {
            var dir = Path.Combine(ResourcesFolder, prefix);
            if (Directory.Exists(dir))
                foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                {
                    var rel = Path.GetRelativePath(ResourcesFolder, f).Replace('\\', '/');
                    keys.Add(StripExtension(rel));
                }
        }
        var list = new List<T>();
        foreach (var k in keys)
            if (LoadCore(k, typeof(T)) is T t) list.Add(t);
        return list;
    }

    /// <summary>Starts a background load; the request completes at the start of a later frame.</summary>
    public ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var req = new ResourceRequest(Normalize(path), typeof(T), _host.FrameCount);
        _pending.Add(req);
        return req;
    }

    internal void CompletePending()
    {
        if (_pending.Count == 0) return;
        var ready = _pending.Where(r => r.StartFrame < _host.FrameCount).ToArray();
        foreach (var r in ready)
        {
            _pending.Remove(r);
            object? asset = null;
            try { asset = LoadCore(r.Path, r.AssetType); }
            catch (Exception ex) { _host.Log.Error($"Background load of '{r.Path}' failed: {ex}"); }
            r.Complete(asset, _host);
        }
    }

    /// <summary>Forgets every cached asset; the next load makes or reads it again.</summary>
    public void UnloadUnused()
    {
        _cache.Clear();
        UnloadCount++;
    }

    private TextAsset? ReadTextAsset(string key)
    {
        if (key.Length == 0 || key.Contains("..", StringComparison.Ordinal)) return null;
        var full = Path.Combine(ResourcesFolder, key);
        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        var name = Path.GetFileName(full);
        string? file = null;
        foreach (var f in Directory.EnumerateFiles(dir))
        {
            var fn = Path.GetFileName(f);
            if (fn == name || (fn.StartsWith(name + ".", StringComparison.Ordinal) && fn.IndexOf('.', name.Length + 1) < 0))
            {
                file = f;
                if (fn == name) break;
            }
        }
        return file == null ? null : new TextAsset(name, File.ReadAllBytes(file));
    }

    private static string StripExtension(string rel)
    {
        var slash = rel.LastIndexOf('/');
        var dot = rel.LastIndexOf('.');
        return dot > slash + 1 ? rel[..dot] : rel;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim().TrimStart('/');
}

/// <summary>A background load in progress.</summary>
public sealed class ResourceRequest : IWaitCondition
{
    internal ResourceRequest(string path, Type type, long startFrame)
    {
        Path = path;
        AssetType = type;
        StartFrame = startFrame;
    }

    public string Path { get; }
    public Type AssetType { get; }
    internal long StartFrame { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>The loaded asset, or null when there was none at the path.</summary>
    public object? Asset { get; private set; }
    public event Action<ResourceRequest>? Completed;

    internal void Complete(object? asset, GameHost host)
    {
        Asset = asset;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception ex) { host.ReportFailure(ex, null); }
    }
}

/// <summary>The running host's resource store.</summary>
public static class Assets
{
    public static T? Load<T>(string path) where T : class => GameHost.Current.Resources.Load<T>(path);
    public static List<T> LoadAll<T>(string folder) where T : class => GameHost.Current.Resources.LoadAll<T>(folder);
    public static ResourceRequest LoadAsync<T>(string path) where T : class => GameHost.Current.Resources.LoadAsync<T>(path);
    public static void UnloadUnused() => GameHost.Current.Resources.UnloadUnused();
}
