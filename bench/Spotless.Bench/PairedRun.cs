using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Spotless.Bench;

/// <summary>
/// Runs the benchmarks of one class round after round, each round calling every method once in a
/// shuffled order, and compares each method with the baseline of the same round. On a shared machine
/// whose speed drifts from minute to minute this says more than benchmarks run one after the other:
/// the per-round ratio cancels the drift.
/// With one call per turn the heap is collected before every call, so the figures leave out the cost of
/// collecting what earlier calls left behind; with several calls per turn, run one after the other as a
/// benchmark runner does, they take it in, and the figures are per call.
/// Run: dotnet run -c Release --project bench/Spotless.Bench -- paired TableReadBench [rounds] [calls per turn]
/// </summary>
internal static class PairedRun
{
    public static void Run(string className, int rounds, int calls = 1)
    {
        var type = typeof(PairedRun).Assembly.GetTypes().SingleOrDefault(t => t.Name == className)
                   ?? throw new ArgumentException($"no benchmark class named {className}");
        var bench = Activator.CreateInstance(type)!;
        foreach (var setup in type.GetMethods().Where(m => m.GetCustomAttribute<GlobalSetupAttribute>() != null))
            setup.Invoke(bench, null);

        var methods = type.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() != null).ToArray();
        var baseline = methods.SingleOrDefault(m => m.GetCustomAttribute<BenchmarkAttribute>()!.Baseline) ?? methods[0];
        var times = methods.ToDictionary(m => m, _ => new List<double>());
        var ratios = methods.ToDictionary(m => m, _ => new List<double>());
        // The time spent outside the collector's pauses is the code's own work; the pauses depend as much
        // on how much the caller keeps as on the code.
        var pauses = methods.ToDictionary(m => m, _ => new List<double>());
        var workRatios = methods.ToDictionary(m => m, _ => new List<double>());
        var random = new Random(1);
        var round = new Dictionary<MethodInfo, (double Time, double Pause)>();
        var collections = methods.ToDictionary(m => m, _ => (Gen0: 0, Gen2: 0));
        var allocated = methods.ToDictionary(m => m, _ => 0L);

        // The first rounds only warm up the code.
        const int WarmUp = 5;
        for (var r = 0; r < WarmUp + rounds; r++)
        {
            round.Clear();
            foreach (var method in methods.OrderBy(_ => random.Next()))
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var gen0 = GC.CollectionCount(0);
                var gen2 = GC.CollectionCount(2);
                var paused = GC.GetTotalPauseDuration();
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                for (var c = 0; c < calls; c++) GC.KeepAlive(method.Invoke(bench, null));
                watch.Stop();
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                round[method] = (watch.Elapsed.TotalMilliseconds / calls, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds / calls);
                if (r >= WarmUp)
                {
                    collections[method] = (collections[method].Gen0 + GC.CollectionCount(0) - gen0, collections[method].Gen2 + GC.CollectionCount(2) - gen2);
                    allocated[method] += bytes / calls;
                }
            }
            if (r < WarmUp) continue;
            foreach (var method in methods)
            {
                var (time, pause) = round[method];
                var (baseTime, basePause) = round[baseline];
                times[method].Add(time);
                ratios[method].Add(time / baseTime);
                pauses[method].Add(pause);
                workRatios[method].Add((time - pause) / (baseTime - basePause));
            }
        }

        Console.WriteLine($"{type.Name}: {rounds} rounds of {calls} call(s) per method, baseline {baseline.Name}");
        Console.WriteLine($"{"Method",-20} {"median ms",10} {"mean ms",10} {"median ratio",13} {"GCs/call",9} {"full/call",9} {"pause ms",9} {"work ratio",11} {"MB/call",8}");
        foreach (var method in methods)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{method.Name,-20} {Median(times[method]),10:F2} {times[method].Average(),10:F2} {Median(ratios[method]),13:F3} {collections[method].Gen0 / (double)(rounds * calls),9:F2} {collections[method].Gen2 / (double)(rounds * calls),9:F2} {Median(pauses[method]),9:F2} {Median(workRatios[method]),11:F3} {allocated[method] / (double)rounds / (1 << 20),8:F2}"));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
