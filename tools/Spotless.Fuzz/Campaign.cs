/*
 * Runs a fuzzing campaign and reports what it found. Run gives each input number to each target in
 * turn: RunOne generates the input from seed, kind and number and has the InputRunner judge it, a
 * Tally counts the verdict, and Keep groups findings by signature. The first finding of a
 * signature may be cut down by Shrinker before it is written out, and Report prints the totals at
 * the end. Findings and their counts live in the Campaign and carry over between calls to Run,
 * while tallies start afresh with each call.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Spotless.Fuzz;

/// <summary>A finding: which input of which seed, what became of it, and the smallest input found to do the same.</summary>
public sealed record Finding(string Kind, long Seed, long Number, FuzzInput Input, Verdict Verdict)
{
    /// <summary>
    /// Null unless this was the first finding of its signature, shrinking was on and it was not a
    /// time-out. It can be the input itself when nothing could be cut.
    /// </summary>
    public FuzzInput? Smallest { get; set; }
}

/// <summary>What the inputs of one kind came to.</summary>
public sealed class Tally(string kind)
{
    public string Kind { get; } = kind;
    public long Inputs { get; private set; }
    /// <summary>
    /// Indexed by the numeric value of Outcome, so those values must run from 0 without gaps.
    /// </summary>
    public long[] ByOutcome { get; } = new long[Enum.GetValues<Outcome>().Length];

    /// <summary>The largest share of its memory bound an input used, and which input that was.</summary>
    public (double Share, long Number) PeakMemory { get; private set; }

    public void Add(Verdict verdict, long number)
    {
        Inputs++;
        ByOutcome[(int)verdict.Outcome]++;
        // Strictly greater, so of several inputs with the same peak the first is named.
        if (verdict.MemoryShare > PeakMemory.Share) PeakMemory = (verdict.MemoryShare, number);
    }

    public override string ToString() =>
        $"{Kind}: {Inputs} inputs, {ByOutcome[(int)Outcome.Success]} loaded, {ByOutcome[(int)Outcome.DocumentedError]} documented errors, " +
        $"{ByOutcome[(int)Outcome.Mismatch]} mismatches, {ByOutcome[(int)Outcome.UndocumentedException]} undocumented exceptions, " +
        $"{ByOutcome[(int)Outcome.TimeOut]} time-outs, {ByOutcome[(int)Outcome.MemoryBreach]} memory breaches" +
        (Inputs == 0 ? "" : $"; most memory {PeakMemory.Share:P0} of the bound (input {PeakMemory.Number})");
}

/// <summary>
/// Runs inputs of the chosen kinds, in turn, until the time is up; counts outcomes, keeps the findings
/// (each named by its seed and input number, which make it again), cuts the first of each kind of
/// finding down to a small input that does the same, and writes findings to a folder when asked.
/// </summary>
public sealed class Campaign(long seed, IReadOnlyList<IFuzzTarget> targets, TimeSpan bound, TextWriter output,
    string? findingsFolder, bool shrink)
{
    public static readonly IReadOnlyList<IFuzzTarget> AllTargets = [new TableTarget(), new SaveTarget(), new PreferencesTarget()];

    /// <summary>Findings of one kind beyond this many are counted, not kept.</summary>
    private const int KeptPerSignature = 5;

    /// <summary>
    /// Checked between attempts, so the last attempt can run past it.
    /// </summary>
    private static readonly TimeSpan ShrinkTime = TimeSpan.FromSeconds(20);

    private readonly Dictionary<string, List<Finding>> _findings = new();
    /// <summary>
    /// Counts each finding under its signature, including those beyond the number kept.
    /// </summary>
    private readonly Dictionary<string, long> _signatureCounts = new();

    public IReadOnlyDictionary<string, List<Finding>> Findings => _findings;

    /// <summary>The random source of input <paramref name="number"/> of a kind under a seed: the same every time.</summary>
    public static Random RandomFor(long seed, string kind, long number)
    {
        // The name is hashed by hand because string.GetHashCode differs from one process to the
        // next. Changing any step in this method changes which input a recorded seed and number
        // stand for.
        ulong h = 14695981039346656037UL;
        foreach (var c in kind) h = (h ^ c) * 1099511628211UL;
        // Seed and number get different multipliers, so seed 1 with number 2 does not start from
        // the same value as seed 2 with number 1.
        var x = h ^ (ulong)seed * 0x9E3779B97F4A7C15UL ^ (ulong)number * 0xD1B54A32D192ED03UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        // The cast keeps only the low 32 bits; the shifts before it fold the upper bits into them.
        return new Random((int)(x ^ (x >> 31)));
    }

    /// <summary>Makes input <paramref name="number"/> of the target under the seed and runs it.</summary>
    public static (FuzzInput Input, Verdict Verdict) RunOne(IFuzzTarget target, long seed, long number, InputRunner runner, TimeSpan bound)
    {
        // Generation happens on the caller's thread and outside the time bound; only the check
        // runs on the worker.
        var input = target.Generate(RandomFor(seed, target.Name, number));
        return (input, runner.Run(target, input, bound));
    }

    /// <summary>
    /// With onlyCount set, the duration is ignored and exactly that range is attempted: firstNumber
    /// 100 and onlyCount 3 give 100, 101 and 102. A count of 1 replays a single number for each
    /// target.
    /// </summary>
    public IReadOnlyList<Tally> Run(TimeSpan duration, long firstNumber = 0, long? onlyCount = null)
    {
        var tallies = targets.Select(t => new Tally(t.Name)).ToArray();
        using var runner = new InputRunner();
        var clock = Stopwatch.StartNew();
        var nextReport = TimeSpan.FromMinutes(1);
        output.WriteLine($"seed {seed}; kinds {string.Join(", ", targets.Select(t => t.Name))}; {bound.TotalSeconds:0.#} s per input");
        for (var number = firstNumber; onlyCount == null || number < firstNumber + onlyCount; number++)
        {
            // Looked at only between rounds, so a round once begun gives each kind its input and
            // the tallies stay equal in size. Time spent shrinking counts towards the duration.
            if (onlyCount == null && clock.Elapsed >= duration) break;
            for (var k = 0; k < targets.Count; k++)
            {
                var (input, verdict) = RunOne(targets[k], seed, number, runner, bound);
                tallies[k].Add(verdict, number);
                if (verdict.IsFinding) Keep(new Finding(targets[k].Name, seed, number, input, verdict), targets[k], runner);
            }
            if (clock.Elapsed >= nextReport)
            {
                output.WriteLine($"[{clock.Elapsed.TotalMinutes:0} min] " + string.Join(" | ", tallies.Select(t => t.ToString())));
                // Advances from the planned time, not from now, so after a long round the overdue
                // reports come out one per round.
                nextReport += TimeSpan.FromMinutes(1);
            }
            // Only threads still alive count, so a timed-out input that has since finished no
            // longer weighs here. The final report is still written.
            if (runner.Runaways > 2)
            {
                output.WriteLine($"stopped early: {runner.Runaways} inputs that timed out are still running on their threads");
                break;
            }
        }
        Report(tallies, clock.Elapsed);
        return tallies;
    }

    private void Keep(Finding finding, IFuzzTarget target, InputRunner runner)
    {
        // The kind is part of the key, so the same failure in two targets makes two findings.
        var signature = finding.Kind + ": " + finding.Verdict.Signature;
        _signatureCounts[signature] = _signatureCounts.GetValueOrDefault(signature) + 1;
        if (!_findings.TryGetValue(signature, out var kept))
        {
            _findings[signature] = kept = new List<Finding>();
            output.WriteLine($"new finding: {signature} (seed {finding.Seed}, input {finding.Number}): {Text.Cut(finding.Verdict.Detail, 300)}");
            // A time-out is not shrunk: each smaller input that still hung would use up the whole
            // bound and could leave another thread running.
            if (shrink && finding.Verdict.Outcome != Outcome.TimeOut)
                finding.Smallest = Shrinker.Shrink(target, finding.Input, finding.Verdict.Signature, runner, bound, ShrinkTime);
        }
        if (kept.Count >= KeptPerSignature) return;
        kept.Add(finding);
        // Written after shrinking, so the smallest input is included.
        if (findingsFolder != null) Write(finding);
    }

    private void Write(Finding f)
    {
        Directory.CreateDirectory(findingsFolder!);
        var name = Path.Combine(findingsFolder!, $"{f.Kind}-seed{f.Seed}-input{f.Number}");
        // Holds the bare bytes; the settings needed to hand them over the same way are only in the
        // text file.
        File.WriteAllBytes(name + ".bin", f.Input.Data);
        if (f.Smallest != null) File.WriteAllBytes(name + ".min.bin", f.Smallest.Data);
        File.WriteAllText(name + ".txt", Describe(f) + Environment.NewLine + f.Verdict.Exception, Encoding.UTF8);
    }

    private static string Describe(Finding f)
    {
        var b = new StringBuilder();
        b.AppendLine(CultureInfo.InvariantCulture, $"{f.Kind}, seed {f.Seed}, input {f.Number}: {f.Verdict.Outcome}");
        b.AppendLine(CultureInfo.InvariantCulture, $"  {Text.Cut(f.Verdict.Detail, 600)}");
        b.AppendLine(CultureInfo.InvariantCulture, $"  input ({f.Input.Data.Length} bytes; {f.Input.Settings}): {f.Input.Show(160)}");
        if (f.Smallest != null)
            b.AppendLine(CultureInfo.InvariantCulture, $"  smallest found ({f.Smallest.Data.Length} bytes): {f.Smallest.Show(400)}");
        return b.ToString();
    }

    private void Report(IReadOnlyList<Tally> tallies, TimeSpan elapsed)
    {
        output.WriteLine();
        output.WriteLine($"after {elapsed.TotalMinutes:0.0} min, seed {seed}:");
        foreach (var t in tallies) output.WriteLine("  " + t);
        if (_findings.Count == 0)
        {
            output.WriteLine("no findings");
            return;
        }
        output.WriteLine($"findings ({_findings.Count} kinds):");
        foreach (var (signature, kept) in _findings)
        {
            output.WriteLine($"- {signature}: {_signatureCounts[signature]} inputs; first inputs {string.Join(", ", kept.Select(f => f.Number))}");
            // Keep adds a finding whenever it creates a list, so there is a first one, and it is
            // the one that was shrunk. Its description ends with a line break of its own.
            output.Write(Describe(kept[0]));
        }
    }
}

/// <summary>Cuts an input down, span by span, while it still gives a finding of the same kind.</summary>
public static class Shrinker
{
    /// <summary>
    /// Expects an input that already gives the signature, and returns it unchanged if no cut
    /// succeeds. The result is the smallest found in the time, not a proven minimum.
    /// </summary>
    public static FuzzInput Shrink(IFuzzTarget target, FuzzInput input, string signature, InputRunner runner, TimeSpan bound, TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        var unit = input.Unit;
        var best = input;
        // Chunks start near half the data and halve, rounded down to whole units so that no
        // character or element is split. For 100 bytes and a unit of 4 they are 48, 24, 12 and 4.
        for (var chunk = Math.Max(unit, best.Data.Length / 2 / unit * unit); chunk >= unit && clock.Elapsed < time; chunk = chunk / 2 / unit * unit)
        {
            for (var at = 0; at < best.Data.Length && clock.Elapsed < time;)
            {
                var data = best.Data;
                // The last piece may be shorter than a chunk.
                var cut = Math.Min(chunk, data.Length - at);
                var candidate = best.WithData([.. data.AsSpan(0, at), .. data.AsSpan(at + cut)]);
                // A cut is kept only if the very same signature comes back; a different failure
                // does not count. After a kept cut the position stays, because the following bytes
                // have moved there: cutting "cd" from "abcdef" at 2 leaves "ef" at 2.
                if (runner.Run(target, candidate, bound).Signature == signature) best = candidate;
                else at += chunk;
            }
            if (chunk == unit) break;
        }
        return best;
    }
}
