using System.Diagnostics.CodeAnalysis;
using Tarn.Host;

namespace TARN;

/// <summary>
/// The save file and the record it holds. Construction creates the file when there is none, upgrades an
/// older file step by step to the target version, and reads it; <see cref="Save"/> writes the record
/// back. The version of the file is kept in the preferences under "TARN_SAVE_DATA_VERSION", not in the
/// file. Every failure (a damaged file, a record of the wrong class, a version the registry does not
/// know) propagates; a failed upgrade leaves the file and the preference as they were.
/// </summary>
public sealed class SaveDataContent
{
    /// <summary>Integer preference holding the version of the stored file.</summary>
    public const string SAVE_DATE_VERSION_PLATER_PREFS_KEY = "TARN_SAVE_DATA_VERSION";

    /// <summary>Name of the save file in the persistent data folder.</summary>
    public const string DATA_FILE = "/SAVE_DATA.dat";

    /// <summary>The save file: the running host's persistent data folder followed by "/SAVE_DATA.dat".</summary>
    public static string PATH_DATA => App.DataFolder + DATA_FILE;

    /// <summary>The AES key setting (Base64 of 32 bytes); never logged or shown.</summary>
    public static string AES_KEY => SaveSettings.Current.AesKey;

    /// <summary>The AES IV setting (Base64 of 16 bytes); never logged or shown.</summary>
    public static string AES_IV => SaveSettings.Current.AesIV;

    /// <summary>The current record, owned here and handed out by reference.</summary>
    public SaveDataV101 Data { get; private set; }

    public SaveDataVersion TargetVersion => SaveDataMaker.Version;

    /// <summary>The stored file's version; the target version when the preference is absent.</summary>
    public SaveDataVersion LocalVersion =>
        (SaveDataVersion)Prefs.GetInt(SAVE_DATE_VERSION_PLATER_PREFS_KEY, (int)TargetVersion);

    public bool NeedUpgrade => TargetVersion != LocalVersion;
    public bool NeedRepeatCheck => SaveDataRepeatCheck.IsEnable;
    public IReadOnlyList<SaveDataVersion> VersionList => SaveDataMaker.VersionsList;
    public IReadOnlyDictionary<SaveDataVersion, ReadDataHandle> DicReadDataHandles => SaveDataMaker.DicReadDataHandles;
    public IReadOnlyDictionary<SaveDataVersion, UpgradeDataHandle> DicUpgradeHandles => SaveDataMaker.DicUpgradeHandles;

    public SaveDataContent()
    {
        if (!File.Exists(PATH_DATA)) CreateData();
        TryUpgrade();
        if (NeedRepeatCheck) SaveDataRepeatCheck.RepeatCheck(Data);
    }

    /// <summary>A new record of the current version, written to the file; the target version is recorded.</summary>
    [MemberNotNull(nameof(Data))]
    public void CreateData()
    {
        Data = new SaveDataV101();
        Data.OnCreate();
        Save();
        RecordVersion(TargetVersion);
    }

    /// <summary>Reads the file into <see cref="Data"/>.</summary>
    [MemberNotNull(nameof(Data))]
    public void Read() => Data = ReadDataTo<SaveDataV101>();

    /// <summary>Writes <see cref="Data"/> to the file (the version preference is left alone).</summary>
    public void Save() =>
        DatFileTools.SaveToDat(PATH_DATA, AesEncryptTools.AesEncrypt(DatFileTools.Object2Bytes(Data), AES_KEY, AES_IV));

    /// <summary>
    /// The record in the file as a <typeparamref name="T"/>, which may be a base of the stored record's
    /// class; a record of another class fails with an <see cref="InvalidCastException"/>.
    /// </summary>
    public static T ReadDataTo<T>() where T : BaseSaveData
    {
        var path = PATH_DATA;
        var data = DatFileTools.Bytes2Object(AesEncryptTools.AesDecrypt(DatFileTools.ReadFormDat(path), AES_KEY, AES_IV));
        if (data is T record) return record;
        throw new InvalidCastException(
            $"The save file {path} holds a {data.GetType().Name} record, which cannot be read as a {typeof(T).Name}.");
    }

