/*
 * Holds analytics event arguments as text, which the constructors fill from their parameters.
 * Integers are formatted in the invariant culture, so a negative sign does not vary with the
 * device's language.
 */
using System.Globalization;

namespace Tarn.Utils;

/// <summary>The arguments of an advert revenue event.</summary>
public sealed class CommonAdArgs
{
    public string af_adrev_ad_type;
    public string af_currency = "CNY";

    public CommonAdArgs(string adType)
    {
        af_adrev_ad_type = adType;
    }
}

public sealed class UidArgs
{
    public string Uid;

    public UidArgs(int uid)
    {
        Uid = uid.ToString(CultureInfo.InvariantCulture);
    }
}

public sealed class Uid_CashArgs
{
    public string Uid_Cash;

    public Uid_CashArgs(int uid, int cash)
    {
        // Joined by an underscore, not the colons of Uid_Cash_LevelArgs: uid 7 and cash 30 give
        // "7_30".
        Uid_Cash = string.Create(CultureInfo.InvariantCulture, $"{uid}_{cash}");
    }
}

/// <summary>The argument most page events carry: "uid:cash:level".</summary>
public sealed class Uid_Cash_LevelArgs
{
    public string Uid_Cash_Level;

    public Uid_Cash_LevelArgs(int uid, int cash, int level)
    {
        Uid_Cash_Level = string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", uid, cash, level);
    }
}
