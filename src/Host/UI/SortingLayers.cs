namespace Tarn.Host;

/// <summary>
/// The project's sorting layers, back to front. Canvases on a later layer draw over (and take the pointer
/// before) canvases on an earlier one. A name that is not in the list counts as "Default".
/// </summary>
public static class SortingLayers
{
    private static readonly List<string> Names = ["Default", "UILow", "UIMid", "UIHeight", "UITop"];

    public const string Default = "Default";

    public static IReadOnlyList<string> All => Names;

    /// <summary>Position of a layer from the back (0 for "Default" and for unknown names).</summary>
    public static int IndexOf(string? name)
    {
        if (name == null) return 0;
        var i = Names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    public static bool Exists(string name) => Names.Contains(name);

    /// <summary>Adds a layer in front of every existing one; an existing name is left where it is.</summary>
    public static void Add(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!Names.Contains(name)) Names.Add(name);
    }
}
