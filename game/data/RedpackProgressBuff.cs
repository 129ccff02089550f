/*
 * Defines a plain data holder for one buff and the numbered kinds it can have; nothing here
 * applies or ends a buff, so the code using it must check duration and isDaily itself.
 */
namespace Tarn.Data;

/// <summary>
/// The numbers are written out, so reordering the members does not change their values.
/// </summary>
public enum RedpackProgressBuffType
{
    WithdrawBtnClickBeforeLv2 = 1,
    WithdrawBtnNoClickAfterLv5 = 2,
    WithdrawBtnNoClickAfterLv10 = 3,
    WithdrawBtnNoClickAfterLv30 = 4,
    FirstWithdrawBeforeLv4 = 5,
    FirstWithdrawAfterLv10 = 6,
    FirstWithdrawRvOver10 = 7,
    DailyHasWithdrawed = 8,
    DailyRvOver20 = 9,
    DailyRvOver50 = 10,
    InvitedUser = 11,
    InvitedUserFirstWithdrawBeforeLv4 = 12,
    Offline = 13,
    YesterdayNoWithdraw = 14,
}

/// <summary>An active earn-factor buff: it applies up to red-packet stage <see cref="duration"/>, and daily ones end with the day.</summary>
public sealed class RedpackProgressBuff
{
    public RedpackProgressBuffType type;
    public float amount;
    public int duration;
    public bool isDaily;

    /// <summary>
    /// Leaves type at 0, which is no named kind because the enum starts at 1, so it must be set
    /// afterwards.
    /// </summary>
    public RedpackProgressBuff()
    {
    }

    public RedpackProgressBuff(RedpackProgressBuffType type, float amount, int duration, bool isDaily)
    {
        this.type = type;
        this.amount = amount;
        this.duration = duration;
        this.isDaily = isDaily;
    }
}
