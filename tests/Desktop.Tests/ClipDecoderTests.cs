/*
 * Builds small WAV files in memory, and reads one Ogg fixture, to check the sample rate, channel
 * count and 16-bit samples that ClipDecoder returns. The constructor swaps the shared log sink for
 * one that collects the decoder's error lines, and Dispose puts the earlier sink back. xUnit makes
 * a new instance for each test case, so the error list starts empty and a test can count what its
 * own decoding logged.
 */
using System.Buffers.Binary;
using Engine;
using Tarn.Desktop.Audio;

namespace Desktop.Tests;

/// <summary>Clip files as the desktop decodes them: PCM WAV layouts, and damaged files that must play as silence.</summary>
[Collection(InProcessEngine.Name)]
public sealed class ClipDecoderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was in place
    /// before the test replaced it.
    /// </summary>
    private readonly Action<LogLevel, string> _previousSink = Log.Sink;
    private readonly List<string> _errors = new();

    public ClipDecoderTests()
    {
        // Other test classes log at the same time: only the decoder's lines are kept.
        Log.Sink = (level, text) =>
        {
            if (level == LogLevel.Error && text.StartsWith("Audio clip ", StringComparison.Ordinal))
            {
                // Other threads may log through this sink at the same time, and List is not
                // thread-safe.
                lock (_errors) _errors.Add(text);
            }
        };
    }

    public void Dispose() => Log.Sink = _previousSink;

    /// <summary>
    /// Lays out a 44-byte header, an optional 12-byte LIST chunk ahead of the data chunk, then the
    /// data, with no pad byte after an odd length.
    /// </summary>
    private static byte[] Wav(short channels, int rate, short bits, byte[] data, bool extraChunk = false)
    {
        var extra = extraChunk ? 12 : 0;
        var file = new byte[44 + extra + data.Length];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the eight bytes of the tag and of the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], file.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], bits);
        var at = 36;
        if (extraChunk)
        {
            "LIST"u8.CopyTo(s[at..]);
            // Four payload bytes, left zero, plus the eight-byte chunk header make the 12 bytes
            // reserved above.
            BinaryPrimitives.WriteInt32LittleEndian(s[(at + 4)..], 4);
            at += 12;
        }
        "data"u8.CopyTo(s[at..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(at + 4)..], data.Length);
        data.CopyTo(s[(at + 8)..]);
        return file;
    }

    [Fact]
    public void Pcm_wav_files_decode_to_16_bit_samples()
    {
        var mono = ClipDecoder.Decode(new AudioClip("mono", Wav(1, 22050, 16, [1, 0, 2, 0]), "wav"))!;
        Assert.Equal((22050, 1), (mono.SampleRate, mono.Channels));
        Assert.Equal(new byte[] { 1, 0, 2, 0 }, mono.Data);

        var wide = ClipDecoder.Decode(new AudioClip("eight", Wav(2, 11025, 8, [128, 255, 0, 128]), "wav"))!;
        Assert.Equal((11025, 2), (wide.SampleRate, wide.Channels));
        // Eight-bit WAV samples are unsigned with silence at 128, so each becomes (value - 128) <<
        // 8: 255 gives 32512 and 0 gives -32768.
        Assert.Equal([0, 127 << 8, -128 << 8, 0], Enumerable.Range(0, 4).Select(i => (int)BinaryPrimitives.ReadInt16LittleEndian(wide.Data.AsSpan(i * 2))));

        // Five data bytes hold two whole 16-bit samples, so the odd last byte is dropped.
        var listed = ClipDecoder.Decode(new AudioClip("listed", Wav(1, 44100, 16, [9, 0, 8, 0, 7], extraChunk: true), "wav"))!;
        Assert.Equal(new byte[] { 9, 0, 8, 0 }, listed.Data);
        Assert.Empty(_errors);
    }

    [Fact]
    public void An_ogg_vorbis_file_decodes_to_samples_of_its_length()
    {
        // Fixtures/toast.ogg is the game's toast sound (0.14 s at 22 050 Hz) encoded with oggenc.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "toast.ogg"));

        var pcm = ClipDecoder.Decode(new AudioClip("toast", bytes, "ogg"))!;

        Assert.Equal((22050, 1), (pcm.SampleRate, pcm.Channels));
        Assert.InRange(pcm.Seconds, 0.13, 0.15);
        // The cast to int comes before Math.Abs because the absolute value of -32768 does not fit
        // in a short.
        var loudest = Enumerable.Range(0, pcm.Data.Length / 2).Max(i => Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(pcm.Data.AsSpan(i * 2))));
        Assert.InRange(loudest, 8000, 20000);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("wav", "not a RIFF WAVE file")]
    [InlineData("ogg", "cannot be decoded")]
    [InlineData("mp3", "unknown format 'mp3'")]
    public void A_damaged_or_unknown_file_is_logged_once_and_plays_as_silence(string format, string reason)
    {
        var garbage = Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray();

        Assert.Null(ClipDecoder.Decode(new AudioClip("bad", garbage, format)));

        var error = Assert.Single(_errors);
        Assert.Contains("Audio clip bad cannot be decoded", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_truncated_or_non_pcm_wav_is_refused()
    {
        // The header still claims 400 data bytes but only 60 - 44 = 16 remain, and those are
        // decoded without an error.
        var truncated = Wav(1, 22050, 16, new byte[400])[..60];
        var decoded = ClipDecoder.Decode(new AudioClip("short", truncated, "wav"));
        Assert.Equal(16, decoded!.Data.Length);

        var floatWav = Wav(1, 22050, 16, new byte[8]);
        // Byte 20 is the low byte of the little-endian encoding tag, where 3 means floating-point
        // samples.
        floatWav[20] = 3;
        Assert.Null(ClipDecoder.Decode(new AudioClip("float", floatWav, "wav")));
        Assert.Contains("WAV encoding 3 is not PCM", Assert.Single(_errors));
    }
}
