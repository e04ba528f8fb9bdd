/*
 * Gathers the string and number constants that identify layers, sorting layers and tags, with no
 * state or logic.
 */
namespace TARN;

/// <summary>Layer names and numbers of the scenes.</summary>
public static class LayersName
{
    public const string Default = "Default";
    public const string TransparentFx = "TransparentFx";
    public const string IngnoreRaycast = "IngnoreRaycast";
    public const string Water = "Water";
    public const string UI = "UI";

    public const int LayerDefault = 0;
    public const int LayerTransparentFx = 1;
    public const int LayerIgnoreRaycast = 2;
    /// <summary>
    /// Number 3 has no constant, so a layer's number can't be derived from its place in this list.
    /// </summary>
    public const int LayerWater = 4;
    public const int LayerUI = 5;
}

/// <summary>Sorting layers of the canvases, back to front.</summary>
public static class SortLayers
{
    public const string Default = "Default";
    public const string UILow = "UILow";
    public const string UIMid = "UIMid";
    /// <summary>
    /// Sorting the strings does not give the back-to-front order: alphabetically UIHeight comes
    /// before UILow, though it lies in front of it.
    /// </summary>
    public const string UIHeight = "UIHeight";
    public const string UITop = "UITop";
}

/// <summary>Object tags.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Respawn = "Respawn";
    public const string Finish = "Finish";
    public const string EditorOnly = "EditorOnly";
    public const string Player = "Player";
    public const string MainCamera = "MainCamera";
    public const string GameController = "GameController";
}
