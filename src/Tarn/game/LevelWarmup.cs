using Tarn.Host;

namespace Game;

/// <summary>
/// Starts making the objects of the stored level and of the one after it while another scene (the boot
/// splash) is shown, so the game scene can place its first level at once.
/// </summary>
public sealed class LevelWarmup : Component
{
    /// <summary>The game scene's level templates, in level order (the ones its level controller will use).</summary>
    public ObjectTemplate[] levels = [];

    protected override void OnFirstFrame() => GameManager.PrepareAhead(levels, GameManager.Level);
}
