/*
 * Pins the rules by which energy comes back over time: one point per 600 seconds, up to a maximum
 * of five. A test creates a SaveHost first, which supplies the movable clock and the save file,
 * then takes the SaveDataManager, sets its state, moves the clock and calls CheckEnergyRecovery or
 * TryGetNextRecoveryEnergyCutDownTime. Both calls can add energy and move LastRecoveryEnergyTime,
 * from which the points due are counted. Reloading through the host then shows what reached the
 * file.
 */
using TARN;
using Xunit;

namespace Tarn.Tests.Save;

/// <summary>Energy: filling a new save, the recovery period, countdowns, and a clock that is set back.</summary>
public class EnergyRecoveryTests
{
    private static readonly DateTime Start = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Local);

    /// <summary>Records the order in which the manager's value events run.</summary>
    private static List<string> Listen(SaveDataManager manager)
    {
        // Names are added in call order, so comparing the whole list checks the order and the
        // number of calls at once.
        var events = new List<string>();
        manager.OnEnergyValueChangeEvent += () => events.Add("energy");
        manager.EnergyReduceEvent += () => events.Add("reduce");
        manager.OnMoneyValueChangeEvent += () => events.Add("money");
        manager.OnDiamondValueChangeEvent += () => events.Add("diamond");
        return events;
    }

    /// <summary>A save holding <paramref name="energy"/> whose recovery period started at <see cref="Start"/>.</summary>
    private static SaveDataManager AtEnergy(SaveHost host, int energy)
    {
        var manager = SaveDataManager.Instance;
        manager.SetEnergy(energy);
        manager.Data.LastRecoveryEnergyTime = Start;
        return manager;
    }

    [Fact]
    public void A_new_save_has_no_energy_and_the_first_check_fills_it()
    {
        using var host = new SaveHost(Start);
        var manager = SaveDataManager.Instance;
        Assert.Equal(0, manager.Energy);
        Assert.False(manager.IsFullEnergy);
        var events = Listen(manager);

        manager.CheckEnergyRecovery();

        Assert.Equal(5, manager.Energy);
        Assert.Equal(["energy"], events);
        Assert.Equal(Start, manager.Data.LastRecoveryEnergyTime);
        Assert.False(manager.TryGetNextRecoveryEnergyCutDownTime(out var cutDown));
        Assert.Equal(0, cutDown);
        Assert.Equal(5, host.Reload().Energy);
    }

    [Fact]
    public void A_new_save_asked_for_the_countdown_first_fills_too()
    {
        using var host = new SaveHost(Start);
        var manager = SaveDataManager.Instance;
        // The call that fills the energy still returns true with zero seconds left; a later call
        // that finds it full returns false.
        Assert.True(manager.TryGetNextRecoveryEnergyCutDownTime(out var cutDown));
        Assert.Equal(0, cutDown);
        Assert.Equal(5, manager.Energy);
        Assert.Equal(Start, manager.Data.LastRecoveryEnergyTime);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(9, true)]
    public void Energy_is_full_from_the_maximum_on(int energy, bool full)
    {
        using var host = new SaveHost(Start);
        SaveDataManager.Instance.SetEnergy(energy);
        Assert.Equal(full, SaveDataManager.Instance.IsFullEnergy);
    }

    [Fact]
    public void Cutting_one_from_full_restarts_the_period_and_a_point_comes_back_after_it()
    {
        using var host = new SaveHost(Start);
        var manager = AtEnergy(host, 5);
        // These 3,000 seconds would be worth five points if the period still ran from Start; the
        // cut at full must discard them.
        host.Advance(3_000);
        var cutAt = host.Now;
        var events = Listen(manager);

        manager.CutEnergy(1);

        Assert.Equal(["energy", "reduce"], events);
        Assert.Equal(4, manager.Energy);
        Assert.Equal(cutAt, manager.Data.LastRecoveryEnergyTime);
        manager = host.Reload();
        Assert.Equal(cutAt, manager.Data.LastRecoveryEnergyTime);

        // At exactly 600 seconds the countdown reads zero but no point is added yet; the countdown
        // call adds it one second later. CheckEnergyRecovery differs: the table further down has
        // it add points at exact multiples of 600.
        host.Advance(600);
        Assert.True(manager.TryGetNextRecoveryEnergyCutDownTime(out var cutDown));
        Assert.Equal((0, 4), (cutDown, manager.Energy));

        host.Advance(1);
        Assert.True(manager.TryGetNextRecoveryEnergyCutDownTime(out cutDown));
        Assert.Equal((0, 5), (cutDown, manager.Energy));
        Assert.Equal(host.Now, manager.Data.LastRecoveryEnergyTime);
        Assert.False(manager.TryGetNextRecoveryEnergyCutDownTime(out _));
    }

    [Fact]
    public void Cutting_two_from_full_does_not_restart_the_period()
    {
        using var host = new SaveHost(Start);
        var manager = AtEnergy(host, 5);
        host.Advance(3_000);
        manager.CutEnergy(2);
        Assert.Equal(3, manager.Energy);
        // Unlike a cut of one, this leaves the 3,000 seconds on the period, so they still count
        // towards recovery.
        Assert.Equal(Start, manager.Data.LastRecoveryEnergyTime);
    }

    /// <summary>
    /// In the first row 1,250 seconds hold two whole periods: energy goes from 2 to 4 and the start
    /// moves by 1,200, keeping the odd 50 seconds. Sixty periods on energy 1 stop at 5, and three
    /// lift -2 to 1. A save already at or above the maximum gets the present as its start and no
    /// event. Below the maximum the event comes even when no point is added, as after 599 seconds.
    /// </summary>
    [Theory]
    // energy, seconds since the period start, energy after, period start after (seconds from Start), energy events
    [InlineData(2, 1_250, 4, 1_200, 1)]
    [InlineData(2, 599, 2, 0, 1)]
    [InlineData(3, 1_200, 5, 1_200, 1)]
    [InlineData(1, 36_000, 5, 36_000, 1)]
    [InlineData(5, 30, 5, 30, 0)]
    [InlineData(7, 1_250, 7, 1_250, 0)]
    [InlineData(-2, 1_800, 1, 1_800, 1)]
    public void A_check_adds_a_point_per_whole_period_up_to_the_maximum(int energy, int elapsed, int after, int startAfter, int energyEvents)
    {
        using var host = new SaveHost(Start);
        var manager = AtEnergy(host, energy);
        host.Advance(elapsed);
        var events = Listen(manager);

        manager.CheckEnergyRecovery();

        Assert.Equal(after, manager.Energy);
        Assert.Equal(Start.AddSeconds(startAfter), manager.Data.LastRecoveryEnergyTime);
        Assert.Equal(energyEvents, events.Count(e => e == "energy"));
        Assert.DoesNotContain("reduce", events);
        manager = host.Reload();
        Assert.Equal(after, manager.Energy);
        Assert.Equal(Start.AddSeconds(startAfter), manager.Data.LastRecoveryEnergyTime);
    }

    [Fact]
    public void After_a_partial_recovery_the_seconds_already_run_still_count()
    {
        using var host = new SaveHost(Start);
        var manager = AtEnergy(host, 2);
        host.Advance(1_250);
        manager.CheckEnergyRecovery();
        Assert.True(manager.TryGetNextRecoveryEnergyCutDownTime(out var cutDown));
        // Fifty of the 1,250 seconds belong to the new period, so 600 - 50 = 550 remain.
        Assert.Equal(550, cutDown);
    }

    [Fact]
    public void A_handler_that_asks_for_the_countdown_while_energy_comes_back_does_not_count_the_periods_twice()
    {
        using var host = new SaveHost(Start);
        var manager = AtEnergy(host, 1);
        var countdowns = new List<int>();
        manager.OnEnergyValueChangeEvent += () =>
        {
            // This call runs inside the check. Energy and period start must both be updated before
            // the event is raised, or the same 1,250 seconds would earn points again here.
            manager.TryGetNextRecoveryEnergyCutDownTime(out var left);
            countdowns.Add(left);
        };
        host.Advance(1_250);

        manager.CheckEnergyRecovery();

        Assert.Equal(3, manager.Energy);
        Assert.Equal([550], countdowns);
    }

    [Theory]
    // energy, seconds the clock goes back from the period start, ask for the countdown (else check)
    [InlineData(2, 3_600, false)]
    [InlineData(2, 3_600, true)]
    [InlineData(3, 100, false)]
    [InlineData(3, 100, true)]
    [InlineData(4, 86_400, true)]
    public void A_clock_set_back_takes_no_energy_and_restarts_the_period(int energy, int back, bool countdown)
    {
        using var host = new SaveHost(Start);
        var manager = AtEnergy(host, energy);
        // An hour back would be minus six periods if simply divided. Expected instead are no loss,
        // a period that starts at the new time and a full 600-second countdown.
        host.Advance(-back);
        var events = Listen(manager);

        if (countdown)
        {
            Assert.True(manager.TryGetNextRecoveryEnergyCutDownTime(out var cutDown));
            Assert.Equal(600, cutDown);
        }
        else manager.CheckEnergyRecovery();

        Assert.Equal(energy, manager.Energy);
        Assert.DoesNotContain("reduce", events);
        Assert.Equal(host.Now, manager.Data.LastRecoveryEnergyTime);
        Assert.Equal(host.Now, host.Reload().Data.LastRecoveryEnergyTime);

        // From there the clock runs on as usual.
        host.Advance(601);
        SaveDataManager.Instance.CheckEnergyRecovery();
        Assert.Equal(energy + 1, SaveDataManager.Instance.Energy);
    }

    [Fact]
    public void Setting_energy_raises_its_event_only_on_a_change_but_saves_always()
    {
        using var host = new SaveHost(Start);
        var manager = SaveDataManager.Instance;
        var events = Listen(manager);
        manager.SetEnergy(3);
        // Junk replaces the save so that the unchanged SetEnergy below has to write the file
        // again; without that write the reload could not give 3.
        File.WriteAllBytes(host.SavePath, [1, 2, 3]);
        manager.SetEnergy(3);
        Assert.Equal(["energy"], events);
        Assert.Equal(3, host.Reload().Energy);
    }
}
