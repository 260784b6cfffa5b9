using System.Runtime.CompilerServices;

namespace Skarnvale.Content;

/// <summary>Distortion, echo and reverb.</summary>
public static class Fx
{
    /// <summary>Soft saturation: drive pushes the waveform into a tanh curve; output keeps the input's scale for small signals.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Saturate(float[] x, float drive)
    {
        if (drive <= 0f) return x;
        float norm = 1f / SoftTanh(drive);
        for (int i = 0; i < x.Length; i++) x[i] = SoftTanh(x[i] * drive) * norm;
        return x;
    }

    /// <summary>A cheap tanh (rational fit, exact ±1 from ±3 on): the saturation curve runs over every sample of the music.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float SoftTanh(float v)
    {
        if (v >= 3f) return 1f;
        if (v <= -3f) return -1f;
        float v2 = v * v;
        return v * (27f + v2) / (27f + 9f * v2);
    }

    /// <summary>Hard clip at ±<paramref name="limit"/>: harsh, used sparingly for cracks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Clip(float[] x, float limit)
    {
        for (int i = 0; i < x.Length; i++) x[i] = Math.Clamp(x[i], -limit, limit);
        return x;
    }

    /// <summary>Feedback echo (a wall far away): each repeat is quieter and duller. Returns a longer buffer holding the repeats.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Echo(float[] x, double delaySeconds, float feedback, int repeats, float dullHz = 2500f)
    {
        int d = Math.Max(1, Dsp.Len(delaySeconds));
        var y = new float[x.Length + d * repeats];
        Array.Copy(x, y, x.Length);
        FadeEnd(y, x.Length);
        var tap = y.AsSpan(0, x.Length).ToArray();
        float g = 1f;
        for (int r = 1; r <= repeats; r++)
        {
            // Distance takes the highs first: an echo has no crack left in it.
            Filter.LowPass2(tap, dullHz, 0.6f);
            g *= feedback;
            Dsp.AddAt(y, tap, d * r, g);
        }
        return y;
    }

    /// <summary>
    /// A small room reverb: four damped comb filters in parallel and two all-passes in series. Returns a buffer
    /// longer by the tail (<paramref name="decaySeconds"/> to fall 60 dB), dry plus <paramref name="wet"/> × reverb.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Reverb(float[] x, float decaySeconds, float wet, float damp = 0.35f, float size = 1f)
    {
        var y = new float[x.Length + Dsp.Len(decaySeconds)];
        Array.Copy(x, y, x.Length);
        // A sound still ringing where its buffer stops would click there, once dry and again in the room.
        FadeEnd(y, x.Length);
        var room = new Room(decaySeconds, damp, size);
        for (int i = 0; i < y.Length; i++) y[i] += wet * room.Process(i < x.Length ? y[i] : 0f);
        return y;
    }

    /// <summary>
    /// Reverb for a loop: the room is first filled with the loop's own end, so the tail at the end flows into the
    /// start and the reverb is the same on every pass. Same length as the input.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ReverbLoop(float[] x, float decaySeconds, float wet, float damp = 0.35f, float size = 1f, float dry = 1f)
    {
        var room = new Room(decaySeconds, damp, size);
        int prime = Math.Min(x.Length, Dsp.Len(decaySeconds * 1.5));
        for (int i = x.Length - prime; i < x.Length; i++) room.Process(x[i]);
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = dry * x[i] + wet * room.Process(x[i]);
        return y;
    }

    static void FadeEnd(float[] y, int end)
    {
        int n = Math.Min(end, Dsp.Len(0.01));
        for (int i = 0; i < n; i++) y[end - 1 - i] *= i / (float)n;
    }

    sealed class Room
    {
        static readonly int[] CombLengths = { 1116, 1188, 1277, 1356 };
        static readonly int[] AllPassLengths = { 556, 441 };

        readonly float[][] comb, allPass;
        readonly int[] ci, ai;
        readonly float[] feedback, store;
        readonly float damp;

        public Room(float decaySeconds, float damp, float size)
        {
            this.damp = Math.Clamp(damp, 0f, 0.95f);
            comb = new float[CombLengths.Length][];
            feedback = new float[CombLengths.Length];
            store = new float[CombLengths.Length];
            ci = new int[CombLengths.Length];
            for (int c = 0; c < comb.Length; c++)
            {
                int len = Math.Max(8, (int)(CombLengths[c] * size));
                comb[c] = new float[len];
                // Gain per trip so the loop falls 60 dB in decaySeconds.
                feedback[c] = MathF.Pow(10f, -3f * len / (MathF.Max(0.05f, decaySeconds) * Dsp.SampleRate));
            }
            allPass = new float[AllPassLengths.Length][];
            ai = new int[AllPassLengths.Length];
            for (int a = 0; a < allPass.Length; a++) allPass[a] = new float[Math.Max(8, (int)(AllPassLengths[a] * size))];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Process(float input)
        {
            float sum = 0f;
            for (int c = 0; c < comb.Length; c++)
            {
                var buf = comb[c];
                float o = buf[ci[c]];
                store[c] = o * (1f - damp) + store[c] * damp;
                buf[ci[c]] = input + store[c] * feedback[c];
                if (++ci[c] == buf.Length) ci[c] = 0;
                sum += o;
            }
            float s = sum * 0.25f;
            for (int a = 0; a < allPass.Length; a++)
            {
                var buf = allPass[a];
                float b = buf[ai[a]];
                buf[ai[a]] = s + b * 0.5f;
                s = b - s * 0.5f;
                if (++ai[a] == buf.Length) ai[a] = 0;
            }
            return s;
        }
    }
}
