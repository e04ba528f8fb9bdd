namespace Spotless.Fuzz;

/// <summary>What became of one input. The first two are what the readers promise; the others are findings.</summary>
public enum Outcome
{
    Success,
    DocumentedError,
    Mismatch,
    UndocumentedException,
    TimeOut,
    MemoryBreach,
}

/// <summary>The outcome of an input, with what a reader of the report needs to know about it.</summary>
public sealed record Verdict(Outcome Outcome, string Detail, Exception? Exception = null)
{
    /// <summary>How much of its memory bound the input used (allocated bytes over the bound).</summary>
    public double MemoryShare { get; init; }

    public bool IsFinding => Outcome is not (Outcome.Success or Outcome.DocumentedError);

    public static Verdict Success(string detail = "") => new(Outcome.Success, detail);

    public static Verdict Documented(Exception ex) => new(Outcome.DocumentedError, Describe(ex), ex);

    public static Verdict Undocumented(Exception ex) => new(Outcome.UndocumentedException, Describe(ex), ex);

    public static Verdict Mismatch(string detail) => new(Outcome.Mismatch, detail);

    /// <summary>
    /// What groups findings of one fault: the outcome, and for an exception its type and the method of the
    /// game's code it left from (the first frame of its trace outside the runtime).
    /// </summary>
    public string Signature
    {
        get
        {
            if (Exception == null) return Outcome + (Outcome == Outcome.Mismatch ? " " + Detail.Split(':')[0] : "");
            var frame = Exception.StackTrace?.Split('\n')
                .Select(l => l.Trim())
                .FirstOrDefault(l => l.StartsWith("at TARN.", StringComparison.Ordinal) ||
                                     l.StartsWith("at Tarn.", StringComparison.Ordinal));
            var method = frame == null ? "" : " in " + frame[3..].Split('(')[0];
            return $"{Outcome} {Exception.GetType().Name}{method}";
        }
    }

    public static string Describe(Exception ex) => $"{ex.GetType().FullName}: {Text.Cut(ex.Message, 300)}";
}
