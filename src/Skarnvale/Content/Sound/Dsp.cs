using System.Runtime.CompilerServices;

namespace Skarnvale.Content;

/// <summary>
/// Buffer helpers for the sound synthesis: every sound is a mono float buffer at <see cref="SampleRate"/>.
/// Operations that change a buffer work in place and return it, so steps read as a chain.
/// Loops are marked for full optimisation on first call: each clip is made only once, so without it they would
/// run as slow first-tier code (the music took twice as long).
/// </summary>
public static class Dsp
{
    public const int SampleRate = 44100;
    public const float Dt = 1f / SampleRate;

    public static int Len(double seconds) => Math.Max(0, (int)Math.Round(seconds * SampleRate));
    public static float[] Buffer(double seconds) => new float[Len(seconds)];
    public static double Seconds(float[] x) => x.Length / (double)SampleRate;

    public static float MidiHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Adds <paramref name="src"/> × <paramref name="gain"/> into <paramref name="dst"/> from sample <paramref name="offset"/>; what falls outside is dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] AddAt(float[] dst, float[] src, int offset, float gain = 1f)
    {
        int start = Math.Max(0, -offset);
        int end = Math.Min(src.Length, dst.Length - offset);
        for (int i = start; i < end; i++) dst[offset + i] += src[i] * gain;
        return dst;
    }

    public static float[] AddAt(float[] dst, float[] src, double atSeconds, float gain = 1f) =>
        AddAt(dst, src, Len(atSeconds), gain);

    /// <summary>Sums layers into a new buffer as long as the longest one.</summary>
    public static float[] Mix(params (float[] layer, float gain)[] layers)
    {
        int n = 0;
        foreach (var (l, _) in layers) n = Math.Max(n, l.Length);
        var outBuf = new float[n];
        foreach (var (l, g) in layers) AddAt(outBuf, l, 0, g);
        return outBuf;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Gain(float[] x, float g)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= g;
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(float[] x)
    {
        float p = 0f;
        for (int i = 0; i < x.Length; i++) p = MathF.Max(p, MathF.Abs(x[i]));
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Rms(float[] x)
    {
        if (x.Length == 0) return 0;
        double s = 0;
        for (int i = 0; i < x.Length; i++) s += x[i] * (double)x[i];
        return Math.Sqrt(s / x.Length);
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static float[] Normalize(float[] x, float peak)
    {
        float p = Peak(x);
        return p < 1e-9f ? x : Gain(x, peak / p);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] FadeIn(float[] x, double seconds)
    {
        int n = Math.Min(x.Length, Len(seconds));
        for (int i = 0; i < n; i++) x[i] *= i / (float)n;
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] FadeOut(float[] x, double seconds)
    {
        int n = Math.Min(x.Length, Len(seconds));
        for (int i = 0; i < n; i++) x[x.Length - 1 - i] *= i / (float)n;
        return x;
    }

    /// <summary>Cuts the near-silent end (below <paramref name="threshold"/> of the peak), keeping a short fade so the clip ends at zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] TrimTail(float[] x, float threshold = 0.001f, double fadeSeconds = 0.01)
    {
        float limit = Peak(x) * threshold;
        int last = x.Length - 1;
        while (last > 0 && MathF.Abs(x[last]) <= limit) last--;
        int keep = Math.Min(x.Length, last + 1 + Len(fadeSeconds));
        var y = keep == x.Length ? x : x.AsSpan(0, keep).ToArray();
        return FadeOut(y, fadeSeconds);
    }

    public static float[] Reverse(float[] x)
    {
        Array.Reverse(x);
        return x;
    }

    public static float[] Concat(params float[][] parts)
    {
        var y = new float[parts.Sum(p => p.Length)];
        int o = 0;
        foreach (var p in parts) { p.CopyTo(y, o); o += p.Length; }
        return y;
    }

    /// <summary>Resizes to exactly <paramref name="seconds"/>, padding with silence.</summary>
    public static float[] Fit(float[] x, double seconds)
    {
        var y = new float[Len(seconds)];
        Array.Copy(x, y, Math.Min(x.Length, y.Length));
        return y;
    }

    /// <summary>Multiplies two buffers sample by sample (ring modulation, or a buffer used as an envelope).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Multiply(float[] x, float[] by)
    {
        int n = Math.Min(x.Length, by.Length);
        for (int i = 0; i < n; i++) x[i] *= by[i];
        for (int i = n; i < x.Length; i++) x[i] = 0f;
        return x;
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="loopSamples"/> from a longer render by blending its overshoot into the
    /// start: the last sample of the loop is followed, on repeat, by the very sample that followed it in the render.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] CrossfadeLoop(float[] x, int loopSamples)
    {
        int fade = x.Length - loopSamples;
        if (fade <= 0) return Fit(x, loopSamples / (double)SampleRate);
        var y = x.AsSpan(0, loopSamples).ToArray();
        // Equal-power blend: right for noise-like material, where the two ends are unrelated.
        for (int i = 0; i < fade && i < loopSamples; i++)
        {
            float u = (i + 0.5f) / fade;
            y[i] = x[i] * MathF.Sin(u * MathF.PI / 2) + x[loopSamples + i] * MathF.Cos(u * MathF.PI / 2);
        }
        return y;
    }

    /// <summary>
    /// Folds everything past <paramref name="loopSamples"/> back onto the start and cuts there, so notes and tails
    /// that ring over the loop point carry on seamlessly when the clip repeats.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] WrapLoop(float[] x, int loopSamples)
    {
        var y = new float[loopSamples];
        for (int i = 0; i < x.Length; i++) y[i % loopSamples] += x[i];
        return y;
    }
}

/// <summary>Seeded random numbers (splitmix64): the same seed gives the same sound on every machine and run.</summary>
public sealed class Rng
{
    ulong state;

    public Rng(ulong seed) { state = seed; }

    /// <summary>A generator seeded from a name (a stable hash, unlike string.GetHashCode) and a variation number.</summary>
    public static Rng For(string name, int variation = 0)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name) { h ^= c; h *= 1099511628211UL; }
        h ^= (ulong)(uint)variation * 0x9E3779B97F4A7C15UL;
        return new Rng(h);
    }

    public ulong NextU64()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextU64() >> 40) * (1f / (1 << 24));
    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => Next() * 2f - 1f;
    public float Range(float a, float b) => a + (b - a) * Next();
    public int Int(int n) => (int)((NextU64() >> 33) % (ulong)n);
    /// <summary>Multiplies by a random factor within ±<paramref name="amount"/> (e.g. 0.05 = ±5 %).</summary>
    public float Vary(float value, float amount) => value * (1f + amount * Bipolar());
}
