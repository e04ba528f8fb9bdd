using System.Text;
using TARN;
using Tarn.Host;

namespace Tarn.Tests.Save;

/// <summary>
/// A headless host with the shipped tables and its own empty data folder, a clock the test sets, and the
/// process-wide save, content and language managers forgotten before and after (the version registry is
/// put back as the game has it).
/// </summary>
internal sealed class SaveHost : IDisposable
{
    private readonly IDisposable _clock;

    public HeadlessRunner Run { get; }

    /// <summary>What the local clock reads.</summary>
    public DateTime Now { get; set; }

    public SaveHost(DateTime now)
    {
        Forget();
        Now = now;
        Run = new HeadlessRunner();
        _clock = WallClock.Use(() => Now);
    }

    public void Advance(int seconds) => Now = Now.AddSeconds(seconds);

    public string SavePath => SaveDataContent.PATH_DATA;

    public byte[] FileBytes() => File.ReadAllBytes(SavePath);

    /// <summary>The info lines logged so far.</summary>
    public List<string> InfoLines() => Run.InfoLines.ToList();

    /// <summary>The stored file's version preference, or null when absent.</summary>
    public int? StoredVersion =>
        Prefs.HasKey(SaveDataContent.SAVE_DATE_VERSION_PLATER_PREFS_KEY)
            ? Prefs.GetInt(SaveDataContent.SAVE_DATE_VERSION_PLATER_PREFS_KEY)
            : null;

    public void StoreVersion(int version)
    {
        Prefs.SetInt(SaveDataContent.SAVE_DATE_VERSION_PLATER_PREFS_KEY, version);
        Prefs.Save();
    }

    /// <summary>Writes a save file holding the given remoting stream (encrypted as the game does).</summary>
    public void WriteStream(byte[] stream) =>
        DatFileTools.SaveToDat(SavePath, AesEncryptTools.AesEncrypt(stream, SaveDataContent.AES_KEY, SaveDataContent.AES_IV));

    public void WriteRecord(BaseSaveData record) => WriteStream(DatFileTools.Object2Bytes(record));

    /// <summary>The record the save file holds now.</summary>
    public object ReadRecord() =>
        DatFileTools.Bytes2Object(AesEncryptTools.AesDecrypt(DatFileTools.ReadFormDat(SavePath), SaveDataContent.AES_KEY, SaveDataContent.AES_IV));

    /// <summary>Replaces the item table (header row included by the caller).</summary>
    public void ItemTable(string text)
    {
        Run.Host.Resources.Register(ContentManager.ITEM_PATH, new TextAsset("Item", Encoding.UTF8.GetBytes(text)));
        Run.Host.Resources.UnloadUnused();
        ContentManager.ClearToNull();
    }

    /// <summary>A manager made afresh from the file, as at the next start.</summary>
    public SaveDataManager Reload()
    {
        SaveDataManager.SetNull();
        return SaveDataManager.Instance;
    }

    private static void Forget()
    {
        SaveDataManager.SetNull();
        ContentManager.ClearToNull();
        LanguageManager.ClearToNull();
        SaveDataMaker.Init();
    }

    public void Dispose()
    {
        Forget();
        _clock.Dispose();
        Run.Dispose();
    }
}
