using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// Lets a frequent sound through at most once per <c>minGap</c> seconds of real time and while fewer than
/// <c>maxPlaying</c> of it still play, so a full board firing stays a patter instead of a roar.
/// </summary>
public sealed class SoundGate(string path, double minGap, int maxPlaying)
{
    private double _last = double.NegativeInfinity;

    public string Path { get; } = path;

    public bool TryPass(AudioManager audio)
    {
        var now = Runtime.Require.Clock.RealTime;
        // A clock behind the last pass belongs to a new runtime: the gate starts open again.
        if (now < _last) _last = double.NegativeInfinity;
        if (now - _last < minGap || audio.GetPlayingCount(Path) >= maxPlaying) return false;
        _last = now;
        return true;
    }
}
