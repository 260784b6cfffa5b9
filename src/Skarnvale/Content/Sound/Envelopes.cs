using System.Runtime.CompilerServices;

namespace Skarnvale.Content;

/// <summary>Amplitude envelopes, applied in place.</summary>
public static class Env
{
    /// <summary>A linear rise over <paramref name="attack"/>, then exponential decay with time constant <paramref name="tau"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Decay(float[] x, double tau, double attack = 0.0005, double delay = 0)
    {
        int a = Math.Max(1, Dsp.Len(attack));
        int d = Dsp.Len(delay);
        float k = (float)Math.Exp(-1.0 / (tau * Dsp.SampleRate));
        float g = 1f;
        for (int i = 0; i < x.Length; i++)
        {
            int j = i - d;
            if (j < 0) { x[i] = 0f; continue; }
            float rise = j < a ? j / (float)a : 1f;
            x[i] *= rise * g;
            if (j >= a) g *= k;
        }
        return x;
    }

    /// <summary>Attack, decay to the sustain level, sustain, then release at the end of the buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Adsr(float[] x, double attack, double decay, float sustain, double release)
    {
        int a = Dsp.Len(attack), d = Dsp.Len(decay), r = Math.Min(x.Length, Dsp.Len(release));
        int relStart = x.Length - r;
        for (int i = 0; i < x.Length; i++)
        {
            float e;
            if (i < a) e = i / (float)a;
            else if (i < a + d) e = 1f - (1f - sustain) * ((i - a) / (float)d);
            else e = sustain;
            if (i >= relStart && r > 0) e *= 1f - (i - relStart) / (float)r;
            x[i] *= e;
        }
        return x;
    }

    /// <summary>Piecewise-linear breakpoints (time in seconds, level); the last level holds to the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Shape(float[] x, params (double t, float v)[] points)
    {
        int p = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * (double)Dsp.Dt;
            while (p < points.Length - 1 && t >= points[p + 1].t) p++;
            float e;
            if (p >= points.Length - 1 || t < points[0].t) e = t < points[0].t ? points[0].v : points[^1].v;
            else
            {
                var (t0, v0) = points[p];
                var (t1, v1) = points[p + 1];
                e = v0 + (v1 - v0) * (float)((t - t0) / Math.Max(1e-9, t1 - t0));
            }
            x[i] *= e;
        }
        return x;
    }

    /// <summary>A smooth bump: rises over <paramref name="attack"/> on a sine curve and falls the same way over the rest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Swell(float[] x, double attack)
    {
        int a = Math.Max(1, Math.Min(x.Length - 1, Dsp.Len(attack)));
        int rest = Math.Max(1, x.Length - a);
        for (int i = 0; i < x.Length; i++)
        {
            float e = i < a
                ? 0.5f - 0.5f * MathF.Cos(MathF.PI * i / a)
                : 0.5f + 0.5f * MathF.Cos(MathF.PI * (i - a) / rest);
            x[i] *= e;
        }
        return x;
    }
}
