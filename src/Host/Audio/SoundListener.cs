namespace Tarn.Host;

/// <summary>
/// The ears of the scene, usually on the main camera: placed clip players fade with their distance
/// from it and pan by which side of it they are on. One listener is live at a time; a second one is
/// reported and ignored.
/// </summary>
public sealed class SoundListener : Component
{
    /// <summary>The live listener of the running host, if any.</summary>
    public static SoundListener? Current => GameHost.HasCurrent ? Find(GameHost.Current) : null;

    internal static SoundListener? Find(GameHost host)
    {
        var comps = host.AllComponents;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is SoundListener l && l.IsActiveAndEnabled && !l.IsDestroyed) return l;
        return null;
    }

    protected override void OnEnabled()
    {
        var host = SceneObject.Host;
        var comps = host.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not SoundListener other || other == this || !other.IsActiveAndEnabled || other.IsDestroyed) continue;
            var heard = Find(host)!;
            var ignored = heard == this ? other : this;
            host.Log.Error($"Two sound listeners are live, on '{heard.Name}' and '{ignored.Name}'; only the one on '{heard.Name}' is heard.");
            return;
        }
    }
}
