using System.Runtime.CompilerServices;

namespace Skarnvale.Content;

// The player's voice and body: grunts, breath, drowning, the heartbeat.
public static partial class SoundBank
{
    // Vowel formants (centre, Q, gain) of a male voice.
    static readonly (float, float, float)[] VowelAh = { (780f, 8f, 1f), (1150f, 10f, 0.55f), (2600f, 16f, 0.25f), (3300f, 20f, 0.12f) };
    static readonly (float, float, float)[] VowelUh = { (600f, 7f, 1f), (1050f, 10f, 0.45f), (2300f, 16f, 0.2f), (3200f, 20f, 0.1f) };
    static readonly (float, float, float)[] VowelOh = { (480f, 6f, 1f), (850f, 9f, 0.4f), (2500f, 16f, 0.12f) };
    static readonly (float, float, float)[] VowelEh = { (530f, 7f, 1f), (1800f, 12f, 0.4f), (2500f, 16f, 0.25f) };

    /// <summary>
    /// A voiced sound: a buzzing glottal pulse at <paramref name="pitch"/> (wobbling, and rough when strained) plus
    /// breath, shaped by the vowel's formants.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Voice(Rng r, double seconds, Sweep pitch, float roughness, float breath, (float, float, float)[] vowel)
    {
        var x = Dsp.Buffer(seconds);
        var wobble = SoundNoise.Smooth(r, seconds, 14f);
        double ph = 0;
        float cycleGain = 1f;
        bool odd = false;
        for (int i = 0; i < x.Length; i++)
        {
            float f = pitch.At(i * Dsp.Dt) * (1f + 0.025f * wobble[i]);
            ph += f * Dsp.Dt;
            if (ph >= 1.0)
            {
                ph -= 1.0;
                // Strain: every other cycle weaker and each a little random (a growl rather than a hum).
                odd = !odd;
                cycleGain = 1f - roughness * (odd ? 0.5f : 0f) - roughness * 0.4f * r.Next();
            }
            // A glottal pulse is a quick closure: a falling ramp squared keeps most energy low.
            float p = (float)ph;
            float pulse = (1f - p) * (1f - p) - 0.333f;
            x[i] = pulse * cycleGain + breath * r.Bipolar();
        }
        Filter.LowPass(x, 4000f);
        Filter.Formants(x, vowel);
        return x;
    }

    /// <summary>Breath only: noise through a vowel's mouth shape.</summary>
    static float[] Breath(Rng r, double seconds, (float, float, float)[] vowel, double peakAt)
    {
        var x = SoundNoise.White(r, seconds);
        Filter.Formants(x, vowel);
        Filter.HighPass(x, 300f);
        return Env.Swell(x, seconds * peakAt);
    }

    /// <summary>Heard through water: dull and low.</summary>
    static float[] Muffle(float[] x) => Filter.LowPass2(Filter.LowPass(x, 900f), 700f, 0.8f);

