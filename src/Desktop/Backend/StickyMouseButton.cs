using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tarn.Host;

namespace Spotless.Desktop.Backend;

/// <summary>
/// Catches the left-button clicks that raylib loses. Raylib reads all window events once per frame and
/// keeps only each button's last state, so a press and its release that both arrive between two frames
/// leave nothing: not down, not pressed, not released. The window library inside raylib can keep such
/// a press for us ("sticky" buttons: a press is reported once even if released before it is asked for),
/// but raylib does not export its functions. The Linux build of raylib that Raylib-cs ships keeps its
/// full symbol table, so they are found there, placed by an exported function whose own address the
/// same table gives, and checked against a second exported one. Anywhere that fails (another system,
/// another build) nothing is caught and only raylib's own edges are used.
/// </summary>
internal sealed unsafe class StickyMouseButton
{
    private const int StickyMouseButtons = 0x00033003; // GLFW_STICKY_MOUSE_BUTTONS
    private const int LeftButton = 0;                  // GLFW_MOUSE_BUTTON_LEFT
    private const int Pressed = 1;                     // GLFW_PRESS

    private readonly delegate* unmanaged[Cdecl]<nint, int, int> _getMouseButton;
    private readonly nint _window;

    private StickyMouseButton(delegate* unmanaged[Cdecl]<nint, int, int> getMouseButton, nint window)
    {
        _getMouseButton = getMouseButton;
        _window = window;
    }

    /// <summary>
    /// True when the left button went down since the previous call and is up again: the one case raylib
    /// cannot see. Only meaningful when called once per frame, after raylib's poll.
    /// </summary>
    public bool ClickedUnseen(bool downNow, bool downBefore) =>
        // A sticky press also reports the release of a button held at the previous call: only a button
        // up at both calls that still reports a press had a press of its own in between.
        _getMouseButton(_window, LeftButton) == Pressed && !downNow && !downBefore;

    /// <summary>Turns sticky buttons on for raylib's window; null, having logged why, where that cannot be done.</summary>
    public static StickyMouseButton? TryEnable(HostLog log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) ||
                !NativeLibrary.TryGetExport(library, nameof(Raylib.IsMouseButtonDown), out var down) ||
                !NativeLibrary.TryGetExport(library, nameof(Raylib.GetWindowHandle), out var handle))
                return Unavailable(log, "raylib's exports were not found");
            var file = MappedFile(down);
            if (file == null) return Unavailable(log, "raylib's file was not found among the loaded ones");
            var symbols = FunctionSymbols(File.ReadAllBytes(file), nameof(Raylib.IsMouseButtonDown),
                nameof(Raylib.GetWindowHandle), "glfwSetInputMode", "glfwGetMouseButton");
            if (symbols == null) return Unavailable(log, $"{file} has no symbol table with the window library's functions");
            var start = down - (nint)symbols[0];
            if (start + (nint)symbols[1] != handle) return Unavailable(log, $"{file}'s symbol table does not match its exports");
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return Unavailable(log, "there is no window");
            var setInputMode = (delegate* unmanaged[Cdecl]<nint, int, int, void>)(start + (nint)symbols[2]);
            setInputMode(window, StickyMouseButtons, 1);
            return new StickyMouseButton((delegate* unmanaged[Cdecl]<nint, int, int>)(start + (nint)symbols[3]), window);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException
                                       or ArgumentException or IndexOutOfRangeException)
        {
            return Unavailable(log, ex.Message);
        }
    }

    private static StickyMouseButton? Unavailable(HostLog log, string why)
    {
        log.Info($"Clicks shorter than a frame may be missed: {why}.");
        return null;
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        var a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            var path = line.IndexOf('/');
            if (dash <= 0 || space <= dash || path < 0) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var from) ||
                !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var to))
                continue;
            if (a >= from && a < to) return line[path..];
        }
        return null;
    }

    /// <summary>
    /// The values of the named function symbols in a little-endian 64-bit ELF file's symbol table, in
    /// the order asked; null when the file is not one, has no symbol table or lacks any of them.
    /// </summary>
    internal static ulong[]? FunctionSymbols(byte[] elf, params string[] names)
    {
        var data = elf.AsSpan();
        if (data.Length < 64 || !data[..4].SequenceEqual("\u007fELF"u8) || data[4] != 2 || data[5] != 1) return null;
        var sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(data[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3A..]), count = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3C..]);
        if (entrySize < 64 || sectionTable + (ulong)(entrySize * count) > (ulong)data.Length) return null;
        var wanted = Array.ConvertAll(names, Encoding.ASCII.GetBytes);
        var found = new ulong[names.Length];
        var seen = new bool[names.Length];
        var left = names.Length;
        for (var i = 0; i < count && left > 0; i++)
        {
            var section = data.Slice((int)sectionTable + i * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != 2) continue; // SHT_SYMTAB
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var symbolSize = BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            if (link >= count || symbolSize < 24 || offset + size > (ulong)data.Length) return null;
            var strings = data.Slice((int)sectionTable + (int)link * entrySize, entrySize);
            var stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > (ulong)data.Length) return null;
            var table = data.Slice((int)stringsAt, (int)stringsSize);
            for (var at = offset; at + symbolSize <= offset + size && left > 0; at += symbolSize)
            {
                var symbol = data.Slice((int)at, (int)symbolSize);
                if ((symbol[4] & 0xF) != 2) continue; // STT_FUNC
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= table.Length) continue;
                var name = table[(int)nameAt..];
                var end = name.IndexOf((byte)0);
                if (end < 0) continue;
                name = name[..end];
                for (var k = 0; k < names.Length; k++)
                {
                    if (seen[k] || !name.SequenceEqual(wanted[k])) continue;
                    found[k] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    seen[k] = true;
                    left--;
                }
            }
        }
        return left == 0 ? found : null;
    }
}
