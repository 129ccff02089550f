namespace Engine;

/// <summary>
/// Output for tests and benchmarks: remembers every play (clip, volume, mute, pitch, loop) and keeps a one-shot
/// voice playing until the test finishes it, or, with <see cref="PlaySeconds"/>, for that long on the runtime's
/// real-time clock. Voices created and disposed are counted.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<Voice> _live = new();

    public string Name => "recording";

    /// <summary>Every play so far, oldest first.</summary>
    public List<AudioPlay> Plays { get; } = new();

    /// <summary>When set, a one-shot play ends by itself after this many seconds of real time.</summary>
    public double? PlaySeconds { get; set; }

    /// <summary>When set, a one-shot play of a PCM WAV clip ends after the clip's own length (before <see cref="PlaySeconds"/>).</summary>
    public bool UseClipLength { get; set; }

    /// <summary>When false, plays are counted in <see cref="PlayCount"/> but not kept (no allocation per play).</summary>
    public bool KeepPlays { get; set; } = true;

    public int PlayCount { get; private set; }
    public int VoicesCreated { get; private set; }
    public int VoicesDisposed { get; private set; }
    public int LiveVoices => _live.Count;

    public IReadOnlyList<IAudioVoice> Voices => _live;

    public IAudioVoice CreateVoice()
    {
        var voice = new Voice(this);
        _live.Add(voice);
        VoicesCreated++;
        return voice;
    }

    /// <summary>Ends every one-shot play (looping voices go on).</summary>
    public void FinishAll()
    {
        foreach (var voice in _live)
        {
            if (!voice.Loop) voice.Playing = false;
        }
    }

    /// <summary>The plays of the clip with that name.</summary>
    public int CountPlays(string clipName) => Plays.Count(p => p.Clip == clipName);

    private static double Now => Runtime.Current?.Clock.RealTime ?? 0;

    /// <summary>The length of a canonical PCM WAV clip (data size over byte rate), or nothing for any other clip.</summary>
    private static double? WavSeconds(AudioClip clip)
    {
        var d = clip.Data;
        if (clip.Format != "wav" || d.Length < 44 || d[36] != (byte)'d' || d[37] != (byte)'a') return null;
        var byteRate = BitConverter.ToInt32(d, 28);
        var size = BitConverter.ToInt32(d, 40);
        return byteRate > 0 ? size / (double)byteRate : null;
    }

    private sealed class Voice(RecordingAudioBackend owner) : IAudioVoice
    {
        private double _endsAt = double.MaxValue;

        public bool Playing { get; set; }
        public AudioClip? Clip { get; set; }
        public float Volume { get; set; } = 1f;
        public bool Mute { get; set; }
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }

        public void Play()
        {
            if (Clip == null) return;
            Playing = true;
            var seconds = owner.UseClipLength ? WavSeconds(Clip) ?? owner.PlaySeconds : owner.PlaySeconds;
            _endsAt = !Loop && seconds is { } s ? Now + s : double.MaxValue;
            owner.PlayCount++;
            if (owner.KeepPlays) owner.Plays.Add(new AudioPlay(Clip.Name, Volume, Mute, Pitch, Loop));
        }

        public void Pause() => Playing = false;
        public void Stop() => Playing = false;

        public bool IsPlaying
        {
            get
            {
                if (Playing && Now >= _endsAt) Playing = false;
                return Playing;
            }
        }

        public void Dispose()
        {
            Playing = false;
            if (owner._live.Remove(this)) owner.VoicesDisposed++;
        }
    }
}

/// <summary>One recorded play: what was played and how it sounded at that moment.</summary>
public readonly record struct AudioPlay(string Clip, float Volume, bool Mute, float Pitch, bool Loop)
{
    /// <summary>Whether a listener would have heard it.</summary>
    public bool Audible => !Mute && Volume > 0f;
}
