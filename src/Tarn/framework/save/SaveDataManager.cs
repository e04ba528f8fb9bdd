using System.Globalization;
using Game;
using Tarn.Host;

namespace TARN;

/// <summary>Handler of the change of login day; it runs before the new day is recorded.</summary>
public delegate void OnLoginDayChangeEventHandle();

/// <summary>
/// The run-time face of the save record: item counts by id, money, energy with its timed recovery, the
/// login day and streak, the save's creation time. Every changing operation writes the whole file at once.
/// Created on first use of <see cref="Instance"/>; all times come from the local clock (<see cref="WallClock"/>).
///
/// Energy comes back one point per <see cref="GameConfig.RECOVERY_ENERGY_TIME"/> seconds, counted from
/// the start of the recovery period, up to <see cref="GameConfig.MAX_ENERGY_COUNT"/>; recovery happens
/// only when <see cref="CheckEnergyRecovery"/> or <see cref="TryGetNextRecoveryEnergyCutDownTime"/> runs.
/// A clock that reads earlier than the period start (set back by the player or a time correction)
/// counts as no time run: no energy is taken and the period restarts now.
/// </summary>
public sealed class SaveDataManager
{
    private static SaveDataManager? _instance;
    private static readonly object _lock = new();

    /// <summary>The storage; set by <see cref="Init"/>, which either succeeds or leaves no stored manager.</summary>
    private SaveDataContent? content;

    private readonly HandlerList<OnLoginDayChangeEventHandle> _onLoginDayChangeEvent = new();
    private readonly HandlerList<OnValueChangeEventHandle> _onMoneyValueChangeEvent = new();
    private readonly HandlerList<OnValueChangeEventHandle> _onEnergyValueChangeEvent = new();
    private readonly HandlerList<OnValueChangeEventHandle> _onDiamondValueChangeEvent = new();
    private readonly HandlerList<OnValueChangeEventHandle> _energyReduceEvent = new();

    /// <summary>Set while the login day is being refreshed, so a handler reading the streak does not start it again.</summary>
    private bool _refreshingLogin;

    private SaveDataManager()
    {
    }

