namespace MapleKit;

public static class TimeUtil
{
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static DateTime UnixTimeStampToDateTime(double unixTimeStamp) => Epoch.AddSeconds(unixTimeStamp);

    /// <summary>Whole seconds from the epoch to <paramref name="time"/> (taken as UTC), truncated to 32 bits.</summary>
    public static int DateTimeToUnixTimeStamp(DateTime time) => unchecked((int)(long)(time.ToUniversalTime() - Epoch).TotalSeconds);

    /// <summary><paramref name="closer"/> − <paramref name="farther"/>, or zero when that is negative.</summary>
    public static TimeSpan TimePast(DateTime closer, DateTime farther)
    {
        var past = closer - farther;
        return past < TimeSpan.Zero ? TimeSpan.Zero : past;
    }
}