    static void RegisterVoice()
    {
        Add(Names.PainLittle, r =>
        {
            var v = Voice(r, 0.3, Sweep.Glide(195f, 135f, 0.1f), 0.2f, 0.12f, VowelUh);
            Env.Shape(v, (0, 0f), (0.015, 1f), (0.12, 0.75f), (0.3, 0f));
            var x = Dsp.Buffer(0.4);
            Dsp.AddAt(x, v, 0, 1f);
            Dsp.AddAt(x, Breath(r, 0.15, VowelUh, 0.2), 0.22, 0.15f);
            return Finish(x, 0.7f);
        });

        Add(Names.PainBig, r =>
        {
            var v = Voice(r, 0.6, Sweep.Exp(240f, 150f, 0.55f), 0.4f, 0.18f, VowelAh);
            Env.Shape(v, (0, 0f), (0.02, 1f), (0.3, 0.85f), (0.6, 0f));
            Fx.Saturate(Dsp.Normalize(v, 1f), 1.6f);
            var x = Dsp.Buffer(0.8);
            Dsp.AddAt(x, v, 0, 1f);
            Dsp.AddAt(x, Breath(r, 0.2, VowelAh, 0.2), 0.52, 0.2f);
            return Finish(x, 0.75f);
        });

        Add(Names.Die, r =>
        {
            var v = Voice(r, 1.3, Sweep.Exp(210f, 82f, 1.2f), 0.5f, 0.2f, VowelAh);
            Filter.LowPass(v, Sweep.Exp(5000f, 700f, 1.2f));   // the mouth closing, strength going
            Env.Shape(v, (0, 0f), (0.03, 1f), (0.25, 0.9f), (1.3, 0f));
            Fx.Saturate(Dsp.Normalize(v, 1f), 1.4f);
            var x = Dsp.Buffer(2.0);
            Dsp.AddAt(x, v, 0, 1f);
            Dsp.AddAt(x, Breath(r, 0.5, VowelUh, 0.15), 1.25, 0.2f);          // last breath out
            Dsp.AddAt(x, Thud(r, 65f, 0.08, 0.4), 1.0, 0.5f);                // the body falling
            return Finish(x, 0.75f);
        });

        Add(Names.Gasp, r =>
        {
            var x = Dsp.Buffer(0.65);
            var air = Breath(r, 0.5, VowelAh, 0.55);
            Dsp.AddAt(x, air, 0, 1f);
            var squeak = Voice(r, 0.2, Sweep.Exp(280f, 340f, 0.2f), 0.1f, 0.3f, VowelEh);
            Env.Swell(squeak, 0.12);
            Dsp.AddAt(x, squeak, 0.2, 0.12f);
            return Finish(x, 0.6f);
        });

        // Panting after a sprint: out, in, three times, getting calmer.
        Add(Names.CatchBreath, r =>
        {
            var x = Dsp.Buffer(2.0);
            for (int i = 0; i < 3; i++)
            {
                double t = i * 0.62;
                float g = 1f - i * 0.2f;
                Dsp.AddAt(x, Breath(r, r.Range(0.2f, 0.25f), VowelAh, 0.25), t, g);
                Dsp.AddAt(x, Breath(r, r.Range(0.22f, 0.28f), VowelEh, 0.6), t + 0.28, g * 0.5f);
            }
            return Finish(x, 0.55f);
        });

        Add(Names.PainDrown, r =>
        {
            var v = Voice(r, 0.35, Sweep.Glide(180f, 130f, 0.12f), 0.3f, 0.1f, VowelUh);
            Env.Shape(v, (0, 0f), (0.02, 1f), (0.35, 0f));
            var x = Dsp.Buffer(0.7);
            Dsp.AddAt(x, Muffle(v), 0, 1f);
            Dsp.AddAt(x, Bubbles(r, 14, 0.4, 0.6, 250f, 1000f), 0.03, 0.5f);
            return Finish(x, 0.6f);
        });

        Add(Names.DieDrown, r =>
        {
            const double len = 2.2;
            var v = Voice(r, 1.6, Sweep.Exp(170f, 90f, 1.5f), 0.5f, 0.15f, VowelOh);
            Env.Shape(v, (0, 0f), (0.05, 1f), (1.6, 0f));
            // The voice breaks up into bursts of air.
            var burst = SoundNoise.Smooth(r, 1.6, 22f);
            for (int i = 0; i < v.Length; i++) v[i] *= MathF.Max(0f, burst[i] + 0.2f);
            var x = Dsp.Buffer(len);
            Dsp.AddAt(x, Muffle(v), 0, 1f);
            var bubbles = Bubbles(r, 60, 1.7, len, 200f, 1100f);
            Env.Shape(bubbles, (0, 1f), (1.0, 0.8f), (len, 0f));
            Dsp.AddAt(x, bubbles, 0, 0.45f);
            return Finish(x, 0.65f);
        });

        // Ambience under water (looped while submerged): a deep muffled rush and the odd bubble.
        Add(Names.Underwater, r =>
        {
            const double loop = 6.0, fade = 1.0;
            var x = SoundNoise.Brown(r, loop + fade);
            Filter.LowPass2(x, 320f, 0.9f);
            Filter.HighPass2(x, 30f);     // a random walk wanders off zero over seconds
            Dsp.Normalize(x, 1f);
            var swell = SoundNoise.Smooth(r, loop + fade, 0.7f);
            for (int i = 0; i < x.Length; i++) x[i] *= 0.7f + 0.3f * swell[i];
            var bubbles = Bubbles(r, 14, loop + fade - 0.1, loop + fade, 150f, 700f);
            Muffle(bubbles);
            Dsp.AddAt(x, Dsp.Normalize(bubbles, 1f), 0, 0.35f);
            x = Dsp.CrossfadeLoop(x, Dsp.Len(loop));
            return Dsp.Normalize(x, 0.5f);
        });

        Add(Names.Jump, r =>
        {
            var x = Dsp.Buffer(0.3);
            var hup = Voice(r, 0.12, Sweep.Glide(170f, 150f, 0.05f), 0.15f, 0.35f, VowelUh);
            Env.Shape(hup, (0, 0f), (0.01, 1f), (0.12, 0f));
            Dsp.AddAt(x, hup, 0, 0.4f);
            Dsp.AddAt(x, Rustling(r, 0.22, 1300f, 0.3), 0, 0.6f);
            return Finish(x, 0.45f);
        });

        // One heart cycle (lub-dub) at a racing 100 beats a minute; it is looped, so it begins and ends quiet.
        Add(Names.Heartbeat, r =>
        {
            var x = Dsp.Buffer(0.6);
            foreach (var (t, hz, g) in new[] { (0.0, 52f, 1f), (0.17, 60f, 0.7f) })
            {
                var beat = Osc.Sine(Sweep.Glide(hz * 1.8f, hz, 0.03f), 0.35);
                Env.Decay(beat, 0.06, 0.006);
                var body = SoundNoise.White(r, 0.2);
                Filter.LowPass2(body, 160f);
                Env.Decay(body, 0.04, 0.004);
                Dsp.AddAt(beat, body, 0, 2f);
                Fx.Saturate(Dsp.Normalize(beat, 1f), 2f);     // harmonics, so small speakers carry it
                Dsp.AddAt(x, beat, t, g);
            }
            Dsp.FadeOut(x, 0.05);
            Dsp.FadeIn(x, 0.002);
            return Dsp.Normalize(x, 0.8f);
        });
    }
}
