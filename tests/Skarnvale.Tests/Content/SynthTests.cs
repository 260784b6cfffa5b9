/*
 * Checks the sound synthesis code by measuring generated sample arrays, without playing anything.
 * Filters are judged by the level of a sine after filtering relative to before, oscillators by
 * counting upward zero crossings, and envelope, reverb and noise by reading samples, lengths and
 * averages. Sample indices assume 44100 samples a second, so 4410 samples are 0.1 s, and a change
 * of rate would break those numbers.
 */
using Skarnvale.Content;

namespace Skarnvale.Tests.Content;

public class SynthTests
{
    /// <summary>
    /// Gain is output RMS over input RMS, so 1 means unchanged and 0.5 means halved. The input
    /// level is read before the filter runs, which keeps the ratio right even for a filter that
    /// writes into its input.
    /// </summary>
    static double GainAt(Func<float[], float[]> filter, float hz)
    {
        var tone = Osc.Sine(hz, 1.0);
        double before = Dsp.Rms(tone);
        var y = filter(tone);
        // Skip the filter settling in.
        return Dsp.Rms(y.AsSpan(y.Length / 2).ToArray()) / before;
    }

    /// <summary>
    /// Gains are linear, not decibels: -3 dB is about 0.707, hence the range 0.68 to 0.74. The
    /// casts are needed because a lambda placed in an object array has no delegate type of its own.
    /// </summary>
    public static IEnumerable<object[]> FilterCases => new[]
    {
        // name, filter, test frequency, gain range
        new object[] { "one-pole low-pass passes lows", (Func<float[], float[]>)(x => Filter.LowPass(x, 1000f)), 100f, 0.95, 1.01 },
        new object[] { "one-pole low-pass cuts highs", (Func<float[], float[]>)(x => Filter.LowPass(x, 1000f)), 10000f, 0.0, 0.15 },
        new object[] { "one-pole high-pass cuts lows", (Func<float[], float[]>)(x => Filter.HighPass(x, 1000f)), 50f, 0.0, 0.1 },
        new object[] { "one-pole high-pass passes highs", (Func<float[], float[]>)(x => Filter.HighPass(x, 1000f)), 10000f, 0.95, 1.01 },
        new object[] { "two-pole low-pass is -3 dB at its cut-off", (Func<float[], float[]>)(x => Filter.LowPass2(x, 2000f)), 2000f, 0.68, 0.74 },
        new object[] { "two-pole low-pass cuts steeply", (Func<float[], float[]>)(x => Filter.LowPass2(x, 1000f)), 8000f, 0.0, 0.02 },
        new object[] { "two-pole high-pass cuts lows", (Func<float[], float[]>)(x => Filter.HighPass2(x, 2000f)), 200f, 0.0, 0.02 },
        new object[] { "band-pass passes its centre", (Func<float[], float[]>)(x => Filter.BandPass(x, 1500f, 4f)), 1500f, 0.97, 1.01 },
        new object[] { "band-pass cuts an octave below", (Func<float[], float[]>)(x => Filter.BandPass(x, 1500f, 4f)), 750f, 0.0, 0.25 },
        new object[] { "band-pass cuts an octave above", (Func<float[], float[]>)(x => Filter.BandPass(x, 1500f, 4f)), 3000f, 0.0, 0.25 },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Filters_pass_and_cut_the_frequencies_they_should(string name, Func<float[], float[]> filter, float hz, double min, double max)
    {
        Assert.True(GainAt(filter, hz) >= min && GainAt(filter, hz) <= max, $"{name}: gain {GainAt(filter, hz):0.###}");
    }

    [Theory]
    [InlineData(Wave.Sine, 0.5f)]
    [InlineData(Wave.Saw, 0.5f)]
    [InlineData(Wave.Square, 0.5f)]
    [InlineData(Wave.Square, 0.3f)]
    [InlineData(Wave.Triangle, 0.5f)]
    public void Oscillators_play_the_asked_pitch_at_full_scale_without_offset(Wave wave, float pulseWidth)
    {
        // One second at 441 Hz should give 441 upward crossings. The range allows one either way,
        // because a cycle that starts or ends at the edge of the buffer has no sample beyond it to
        // compare with.
        var x = Osc.Tone(wave, 441f, 1.0, 0.1f, pulseWidth);
        int rising = 0;
        for (int i = 1; i < x.Length; i++) if (x[i - 1] < 0f && x[i] >= 0f) rising++;
        Assert.InRange(rising, 440, 442);
        Assert.InRange(Dsp.Peak(x), 0.99f, 1.0f);
        Assert.InRange(x.Average(), -0.01, 0.01);
    }

    [Fact]
    public void A_swept_oscillator_glides_from_its_start_pitch_to_its_end_pitch()
    {
        var x = Osc.Sine(Sweep.Exp(200f, 800f, 0.5f), 1.0);
        // Counts upward crossings in samples from (inclusive) to to (exclusive), starting at from
        // + 1 because each sample is compared with the one before it.
        int Crossings(int from, int to) { int c = 0; for (int i = from + 1; i < to; i++) if (x[i - 1] < 0f && x[i] >= 0f) c++; return c; }
        Assert.InRange(Crossings(0, 2205), 10, 12);           // first 50 ms: about 200 Hz
        // 11025 samples are a quarter second, and 800 × 0.25 gives 200 crossings, one more or less
        // allowed.
        Assert.InRange(Crossings(33075, 44100), 199, 201);    // last quarter second: held at 800 Hz
    }

    [Fact]
    public void Decay_falls_by_e_every_time_constant_and_a_reverb_adds_its_tail()
    {
        // The input is all ones, so the output is the envelope itself: about 0.37 after one time
        // constant (sample 4410) and 0.05 after three (sample 13230).
        var x = Env.Decay(Enumerable.Repeat(1f, 44100).ToArray(), 0.1, 0.0);
        Assert.Equal(MathF.Exp(-1f), x[4410], 2);
        Assert.Equal(MathF.Exp(-3f), x[13230], 2);

        var click = new float[441];
        click[0] = 1f;
        var wet = Fx.Reverb(click, 1.5f, 0.5f);
        // The tail is 1.5 s × 44100 = 66150 samples, appended to the 441 of the click.
        Assert.Equal(441 + 66150, wet.Length);
        // Still ringing well after the click, and fading toward the end.
        Assert.True(Dsp.Rms(wet.AsSpan(4410, 4410).ToArray()) > 10 * Dsp.Rms(wet.AsSpan(wet.Length - 4410).ToArray()));
        // The ratio above could also hold between two vanishingly small levels, so this sets an
        // absolute floor.
        Assert.True(Dsp.Rms(wet.AsSpan(4410, 4410).ToArray()) > 1e-3);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_differs_between_seeds()
    {
        // Each call gets a new Rng, since drawing twice from one would continue its sequence
        // instead of repeating it.
        Assert.Equal(SoundNoise.White(Rng.For("a"), 0.1), SoundNoise.White(Rng.For("a"), 0.1));
        Assert.NotEqual(SoundNoise.White(Rng.For("a"), 0.1), SoundNoise.White(Rng.For("a", 1), 0.1));
        Assert.NotEqual(SoundNoise.White(Rng.For("a"), 0.1), SoundNoise.White(Rng.For("b"), 0.1));
        var w = SoundNoise.White(Rng.For("a"), 1.0);
        Assert.InRange(w.Average(), -0.02, 0.02);
        Assert.All(w, v => Assert.InRange(v, -1f, 1f));
    }
}
