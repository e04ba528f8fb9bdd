using System.Text;

namespace Tarn.Host;

public enum LogLevel { Info, Error }

/// <summary>The host's log: information and error lines to the console, a log file and any listeners.</summary>
public sealed class HostLog : IDisposable
{
    private readonly bool _console;
    private readonly StreamWriter? _file;
    private readonly List<Action<LogLevel, string>> _listeners = new();

    public string? FilePath { get; }

    internal HostLog(string? dataFolder, bool console, bool toFile)
    {
        _console = console;
        if (!toFile) return;
        try
        {
            var folder = dataFolder ?? AppServices.DefaultDataFolder();
            Directory.CreateDirectory(folder);
            FilePath = Path.Combine(folder, "spotless.log");
            _file = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read),
                new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_console) Console.Error.WriteLine($"[error] log file unavailable: {ex.Message}");
        }
    }

    public void AddListener(Action<LogLevel, string> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<LogLevel, string> listener) => _listeners.Remove(listener);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = level == LogLevel.Error ? "[error] " + message : "[info] " + message;
        if (_console)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        try { _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"); }
        catch (ObjectDisposedException) { }
        foreach (var l in _listeners.ToArray()) l(level, message);
    }

    public void Dispose() => _file?.Dispose();
}

/// <summary>The running host's log.</summary>
public static class Log
{
    public static void Info(string message)
    {
        if (GameHost.HasCurrent) GameHost.Current.Log.Info(message);
        else Console.WriteLine("[info] " + message);
    }

    public static void Error(string message)
    {
        if (GameHost.HasCurrent) GameHost.Current.Log.Error(message);
        else Console.Error.WriteLine("[error] " + message);
    }

    public static void Error(Exception ex) => Error(ex.ToString());
}
