/*
 * Keeps a daily counter and a reward tier list in one saved record. OnLoad seeds the tiers once,
 * then puts the stored counter behind a reactive property. Later changes go through that property,
 * whose subscription copies them to the field and marks the record for the per-frame save.
 */
using Engine;
using Game.Cfg;
using MapleKit;
using R3;

namespace Tarn.Data;

/// <summary>One daily-reward tier, copied from the everyday table when the record is first created.</summary>
public sealed class DailyRewardProgressInfo
{
    public int reward;
    public int currentCount;
    public int needCount;
}

/// <summary>The daily-reward videos watched today (capped at 20 before the server is asked) and the tier list.</summary>
public sealed class DailyRewardData : DataSave
{
    [SerializeField] private int _todayRVCount;
    [SerializeField] private bool _isInited;
    [SerializeField] private List<DailyRewardProgressInfo> _infos = new();

    public override string DataPath => "DailyRewardData";

    public ReactiveProperty<int> TodayRVCount { get; private set; } = new();

    public IReadOnlyList<DailyRewardProgressInfo> Infos => _infos;

    public override void OnLoad()
    {
        base.OnLoad();
        _infos ??= new List<DailyRewardProgressInfo>();
        if (!_isInited)
        {
            _todayRVCount = 0;
            _isInited = true;
            var table = Maple.GetCfg<EverydayCfg>();
            if (table != null)
            {
                foreach (var row in table.EntryList)
                {
                    if (row != null) _infos.Add(new DailyRewardProgressInfo { reward = row.mMoney, currentCount = 0, needCount = row.mUnlock });
                }
            }
            SaveNow();
        }
        TodayRVCount = new ReactiveProperty<int>(_todayRVCount);
        // Subscribe also fires at once with the current value, so each load marks the record
        // changed and leads to one more save unless it is a fallback.
        TodayRVCount.Subscribe(v =>
        {
            _todayRVCount = v;
            mIsChanged = true;
        });
    }

    /// <summary>
    /// Goes through the property so the field and the change mark follow; a count already at 0
    /// notifies nobody.
    /// </summary>
    public override void ResetDaily() => TodayRVCount.Value = 0;
}
