namespace TARN;

/// <summary>One-line lookups of records by id; an id without a record fails (see <see cref="ContentManager.FindContent{T}"/>).</summary>
public static class ContentHelp
{
    public static SoundContent FindSoundContent(int soundId) =>
        ContentManager.Instance.FindContent(soundId, ContentManager.Instance.DicSoundContents);

    public static ItemContent FindItemContent(int itemId) =>
        ContentManager.Instance.FindContent(itemId, ContentManager.Instance.DicItemContents);

    public static FXContent FindFXContent(int fxId) =>
        ContentManager.Instance.FindContent(fxId, ContentManager.Instance.DicFxContents);
}
