using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// A curve of keyframes evaluated by cubic Hermite interpolation between neighbouring keys; outside the keys it
/// holds the first or last value. Keys must be in time order (<see cref="AddKey"/> keeps them so).
/// </summary>
public sealed class AnimationCurve
{
    private List<Keyframe> _keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public List<Keyframe> Keys
    {
        get => _keys;
        set
        {
            _keys = value == null ? new List<Keyframe>() : new List<Keyframe>(value);
            _keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    [JsonIgnore] public int Length => _keys.Count;

    /// <summary>Time of the last key (0 when empty).</summary>
    [JsonIgnore] public float EndTime => _keys.Count == 0 ? 0f : _keys[^1].Time;

    [JsonIgnore] public float StartTime => _keys.Count == 0 ? 0f : _keys[0].Time;

    public void AddKey(Keyframe key)
    {
        var i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > key.Time) i--;
        _keys.Insert(i, key);
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        var n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        var hi = FirstKeyAfter(time);
        var k0 = keys[hi - 1];
        var k1 = keys[hi];
        var span = k1.Time - k0.Time;
        if (span <= 0f) return k1.Value;
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent)) return k0.Value;

        var s = (time - k0.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * k0.Value + h10 * span * k0.OutTangent + h01 * k1.Value + h11 * span * k1.InTangent;
    }

    /// <summary>Index of the first key whose time is greater than <paramref name="time"/> (binary search).</summary>
    private int FirstKeyAfter(float time)
    {
        int lo = 0, hi = _keys.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A smooth S from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));
}
