using System.Runtime.CompilerServices;

namespace Skarnvale.Content;

public enum Wave { Sine, Saw, Square, Triangle }

/// <summary>A value that changes over time: a frequency for oscillators, a cut-off for filters.</summary>
public readonly struct Sweep
{
    enum Kind { Const, Exp, Lin, Glide }

    readonly Kind kind;
    readonly float from, to, time;

    Sweep(Kind kind, float from, float to, float time)
    {
        this.kind = kind; this.from = from; this.to = to; this.time = MathF.Max(time, 1e-6f);
    }

    public static Sweep Const(float value) => new(Kind.Const, value, value, 1f);
    /// <summary>Moves from one value to the other over <paramref name="seconds"/> by equal ratios (musical for pitch), then holds.</summary>
    public static Sweep Exp(float from, float to, float seconds) => new(Kind.Exp, from, to, seconds);
    /// <summary>Moves in a straight line over <paramref name="seconds"/>, then holds.</summary>
    public static Sweep Lin(float from, float to, float seconds) => new(Kind.Lin, from, to, seconds);
    /// <summary>Falls (or rises) toward <paramref name="to"/> with time constant <paramref name="tau"/>, like a drum's pitch.</summary>
    public static Sweep Glide(float from, float to, float tau) => new(Kind.Glide, from, to, tau);

    public static implicit operator Sweep(float value) => Const(value);

    public bool IsConstant => kind == Kind.Const;

    public float At(float t) => kind switch
    {
        Kind.Const => from,
        Kind.Exp => t >= time ? to : from * MathF.Pow(to / from, t / time),
        Kind.Lin => t >= time ? to : from + (to - from) * (t / time),
        _ => to + (from - to) * MathF.Exp(-t / time),
    };
}

/// <summary>Oscillators. Phase is accumulated per sample, so sweeps glide without jumps.</summary>
public static class Osc
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Tone(Wave wave, Sweep hz, double seconds, float phase = 0f, float pulseWidth = 0.5f)
    {
        var x = Dsp.Buffer(seconds);
        if (hz.IsConstant && wave != Wave.Sine)
        {
            // Fast path for held notes (most of the music): one tight loop per wave shape.
            float step = hz.At(0f) * Dsp.Dt, q = phase - MathF.Floor(phase), pw = pulseWidth;
            switch (wave)
            {
                case Wave.Saw:
                    for (int i = 0; i < x.Length; i++) { x[i] = 2f * q - 1f; q += step; if (q >= 1f) q -= 1f; }
                    break;
                case Wave.Square:
                {
                    var (hi, lo) = PulseLevels(pw);
                    for (int i = 0; i < x.Length; i++) { x[i] = q < pw ? hi : lo; q += step; if (q >= 1f) q -= 1f; }
                    break;
                }
                default:
                    for (int i = 0; i < x.Length; i++) { x[i] = q < 0.5f ? 4f * q - 1f : 3f - 4f * q; q += step; if (q >= 1f) q -= 1f; }
                    break;
            }
            return x;
        }
        double ph = phase - Math.Floor(phase);
        float f = hz.At(0f);
        for (int i = 0; i < x.Length; i++)
        {
            if (!hz.IsConstant) f = hz.At(i * Dsp.Dt);
            float p = (float)ph;
            x[i] = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.Tau),
                Wave.Saw => 2f * p - 1f,
                Wave.Square => p < pulseWidth ? PulseLevels(pulseWidth).hi : PulseLevels(pulseWidth).lo,
                _ => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
            };
            ph += f * Dsp.Dt;
            if (ph >= 1.0) ph -= Math.Floor(ph);
        }
        return x;
    }

    /// <summary>
    /// Levels of a pulse wave with no offset: a narrow pulse has a short tall part and a long shallow one
    /// (±1 at half width; the taller part reaches 1).
    /// </summary>
    static (float hi, float lo) PulseLevels(float width)
    {
        width = Math.Clamp(width, 0.01f, 0.99f);
        float m = MathF.Max(width, 1f - width);
        return ((1f - width) / m, -width / m);
    }

    public static float[] Sine(Sweep hz, double seconds, float phase = 0f) => Tone(Wave.Sine, hz, seconds, phase);
    public static float[] Saw(Sweep hz, double seconds, float phase = 0f) => Tone(Wave.Saw, hz, seconds, phase);
    public static float[] Square(Sweep hz, double seconds, float pulseWidth = 0.5f) => Tone(Wave.Square, hz, seconds, 0f, pulseWidth);
    public static float[] Triangle(Sweep hz, double seconds) => Tone(Wave.Triangle, hz, seconds);

    /// <summary>
    /// Adds one exponentially decaying sine (a vibrating mode of a struck object) into <paramref name="dst"/>.
    /// A rotating phasor keeps it cheap: no sine call per sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddMode(float[] dst, int offset, float hz, float decaySeconds, float amp, float phase = 0f)
    {
        if (hz <= 0f || hz >= Dsp.SampleRate / 2f) return;
        double w = 2 * Math.PI * hz / Dsp.SampleRate;
        double r = Math.Exp(-1.0 / (decaySeconds * Dsp.SampleRate));
        double cr = r * Math.Cos(w), sr = r * Math.Sin(w);
        double re = Math.Cos(phase), im = Math.Sin(phase);
        // Stop once the mode is inaudible: 60 dB down is about 6.9 time constants.
        int n = Math.Min(dst.Length - offset, (int)(decaySeconds * 6.9 * Dsp.SampleRate) + 1);
        for (int i = Math.Max(0, -offset); i < n; i++)
        {
            dst[offset + i] += (float)(im * amp);
            double nre = re * cr - im * sr;
            im = re * sr + im * cr;
            re = nre;
        }
    }

    /// <summary>A struck object: a set of modes (frequency, decay, amplitude) started together.</summary>
    public static float[] Modal(double seconds, params (float hz, float decay, float amp)[] modes)
    {
        var x = Dsp.Buffer(seconds);
        foreach (var (hz, decay, amp) in modes) AddMode(x, 0, hz, decay, amp);
        return x;
    }

    /// <summary>A bubble: a short sine whose pitch rises as it decays.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddBubble(float[] dst, int offset, float hz, float seconds, float amp, float rise = 0.6f)
    {
        int n = Dsp.Len(seconds);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            int j = offset + i;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            float u = i / (float)n;
            float env = MathF.Min(1f, u * 12f) * MathF.Exp(-4f * u);
            dst[j] += amp * env * MathF.Sin((float)(ph * Math.Tau));
            ph += hz * (1f + rise * u) * Dsp.Dt;
        }
    }
}

