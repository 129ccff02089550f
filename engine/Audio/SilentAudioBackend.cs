namespace Engine;

/// <summary>Output that plays nothing: a voice reports playing only while it loops, so one-shot sounds end at once.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";

    public IAudioVoice CreateVoice() => new SilentVoice();

    private sealed class SilentVoice : IAudioVoice
    {
        private bool _started;

        public AudioClip? Clip { get; set; }
        public float Volume { get; set; } = 1f;
        public bool Mute { get; set; }
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }

        public void Play() => _started = Clip != null;
        public void Pause() => _started = false;
        public void Stop() => _started = false;
        public bool IsPlaying => _started && Loop;
        public void Dispose() => _started = false;
    }
}
