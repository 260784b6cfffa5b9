using Skarnvale.Engine.Audio;

namespace Skarnvale.Content;

/// <summary>
/// The wave stings and the guide's whistle, synthesised once on first use: a rising brass call over a drum roll
/// for an incoming wave, a falling two-bell chime for a wave cleared, and a short two-note whistle.
/// </summary>
public static class WaveSignals
{
    static readonly Lazy<AudioClip> start = new(() => Clip("wave_start", WaveStart));
    static readonly Lazy<AudioClip> end = new(() => Clip("wave_end", WaveEnd));
    static readonly Lazy<AudioClip> whistle = new(() => Clip("lead_whistle", Whistle));

    public static AudioClip Start => start.Value;
    public static AudioClip End => end.Value;
    public static AudioClip LeadWhistle => whistle.Value;

    static AudioClip Clip(string name, Func<Rng, float[]> recipe) => new SynthClip(name, recipe(Rng.For(name)), Dsp.SampleRate).ToAudioClip();

    static float[] WaveStart(Rng r)
    {
        var x = Dsp.Buffer(2.2);
        // Three drum hits speeding up, then the call: a fourth up and an octave.
        foreach (double t in new[] { 0.0, 0.28, 0.48, 0.62 }) Dsp.AddAt(x, Instruments.Timpani(r, 73f, 0.6), t, 0.7f);
        Dsp.AddAt(x, Instruments.Brass(r, Dsp.MidiHz(55), 0.35), 0.75, 0.55f);
        Dsp.AddAt(x, Instruments.Brass(r, Dsp.MidiHz(60), 0.35), 1.05, 0.55f);
        Dsp.AddAt(x, Instruments.Brass(r, Dsp.MidiHz(67), 0.9, 7f), 1.35, 0.65f);
        x = Fx.Reverb(Dsp.Normalize(x, 1f), 1.2f, 0.22f, 0.4f);
        return Finish(x, 0.8f);
    }

    static float[] WaveEnd(Rng r)
    {
        var x = Dsp.Buffer(2.4);
        Dsp.AddAt(x, Instruments.Bell(Dsp.MidiHz(79), 1.6, 0.7f), 0.0, 0.6f);
        Dsp.AddAt(x, Instruments.Bell(Dsp.MidiHz(72), 2.0, 0.9f), 0.32, 0.7f);
        Dsp.AddAt(x, Instruments.PadNote(r, Dsp.MidiHz(48), 2.0, 700f), 0.3, 0.35f);
        x = Fx.Reverb(Dsp.Normalize(x, 1f), 1.6f, 0.3f, 0.35f);
        return Finish(x, 0.75f);
    }

    static float[] Whistle(Rng r)
    {
        var x = Dsp.Buffer(0.7);
        var a = Osc.Sine(Sweep.Glide(1500f, 1800f, 0.05f), 0.18);
        Env.Adsr(a, 0.02, 0.05, 0.8f, 0.05);
        var b = Osc.Sine(Sweep.Glide(1750f, 1400f, 0.12f), 0.32);
        Env.Adsr(b, 0.02, 0.1, 0.7f, 0.12);
        var breath = SoundNoise.White(r, 0.55);
        Filter.LowPass2(breath, 3000f);
        Env.Shape(breath, (0, 0f), (0.05, 1f), (0.5, 0.3f), (0.55, 0f));
        Dsp.AddAt(x, a, 0.0, 0.8f);
        Dsp.AddAt(x, b, 0.24, 0.8f);
        Dsp.AddAt(x, breath, 0.0, 0.06f);
        return Finish(x, 0.6f);
    }

    static float[] Finish(float[] x, float peak)
    {
        Filter.HighPass(x, 20f);
        x = Dsp.TrimTail(x, 0.0015f, 0.008);
        Dsp.FadeIn(x, 0.0003);
        return Dsp.Normalize(x, peak);
    }
}
