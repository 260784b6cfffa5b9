namespace Skarnvale.Content;

// Building blocks shared by many recipes: small struck, scraped and blown sounds.
public static partial class SoundBank
{
    /// <summary>A small metal part snapping home: a tick of noise and a few short inharmonic rings around <paramref name="hz"/>.</summary>
    static float[] Click(Rng r, float hz, float ring = 0.012f, double seconds = 0.08)
    {
        var x = SoundNoise.White(r, seconds);
        Filter.HighPass2(x, hz * 0.8f);
        Env.Decay(x, 0.0012, 0.0001);
        float[] ratios = { 1f, 1.53f, 2.41f, 3.17f };
        for (int i = 0; i < ratios.Length; i++)
            Osc.AddMode(x, 0, r.Vary(hz * ratios[i], 0.03f), ring / (1 + i * 0.6f), 0.5f / (1 + i), r.Next() * 6f);
        return x;
    }

    /// <summary>A dull knock: a body resonance plus a low thump, like plastic or wood being hit.</summary>
    static float[] Knock(Rng r, float hz, float decay = 0.03f, double seconds = 0.15)
    {
        var x = SoundNoise.White(r, seconds);
        Filter.BandPass(x, hz * 1.6f, 1.2f);
        Env.Decay(x, 0.004, 0.0002);
        Osc.AddMode(x, 0, hz, decay, 0.8f);
        Osc.AddMode(x, 0, hz * 2.3f, decay * 0.5f, 0.35f);
        Osc.AddMode(x, 0, hz * 0.5f, decay * 1.2f, 0.4f);
        return x;
    }

    /// <summary>Metal sliding on metal: band-passed noise moving between two pitches under a smooth bump.</summary>
    static float[] Scrape(Rng r, float fromHz, float toHz, double seconds, float q = 2.5f)
    {
        var x = SoundNoise.White(r, seconds);
        Filter.BandPass(x, Sweep.Exp(fromHz, toHz, (float)seconds), q);
        var grain = SoundNoise.Smooth(r, seconds, 180f);
        for (int i = 0; i < x.Length; i++) x[i] *= 0.6f + 0.4f * grain[i];
        return Env.Swell(x, seconds * 0.4);
    }

    /// <summary>Air moved fast: a swell of noise whose band follows the movement.</summary>
    static float[] Whoosh(Rng r, float fromHz, float toHz, double seconds, double peakAt, float q = 1.2f)
    {
        var x = SoundNoise.Pink(r, seconds);
        Filter.BandPass(x, Sweep.Exp(fromHz, toHz, (float)seconds), q);
        return Env.Swell(x, peakAt);
    }

    /// <summary>Cloth and gear moving: soft, grainy mid-band noise.</summary>
    static float[] Rustling(Rng r, double seconds, float hz = 1800f, double peakAt = 0.4)
    {
        var x = SoundNoise.White(r, seconds);
        Filter.BandPass(x, hz, 0.8f);
        var grain = SoundNoise.Smooth(r, seconds, 70f);
        for (int i = 0; i < x.Length; i++) x[i] *= MathF.Max(0f, 0.3f + 0.7f * grain[i]);
        return Env.Swell(x, seconds * peakAt);
    }

    /// <summary>A body meeting the ground: low-passed noise and a falling low sine.</summary>
    static float[] Thud(Rng r, float hz, double decay, double seconds)
    {
        var x = SoundNoise.White(r, seconds);
        Filter.LowPass2(x, hz * 3f, 0.8f);
        Env.Decay(x, decay * 0.6, 0.001);
        var s = Osc.Sine(Sweep.Glide(hz * 1.8f, hz, 0.02f), seconds);
        Env.Decay(s, decay, 0.0015);
        return Dsp.AddAt(x, s, 0, 0.9f);
    }

    /// <summary>Grit: a burst of tiny clicks, band-passed, dying away over <paramref name="decay"/>.</summary>
    static float[] Grit(Rng r, float perSecond, float hz, double decay, double seconds, float q = 1f)
    {
        var x = SoundNoise.Crackle(r, seconds, perSecond);
        Filter.BandPass(x, hz, q);
        return Env.Decay(x, decay, 0.002);
    }

    /// <summary>Small glass or metal fragments ringing: many tiny two-mode rings spread over <paramref name="spread"/> seconds.</summary>
    static float[] Tinkles(Rng r, int count, float lowHz, float highHz, double spread, double seconds, float decay = 0.03f)
    {
        var x = Dsp.Buffer(seconds);
        for (int i = 0; i < count; i++)
        {
            // Most fragments land early; a few trail.
            double t = spread * Math.Pow(r.Next(), 2.2);
            float hz = lowHz * MathF.Pow(highHz / lowHz, r.Next());
            float amp = (0.3f + 0.7f * r.Next()) * (float)Math.Exp(-2.5 * t / Math.Max(spread, 1e-3));
            int at = Dsp.Len(t);
            Osc.AddMode(x, at, hz, r.Vary(decay, 0.5f), amp, r.Next() * 6f);
            Osc.AddMode(x, at, hz * r.Range(1.9f, 2.7f), decay * 0.5f, amp * 0.4f, r.Next() * 6f);
        }
        return x;
    }

    static float[] Bubbles(Rng r, int count, double spread, double seconds, float lowHz = 350f, float highHz = 1400f)
    {
        var x = Dsp.Buffer(seconds);
        for (int i = 0; i < count; i++)
        {
            float hz = lowHz * MathF.Pow(highHz / lowHz, r.Next());
            // Small bubbles are higher and shorter.
            float len = 0.012f + 0.03f * (lowHz / hz);
            Osc.AddBubble(x, Dsp.Len(spread * r.Next()), hz, len, 0.3f + 0.7f * r.Next(), r.Range(0.3f, 1.0f));
        }
        return x;
    }
}
