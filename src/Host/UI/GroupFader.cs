namespace Tarn.Host;

/// <summary>
/// Fades and switches a whole UI subtree. Its alpha multiplies the alpha of every graphic below it
/// (faders multiply down the hierarchy); with <see cref="TakesInput"/> off the subtree is transparent
/// to the pointer, so presses reach whatever lies behind it, while an alpha of 0 alone still catches
/// them. <see cref="Interactable"/> off makes every button and toggle below it disabled.
/// </summary>
public sealed class GroupFader : Component
{
    private float _alpha = 1f;

    /// <summary>0 (invisible) to 1; values outside are clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = value < 0 ? 0 : value > 1 ? 1 : value;
    }

    /// <summary>True: graphics below take pointer input. False: the pointer passes through the subtree.</summary>
    public bool TakesInput { get; set; } = true;

    /// <summary>False: buttons and toggles below are disabled.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True: faders above this one are not taken into account for this subtree (for input and
    /// interaction; a subtree below an invisible fader is not drawn at all).</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether widgets on the node are interactable as far as the faders on it and above it say.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var f = n.SceneObject.GetComponent<GroupFader>();
            if (f == null || !f.Enabled) continue;
            if (!f.Interactable) return false;
            if (f.IgnoreParentGroups) return true;
        }
        return true;
    }
}

/// <summary>
/// Clips the drawing of what lies below its node to its rectangle (on the screen, axis-aligned) and keeps the
/// pointer from hitting anything of the subtree outside it. A bar that slides inside a frame uses one.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>Pixels by which the clip rectangle is grown (negative shrinks it).</summary>
    public float Padding { get; set; }

    public UiRect ScreenClip
    {
        get
        {
            var rect = SceneObject.GetComponent<RectNode>();
            if (rect == null) return new UiRect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
            var r = rect.ScreenRect;
            return new UiRect(r.X - Padding, r.Y - Padding, r.Width + 2 * Padding, r.Height + 2 * Padding);
        }
    }
}
