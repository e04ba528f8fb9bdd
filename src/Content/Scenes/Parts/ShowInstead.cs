using Tarn.Host;

namespace Spotless.Content.Scenes.Parts;

/// <summary>
/// Keeps a stand-in in the place of something that is not always shown: the stand-in is visible exactly
/// while the watched object is hidden. Checked after every frame's work, so it follows changes made
/// anywhere during the frame before anything is drawn.
/// </summary>
public sealed class ShowInstead : Component
{
    public SceneObject? Watched;
    public SceneObject? StandIn;

    protected override void OnEnabled() => Follow();

    protected override void OnAfterFrame() => Follow();

    private void Follow()
    {
        if (Watched == null || StandIn == null) return;
        var show = !Watched.ActiveSelf;
        if (StandIn.ActiveSelf != show) StandIn.SetActive(show);
    }
}
