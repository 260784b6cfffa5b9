/*
 * Synthesises the interface, timer and short musical clips as recipes stored by name.
 * RegisterSignals only stores the lambdas; one runs when Build calls it with a generator seeded
 * from the clip's name, so adding or reordering random draws inside a recipe changes its samples.
 * The recipes layer tones, noise and instrument notes by start time in seconds, some add reverb,
 * and Finish then trims the tail and sets the peak. Typing skips Finish because it is looped and
 * must keep its full length.
 */
namespace Skarnvale.Content;

// Feedback and interface sounds, beeps and the short musical stings.
public static partial class SoundBank
{
    static float[] Bell(float hz, double seconds, float decay = 0.6f) => Instruments.Bell(hz, seconds, decay);
    static float[] Brass(Rng r, float hz, double seconds, float brightness = 6f) => Instruments.Brass(r, hz, seconds, brightness);
    static float[] PadNote(Rng r, float hz, double seconds, float cutoff = 1100f) => Instruments.PadNote(r, hz, seconds, cutoff);
    static float[] Timpani(Rng r, float hz, double seconds) => Instruments.Timpani(r, hz, seconds);


    /// <summary>
    /// With no decay and a sustain of 1, the tone holds level between its attack and its release,
    /// and the caller's gain alone sets its weight in a mix.
    /// </summary>
    static float[] Blip(Wave wave, float hz, double seconds, double attack, double release)
    {
        var x = Osc.Tone(wave, hz, seconds);
        return Env.Adsr(x, attack, 0.0, 1f, release);
    }

