using System.Reflection;

namespace Spotless.Fuzz;

/// <summary>
/// The real files mutations start from, built into this assembly: the shipped tables and the committed
/// save fixtures (raw record streams, see tests/Tarn.Tests/Fixtures/Save/README.md).
/// </summary>
public static class Seeds
{
    public static readonly IReadOnlyList<(string Name, byte[] Bytes)> Tables = Load("seed/table/");

    public static readonly IReadOnlyList<(string Name, byte[] Bytes)> Saves = Load("seed/save/");

    private static List<(string, byte[])> Load(string prefix)
    {
        var assembly = Assembly.GetExecutingAssembly();
        var found = new List<(string, byte[])>();
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            found.Add((name[prefix.Length..], bytes.ToArray()));
        }
        if (found.Count == 0) throw new InvalidOperationException($"No seeds under {prefix} are built into the harness.");
        return found;
    }
}
