using Tarn.Host;

namespace Publisher;

/// <summary>
/// The Java call convention both publisher bridges share. Every operation of a bridge becomes a call of
/// a named Java method on the host activity:
/// 1. gate: the bridge's master switch off, or a platform other than Android, returns at once and logs
///    nothing (typed calls answer false, 0 or an empty handle);
/// 2. no activity handle: logs <see cref="NO_ACTIVITY_TEXT"/> with the platform name and returns;
/// 3. a plain call runs, then logs <see cref="CALL_TEXT"/>; a typed call logs first, then runs.
/// Arguments are the operation's own, in declaration order, each sent with its kind. Failures of the
/// Java side are not caught here; they reach the caller of the operation.
/// </summary>
public abstract class HostActivitySdk
{
    public const string CALL_TEXT = "Call java method : ";
    public const string ARGS_TEXT = " , agrus : ";
    /// <summary>Stands for the argument list as a whole in the call log; the arguments themselves are never logged.</summary>
    public const string ARGS_LIST_TEXT = "System.Object[]";
    public const string NOT_FOUND_TEXT = "Can not fetch the android java object";
    public const string NO_ACTIVITY_TEXT = "android java object is null, current platform : ";

    protected static readonly object[] NoArgs = [];

    /// <summary>The host activity; empty until <see cref="Init"/> finds it, and always empty off Android.</summary>
    protected JavaObject? _aJavaObject;

    /// <summary>Kept for the host's use; no operation of the bridge reads it (the gate is the manager's switch).</summary>
    public bool enable { get; set; }

    /// <summary>The master switch of this bridge's manager.</summary>
    protected abstract bool SwitchedOn { get; }

    /// <summary>True when a call may go through: switch on and running on Android.</summary>
    protected bool GateOpen => SwitchedOn && App.Platform == HostPlatform.Android;

    /// <summary>Obtains the host activity from the player class; nothing happens off Android.</summary>
    public void Init()
    {
        if (App.Platform != HostPlatform.Android) return;
        var bridge = JavaBridge.Current;
        using (var player = bridge.FindClass(JavaBridge.PlayerClass))
            _aJavaObject = player == null ? null : bridge.GetStaticObjectField(player, JavaBridge.ActivityField);
        if (_aJavaObject == null) Log.Error(NOT_FOUND_TEXT);
    }

    /// <summary>Plain call of the Java method <paramref name="name"/> on the host activity.</summary>
    public void CallMethod(string name, object[]? agrus)
    {
        if (!GateOpen) return;
        var activity = _aJavaObject;
        if (activity == null)
        {
            Log.Error(NO_ACTIVITY_TEXT + App.Platform);
            return;
        }
        activity.CallVoid(name, JavaValue.FromBoxed(agrus ?? NoArgs));
        Log.Info(CallLine(name));
    }

    /// <summary>Typed call: the Java method's result as bool, int or <see cref="JavaObject"/>.</summary>
    public T CallMethod<T>(string name, object[]? agrus)
    {
        if (!GateOpen) return default!;
        var activity = _aJavaObject;
        if (activity == null)
        {
            Log.Error(NO_ACTIVITY_TEXT + App.Platform);
            return default!;
        }
        Log.Info(CallLine(name));
        var args = JavaValue.FromBoxed(agrus ?? NoArgs);
        if (typeof(T) == typeof(bool)) return (T)(object)activity.CallBoolean(name, args);
        if (typeof(T) == typeof(int)) return (T)(object)activity.CallInt(name, args);
        if (typeof(T) == typeof(JavaObject)) return (T)(object?)activity.CallObject(name, args)!;
        throw new NotSupportedException($"a Java call answers bool, int or an object, not {typeof(T).Name}");
    }

    private static string CallLine(string name) => CALL_TEXT + name + ARGS_TEXT + ARGS_LIST_TEXT;
}
