namespace Spotless.Fuzz;

/// <summary>
/// One generated input: the bytes of the file (what a finding writes out and what shrinking cuts) and how
/// they are handed to the code under test.
/// </summary>
public abstract record FuzzInput(byte[] Data)
{
    /// <summary>How the bytes are handed over, in words (source, encoding, dialect, …); empty when plainly.</summary>
    public abstract string Settings { get; }

    /// <summary>The same handling for other bytes.</summary>
    public abstract FuzzInput WithData(byte[] data);

    /// <summary>How many bytes make one character or element: what shrinking cuts at once.</summary>
    public virtual int Unit => 1;

    /// <summary>The bytes in a readable form for a report.</summary>
    public virtual string Show(int most = 200) => Text.EscapeBytes(Data, most);
}

/// <summary>A reader under test: the inputs made for it, and what it must do with each.</summary>
public interface IFuzzTarget
{
    /// <summary>The kind's name on the command line and in the report.</summary>
    string Name { get; }

    FuzzInput Generate(Random rng);

    /// <summary>
    /// Runs the input and judges it. Runs on a worker thread that owns <paramref name="folder"/> (empty
    /// between inputs is not promised); <paramref name="budget"/> says when the time is up, for the checks
    /// that can look.
    /// </summary>
    Verdict Check(FuzzInput input, Budget budget, string folder);
}

/// <summary>The time an input may take, for code that can look at it as it goes.</summary>
public sealed class Budget(TimeSpan limit)
{
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public TimeSpan Limit { get; } = limit;

    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>Throws <see cref="OverrunException"/> once the time is up.</summary>
    public void Check()
    {
        if (_clock.Elapsed > Limit) throw new OverrunException(Limit);
    }
}

/// <summary>An input ran past its time, seen by the input's own source as the reader asked it for more.</summary>
public sealed class OverrunException(TimeSpan limit) : Exception($"still running after {limit.TotalSeconds:0.#} s");

/// <summary>The bytes allocated on this thread by a piece of code, and what it returned or threw.</summary>
public readonly record struct Measured<T>(T? Result, Exception? Exception, long Allocated)
{
    public static Measured<T> Of(Func<T> run)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            var result = run();
            return new Measured<T>(result, null, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        catch (Exception ex) when (ex is not OverrunException)
        {
            return new Measured<T>(default, ex, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>
    /// A memory breach when more than <paramref name="bound"/> bytes were allocated, else null. The share of
    /// the bound used is kept for the input's verdict (see <see cref="MemoryShare"/>).
    /// </summary>
    public Verdict? Breach(long bound, long inputLength)
    {
        MemoryShare.Last = (double)Allocated / bound;
        return Allocated > bound || Exception is OutOfMemoryException
            ? new Verdict(Outcome.MemoryBreach,
                $"{Allocated:N0} bytes allocated for {inputLength:N0} bytes of input (bound {bound:N0})" +
                (Exception == null ? "" : "; " + Verdict.Describe(Exception)), Exception)
            : null;
    }
}

/// <summary>The share of its memory bound the last input measured on this thread used.</summary>
public static class MemoryShare
{
    [ThreadStatic] internal static double Last;

    /// <summary>The last share, forgotten once taken.</summary>
    public static double Take()
    {
        var share = Last;
        Last = 0;
        return share;
    }
}
