using System.Reflection;

namespace Tarn.Host;

/// <summary>
/// Marks a component whose messages the host may deliver. Only such components receive host messages,
/// and only through their public instance methods that take one text and return nothing.
/// </summary>
public interface IHostMessageReceiver { }

/// <summary>
/// Messages from the Android host activity: a method name and one text, addressed to a scene object by
/// name. The first active object of that name receives it; on each of its enabled components that is an
/// <see cref="IHostMessageReceiver"/>, the public instance method of that name taking one string and
/// returning nothing runs with the text. Nothing else is reachable: no type is looked up by name, no
/// other component and no property, static or inherited host method can be called. A failing receiver
/// is reported in the log and the others still run. A message that reaches no receiver is logged as
/// <see cref="HostMessageMisses"/> allows. Deliver on the main thread.
/// </summary>
public static class HostMessages
{
    /// <summary>Delivers to the running host; returns how many components received the message.</summary>
    public static int Send(string objectName, string method, string? text) =>
        Send(GameHost.Current, objectName, method, text);

    public static int Send(GameHost host, string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(host);
        var target = objectName == null ? null : host.FindObject(o => o.Name == objectName);
        var delivered = 0;
        if (target != null && !string.IsNullOrEmpty(method))
        {
            var arg = text ?? "";
            foreach (var component in target.Components.ToArray())
            {
                if (component.IsDestroyed || !component.Enabled || component is not IHostMessageReceiver) continue;
                var receiver = host.MessageReceivers.Find(component.GetType(), method);
                if (receiver == null) continue;
                delivered++;
                try { receiver.CreateDelegate<Action<string>>(component)(arg); }
                catch (Exception ex) { host.ReportFailure(ex, component); }
            }
        }
        if (delivered == 0) host.MessageMisses.Report(host.Log, target, objectName, method);
        return delivered;
    }
}

public sealed partial class GameHost
{
    /// <summary>The methods host messages may reach, per component type; filled from code, never from messages.</summary>
    internal HostMessageReceivers MessageReceivers { get; } = new();

    /// <summary>How many host messages reached no receiver, per receiving object; decides which are logged.</summary>
    internal HostMessageMisses MessageMisses { get; } = new();
}

/// <summary>
/// The receiving methods of each component type, by exact name. A type's table is built once, from the
/// type's own public methods, so its size is set by the code: a name a message brings is only looked up,
/// never kept, and a miss costs one lookup.
/// </summary>
internal sealed class HostMessageReceivers
{
    private const BindingFlags Reachable = BindingFlags.Public | BindingFlags.Instance;

    // component type -> its receiving methods by name; only Find adds, under the lock.
    private readonly Dictionary<Type, Dictionary<string, MethodInfo>> _types = new();
    private readonly object _lock = new();

    /// <summary>Receiving methods known over all types looked up so far.</summary>
    internal int Count
    {
        get { lock (_lock) return _types.Values.Sum(t => t.Count); }
    }

    public MethodInfo? Find(Type type, string method)
    {
        Dictionary<string, MethodInfo>? table;
        lock (_lock)
            if (!_types.TryGetValue(type, out table)) _types.Add(type, table = Build(type));
        return table.GetValueOrDefault(method);
    }

    private static Dictionary<string, MethodInfo> Build(Type type)
    {
        var table = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(Reachable))
        {
            // A lookup by a text argument only finds methods of one parameter.
            if (m.GetParameters().Length != 1 || !seen.Add(m.Name)) continue;
            var receiver = Resolve(type, m.Name);
            if (receiver != null) table.Add(m.Name, receiver);
        }
        return table;
    }

    /// <summary>The method a message of this name reaches on this type, or null.</summary>
    private static MethodInfo? Resolve(Type type, string name)
    {
        MethodInfo? m;
        try { m = type.GetMethod(name, Reachable, [typeof(string)]); }
        catch (AmbiguousMatchException) { return null; }
        if (m == null || m.IsSpecialName || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) return null;
        var owner = m.DeclaringType;
        if (owner == null || owner == typeof(Component) || !owner.IsSubclassOf(typeof(Component))) return null;
        return m;
    }
}
