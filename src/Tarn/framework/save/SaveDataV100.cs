using Tarn.Host;

namespace TARN;

/// <summary>The first save record version: creation time, last login day and login streak.</summary>
[Serializable]
public class SaveDataV100 : BaseSaveData
{
    /// <summary>When the save was created (local clock).</summary>
    public DateTime BuildDataTime;

    /// <summary>The day of the last login.</summary>
    public DateTime LoginTime;

    /// <summary>Login streak data; null in a save that has none yet, which the first login of a new day starts.</summary>
    public LoginRecord? LoginRecord;

    /// <summary>Both times become now, the login record a new one.</summary>
    public override void OnCreate()
    {
        var now = WallClock.Now;
        BuildDataTime = now;
        LoginTime = now;
        LoginRecord = new LoginRecord();
        Log.Info("存档初始化V100");
    }
}
