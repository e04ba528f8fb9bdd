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

    /// <summary>
    /// Records a login on <paramref name="loginDate"/>: on another day than the recorded one it becomes the
    /// recorded day, and the streak flag says whether it is exactly one whole day later. True when the
    /// record changed (so the caller saves it), false for a login on the recorded day.
    /// </summary>
    public bool CheckRecordNeedRefrsh(DateTime loginDate)
    {
        if (UtilsTools.IsSameDay(RecordDate, loginDate)) return false;
        var days = UtilsTools.CalculTimeSpanDay(RecordDate, loginDate);
        RecordDate = loginDate;
        YesterdayHadLogin = days == 1;
        return true;
    }
}
