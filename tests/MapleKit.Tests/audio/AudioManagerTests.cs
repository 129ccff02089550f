/*
 * Exercises the audio manager against a backend that records plays instead of sounding them. The
 * constructor builds a fresh host, preferences file and manager for each test, since xUnit makes a
 * new instance per test. Tests then drive the manager through the host's Run and Step and read the
 * outcome from three places: the recorded voices and plays, the stored preferences, and the load
 * counts kept by the resource manager.
 */
using Engine;
using MapleKit.Tests.Res;

namespace MapleKit.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private const string Beep = "AudioTests/beep";
    private const string Theme = "AudioTests/theme";
    private const string Battle = "AudioTests/battle";

    private readonly string _folder = Directory.CreateTempSubdirectory("tarn-audio-").FullName;
    private readonly FrameworkHost _framework;
    private readonly RecordingAudioBackend _output = new();

    public AudioManagerTests()
    {
        // Preferences and backend are put in place before the manager is created, so whatever it
        // reads or opens while initialising belongs to this test.
        _framework = new FrameworkHost("AAResManager");
        _framework.Host.Runtime.SetService(new Preferences(Path.Combine(_folder, Preferences.FileName)));
        _framework.Host.Runtime.Service<AudioOutput>().Backend = _output;
        ManagerRegistry.Create(typeof(AudioManager).FullName)!.Initialize();
    }

    private static AudioManager Audio => AudioManager.Required;
    /// <summary>Loads of AudioTests/{name} recorded by the resource manager.</summary>
    private static int Loads(string name)
    {
        var roots = ((AAResManager)Maple.ResMgr).RootHandlers;
        // A folder or clip missing from the handler tree counts as 0, which lets a test assert
        // that nothing was ever requested.
        return roots.TryGetValue("AudioTests", out var folder) && folder.Children.TryGetValue(name, out var clip) ? clip.HandleCount : 0;
    }

    private Preferences Prefs => _framework.Host.Runtime.Service<Preferences>();

    [Fact]
    public void The_track_already_playing_is_not_reloaded_and_resumes_after_StopMusic()
    {
        _framework.Run(() => Audio.PlayMusicAsync(Theme));
        var voices = _output.VoicesCreated;
        var clip = _output.Voices[0].Clip;

        Maple.StopMusic();
        Assert.False(Audio.IsMusicPlaying);
        _framework.Run(() => Audio.PlayMusicAsync(Theme));

        Assert.True(Audio.IsMusicPlaying);
        Assert.Same(clip, _output.Voices[0].Clip);
        Assert.Equal(voices, _output.VoicesCreated);
        Assert.Equal(1, Loads("theme"));
        // Two plays against one load and an unchanged voice count: resuming starts the kept clip
        // again on the same voice.
        Assert.Equal([new AudioPlay("theme", 1f, false, 1f, true), new AudioPlay("theme", 1f, false, 1f, true)], _output.Plays);
    }

    [Fact]
    public void A_new_track_replaces_the_music_and_becomes_the_playing_one()
    {
        _framework.Run(() => Audio.PlayMusicAsync(Theme));
        _framework.Run(() => Audio.PlayMusicAsync(Battle, loop: false));

        Assert.Equal(Battle, Audio.playingMusic);
        Assert.Equal("battle", _output.Voices[0].Clip!.Name);
        Assert.False(_output.Voices[0].Loop);
    }

    [Fact]
    public void A_missing_track_leaves_the_player_silent_at_the_music_volume_and_is_looked_up_once()
    {
        _framework.Run(() => Audio.PlayMusicAsync("AudioTests/none"));
        // Asking for the same missing name as a sound adds no second warning, so the failed lookup
        // is remembered across music and sound.
        _framework.Run(() => Audio.PlaySoundAsync("AudioTests/none"));

        Assert.Null(Audio.playingMusic);
        Assert.Empty(_output.Plays);
        Assert.Equal(1, _framework.Count(LogLevel.Warning, "Audio clip AudioTests/none not found"));
    }

    [Fact]
    public void With_sound_volume_0_a_sound_loads_nothing_and_plays_nothing()
    {
        Audio.SoundVolume = 0f;
        _framework.Run(() => Audio.PlaySoundAsync(Beep));

        Assert.Empty(_output.Plays);
        Assert.Equal(0, Loads("beep"));
        Assert.Equal(0, Audio.BusySoundPlayers);
    }

    [Fact]
    public void Five_overlapping_sounds_use_five_players_and_leave_three_idle()
    {
        for (var i = 0; i < 5; i++) _framework.Run(() => Audio.PlaySoundAsync(Beep));
        _framework.Host.Step();

        Assert.Equal(5, Audio.BusySoundPlayers);
        Assert.Equal(5, Audio.GetPlayingCount(Beep));

        // A finished voice is only noticed on the next Step, so the counts below hold after that
        // step and not before. Of the five players three stay idle for reuse and two are disposed.
        _output.FinishAll();
        _framework.Host.Step();

        Assert.Equal(0, Audio.BusySoundPlayers);
        Assert.Equal(3, Audio.IdleSoundPlayers);
        Assert.Equal(0, Audio.GetPlayingCount(Beep));
        Assert.Equal(2, _output.VoicesDisposed);

        // The three idle players serve these sounds, so the number of voices created stays at 5.
        for (var i = 0; i < 3; i++) _framework.Run(() => Audio.PlaySoundAsync(Beep));
        Assert.Equal(0, Audio.IdleSoundPlayers);
        Assert.Equal(5, _output.VoicesCreated);
    }

    /// <summary>
    /// NaN needs its own case: each ordered comparison with it is false, so a plain range clamp
    /// would let it through instead of giving 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_are_clamped_stored_under_their_keys_and_applied(float set, float stored)
    {
        Audio.MainVolume = set;
        Audio.MusicVolume = set;
        Audio.SoundVolume = set;

        // The fallback of -1 lies outside the clamped range, so a value that was never stored
        // cannot pass for a stored one.
        Assert.Equal(stored, Prefs.GetFloat("audio_main_volume", -1));
        // The key is spelled "audo_" and has to match the stored spelling exactly; any other reads
        // back -1.
        Assert.Equal(stored, Prefs.GetFloat("audo_music_volume", -1));
        Assert.Equal(stored, Prefs.GetFloat("audio_sound_volume", -1));
        Assert.Equal(stored, Audio.MainVolume);
    }

    [Fact]
    public void Players_sound_at_main_times_music_or_sound_volume_and_mute_reaches_every_player()
    {
        Audio.MainVolume = 0.5f;
        Audio.MusicVolume = 0.5f;
        Audio.SoundVolume = 0.8f;
        _framework.Run(() => Audio.PlayMusicAsync(Theme));
        _framework.Run(() => Audio.PlaySoundAsync(Beep));

        // Music was played first and holds voice 0: 0.5 * 0.5 = 0.25. The sound follows at 0.5 *
        // 0.8 = 0.4, compared to five decimals because of float rounding.
        Assert.Equal(0.25f, _output.Plays[0].Volume);
        Assert.Equal(0.4f, _output.Plays[1].Volume, 5);

        Audio.IsMute = true;
        Assert.Equal(1, Prefs.GetInt("audio_is_mute"));
        Assert.All(_output.Voices, v => Assert.True(v.Mute));
        // A sound requested while muted is still played, only inaudibly, unlike one requested at
        // sound volume 0.
        _framework.Run(() => Audio.PlaySoundAsync(Beep));
        Assert.False(_output.Plays[^1].Audible);

        // Raising the main volume reaches voices already created: music becomes 1 * 0.5 = 0.5, and
        // sounds become 1 * 0.8 = 0.8.
        Audio.MainVolume = 1f;
        Assert.Equal(0.5f, _output.Voices[0].Volume);
        Assert.All(_output.Voices.Skip(2), v => Assert.Equal(0.8f, v.Volume, 5));
    }

    [Fact]
    public void Preferences_start_at_their_defaults_and_any_stored_mute_but_1_is_not_muted()
    {
        Assert.Equal((1f, 1f, 1f, false), (Audio.MainVolume, Audio.MusicVolume, Audio.SoundVolume, Audio.IsMute));
        // Written straight to the preferences, because the boolean property offers no way to store
        // a 2.
        Prefs.SetInt("audio_is_mute", 2);
        Assert.False(Audio.IsMute);
    }

    [Fact]
    public void Ambience_plays_once_at_the_music_volume()
    {
        Audio.MusicVolume = 0.5f;
        _framework.Run(() => Audio.PlayAmbienceAsync("AudioTests/wind"));

        Assert.Equal([new AudioPlay("wind", 0.5f, false, 1f, false)], _output.Plays);
    }

    public void Dispose()
    {
        // The host goes first, since the preferences it holds live in the folder deleted next.
        _framework.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
