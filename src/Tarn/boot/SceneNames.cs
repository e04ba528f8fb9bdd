/*
 * Holds scene names as compile-time constants, which the compiler copies into assemblies using
 * them.
 */
namespace TARN;

/// <summary>Scene names of the framework.</summary>
public static class SceneNames
{
    public const string FirstIn = "FirstIn";
    public const string Loading = "Loading";
    public const string MainMenu = "MainMenu";
    public const string MapForest = "Map_Forest";
}
