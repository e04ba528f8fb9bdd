using System.Runtime.CompilerServices;

namespace Tarn.Host;

/// <summary>
/// A class-wide value that belongs to the running host: each host sees its own, none sees another's, and a
/// host's value goes with the host (the slot never keeps a host alive). Without a running host the slot
/// reads empty. For managers reached through a class-wide instance whose storage must die with the game.
/// </summary>
public sealed class HostSlot<T> where T : class
{
    private readonly ConditionalWeakTable<GameHost, T> _values = new();
    private readonly object _lock = new();

    /// <summary>The running host's value, or null.</summary>
    public T? Value
    {
        get => GameHost.HasCurrent && _values.TryGetValue(GameHost.Current, out var v) ? v : null;
        set
        {
            var host = GameHost.Current;
            if (value == null) _values.Remove(host);
            else _values.AddOrUpdate(host, value);
        }
    }

    /// <summary>
    /// The running host's value; when there is none, or <paramref name="stale"/> says it is spent (its object
    /// destroyed, say), a new one from <paramref name="create"/> is stored and then <paramref name="init"/>
    /// runs on it. Creation is under a lock, the value tested before and again after taking it.
    /// </summary>
    public T GetOrCreate(Func<T> create, Action<T>? init = null, Func<T, bool>? stale = null)
    {
        var current = Value;
        if (current != null && (stale == null || !stale(current))) return current;
        lock (_lock)
        {
            current = Value;
            if (current == null || (stale != null && stale(current)))
            {
                current = create();
                Value = current;
                init?.Invoke(current);
            }
            return current;
        }
    }
}
