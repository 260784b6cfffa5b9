using System.Runtime.CompilerServices;

namespace Skarnvale.Content;

/// <summary>A second-order filter section (coefficients after the well-known audio cookbook formulas).</summary>
public struct Biquad
{
    float b0, b1, b2, a1, a2;
    float z1, z2;

    public static Biquad LowPass(float hz, float q) { var f = new Biquad(); f.SetLowPass(hz, q); return f; }
    public static Biquad HighPass(float hz, float q) { var f = new Biquad(); f.SetHighPass(hz, q); return f; }
    public static Biquad BandPass(float hz, float q) { var f = new Biquad(); f.SetBandPass(hz, q); return f; }

    static (float cw, float alpha) Prep(float hz, float q)
    {
        hz = Math.Clamp(hz, 10f, Dsp.SampleRate * 0.45f);
        float w = MathF.Tau * hz / Dsp.SampleRate;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * MathF.Max(q, 0.05f)));
    }

    void Set(float nb0, float nb1, float nb2, float a0, float na1, float na2)
    {
        b0 = nb0 / a0; b1 = nb1 / a0; b2 = nb2 / a0; a1 = na1 / a0; a2 = na2 / a0;
    }

    public void SetLowPass(float hz, float q)
    {
        var (cw, al) = Prep(hz, q);
        Set((1 - cw) / 2, 1 - cw, (1 - cw) / 2, 1 + al, -2 * cw, 1 - al);
    }

    public void SetHighPass(float hz, float q)
    {
        var (cw, al) = Prep(hz, q);
        Set((1 + cw) / 2, -(1 + cw), (1 + cw) / 2, 1 + al, -2 * cw, 1 - al);
    }

    /// <summary>Band-pass with 0 dB at the centre: Q sets how narrow (and how ringing) it is.</summary>
    public void SetBandPass(float hz, float q)
    {
        var (cw, al) = Prep(hz, q);
        Set(al, 0, -al, 1 + al, -2 * cw, 1 - al);
    }

    public float Process(float x)
    {
        // Transposed direct form II: good numerical behaviour in single precision.
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>Filters over whole buffers, in place. Swept cut-offs are re-evaluated every few samples.</summary>
public static class Filter
{
    const int SweepStep = 16;

    static float OnePoleCoef(float hz) => 1f - MathF.Exp(-MathF.Tau * Math.Clamp(hz, 1f, Dsp.SampleRate * 0.49f) / Dsp.SampleRate);

    /// <summary>One-pole low-pass (6 dB per octave): gentle dulling.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] LowPass(float[] x, Sweep hz)
    {
        float y = 0f, a = OnePoleCoef(hz.At(0f));
        if (hz.IsConstant)
        {
            for (int i = 0; i < x.Length; i++) x[i] = y += a * (x[i] - y);
            return x;
        }
        for (int i = 0; i < x.Length; i++)
        {
            if (i % SweepStep == 0) a = OnePoleCoef(hz.At(i * Dsp.Dt));
            y += a * (x[i] - y);
            x[i] = y;
        }
        return x;
    }

    /// <summary>One-pole high-pass: removes rumble and offset below <paramref name="hz"/>, leaves the highs whole.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] HighPass(float[] x, Sweep hz)
    {
        static float Coef(float f) => MathF.Exp(-MathF.Tau * Math.Clamp(f, 1f, Dsp.SampleRate * 0.49f) / Dsp.SampleRate);
        float y = 0f, prev = 0f, a = Coef(hz.At(0f));
        for (int i = 0; i < x.Length; i++)
        {
            if (!hz.IsConstant && i % SweepStep == 0) a = Coef(hz.At(i * Dsp.Dt));
            float v = x[i];
            y = a * y + 0.5f * (1f + a) * (v - prev);   // unity gain at the top of the range
            prev = v;
            x[i] = y;
        }
        return x;
    }

    enum Kind { Low, High, Band }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Run(float[] x, Kind kind, Sweep hz, float q)
    {
        var f = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            if (i == 0 || (!hz.IsConstant && i % SweepStep == 0))
            {
                float h = hz.At(i * Dsp.Dt);
                if (kind == Kind.Low) f.SetLowPass(h, q);
                else if (kind == Kind.High) f.SetHighPass(h, q);
                else f.SetBandPass(h, q);
            }
            x[i] = f.Process(x[i]);
        }
        return x;
    }

    /// <summary>Two-pole low-pass (12 dB per octave); a Q above 0.7 adds a resonant peak at the cut-off.</summary>
    public static float[] LowPass2(float[] x, Sweep hz, float q = 0.707f) => Run(x, Kind.Low, hz, q);
    public static float[] HighPass2(float[] x, Sweep hz, float q = 0.707f) => Run(x, Kind.High, hz, q);
    public static float[] BandPass(float[] x, Sweep hz, float q) => Run(x, Kind.Band, hz, q);

    /// <summary>Sum of parallel band-passes over the same input: vocal formants, hollow bodies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Formants(float[] x, params (float hz, float q, float gain)[] bands)
    {
        var f = new Biquad[bands.Length];
        for (int b = 0; b < bands.Length; b++) f[b] = Biquad.BandPass(bands[b].hz, bands[b].q);
        for (int i = 0; i < x.Length; i++)
        {
            float s = 0f, v = x[i];
            for (int b = 0; b < f.Length; b++) s += f[b].Process(v) * bands[b].gain;
            x[i] = s;
        }
        return x;
    }
}
