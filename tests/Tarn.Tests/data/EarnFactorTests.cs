/*
 * Tests how buffs change the redpack earn factor, which is 1 without buffs, moves by the amounts
 * of those held and stops at 0.1. The helpers Stage and AtLevel set the sku_id and the level that
 * the checks read. A test then calls a check such as CheckAfterPassLevel or ResetDaily and looks
 * at the factor or at the Buffs list. Sums of float amounts are compared to four decimals.
 */
using Tarn.Data;

namespace Tarn.Tests.Data;

public sealed class EarnFactorTests : IDisposable
{
    private readonly GameHost _game = new();

    public void Dispose() => _game.Dispose();

    private RedpackProgressEarnFactorData Factor => _game.Access.RedpackProgressEarnFactorData;

    /// <summary>
    /// Buffs end by this number: CheckBuffClear drops those whose stage has passed, and a newly
    /// added buff is held against it too.
    /// </summary>
    private void Stage(int skuId) => _game.Access.PlayerData.RedPacketInfo.sku_id = skuId;

    private void AtLevel(int level) => _game.Access.mLevelData.Level.Value = level;

    [Fact]
    public void Without_buffs_the_factor_is_one_and_it_never_falls_below_the_minimum()
    {
        Assert.Equal(1f, Factor.RedpackProgressEarnFactor);
        foreach (var t in new[] { 1, 5, 8, 9, 10, 12 }) Factor.TryAddRedpackProgressBuff((RedpackProgressBuffType)t);
        Assert.Equal(6, Factor.Buffs.Count);
        Assert.Equal(0.1f, Factor.RedpackProgressEarnFactor);
        Assert.False(Factor.TryAddRedpackProgressBuff(RedpackProgressBuffType.DailyHasWithdrawed));
        // An undefined type throws, whereas a refused buff, as in the line before, only returns
        // false.
        Assert.Throws<ArgumentOutOfRangeException>(() => Factor.TryAddRedpackProgressBuff((RedpackProgressBuffType)15));
    }

    [Fact]
    public void Never_pressing_withdraw_raises_the_factor_until_the_stages_pass()
    {
        foreach (var level in new[] { 8, 12, 40 })
        {
            AtLevel(level);
            Factor.CheckAfterPassLevel();
        }
        // The three levels add 0.6 together. Stage 2 takes away 0.4 of it and stage 3 the
        // remaining 0.2, which brings the factor back to 1.
        Assert.Equal(1.6f, Factor.RedpackProgressEarnFactor, 4);

        Stage(2);
        Factor.CheckBuffClear();
        Assert.Equal(1.2f, Factor.RedpackProgressEarnFactor, 4);
        Stage(3);
        Factor.CheckBuffClear();
        Assert.Empty(Factor.Buffs);
    }

    [Fact]
    public void The_first_withdraw_press_counts_once()
    {
        AtLevel(2);
        Factor.CheckFirstWithdrawBtnClick();
        // The second press comes at another level, so a repeated count would show both in the
        // factor and in the stored level, which stays 2.
        AtLevel(1);
        Factor.CheckFirstWithdrawBtnClick();
        Assert.Equal(0.8f, Factor.RedpackProgressEarnFactor, 4);
        Assert.Equal(2, Factor.FirstWithdrawBtnClickLv.Value);
        Factor.CheckAfterPassLevel();
        Assert.Single(Factor.Buffs);
    }

    /// <summary>
    /// 20 videos are still within the limit and 21 are not. A count set straight to 51 adds one
    /// buff, not two: the check does not make up for the threshold that was jumped over.
    /// </summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(21, 1)]
    [InlineData(51, 1)]
    public void Many_videos_in_a_day_lower_the_factor(int videos, int buffs)
    {
        Factor.TodayRvCount.Value = videos;
        Factor.CheckAfterRV();
        Assert.Equal(buffs, Factor.Buffs.Count);
    }

    [Fact]
    public void Videos_21_and_51_stack_and_the_day_clears_them()
    {
        Factor.TodayRvCount.Value = 21;
        Factor.CheckAfterRV();
        Factor.TodayRvCount.Value = 51;
        Factor.CheckAfterRV();
        // A check past the last threshold adds nothing more, so the two buffs leave 1 - 0.4 = 0.6.
        Factor.TodayRvCount.Value = 52;
        Factor.CheckAfterRV();
        Assert.Equal(0.6f, Factor.RedpackProgressEarnFactor, 4);

        Factor.ResetDaily();

        Assert.Equal(0, Factor.TodayRvCount.Value);
        // Looks for the two video buffs only, because the reset can itself add day-based buffs and
        // the list need not be empty.
        Assert.DoesNotContain(Factor.Buffs, b => b.type is RedpackProgressBuffType.DailyRvOver20 or RedpackProgressBuffType.DailyRvOver50);
    }

    [Fact]
    public void A_new_day_after_a_day_without_withdrawing_adds_the_day_based_buffs()
    {
        _game.Access.PlayerData.DaysFromLastLogin.Value = 1;
        Factor.ResetDaily();
        Assert.Contains(Factor.Buffs, b => b.type == RedpackProgressBuffType.YesterdayNoWithdraw);
        Assert.Contains(Factor.Buffs, b => b.type == RedpackProgressBuffType.Offline && Math.Abs(b.amount - 0.1f) < 1e-6);

        AtLevel(5);
        // This withdrawal counts for the current day. The reset then moves it to
        // YesterdayWithdrawCount, which removes the no-withdraw buff, and the withdrawal after
        // that belongs to the new day.
        Factor.CheckAfterWithdraw();
        Factor.ResetDaily();
        Assert.Equal(1, Factor.YesterdayWithdrawCount.Value);
        Assert.DoesNotContain(Factor.Buffs, b => b.type == RedpackProgressBuffType.YesterdayNoWithdraw);
        Factor.CheckAfterWithdraw();
        Assert.Contains(Factor.Buffs, b => b.type == RedpackProgressBuffType.DailyHasWithdrawed);
    }

    [Fact]
    public void A_buff_added_after_its_stage_is_removed_at_once()
    {
        Stage(5);
        // Returns true although the buff is gone at once: it is accepted first and then cleared,
        // as stage 5 lies past its end.
        Assert.True(Factor.TryAddRedpackProgressBuff(RedpackProgressBuffType.InvitedUser));
        Assert.Empty(Factor.Buffs);
    }
}
