using Tarn.Host;

namespace TARN;

/// <summary>
/// Whole-file reads and writes of the save file, and the conversion of a save record graph to bytes and
/// back. Nothing here catches a failure: each one reaches the caller.
/// </summary>
public static class DatFileTools
{
    /// <summary>The whole content of the file at <paramref name="path"/>; fails if there is none.</summary>
    public static byte[] ReadFormDat(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("不存在路径：" + path + "!", path);
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> by <paramref name="dataBytes"/>, unchanged. The bytes go
    /// to a temporary file beside it, which is flushed and then renamed over it, so a crash or failure
    /// midway leaves the old file whole and never a truncated or mixed one.
    /// </summary>
    public static void SaveToDat(string path, byte[] dataBytes)
    {
        ArgumentNullException.ThrowIfNull(dataBytes);
        AtomicFile.WriteAllBytes(path, dataBytes);
    }

    /// <summary>
    /// The graph of <paramref name="obj"/> (a save record) in the binary remoting format, as the whole
    /// growable buffer it was written into: the stream's bytes followed by the buffer's spare capacity,
    /// which is zero.
    /// </summary>
    public static byte[] Object2Bytes(object obj) => Object2Bytes(obj, SaveSettings.Current.LibraryName);

    /// <inheritdoc cref="Object2Bytes(object)"/>
    public static byte[] Object2Bytes(object obj, string libraryName)
    {
        using var buffer = new MemoryStream();
        SaveGraphWriter.Write(obj, buffer, libraryName);
        return buffer.GetBuffer();
    }

    /// <summary>
    /// The root object of the graph at the start of <paramref name="buff"/>; reading stops at the end
    /// record, so whatever follows it is ignored. Only save record classes come out; any other content
    /// fails with a <see cref="SaveDataFormatException"/>.
    /// </summary>
    public static object Bytes2Object(byte[] buff) => SaveGraphReader.Read(buff);
}
