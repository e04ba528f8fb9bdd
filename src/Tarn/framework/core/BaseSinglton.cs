using Tarn.Host;

namespace TARN;

/// <summary>
/// Base of managers that live as a component on their own scene object. <see cref="Instance"/> creates
/// the manager on first use on a new object named "(Singlton)" + the class name, then runs its
/// <see cref="Init"/>. A manager whose object was destroyed is created anew on the next access.
/// </summary>
public abstract class BaseSinglton<T> : Component, IBaseSinglton where T : BaseSinglton<T>, new()
{
    // One manager per running host; it goes with its host.
    private static readonly HostSlot<T> _instance = new();

    public static T Instance => _instance.GetOrCreate(
        static () => new SceneObject("(Singlton)" + typeof(T).Name).AddComponent<T>(),
        static m => m.Init(),
        static m => m.IsDestroyed);

    /// <summary>True when an instance exists and its object is alive (reading this never creates one).</summary>
    public static bool HasInstance => _instance.Value is { IsDestroyed: false };

    /// <summary>Runs once, right after the manager was created and stored.</summary>
    public virtual void Init() { }

    /// <summary>Builds the manager's content; only its owner calls it.</summary>
    public virtual void Build() { }
}

/// <summary>Base of plain (object-less) singletons, created with the parameterless constructor on first use.</summary>
public abstract class BaseSingltonWithoutMono<T> : IBaseSinglton where T : BaseSingltonWithoutMono<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();

    public static T Instance
    {
        get
        {
            var current = _instance;
            if (current != null) return current;
            lock (_lock)
            {
                if (_instance == null)
                {
                    _instance = new T();
                    _instance.Init();
                }
                return _instance;
            }
        }
    }

    public virtual void Init() { }
    public virtual void Build() { }
}
