/*
 * Plays three short games to the end and checks that none of their hosts stays in memory, holding
 * each through a weak reference only. Collection is repeated around the finalizers because an
 * object with a finalizer can need a second pass.
 */
using System.Runtime.CompilerServices;
using Game;
using Spotless.Content;
using Spotless.Content.Play;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Game;

/// <summary>What a long game leaves behind: finished hosts, and level objects of levels already played.</summary>
public class LongPlayMemoryTests
{
    [Fact]
    public void No_disposed_host_survives_a_full_collection_after_three_games()
    {
        var hosts = new List<WeakReference>();
        for (var i = 0; i < 3; i++) hosts.Add(PlayOneLevelAndQuit());
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal([false, false, false], hosts.Select(h => h.IsAlive));
    }

    /// <summary>
    /// Inlining would let the caller's frame keep the runner or host reachable, and the collection
    /// check could then fail without a real leak.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayOneLevelAndQuit()
    {
        using var run = new HeadlessRunner(SpotlessContent.Install);
        run.LoadScene(SpotlessContent.GameScene);
        run.Step(2);
        using var auto = new AutoPlayer(_ => { }) { PauseSeconds = 0 };
        auto.Play(run, 6000, 1f / 60f, levels: 1);
        Assert.Equal(1, auto.LevelsFinished);
        return new WeakReference(run.Host);
    }
}
