using Engine;

namespace Tarn;

/// <summary>One day of the sign-in strip: a done mark for a signed day and a frame for today's.</summary>
public sealed class ClockInDayItem : Component
{
    [SerializeField] private Node? doneImg = null;
    [SerializeField] private Node? todayImg = null;

    public bool IsDone
    {
        get => doneImg?.ActiveSelf == true;
        set => doneImg?.SetActive(value);
    }

    public bool IsToday
    {
        get => todayImg?.ActiveSelf == true;
        set => todayImg?.SetActive(value);
    }
}
