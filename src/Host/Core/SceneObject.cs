namespace Tarn.Host;

/// <summary>A named object of the scene graph: a node in the hierarchy carrying components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _name;

    internal bool DestroyedFlag;
    internal bool SurvivesSceneLoads;
    internal bool Registered;
    /// <summary>Creation order, used to keep the host's iteration stable.</summary>
    internal long Serial;

    public GameHost Host { get; }
    public Node Node { get; }

    public SceneObject(string name = "New Object") : this(GameHost.Current, name) { }

    public SceneObject(GameHost host, string name)
    {
        Host = host ?? throw new InvalidOperationException("no host is running");
        _name = name;
        Node = new Node(this);
        host.RegisterObject(this);
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number, 0 to 31.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = Node; n != null; n = n.Parent)
                if (!n.SceneObject._activeSelf) return false;
            return !DestroyedFlag;
        }
    }

    /// <summary>True from the moment <see cref="Destroy(SceneObject?)"/> was called on it or an ancestor.</summary>
    public bool IsDestroyed => DestroyedFlag;

    public bool IsMarkedToSurvive => Node.Root.SceneObject.SurvivesSceneLoads;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Host.RefreshSubtree(this);
    }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (DestroyedFlag) throw new InvalidOperationException($"'{Name}' was destroyed");
        component.SceneObject = this;
        _components.Add(component);
        Host.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.DestroyedFlag && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.DestroyedFlag && c is T t) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or its descendants, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var i = 0; i < Node.ChildCount; i++)
        {
            var found = Node.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (!c.DestroyedFlag && c is T t) list.Add(t);
        for (var i = 0; i < Node.ChildCount; i++)
            Node.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Keeps this object's whole hierarchy (from its root) alive across scene loads.</summary>
    public void KeepAcrossSceneLoads() => Node.Root.SceneObject.SurvivesSceneLoads = true;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Marks the object (and its descendants) destroyed now; it leaves the scene at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.DestroyedFlag) return;
        obj.Host.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after the given scaled delay in seconds.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj == null || obj.DestroyedFlag) return;
        if (delaySeconds <= 0) { Destroy(obj); return; }
        obj.Host.QueueDelayedDestroy(obj, delaySeconds);
    }

    /// <summary>First active object with the given name, in scene order.</summary>
    public static SceneObject? Find(string name) => GameHost.Current.FindObject(o => o.Name == name);

    /// <summary>First active object with the given tag.</summary>
    public static SceneObject? FindWithTag(string tag) => GameHost.Current.FindObject(o => o.Tag == tag);

    public static List<SceneObject> FindAllWithTag(string tag) => GameHost.Current.FindObjects(o => o.Tag == tag);

    /// <summary>First component of type T on an active object, in scene order.</summary>
    public static T? FindComponent<T>() where T : class => GameHost.Current.FindComponent<T>();

    public static List<T> FindComponents<T>() where T : class => GameHost.Current.FindComponents<T>();

    public override string ToString() => Name;
}
