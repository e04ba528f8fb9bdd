using System.Runtime.CompilerServices;

namespace Tarn.Host;

/// <summary>
/// Keeps a flood of messages that reach no receiver from flooding the log. Misses are counted per receiving
/// object, and in one count for messages whose object is not found (their names are outside text, so they
/// are never kept). The first <see cref="FullLines"/> misses of a count are logged in full; after that one
/// line gives the count each time it doubles, so a million misses make a few dozen lines. Names in a line
/// are cleaned and cut by <see cref="LogText"/>.
/// </summary>
internal sealed class HostMessageMisses
{
    public const int FullLines = 5;

    private sealed class Count { public long Misses; }

    // receiving object -> its misses; an entry goes with its object.
    private readonly ConditionalWeakTable<SceneObject, Count> _byObject = new();
    // misses of messages whose object was not found, whatever name they gave.
    private readonly Count _notFound = new();
    private readonly object _lock = new();

    public void Report(HostLog log, SceneObject? target, string? objectName, string? method)
    {
        long misses;
        lock (_lock)
            misses = ++(target == null ? _notFound : _byObject.GetOrCreateValue(target)).Misses;
        if (misses > FullLines && (misses & (misses - 1)) != 0) return;

        var line = $"Host message '{LogText.Clean(method)}' for '{LogText.Clean(objectName)}' reached no receiver";
        if (misses > FullLines)
            line += $"; {misses} such misses {(target == null ? "for objects not found" : "on this object")}"
                + $", the first {FullLines} logged in full, the count again at {misses * 2}";
        log.Error(line);
    }
}
