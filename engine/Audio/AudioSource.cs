/*
 * Keeps the playback settings in fields and mirrors them to a backend voice once one exists. The
 * first Play creates that voice and copies the stored settings into it; afterwards each setter
 * writes both places. Until then Pause and Stop do nothing.
 */
namespace Engine;

/// <summary>
/// A sound player on a node: one voice of the runtime's audio output, which it takes on first use and gives back
/// when the component is destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private float _pitch = 1f;
    private bool _loop;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (_voice != null) _voice.Clip = value;
        }
    }

    /// <summary>0–1 (clamped).</summary>
    public float volume
    {
        get => _volume;
        set
        {
            // NaN is replaced first because Math.Clamp would return it unchanged; 1.5 is stored as
            // 1.
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (_voice != null) _voice.Volume = _volume;
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != null) _voice.Mute = value;
        }
    }

    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != null) _voice.Pitch = value;
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    public bool isPlaying => _voice is { IsPlaying: true };

    public void Play()
    {
        // A Play after OnDestroy would otherwise create a new voice with no cleanup left to
        // dispose it.
        if (IsDestroyed) return;
        Voice().Play();
    }

    public void Pause() => _voice?.Pause();

    public void Stop() => _voice?.Stop();

    private IAudioVoice Voice()
    {
        if (_voice != null) return _voice;
        // The backend is read only here, so installing another one later leaves an existing voice
        // unchanged.
        _voice = Runtime.Require.Service<AudioOutput>().Backend.CreateVoice();
        _voice.Clip = _clip;
        _voice.Volume = _volume;
        _voice.Mute = _mute;
        _voice.Pitch = _pitch;
        _voice.Loop = _loop;
        return _voice;
    }

    protected override void OnDestroy()
    {
        _voice?.Stop();
        _voice?.Dispose();
        // Later setter calls then change only the fields, not a disposed voice.
        _voice = null;
    }
}
