/*
 * Synthesises each short effect in its own Synth buffer, whose length in seconds is fixed up
 * front. A method layers tones, plucks and noise at their start times, may call Echo, and finishes
 * with Normalized. That order matters: Echo repeats only what is already in the buffer, and
 * Normalized returns a scaled copy with its end faded. These buffers don't wrap, so anything past
 * the end is dropped. The peak given to Normalized sets how loud an effect is beside the others,
 * from 0.28 for the shot to 0.7 for the boss.
 */
using static SoundGen.Synth;

namespace SoundGen;

/// <summary>The game's short sounds: soft, bright and brief, so they stay pleasant when they repeat.</summary>
public static class Effects
{
    /// <summary>
    /// Each name becomes the .wav file name, so renaming one writes a new file and leaves the old
    /// one in place.
    /// </summary>
    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return ("ui_click", Click());
        yield return ("pet_buy", Buy());
        yield return ("pet_merge", Merge());
        yield return ("pet_shot", Shot());
        yield return ("monster_hit", Hit());
        yield return ("monster_die", Die());
        yield return ("boss_arrive", Boss());
        yield return ("level_pass", Pass());
        yield return ("level_fail", Fail());
        yield return ("redpack_open", RedPackOpen());
        yield return ("redpack_claim", RedPackClaim());
        yield return ("fly_arrive", FlyArrive());
        yield return ("toast", Toast());
    }

    private static float[] Click()
    {
        var s = new Synth(0.06);
        s.Tone(0, 0.05, 1400, 900, Wave.Sine, 0.8, 0.001, 60);
        s.Noise(0, 0.01, 0.2, 0.6, 200);
        return s.Normalized(0.5);
    }

    private static float[] Buy()
    {
        var s = new Synth(0.3);
        s.Tone(0, 0.07, 320, 640, Wave.Sine, 0.7, 0.002, 25);
        s.Pluck(0.06, 0.22, Note(84), 0.5, 14);
        // Ends at 0.11 + 0.19 = 0.3 s, exactly the buffer length; a longer note would be cut.
        s.Pluck(0.11, 0.19, Note(91), 0.4, 16);
        return s.Normalized(0.6);
    }

    private static float[] Merge()
    {
        var s = new Synth(0.6);
        s.Tone(0, 0.12, 400, 900, Wave.Triangle, 0.4, 0.005, 12);
        int[] notes = [76, 79, 84, 88];
        // Starts the four rising notes 50 ms apart, the last sounding from 0.2 to 0.55 s. Its
        // echoes run past 0.6 s and are cut, which the closing fade hides.
        for (var i = 0; i < notes.Length; i++) s.Pluck(0.05 + i * 0.05, 0.35, Note(notes[i]), 0.45, 9);
        s.Echo(0.07, 0.3, 2);
        return s.Normalized(0.65);
    }

    private static float[] Shot()
    {
        var s = new Synth(0.08);
        s.Tone(0, 0.075, 900, 420, Wave.Triangle, 0.6, 0.001, 35);
        return s.Normalized(0.28);
    }

    private static float[] Hit()
    {
        var s = new Synth(0.07);
        s.Tone(0, 0.065, 220, 110, Wave.Sine, 0.8, 0.001, 40);
        s.Noise(0, 0.04, 0.35, 0.35, 80);
        return s.Normalized(0.3);
    }

    private static float[] Die()
    {
        var s = new Synth(0.3);
        s.Tone(0, 0.2, 560, 190, Wave.SoftSquare, 0.35, 0.002, 14);
        s.Noise(0.02, 0.22, 0.4, 0.25, 16);
        s.Pluck(0.12, 0.16, Note(91), 0.2, 20);
        return s.Normalized(0.5);
    }

    private static float[] Boss()
    {
        var s = new Synth(1.5);
        s.Tone(0, 0.4, 90, 45, Wave.Sine, 1.0, 0.002, 7);
        s.Tone(0.3, 0.4, 90, 45, Wave.Sine, 0.9, 0.002, 7);
        int[] chord = [45, 48, 52, 57];
        // Equal start and end frequencies hold the pitch steady. The 0.15 s attack makes the chord
        // swell in under the second thump, which also starts at 0.3 s.
        foreach (var n in chord) s.Tone(0.3, 1.0, Note(n), Note(n), Wave.SoftSquare, 0.16, 0.15, 2.5);
        s.Noise(0, 0.3, 0.3, 0.15, 10);
        s.Echo(0.18, 0.25, 2);
        return s.Normalized(0.7);
    }

    private static float[] Pass()
    {
        var s = new Synth(1.3);
        int[] run = [72, 76, 79, 84];
        for (var i = 0; i < run.Length; i++) s.Pluck(i * 0.09, 0.5, Note(run[i]), 0.5, 6);
        foreach (var n in new[] { 72, 76, 79, 84, 88 }) s.Pluck(0.38, 0.7, Note(n), 0.28, 3.5);
        s.Echo(0.11, 0.3, 3);
        return s.Normalized(0.7);
    }

    private static float[] Fail()
    {
        var s = new Synth(1.2);
        int[] fall = [67, 66, 65];
        // Each note lasts 0.22 s but the next starts after 0.2 s, so the 20 ms overlap covers the
        // fade that ends every tone.
        for (var i = 0; i < fall.Length; i++) s.Tone(i * 0.2, 0.22, Note(fall[i]), Note(fall[i]), Wave.Triangle, 0.5, 0.01, 5);
        s.Tone(0.6, 0.4, Note(64), Note(62), Wave.Triangle, 0.5, 0.01, 4);
        s.Echo(0.12, 0.25, 2);
        return s.Normalized(0.5);
    }

    private static float[] RedPackOpen()
    {
        var s = new Synth(0.7);
        // The glide is exponential, so halfway through it is near 949 Hz, not 1150. It overlaps
        // the bells by 50 ms.
        s.Tone(0, 0.25, 500, 1800, Wave.Sine, 0.25, 0.01, 4);
        foreach (var n in new[] { 84, 88, 91, 96 }) s.Tone(0.2, 0.45, Note(n), Note(n), Wave.Bell, 0.14, 0.002, 6);
        s.Echo(0.09, 0.3, 2);
        return s.Normalized(0.6);
    }

    private static float[] RedPackClaim()
    {
        var s = new Synth(0.7);
        int[] coins = [95, 100, 96, 103, 100];
        for (var i = 0; i < coins.Length; i++) s.Tone(i * 0.06, 0.3, Note(coins[i]), Note(coins[i]), Wave.Bell, 0.18, 0.001, 10);
        s.Pluck(0, 0.4, Note(72), 0.3, 7);
        s.Echo(0.08, 0.25, 2);
        return s.Normalized(0.6);
    }

    private static float[] FlyArrive()
    {
        var s = new Synth(0.22);
        s.Tone(0, 0.2, Note(100), Note(100), Wave.Bell, 0.4, 0.001, 18);
        s.Tone(0.03, 0.17, Note(107), Note(107), Wave.Sine, 0.15, 0.001, 22);
        return s.Normalized(0.35);
    }

    private static float[] Toast()
    {
        var s = new Synth(0.14);
        s.Tone(0, 0.12, 520, 820, Wave.Sine, 0.6, 0.004, 22);
        return s.Normalized(0.4);
    }
}
