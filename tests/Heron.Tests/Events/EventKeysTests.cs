/*
 * Guards the event names and argument texts sent to statistics: reflection checks the constants as
 * a set, and the other tests check the numbered names and the formatted records.
 */
using System.Reflection;
using Tarn.Utils;

namespace Heron.Tests.Events;

public sealed class EventKeysTests
{
    [Fact]
    public void There_are_sixty_distinct_names_each_constant_named_by_its_text_in_upper_case()
    {
        // IsLiteral keeps the const fields and leaves out static readonly ones.
        var constants = typeof(EventKeys).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).ToList();

        Assert.Equal(60, constants.Count);
        // The name must equal the text in upper case, so "cus_signin_open" has to be
        // CUS_SIGNIN_OPEN. Adding or removing a constant means changing both counts of 60.
        Assert.All(constants, f => Assert.Equal(((string)f.GetRawConstantValue()!).ToUpperInvariant(), f.Name));
        Assert.Equal(60, constants.Select(f => f.GetRawConstantValue()).Distinct().Count());
    }

    [Theory]
    [InlineData("merge", 12, "cus_merge_12")]
    [InlineData("pet", 3, "cus_pet_level_3")]
    [InlineData("level", 0, "cus_level_0")]
    [InlineData("stake", 15, "cus_stake_15")]
    [InlineData("withdraw level", 2, "cus_withdraw_level_2")]
    [InlineData("money click", 5, "cus_money_click_5")]
    [InlineData("withdraw buff", 101, "cus_withdraw_buff_101")]
    [InlineData("buff", 7, "cus_buff_7")]
    public void Builders_append_their_number(string builder, int value, string expected)
    {
        // The default arm serves "buff", so a mistyped builder name also lands there and shows up
        // as a wrong prefix in the result.
        var name = builder switch
        {
            "merge" => EventKeys.GetCUS_MERGE_(value),
            "pet" => EventKeys.GetCUS_PET_LEVEL(value),
            "level" => EventKeys.GetCUS_LEVEL_(value),
            "stake" => EventKeys.GetCUS_STAKE_(value),
            "withdraw level" => EventKeys.GetCUS_WITHDRAW_LEVEL_(value),
            "money click" => EventKeys.GetCUS_MONEY_CLICK_(value),
            "withdraw buff" => EventKeys.GetCUS_WITHDRAW_BUFF_(value),
            _ => EventKeys.GetCUS_BUFF_(value),
        };

        Assert.Equal(expected, name);
    }

    [Fact]
    public void Argument_records_format_their_values()
    {
        // Separators differ by record: colons join the three values here, while Uid_Cash uses an
        // underscore.
        Assert.Equal("1:20:3", new Uid_Cash_LevelArgs(1, 20, 3).Uid_Cash_Level);
        Assert.Equal("7_300", new Uid_CashArgs(7, 300).Uid_Cash);
        Assert.Equal("42", new UidArgs(42).Uid);
        Assert.Equal(("rewarded", "CNY"), (new CommonAdArgs("rewarded").af_adrev_ad_type, new CommonAdArgs("rewarded").af_currency));
    }
}
