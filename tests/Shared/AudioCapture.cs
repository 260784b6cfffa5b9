/*
 * Keeps the interleaved samples the mixer writes (left, right, left, ...) and measures level, peak
 * and sudden jumps on them by frame index.
 */
using Skarnvale.Engine.Audio;

namespace Skarnvale.Testing;

/// <summary>Stereo frames the mixer rendered, kept for the test to measure.</summary>
sealed class AudioCapture : IAudioOutput
{
    public readonly List<float> Samples = new(AudioMixer.SampleRate * 2 * 4);
    public void Write(ReadOnlySpan<float> stereo) { foreach (var x in stereo) Samples.Add(x); }
    public int Frames => Samples.Count / 2;
    public float L(int frame) => Samples[frame * 2];
    public float R(int frame) => Samples[frame * 2 + 1];

    /// <summary>
    /// The end frame is excluded, and an empty range divides by 1, so it gives 0 and not NaN.
    /// </summary>
    public (double l, double r) Rms(int from, int to)
    {
        double l = 0, r = 0;
        for (int i = from; i < to; i++) { l += L(i) * L(i); r += R(i) * R(i); }
        int n = Math.Max(1, to - from);
        return (Math.Sqrt(l / n), Math.Sqrt(r / n));
    }

    public float Peak() => Samples.Count == 0 ? 0f : Samples.Max(MathF.Abs);

    public float MaxStep(int from, int to)
    {
        float max = 0f;
        // A step needs the frame before it, so the scan starts at frame 1 at the earliest.
        for (int i = Math.Max(1, from); i < Math.Min(to, Frames); i++)
            max = MathF.Max(max, MathF.Max(MathF.Abs(L(i) - L(i - 1)), MathF.Abs(R(i) - R(i - 1))));
        return max;
    }
}

