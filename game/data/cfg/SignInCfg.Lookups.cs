namespace Game.Cfg;

public sealed partial class SignInCfg
{
    /// <summary>The first row of sign-in day <paramref name="day"/>, or null.</summary>
    public SignInCfgEntry? getSignCfgEntry(int day) => EntryList.FirstOrDefault(e => e != null && e.mDay == day);
}
