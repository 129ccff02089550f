/*
 * Keeps a multiplier built from a list of buffs, along with the saved counters that decide when a
 * buff starts. OnLoad must run first: it repairs the loaded fields and wraps each counter in a
 * reactive property that writes back to its field. The Check methods then turn game events into
 * calls to TryAddRedpackProgressBuff, which allows one active buff per type. Buffs end in two
 * ways: CheckBuffClear drops those whose stage has passed, and ResetDaily drops the daily ones.
 */
using Engine;
using R3;

namespace Tarn.Data;

/// <summary>
/// The red-packet earn factor: 1 plus the active buffs, at least 0.1, and the counters whose changes switch buffs on.
/// </summary>
public sealed class RedpackProgressEarnFactorData : DataSave
{
    public const float MIN_FACTOR = 0.1f;

    /// <summary>
    /// Lets OnLoad raise the two first-time flags once; without it, each load would arm them again.
    /// </summary>
    [SerializeField] private bool _isInited;
    [SerializeField] private List<RedpackProgressBuff> _buffs = new();
    [SerializeField] private bool _isfirstWithdrawBtnClick;
    [SerializeField] private int _firstWithdrawBtnClickLv;
    [SerializeField] private bool _isfirstWithdraw;
    [SerializeField] private int _firstWithdrawLv;
    [SerializeField] private int _todayWithdrawCount;
    [SerializeField] private int _todayRvCount;
    [SerializeField] private int _totalRvCount;
    [SerializeField] private int _yesterdayWithdrawCount;

    public override string DataPath => "RedpackProgressEarnFactorData";

    public ReactiveProperty<bool> IsfirstWithdrawBtnClick { get; private set; } = new();
    public ReactiveProperty<int> FirstWithdrawBtnClickLv { get; private set; } = new();
    public ReactiveProperty<bool> IsfirstWithdraw { get; private set; } = new();
    public ReactiveProperty<int> FirstWithdrawLv { get; private set; } = new();
    public ReactiveProperty<int> TodayWithdrawCount { get; private set; } = new();
    public ReactiveProperty<int> TodayRvCount { get; private set; } = new();
    public ReactiveProperty<int> TotalRvCount { get; private set; } = new();
    public ReactiveProperty<int> YesterdayWithdrawCount { get; private set; } = new();

    public IReadOnlyList<RedpackProgressBuff> Buffs => _buffs;

    /// <summary>
    /// Amounts are added, not multiplied, and the floor keeps the factor positive. With -0.2, -0.3,
    /// -0.2, -0.2 and -0.3 active the sum is -1.2, so 1 - 1.2 = -0.2 becomes 0.1.
    /// </summary>
    public float RedpackProgressEarnFactor => Math.Max(1f + _buffs.Sum(b => b.amount), MIN_FACTOR);

    public override void OnLoad()
    {
        base.OnLoad();
        _buffs ??= new List<RedpackProgressBuff>();
        _buffs.RemoveAll(b => b == null);
        if (!_isInited)
        {
            _isfirstWithdrawBtnClick = true;
            _isfirstWithdraw = true;
            _isInited = true;
            SaveNow();
        }
        // Binding replaces the property objects, so a subscription made before loading would stay
        // on the old instance. It comes after the first-run block so that the properties start
        // from the raised flags.
        IsfirstWithdrawBtnClick = Bind(_isfirstWithdrawBtnClick, v => _isfirstWithdrawBtnClick = v);
        FirstWithdrawBtnClickLv = Bind(_firstWithdrawBtnClickLv, v => _firstWithdrawBtnClickLv = v);
        IsfirstWithdraw = Bind(_isfirstWithdraw, v => _isfirstWithdraw = v);
        FirstWithdrawLv = Bind(_firstWithdrawLv, v => _firstWithdrawLv = v);
        TodayWithdrawCount = Bind(_todayWithdrawCount, v => _todayWithdrawCount = v);
        TodayRvCount = Bind(_todayRvCount, v => _todayRvCount = v);
        TotalRvCount = Bind(_totalRvCount, v => _totalRvCount = v);
        YesterdayWithdrawCount = Bind(_yesterdayWithdrawCount, v => _yesterdayWithdrawCount = v);
    }

