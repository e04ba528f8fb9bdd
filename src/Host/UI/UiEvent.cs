namespace Tarn.Host;

/// <summary>
/// A handler list of a widget (a button's clicks, a toggle's value changes). Adding appends, so a handler
/// added twice runs twice; removing takes out the last equal handler and ignores an absent one. The list
/// is replaced as a whole on every change, so a run walks the list as it was when the run began. A
/// failing handler is reported to the log and the others still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] _handlers = [];

    public int Count => _handlers.Length;

    public void AddListener(Action handler) => _handlers = UiHandlers.Added(_handlers, handler);
    public void RemoveListener(Action handler) => _handlers = UiHandlers.Removed(_handlers, handler);
    public void RemoveAllListeners() => _handlers = [];

    public void Invoke()
    {
        var hs = _handlers;
        for (var i = 0; i < hs.Length; i++)
        {
            try { hs[i](); }
            catch (Exception ex) { UiHandlers.Report(ex); }
        }
    }
}

/// <summary>A handler list whose handlers take one argument (a toggle's new value, a pointer event).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _handlers = [];

    public int Count => _handlers.Length;

    public void AddListener(Action<T> handler) => _handlers = UiHandlers.Added(_handlers, handler);
    public void RemoveListener(Action<T> handler) => _handlers = UiHandlers.Removed(_handlers, handler);
    public void RemoveAllListeners() => _handlers = [];

    public void Invoke(T value)
    {
        var hs = _handlers;
        for (var i = 0; i < hs.Length; i++)
        {
            try { hs[i](value); }
            catch (Exception ex) { UiHandlers.Report(ex); }
        }
    }
}

internal static class UiHandlers
{
    public static TD[] Added<TD>(TD[] old, TD handler) where TD : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new TD[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = handler;
        return next;
    }

    public static TD[] Removed<TD>(TD[] old, TD? handler) where TD : Delegate
    {
        if (handler == null) return old;
        for (var i = old.Length - 1; i >= 0; i--)
        {
            if (!old[i].Equals(handler)) continue;
            var next = new TD[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            return next;
        }
        return old;
    }

    public static void Report(Exception ex)
    {
        if (GameHost.HasCurrent) GameHost.Current.ReportFailure(ex, null);
        else Console.Error.WriteLine(ex);
    }
}
