using Tarn.Host;

namespace TARN;

/// <summary>Login streak data.</summary>
[Serializable]
public class LoginRecord
{
    /// <summary>The last login day that was recorded (a local midnight).</summary>
    public DateTime RecordDate;

    /// <summary>Whether that login came exactly one day after the one before.</summary>
    public bool YesterdayHadLogin;

    public LoginRecord()
    {
        RecordDate = WallClock.Today;
        YesterdayHadLogin = false;
    }
}
