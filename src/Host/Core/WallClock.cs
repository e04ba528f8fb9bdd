namespace Tarn.Host;

/// <summary>
/// The local calendar clock: every read of "now" or "today" in the framework goes through here, so a
/// test can move time. By default it is the machine's local clock and zone; a test may set a source
/// (its values are taken as local date-times) and a zone, and restore both by disposing the scope.
/// Process-wide, like the tests that use it (they run one at a time).
/// </summary>
public static class WallClock
{
    private static Func<DateTime>? _source;
    private static TimeZoneInfo? _zone;

    /// <summary>The local date-time now (kind Local).</summary>
    public static DateTime Now
    {
        get
        {
            var source = _source;
            if (source != null) return DateTime.SpecifyKind(source(), DateTimeKind.Local);
            var zone = _zone;
            if (zone == null) return DateTime.Now;
            return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, zone), DateTimeKind.Local);
        }
    }

    /// <summary>Today's local date at 00:00 (kind Local).</summary>
    public static DateTime Today => Now.Date;

    /// <summary>The zone that "local" means; the machine's unless a test set one.</summary>
    public static TimeZoneInfo Zone => _zone ?? TimeZoneInfo.Local;

    /// <summary>
    /// Replaces the clock (and optionally the zone) until the returned scope is disposed, which puts
    /// back what was there before.
    /// </summary>
    public static IDisposable Use(Func<DateTime> source, TimeZoneInfo? zone = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var scope = new Scope(_source, _zone);
        _source = source;
        if (zone != null) _zone = zone;
        return scope;
    }

    /// <summary>Back to the machine's clock and zone.</summary>
    public static void Reset()
    {
        _source = null;
        _zone = null;
    }

    private sealed class Scope(Func<DateTime>? source, TimeZoneInfo? zone) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _source = source;
            _zone = zone;
        }
    }
}
