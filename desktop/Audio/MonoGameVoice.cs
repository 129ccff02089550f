/*
 * Plays one clip at a time through a library instance that Play makes on demand, and keeps the
 * wanted volume, mute, pitch and loop itself so they outlive that instance. The clip's length
 * decides between the effect and the stream, and a change of clip releases whichever exists. A
 * stream is fed by QueueChunks, first from Play and then whenever the library asks for more. The
 * backend holds and releases its voices around background time until Dispose removes them from its
 * set. Library failures are caught and do not reach the caller.
 */
using Engine;
using Microsoft.Xna.Framework.Audio;

namespace Tarn.Desktop.Audio;

/// <summary>
/// One voice on MonoGame: a sound-effect instance for short clips, a dynamic (streamed) instance for long ones,
/// made for the clip at its first play and replaced when the clip changes.
/// </summary>
internal sealed class MonoGameVoice(MonoGameAudioBackend backend) : IAudioVoice
{
    // A second of music queued: a long frame (a scene load) does not starve the stream.
    private const double ChunkSeconds = 0.25;
    private const int QueuedChunks = 4;

    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private float _pitch = 1f;
    private bool _loop;
    private SoundEffectInstance? _effect;
    private DynamicSoundEffectInstance? _stream;
    private PcmClip? _streamPcm;
    /// <summary>
    /// Byte offset in the PCM data of the next chunk to queue; it runs ahead of what is heard.
    /// </summary>
    private int _cursor;
    /// <summary>
    /// Set when nothing more will be queued, though buffers already queued may still be sounding.
    /// </summary>
    private bool _streamEnded;
    /// <summary>
    /// Marks a voice that was playing when the background hold came. Play, Pause, Stop and a new
    /// clip clear it, so a later release cannot resume a voice the game has since dealt with.
    /// </summary>
    private bool _heldForBackground;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            // Setting the same clip again leaves the sound running; another clip or null disposes
            // the instance.
            if (ReferenceEquals(_clip, value)) return;
            _heldForBackground = false;
            Release();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            Apply();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Apply();
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            Apply();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            // Only the effect has to be told, since QueueChunks reads _loop itself whenever the
            // stream's data runs out.
            if (_effect != null) Guard("loop", () => _effect.IsLooped = value);
        }
    }

    /// <summary>A voice held while the window is in the background still counts as playing, so nothing takes it for finished.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_heldForBackground) return true;
            try
            {
                if (_effect != null) return _effect.State == SoundState.Playing;
                if (_stream == null || _stream.State != SoundState.Playing) return false;
                // A stream that runs dry still reports Playing, so the end is recognised by no
                // data left to queue and no buffer pending. Reading the property then also stops
                // the stream.
                if (_streamEnded && _stream.PendingBufferCount == 0)
                {
                    _stream.Stop();
                    return false;
                }
                return true;
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
            {
                return false;
            }
        }
    }

    public void Play()
    {
        if (_clip == null) return;
        _heldForBackground = false;
        Guard("play", () =>
        {
            // A paused instance goes on from where it was; in any other state the clip starts from
            // the beginning, even if it is already playing.
            if (_effect is { State: SoundState.Paused } || _stream is { State: SoundState.Paused })
            {
                _effect?.Resume();
                _stream?.Resume();
                return;
            }
            var decoded = MonoGameAudioBackend.Decoded(_clip);
            if (decoded == null) return;
            if (decoded.Streams) PlayStreamed(decoded.Pcm!);
            else PlayEffect(decoded);
        });
        // The flag cleared above lets this hold take effect again; otherwise a voice started in
        // the background would be heard.
        if (backend.IsPaused) HoldForBackground();
    }

    public void Pause()
    {
        _heldForBackground = false;
        PauseInstances();
    }

    /// <summary>Pauses a playing voice for the background; <see cref="ReleaseFromBackground"/> lets it go on.</summary>
    internal void HoldForBackground()
    {
        // Voices that are paused or finished stay unmarked, so the return of the window does not
        // start them.
        if (_heldForBackground || !IsPlaying) return;
        PauseInstances();
        _heldForBackground = true;
    }

    internal void ReleaseFromBackground()
    {
        if (!_heldForBackground) return;
        _heldForBackground = false;
        Guard("resume", () =>
        {
            _effect?.Resume();
            _stream?.Resume();
        });
    }

    private void PauseInstances()
    {
        Guard("pause", () =>
        {
            _effect?.Pause();
            _stream?.Pause();
        });
    }

    public void Stop()
    {
        _heldForBackground = false;
        Guard("stop", () =>
        {
            _effect?.Stop();
            _stream?.Stop();
        });
    }

    public void Dispose()
    {
        _heldForBackground = false;
        backend.Forget(this);
        Release();
    }

    private void PlayEffect(DecodedClip decoded)
    {
        // The instance is reused for later plays of the same clip, so it is stopped first to
        // rewind it.
        _effect ??= decoded.Effect.CreateInstance();
        _effect.Stop();
        _effect.IsLooped = _loop;
        Apply();
        _effect.Play();
        backend.CountProduced(decoded.Pcm!.Data.Length);
    }

    private void PlayStreamed(PcmClip pcm)
    {
        // Made once per clip, so the BufferNeeded handler is attached only once.
        if (_stream == null)
        {
            _stream = new DynamicSoundEffectInstance(pcm.SampleRate, pcm.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            _stream.BufferNeeded += (_, _) => QueueChunks();
            _streamPcm = pcm;
        }
        // The order matters: stop the old playback, reset the position and end mark, then queue
        // data before playing. With _streamEnded still set, QueueChunks would return without
        // queuing anything.
        _stream.Stop();
        _cursor = 0;
        _streamEnded = false;
        Apply();
        QueueChunks();
        _stream.Play();
    }

    /// <summary>Keeps a few chunks queued; wraps to the start when looping, else marks the end.</summary>
    private void QueueChunks()
    {
        var stream = _stream;
        var pcm = _streamPcm;
        if (stream == null || pcm == null || _streamEnded) return;
        // Rounding down to whole frames before multiplying keeps chunks from splitting a frame:
        // 44100 Hz stereo gives 11025 frames of 4 bytes, 44100 bytes.
        var chunk = (int)(pcm.SampleRate * ChunkSeconds) * pcm.FrameBytes;
        try
        {
            while (stream.PendingBufferCount < QueuedChunks)
            {
                if (_cursor >= pcm.Data.Length)
                {
                    if (!_loop)
                    {
                        _streamEnded = true;
                        return;
                    }
                    _cursor = 0;
                }
                // The last chunk may be shorter: 4.1 s of 44100 Hz stereo is 723240 bytes, sixteen
                // full chunks and one of 17640.
                var count = Math.Min(chunk, pcm.Data.Length - _cursor);
                stream.SubmitBuffer(pcm.Data, _cursor, count);
                _cursor += count;
                backend.CountProduced(count);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or ArgumentException)
        {
            backend.Report("streaming", e);
            // Ending the stream here stops further attempts and lets IsPlaying turn false once the
            // queued buffers are played.
            _streamEnded = true;
        }
    }

    private void Apply()
    {
        SoundEffectInstance? target = (SoundEffectInstance?)_effect ?? _stream;
        if (target == null) return;
        // Speed 2 becomes pitch 1 and 0.5 becomes -1; 4 would be 2 octaves and is cut to 1. The
        // floor of 0.01 keeps a negative speed from giving NaN.
        Guard("volume", () =>
        {
            target.Volume = _mute ? 0f : Math.Clamp(_volume, 0f, 1f);
            // MonoGame's pitch is in octaves (-1 … 1); ours is a speed factor.
            target.Pitch = Math.Clamp(MathF.Log2(Math.Max(_pitch, 0.01f)), -1f, 1f);
        });
    }

    private void Release()
    {
        // The fields are cleared before disposal, so the voice keeps no reference to a dead
        // instance even if disposing fails.
        var effect = _effect;
        var stream = _stream;
        _effect = null;
        _stream = null;
        _streamPcm = null;
        Guard("release", () =>
        {
            effect?.Dispose();
            stream?.Dispose();
        });
    }

    /// <summary>
    /// Runs a library call and reports the listed exceptions to the backend, which logs each step
    /// and exception type once. The rest of a failed action is skipped, and other exceptions pass
    /// through.
    /// </summary>
    private void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException or ObjectDisposedException
                                      or InvalidOperationException or ArgumentException)
        {
            backend.Report(what, e);
        }
    }
}
