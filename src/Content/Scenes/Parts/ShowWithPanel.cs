using Tarn.Host;

namespace Spotless.Content.Scenes.Parts;

/// <summary>Shows its targets each time its panel is shown.</summary>
public sealed class ShowWithPanel : Component
{
    public SceneObject[] Targets = [];

    protected override void OnEnabled()
    {
        foreach (var t in Targets) t.SetActive(true);
    }
}
