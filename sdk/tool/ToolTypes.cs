namespace Heron;

/// <summary>Apps whose installation the SDK can check.</summary>
public enum InstallType
{
    ALI_PAY = 1,
    WECHAT = 2,
}

/// <summary>A calendar reminder to add, with its times in the form the SDK takes them.</summary>
public sealed class CalendarEventData
{
    public string title = "";
    public string content = "";
    public long startTime;
    public long endTime;
    public int eventCount;
    public long spaceTime;
    public int preAlertTime;
}

/// <summary>A calendar reminder the SDK reports.</summary>
public sealed class CalendarEvent
{
    public CalendarEvent(string title, long st, long et)
    {
        Title = title;
        St = st;
        Et = et;
    }

    public string Title { get; }
    public long St { get; }
    public long Et { get; }
}