    private ReactiveProperty<T> Bind<T>(T initial, Action<T> store)
    {
        var property = new ReactiveProperty<T>(initial);
        // Subscribe delivers the current value at once, so binding itself runs the store and sets
        // mIsChanged during loading. Later, assigning an equal value triggers nothing.
        property.Subscribe(v =>
        {
            store(v);
            mIsChanged = true;
        });
        return property;
    }

    private static PlayerData? Player => LocalAccess.Instance?.PlayerData;
    /// <summary>
    /// Without level data this is 0, which the checks below treat as an early level.
    /// </summary>
    private static int CurrentLevel => LocalAccess.Instance?.mLevelData?.Level.Value ?? 0;

    /// <summary>Adds the buff of <paramref name="type"/> unless one is active.</summary>
    public bool TryAddRedpackProgressBuff(RedpackProgressBuffType type)
    {
        // Building the buff first makes an undefined type throw before the list is touched.
        var buff = Create(type);
        if (_buffs.Any(b => b.type == type)) return false;
        _buffs.Add(buff);
        mIsChanged = true;
        // The new buff is measured against the stage as well: one with duration 1 added at stage 2
        // is removed again here, and the result is still true.
        CheckBuffClear();
        return true;
    }

    /// <summary>
    /// After the type come the amount, the last stage the buff survives and whether ResetDaily ends
    /// it. The Offline amount is fixed at creation: 3 days away give 0.3, and 0 days give a buff of
    /// 0.
    /// </summary>
    private static RedpackProgressBuff Create(RedpackProgressBuffType type) => type switch
    {
        RedpackProgressBuffType.WithdrawBtnClickBeforeLv2 => new(type, -0.2f, 2, false),
        RedpackProgressBuffType.WithdrawBtnNoClickAfterLv5 => new(type, 0.2f, 2, false),
        RedpackProgressBuffType.WithdrawBtnNoClickAfterLv10 => new(type, 0.2f, 1, false),
        RedpackProgressBuffType.WithdrawBtnNoClickAfterLv30 => new(type, 0.2f, 1, false),
        RedpackProgressBuffType.FirstWithdrawBeforeLv4 => new(type, -0.3f, 2, false),
        RedpackProgressBuffType.FirstWithdrawAfterLv10 => new(type, 0.2f, 2, false),
        RedpackProgressBuffType.FirstWithdrawRvOver10 => new(type, 0.2f, 2, false),
        RedpackProgressBuffType.DailyHasWithdrawed => new(type, -0.2f, 1, true),
        RedpackProgressBuffType.DailyRvOver20 => new(type, -0.2f, 9999, true),
        RedpackProgressBuffType.DailyRvOver50 => new(type, -0.2f, 9999, true),
        RedpackProgressBuffType.InvitedUser => new(type, 0.2f, 1, false),
        RedpackProgressBuffType.InvitedUserFirstWithdrawBeforeLv4 => new(type, -0.3f, 1, false),
        RedpackProgressBuffType.Offline => new(type, 0.1f * (Player?.DaysFromLastLogin.Value ?? 0), 1, true),
        RedpackProgressBuffType.YesterdayNoWithdraw => new(type, 0.2f, 1, true),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown red-packet buff type."),
    };

    /// <summary>Ends the buffs whose last stage lies behind the current red-packet stage.</summary>
    public void CheckBuffClear()
    {
        // Without player data the stage is 0, below each duration in Create, so such buffs stay.
        var stage = Player?.RedPacketInfo.sku_id ?? 0;
        for (var i = _buffs.Count - 1; i >= 0; i--)
        {
            // The comparison is strict: duration 2 survives stage 2 and ends at stage 3. Walking
            // backwards keeps the remaining indexes valid after RemoveAt.
            if (_buffs[i].duration < stage)
            {
                _buffs.RemoveAt(i);
                mIsChanged = true;
            }
        }
    }

