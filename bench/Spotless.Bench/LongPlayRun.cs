using System.Diagnostics;
using System.Globalization;
using Game;
using Spotless.Content;
using Spotless.Content.Play;
using Tarn.Host;

namespace Spotless.Bench;

/// <summary>
/// Plays every level headless with the built-in player, from the boot scene on, as the game runs, and
/// reports per level: the frames played, the longest frame of the level change (the frame that places
/// the next object and the few after it), whether the next object was made before the player pressed
/// next, the managed heap after a full collection and the process size. It ends with the steady frames
/// of play (finger on the object) that allocated.
/// The player looks at each result until the next object is made, as a person does for a second or two;
/// how long that took is reported too. Frames are stepped as fast as they run, one sixtieth of a second each.
/// Run: dotnet run -c Release --project bench/Spotless.Bench -- longplay [levels] [rounds of all levels]
/// </summary>
internal static class LongPlayRun
{
    private const float FrameSeconds = 1f / 60f;
    /// <summary>Frames of a new level counted as part of its change (its first frame sets the level up).</summary>
    private const int ChangeFrames = 3;
    /// <summary>Frames at the start of a level not counted as steady play.</summary>
    private const int SettleFrames = 10;

    public static void Run(int levels)
    {
        var data = Path.Combine(Path.GetTempPath(), "spotless-longplay-" + Guid.NewGuid().ToString("N")[..8]);
        using var run = new HeadlessRunner(SpotlessContent.Install, data);
        run.LoadScene(SpotlessContent.BootScene);
        if (!run.StepUntil(() => GameManager.Instance is { IsDestroyed: false, TargetObject: not null }, 600))
            throw new InvalidOperationException("the game scene did not start");
        using var auto = new AutoPlayer(_ => { }) { PauseSeconds = 0.25f };
        var clock = new Stopwatch();
        var rows = new List<string>();
        long steadyFrames = 0, steadyAllocating = 0;
        var framesInLevel = 0;
        var changeLeft = 0;
        var longestChange = 0.0;
        var readyAtPress = true;
        var waited = 0.0;
        var lastTarget = GameManager.Instance.TargetObject;
        var finished = 0;
        var totalFrames = 0L;
        Console.WriteLine("level  name                      frames  change ms  ready  waited ms  heap MB  process MB   (change: longest of the frames that placed this level and the 3 after; ready, waited: this level's object, when the level before ended)");
        while (finished < levels)
        {
            auto.BeforeFrame(run.Host);
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            run.Host.Frame(FrameSeconds);
            var ms = clock.Elapsed.TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            totalFrames++;
            framesInLevel++;
            if (totalFrames > 2_000_000) throw new InvalidOperationException("the built-in player made no progress");
            var gm = GameManager.Instance;

            if (changeLeft > 0)
            {
                longestChange = Math.Max(longestChange, ms);
                changeLeft--;
            }
            if (gm.TargetObject != lastTarget && gm.TargetObject != null)
            {
                // The frame that placed the next object, and the first ones of its level.
                longestChange = Math.Max(longestChange, ms);
                changeLeft = ChangeFrames;
                framesInLevel = 0;
                lastTarget = gm.TargetObject;
            }
            else if (changeLeft == 0 && framesInLevel > SettleFrames && run.Host.Input.PointerHeld && auto.LevelsFinished == finished)
            {
                steadyFrames++;
                if (allocated > 0)
                {
                    steadyAllocating++;
                    if (Environment.GetEnvironmentVariable("LONGPLAY_SHOW_ALLOCATIONS") == "1")
                        Console.WriteLine($"  frame {framesInLevel} of level {finished + 1}: {allocated} bytes, clean share {Cleaner.clean:F3}");
                }
            }

            if (auto.LevelsFinished > finished)
            {
                // The level is over: report the change that led into it, then look at the result until the
                // next object is made.
                finished = auto.LevelsFinished;
                var heap = HeapAfterFullCollection();
                rows.Add(string.Format(CultureInfo.InvariantCulture, "{0,5}  {1,-24} {2,7}  {3,9:F2}  {4,5}  {5,9:F0}  {6,7:F1}  {7,10:F1}",
                    finished, gm.TargetObject?.Name, framesInLevel, longestChange, readyAtPress ? "yes" : "no", waited,
                    heap / 1048576.0, Process.GetCurrentProcess().WorkingSet64 / 1048576.0));
                Console.WriteLine(rows[^1]);
                longestChange = 0;
                readyAtPress = gm.IsNextLevelReady;
                var wait = Stopwatch.StartNew();
                while (!gm.IsNextLevelReady) Thread.Sleep(1);
                waited = wait.Elapsed.TotalMilliseconds;
            }
        }
        Console.WriteLine($"steady frames with the finger on the object: {steadyFrames}, of which allocated: {steadyAllocating}");
        CompareWithReplay(run, 10);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Side by side, level after level: going on to the next level once its object is made (the call and the
    /// frame after it), and placing the same level again as the replay button does.
    /// </summary>
    private static void CompareWithReplay(HeadlessRunner run, int levels)
    {
        var gm = GameManager.Instance;
        var clock = new Stopwatch();
        Console.WriteLine("level change against replay, ms (the call and the frame after it):");
        for (var i = 0; i < levels; i++)
        {
            while (!gm.IsNextLevelReady) Thread.Sleep(1);
            clock.Restart();
            gm.NextStage();
            run.Host.Frame(FrameSeconds);
            var next = clock.Elapsed.TotalMilliseconds;
            run.Step(5);
            clock.Restart();
            gm.Reload();
            run.Host.Frame(FrameSeconds);
            var replay = clock.Elapsed.TotalMilliseconds;
            run.Step(5);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-24} next {1,6:F2}   replay {2,6:F2}", gm.TargetObject?.Name, next, replay));
        }
    }

    private static long HeapAfterFullCollection()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
