namespace Engine;

/// <summary>
/// The host's sound output. The engine asks it for voices; each voice plays one clip at a time. A backend never
/// throws towards the game: a clip it cannot decode plays as silence and is logged by the backend.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A short name for logs ("openal", "silent", "recording").</summary>
    string Name { get; }

    IAudioVoice CreateVoice();
}

/// <summary>One playing channel of a backend: the clip, how it sounds, and whether it still plays.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip? Clip { get; set; }

    /// <summary>0–1; the caller clamps.</summary>
    float Volume { get; set; }

    bool Mute { get; set; }

    /// <summary>Playback speed factor, 1 = as recorded.</summary>
    float Pitch { get; set; }

    bool Loop { get; set; }

    /// <summary>Starts the clip from its beginning, or resumes it when it was paused.</summary>
    void Play();

    void Pause();

    void Stop();

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or is stopped.</summary>
    bool IsPlaying { get; }
}
