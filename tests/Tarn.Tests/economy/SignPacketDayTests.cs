/*
 * Checks which row of the sign-in table the sign-in red packet pays for a given number of signed
 * days. A table with a distinct reward per day replaces SignInCfg, so the reward returned
 * identifies the row used.
 */
using Game.Cfg;
using GameRedPack;
using Tarn.Tests.Pages.Activities;

namespace Tarn.Tests.Economy;

/// <summary>The sign-in red packet pays the row of the days signed, kept to days 1–7.</summary>
public sealed class SignPacketDayTests
{
    // No row for day 0 and a different reward each day, so a wrong row shows.
    private const string SignTable = """
        [
          { "_mDay": 1, "_mReward": 0.01 }, { "_mDay": 2, "_mReward": 0.02 }, { "_mDay": 3, "_mReward": 0.03 },
          { "_mDay": 4, "_mReward": 0.04 }, { "_mDay": 5, "_mReward": 0.05 }, { "_mDay": 6, "_mReward": 0.06 },
          { "_mDay": 7, "_mReward": 0.07 }
        ]
        """;

    [Fact]
    public void The_days_the_sign_in_left_are_kept_to_1_to_7_when_the_packet_picks_its_row()
    {
        using var host = new ActivityHost(tables: new Dictionary<string, string> { ["SignInCfg"] = SignTable });
        var player = host.Access.PlayerData;
        var cases = new (int Signed, int Day, float Reward)[] { (0, 1, 0.01f), (-2, 1, 0.01f), (1, 1, 0.01f), (3, 3, 0.03f), (7, 7, 0.07f), (12, 7, 0.07f) };

        // Select is lazy, so ToArray runs the cases here, in order and once, which leaves the last
        // count, 12, in place for the check below.
        var seen = cases.Select(c =>
        {
            var amounts = default(RedPackAmounts);
            host.OnLoop(() =>
            {
                player.ClockInCount.Value = c.Signed;
                // With 12 days signed the lookup uses day 7 and pays 0.07; with -2 it uses day 1
                // and pays 0.01.
                amounts = RedPackAmounts.For(RedPackType.Sign, 1003);
            });
            return (c.Signed, RedPackAmounts.SignDay(), amounts.BaseProgress);
        }).ToArray();

        Assert.Equal(cases.Select(c => (c.Signed, c.Day, c.Reward)), seen);
        // The limit applies to the row lookup: the stored count is still 12.
        Assert.Equal(cases.Last().Signed, player.SignInInfo.already_sign_in_day);
        Assert.DoesNotContain(host.Client.Game.Errors, e => e.Contains("SignInCfg", StringComparison.Ordinal));
    }
}
