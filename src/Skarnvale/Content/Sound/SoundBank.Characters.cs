namespace Skarnvale.Content;

// The soldiers: their shots heard from across a yard, boots, shouted lines, death groans, the head shot.
public static partial class SoundBank
{
    public static partial class Names
    {
        /// <summary>A soldier's shot with this gun, heard from where the player stands.</summary>
        public static string EnemyShot(string gun) => "enemy_shot_" + gun;
        public const int EnemyStepVariations = 4, EnemyAlertLines = 3, EnemyTauntLines = 3, EnemyDieVariations = 2;
        public static string EnemyStep(int variation) => "enemy_step_" + variation;
        public static string EnemyAlert(int line) => "enemy_alert_" + line;
        public static string EnemyTaunt(int line) => "enemy_taunt_" + line;
        /// <summary>One of the death groans, picked by a soldier's seed.</summary>
        public static string EnemyDie(int seed) => "enemy_die_" + ((seed % EnemyDieVariations) + EnemyDieVariations) % EnemyDieVariations;
        public const string HeadShot = "enemy_headshot";

        public static readonly string[] EnemySteps = Enumerable.Range(0, EnemyStepVariations).Select(EnemyStep).ToArray();
        public static readonly string[] EnemyAlerts = Enumerable.Range(0, EnemyAlertLines).Select(EnemyAlert).ToArray();
        public static readonly string[] EnemyTaunts = Enumerable.Range(0, EnemyTauntLines).Select(EnemyTaunt).ToArray();
    }

    /// <summary>One shouted syllable: an optional consonant burst, then a strained vowel on a falling pitch.</summary>
    readonly record struct Syllable(char consonant, (float, float, float)[] vowel, double seconds, float pitch, float fall = 0.8f);

    /// <summary>
    /// A shouted line: syllables one after another with short gaps, the voice strained (rough, a little
    /// saturated) and pitched by <paramref name="voice"/> (1 is an average man shouting).
    /// </summary>
    static float[] Shout(Rng r, float voice, params Syllable[] syllables)
    {
        double total = 0.15;
        foreach (var s in syllables) total += s.seconds + 0.06;
        var x = Dsp.Buffer(total + 0.3);
        double at = 0.01;
        foreach (var s in syllables)
        {
            if (s.consonant != ' ')
            {
                var burst = Consonant(r, s.consonant);
                Dsp.AddAt(x, burst, at, 0.5f);
                at += Dsp.Seconds(burst) * 0.6;
            }
            float f0 = s.pitch * voice;
            var v = Voice(r, s.seconds, Sweep.Exp(f0, f0 * s.fall, (float)s.seconds), 0.35f, 0.14f, s.vowel);
            Env.Shape(v, (0, 0f), (0.02, 1f), (s.seconds * 0.6, 0.85f), (s.seconds, 0f));
            Fx.Saturate(Dsp.Normalize(v, 1f), 1.8f);
            Dsp.AddAt(x, v, at, 1f);
            at += s.seconds + 0.05;
        }
        // Shouted across a yard: a little of the walls comes back.
        x = Fx.Reverb(x, 0.9f, 0.18f, 0.5f);
        return Finish(x, 0.8f);
    }

    static float[] Consonant(Rng r, char c)
    {
        var (hz, q, seconds) = c switch
        {
            'k' => (2200f, 2f, 0.035),
            't' => (4800f, 1.5f, 0.03),
            'h' => (1400f, 0.7f, 0.06),
            's' => (6500f, 1.2f, 0.09),
            'g' => (1500f, 2f, 0.025),
            _ => (3000f, 1f, 0.03),
        };
        var n = SoundNoise.White(r, seconds);
        Filter.BandPass(n, hz, q);
        return Env.Decay(n, seconds * 0.4, 0.002);
    }

    static Syllable S(char c, (float, float, float)[] v, double seconds, float pitch, float fall = 0.8f) => new(c, v, seconds, pitch, fall);

