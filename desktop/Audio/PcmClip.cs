namespace Tarn.Desktop.Audio;

/// <summary>A decoded clip: interleaved signed 16-bit little-endian samples.</summary>
internal sealed class PcmClip
{
    public PcmClip(byte[] data, int sampleRate, int channels)
    {
        Data = data;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public byte[] Data { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Bytes of one frame (one sample per channel).</summary>
    public int FrameBytes => 2 * Channels;

    public double Seconds => Data.Length / (double)(FrameBytes * SampleRate);
}
