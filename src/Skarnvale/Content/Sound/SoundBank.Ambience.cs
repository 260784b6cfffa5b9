namespace Skarnvale.Content;

/// <summary>
/// The missions' ambience beds: long seamless loops of wind, distant machinery, birds, bells, rain and hum, each
/// a place of its own. They sit at the bottom of the mix, under the music, and never leave a mission silent.
/// </summary>
public static partial class SoundBank
{
    public static partial class Names
    {
        public const string AmbienceFactory = "ambience_factory", AmbienceVillage = "ambience_village",
            AmbienceDepot = "ambience_depot", AmbienceRelay = "ambience_relay", AmbienceBase = "ambience_base";

        /// <summary>The bed of each mission, by mission number − 1.</summary>
        public static readonly string[] Ambiences = { AmbienceFactory, AmbienceVillage, AmbienceDepot, AmbienceRelay, AmbienceBase };
        public static string Ambience(int mission) => Ambiences[Math.Clamp(mission - 1, 0, Ambiences.Length - 1)];
    }

    const double BedSeconds = 16.0, BedOverlap = 1.5;

    static void RegisterAmbience()
    {
        Add(Names.AmbienceFactory, r => Bed(r, FactoryYard));
        Add(Names.AmbienceVillage, r => Bed(r, Village));
        Add(Names.AmbienceDepot, r => Bed(r, Depot));
        Add(Names.AmbienceRelay, r => Bed(r, RelayStation));
        Add(Names.AmbienceBase, r => Bed(r, SnowBase));
    }

    static float[] Bed(Rng r, Func<Rng, double, float[]> make)
    {
        var x = make(r, BedSeconds + BedOverlap);
        Filter.HighPass(x, 25f);
        x = Dsp.CrossfadeLoop(x, Dsp.Len(BedSeconds));
        return Dsp.Normalize(x, 0.7f);
    }

    /// <summary>Gusting wind: pink noise through a band that wanders with the gusts, louder as it brightens.</summary>
    static float[] Wind(Rng r, double seconds, float lowHz, float highHz, float gustRate)
    {
        var x = SoundNoise.Pink(r, seconds);
        var gust = SoundNoise.Smooth(r, seconds, gustRate);
        var f = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            float g = 0.5f + 0.5f * gust[i];
            if (i % 32 == 0) f.SetBandPass(lowHz + (highHz - lowHz) * g, 0.9f);
            x[i] = f.Process(x[i]) * (0.35f + 0.65f * g);
        }
        return x;
    }

    /// <summary>A far machine: a low hum with its harmonics, slowly beating, under dulled rumble.</summary>
    static float[] Machinery(Rng r, double seconds, float hz)
    {
        var x = Dsp.Mix((Osc.Sine(hz, seconds), 0.5f), (Osc.Sine(hz * 2.003f, seconds), 0.3f), (Osc.Saw(hz * 3f, seconds), 0.06f));
        var wobble = SoundNoise.Smooth(r, seconds, 0.3f);
        for (int i = 0; i < x.Length; i++) x[i] *= 0.75f + 0.25f * wobble[i];
        var rumble = Filter.LowPass2(SoundNoise.Brown(r, seconds), 180f);
        return Dsp.Mix((x, 1f), (rumble, 1.5f));
    }

    /// <summary>Distant metal knocks: struck partials, dulled and echoed off far walls.</summary>
    static float[] Knocks(Rng r, double seconds, int count)
    {
        var x = Dsp.Buffer(seconds);
        for (int k = 0; k < count; k++)
        {
            var hit = Osc.Modal(0.6, (r.Range(180f, 320f), 0.25f, 1f), (r.Range(700f, 1100f), 0.08f, 0.4f));
            Dsp.AddAt(x, hit, r.Range(0.3f, (float)seconds - 1f), r.Range(0.3f, 1f));
        }
        Filter.LowPass(x, 1600f);
        return Fx.Echo(x, 0.31, 0.35f, 3);
    }

    static float[] Birds(Rng r, double seconds, int calls)
    {
        var x = Dsp.Buffer(seconds);
        for (int c = 0; c < calls; c++)
        {
            double at = r.Range(0.2f, (float)seconds - 1f);
            float hz = r.Range(2600f, 4200f);
            int chirps = 2 + r.Int(4);
            for (int k = 0; k < chirps; k++)
            {
                var chirp = Osc.Sine(Sweep.Exp(hz, hz * r.Range(1.2f, 1.6f), 0.06f), 0.07);
                Env.Shape(chirp, (0, 0f), (0.01, 1f), (0.07, 0f));
                Dsp.AddAt(x, chirp, at + k * 0.11, r.Range(0.4f, 1f));
            }
        }
        return x;
    }

    static float[] FactoryYard(Rng r, double s) =>
        Dsp.Mix((Wind(r, s, 250f, 900f, 0.25f), 1f), (Machinery(r, s, 49f), 0.6f), (Knocks(r, s, 5), 0.25f));

    static float[] Village(Rng r, double s)
    {
        var bells = Dsp.Buffer(s);
        for (int k = 0; k < 3; k++) Dsp.AddAt(bells, Instruments.Bell(Dsp.MidiHz(64 - k * 5), 4.0, 1.4f), 2.0 + k * 4.2, 0.5f);
        Filter.LowPass(bells, 2500f);
        return Dsp.Mix((Wind(r, s, 400f, 1200f, 0.2f), 0.5f), (Birds(r, s, 9), 0.35f), (Fx.Reverb(bells, 2.5f, 0.4f), 0.35f));
    }

    static float[] Depot(Rng r, double s)
    {
        var rain = Filter.HighPass2(SoundNoise.White(r, s), 1800f);
        Filter.LowPass(rain, 7000f);
        var drops = Filter.BandPass(SoundNoise.Crackle(r, s, 90f), 2500f, 1.2f);
        // A freight train rolling past far off: the rail's clack pairs over a rumble that swells and fades.
        var rail = Filter.LowPass2(SoundNoise.Brown(r, s), 220f);
        Env.Shape(rail, (0, 0.2f), (s * 0.4, 1f), (s * 0.8, 0.25f), (s, 0.2f));
        var clacks = Dsp.Buffer(s);
        for (double t = 0.5; t < s - 0.5; t += 0.9)
        {
            var c = Osc.Modal(0.2, (r.Range(400f, 600f), 0.04f, 1f), (r.Range(1300f, 1700f), 0.02f, 0.5f));
            Dsp.AddAt(clacks, c, t, 0.35f);
            Dsp.AddAt(clacks, c, t + 0.12, 0.3f);
        }
        Filter.LowPass(clacks, 1200f);
        return Dsp.Mix((rain, 0.6f), (drops, 0.4f), (rail, 1.2f), (clacks, 0.35f));
    }

    static float[] RelayStation(Rng r, double s)
    {
        // Transformer hum: the mains tone and its even harmonics, steady, with wind over the ridge.
        var hum = Dsp.Mix((Osc.Sine(100f, s), 0.5f), (Osc.Sine(200f, s), 0.25f), (Osc.Sine(300f, s), 0.12f), (Osc.Sine(400f, s), 0.06f));
        return Dsp.Mix((hum, 0.5f), (Wind(r, s, 180f, 700f, 0.35f), 1f));
    }

    static float[] SnowBase(Rng r, double s)
    {
        var high = Wind(r, s, 900f, 2600f, 0.5f);
        return Dsp.Mix((Wind(r, s, 150f, 600f, 0.15f), 1f), (high, 0.4f));
    }
}
