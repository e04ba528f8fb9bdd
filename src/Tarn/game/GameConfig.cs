namespace Game;

/// <summary>Build constants of the game.</summary>
public static class GameConfig
{
    public enum Package
    {
        Inland = 0,
        Overseas = 1,
    }

    /// <summary>Build switch of the developer tools.</summary>
    public const bool isTestMode = true;
    /// <summary>Screen density the UI was designed for.</summary>
    public const int DESGIN_PPI = 350;
    /// <summary>Design width / height of the portrait screen.</summary>
    public const float DESGIN_WIDTN_HEIGHT_RATIO = 0.5625f;
    public const Package PackageType = Package.Overseas;
    /// <summary>Seconds for one energy point to come back.</summary>
    public const int RECOVERY_ENERGY_TIME = 600;
    public const int MAX_ENERGY_COUNT = 5;
}
