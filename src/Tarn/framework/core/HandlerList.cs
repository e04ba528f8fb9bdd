namespace TARN;

/// <summary>
/// The subscribe/unsubscribe list behind every event of the framework.
/// A handler is identified by its receiving object and operation (delegate equality). Subscribing
/// appends, so a handler subscribed twice runs twice; unsubscribing removes the last equal
/// subscription and ignores an absent one. The list is replaced as a whole on every change, so a
/// run walks the snapshot taken when it began: changes made by handlers take effect from the next run.
/// </summary>
public sealed class HandlerList<T> where T : Delegate
{
    private T[] _handlers = [];

    public int Count => _handlers.Length;
    public bool IsEmpty => _handlers.Length == 0;

    /// <summary>The list as it stands now; it never changes afterwards.</summary>
    public T[] Snapshot => _handlers;

    public void Add(T? handler)
    {
        if (handler == null) return;
        var old = _handlers;
        var next = new T[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = handler;
        _handlers = next;
    }

    public void Remove(T? handler)
    {
        if (handler == null) return;
        var old = _handlers;
        var index = -1;
        for (var i = old.Length - 1; i >= 0; i--)
            if (old[i].Equals(handler)) { index = i; break; }
        if (index < 0) return;
        var next = new T[old.Length - 1];
        Array.Copy(old, 0, next, 0, index);
        Array.Copy(old, index + 1, next, index, old.Length - index - 1);
        _handlers = next;
    }

    public bool Contains(T handler) => Array.IndexOf(_handlers, handler) >= 0;

    public void Clear() => _handlers = [];

    /// <summary>Runs every handler of the snapshot in subscription order; an empty list is not run.</summary>
    /// <param name="invoke">Calls one handler; pass a static lambda so a run allocates nothing.</param>
    public void Run(Action<T> invoke)
    {
        var hs = _handlers;
        for (var i = 0; i < hs.Length; i++) invoke(hs[i]);
    }

    /// <summary>Runs every handler with one argument, e.g. <c>list.Run(static (h, v) =&gt; h(v), value)</c>.</summary>
    public void Run<TArg>(Action<T, TArg> invoke, TArg arg)
    {
        var hs = _handlers;
        for (var i = 0; i < hs.Length; i++) invoke(hs[i], arg);
    }
}
