using System.Runtime.CompilerServices;

namespace Skarnvale.Content;

/// <summary>Simple synthesised instruments for the stings and the music.</summary>
public static class Instruments
{
    /// <summary>A struck bell: partials at a bell's inharmonic ratios, the high ones dying first.</summary>
    public static float[] Bell(float hz, double seconds, float decay = 0.6f) =>
        Osc.Modal(seconds, (hz, decay, 1f), (hz * 2f, decay * 0.6f, 0.45f), (hz * 2.76f, decay * 0.4f, 0.35f),
            (hz * 5.4f, decay * 0.2f, 0.15f), (hz * 0.5f, decay * 1.2f, 0.2f));

    /// <summary>A brass-like note: detuned saws through a filter that opens on the attack (the "blat").</summary>
    public static float[] Brass(Rng r, float hz, double seconds, float brightness = 6f)
    {
        var x = Dsp.Buffer(seconds);
        for (int v = 0; v < 3; v++)
            Dsp.AddAt(x, Osc.Saw(r.Vary(hz, 0.004f), seconds, r.Next()), 0, 0.33f);
        Filter.LowPass2(x, Sweep.Glide(hz * 1.2f, hz * brightness, 0.06f), 1.1f);
        return Env.Adsr(x, 0.03, 0.25, 0.75f, Math.Min(0.35, seconds * 0.5));
    }

    /// <summary>A pad chord: the notes' saws summed first, so the filter and envelope run once for the chord.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] PadChord(Rng r, int[] midiNotes, double seconds, float cutoff = 1100f)
    {
        var x = Dsp.Buffer(seconds);
        foreach (int m in midiNotes)
        {
            float hz = Dsp.MidiHz(m);
            foreach (float detune in new[] { 1.003f, 0.997f })
            {
                float step = hz * detune * Dsp.Dt, q = r.Next();
                for (int i = 0; i < x.Length; i++) { x[i] += 2f * q - 1f; q += step; if (q >= 1f) q -= 1f; }
            }
        }
        Filter.LowPass(Filter.LowPass(x, cutoff), cutoff);
        return Env.Adsr(x, Math.Min(0.6, seconds * 0.3), 0.4, 0.8f, Math.Min(1.0, seconds * 0.4));
    }

    /// <summary>A soft pad note: two detuned saws, dulled, slow to rise and fall.</summary>
    public static float[] PadNote(Rng r, float hz, double seconds, float cutoff = 1100f)
    {
        var x = Osc.Saw(hz * 1.003f, seconds, r.Next());
        Dsp.AddAt(x, Osc.Saw(hz * 0.997f, seconds, r.Next()), 0, 1f);
        Filter.LowPass(Filter.LowPass(x, cutoff), cutoff);
        return Env.Adsr(x, Math.Min(0.6, seconds * 0.3), 0.4, 0.8f, Math.Min(1.0, seconds * 0.4));
    }

    public static float[] Timpani(Rng r, float hz, double seconds)
    {
        var x = Osc.Modal(seconds, (hz, 0.5f, 1f), (hz * 1.5f, 0.3f, 0.5f), (hz * 1.98f, 0.2f, 0.3f));
        var hit = SoundNoise.White(r, 0.1);
        Filter.LowPass2(hit, 900f);
        Env.Decay(hit, 0.02, 0.001);
        return Dsp.AddAt(x, hit, 0, 0.6f);
    }
}
