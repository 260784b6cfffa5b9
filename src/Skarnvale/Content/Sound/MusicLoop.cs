using System.Runtime.CompilerServices;

namespace Skarnvale.Content;

/// <summary>
/// The mission background music: a tense 24-second loop in D minor (bass ostinato, pad, drums, a pulsing arpeggio in
/// the second half), built from a handful of pre-rendered notes placed on a beat grid. Everything that rings past
/// the end, reverb included, is folded back onto the start, so the loop repeats without a seam.
/// </summary>
public static class MusicLoop
{
    public const int Bpm = 120, BeatsPerBar = 4, Bars = 12;
    /// <summary>Exact: 44100 × 60 / 120.</summary>
    public const int SamplesPerBeat = Dsp.SampleRate * 60 / Bpm;
    public const int LoopSamples = SamplesPerBeat * BeatsPerBar * Bars;

    // One chord per bar: root of the bass (MIDI) and the pad's three notes.
    static readonly (int bass, int[] pad)[] Chords =
    {
        (38, new[] { 57, 62, 65 }), (38, new[] { 57, 62, 65 }),   // Dm
        (34, new[] { 58, 62, 65 }), (34, new[] { 58, 62, 65 }),   // Bb
        (31, new[] { 55, 58, 62 }), (31, new[] { 55, 58, 62 }),   // Gm
        (33, new[] { 57, 61, 64 }), (33, new[] { 57, 61, 64 }),   // A
        (38, new[] { 57, 62, 65 }), (38, new[] { 57, 62, 65 }),   // Dm
        (39, new[] { 58, 63, 67 }),                               // Eb, the flat second: unease
        (33, new[] { 57, 61, 64 }),                               // A, pulling back to the start
    };

    // Bass steps per bar (eighths), as intervals above the root.
    static readonly int[] BassLine = { 0, 0, 12, 0, 0, 12, 0, 7 };

