/*
 * Play calls resolve a path to a clip through a shared cache, then hand it to a player component
 * on one host node. Music and ambience each reuse a single fixed player, while sounds take an idle
 * player or add a new one and move it to the busy list. A small watcher component on the same host
 * returns finished players each frame and lowers the per-path counts. Volume and mute setters
 * store the preference first and then push the result to the players. Initialize must run before
 * anything is played, because it creates the host and the two fixed players.
 */
using Engine;

namespace MapleKit;

/// <summary>
/// Plays one music track, one ambience track and any number of short sounds, loading clips by path once and
/// keeping them. The main, music and sound volumes and the mute switch are user preferences. Every player lives
/// on the persistent host "Maple.AudioManager"; at most <see cref="poolCount"/> idle sound players are kept.
/// </summary>
public sealed class AudioManager : ManagerBase<AudioManager>
{
    public const string HostName = "Maple.AudioManager";
    public const string MainVolumeKey = "audio_main_volume";
    public const string MusicVolumeKey = "audo_music_volume";
    public const string SoundVolumeKey = "audio_sound_volume";
    public const string IsMuteKey = "audio_is_mute";

    public readonly int poolCount = 3;

    private readonly Dictionary<string, AudioInfo> _audioCaches = new();
    private AudioSource? _musicAudioSource;
    private AudioSource? _ambienceAudioSource;
    private readonly List<AudioSource> _unusedSoundAudioSourceList = new();
    private readonly List<AudioSource> _usedSoundAudioSourceList = new();
    /// <summary>
    /// Counts by path. An entry is created at zero before the clip loads and stays after its sounds
    /// end, so zero and absent both mean that nothing is playing.
    /// </summary>
    private readonly Dictionary<string, int> _playingSoundsCount = new();
    /// <summary>
    /// Remembers which path each busy player was started for, so its count can be lowered when it
    /// stops. The entry is removed at release, before the player can be reused for another path.
    /// </summary>
    private readonly Dictionary<AudioSource, string> _soundPaths = new();
    private Node? _host;
    private Runtime? _runtime;

    /// <summary>Path of the music last started.</summary>
    public string? playingMusic { get; private set; }

    private AudioManager() { }

    /// <summary>
    /// Both fixed players must exist before the volume and mute are applied, since those helpers
    /// skip null players. The runtime is kept so that IsRunning can tell this start from one in an
    /// earlier runtime.
    /// </summary>
    public override void Initialize()
    {
        _runtime = Runtime.Require;
        _host = Node.CreateRoot(HostName);
        _host.DontDestroyOnLoad();
        _host.AddComponent(new SoundWatch(this));
        _musicAudioSource = _host.AddComponent<AudioSource>();
        _ambienceAudioSource = _host.AddComponent<AudioSource>();
        ApplyMusicVolume();
        ApplyMute();
    }

    private static Preferences Prefs => Runtime.Require.Service<Preferences>();

    public float MainVolume
    {
        get => Prefs.GetFloat(MainVolumeKey, 1f);
        set
        {
            // The preference is written before the players are updated because the levels are
            // recomputed from the stored values.
            Prefs.SetFloat(MainVolumeKey, Clamp01(value));
            ApplyMusicVolume();
            ApplySoundVolume();
        }
    }

    public float MusicVolume
    {
        get => Prefs.GetFloat(MusicVolumeKey, 1f);
        set
        {
            Prefs.SetFloat(MusicVolumeKey, Clamp01(value));
            ApplyMusicVolume();
        }
    }

    public float SoundVolume
    {
        get => Prefs.GetFloat(SoundVolumeKey, 1f);
        set
        {
            Prefs.SetFloat(SoundVolumeKey, Clamp01(value));
            ApplySoundVolume();
        }
    }

    public bool IsMute
    {
        // Only a stored 1 reads as muted; a missing key or any other number means sound is on.
        get => Prefs.GetInt(IsMuteKey, 0) == 1;
        set
        {
            Prefs.SetInt(IsMuteKey, value ? 1 : 0);
            ApplyMute();
        }
    }

    /// <summary>Whether the manager started in the running game (a manager of an earlier runtime is not).</summary>
    public bool IsRunning => _runtime != null && ReferenceEquals(_runtime, Runtime.Current) && _host is { IsDestroyed: false };

    /// <summary>The number of sounds of <paramref name="path"/> playing now.</summary>
    public int GetPlayingCount(string path) => _playingSoundsCount.TryGetValue(path, out var n) ? n : 0;

    /// <summary>Idle sound players kept for reuse.</summary>
    public int IdleSoundPlayers => _unusedSoundAudioSourceList.Count;

    /// <summary>Sound players still playing.</summary>
    public int BusySoundPlayers => _usedSoundAudioSourceList.Count;

    public bool IsMusicPlaying => _musicAudioSource is { isPlaying: true };

    public void PlayMusic(string path, bool loop = true) => PlayMusicAsync(path, loop).Forget("PlayMusic " + path);

    public void PlayAmbience(string path) => PlayAmbienceAsync(path).Forget("PlayAmbience " + path);

    public void PlaySound(string path)
    {
        // Started and finished at once when the clip is cached, so a sound costs no task of its own.
        var play = PlaySoundAsync(path);
        // A task that is still loading or has failed goes to Forget; only one that already
        // succeeded is dropped here.
        if (!play.IsCompletedSuccessfully) play.Forget("PlaySound");
    }

    /// <summary>
    /// The path in playingMusic is kept, so asking for the same track again restarts it without a
    /// load.
    /// </summary>
    public void StopMusic()
    {
        if (_musicAudioSource == null) return;
        _musicAudioSource.Stop();
        _musicAudioSource.volume = MusicLevel;
    }

