using System.Globalization;
using BenchmarkDotNet.Running;
using Spotless.Bench;

// Run all with: dotnet run -c Release --project bench/Spotless.Bench -- --filter '*'
// Paired rounds of one class: dotnet run -c Release --project bench/Spotless.Bench -- paired <Class> [rounds] [calls]
if (args.Length >= 2 && args[0] == "paired")
{
    PairedRun.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 60,
        args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
