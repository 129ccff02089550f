namespace Engine;

/// <summary>
/// A named skeleton animation: per-bone timelines of rotation (added to the setup angle), translation (added to the
/// setup position) and scale (multiplying the setup scale), and per-slot colour timelines (replacing the setup colour).
/// Keys are interpolated linearly; before the first key and after the last the end values hold.
/// </summary>
public sealed class SkeletonAnimation
{
    public string Name { get; set; } = "";

    /// <summary>Length in seconds; 0 means "until the last key".</summary>
    public float Duration { get; set; }

    public List<BoneTimeline> Bones { get; set; } = new();
    public List<SlotTimeline> Slots { get; set; } = new();

    /// <summary><see cref="Duration"/>, or the time of the latest key when it is not set.</summary>
    public float Length
    {
        get
        {
            if (Duration > 0f) return Duration;
            var end = 0f;
            foreach (var b in Bones ?? [])
            {
                end = Math.Max(end, KeyframeSearch.LastTime(b.Rotate));
                end = Math.Max(end, KeyframeSearch.LastTime(b.Translate));
                end = Math.Max(end, KeyframeSearch.LastTime(b.Scale));
            }
            foreach (var s in Slots ?? []) end = Math.Max(end, KeyframeSearch.LastTime(s.Color));
            return end;
        }
    }
}

public sealed class BoneTimeline
{
    public string Bone { get; set; } = "";
    public List<AngleKey>? Rotate { get; set; }
    public List<VectorKey>? Translate { get; set; }
    public List<VectorKey>? Scale { get; set; }
}

public sealed class SlotTimeline
{
    public string Slot { get; set; } = "";
    public List<ColorKey>? Color { get; set; }
}

public interface ITimedKey
{
    float Time { get; }
}

public sealed class AngleKey : ITimedKey
{
    public float Time { get; set; }
    public float Angle { get; set; }
}

public sealed class VectorKey : ITimedKey
{
    public float Time { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
}

public sealed class ColorKey : ITimedKey
{
    public float Time { get; set; }
    public Color Color { get; set; } = Engine.Color.White;
}

/// <summary>Finding the keys around a time in a time-ordered key list.</summary>
internal static class KeyframeSearch
{
    /// <summary>Sorts a key list by time unless it already is in order.</summary>
    public static void EnsureSorted<T>(List<T>? keys) where T : ITimedKey
    {
        if (keys == null) return;
        for (var i = 1; i < keys.Count; i++)
        {
            if (keys[i].Time >= keys[i - 1].Time) continue;
            keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            return;
        }
    }

    public static float LastTime<T>(List<T>? keys) where T : ITimedKey => keys is { Count: > 0 } ? keys[^1].Time : 0f;

    /// <summary>
    /// The pair of keys around <paramref name="time"/> and the fraction between them; both indices are equal
    /// outside the keys. Returns false for an empty list.
    /// </summary>
    public static bool Find<T>(List<T>? keys, float time, out int a, out int b, out float t) where T : ITimedKey
    {
        a = b = 0;
        t = 0f;
        if (keys == null || keys.Count == 0) return false;
        var last = keys.Count - 1;
        if (time <= keys[0].Time) return true;
        if (time >= keys[last].Time)
        {
            a = b = last;
            return true;
        }
        int lo = 0, hi = last;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid + 1;
            else hi = mid;
        }
        b = lo;
        a = lo - 1;
        var span = keys[b].Time - keys[a].Time;
        t = span <= 0f ? 1f : (time - keys[a].Time) / span;
        return true;
    }
}