    public async Task PlayMusicAsync(string path, bool loop = true)
    {
        // Because the method is async, a missing player surfaces as a failed task, not as an
        // exception thrown at the call.
        var source = _musicAudioSource ?? throw NotStarted();
        if (path == playingMusic)
        {
            source.volume = MusicLevel;
            source.Play();
            return;
        }
        // Silences the current track while the next clip loads. The level is restored at the end
        // even when no clip was found.
        source.volume = 0f;
        var clip = await LoadClipAsync(path);
        source.clip = clip;
        if (clip != null)
        {
            source.loop = loop;
            source.volume = MusicLevel;
            source.mute = IsMute;
            source.Play();
            playingMusic = path;
        }
        source.volume = MusicLevel;
    }

    public async Task PlayAmbienceAsync(string path)
    {
        var source = _ambienceAudioSource ?? throw NotStarted();
        var clip = await LoadClipAsync(path);
        source.clip = clip;
        if (clip == null) return;
        source.loop = false;
        // Ambience has no volume of its own and follows the music level.
        source.volume = MusicLevel;
        source.mute = IsMute;
        source.Play();
    }

    public async Task PlaySoundAsync(string path)
    {
        var host = _host ?? throw NotStarted();
        // Checked before loading, so a sound volume of zero costs neither a load nor a player.
        if (SoundVolume <= 0f) return;
        _playingSoundsCount.TryAdd(path, 0);
        var clip = await LoadClipAsync(path);
        // The host was captured before the await and may have been destroyed during the load, so
        // it is checked again before a player is added to it.
        if (clip == null || host.IsDestroyed) return;
        AudioSource source;
        if (_unusedSoundAudioSourceList.Count > 0)
        {
            // An idle player needs no volume or mute set here: ApplySoundVolume and ApplyMute also
            // update the idle list, so it is already current.
            source = _unusedSoundAudioSourceList[0];
            _unusedSoundAudioSourceList.RemoveAt(0);
        }
        else
        {
            source = host.AddComponent<AudioSource>();
            source.volume = SoundLevel;
            source.loop = false;
            source.mute = IsMute;
        }
        _usedSoundAudioSourceList.Add(source);
        source.clip = clip;
        source.pitch = 1f;
        source.Play();
        _playingSoundsCount[path] = _playingSoundsCount.GetValueOrDefault(path) + 1;
        _soundPaths[source] = path;
    }

    /// <summary>The clip at <paramref name="path"/>, from the cache or loaded once (a load that found nothing is cached too).</summary>
    private ValueTask<AudioClip?> LoadClipAsync(string path)
    {
        if (_audioCaches.TryGetValue(path, out var info)) return new ValueTask<AudioClip?>(info.clip);
        return new ValueTask<AudioClip?>(LoadAndCacheAsync(path));
    }

    private async Task<AudioClip?> LoadAndCacheAsync(string path)
    {
        var clip = await Maple.LoadAsync<AudioClip>(path);
        // Two requests for an uncached path can both load it. The first to finish fills the cache,
        // and the later one returns that cached clip so callers share one instance.
        if (_audioCaches.TryGetValue(path, out var raced)) return raced.clip;
        _audioCaches[path] = new AudioInfo(path, clip);
        if (clip == null) MDebug.LogWarning("Audio clip {0} not found", path);
        return clip;
    }

    /// <summary>Ends the sounds that stopped playing: back to the idle list while it has room, else destroyed.</summary>
    private void ReleaseFinishedSounds()
    {
        // Runs backwards so RemoveAt does not shift entries still to be visited.
        for (var i = _usedSoundAudioSourceList.Count - 1; i >= 0; i--)
        {
            var source = _usedSoundAudioSourceList[i];
            if (source.isPlaying) continue;
            _usedSoundAudioSourceList.RemoveAt(i);
            // With a limit of 3 and no idle players, five sounds ending in the same frame leave
            // three players kept and two destroyed.
            if (_unusedSoundAudioSourceList.Count < poolCount) _unusedSoundAudioSourceList.Add(source);
            else source.Destroy();
            if (_soundPaths.Remove(source, out var path) && _playingSoundsCount.TryGetValue(path, out var n))
                _playingSoundsCount[path] = Math.Max(0, n - 1);
        }
    }

    /// <summary>
    /// Levels multiply: a main volume of 0.5 and a music volume of 0.4 give 0.2.
    /// </summary>
    private float MusicLevel => MainVolume * MusicVolume;
    private float SoundLevel => MainVolume * SoundVolume;

    private void ApplyMusicVolume()
    {
        var level = MusicLevel;
        if (_musicAudioSource != null) _musicAudioSource.volume = level;
        if (_ambienceAudioSource != null) _ambienceAudioSource.volume = level;
    }

    private void ApplySoundVolume()
    {
        var level = SoundLevel;
        foreach (var source in _unusedSoundAudioSourceList) source.volume = level;
        foreach (var source in _usedSoundAudioSourceList) source.volume = level;
    }

    private void ApplyMute()
    {
        var mute = IsMute;
        if (_musicAudioSource != null) _musicAudioSource.mute = mute;
        if (_ambienceAudioSource != null) _ambienceAudioSource.mute = mute;
        foreach (var source in _unusedSoundAudioSourceList) source.mute = mute;
        foreach (var source in _usedSoundAudioSourceList) source.mute = mute;
    }

    /// <summary>
    /// NaN is handled separately because Math.Clamp would pass it through into the stored
    /// preference.
    /// </summary>
    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private static InvalidOperationException NotStarted() =>
        new($"{HostName} is missing: AudioManager.Initialize has not run.");

    /// <summary>Checks the busy sound players once per frame.</summary>
    private sealed class SoundWatch(AudioManager owner) : Component
    {
        protected override void Update() => owner.ReleaseFinishedSounds();
    }
}
