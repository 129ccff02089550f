/*
 * Checks how an audio source takes a voice from its output backend, and when it reports that
 * playing has ended. The tests swap the AudioOutput service's Backend for a recording one, which
 * logs plays and voices instead of making sound, then for a silent one. They move time through the
 * host, so a clip's end depends on simulated seconds and not on real ones. The backend has to be
 * set before Play, since the voice is taken there.
 */
using Engine.Testing;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private static AudioClip Clip(string name, double seconds = 0.5)
    {
        // Sixteen-bit mono at 22050 samples a second, so 0.5 s gives 11025 samples or 22050 bytes
        // after the 44-byte header; divided by the byte rate of 44100 written below, that reads
        // back as 0.5 s.
        var data = new byte[44 + (int)(seconds * 22050) * 2];
        "RIFF"u8.CopyTo(data);
        "WAVEfmt "u8.CopyTo(data.AsSpan(8));
        BitConverter.TryWriteBytes(data.AsSpan(28), 44100);
        "data"u8.CopyTo(data.AsSpan(36));
        BitConverter.TryWriteBytes(data.AsSpan(40), data.Length - 44);
        return new AudioClip(name, data, "wav");
    }

    [Fact]
    public void A_source_takes_its_voice_at_the_first_play_with_its_settings_and_gives_it_back_when_destroyed()
    {
        var host = new TestHost();
        var output = new RecordingAudioBackend();
        host.Runtime.Service<AudioOutput>().Backend = output;
        var source = host.CreateRoot("player").AddComponent<AudioSource>();
        source.clip = Clip("tick");
        source.volume = 1.7f;
        source.pitch = 1.5f;
        source.loop = true;
        Assert.Equal(0, output.VoicesCreated);

        source.Play();
        source.mute = true;

        // The volume of 1.7 arrives clamped to 1, and mute is false here because it was set only
        // after Play; the live voice picks it up.
        Assert.Equal([new AudioPlay("tick", 1f, false, 1.5f, true)], output.Plays);
        Assert.True(source.isPlaying);
        Assert.True(output.Voices[0].Mute);
        output.FinishAll();
        Assert.True(source.isPlaying);

        source.Node.Destroy();
        host.Step();
        Assert.Equal(1, output.VoicesDisposed);
        Assert.Equal(0, output.LiveVoices);
    }

    [Fact]
    public void Recorded_one_shots_end_after_the_clip_length_or_the_set_time_and_silent_ones_at_once()
    {
        var host = new TestHost();
        var output = new RecordingAudioBackend { UseClipLength = true, PlaySeconds = 2 };
        host.Runtime.Service<AudioOutput>().Backend = output;
        var wav = host.CreateRoot("a").AddComponent<AudioSource>();
        wav.clip = Clip("wav", 0.5);
        var other = host.CreateRoot("b").AddComponent<AudioSource>();
        // Three bytes hold no readable length, so this clip lasts the set 2 s: still playing at
        // 0.55 s, over at 2.05 s.
        other.clip = new AudioClip("ogg", [1, 2, 3], "ogg");

        wav.Play();
        other.Play();
        host.Advance(0.45);
        Assert.True(wav.isPlaying);
        host.Advance(0.1);
        Assert.False(wav.isPlaying);
        Assert.True(other.isPlaying);
        host.Advance(1.5);
        Assert.False(other.isPlaying);

        host.Runtime.Service<AudioOutput>().Backend = new SilentAudioBackend();
        var silent = host.CreateRoot("c").AddComponent<AudioSource>();
        silent.clip = Clip("quiet");
        silent.Play();
        Assert.False(silent.isPlaying);
    }
}
