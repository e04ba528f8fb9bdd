namespace Tarn.Host;

/// <summary>What a call on a <see cref="RecordingJavaBridge"/> was.</summary>
public enum JavaCallKind { Method, RawMethod, Construct }

/// <summary>
/// One recorded call: on which object, which method (or class, for a construction), the JNI signature
/// its arguments and result kind make (or the one given, for a raw call), and the arguments in order.
/// </summary>
public sealed record JavaCallRecord(JavaCallKind Kind, JavaObject? Target, string Method, string Signature,
    JavaResult Result, IReadOnlyList<JavaValue> Args)
{
    /// <summary>The arguments as "Kind:value" words separated by spaces; "" when there are none.</summary>
    public string ArgsText => string.Join(" ", Args.Select(a => a.ToString()));
}

/// <summary>
/// A stand-in for the Android host activity, for tests: attached to a host, it serves the player class
/// with its current activity, answers typed calls with configured results (the result type's default
/// otherwise), records every call with its arguments and their kinds, behaves like "java.lang.String"
/// and "java.util.HashMap" for constructions and raw "put" calls, tracks live references, and sends host
/// messages back. It only acts when the code calling it lets it: a desktop host never reaches it.
/// </summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    private readonly GameHost _host;
    private readonly Dictionary<string, object?> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<long, string> _texts = new();
    private readonly Dictionary<long, List<(string key, string value)>> _maps = new();
    private readonly HashSet<JavaRef> _live = new(ReferenceEqualityComparer.Instance);
    private readonly List<JavaCallRecord> _calls = new();
    private readonly List<string> _lookups = new();
    private readonly List<JavaRef> _released = new();
    private long _nextId;

    /// <summary>Makes the fake the host's Java bridge.</summary>
    public RecordingJavaBridge(GameHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        Activity = new JavaObject(this, ++_nextId, JavaBridge.PlayerClass);
        host.Java = this;
    }

    public bool IsAvailable => true;

    /// <summary>The host activity that the player class's static field holds.</summary>
    public JavaObject Activity { get; }

    /// <summary>When false the player class's activity field is empty, as before the activity exists.</summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>Named and raw method calls and constructions, in the order they were made.</summary>
    public IReadOnlyList<JavaCallRecord> Calls => _calls;

    /// <summary>Named method calls on the activity: what the bridges of the game send.</summary>
    public IReadOnlyList<JavaCallRecord> ActivityCalls =>
        _calls.Where(c => c.Kind == JavaCallKind.Method && ReferenceEquals(c.Target, Activity)).ToList();

    /// <summary>Class lookups, field reads and method-ID lookups, as "FindClass name", "GetStatic field", "GetMethodId name signature".</summary>
    public IReadOnlyList<string> Lookups => _lookups;

    /// <summary>References handed back, in order.</summary>
    public IReadOnlyList<JavaRef> Released => _released;

    /// <summary>References issued and not yet released (the activity is never counted).</summary>
    public int LiveReferences => _live.Count;

    public void Answer(string method, bool result) => _answers[method] = result;
    public void Answer(string method, int result) => _answers[method] = result;
    public void Answer(string method, JavaObject? result) => _answers[method] = result;

    /// <summary>Calls of this method (named or raw) fail on the Java side, after being recorded.</summary>
    public void Fail(string method, string message = "failure in the host activity") => _failures[method] = message;

    /// <summary>A fresh object of this fake, e.g. to answer a call with.</summary>
    public JavaObject CreateObject(string className) => Issue(new JavaObject(this, ++_nextId, className));

    /// <summary>The text of a "java.lang.String" this fake constructed.</summary>
    public string? TextOf(JavaObject obj) => _texts.TryGetValue(obj.Id, out var s) ? s : null;

    /// <summary>The entries put into a "java.util.HashMap" this fake constructed, in order.</summary>
    public IReadOnlyList<(string key, string value)> EntriesOf(JavaObject map) =>
        _maps.TryGetValue(map.Id, out var e) ? e : throw new ArgumentException($"{map} is not a map of this bridge");

    /// <summary>Sends a host message back, as the activity does.</summary>
    public int SendHostMessage(string objectName, string method, string? text) =>
        HostMessages.Send(_host, objectName, method, text);

    public void ClearRecords()
    {
        _calls.Clear();
        _lookups.Clear();
        _released.Clear();
    }

    // ---------------------------------------------------------------- the bridge

    public JavaClass? FindClass(string className)
    {
        _lookups.Add("FindClass " + className);
        return className == JavaBridge.PlayerClass ? Issue(new JavaClass(this, ++_nextId, className)) : null;
    }

    public JavaObject? GetStaticObjectField(JavaClass javaClass, string fieldName)
    {
        Check(javaClass);
        _lookups.Add("GetStatic " + fieldName);
        return HasActivity && javaClass.ClassName == JavaBridge.PlayerClass && fieldName == JavaBridge.ActivityField
            ? Activity
            : null;
    }

    public void CallVoid(JavaObject target, string method, ReadOnlySpan<JavaValue> args) =>
        Record(target, method, args, JavaResult.Void);

    public bool CallBoolean(JavaObject target, string method, ReadOnlySpan<JavaValue> args) =>
        AnswerOf(Record(target, method, args, JavaResult.Boolean), false);

    public int CallInt(JavaObject target, string method, ReadOnlySpan<JavaValue> args) =>
        AnswerOf(Record(target, method, args, JavaResult.Int), 0);

    public JavaObject? CallObject(JavaObject target, string method, ReadOnlySpan<JavaValue> args) =>
        AnswerOf<JavaObject?>(Record(target, method, args, JavaResult.Object), null);

    public JavaObject NewObject(string className, ReadOnlySpan<JavaValue> args)
    {
        foreach (var a in args) CheckArg(a);
        _calls.Add(new JavaCallRecord(JavaCallKind.Construct, null, className, JavaSignature.Of(args, JavaResult.Void),
            JavaResult.Object, Copy(args)));
        ThrowIfFailing(className);
        var obj = Issue(new JavaObject(this, ++_nextId, className));
        switch (className)
        {
            case "java.lang.String" when args.Length == 1 && args[0].Kind == JavaKind.String:
                _texts[obj.Id] = (string?)args[0].Value ?? "";
                break;
            case "java.lang.String":
                throw new JavaException("no String constructor takes " + JavaSignature.Of(args, JavaResult.Void));
            case "java.util.HashMap":
                _maps[obj.Id] = new List<(string, string)>();
                break;
        }
        return obj;
    }

    public JavaClass GetObjectClass(JavaObject target)
    {
        Check(target);
        return Issue(new JavaClass(this, ++_nextId, target.ClassName));
    }

    public JavaMethodId GetMethodId(JavaClass javaClass, string name, string signature)
    {
        Check(javaClass);
        _lookups.Add($"GetMethodId {name} {signature}");
        return new JavaMethodId(++_nextId, javaClass.ClassName, name, signature);
    }

    public JavaObject? CallObjectMethod(JavaObject target, JavaMethodId method, ReadOnlySpan<JavaValue> args)
    {
        Check(target);
        foreach (var a in args) CheckArg(a);
        _calls.Add(new JavaCallRecord(JavaCallKind.RawMethod, target, method.Name, method.Signature, JavaResult.Object,
            Copy(args)));
        ThrowIfFailing(method.Name);
        if (method.ClassName != target.ClassName)
            throw new JavaException($"{method.Name} belongs to {method.ClassName}, not to {target.ClassName}");
        if (_maps.TryGetValue(target.Id, out var entries) && method.Name == "put" &&
            method.Signature == "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;")
        {
            if (args.Length != 2) throw new JavaException("put takes two arguments");
            entries.Add((TextArg(args[0]), TextArg(args[1])));
            return null;
        }
        return AnswerOf<JavaObject?>(method.Name, null);
    }

    public void Release(JavaRef reference)
    {
        if (ReferenceEquals(reference, Activity)) return;
        if (!_live.Remove(reference)) throw new JavaException($"{reference} was released twice or is not from this bridge");
        _released.Add(reference);
    }

    // ---------------------------------------------------------------- helpers

    private T Issue<T>(T reference) where T : JavaRef
    {
        _live.Add(reference);
        return reference;
    }

    private string Record(JavaObject target, string method, ReadOnlySpan<JavaValue> args, JavaResult result)
    {
        Check(target);
        foreach (var a in args) CheckArg(a);
        _calls.Add(new JavaCallRecord(JavaCallKind.Method, target, method, JavaSignature.Of(args, result), result,
            Copy(args)));
        ThrowIfFailing(method);
        return method;
    }

    private T AnswerOf<T>(string method, T fallback)
    {
        if (!_answers.TryGetValue(method, out var answer)) return fallback;
        if (answer is T typed) return typed;
        if (answer == null && default(T) == null) return default!;
        throw new JavaException($"{method} answers {answer?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    private void ThrowIfFailing(string method)
    {
        if (_failures.TryGetValue(method, out var message)) throw new JavaException(message);
    }

    private string TextArg(JavaValue value) =>
        value.Value is JavaObject o && _texts.TryGetValue(o.Id, out var s)
            ? s
            : throw new JavaException("put expects String objects of this bridge");

    private void Check(JavaRef reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (!ReferenceEquals(reference.Bridge, this)) throw new JavaException($"{reference} is not from this bridge");
        reference.ThrowIfReleased();
    }

    private void CheckArg(JavaValue value)
    {
        if (value.Value is JavaRef r) Check(r);
    }

    private static JavaValue[] Copy(ReadOnlySpan<JavaValue> args)
    {
        var copy = args.ToArray();
        for (var i = 0; i < copy.Length; i++)
            if (copy[i].Value is long[] a) copy[i] = JavaValue.LongArray((long[])a.Clone());
        return copy;
    }
}
