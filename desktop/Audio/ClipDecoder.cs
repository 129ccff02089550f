/*
 * Decodes a whole clip in memory to interleaved little-endian 16-bit samples with their rate and
 * channel count. Decode picks the decoder by the clip's format and is the one place where failures
 * are caught, so the private methods simply throw on input they do not support. DecodeWav walks
 * the file's chunks and hands the samples to Whole or Widen, while DecodeOgg converts NVorbis's
 * floats block by block.
 */
using System.Buffers.Binary;
using Engine;
using NVorbis;

namespace Tarn.Desktop.Audio;

/// <summary>
/// Turns a clip's file bytes into 16-bit PCM: WAV (8- or 16-bit PCM, mono or stereo) read here, OGG Vorbis through
/// NVorbis. A clip that cannot be decoded is logged once and yields null, so it plays as silence.
/// </summary>
internal static class ClipDecoder
{
    public static PcmClip? Decode(AudioClip clip)
    {
        try
        {
            return clip.Format switch
            {
                "wav" => DecodeWav(clip.Data),
                "ogg" => DecodeOgg(clip.Data),
                _ => throw new InvalidDataException($"unknown format '{clip.Format}'"),
            };
        }
        catch (Exception e)
        {
            // Any failure of a decoder on a damaged file means silence for that clip, never a crash of the game.
            Log.Error($"Audio clip {clip.Name} cannot be decoded ({e.Message}); it plays as silence");
            return null;
        }
    }

    private static PcmClip DecodeWav(byte[] bytes)
    {
        var span = bytes.AsSpan();
        // Twelve bytes hold "RIFF", a size that is not checked, and "WAVE"; the chunks begin right
        // after them.
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0;
        var at = 12;
        // Each chunk starts with a 4-byte id and a 4-byte size, so fewer than 8 bytes left cannot
        // hold another.
        while (at + 8 <= span.Length)
        {
            var id = span.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 4)..]);
            var body = at + 8;
            // A chunk that claims more than the file holds is cut to what is there, so a truncated
            // clip still plays: 1000 bytes declared with 600 left gives 600.
            if (size < 0 || body + size > span.Length) size = span.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // The last field read, the bit depth, occupies bytes 14 and 15 of the chunk.
                if (size < 16) throw new InvalidDataException("short fmt chunk");
                var tag = BinaryPrimitives.ReadInt16LittleEndian(span[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 14)..]);
                if (tag != 1) throw new InvalidDataException($"WAV encoding {tag} is not PCM");
                if (channels is < 1 or > 2 || rate is < 8000 or > 96000 || bits is not (8 or 16))
                    throw new InvalidDataException($"unsupported WAV layout ({channels} ch, {rate} Hz, {bits} bit)");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The fmt check rejects zero channels, so zero here can only mean that no fmt
                // chunk has come yet.
                if (channels == 0) throw new InvalidDataException("data before fmt");
                var data = span.Slice(body, size);
                return new PcmClip(bits == 16 ? Whole(data, 2 * channels) : Widen(data, channels), rate, channels);
            }
            // Chunks are padded to an even length: a 5-byte body at 20 puts the next chunk at 26.
            // Without the padding byte the following id would be read one byte off.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>
    /// Drops an incomplete last frame, so the channels stay paired: 10 bytes of 16-bit stereo, at 4
    /// bytes a frame, become 8.
    /// </summary>
    private static byte[] Whole(ReadOnlySpan<byte> pcm16, int frame) => pcm16[..(pcm16.Length / frame * frame)].ToArray();

    private static byte[] Widen(ReadOnlySpan<byte> pcm8, int channels)
    {
        var frames = pcm8.Length / channels;
        var output = new byte[frames * channels * 2];
        // 8-bit WAV samples are unsigned around 128, so 0 becomes -32768, 128 becomes 0 and 255
        // becomes 32512.
        for (var i = 0; i < frames * channels; i++)
            BinaryPrimitives.WriteInt16LittleEndian(output.AsSpan(i * 2), (short)((pcm8[i] - 128) << 8));
        return output;
    }

    private static PcmClip DecodeOgg(byte[] bytes)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        var channels = reader.Channels;
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels are not supported");
        var output = new MemoryStream();
        var buffer = new float[4096 * channels];
        var pcm = new byte[buffer.Length * 2];
        int read;
        // ReadSamples counts single floats over all channels, not frames, and returns 0 at the end
        // of the stream.
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            // Decoded Vorbis can go slightly beyond ±1; clamping first keeps the product within a
            // short, from -32767 to 32767, where the cast could otherwise wrap into a loud click.
            for (var i = 0; i < read; i++)
                BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)Math.Round(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue));
            output.Write(pcm, 0, read * 2);
        }
        return new PcmClip(output.ToArray(), reader.SampleRate, channels);
    }
}