    public void CheckFirstWithdrawBtnClick()
    {
        if (!IsfirstWithdrawBtnClick.Value) return;
        // Clearing the flag makes this a one-time event and also stops CheckAfterPassLevel from
        // adding more buffs.
        IsfirstWithdrawBtnClick.Value = false;
        FirstWithdrawBtnClickLv.Value = CurrentLevel;
        if (FirstWithdrawBtnClickLv.Value <= 2) TryAddRedpackProgressBuff(RedpackProgressBuffType.WithdrawBtnClickBeforeLv2);
    }

    public void CheckAfterPassLevel()
    {
        if (!IsfirstWithdrawBtnClick.Value) return;
        var level = CurrentLevel;
        // The highest tier is tested first, and one call adds at most one. The tiers are separate
        // types, so a buff gained at level 6 does not block the one at level 11.
        if (level >= 31) TryAddRedpackProgressBuff(RedpackProgressBuffType.WithdrawBtnNoClickAfterLv30);
        else if (level >= 11) TryAddRedpackProgressBuff(RedpackProgressBuffType.WithdrawBtnNoClickAfterLv10);
        else if (level >= 6) TryAddRedpackProgressBuff(RedpackProgressBuffType.WithdrawBtnNoClickAfterLv5);
    }

    public void CheckAfterWithdraw()
    {
        if (IsfirstWithdraw.Value)
        {
            IsfirstWithdraw.Value = false;
            var level = CurrentLevel;
            if (level <= 3) TryAddRedpackProgressBuff(RedpackProgressBuffType.FirstWithdrawBeforeLv4);
            else if (level >= 11) TryAddRedpackProgressBuff(RedpackProgressBuffType.FirstWithdrawAfterLv10);
            // Independent of the level test: a first withdrawal at level 11 with 11 videos tries
            // both buffs, while levels 4 to 10 can bring only this one.
            if (TotalRvCount.Value >= 11) TryAddRedpackProgressBuff(RedpackProgressBuffType.FirstWithdrawRvOver10);
        }
        // Only the day's first withdrawal passes, so this method moves the counter from 0 to 1 and
        // no further.
        if (TodayWithdrawCount.Value != 0) return;
        TodayWithdrawCount.Value++;
        TryAddRedpackProgressBuff(RedpackProgressBuffType.DailyHasWithdrawed);
    }

    public void CheckAfterRV()
    {
        // Reads the counter without raising it, so the caller must count the video first. Passing
        // 21 and later 51 can leave both buffs active, together -0.4.
        var today = TodayRvCount.Value;
        if (today >= 51) TryAddRedpackProgressBuff(RedpackProgressBuffType.DailyRvOver50);
        else if (today >= 21) TryAddRedpackProgressBuff(RedpackProgressBuffType.DailyRvOver20);
    }

    public void CheckOfflineFewDay() => TryAddRedpackProgressBuff(RedpackProgressBuffType.Offline);

    public void CheckInvitedUser() => TryAddRedpackProgressBuff(RedpackProgressBuffType.InvitedUser);

    public void CheckInvitedUserFirstWithdrawBeforeLv4() => TryAddRedpackProgressBuff(RedpackProgressBuffType.InvitedUserFirstWithdrawBeforeLv4);

    /// <summary>
    /// A new play day: yesterday's withdrawals are remembered and today's counters restart, the daily buffs end,
    /// and then the day-based buffs are tried, so they last through the new day.
    /// </summary>
    public override void ResetDaily()
    {
        // Must precede the reset below, or yesterday's count would be lost.
        YesterdayWithdrawCount.Value = TodayWithdrawCount.Value;
        TodayWithdrawCount.Value = 0;
        TodayRvCount.Value = 0;
        // Old daily buffs must go before new ones are tried, because the one-per-type rule would
        // otherwise refuse them and keep the old Offline amount.
        for (var i = _buffs.Count - 1; i >= 0; i--)
        {
            if (_buffs[i].isDaily) _buffs.RemoveAt(i);
        }
        mIsChanged = true;
        // Needs exactly one day since the last login; a longer absence brings only the Offline
        // buff.
        if (Player?.DaysFromLastLogin.Value == 1 && YesterdayWithdrawCount.Value == 0)
            TryAddRedpackProgressBuff(RedpackProgressBuffType.YesterdayNoWithdraw);
        CheckOfflineFewDay();
    }
}
