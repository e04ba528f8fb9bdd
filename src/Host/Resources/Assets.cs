using System.Text;

namespace Tarn.Host;

/// <summary>A text or binary asset shipped with the game.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8 text (a UTF-8 byte-order mark is dropped).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);

    public override string ToString() => Name;
}

/// <summary>
/// A template of scene objects: a build function that makes a fresh copy each time it is instantiated.
/// Copies are built inside a construction, so their components see their settings before "created".
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> _build;

    /// <summary>Suffix that marks an instantiated copy, as engines of this kind name copies.</summary>
    public const string CopySuffix = "(Copy)";

    public string Name { get; }

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>Builds a new copy at the scene root with the template's own placement; it is named Name + "(Copy)".</summary>
    public SceneObject Instantiate() => Instantiate(null, false);

    public SceneObject Instantiate(Node? parent, bool worldPlacementStays = false)
    {
        var host = GameHost.Current;
        host.BeginConstruction();
        SceneObject obj;
        try
        {
            obj = _build();
            obj.Name = Name + CopySuffix;
            if (parent != null) obj.Node.SetParent(parent, worldPlacementStays);
        }
        finally
        {
            host.EndConstruction();
        }
        return obj;
    }

    public override string ToString() => Name;
}

/// <summary>A loaded sound clip: its name, length and where the audio backend finds its samples.</summary>
public sealed class AudioClip(string name, string filePath, float lengthSeconds)
{
    public string Name { get; } = name;
    public string FilePath { get; } = filePath;
    public float Length { get; } = lengthSeconds;
    /// <summary>Backend-owned handle, set the first time the clip is played.</summary>
    public object? BackendData { get; set; }
    public override string ToString() => Name;
}
