using System.Globalization;

namespace Tarn.Host;

/// <summary>The kinds of value that travel to a Java method.</summary>
public enum JavaKind { Int, Boolean, Float, Long, String, LongArray, Object }

/// <summary>What a Java call hands back.</summary>
public enum JavaResult { Void, Boolean, Int, Object }

/// <summary>
/// One argument of a Java call: its kind and its value. Built from a boxed value by
/// <see cref="From"/>: int as int, bool as boolean, float as float, long as long, text as String,
/// an array of longs as long[], a Java object handle (or null) as an object.
/// </summary>
public readonly struct JavaValue : IEquatable<JavaValue>
{
    public JavaKind Kind { get; }

    /// <summary>The value: int, bool, float, long, string, long[] or <see cref="JavaObject"/>; null for an empty String or object.</summary>
    public object? Value { get; }

    private JavaValue(JavaKind kind, object? value)
    {
        Kind = kind;
        Value = value;
    }

    public static JavaValue Int(int value) => new(JavaKind.Int, value);
    public static JavaValue Boolean(bool value) => new(JavaKind.Boolean, value);
    public static JavaValue Float(float value) => new(JavaKind.Float, value);
    public static JavaValue Long(long value) => new(JavaKind.Long, value);
    public static JavaValue String(string? value) => new(JavaKind.String, value);
    public static JavaValue LongArray(long[]? value) => new(JavaKind.LongArray, value);
    public static JavaValue Object(JavaObject? value) => new(JavaKind.Object, value);

    /// <summary>The Java argument for a boxed value; other value types have no Java kind and are refused.</summary>
    public static JavaValue From(object? boxed) => boxed switch
    {
        null => Object(null),
        int i => Int(i),
        bool b => Boolean(b),
        float f => Float(f),
        long l => Long(l),
        string s => String(s),
        long[] a => LongArray(a),
        JavaObject o => Object(o),
        _ => throw new ArgumentException($"a {boxed.GetType().Name} has no Java kind", nameof(boxed)),
    };

    /// <summary>Converts an argument list in order; null or empty gives an empty list.</summary>
    public static JavaValue[] FromBoxed(object?[]? values)
    {
        if (values == null || values.Length == 0) return [];
        var result = new JavaValue[values.Length];
        for (var i = 0; i < values.Length; i++) result[i] = From(values[i]);
        return result;
    }

    /// <summary>The JNI type descriptor of this kind.</summary>
    public string Descriptor => Kind switch
    {
        JavaKind.Int => "I",
        JavaKind.Boolean => "Z",
        JavaKind.Float => "F",
        JavaKind.Long => "J",
        JavaKind.String => "Ljava/lang/String;",
        JavaKind.LongArray => "[J",
        _ => "Ljava/lang/Object;",
    };

    public bool Equals(JavaValue other) =>
        Kind == other.Kind && (Value is long[] a && other.Value is long[] b ? a.AsSpan().SequenceEqual(b) : Equals(Value, other.Value));

    public override bool Equals(object? obj) => obj is JavaValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, Value is long[] ? null : Value);
    public static bool operator ==(JavaValue a, JavaValue b) => a.Equals(b);
    public static bool operator !=(JavaValue a, JavaValue b) => !a.Equals(b);

    /// <summary>"Kind:value", e.g. "String:main", "Int:5", "LongArray:[100,200]".</summary>
    public override string ToString()
    {
        var text = Value switch
        {
            null => "null",
            bool b => b ? "true" : "false",
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            long[] a => "[" + string.Join(",", a.Select(x => x.ToString(CultureInfo.InvariantCulture))) + "]",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => Value.ToString() ?? "",
        };
        return Kind + ":" + text;
    }
}

/// <summary>JNI method signatures built from argument kinds.</summary>
public static class JavaSignature
{
    /// <summary>E.g. ("main", 5) returning nothing gives "(Ljava/lang/String;I)V".</summary>
    public static string Of(ReadOnlySpan<JavaValue> args, JavaResult result)
    {
        var parts = new System.Text.StringBuilder("(");
        foreach (var a in args) parts.Append(a.Descriptor);
        parts.Append(')').Append(result switch
        {
            JavaResult.Boolean => "Z",
            JavaResult.Int => "I",
            JavaResult.Object => "Ljava/lang/Object;",
            _ => "V",
        });
        return parts.ToString();
    }
}
