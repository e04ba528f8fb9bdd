using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarn.Host;

namespace Spotless.Desktop.Backend;

/// <summary>
/// Routes Raylib's warnings and errors into the host's log and counts the font packing failures
/// ("FONT: Failed to package character"), which mean glyphs were dropped from an atlas.
/// </summary>
internal static unsafe class RaylibLog
{
    private static HostLog? _log;

    /// <summary>Font packing failures since the start.</summary>
    public static int PackingFailures { get; private set; }

    public static void Install(HostLog log)
    {
        _log = log;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { message = Marshal.PtrToStringUTF8((IntPtr)text) ?? ""; }
        if (message.Contains("Failed to package character", StringComparison.Ordinal)) PackingFailures++;
        var line = "raylib: " + message;
        if (level >= (int)TraceLogLevel.Error) _log?.Error(line);
        else _log?.Info(line);
    }
}
