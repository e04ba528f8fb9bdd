namespace Tarn.Host;

/// <summary>Whole-file reads and crash-safe whole-file writes.</summary>
public static class AtomicFile
{
    // A temporary file is "." + the target's name + "." + 8 lowercase hex digits + ".tmp", beside the target.
    private const string TemporaryEnd = ".tmp";
    private const int TemporaryTagLength = 8;

    /// <summary>
    /// Writes to a temporary file beside the target, flushes it to disk, then renames it over the
    /// target and flushes the folder, so the target holds either the old bytes or the new ones, never a
    /// torn mix, and the rename itself outlasts a power cut.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = TemporaryPathFor(full);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096,
                       FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        UnixFiles.FlushFolder(dir);
    }

    /// <summary>A new temporary file's path beside <paramref name="fullPath"/>, for writing it.</summary>
    internal static string TemporaryPathFor(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!,
            "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N")[..TemporaryTagLength] + TemporaryEnd);

    /// <summary>Whether <paramref name="fileName"/> has the shape of the temporary files this writer makes.</summary>
    internal static bool IsTemporaryName(string fileName)
    {
        var tagEnd = fileName.Length - TemporaryEnd.Length;
        var tagStart = tagEnd - TemporaryTagLength;
        // "." + at least one character of the target's name + "." + tag + ".tmp"
        if (tagStart < 3 || fileName[0] != '.' || fileName[tagStart - 1] != '.' ||
            !fileName.EndsWith(TemporaryEnd, StringComparison.Ordinal)) return false;
        foreach (var c in fileName.AsSpan(tagStart, TemporaryTagLength))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Deletes the temporary files this writer left in <paramref name="folder"/> when a process stopped in
    /// the middle of a write. Only regular files of its own naming that no one holds open are taken (a
    /// write in progress holds its file exclusively). Returns how many were deleted.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        var removed = 0;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(folder, "." + "*" + TemporaryEnd); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        try
        {
            foreach (var path in files)
            {
                if (!IsTemporaryName(Path.GetFileName(path)) || UnixFiles.KindOf(path) != FileKind.Regular) continue;
                try
                {
                    using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }
}
