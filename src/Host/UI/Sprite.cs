using System.Numerics;

namespace Tarn.Host;

/// <summary>
/// A picture for images: a rectangle of a texture (pixels from the texture's lower-left) with an
/// optional border for nine-slice drawing (left, bottom, right, top in pixels: the corners keep their
/// size, the edges and the centre stretch).
/// </summary>
public sealed class Sprite
{
    private Dictionary<int, Sprite>? _shadows;

    public string Name { get; }
    public Texture Texture { get; }
    public UiRect Rect { get; }
    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public Vector4 Border { get; }
    /// <summary>Sprite pixels per canvas unit at the scaler's reference of 100.</summary>
    public float PixelsPerUnit { get; }

    public Sprite(string name, Texture texture, UiRect? rect = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new UiRect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    public Vector2 Size => Rect.Size;
    public bool HasBorder => Border != Vector4.Zero;
    public Vector2 UvMin => new(Rect.X / Texture.Width, Rect.Y / Texture.Height);
    public Vector2 UvMax => new(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>A blurred copy used for soft shadows, made once per blur radius.</summary>
    internal Sprite ShadowSprite(int radius)
    {
        _shadows ??= new Dictionary<int, Sprite>();
        if (!_shadows.TryGetValue(radius, out var s))
            _shadows[radius] = s = UiSprites.Blurred(this, radius);
        return s;
    }

    public override string ToString() => Name;
}
