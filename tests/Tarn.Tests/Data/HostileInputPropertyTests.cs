using CsCheck;
using Spotless.Fuzz;
using Xunit;

namespace Tarn.Tests.Data;

/// <summary>
/// Inputs of the fuzzing harness (tools/Spotless.Fuzz), a few hundred of each kind: mutated shipped tables
/// read as the plain reading says, mutated save files and preference files loaded or refused as their
/// readers document, each within its time and memory bounds. A failure names the input; the harness makes
/// it again and cuts it down:
/// <c>dotnet run -c Release --project tools/Spotless.Fuzz -- --seed 1 --input NUMBER --kind KIND</c>.
/// </summary>
public class HostileInputPropertyTests
{
    private const long Seed = 1;

    public static TheoryData<string> Kinds => new(Campaign.AllTargets.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Hostile_inputs_load_or_fail_as_documented_within_bounds(string kind)
    {
        var target = Campaign.AllTargets.Single(t => t.Name == kind);
        using var runner = new InputRunner();
        Gen.Int[0, int.MaxValue].Sample(number =>
        {
            var (input, verdict) = Campaign.RunOne(target, Seed, number, runner, TimeSpan.FromSeconds(2));
            if (verdict.IsFinding)
                Assert.Fail($"{kind} input {number} of seed {Seed}: {verdict.Outcome}: {verdict.Detail}\n" +
                            $"  {input.Data.Length} bytes, {input.Settings}: {input.Show(300)}");
        }, iter: 300, threads: 1);
    }
}
