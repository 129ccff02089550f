using Engine;

namespace MapleKit;

/// <summary>A cached clip and the path it was loaded from; the clip is null when the load found nothing.</summary>
public sealed class AudioInfo
{
    public AudioInfo(string path, AudioClip? clip)
    {
        this.path = path;
        this.clip = clip;
    }

    public string path { get; }
    public AudioClip? clip { get; }
}
