using static SoundGen.Synth;

namespace SoundGen;

/// <summary>
/// The background loop: eight bars at 100 beats a minute over C – Am – F – G, a soft bass, off-beat chord plucks,
/// a pentatonic bell melody and a quiet shaker. Rendered with wrap-around, so it loops without a seam.
/// </summary>
public static class Music
{
    private const double Beat = 0.6;
    private const double Eighth = Beat / 2;
    private const double Bar = Beat * 4;

    // Chord of each bar: root (MIDI) and the three chord tones for the plucks.
    private static readonly (int Root, int[] Tones)[] Bars =
    [
        (48, [60, 64, 67]), (48, [60, 64, 67]), (45, [57, 60, 64]), (45, [57, 60, 64]),
        (41, [57, 60, 65]), (41, [57, 60, 65]), (43, [59, 62, 67]), (43, [59, 62, 67]),
    ];

    // Melody in eighth notes, one row per bar; 0 is a rest.
    private static readonly int[][] Melody =
    [
        [76, 79, 81, 79, 76, 0, 74, 0],
        [72, 74, 76, 79, 76, 0, 0, 0],
        [81, 84, 81, 79, 76, 0, 79, 0],
        [81, 0, 79, 76, 74, 0, 0, 0],
        [77, 81, 84, 81, 79, 0, 77, 0],
        [76, 77, 79, 81, 79, 0, 0, 0],
        [79, 81, 83, 86, 84, 83, 81, 79],
        [74, 76, 79, 0, 74, 0, 0, 0],
    ];

    public static float[] Loop()
    {
        var s = new Synth(Bar * Bars.Length, wrap: true);
        for (var bar = 0; bar < Bars.Length; bar++)
        {
            var t0 = bar * Bar;
            var (root, tones) = Bars[bar];
            s.Pluck(t0, Beat * 1.8, Note(root), 0.32, 2.2);
            s.Pluck(t0 + 2 * Beat, Beat * 1.8, Note(root + 7), 0.26, 2.2);
            for (var beat = 0; beat < 4; beat++)
            {
                foreach (var tone in tones) s.Tone(t0 + beat * Beat + Eighth, 0.25, Note(tone), Note(tone), Wave.Triangle, 0.045, 0.004, 9);
            }
            for (var e = 0; e < 8; e++)
            {
                s.Noise(t0 + e * Eighth, 0.05, e % 2 == 1 ? 0.05 : 0.025, 0.9, 60);
                var note = Melody[bar][e];
                if (note != 0) s.Tone(t0 + e * Eighth, 0.55, Note(note), Note(note), Wave.Bell, 0.11, 0.003, 4.5);
            }
        }
        s.Echo(Eighth * 1.5, 0.28, 3);
        return s.Normalized(0.55);
    }
}
