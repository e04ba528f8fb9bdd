namespace TARN;

/// <summary>Versions of the save record; the stored version lives in the preferences, not in the file.</summary>
public enum SaveDataVersion
{
    Ver100 = 100,
    Ver101 = 101,
}
