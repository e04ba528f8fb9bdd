using System.Globalization;
using System.Text;

namespace Tarn.Host;

public enum LogLevel { Info, Error }

/// <summary>
/// The host's log: information and error lines to the console, a log file and any listeners. Logging
/// never throws to its caller: when the file cannot be written (a full disk) it is closed, the console and
/// the listeners go on, and the log says so once. Lines on the console and in the file are made safe
/// first (see <see cref="Clean"/>); listeners get the message as it was given.
/// </summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "spotless.log";

    /// <summary>
    /// Held open, exclusively, by the host that keeps its log in a data folder, for as long as it runs:
    /// a second instance of the game cannot take the folder, and so neither empties nor interleaves the
    /// first one's log.
    /// </summary>
    public const string LockFileName = "spotless.lock";

    /// <summary>Longest line written; the rest of a longer line is cut, with a marker saying how much.</summary>
    public const int MaxLineLength = 4000;

    /// <summary>Most characters of one message over all its lines; the rest is cut, with a marker.</summary>
    public const int MaxMessageLength = 16000;

    // Continuation lines of a message start with this, so no text can pass for a line of its own.
    private const string Continuation = "    ";
    private const int MaxEarlyLines = 256;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object _gate = new();
    private readonly bool _console;
    private readonly List<Action<LogLevel, string>> _listeners = new();
    // Lines logged before the file opened, written into it when it does; null once there is no file to wait for.
    private List<string>? _early;
    // The log file, unbuffered so each line is one write; null when there is none or it failed.
    private FileStream? _file;
    private FileStream? _lock;

    /// <summary>The log file, while one is written.</summary>
    public string? FilePath { get; private set; }

    /// <param name="console">Whether lines go to standard output (information) and standard error (errors).</param>
    /// <param name="toFile">Whether a log file is to come (<see cref="ClaimFolder"/>); lines until then are kept for it.</param>
    internal HostLog(bool console, bool toFile)
    {
        _console = console;
        if (toFile) _early = new();
    }

    /// <summary>
    /// Takes <paramref name="folder"/> for this host: holds its lock file and starts its log file there.
    /// Returns why the folder cannot be taken (another instance holds it, or no file can be made in it),
    /// or null. A log file that cannot be opened leaves the folder taken, with the log on the console.
    /// </summary>
    internal string? ClaimFolder(string folder)
    {
        var lockPath = Path.Combine(folder, LockFileName);
        if (UnixFiles.KindOf(lockPath) is not (FileKind.Missing or FileKind.Regular))
            return $"{lockPath} is not a regular file";
        FileStream held;
        try { held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
        catch (IOException ex) when (IsSharingViolation(ex)) { return "another running instance of the game uses it"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ex.Message; }

        var logPath = Path.Combine(folder, FileName);
        FileStream? file = null;
        string? problem = null;
        // A FIFO would hold the open until someone reads it; a device (/dev/null) is a fine place for a log.
        if (UnixFiles.KindOf(logPath) is FileKind.Missing or FileKind.Regular or FileKind.Device)
        {
            try { file = new FileStream(logPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = ex.Message; }
        }
        else problem = "it is not a regular file";

        string? failure = null;
        lock (_gate)
        {
            _lock = held;
            _file = file;
            FilePath = file == null ? null : logPath;
            if (_early != null)
                foreach (var line in _early)
                    failure ??= WriteToFile(line);
            _early = null;
        }
        if (problem != null) Error($"The log file {logPath} cannot be written ({problem}); this run's log goes to the console only.");
        if (failure != null) Error(failure);
        return null;
    }

    /// <summary>No folder was taken: lines are no longer kept for a log file.</summary>
    internal void ForgoFile()
    {
        lock (_gate) _early = null;
    }

    private static bool IsSharingViolation(IOException ex) =>
        // EWOULDBLOCK from the lock on Linux and macOS; a sharing or lock violation on Windows.
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void AddListener(Action<LogLevel, string> listener)
    {
        lock (_gate) _listeners.Add(listener);
    }

    public void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (_gate) _listeners.Remove(listener);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message ??= "";
        var line = (level == LogLevel.Error ? "[error] " : "[info] ") + Clean(message);
        string? failure;
        Action<LogLevel, string>[] listeners;
        lock (_gate)
        {
            if (_console) WriteToConsole(level, line);
            failure = WriteToFile(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {line}"));
            listeners = _listeners.Count == 0 ? [] : _listeners.ToArray();
        }
        foreach (var l in listeners)
        {
            try { l(level, message); }
            catch (Exception ex)
            {
                RemoveListener(l);
                if (_console) WriteToConsole(LogLevel.Error, "[error] A log listener failed and no longer gets lines: " + Clean(ex.Message));
            }
        }
        if (failure != null) Error(failure);
    }

    private static void WriteToConsole(LogLevel level, string line)
    {
        try
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        catch (IOException) { }
    }

    /// <summary>Writes one line to the file in one write; on failure closes the file and returns what to say about it.</summary>
    private string? WriteToFile(string line)
    {
        if (_file == null)
        {
            if (_early != null && _early.Count < MaxEarlyLines) _early.Add(line);
            return null;
        }
        try
        {
            _file.Write(Utf8.GetBytes(line + "\n"));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            var path = FilePath;
            CloseFile();
            return ex is ObjectDisposedException ? null :
                $"The log file {path} could not be written ({ex.Message}); the rest of this run's log goes to the console only.";
        }
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
        FilePath = null;
    }

    /// <summary>
    /// Makes outside text safe for the log. Control characters (but line breaks), line and paragraph
    /// separators, the marks that reorder text and lone surrogates become visible escapes (\u202E); a line
    /// break starts an indented continuation line. A line longer than <see cref="MaxLineLength"/> and a
    /// message longer than <see cref="MaxMessageLength"/> are cut, with a marker saying how much was cut.
    /// Text that needs none of this is returned as it is. A caller that puts outside text into a message of
    /// its own passes a shorter <paramref name="maxLineLength"/>, so the message as a whole is not cut again.
    /// </summary>
    public static string Clean(string? text, int maxLineLength = MaxLineLength)
    {
        if (text == null) return "";
        if (!NeedsCleaning(text, maxLineLength)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, MaxMessageLength) + 64);
        var column = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (sb.Length >= MaxMessageLength)
            {
                AppendCut(sb, text.Length - i);
                break;
            }
            var c = text[i];
            if (c == '\n' || (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n'))
            {
                if (c == '\r') i++;
                sb.Append('\n').Append(Continuation);
                column = Continuation.Length;
                continue;
            }
            if (column >= maxLineLength)
            {
                var end = text.IndexOf('\n', i);
                if (end < 0) end = text.Length;
                else if (text[end - 1] == '\r') end--;
                AppendCut(sb, end - i);
                i = end - 1;
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                column += 2;
            }
            else if (IsUnsafe(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                column += 6;
            }
            else
            {
                sb.Append(c);
                column++;
            }
        }
        return sb.ToString();
    }

    private static bool NeedsCleaning(string text, int maxLineLength)
    {
        if (text.Length > maxLineLength) return true;
        foreach (var c in text)
            if (c == '\n' || IsUnsafe(c)) return true;
        return false;
    }

    /// <summary>Control characters, line and paragraph separators, the marks that reorder text, and surrogates (a pair is taken whole before this is asked).</summary>
    private static bool IsUnsafe(char c) => char.IsSurrogate(c) || BreaksOrReorders(c);

    /// <summary>Control characters, line and paragraph separators, and the marks that reorder text on screen.</summary>
    internal static bool BreaksOrReorders(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F'
            or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    private static void AppendCut(StringBuilder sb, int count) =>
        sb.Append(CultureInfo.InvariantCulture, $"[... {count:N0} characters cut]");

    public void Dispose()
    {
        lock (_gate)
        {
            CloseFile();
            _lock?.Dispose();
            _lock = null;
            _early = null;
        }
    }
}

/// <summary>The running host's log.</summary>
public static class Log
{
    public static void Info(string message)
    {
        if (GameHost.HasCurrent) GameHost.Current.Log.Info(message);
        else Console.WriteLine("[info] " + HostLog.Clean(message));
    }

    public static void Error(string message)
    {
        if (GameHost.HasCurrent) GameHost.Current.Log.Error(message);
        else Console.Error.WriteLine("[error] " + HostLog.Clean(message));
    }

    public static void Error(Exception ex) => Error(ex.ToString());
}
