using System.Collections.Concurrent;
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
/// is reported in the log and the others still run. Deliver on the main thread.
/// </summary>
public static class HostMessages
{
    private static readonly ConcurrentDictionary<(Type type, string method), MethodInfo?> _receivers = new();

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
                var receiver = ReceiverOf(component.GetType(), method);
                if (receiver == null) continue;
                delivered++;
                try { receiver.CreateDelegate<Action<string>>(component)(arg); }
                catch (Exception ex) { host.ReportFailure(ex, component); }
            }
        }
        if (delivered == 0)
            host.Log.Error($"Host message '{LogText.Clean(method)}' for '{LogText.Clean(objectName)}' reached no receiver");
        return delivered;
    }

    private static MethodInfo? ReceiverOf(Type type, string method) =>
        _receivers.GetOrAdd((type, method), static key =>
        {
            var m = key.type.GetMethod(key.method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (m == null || m.IsSpecialName || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) return null;
            var owner = m.DeclaringType;
            if (owner == null || owner == typeof(Component) || !owner.IsSubclassOf(typeof(Component))) return null;
            return m;
        });
}

/// <summary>Makes outside text safe for one log line: control characters become '?', long texts are cut.</summary>
public static class LogText
{
    public const int MaxLength = 200;

    public static string Clean(string? text)
    {
        if (text == null) return "";
        var cut = text.Length > MaxLength;
        var span = cut ? text.AsSpan(0, MaxLength) : text.AsSpan();
        var needsWork = cut;
        foreach (var ch in span)
            if (char.IsControl(ch)) { needsWork = true; break; }
        if (!needsWork) return text;
        var chars = span.ToArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return cut ? new string(chars) + "..." : new string(chars);
    }
}