    /// <summary>
    /// A new <typeparamref name="TNew"/> filled from <paramref name="data"/>, which must be a
    /// <typeparamref name="TOld"/>. A record that already is a <typeparamref name="TNew"/> is returned as it
    /// is: the file was upgraded before, but the version was not recorded (the program stopped between the
    /// two writes), and upgrading it again would lose what it holds.
    /// </summary>
    public static object UpgradeData<TOld, TNew>(object data)
        where TOld : BaseSaveData where TNew : BaseSaveData, IUpgradeData<TOld>, new()
    {
        if (data is TNew already) return already;
        if (data is not TOld old)
            throw new InvalidCastException(
                $"A {typeof(TNew).Name} is upgraded from a {typeof(TOld).Name}, not from {(data == null ? "nothing" : "a " + data.GetType().Name)}.");
        var next = new TNew();
        next.UpgradeData(old);
        return next;
    }

    /// <summary>Stores <paramref name="version"/> as the file's version and writes the preferences at once.</summary>
    public static void RecordVersion(SaveDataVersion version)
    {
        Prefs.SetInt(SAVE_DATE_VERSION_PLATER_PREFS_KEY, (int)version);
        Prefs.Save();
    }

    public ReadDataHandle FindReadDataHandle(SaveDataVersion version) =>
        DicReadDataHandles.TryGetValue(version, out var handle)
            ? handle
            : throw new InvalidOperationException($"SaveDataUpdateHelper未绑定读档代理!版本号：{version}");

    public UpgradeDataHandle FindUpgradeHandle(SaveDataVersion newVersion) =>
        DicUpgradeHandles.TryGetValue(newVersion, out var handle)
            ? handle
            : throw new InvalidOperationException($"SaveDataUpdateHelper未绑定升级代理!版本号：{newVersion}");

    /// <summary>
    /// Reads the file at the target version, upgrading it first through every version between the stored
    /// one and the target. Nothing is written until the last step has produced the current record.
    /// </summary>
    [MemberNotNull(nameof(Data))]
    private void TryUpgrade()
    {
        if (!NeedUpgrade)
        {
            Read();
            return;
        }
        var local = LocalVersion;
        var target = TargetVersion;
        var list = VersionList;
        if (!Contains(list, local)) throw new InvalidOperationException($"版本迭代列表未添加本地版本号！{local}");
        if (!Contains(list, target)) throw new InvalidOperationException($"版本迭代列表未添加目标版本号！{target}");
        var i = IndexOf(list, local);
        var e = IndexOf(list, target);
        if (i >= e) throw new InvalidOperationException($"升级出错，本地版本号{local}比目标版本号{target}更新！存档无法降级！");

        Log.Info($"从本地版本{local}升级到目标版本{target}...");
        var queue = new Queue<SaveDataVersion>();
        for (var k = i + 1; k <= e; k++) queue.Enqueue(list[k]);
        var record = FindReadDataHandle(local)();
        while (queue.TryDequeue(out var version))
        {
            Log.Info("升级到--->" + version);
            record = FindUpgradeHandle(version)(record);
        }
        Data = record as SaveDataV101 ?? throw new InvalidCastException(
            $"Upgrading the save to {target} gave a {record.GetType().Name} record, not a {nameof(SaveDataV101)}.");
        Log.Info("升级成功！");
        Save();
        RecordVersion(target);
    }

    private static bool Contains(IReadOnlyList<SaveDataVersion> list, SaveDataVersion version) => IndexOf(list, version) >= 0;

    private static int IndexOf(IReadOnlyList<SaveDataVersion> list, SaveDataVersion version)
    {
        for (var k = 0; k < list.Count; k++)
            if (list[k] == version) return k;
        return -1;
    }
}
