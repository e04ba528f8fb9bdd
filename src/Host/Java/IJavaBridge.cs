namespace Tarn.Host;

/// <summary>
/// The host's bridge to the Java code of the Android host activity: class lookup and static field
/// reads, method calls by name with typed arguments and results, object construction, raw calls with a
/// method ID and signature, and releasing references. Everything runs on the main thread. The Java
/// side answers by host messages (<see cref="HostMessages"/>), never through these calls.
/// A bridge only accepts references it issued itself.
/// </summary>
public interface IJavaBridge
{
    /// <summary>False when no Java runs beside the host (the desktop).</summary>
    bool IsAvailable { get; }

    /// <summary>The class of that dotted name, or null when there is none.</summary>
    JavaClass? FindClass(string className);

    /// <summary>The object held by a static field of a class, or null when the field is empty.</summary>
    JavaObject? GetStaticObjectField(JavaClass javaClass, string fieldName);

    void CallVoid(JavaObject target, string method, ReadOnlySpan<JavaValue> args);
    bool CallBoolean(JavaObject target, string method, ReadOnlySpan<JavaValue> args);
    int CallInt(JavaObject target, string method, ReadOnlySpan<JavaValue> args);
    JavaObject? CallObject(JavaObject target, string method, ReadOnlySpan<JavaValue> args);

    /// <summary>Constructs an object of the class with the constructor matching the argument kinds.</summary>
    JavaObject NewObject(string className, ReadOnlySpan<JavaValue> args);

    /// <summary>The class of an object (a new reference, to be released).</summary>
    JavaClass GetObjectClass(JavaObject target);

    /// <summary>Looks a method up by name and JNI signature, e.g. "(Ljava/lang/Object;)V".</summary>
    JavaMethodId GetMethodId(JavaClass javaClass, string name, string signature);

    /// <summary>Calls an object-returning method through its method ID; the arguments must match its signature.</summary>
    JavaObject? CallObjectMethod(JavaObject target, JavaMethodId method, ReadOnlySpan<JavaValue> args);

    /// <summary>Hands a reference back; called by <see cref="JavaRef.Dispose"/>.</summary>
    void Release(JavaRef reference);
}

/// <summary>The running host's Java bridge and the names through which the host activity is reached.</summary>
public static class JavaBridge
{
    /// <summary>The Java class that hosts the game on Android.</summary>
    public const string PlayerClass = "tarn.host.GameActivity";

    /// <summary>Its static field holding the current activity.</summary>
    public const string ActivityField = "current";

    public static IJavaBridge Current => GameHost.Current.Java;
}

/// <summary>The bridge of a host without Java (the desktop): lookups find nothing and every call is unavailable.</summary>
public sealed class NoJavaBridge : IJavaBridge
{
    public static readonly NoJavaBridge Instance = new();

    private NoJavaBridge() { }

    public bool IsAvailable => false;

    public JavaClass? FindClass(string className) => null;

    public JavaObject? GetStaticObjectField(JavaClass javaClass, string fieldName) => throw Foreign(javaClass);
    public void CallVoid(JavaObject target, string method, ReadOnlySpan<JavaValue> args) => throw Foreign(target);
    public bool CallBoolean(JavaObject target, string method, ReadOnlySpan<JavaValue> args) => throw Foreign(target);
    public int CallInt(JavaObject target, string method, ReadOnlySpan<JavaValue> args) => throw Foreign(target);
    public JavaObject? CallObject(JavaObject target, string method, ReadOnlySpan<JavaValue> args) => throw Foreign(target);
    public JavaClass GetObjectClass(JavaObject target) => throw Foreign(target);
    public JavaMethodId GetMethodId(JavaClass javaClass, string name, string signature) => throw Foreign(javaClass);
    public JavaObject? CallObjectMethod(JavaObject target, JavaMethodId method, ReadOnlySpan<JavaValue> args) => throw Foreign(target);

    public JavaObject NewObject(string className, ReadOnlySpan<JavaValue> args) =>
        throw new JavaException($"Java is not available on this host; cannot construct {className}");

    public void Release(JavaRef reference) { }

    private static JavaException Foreign(JavaRef reference) =>
        new($"Java is not available on this host; {reference} was not issued here");
}
