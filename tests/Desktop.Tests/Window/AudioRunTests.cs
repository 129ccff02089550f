using System.Buffers.Binary;

namespace Desktop.Tests.Window;

/// <summary>
/// The desktop's sound output in the game scene: silent with one log line where no device opens, and real samples
/// where OpenAL's file writer stands in for a sound card.
/// </summary>
public sealed class AudioRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-audio-").FullName;

    [Fact]
    public void Without_a_sound_device_the_game_logs_one_line_and_plays_on_silently()
    {
        // No driver of that name exists, so no device opens even on a machine with a sound card.
        var environment = new Dictionary<string, string> { ["DISPLAY"] = "", ["ALSOFT_DRIVERS"] = "no-such-driver" };
        var (code, log) = DesktopApp.Run(_dir, environment, "--headless", "--scene", "battle", "--frames", "90");

        Assert.True(code == 0, log);
        var audioLines = log.Split('\n').Where(l => l.Contains("Audio:", StringComparison.Ordinal) || l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("OpenAL", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(audioLines);
        Assert.Contains("[Warning] Audio: no sound device", line);
        Assert.Contains("First frame drawn", log);
    }

    [Fact]
    public void With_a_file_writer_as_the_device_the_music_produces_samples()
    {
        var wav = Path.Combine(_dir, "device.wav");
        var config = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(config, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        var environment = new Dictionary<string, string> { ["DISPLAY"] = "", ["ALSOFT_CONF"] = config, ["ALSOFT_DRIVERS"] = "wave" };
        var (code, log) = DesktopApp.Run(_dir, environment, "--headless", "--scene", "battle", "--frames", "240");

        Assert.True(code == 0, log);
        Assert.Contains("Audio: sound device opened", log);
        var samples = DataSamples(File.ReadAllBytes(wav));
        Assert.True(samples.Length > 22050, $"only {samples.Length} samples were written");
        var loud = samples.Count(s => Math.Abs((int)s) > 300);
        Assert.True(loud > 2000, $"only {loud} of {samples.Length} samples are audible");
    }

    /// <summary>The 16-bit samples after the file's data chunk header (the writer may not have closed the sizes).</summary>
    private static short[] DataSamples(byte[] file)
    {
        var at = file.AsSpan().IndexOf("data"u8);
        Assert.True(at > 0, "no data chunk in the device file");
        var body = file.AsSpan(at + 8);
        var samples = new short[body.Length / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
        return samples;
    }

    public void Dispose() => WindowTest.DeleteFolder(_dir);
}
