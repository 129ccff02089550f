namespace Engine;

/// <summary>
/// The runtime's sound output: the backend the host installed, or silence until it installs one (tests, a machine
/// without a sound device).
/// </summary>
public sealed class AudioOutput
{
    private IAudioBackend _backend = new SilentAudioBackend();

    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }
}