/// <summary>Noise sources, all driven by a seeded <see cref="Rng"/>.</summary>
public static class SoundNoise
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] White(Rng rng, double seconds)
    {
        var x = Dsp.Buffer(seconds);
        for (int i = 0; i < x.Length; i++) x[i] = rng.Bipolar();
        return x;
    }

    /// <summary>Pink noise (equal energy per octave), from a sum of three leaky integrators.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Pink(Rng rng, double seconds)
    {
        var x = Dsp.Buffer(seconds);
        float b0 = 0, b1 = 0, b2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float w = rng.Bipolar();
            b0 = 0.99765f * b0 + w * 0.0990460f;
            b1 = 0.96300f * b1 + w * 0.2965164f;
            b2 = 0.57000f * b2 + w * 1.0526913f;
            x[i] = (b0 + b1 + b2 + w * 0.1848f) * 0.25f;
        }
        return x;
    }

    /// <summary>Brown noise (a random walk that leaks back to zero): deep rumble.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Brown(Rng rng, double seconds)
    {
        var x = Dsp.Buffer(seconds);
        float v = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            v = v * 0.998f + rng.Bipolar() * 0.06f;
            x[i] = v;
        }
        return x;
    }

    /// <summary>Sparse clicks of random size, about <paramref name="perSecond"/> of them: crackle, grit, debris.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Crackle(Rng rng, double seconds, float perSecond)
    {
        var x = Dsp.Buffer(seconds);
        float p = perSecond / Dsp.SampleRate;
        for (int i = 0; i < x.Length; i++)
            if (rng.Next() < p) x[i] = rng.Bipolar() * (0.3f + 0.7f * rng.Next());
        return x;
    }

    /// <summary>A slow random line through points <paramref name="rateHz"/> apart, in [-1, 1]: wobble for pitch and level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Smooth(Rng rng, double seconds, float rateHz)
    {
        var x = Dsp.Buffer(seconds);
        int step = Math.Max(1, (int)(Dsp.SampleRate / rateHz));
        float a = rng.Bipolar(), b = rng.Bipolar();
        for (int i = 0; i < x.Length; i++)
        {
            int k = i % step;
            if (k == 0 && i > 0) { a = b; b = rng.Bipolar(); }
            float u = k / (float)step;
            u = u * u * (3f - 2f * u);
            x[i] = a + (b - a) * u;
        }
        return x;
    }
}