    /// <summary>
    /// The manager, created on first use: the instance is stored, then its storage is built (which may
    /// create, upgrade and write the file) and the login day refreshed. When that fails, the failure
    /// propagates and the manager is forgotten, so the next use tries again from the file.
    /// </summary>
    public static SaveDataManager Instance
    {
        get
        {
            var current = _instance;
            if (current != null) return current;
            lock (_lock)
            {
                if (_instance == null)
                {
                    var manager = new SaveDataManager();
                    _instance = manager;
                    try
                    {
                        manager.Init();
                    }
                    catch
                    {
                        if (ReferenceEquals(_instance, manager)) _instance = null;
                        throw;
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>Forgets the manager; the next use of <see cref="Instance"/> loads the file again.</summary>
    public static void SetNull()
    {
        lock (_lock) _instance = null;
    }

    private void Init()
    {
        content = new SaveDataContent();
        AddEvent();
        TryRefreshLoginInfo();
    }

    public void Build()
    {
    }

    private SaveDataContent Content =>
        content ?? throw new InvalidOperationException("The save data is still being loaded.");

    /// <summary>The current record, by reference.</summary>
    public SaveDataV101 Data => Content.Data;

    private void ReadData() => Content.Read();

    private void SaveData() => Content.Save();

    /// <summary>Writes the save file now (developer tools).</summary>
    public static void SaveDateInEditor()
    {
        Log.Info("保存存档成功");
        Instance.SaveData();
    }

    // ---------------------------------------------------------------- events

    /// <summary>Raised once per new login day, before the day is recorded.</summary>
    public event OnLoginDayChangeEventHandle OnLoginDayChangeEvent
    {
        add => _onLoginDayChangeEvent.Add(value);
        remove => _onLoginDayChangeEvent.Remove(value);
    }

    public event OnValueChangeEventHandle OnMoneyValueChangeEvent
    {
        add => _onMoneyValueChangeEvent.Add(value);
        remove => _onMoneyValueChangeEvent.Remove(value);
    }

    public event OnValueChangeEventHandle OnEnergyValueChangeEvent
    {
        add => _onEnergyValueChangeEvent.Add(value);
        remove => _onEnergyValueChangeEvent.Remove(value);
    }

    public event OnValueChangeEventHandle OnDiamondValueChangeEvent
    {
        add => _onDiamondValueChangeEvent.Add(value);
        remove => _onDiamondValueChangeEvent.Remove(value);
    }

    /// <summary>Raised after energy was taken by <see cref="AddItem"/> (a negative amount), after the energy change event.</summary>
    public event OnValueChangeEventHandle EnergyReduceEvent
    {
        add => _energyReduceEvent.Add(value);
        remove => _energyReduceEvent.Remove(value);
    }

    /// <summary>Subscribes the manager's own reaction to energy being taken; every call adds one more subscription.</summary>
    public void AddEvent() => EnergyReduceEvent += WhenEnergyReduce;

    private static void Raise(HandlerList<OnValueChangeEventHandle> list)
    {
        if (!list.IsEmpty) list.Run(static h => h());
    }

    /// <summary>The change events of an item, raised for every added amount, 0 included.</summary>
    private void RaiseChangeEvents(int itemId, int added)
    {
        switch (itemId)
        {
            case SpecialItemId.Diamond:
                Raise(_onDiamondValueChangeEvent);
                break;
            case SpecialItemId.Enery:
                Raise(_onEnergyValueChangeEvent);
                if (added < 0) Raise(_energyReduceEvent);
                break;
            case SpecialItemId.Money:
                Raise(_onMoneyValueChangeEvent);
                break;
        }
    }

    // ---------------------------------------------------------------- items

    /// <summary>The save's entry for <paramref name="itemId"/>; fails with "不存在ItemData数据条目:" + id when there is none.</summary>
    public ItemData FindItemData(int itemId) =>
        Data.ItemDatas.TryGetValue(itemId, out var item)
            ? item
            : throw new KeyNotFoundException("不存在ItemData数据条目:" + itemId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Adds <paramref name="count"/> (which may be negative; counts are not clamped) to the item, raises its
    /// change events and saves. An id the save does not hold fails with "存档不存在物品ID" + id, and a sum
    /// beyond the 32-bit range fails, both before anything changes.
    /// </summary>
    public void AddItem(int itemId, int count)
    {
        if (!Data.ItemDatas.TryGetValue(itemId, out var item))
            throw new KeyNotFoundException("存档不存在物品ID" + itemId.ToString(CultureInfo.InvariantCulture));
        var sum = (long)item.Count + count;
        if (sum is > int.MaxValue or < int.MinValue)
            throw new OverflowException(
                $"Adding {count} to the {item.Count} of item {itemId} goes beyond the range of a count.");
        item.Count = (int)sum;
        RaiseChangeEvents(itemId, count);
        SaveData();
    }

    public void CutItem(int itemId, int count) => AddItem(itemId, Negate(count));

    public void AddMoney(int count) => AddItem(SpecialItemId.Money, count);
    public void CutMoney(int count) => AddItem(SpecialItemId.Money, Negate(count));
    public void AddEnergy(int count) => AddItem(SpecialItemId.Enery, count);
    public void CutEnergy(int count) => AddItem(SpecialItemId.Enery, Negate(count));

    private static int Negate(int count) =>
        count == int.MinValue ? throw new OverflowException("The amount to cut is beyond the range of a count.") : -count;

    /// <summary>Takes each line's amount in order; each line raises its events and saves, so a failing line leaves the earlier ones applied.</summary>
    public void CutItemByCostInfo(CostInfo[] costInfos)
    {
        ArgumentNullException.ThrowIfNull(costInfos);
        foreach (var cost in costInfos) AddItem(cost.Itemid, Negate(cost.Count));
    }

    /// <summary>Sets the item's count and saves, without raising an event.</summary>
    public void SetItem(int itemId, int value)
    {
        FindItemData(itemId).Count = value;
        SaveData();
    }

    /// <summary>Whether every line's item is held at least as often as the line asks (true for no lines).</summary>
    public bool CheckCost(CostInfo[] costInfos)
    {
        ArgumentNullException.ThrowIfNull(costInfos);
        foreach (var cost in costInfos)
            if (FindItemData(cost.Itemid).Count < cost.Count) return false;
        return true;
    }

    public int Money => FindItemData(SpecialItemId.Money).Count;
    public int Energy => FindItemData(SpecialItemId.Enery).Count;
    public int Diamond => FindItemData(SpecialItemId.Diamond).Count;

    /// <summary>True at <see cref="GameConfig.MAX_ENERGY_COUNT"/> energy and above.</summary>
    public bool IsFullEnergy => Energy >= GameConfig.MAX_ENERGY_COUNT;

    /// <summary>Sets the energy, raising its change event when the value differs; saves in every case, never raises the reduce event.</summary>
    public void SetEnergy(int value)
    {
        var item = FindItemData(SpecialItemId.Enery);
        if (value != item.Count)
        {
            item.Count = value;
            Raise(_onEnergyValueChangeEvent);
        }
        SaveData();
    }

    // ---------------------------------------------------------------- energy recovery

    /// <summary>
    /// Whole seconds from the period start to <paramref name="now"/>. A clock earlier than the period start
    /// counts as no time run, and the period restarts at <paramref name="now"/> (not yet saved).
    /// </summary>
    private long ElapsedRecoveryTime(DateTime now)
    {
        var elapsed = UtilsTools.ConvertDateTimeToTimeStamp(now) -
                      UtilsTools.ConvertDateTimeToTimeStamp(Data.LastRecoveryEnergyTime);
        if (elapsed >= 0) return elapsed;
        Data.LastRecoveryEnergyTime = now;
        return 0;
    }

    /// <summary>
    /// Adds a point of energy for each whole period run since the period start. Reaching the maximum fills
    /// the energy (more than the maximum stays) and restarts the period now; otherwise the start moves on
    /// by the periods counted, so the seconds run toward the next point still count. The period start is
    /// moved before the energy changes, so a handler of the change event sees both new and cannot count
    /// the same periods twice.
    /// </summary>
    public void CheckEnergyRecovery()
    {
        var now = WallClock.Now;
        var elapsed = ElapsedRecoveryTime(now);
        var start = Data.LastRecoveryEnergyTime;
        var n = elapsed / GameConfig.RECOVERY_ENERGY_TIME;
        var energy = Energy;
        if (n + energy >= GameConfig.MAX_ENERGY_COUNT)
        {
            Data.LastRecoveryEnergyTime = now;
            SetEnergy(Math.Max(energy, GameConfig.MAX_ENERGY_COUNT));
        }
        else
        {
            Data.LastRecoveryEnergyTime = UtilsTools.TimeSpanToDateTime(
                UtilsTools.ConvertDateTimeToTimeStamp(start) + n * GameConfig.RECOVERY_ENERGY_TIME);
            AddItem(SpecialItemId.Enery, (int)n);
        }
        SaveData();
    }

    /// <summary>
    /// False (countdown 0) when the energy is full. Otherwise true, with the seconds left until the next
    /// point; when the period is over the countdown is 0 and the recovery runs. At exactly one period the
    /// countdown is 0 and nothing is recovered yet.
    /// </summary>
    public bool TryGetNextRecoveryEnergyCutDownTime(out int cutDown)
    {
        cutDown = 0;
        if (Energy > GameConfig.MAX_ENERGY_COUNT - 1) return false;
        var before = Data.LastRecoveryEnergyTime;
        var left = GameConfig.RECOVERY_ENERGY_TIME - ElapsedRecoveryTime(WallClock.Now);
        if (left < 0)
        {
            CheckEnergyRecovery();
            return true;
        }
        if (Data.LastRecoveryEnergyTime != before) SaveData();
        cutDown = (int)left;
        return true;
    }

    /// <summary>Taking energy from full starts the recovery period; the <see cref="AddItem"/> that raised this saves right after.</summary>
    private void WhenEnergyReduce()
    {
        if (Energy == GameConfig.MAX_ENERGY_COUNT - 1) Data.LastRecoveryEnergyTime = WallClock.Now;
    }

    // ---------------------------------------------------------------- login days

    /// <summary>
    /// On the first call of a new local day: raises <see cref="OnLoginDayChangeEvent"/>, records today as
    /// the login day and updates the streak; saves. Nothing happens (and nothing is written) on the same
    /// day, nor when a handler of the event calls it again.
    /// </summary>
    public void TryRefreshLoginInfo()
    {
        if (_refreshingLogin) return;
        var today = WallClock.Today;
        if (UtilsTools.IsSameDay(Data.LoginTime, today)) return;
        _refreshingLogin = true;
        try
        {
            if (!_onLoginDayChangeEvent.IsEmpty) _onLoginDayChangeEvent.Run(static h => h());
        }
        finally
        {
            _refreshingLogin = false;
        }
        var data = Data;
        data.LoginTime = today;
        // A save written elsewhere may hold no streak record; it starts today.
        data.LoginRecord ??= new LoginRecord();
        SaveData();
        if (data.LoginRecord.CheckRecordNeedRefrsh(data.LoginTime)) SaveData();
    }

    /// <summary>Whether the last login day came right after the one before (refreshes the login day first).</summary>
    public bool YesterDayHadLogin
    {
        get
        {
            TryRefreshLoginInfo();
            return Data.LoginRecord?.YesterdayHadLogin ?? false;
        }
    }

    public DateTime BuildDataTime => Data.BuildDataTime;
}
