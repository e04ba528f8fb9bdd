using System.Globalization;
using BenchmarkDotNet.Running;
using Spotless.Bench;

// Run all with: dotnet run -c Release --project bench/Spotless.Bench -- --filter '*'
// Every level played headless, memory and level changes: dotnet run -c Release --project bench/Spotless.Bench -- longplay [levels]
// Paired rounds of one class: dotnet run -c Release --project bench/Spotless.Bench -- paired <Class> [rounds] [calls]
if (args.Length >= 2 && args[0] == "paired")
{
    PairedRun.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 60,
        args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1);
    return;
}
if (args.Length >= 1 && args[0] == "longplay")
{
    LongPlayRun.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
