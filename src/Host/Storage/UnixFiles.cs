using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarn.Host;

/// <summary>What a path names, as far as the host's own files care.</summary>
internal enum FileKind { Missing, Regular, Folder, Device, Other }

/// <summary>
/// A whole file read within a bound: its kind, its length (<see cref="long.MaxValue"/> when it grew past the
/// bound while it was read), and its bytes when it is a regular file within the bound.
/// </summary>
internal readonly record struct BoundedRead(FileKind Kind, long Length, byte[]? Bytes);

/// <summary>
/// The few file calls .NET does not offer, made to the C library on Linux: what kind of file a path names
/// (to <see cref="File.Exists"/> a FIFO or a device is a file like any other), opening for reading without
/// waiting on a FIFO, and flushing a folder's entries to disk. Elsewhere the answers come from .NET alone
/// and the folder flush is skipped; a C library without these calls is treated the same way.
/// </summary>
internal static class UnixFiles
{
    private const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxBytes = 256, StatxModeOffset = 28;
    private const int OpenReadOnly = 0, OpenNoControllingTerminal = 0x100, OpenNonBlocking = 0x800, OpenCloseOnExec = 0x80000;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeFolder = 0x4000, TypeCharDevice = 0x2000;

    /// <summary>The kind of file <paramref name="path"/> names, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[StatxBytes];
            try
            {
                if (statx(AtFdCwd, path, 0, StatxType, buffer) == 0) return KindOfMode(buffer);
                return Marshal.GetLastPInvokeError() == 2 /* ENOENT */ ? FileKind.Missing : FileKind.Other;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// Reads <paramref name="path"/> whole if it is a regular file of at most <paramref name="maxBytes"/>
    /// bytes. Anything else is not read: a FIFO is opened without waiting for a writer and closed again,
    /// and a file that is too long (or grows past the bound while it is read) gives no bytes.
    /// </summary>
    public static BoundedRead ReadRegularFile(string path, int maxBytes)
    {
        using var handle = OpenToRead(path, out var kind);
        if (handle == null) return new BoundedRead(kind, 0, null);
        var length = RandomAccess.GetLength(handle);
        if (length > maxBytes) return new BoundedRead(kind, length, null);
        var bytes = new byte[length];
        var filled = 0;
        while (filled < bytes.Length)
        {
            var n = RandomAccess.Read(handle, bytes.AsSpan(filled), filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled < bytes.Length) return new BoundedRead(kind, filled, bytes[..filled]);
        Span<byte> probe = stackalloc byte[1];
        if (RandomAccess.Read(handle, probe, filled) > 0) return new BoundedRead(kind, long.MaxValue, null);
        return new BoundedRead(kind, length, bytes);
    }

    /// <summary>Opens a regular file for reading; null (with its kind) for a missing file or anything else.</summary>
    private static SafeFileHandle? OpenToRead(string path, out FileKind kind)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var fd = open(path, OpenReadOnly | OpenNonBlocking | OpenNoControllingTerminal | OpenCloseOnExec);
                if (fd < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == 2 /* ENOENT */) { kind = FileKind.Missing; return null; }
                    // Let .NET open it again, for its own exception (access denied and the like).
                    return OpenIfRegular(path, out kind);
                }
                var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
                var buffer = new byte[StatxBytes];
                kind = statx(fd, "", AtEmptyPath, StatxType, buffer) == 0 ? KindOfMode(buffer) : FileKind.Other;
                if (kind == FileKind.Regular) return handle;
                handle.Dispose();
                return null;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return OpenIfRegular(path, out kind);
    }

    private static SafeFileHandle? OpenIfRegular(string path, out FileKind kind)
    {
        kind = KindOf(path);
        return kind == FileKind.Regular ? File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read) : null;
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so a file renamed into it survives a power cut. Linux only;
    /// best effort: a file system that cannot flush a folder is left as it is.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var fd = open(folder, OpenReadOnly | OpenCloseOnExec);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static FileKind KindOfMode(byte[] statxBuffer) =>
        (BitConverter.ToUInt16(statxBuffer, StatxModeOffset) & TypeMask) switch
        {
            TypeRegular => FileKind.Regular,
            TypeFolder => FileKind.Folder,
            TypeCharDevice => FileKind.Device,
            _ => FileKind.Other,
        };

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
