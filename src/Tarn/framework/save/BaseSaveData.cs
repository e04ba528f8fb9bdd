namespace TARN;

/// <summary>
/// Base of every version of the save record. Each version is a class of its own that derives from the
/// previous one; the stored graph names the classes without their namespace (see <see cref="SaveRecordTypes"/>).
/// </summary>
[Serializable]
public abstract class BaseSaveData
{
    /// <summary>Fills a newly created record.</summary>
    public abstract void OnCreate();

    /// <summary>Copies every public field of <paramref name="parent"/> onto <paramref name="child"/> (shallow).</summary>
    public static void CopyData<TParent, TChild>(TParent parent, TChild child)
        where TParent : class where TChild : class =>
        SaveDataTool.CopyFieldFrom(parent, child);
}
