using System.Text;
using TARN;
using Tarn.Host;

namespace Tarn.Tests.Data;

/// <summary>
/// A headless host whose tables the test sets; the process-wide data managers are forgotten before and
/// after. With <c>shippedFiles: false</c> its resource folder is empty, so only the tables a test sets exist.
/// </summary>
internal sealed class DataHost : IDisposable
{
    public const string SoundsHeader = "Id\tName\tAudioPath\tSoundType\tIsPlayAwake\tIsLoop\tVolume\tSpatialBlend\tMinDis\tMaxDis\n";
    public const string ItemHeader = "Id\tName\tNameId\tIconPath\tDesId\tItemType\tSubType\n";
    public const string FxHeader = "Id\tName\tPath\n";
    public const string LanguageHeader = "Key\tGroup\tName\t中文\tEnglish\n";

    private readonly HeadlessRunner? _run;
    private readonly string? _emptyFolder;

    public GameHost Host { get; }

    public DataHost(bool shippedFiles = true)
    {
        ContentManager.ClearToNull();
        LanguageManager.ClearToNull();
        if (shippedFiles)
        {
            _run = new HeadlessRunner();
            Host = _run.Host;
            return;
        }
        _emptyFolder = Path.Combine(Path.GetTempPath(), "tarn-data-" + Guid.NewGuid().ToString("N")[..12]);
        Host = new GameHost(new HostOptions
        {
            DataFolder = Path.Combine(_emptyFolder, "data"),
            ContentFolder = Path.Combine(_emptyFolder, "content"),
            LogToConsole = false,
            LogToFile = false,
        });
    }

    /// <summary>Sets (or replaces) the text asset at a table path.</summary>
    public void Table(string path, string text)
    {
        Host.Resources.Register(path, new TextAsset(Path.GetFileName(path), Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The three content tables; each defaults to its header row alone.</summary>
    public void Content(string sounds = "", string items = "", string fx = "")
    {
        Table(ContentManager.SOUNDS_PATH, SoundsHeader + sounds);
        Table(ContentManager.ITEM_PATH, ItemHeader + items);
        Table(ContentManager.FX_PATH, FxHeader + fx);
    }

    public void Language(string rows) => Table(LanguageManager.LANGUAGE_PATH, LanguageHeader + rows);

    public void Dispose()
    {
        ContentManager.ClearToNull();
        LanguageManager.ClearToNull();
        if (_run != null)
        {
            _run.Dispose();
            return;
        }
        Host.Dispose();
        Directory.Delete(_emptyFolder!, recursive: true);
    }
}
