using Engine;
using Microsoft.Xna.Framework.Audio;

namespace Tarn.Desktop.Audio;

/// <summary>
/// Sound through MonoGame (OpenAL): short clips play as sound effects, long ones (music) stream in small buffers.
/// <see cref="Start"/> probes the device once; without one the game logs one line and runs on the silent output.
/// Every call into the audio library is guarded, so a failing device never stops the game. While the window is in
/// the background every playing voice is held where it is (<see cref="PauseAll"/>) and goes on when it returns.
/// </summary>
internal sealed class MonoGameAudioBackend : IAudioBackend, Hosting.IPausableSound
{
    /// <summary>Clips at least this long are streamed instead of held as one sound effect.</summary>
    public const double StreamFromSeconds = 4.0;

    private readonly HashSet<string> _reported = new();
    private readonly HashSet<MonoGameVoice> _voices = new();
    private long _producedBytes;

    private MonoGameAudioBackend() { }

    public string Name => "openal";

    /// <summary>PCM bytes handed to the device so far: whole effects as they start, stream buffers as they are queued.</summary>
    public long ProducedBytes => Interlocked.Read(ref _producedBytes);

    /// <summary>The device's output, or silence (with one log line) when there is no usable sound device.</summary>
    public static IAudioBackend Start()
    {
        try
        {
            QuietNativeErrors.Run(OpenDevice);
            Log.Info("Audio: sound device opened");
            return new MonoGameAudioBackend();
        }
        catch (Exception e)
        {
            // Whatever the sound library fails with here (no device, no native library, a driver error), the game
            // goes on without sound.
            Log.Warning($"Audio: no sound device ({e.GetType().Name}); the game runs silent");
            return new SilentAudioBackend();
        }
    }

    /// <summary>A tiny effect makes the library open the device now rather than at the first sound.</summary>
    private static bool OpenDevice()
    {
        using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
        using var instance = probe.CreateInstance();
        instance.Volume = 0f;
        return true;
    }

    /// <summary>Whether the voices are held for the background; a voice started meanwhile is held as it starts.</summary>
    public bool IsPaused { get; private set; }

    public IAudioVoice CreateVoice()
    {
        var voice = new MonoGameVoice(this);
        _voices.Add(voice);
        return voice;
    }

    public void PauseAll()
    {
        if (IsPaused) return;
        IsPaused = true;
        foreach (var voice in _voices) voice.HoldForBackground();
    }

    public void ResumeAll()
    {
        if (!IsPaused) return;
        IsPaused = false;
        foreach (var voice in _voices) voice.ReleaseFromBackground();
    }

    internal void Forget(MonoGameVoice voice) => _voices.Remove(voice);

    internal void CountProduced(int bytes) => Interlocked.Add(ref _producedBytes, bytes);

    /// <summary>Logs a playback failure once per kind, then keeps quiet about it.</summary>
    internal void Report(string what, Exception e)
    {
        var key = what + e.GetType().Name;
        lock (_reported)
        {
            if (!_reported.Add(key)) return;
        }
        Log.Error($"Audio: {what} failed ({e.GetType().Name}: {FirstLine(e)})");
    }

    /// <summary>The decoded clip, cached on the clip; null when it cannot be decoded.</summary>
    internal static DecodedClip? Decoded(AudioClip clip)
    {
        if (clip.HostHandle is DecodedClip cached) return cached.Pcm == null ? null : cached;
        var decoded = new DecodedClip(ClipDecoder.Decode(clip));
        clip.HostHandle = decoded;
        return decoded.Pcm == null ? null : decoded;
    }

    private static string FirstLine(Exception e) => (e.InnerException ?? e).Message.Split('\n')[0];
}

/// <summary>A clip's PCM and, for a short clip, the sound effect made from it on first play.</summary>
internal sealed class DecodedClip(PcmClip? pcm)
{
    private SoundEffect? _effect;

    public PcmClip? Pcm { get; } = pcm;

    public bool Streams => Pcm!.Seconds >= MonoGameAudioBackend.StreamFromSeconds;

    public SoundEffect Effect => _effect ??= new SoundEffect(Pcm!.Data, Pcm.SampleRate, Pcm.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
}