    static void RegisterCharacters()
    {
        foreach (var gun in Names.Guns)
        {
            var g = GunVoices[gun];
            // From the muzzle's front and some way off: more crack, duller body, more of the yard answering.
            var far = g with { Crack = g.Crack * 1.3f, Thump = g.Thump * 0.7f, RoomWet = g.RoomWet + 0.12f, EchoDelay = 0.26f, EchoGain = MathF.Max(g.EchoGain, 0.28f) };
            Add(Names.EnemyShot(gun), r =>
            {
                var x = Gunshot(r, far);
                Filter.LowPass(x, 7000f);
                return Finish(x, 0.9f, 0.002f);
            });
        }

        // Boots: heavier than the player's own steps, on grit.
        for (int v = 0; v < Names.EnemyStepVariations; v++)
            Add(Names.EnemyStep(v), r => Finish(Footstep(r, "Gravel", 1.25f), 0.5f));

        // Alert lines: something like "hey, there!", "contact!", "over here!".
        Add(Names.EnemyAlert(0), r => Shout(r, 1f, S('h', VowelEh, 0.22, 250f, 0.75f), S('t', VowelEh, 0.3, 235f, 0.7f)));
        Add(Names.EnemyAlert(1), r => Shout(r, 0.92f, S('k', VowelOh, 0.14, 240f, 0.95f), S('t', VowelAh, 0.32, 255f, 0.7f), S('t', VowelUh, 0.06, 200f)));
        Add(Names.EnemyAlert(2), r => Shout(r, 1.08f, S(' ', VowelOh, 0.14, 230f, 0.95f), S('h', VowelUh, 0.12, 240f, 0.9f), S('h', VowelEh, 0.34, 250f, 0.65f)));

        // Taunts: a harsh laugh, "come on!", "go, go!".
        Add(Names.EnemyTaunt(0), r => Shout(r, 0.95f, S('h', VowelAh, 0.13, 210f, 0.9f), S('h', VowelAh, 0.13, 205f, 0.9f), S('h', VowelAh, 0.22, 200f, 0.75f)));
        Add(Names.EnemyTaunt(1), r => Shout(r, 0.9f, S('k', VowelUh, 0.16, 220f, 0.95f), S(' ', VowelOh, 0.4, 240f, 0.65f)));
        Add(Names.EnemyTaunt(2), r => Shout(r, 1.05f, S('g', VowelOh, 0.2, 245f, 0.85f), S('g', VowelOh, 0.3, 250f, 0.7f)));

        // Death groans: a cry that sinks and breaks, the body falling.
        for (int v = 0; v < Names.EnemyDieVariations; v++)
        {
            float pitch = v == 0 ? 200f : 170f;
            var vowel = v == 0 ? VowelAh : VowelUh;
            Add(Names.EnemyDie(v), r =>
            {
                var cry = Voice(r, 0.9, Sweep.Exp(pitch, pitch * 0.45f, 0.9f), 0.55f, 0.22f, vowel);
                Filter.LowPass(cry, Sweep.Exp(4500f, 800f, 0.9f));
                Env.Shape(cry, (0, 0f), (0.025, 1f), (0.2, 0.8f), (0.9, 0f));
                Fx.Saturate(Dsp.Normalize(cry, 1f), 1.5f);
                var x = Dsp.Buffer(1.6);
                Dsp.AddAt(x, cry, 0, 1f);
                Dsp.AddAt(x, Thud(r, 70f, 0.09, 0.4), 0.85, 0.55f);
                Dsp.AddAt(x, Thud(r, 95f, 0.05, 0.25), 1.0, 0.3f);      // the gun hitting the ground
                Dsp.AddAt(x, Click(r, 1800f, 0.03f), 1.0, 0.2f);
                return Finish(Fx.Reverb(x, 0.8f, 0.12f, 0.5f), 0.75f);
            });
        }

        // The head shot: a hard crack on bone (and helmet), a short wet thud.
        Add(Names.HeadShot, r =>
        {
            var x = Dsp.Buffer(0.5);
            Dsp.AddAt(x, Click(r, 3200f, 0.02f), 0, 0.9f);
            var ping = Osc.Modal(0.35, (2400f, 0.12f, 0.3f), (3900f, 0.07f, 0.2f), (5600f, 0.05f, 0.1f));
            Dsp.AddAt(x, ping, 0.002, 0.5f);
            var wet = SoundNoise.White(r, 0.2);
            Filter.BandPass(wet, Sweep.Exp(1800f, 500f, 0.15f), 1.2f);
            Env.Decay(wet, 0.05, 0.002);
            Dsp.AddAt(x, wet, 0.006, 0.8f);
            Dsp.AddAt(x, Thud(r, 90f, 0.05, 0.25), 0.004, 0.6f);
            return Finish(x, 0.85f);
        });
    }
}
