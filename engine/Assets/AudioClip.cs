namespace Engine;

/// <summary>An encoded sound file (.wav or .ogg bytes); the host's audio backend decodes it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] data, string format)
    {
        Name = name;
        Data = data;
        Format = format;
    }

    public string Name { get; }
    public byte[] Data { get; }

    /// <summary>The file format in lower case: "wav" or "ogg".</summary>
    public string Format { get; }

    public object? HostHandle { get; set; }
}