    static int At(double beats) => (int)Math.Round(beats * SamplesPerBeat);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render()
    {
        var rng = Rng.For("music");
        int tail = Dsp.Len(2.0);
        var dry = new float[LoopSamples + tail];
        var send = new float[LoopSamples + tail];       // what goes through the reverb

        var notes = new Dictionary<(string, int), float[]>();
        float[] Note(string kind, int midi, Func<float[]> make)
        {
            if (!notes.TryGetValue((kind, midi), out var n)) notes[(kind, midi)] = n = make();
            return n;
        }

        // Drums, rendered once each.
        var kick = Osc.Sine(Sweep.Glide(150f, 48f, 0.03f), 0.4);
        Env.Decay(kick, 0.12, 0.001);
        Fx.Saturate(kick, 1.8f);
        var hat = SoundNoise.White(rng, 0.08);
        Filter.HighPass2(hat, 7000f);
        Env.Decay(hat, 0.018, 0.0005);
        var openHat = SoundNoise.White(rng, 0.25);
        Filter.HighPass2(openHat, 6500f);
        Env.Decay(openHat, 0.07, 0.001);
        var snare = SoundNoise.White(rng, 0.3);
        Filter.BandPass(snare, 1900f, 0.8f);
        Env.Decay(snare, 0.06, 0.001);
        Osc.AddMode(snare, 0, 190f, 0.05f, 0.6f);
        var boom = Osc.Sine(Sweep.Glide(95f, 42f, 0.12f), 1.4);
        Env.Decay(boom, 0.45, 0.004);
        var boomHit = SoundNoise.Brown(rng, 0.5);
        Filter.LowPass2(boomHit, 300f);
        Env.Decay(boomHit, 0.12, 0.002);
        Dsp.AddAt(boom, Dsp.Normalize(boomHit, 1f), 0, 0.5f);
        Fx.Saturate(boom, 1.5f);

        for (int bar = 0; bar < Bars; bar++)
        {
            double b0 = bar * BeatsPerBar;
            var (root, pad) = Chords[bar];
            bool intro = bar < 2, late = bar >= 4;

            // Kick on 1, the "and" of 2, and 3; the last bar of each phrase pushes into the next.
            foreach (double k in intro ? new[] { 0.0, 2.0 } : new[] { 0.0, 1.5, 2.0 })
                Dsp.AddAt(dry, kick, At(b0 + k), 0.8f);
            if (bar % 4 == 3) { Dsp.AddAt(dry, kick, At(b0 + 3.5), 0.6f); Dsp.AddAt(dry, kick, At(b0 + 3.75), 0.5f); }
            if (bar % 4 == 0) { Dsp.AddAt(dry, boom, At(b0), 0.7f); Dsp.AddAt(send, boom, At(b0), 0.3f); }

            // Hats on the eighths, the off-beats opening.
            for (int e = 0; e < 8; e++)
            {
                bool off = e % 2 == 1;
                float v = (intro ? 0.5f : 1f) * rng.Range(0.75f, 1f);
                Dsp.AddAt(dry, off && late ? openHat : hat, At(b0 + e * 0.5), (off ? 0.16f : 0.1f) * v);
            }

            // Half-time snare on beat 3 once the track is going, with a ghost before it.
            if (!intro)
            {
                Dsp.AddAt(dry, snare, At(b0 + 2), 0.35f);
                Dsp.AddAt(send, snare, At(b0 + 2), 0.25f);
                if (late) Dsp.AddAt(dry, snare, At(b0 + 1.75), 0.08f);
            }

            // Bass ostinato.
            for (int e = 0; e < 8; e++)
            {
                int m = root + BassLine[e];
                var n = Note("bass", m, () => BassNote(Dsp.MidiHz(m)));
                Dsp.AddAt(dry, n, At(b0 + e * 0.5), e % 2 == 0 ? 0.5f : 0.36f);
            }

            // Pad: a new chord starts only where the chord changes, and rings one bar past its last bar.
            if (bar == 0 || Chords[bar - 1].pad != pad)
            {
                int barsHeld = 1;
                while (bar + barsHeld < Bars && Chords[bar + barsHeld].pad == pad) barsHeld++;
                double seconds = (barsHeld * BeatsPerBar + 2) * 60.0 / Bpm;
                var p = Instruments.PadChord(rng, pad, seconds);
                Dsp.AddAt(dry, p, At(b0), 0.12f);
                Dsp.AddAt(send, p, At(b0), 0.12f);
            }

            // Arpeggio in sixteenths over the chord, an octave up, from the fifth bar on.
            if (late)
            {
                int[] order = { 0, 1, 2, 1, 0, 2, 1, 2 };
                for (int s = 0; s < 16; s++)
                {
                    int m = pad[order[s % order.Length]] + 12;
                    var n = Note("pluck", m, () => Pluck(Dsp.MidiHz(m)));
                    float g = (s % 4 == 0 ? 0.12f : 0.07f) * (bar >= 8 ? 1.2f : 1f);
                    Dsp.AddAt(dry, n, At(b0 + s * 0.25), g);
                    Dsp.AddAt(send, n, At(b0 + s * 0.25), g * 1.5f);
                }
            }
        }

        // High strings creeping by semitones over the last phrase: D, then Eb against the Eb chord, then C#.
        foreach (var (bar, bars, midi) in new[] { (8, 2, 86), (10, 1, 87), (11, 1, 85) })
        {
            double seconds = (bars * BeatsPerBar + 1) * 60.0 / Bpm;
            var str = Osc.Triangle(Dsp.MidiHz(midi), seconds);
            Dsp.AddAt(str, Osc.Saw(Dsp.MidiHz(midi) * 1.004f, seconds), 0, 0.3f);
            Filter.LowPass(str, 3000f);
            var tremolo = Osc.Sine(7f, seconds);
            for (int i = 0; i < str.Length; i++) str[i] *= 0.75f + 0.25f * tremolo[i];
            Env.Adsr(str, 0.35, 0.2, 0.85f, 0.5);
            Dsp.AddAt(dry, str, At(bar * BeatsPerBar), 0.05f);
            Dsp.AddAt(send, str, At(bar * BeatsPerBar), 0.08f);
        }

        // A rising noise swell in the last bar, leading back into the downbeat at the top.
        var swell = SoundNoise.White(rng, 60.0 * BeatsPerBar / Bpm);
        Filter.BandPass(swell, Sweep.Exp(600f, 6000f, (float)Dsp.Seconds(swell)), 1.2f);
        Env.Shape(swell, (0, 0f), (1.9, 1f), (2.0, 0f));
        Dsp.AddAt(send, swell, LoopSamples - swell.Length, 0.2f);
        Dsp.AddAt(dry, swell, LoopSamples - swell.Length, 0.05f);

        var mix = Dsp.WrapLoop(dry, LoopSamples);
        var wet = Fx.ReverbLoop(Dsp.WrapLoop(send, LoopSamples), 2.4f, 0.5f, 0.4f, 1.3f, 0f);
        Dsp.AddAt(mix, wet, 0, 1f);
        Fx.Saturate(Dsp.Normalize(mix, 1f), 1.3f);
        return Dsp.Normalize(mix, 0.7f);
    }

    static float[] BassNote(float hz)
    {
        const double len = 0.3;
        var x = Osc.Saw(hz, len);
        Dsp.AddAt(x, Osc.Sine(hz * 0.5f, len), 0, 0.6f);
        Filter.LowPass2(x, Sweep.Glide(hz * 14f, hz * 3f, 0.05f), 2f);
        return Env.Adsr(x, 0.003, 0.12, 0.5f, 0.1);
    }

    static float[] Pluck(float hz)
    {
        const double len = 0.35;
        var x = Osc.Square(hz, len, 0.3f);
        Filter.LowPass2(x, Sweep.Glide(5000f, hz * 1.5f, 0.04f), 1.5f);
        return Env.Decay(x, 0.09, 0.002);
    }
}
