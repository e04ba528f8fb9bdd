using System.Reflection;
using Tarn.Host;

namespace TARN;

/// <summary>Enumeration tools: values and names in declaration order, and a developer aid that logs the fields.</summary>
public static class ReflectionUtils
{
    /// <summary>The enumerators' fields in declaration (metadata) order, which is not value order.</summary>
    private static FieldInfo[] Enumerators<T>() where T : struct, Enum =>
        typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static);

    /// <summary>The values of <typeparamref name="T"/>'s enumerators, in declaration order.</summary>
    public static List<int> GetEnumInts<T>() where T : struct, Enum
    {
        var fields = Enumerators<T>();
        var list = new List<int>(fields.Length);
        foreach (var f in fields) list.Add(Convert.ToInt32(f.GetValue(null), System.Globalization.CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>The names of <typeparamref name="T"/>'s enumerators, in declaration order.</summary>
    public static List<string> GetEnumStrs<T>() where T : struct, Enum
    {
        var fields = Enumerators<T>();
        var list = new List<string>(fields.Length);
        foreach (var f in fields) list.Add(f.Name);
        return list;
    }

    /// <summary>Logs every public field of <typeparamref name="T"/> (name, type, full type name), then the list of fields.</summary>
    public static void GetMember<T>() where T : struct, Enum
    {
        var fields = typeof(T).GetFields();
        foreach (var f in fields)
            Log.Info("名称：" + f.Name + " 类型：" + f.FieldType.Name + " " + f.FieldType.FullName);
        Log.Info(string.Join(", ", fields.Select(f => f.Name)));
    }
}
