namespace Tarn.Host;

/// <summary>
/// A reference to something on the Java side, issued by one bridge. Releasing it (Dispose) hands it
/// back to that bridge; a released reference can no longer be used.
/// </summary>
public abstract class JavaRef : IDisposable
{
    protected JavaRef(IJavaBridge bridge, long id, string className)
    {
        Bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        Id = id;
        ClassName = className ?? "";
    }

    /// <summary>The bridge that issued this reference; only it accepts it.</summary>
    public IJavaBridge Bridge { get; }

    /// <summary>The bridge's own number for the reference.</summary>
    public long Id { get; }

    /// <summary>Dotted name of the Java class (of the object, or the class itself).</summary>
    public string ClassName { get; }

    public bool IsReleased { get; private set; }

    internal void ThrowIfReleased()
    {
        if (IsReleased) throw new ObjectDisposedException($"{ClassName}#{Id}", "the Java reference was released");
    }

    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        Bridge.Release(this);
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{ClassName}#{Id}";
}

/// <summary>A Java class found by name.</summary>
public sealed class JavaClass : JavaRef
{
    public JavaClass(IJavaBridge bridge, long id, string className) : base(bridge, id, className) { }
}

/// <summary>A Java object: the host activity, a constructed object, or a call's result.</summary>
public sealed class JavaObject : JavaRef
{
    public JavaObject(IJavaBridge bridge, long id, string className) : base(bridge, id, className) { }

    public void CallVoid(string method, params ReadOnlySpan<JavaValue> args) => Bridge.CallVoid(this, method, args);
    public bool CallBoolean(string method, params ReadOnlySpan<JavaValue> args) => Bridge.CallBoolean(this, method, args);
    public int CallInt(string method, params ReadOnlySpan<JavaValue> args) => Bridge.CallInt(this, method, args);
    public JavaObject? CallObject(string method, params ReadOnlySpan<JavaValue> args) => Bridge.CallObject(this, method, args);
}

/// <summary>A method looked up on a class by name and JNI signature, for raw calls.</summary>
public readonly record struct JavaMethodId(long Id, string ClassName, string Name, string Signature);

/// <summary>A failure on the Java side of a call, or a call to a bridge that has no Java.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
    public JavaException(string message, Exception inner) : base(message, inner) { }
}
