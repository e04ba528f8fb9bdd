namespace TARN;

/// <summary>Reads the save file as one record version.</summary>
public delegate object ReadDataHandle();

/// <summary>Turns a record of the previous version into one of the version the handle is registered under.</summary>
public delegate object UpgradeDataHandle(object oldData);

/// <summary>
/// The registry of save record versions: the versions in order, oldest first, a handle per version that
/// reads the file as that version's class, and a handle per version that upgrades the previous version's
/// record to it. Filled once, before its first use, and not changed afterwards.
///
/// A later version is added by a record class that derives from the current one and implements
/// <see cref="IUpgradeData{TOld}"/> over it, a new <see cref="SaveDataVersion"/>, one more
/// <see cref="OrderVersion{TOld,TNew}"/> line in <see cref="Init"/>, and the new target <see cref="Version"/>.
/// </summary>
public static class SaveDataMaker
{
    private static readonly List<SaveDataVersion> _versionsList = new();
    private static readonly Dictionary<SaveDataVersion, ReadDataHandle> _dicReadDataHandles = new();
    private static readonly Dictionary<SaveDataVersion, UpgradeDataHandle> _dicUpgradeHandles = new();

    static SaveDataMaker() => Init();

    /// <summary>The version the storage keeps the file at.</summary>
    public static SaveDataVersion Version { get; private set; }

    /// <summary>The versions, oldest first.</summary>
    public static IReadOnlyList<SaveDataVersion> VersionsList => _versionsList;

    /// <summary>Per version, the handle that reads the file as that version's class.</summary>
    public static IReadOnlyDictionary<SaveDataVersion, ReadDataHandle> DicReadDataHandles => _dicReadDataHandles;

    /// <summary>Per version, the handle that upgrades the previous version's record to it.</summary>
    public static IReadOnlyDictionary<SaveDataVersion, UpgradeDataHandle> DicUpgradeHandles => _dicUpgradeHandles;

    /// <summary>The registry of this game's versions.</summary>
    internal static void Init()
    {
        Reset(SaveDataVersion.Ver101);
        OrderVersion<SaveDataV100>(SaveDataVersion.Ver100);
        OrderVersion<SaveDataV100, SaveDataV101>(SaveDataVersion.Ver101);
    }

    /// <summary>An empty registry aiming at <paramref name="version"/>; <see cref="Init"/> puts the game's back.</summary>
    internal static void Reset(SaveDataVersion version)
    {
        Version = version;
        _versionsList.Clear();
        _dicReadDataHandles.Clear();
        _dicUpgradeHandles.Clear();
    }

    /// <summary>Appends <paramref name="version"/>; only a repeat of the last one is refused.</summary>
    internal static void AddVersion(SaveDataVersion version)
    {
        if (_versionsList.Count > 0 && _versionsList[^1] == version)
            throw new InvalidOperationException($"版本号重复添加！{version},请检查！");
        _versionsList.Add(version);
    }

    internal static void BindReadHandle<T>(SaveDataVersion version) where T : BaseSaveData
    {
        if (_dicReadDataHandles.ContainsKey(version))
            throw new InvalidOperationException($"重复添加读档代理！{version},请检查！");
        _dicReadDataHandles.Add(version, static () => SaveDataContent.ReadDataTo<T>());
    }

    internal static void BindUpgradeHandle<TOld, TNew>(SaveDataVersion newVersion)
        where TOld : BaseSaveData where TNew : BaseSaveData, IUpgradeData<TOld>, new()
    {
        if (_dicUpgradeHandles.ContainsKey(newVersion))
            throw new InvalidOperationException($"重复添加升档代理！{newVersion},请检查！");
        _dicUpgradeHandles.Add(newVersion, static oldData => SaveDataContent.UpgradeData<TOld, TNew>(oldData));
    }

    /// <summary>The first version: read as <typeparamref name="T"/>, nothing to upgrade from.</summary>
    internal static void OrderVersion<T>(SaveDataVersion version) where T : BaseSaveData
    {
        AddVersion(version);
        BindReadHandle<T>(version);
    }

    /// <summary>A later version: read as <typeparamref name="TNew"/>, upgraded from <typeparamref name="TOld"/>.</summary>
    internal static void OrderVersion<TOld, TNew>(SaveDataVersion version)
        where TOld : BaseSaveData where TNew : BaseSaveData, IUpgradeData<TOld>, new()
    {
        AddVersion(version);
        BindReadHandle<TNew>(version);
        BindUpgradeHandle<TOld, TNew>(version);
    }
}
