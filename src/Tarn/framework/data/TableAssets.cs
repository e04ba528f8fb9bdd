using System.Text;
using Tarn.Host;

namespace TARN;

/// <summary>Reads a table text asset from the resource store into a <see cref="DataTable"/>, header row dropped.</summary>
internal static class TableAssets
{
    /// <summary>The failure text of a table that cannot be read: "~TARN_CONFIG/FX读取失败！检查路径Resources/~TARN_CONFIG/FX".</summary>
    public static string MissingMessage(string path) => path + "读取失败！检查路径Resources/" + path;

    public static DataTable Read(string path)
    {
        TextAsset? asset = null;
        Exception? cause = null;
        try { asset = Assets.Load<TextAsset>(path); }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            cause = ex;
        }
        if (asset == null) throw new FileNotFoundException(MissingMessage(path), cause);
        return CsvFileReader.ReadAll(new MemoryStream(asset.Bytes, writable: false), Encoding.UTF8, 1);
    }
}
