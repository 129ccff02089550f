namespace MapleKit;

public static class NumberUtil
{
    /// <summary>
    /// Group separators always; two decimals when the number has a fraction (or when asked), none otherwise.
    /// Separators follow the current culture; the two decimals do not (some cultures default to three).
    /// </summary>
    public static string GetNumberWithDot(double number, bool showFloatValue = false)
    {
        if (number % 1 != 0 || showFloatValue) return string.Format("{0:N2}", number);
        return string.Format("{0:N0}", Math.Truncate(number));
    }
}
