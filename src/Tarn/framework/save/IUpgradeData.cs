namespace TARN;

/// <summary>A record version that fills itself from the previous version's record.</summary>
public interface IUpgradeData<in TOld> where TOld : BaseSaveData
{
    void UpgradeData(TOld oldData);
}
