using System.Globalization;
using System.Security.Cryptography;
using Spotless.Fuzz;

// Hostile inputs for the table reader, the save reader and the preferences, for as long as asked:
//   dotnet run -c Release --project tools/Spotless.Fuzz -- --minutes 30 [--seed N] [--kind tables|saves|prefs|all]
//       [--findings DIR] [--time-bound SECONDS] [--no-shrink]
// One input again (with its smallest form): ... -- --seed N --input NUMBER --kind KIND
// The heap is capped (runtimeconfig.template.json), so an input that asks for gigabytes fails here
// instead of taking the machine.
var options = Options.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("usage: --minutes M [--seed N] [--kind tables|saves|prefs|all] [--findings DIR] [--time-bound S] [--no-shrink] [--input NUMBER]");
    return 2;
}
var targets = options.Kind == "all" ? Campaign.AllTargets : Campaign.AllTargets.Where(t => t.Name == options.Kind).ToList();
var campaign = new Campaign(options.Seed, targets, options.Bound, Console.Out, options.Findings, options.Shrink);
campaign.Run(TimeSpan.FromMinutes(options.Minutes), options.Input ?? 0, options.Input == null ? null : 1);
return campaign.Findings.Count == 0 ? 0 : 1;

internal sealed record Options(double Minutes, long Seed, string Kind, string? Findings, TimeSpan Bound, bool Shrink, long? Input)
{
    public static Options? Parse(string[] args)
    {
        var o = new Options(1, RandomNumberGenerator.GetInt32(int.MaxValue), "all", null, TimeSpan.FromSeconds(2), true, null);
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            try
            {
                o = args[i] switch
                {
                    "--minutes" => o with { Minutes = double.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--seed" => o with { Seed = long.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--kind" => o with { Kind = Next() },
                    "--findings" => o with { Findings = Next() },
                    "--time-bound" => o with { Bound = TimeSpan.FromSeconds(double.Parse(Next(), CultureInfo.InvariantCulture)) },
                    "--no-shrink" => o with { Shrink = false },
                    "--input" => o with { Input = long.Parse(Next(), CultureInfo.InvariantCulture) },
                    _ => throw new FormatException("unknown option " + args[i]),
                };
            }
            catch (FormatException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return null;
            }
        }
        return o.Kind is "all" || Campaign.AllTargets.Any(t => t.Name == o.Kind) ? o : null;
    }
}