    /// <summary>
    /// Called once, from the static constructor. Add throws on a name already taken, and that would
    /// make the whole SoundBank type unusable. The sequence of calls also fixes this group's order
    /// in All.
    /// </summary>
    static void RegisterSignals()
    {
        Add(Names.HitMarker, r =>
        {
            var x = Osc.Modal(0.06, (3300f, 0.01f, 1f), (5200f, 0.006f, 0.5f), (1700f, 0.008f, 0.3f));
            Dsp.AddAt(x, Click(r, 4000f, 0.004f, 0.03), 0, 0.5f);
            return Finish(x, 0.55f);
        });

        // Time slowing: the world's pitch dropping away, with a deep push of air.
        Add(Names.BulletTimeEnter, r =>
        {
            const double len = 1.2;
            // Pitch and filter cutoff sweep over the same 0.9 s, so the tone darkens as it drops
            // about 3.7 octaves (700 to 55 Hz).
            var tone = Osc.Saw(Sweep.Exp(700f, 55f, 0.9f), len);
            Filter.LowPass2(tone, Sweep.Exp(5000f, 300f, 0.9f), 1.5f);
            Env.Shape(tone, (0, 0f), (0.04, 1f), (0.5, 0.5f), (len, 0f));
            var air = Whoosh(r, 4500f, 220f, len, 0.12, 0.9f);
            var boom = Osc.Sine(Sweep.Glide(90f, 40f, 0.2f), len);
            Env.Decay(boom, 0.3, 0.02);
            var x = Dsp.Mix((tone, 0.5f), (air, 1f), (boom, 0.8f));
            x = Fx.Reverb(Dsp.Normalize(x, 1f), 1.5f, 0.3f, 0.4f, 1.2f);
            return Finish(x, 0.8f);
        });

        Add(Names.BulletTimeExit, r =>
        {
            const double len = 0.9;
            var tone = Osc.Saw(Sweep.Exp(55f, 600f, 0.8f), len);
            Filter.LowPass2(tone, Sweep.Exp(300f, 5000f, 0.8f), 1.5f);
            Env.Shape(tone, (0, 0f), (0.6, 1f), (len, 0f));
            var air = Whoosh(r, 220f, 4500f, len, 0.7, 0.9f);
            var x = Dsp.Mix((tone, 0.5f), (air, 1f));
            x = Fx.Reverb(Dsp.Normalize(x, 1f), 0.8f, 0.25f, 0.4f);
            return Finish(x, 0.8f);
        });

        // Bomb timer: a hard electronic beep (sine and a touch of its octave and twelfth, like a small piezo).
        Add(Names.Beep, r =>
        {
            var x = Blip(Wave.Sine, 2000f, 0.11, 0.002, 0.015);
            Dsp.AddAt(x, Blip(Wave.Sine, 4000f, 0.11, 0.002, 0.015), 0, 0.3f);
            Dsp.AddAt(x, Blip(Wave.Sine, 6000f, 0.11, 0.002, 0.015), 0, 0.12f);
            return Finish(x, 0.6f);
        });

        Add(Names.BeepArm, r =>
        {
            // Two 0.06 s blips at 0 and 0.11 leave a 0.05 s gap and end at 0.17, inside the
            // buffer. The filter then softens the square wave's edge: its third harmonic, 7800 Hz,
            // lies above the cutoff.
            var x = Dsp.Buffer(0.2);
            Dsp.AddAt(x, Blip(Wave.Square, 2600f, 0.06, 0.002, 0.01), 0, 0.6f);
            Dsp.AddAt(x, Blip(Wave.Square, 2600f, 0.06, 0.002, 0.01), 0.11, 0.6f);
            Filter.LowPass2(x, 6000f);
            return Finish(x, 0.55f);
        });

        Add(Names.BombDefused, r =>
        {
            var x = Dsp.Buffer(0.9);
            Dsp.AddAt(x, Blip(Wave.Triangle, 1319f, 0.12, 0.003, 0.03), 0, 0.6f);
            Dsp.AddAt(x, Blip(Wave.Triangle, 1760f, 0.18, 0.003, 0.06), 0.13, 0.6f);
            Dsp.AddAt(x, Bell(1760f, 0.7, 0.25f), 0.13, 0.3f);
            return Finish(x, 0.6f);
        });

        Add(Names.UiClick, r =>
        {
            var x = Osc.Modal(0.05, (1800f, 0.007f, 1f), (3400f, 0.004f, 0.5f), (900f, 0.006f, 0.3f));
            Dsp.AddAt(x, Click(r, 3500f, 0.002f, 0.02), 0, 0.3f);
            return Finish(x, 0.45f);
        });

        // Played for each step of a counting number: short and soft, so a fast run of them stays pleasant.
        Add(Names.Counting, r =>
        {
            // Release is zero because the decay applied next does the fading.
            var x = Blip(Wave.Triangle, 1500f, 0.045, 0.001, 0.0);
            Env.Decay(x, 0.012);
            Dsp.AddAt(x, Osc.Modal(0.03, (3000f, 0.005f, 0.3f)), 0, 1f);
            return Finish(x, 0.4f);
        });

        Add(Names.Reward, r =>
        {
            var x = Dsp.Buffer(1.6);
            float[] notes = { 84, 88, 91, 96 };   // C E G C, rising
            // Starts step by 0.08 s and gains by 0.1, so the last bell enters at 0.24 s with gain
            // 0.7 and ends at 1.44, within the 1.6 s buffer.
            for (int i = 0; i < notes.Length; i++)
                Dsp.AddAt(x, Bell(Dsp.MidiHz(notes[i]), 1.2, 0.45f), i * 0.08, 1f - i * 0.1f);
            x = Fx.Reverb(Dsp.Normalize(x, 1f), 1.2f, 0.25f, 0.2f);
            return Finish(x, 0.65f);
        });

        Add(Names.MissionComplete, r =>
        {
            var x = Dsp.Buffer(3.4);
            // Pick-up triplet into a held major chord, with a timpani under the chord.
            float[] lead = { 67, 72, 76 };
            for (int i = 0; i < lead.Length; i++) Dsp.AddAt(x, Brass(r, Dsp.MidiHz(lead[i]), 0.16), i * 0.13, 0.7f);
            // The third lead note starts at 0.26 and lasts 0.16 s, so it ends just as the chord
            // enters; change the lead's timing and this must move too.
            double chordAt = 0.42;
            foreach (var n in new float[] { 60, 64, 67, 72 }) Dsp.AddAt(x, Brass(r, Dsp.MidiHz(n), 1.9, 5f), chordAt, 0.45f);
            Dsp.AddAt(x, Brass(r, Dsp.MidiHz(48), 1.9, 4f), chordAt, 0.5f);
            Dsp.AddAt(x, Timpani(r, Dsp.MidiHz(36), 1.5), chordAt, 0.9f);
            Dsp.AddAt(x, Bell(Dsp.MidiHz(84), 1.5, 0.6f), chordAt, 0.15f);
            x = Fx.Reverb(Dsp.Normalize(x, 1f), 1.8f, 0.3f, 0.4f, 1.2f);
            return Finish(x, 0.8f);
        });

        Add(Names.GameOver, r =>
        {
            var x = Dsp.Buffer(3.6);
            // Falling minor line over a darkening pad, ending on a low drone.
            float[] line = { 69, 65, 62 };
            // The first two notes last exactly one 0.5 s step; the third starts at 1.0 with the
            // timpani and ends at 2.8, together with the upper pad.
            for (int i = 0; i < line.Length; i++) Dsp.AddAt(x, Brass(r, Dsp.MidiHz(line[i]), i < 2 ? 0.5 : 1.8, 3f), i * 0.5, 0.6f);
            foreach (var n in new float[] { 50, 53, 57 }) Dsp.AddAt(x, PadNote(r, Dsp.MidiHz(n), 2.8, 800f), 0.0, 0.35f);
            Dsp.AddAt(x, PadNote(r, Dsp.MidiHz(38), 2.6, 400f), 0.9, 0.6f);
            Dsp.AddAt(x, Timpani(r, Dsp.MidiHz(26), 2.0), 1.0, 1f);
            x = Fx.Reverb(Dsp.Normalize(x, 1f), 2.2f, 0.3f, 0.5f, 1.2f);
            return Finish(x, 0.75f);
        });

        // Briefing text typing out: a run of irregular key clicks, made to be looped while the text runs.
        Add(Names.Typing, r =>
        {
            const double len = 1.6;
            var x = Dsp.Buffer(len);
            double t = 0.01;
            // The last key starts before 1.52 s and lasts 0.04 s, so it is over before the closing
            // 0.01 s fade begins. Steps of 0.07 to 0.16 s give roughly 10 to 22 keys.
            while (t < len - 0.08)
            {
                var key = Click(r, r.Range(1800f, 2600f), 0.004f, 0.04);
                Dsp.AddAt(key, Knock(r, r.Range(500f, 700f), 0.01f, 0.04), 0, 0.5f);
                Dsp.AddAt(x, key, t, r.Range(0.5f, 1f));
                t += r.Range(0.07f, 0.16f);
            }
            // Finish would trim the quiet after the last key and shorten the loop, so only a fade
            // and a peak level are applied.
            Dsp.FadeOut(x, 0.01);
            return Dsp.Normalize(x, 0.45f);
        });
    }
}
