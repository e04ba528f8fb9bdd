/*
 * Builds UI pieces as scene objects under a given parent. Node makes the object and its rectangle,
 * and Image and Text add a graphic to it, leaving it with zero size at the parent's centre. The
 * caller must then size it, with Place for a fixed rectangle or Stretch to fill the parent. Button
 * and Card chain these steps and add a shadow, while PopIn adds animation to an object that
 * already exists.
 */
using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Scenes;

/// <summary>Small builders for UI trees laid out on the 1080 × 1920 reference canvas.</summary>
public static class UiKit
{
    public static readonly Rgba Ink = new(0.16f, 0.2f, 0.3f);
    public static readonly Rgba SoftInk = new(0.42f, 0.47f, 0.58f);
    public static readonly Rgba Blue = new(0.2f, 0.55f, 0.98f);
    public static readonly Rgba Green = new(0.18f, 0.75f, 0.5f);
    public static readonly Rgba Orange = new(1f, 0.55f, 0.2f);
    public static readonly Rgba Gold = new(1f, 0.78f, 0.2f);
    public static readonly Rgba Track = new(0.9f, 0.92f, 0.96f);

    /// <summary>A screen-space canvas on a sorting layer, scaled to the reference resolution.</summary>
    public static Canvas Canvas(string name, string layer)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<CanvasScaler>();
        var c = obj.AddComponent<Canvas>();
        c.SortingLayerName = layer;
        return c;
    }

    /// <summary>
    /// The size is set to zero, which counts on top of the span between the anchors. With equal
    /// anchors the node has no area until it is sized; with anchors at opposite corners it matches
    /// its parent exactly.
    /// </summary>
    public static RectNode Node(string name, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position)
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent, false);
        var r = obj.AddComponent<RectNode>();
        r.Set(anchorMin, anchorMax, pivot, position, Vector2.Zero);
        return r;
    }

    /// <summary>A node that fills its parent.</summary>
    public static RectNode Fill(string name, Node parent)
    {
        var r = Node(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero);
        return r;
    }

    /// <summary>Anchors a graphic at one point of its parent, centred on <paramref name="position"/>.</summary>
    public static T Place<T>(T g, Vector2 anchor, Vector2 position, Vector2 size) where T : UiGraphic
    {
        // Both anchors share one point, so the size is the graphic's full size whatever the parent
        // measures, and the central pivot makes the position its centre. The graphic must already
        // have a rectangle, as those from Image and Text do.
        g.Rect!.Set(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        return g;
    }

    /// <summary>
    /// Sliced is the default because most shapes here are rounded rectangles, whose corners must
    /// keep their form when the image is resized.
    /// </summary>
    public static UiImage Image(string name, Node parent, Sprite sprite, Rgba color, ImageType type = ImageType.Sliced)
    {
        var r = Node(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero);
        var img = r.SceneObject.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = color;
        img.Type = type;
        return img;
    }

    public static UiText Text(string name, Node parent, string text, float size, Rgba color, TextAnchor align)
    {
        var r = Node(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero);
        var t = r.SceneObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>
    /// The drop is given as a positive distance downwards and negated, as y points up: 8 becomes an
    /// offset of (0, -8).
    /// </summary>
    public static UiShadow Shadow(UiGraphic g, Rgba color, float softness, float drop)
    {
        var s = g.SceneObject.AddComponent<UiShadow>();
        s.Color = color;
        s.Softness = softness;
        s.Offset = new Vector2(0, -drop);
        return s;
    }

    /// <summary>A rounded button with a label that fills it; brighter under the pointer, darker when pressed.</summary>
    public static (UiButton button, UiText label) Button(string name, Node parent, string caption, Rgba color, Vector2 anchor,
        Vector2 position, Vector2 size, float fontSize = 56)
    {
        // The corner value follows the height, cut to a whole number, so buttons of different
        // sizes keep similar proportions: a height of 160 gives 54.
        var img = Place(Image(name, parent, UiSprites.RoundedRect((int)(size.Y * 0.34f)), color), anchor, position, size);
        // The shadow is the button's own colour at 30% strength, so Blue casts a dark blue of
        // about (0.06, 0.17, 0.29) and not grey.
        Shadow(img, new Rgba(color.R * 0.3f, color.G * 0.3f, color.B * 0.3f, 0.35f), 18, 8);
        var button = img.SceneObject.AddComponent<UiButton>();
        var colors = ColorBlock.Default;
        // Above 1 so that hovering can lighten the button beyond its own colour.
        colors.HighlightedColor = new Rgba(1.08f, 1.08f, 1.08f);
        colors.PressedColor = new Rgba(0.82f, 0.85f, 0.82f);
        button.Colors = colors;
        // The label is a child of the image, so it moves with the button; stretching it replaces
        // the zero size Text leaves.
        var label = Text("Label", img.Node, caption, fontSize, Rgba.White, TextAnchor.MiddleCenter);
        label.Rect!.Stretch();
        return (button, label);
    }

    /// <summary>A white rounded card with a soft shadow.</summary>
    public static UiImage Card(string name, Node parent, Vector2 position, Vector2 size)
    {
        var card = Place(Image(name, parent, UiSprites.RoundedRect(56), Rgba.White), new(0.5f, 0.5f), position, size);
        Shadow(card, new Rgba(0.1f, 0.15f, 0.35f, 0.25f), 36, 18);
        return card;
    }

    /// <summary>A pop-in / fade-out clip animator on a graphic, driven by the boolean "Show".</summary>
    public static ClipAnimator PopIn(SceneObject target)
    {
        target.AddComponent<GroupFader>();
        var anim = target.AddComponent<ClipAnimator>();
        anim.AddState("Hidden", new UiClip("Hidden", false, new ClipCurve("", ClipProperty.Alpha, new ClipKey(0, 0f))));
        // Opacity is full after 0.12 seconds while the scale grows until 0.35, so the overshoot at
        // the end is seen on a solid panel.
        anim.AddState("Show", new UiClip("Show", false,
            new ClipCurve("", ClipProperty.Alpha, new ClipKey(0, 0f), new ClipKey(0.12f, 1f)),
            new ClipCurve("", ClipProperty.Scale, new ClipKey(0, 0.4f), new ClipKey(0.35f, 1f, ClipEase.OutBack))));
        anim.AddState("Hide", new UiClip("Hide", false,
            new ClipCurve("", ClipProperty.Alpha, new ClipKey(0, 1f), new ClipKey(0.3f, 0f)),
            new ClipCurve("", ClipProperty.Scale, new ClipKey(0, 1f), new ClipKey(0.3f, 0.8f))));
        // "Show" names both a state and the boolean that drives it. True leads from Hidden or Hide
        // to Show, so a panel can be called back while still fading; it then starts again from
        // alpha 0 and scale 0.4. False leads only from Show to Hide, so clearing it in Hidden
        // changes nothing.
        anim.AddTransition("Hidden", "Show", "Show");
        anim.AddTransition("Hide", "Show", "Show");
        anim.AddTransition("Show", "Hide", "Show", false);
        // No boolean guards this step, so Hide passes on to Hidden without the caller doing
        // anything.
        anim.AddTransition("Hide", "Hidden", null);
        return anim;
    }
}
