using System.Diagnostics;
using Game;

namespace Tarn.Tests.Game;

internal static class LevelPreparation
{
    /// <summary>
    /// Blocks until every level object that the level controller has asked to be made ahead is made, so that
    /// a level start that follows places its object at once, as it does for a player who looks at the result.
    /// </summary>
    public static GameManager WaitForPreparedLevels(this GameManager gm)
    {
        var clock = Stopwatch.StartNew();
        while (gm.objectsToClean.Any(t => t.HoldsPreparation && !t.IsPrepared))
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("a level object was not made within a minute");
            Thread.Sleep(2);
        }
        return gm;
    }
}
