namespace SoundGen;

public enum Wave { Sine, Triangle, SoftSquare, Bell }

/// <summary>
/// A sample buffer with a few instruments: tones with pitch glides and a percussive envelope, plucked notes,
/// filtered noise bursts. With <see cref="Wrap"/> set, whatever rings past the end continues at the start, so a
/// music loop joins seamlessly.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 22050;

    private readonly Random _noise = new(20261225);

    public Synth(double seconds, bool wrap = false)
    {
        Samples = new float[(int)Math.Round(seconds * SampleRate)];
        Wrap = wrap;
    }

    public float[] Samples { get; }
    public bool Wrap { get; }

    /// <summary>A tone from <paramref name="from"/> to <paramref name="to"/> Hz (exponential glide) with a short attack and an exponential fade.</summary>
    public void Tone(double start, double length, double from, double to, Wave wave, double amp, double attack = 0.005, double decay = 0)
    {
        var n = (int)(length * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / SampleRate;
            var f = from * Math.Pow(to / from, t / length);
            phase += 2 * Math.PI * f / SampleRate;
            var env = Envelope(t, length, attack, decay);
            Add(start, i, (float)(amp * env * Oscillate(wave, phase)));
        }
    }

    /// <summary>A plucked note: bright at first, mellowing as it fades.</summary>
    public void Pluck(double start, double length, double freq, double amp, double decay = 6)
    {
        var n = (int)(length * SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / SampleRate;
            var ph = 2 * Math.PI * freq * t;
            var bright = Math.Exp(-t * decay * 2.5);
            var v = Math.Sin(ph) + 0.35 * bright * Math.Sin(2 * ph) + 0.12 * bright * Math.Sin(3 * ph);
            Add(start, i, (float)(amp * Envelope(t, length, 0.004, decay) * v));
        }
    }

    /// <summary>Noise through a one-pole low-pass (<paramref name="tone"/> 0 dull … 1 bright).</summary>
    public void Noise(double start, double length, double amp, double tone, double decay)
    {
        var n = (int)(length * SampleRate);
        var y = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / SampleRate;
            y += tone * (_noise.NextDouble() * 2 - 1 - y);
            Add(start, i, (float)(amp * Envelope(t, length, 0.002, decay) * y));
        }
    }

    /// <summary>Echoes the buffer (circularly when wrapping): a soft room that keeps the tails together.</summary>
    public void Echo(double delay, double feedback, int repeats)
    {
        var d = (int)(delay * SampleRate);
        var dry = (float[])Samples.Clone();
        var gain = feedback;
        for (var r = 1; r <= repeats; r++, gain *= feedback)
        {
            for (var i = 0; i < dry.Length; i++)
            {
                var j = i + r * d;
                if (j >= Samples.Length)
                {
                    if (!Wrap) break;
                    j %= Samples.Length;
                }
                Samples[j] += (float)(dry[i] * gain);
            }
        }
    }

    /// <summary>
    /// Scales the buffer so its loudest sample reaches <paramref name="peak"/>; a one-shot sound also fades out over
    /// its last 40 ms, so an echo cut by the end does not click.
    /// </summary>
    public float[] Normalized(double peak)
    {
        var max = Samples.Max(Math.Abs);
        if (max <= 0) return Samples;
        var k = (float)(peak / max);
        var output = Samples.Select(s => s * k).ToArray();
        if (Wrap) return output;
        var fade = Math.Min(output.Length, (int)(0.04 * SampleRate));
        for (var i = 0; i < fade; i++) output[output.Length - 1 - i] *= (float)i / fade;
        return output;
    }

    private void Add(double start, int i, float value)
    {
        var at = (int)(start * SampleRate) + i;
        if (at >= Samples.Length)
        {
            if (!Wrap) return;
            at %= Samples.Length;
        }
        Samples[at] += value;
    }

    private static double Envelope(double t, double length, double attack, double decay)
    {
        var rise = attack > 0 ? Math.Min(1, t / attack) : 1;
        var fall = decay > 0 ? Math.Exp(-t * decay) : 1;
        // The last 10 ms always fade to zero, so no note ends with a click.
        var tail = Math.Min(1, (length - t) / 0.01);
        return rise * fall * Math.Max(0, tail);
    }

    private static double Oscillate(Wave wave, double phase) => wave switch
    {
        Wave.Sine => Math.Sin(phase),
        Wave.Triangle => 2 / Math.PI * Math.Asin(Math.Sin(phase)),
        Wave.SoftSquare => Math.Tanh(3 * Math.Sin(phase)) * 0.8,
        Wave.Bell => Math.Sin(phase) + 0.4 * Math.Sin(2.76 * phase) + 0.2 * Math.Sin(5.4 * phase),
        _ => 0,
    };

    /// <summary>Frequency of a note by its MIDI number (69 = A4 = 440 Hz).</summary>
    public static double Note(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);
}
