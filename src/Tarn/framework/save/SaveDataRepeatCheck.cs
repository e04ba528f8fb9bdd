namespace TARN;

/// <summary>
/// The place for checking a save record once it is loaded (for example against values the game knows
/// to be impossible). No check is in use: <see cref="IsEnable"/> is false and <see cref="RepeatCheck"/>
/// leaves the record as it is.
/// </summary>
public static class SaveDataRepeatCheck
{
    /// <summary>Whether the storage runs <see cref="RepeatCheck"/> after loading.</summary>
    public static bool IsEnable => false;

    public static void RepeatCheck(SaveDataV101 data)
    {
        ArgumentNullException.ThrowIfNull(data);
    }
}
