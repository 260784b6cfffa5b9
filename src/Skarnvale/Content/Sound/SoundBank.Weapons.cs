/*
 * Synthesises gunshots, weapon handling and the explosion for the sound bank. RegisterWeapons runs
 * in the static constructor and stores recipes that are rendered later, on demand. Gunshot turns a
 * GunVoice, one gun's set of tuning numbers, into layers of noise and a low sine, adds saturation
 * and room, and has KeepCrackOnTop hold the rest of the clip below its first milliseconds.
 * Handling clips are timelines of short clicks, knocks, scrapes and rustles whose start times
 * depend on one another. Explosion stacks longer layers much as Gunshot does.
 */
namespace Skarnvale.Content;

// Gun shots, weapon handling, grenades and the explosion.
public static partial class SoundBank
{
    /// <summary>What makes one gun sound like itself.</summary>
    sealed record GunVoice(
        float Crack, float CrackHz,                        // the sharp supersonic edge
        float BodyHz, float BodyDecay,                     // the muzzle blast
        float ThumpFrom, float ThumpTo, float ThumpDecay, float Thump, // the punch in the chest
        float TailHz, float TailDecay, float Tail,         // the blast rolling away
        float Drive,                                       // how hard it is pushed into saturation
        float RoomDecay, float RoomWet,
        float EchoDelay = 0f, float EchoGain = 0f,         // a far wall answering
        float Action = 0f, float ActionDelay = 0f);        // the slide or bolt cycling

    /// <summary>
    /// Keys must match Names.Guns exactly, since RegisterWeapons looks up each of those names.
    /// Arguments are positional: a gun with an action but no echo needs the two zeros before its
    /// last pair, as M1911 has, while M4 and AK47 stop after the room values and get neither.
    /// </summary>
    static readonly Dictionary<string, GunVoice> GunVoices = new()
    {
        // Heavy rifle: biggest crack and punch, long tail and a distant echo.
        ["Sniper"] = new(1.3f, 2800f, 2200f, 0.05f, 125f, 38f, 0.14f, 1.1f, 850f, 0.65f, 0.5f, 3.2f, 1.9f, 0.32f, 0.42f, 0.34f),
        ["M1911"] = new(0.6f, 2600f, 2000f, 0.03f, 165f, 58f, 0.065f, 0.85f, 900f, 0.22f, 0.3f, 2.3f, 0.9f, 0.2f, 0f, 0f, 0.22f, 0.055f),
        // Automatic rifles: a tight tail and a small room, so each shot of a burst stands apart from the next.
        ["M4"] = new(0.9f, 3200f, 2700f, 0.018f, 185f, 68f, 0.022f, 0.7f, 1050f, 0.035f, 0.3f, 2.2f, 0.35f, 0.06f),
        // Heavier and lower than the M4.
        ["AK47"] = new(0.8f, 2400f, 1650f, 0.022f, 145f, 52f, 0.028f, 0.95f, 700f, 0.04f, 0.36f, 2.7f, 0.4f, 0.07f),
        ["Shotgun"] = new(0.8f, 2600f, 1150f, 0.065f, 105f, 36f, 0.15f, 1.25f, 580f, 0.45f, 0.45f, 3.4f, 1.4f, 0.26f, 0.38f, 0.2f),
        // Light guns: snappy, short.
        ["MP5"] = new(0.8f, 3800f, 3100f, 0.013f, 240f, 95f, 0.018f, 0.45f, 1250f, 0.03f, 0.22f, 1.8f, 0.3f, 0.05f, 0f, 0f, 0.2f, 0.035f),
        ["FNP"] = new(0.9f, 3600f, 3300f, 0.01f, 230f, 90f, 0.014f, 0.5f, 1300f, 0.02f, 0.25f, 1.8f, 0.25f, 0.04f, 0f, 0f, 0.28f, 0.045f),
    };

    /// <summary>
    /// The order of steps matters: the mix is normalised so that Drive meets the same peak level
    /// for every gun, saturation comes before the room, and the crack is protected only after
    /// reverb and echo have added the sound that could cover it.
    /// </summary>
    static float[] Gunshot(Rng r, GunVoice g)
    {
        // Long enough for the slower of body and tail to die away: the Sniper gets 0.65 * 6 = 3.9
        // s, while the M4's 0.21 s is raised to the 0.3 s floor.
        double len = Math.Max(0.3, Math.Max(g.BodyDecay * 8, g.TailDecay * 6));

        // The crack: the bullet's shock wave (a sharp N-shaped pulse) over a burst of bright noise, both over in a
        // few milliseconds, and the loudest moment of the shot.
        var crack = SoundNoise.White(r, 0.04);
        Filter.HighPass2(crack, g.CrackHz, 0.9f);
        Env.Decay(crack, 0.003, 0.00005);
        // The pulse spans 1.6 ms, well inside the 0.04 s crack buffer. It starts at 1.5, falls to
        // 0.75, flips to -0.75 and climbs back to almost zero. It is added after the decay so that
        // the envelope cannot soften it.
        int n = Dsp.Len(0.0008);
        for (int i = 0; i < n * 2; i++) crack[i] += (i < n ? 1f : -1f) * 1.5f * (1f - i / (2f * n));

        var body = SoundNoise.White(r, len);
        Filter.LowPass2(body, Sweep.Glide(g.BodyHz * 2.5f, g.BodyHz, 0.012f), 0.9f);
        Env.Decay(body, g.BodyDecay, 0.0004);

        var thump = Osc.Sine(Sweep.Glide(g.ThumpFrom, g.ThumpTo, 0.025f), len);
        Env.Decay(thump, g.ThumpDecay, 0.0008);

        var tail = SoundNoise.Pink(r, len);
        // The cutoff falls to a quarter of its starting value over the tail's own decay time, so
        // the blast dulls as it fades: 1530 to about 383 Hz for the Sniper.
        Filter.LowPass2(tail, Sweep.Glide(g.TailHz * 1.8f, g.TailHz * 0.45f, g.TailDecay), 0.7f);
        Env.Decay(tail, g.TailDecay, 0.008);

        var x = Dsp.Mix((crack, g.Crack * 1.6f), (body, 1f), (thump, g.Thump), (tail, g.Tail * 3f));
        Dsp.Normalize(x, 1f);
        Fx.Saturate(x, g.Drive);
        // Added after saturation, so Drive does not distort the mechanism, but before reverb, so
        // it sounds in the same room as the shot.
        if (g.Action > 0f) Dsp.AddAt(x, Click(r, 2600f, 0.01f), g.ActionDelay, g.Action);
        x = Fx.Reverb(x, g.RoomDecay, g.RoomWet, 0.45f);
        if (g.EchoGain > 0f) x = Fx.Echo(x, g.EchoDelay, g.EchoGain, 3, 1400f);
        KeepCrackOnTop(x, 0.006, 0.8f);
        return Finish(x, 0.97f, 0.002f);
    }

    /// <summary>
    /// Holds everything after the first <paramref name="onsetSeconds"/> under <paramref name="share"/> of the onset's
    /// peak, with a smooth gain (fast down, slow up), so the body and the room never outshout the crack.
    /// </summary>
    static void KeepCrackOnTop(float[] x, double onsetSeconds, float share)
    {
        int onset = Math.Min(x.Length, Dsp.Len(onsetSeconds));
        float peak = 0f;
        for (int i = 0; i < onset; i++) peak = MathF.Max(peak, MathF.Abs(x[i]));
        // A silent onset gives a ceiling of zero, which silences the rest. The gain climbs by at
        // most one step per sample, so a full recovery from 0 to 1 would take 0.05 s.
        float ceiling = peak * share, g = 1f, up = 1f / Dsp.Len(0.05);
        const int Ahead = 96;
        for (int i = onset; i < x.Length; i++)
        {
            float loud = 0f;
            // Looking 96 samples ahead lets the gain start falling before a peak arrives. Only one
            // sample in four is read; the clamp below catches any peak that falls between them.
            for (int k = i; k < Math.Min(x.Length, i + Ahead); k += 4) loud = MathF.Max(loud, MathF.Abs(x[k]));
            // With a ceiling of 0.8 and a loudness of 1, the target is 0.8 and the gain goes 1,
            // 0.96, 0.928 and on towards it, a fifth of the remaining gap per sample. Once the
            // scaled loudness fits under the ceiling, the target returns to 1.
            float want = loud * g > ceiling ? ceiling / Math.Max(loud, 1e-9f) : 1f;
            g = want < g ? g + (want - g) * 0.2f : MathF.Min(want, g + up);
            x[i] = Math.Clamp(x[i] * g, -ceiling, ceiling);
        }
    }

    static void RegisterWeapons()
    {
        foreach (var gun in Names.Guns)
        {
            // Looked up at registration, not at the first shot, so a gun without a voice fails
            // when the type is first used.
            var voice = GunVoices[gun];
            Add(Names.Shot(gun), r => Gunshot(r, voice));
        }

        // The hammer falling on nothing.
        Add(Names.DryFire, r =>
        {
            var x = Dsp.Buffer(0.12);
            Dsp.AddAt(x, Click(r, 3000f, 0.008f), 0, 1f);
            Dsp.AddAt(x, Knock(r, 420f, 0.015f, 0.08), 0.001, 0.35f);
            return Finish(x, 0.55f);
        });

        Add(Names.MagOut, r =>
        {
            // The slide ends at 0.125 s, just after the knock at 0.12, so the magazine is heard
            // coming free as the scraping stops.
            var x = Dsp.Buffer(0.4);
            Dsp.AddAt(x, Click(r, 2400f, 0.01f), 0, 0.7f);                     // release catch
            Dsp.AddAt(x, Scrape(r, 2200f, 1300f, 0.11), 0.015, 0.45f);         // magazine slides out
            Dsp.AddAt(x, Knock(r, 520f, 0.03f), 0.12, 0.5f);                    // free in the hand
            Dsp.AddAt(x, Click(r, 1700f, 0.015f), 0.122, 0.35f);
            return Finish(x, 0.6f);
        });

        Add(Names.MagIn, r =>
        {
            // The scrape's 0.08 s length is also the start time of the knock and click that stop
            // it; change them together.
            var x = Dsp.Buffer(0.35);
            Dsp.AddAt(x, Scrape(r, 1200f, 2100f, 0.08), 0, 0.4f);
            Dsp.AddAt(x, Knock(r, 380f, 0.035f), 0.08, 0.9f);                   // seated firmly
            Dsp.AddAt(x, Click(r, 1900f, 0.02f), 0.08, 0.8f);
            Dsp.AddAt(x, Click(r, 3100f, 0.01f), 0.105, 0.45f);                 // latch
            return Finish(x, 0.65f);
        });

        Add(Names.Bolt, r =>
        {
            // Two strokes, each a scrape cut off by an impact: the pull ends at 0.1 s on a click,
            // and the return, starting at 0.2 and lasting 0.05, is met at 0.245 by the slam. Pump
            // follows the same pattern, with impacts at 0.07 and 0.23.
            var x = Dsp.Buffer(0.5);
            Dsp.AddAt(x, Click(r, 2100f, 0.015f), 0, 0.6f);                     // pulled back
            Dsp.AddAt(x, Scrape(r, 1600f, 2600f, 0.09, 3f), 0.01, 0.5f);
            Dsp.AddAt(x, Click(r, 2800f, 0.012f), 0.1, 0.5f);
            Dsp.AddAt(x, Scrape(r, 2400f, 1500f, 0.05, 3f), 0.2, 0.45f);      // let go
            Dsp.AddAt(x, Knock(r, 300f, 0.04f), 0.245, 0.9f);                   // slams home
            Dsp.AddAt(x, Click(r, 1600f, 0.035f), 0.245, 0.9f);
            return Finish(x, 0.7f);
        });

        Add(Names.ShellInsert, r =>
        {
            var x = Dsp.Buffer(0.25);
            Dsp.AddAt(x, Scrape(r, 900f, 1600f, 0.06, 1.5f), 0, 0.5f);
            Dsp.AddAt(x, Knock(r, 650f, 0.02f), 0.055, 0.7f);
            Dsp.AddAt(x, Click(r, 2000f, 0.012f), 0.058, 0.45f);
            return Finish(x, 0.55f);
        });

        Add(Names.Pump, r =>
        {
            var x = Dsp.Buffer(0.45);
            Dsp.AddAt(x, Scrape(r, 1100f, 1800f, 0.07, 2f), 0, 0.55f);          // back
            Dsp.AddAt(x, Knock(r, 340f, 0.035f), 0.07, 0.85f);
            Dsp.AddAt(x, Click(r, 1500f, 0.025f), 0.07, 0.7f);
            Dsp.AddAt(x, Scrape(r, 1700f, 1000f, 0.06, 2f), 0.17, 0.5f);       // forward
            Dsp.AddAt(x, Knock(r, 300f, 0.04f), 0.23, 1f);
            Dsp.AddAt(x, Click(r, 1300f, 0.03f), 0.23, 0.8f);
            return Finish(x, 0.7f);
        });

        Add(Names.WeaponDraw, r =>
        {
            var x = Dsp.Buffer(0.5);
            Dsp.AddAt(x, Rustling(r, 0.3, 1500f), 0, 0.6f);
            Dsp.AddAt(x, Scrape(r, 1800f, 2800f, 0.12, 4f), 0.08, 0.25f);
            Dsp.AddAt(x, Click(r, 2300f, 0.02f), 0.22, 0.7f);
            Dsp.AddAt(x, Knock(r, 450f, 0.025f), 0.225, 0.4f);
            return Finish(x, 0.55f);
        });

        Add(Names.SightsUp, r =>
        {
            var x = Dsp.Buffer(0.22);
            Dsp.AddAt(x, Whoosh(r, 700f, 1900f, 0.14, 0.08, 1.5f), 0, 0.7f);
            Dsp.AddAt(x, Click(r, 2600f, 0.008f), 0.11, 0.35f);
            return Finish(x, 0.45f);
        });

        Add(Names.SightsDown, r =>
        {
            var x = Dsp.Buffer(0.2);
            Dsp.AddAt(x, Whoosh(r, 1700f, 650f, 0.15, 0.05, 1.5f), 0, 0.7f);
            Dsp.AddAt(x, Knock(r, 500f, 0.015f, 0.08), 0.12, 0.2f);
            return Finish(x, 0.4f);
        });

        Add(Names.GrenadePin, r =>
        {
            var x = Dsp.Buffer(0.6);
            Dsp.AddAt(x, Scrape(r, 3000f, 4200f, 0.045, 5f), 0, 0.45f);        // pin drawn out of the ring
            Dsp.AddAt(x, Click(r, 3300f, 0.012f), 0.045, 0.6f);
            // The partials are not whole multiples of the lowest (about 1.68 and 2.43 times),
            // which makes the ring sound like metal and not like a musical note.
            var ring = Osc.Modal(0.45, (3250f, 0.16f, 0.5f), (5450f, 0.09f, 0.3f), (7900f, 0.05f, 0.2f));
            Dsp.AddAt(x, ring, 0.047, 0.55f);                                   // the ring pinging
            Dsp.AddAt(x, Click(r, 2200f, 0.03f), 0.17, 0.5f);                  // spoon flicks
            return Finish(x, 0.55f);
        });

        Add(Names.GrenadeThrow, r =>
        {
            var x = Dsp.Buffer(0.5);
            Dsp.AddAt(x, Rustling(r, 0.2, 1300f), 0, 0.35f);
            Dsp.AddAt(x, Whoosh(r, 450f, 2200f, 0.38, 0.24, 1.4f), 0.05, 1f);
            return Finish(x, 0.6f);
        });

        Add(Names.KnifeSwing, r =>
        {
            var x = Whoosh(r, 1200f, 4200f, 0.26, 0.13, 2f);
            Filter.HighPass(x, 600f);
            return Finish(x, 0.55f);
        });

        Add(Names.Pickup, r =>
        {
            var x = Dsp.Buffer(0.4);
            Dsp.AddAt(x, Rustling(r, 0.22, 1600f), 0, 0.5f);
            Dsp.AddAt(x, Click(r, 2400f, 0.03f), 0.09, 0.6f);
            Dsp.AddAt(x, Click(r, 3100f, 0.025f), 0.16, 0.45f);
            Dsp.AddAt(x, Knock(r, 420f, 0.03f), 0.1, 0.4f);
            return Finish(x, 0.55f);
        });

        // Nothing taken: two soft low blips, falling.
        Add(Names.PickupFull, r =>
        {
            var x = Dsp.Buffer(0.32);
            // The second blip starts 0.01 s after the first ends, about a musical fourth lower.
            foreach (var (t, hz) in new[] { (0.0, 330f), (0.13, 247f) })
            {
                var b = Osc.Triangle(hz, 0.12);
                Env.Adsr(b, 0.004, 0.05, 0.5f, 0.05);
                Dsp.AddAt(x, b, t, 1f);
            }
            return Finish(x, 0.4f);
        });

        Add(Names.Explosion, Explosion);
    }

    /// <summary>
    /// Layers peak in turn: crack and blast at once, rumble at about 0.05 s, debris last. As in
    /// Gunshot, the mix is normalised before saturation so that the drive acts on a known level.
    /// </summary>
    static float[] Explosion(Rng r)
    {
        const double len = 4.0;
        var crack = SoundNoise.White(r, 0.08);
        Filter.HighPass2(crack, 1500f);
        Env.Decay(crack, 0.01, 0.0002);

        var blast = SoundNoise.White(r, len);
        Filter.LowPass2(blast, Sweep.Glide(7000f, 260f, 0.16f), 0.8f);
        Env.Decay(blast, 0.4, 0.003);

        var rumble = SoundNoise.Brown(r, len);
        Filter.LowPass2(rumble, 110f, 0.9f);
        Env.Decay(Env.Shape(rumble, (0, 0f), (0.05, 1f)), 1.1, 0.04);

        var sub = Osc.Sine(Sweep.Glide(70f, 30f, 0.4f), len);
        Env.Decay(sub, 0.8, 0.006);

        // Debris raining down after the blast.
        var debris = SoundNoise.Crackle(r, len, 220f);
        Filter.BandPass(debris, 1800f, 0.9f);
        // Debris is silent for the first 0.15 s and reaches full level at 0.35 s, leaving the
        // blast clear.
        Env.Decay(Env.Shape(debris, (0, 0f), (0.15, 0f), (0.35, 1f)), 0.6);

        // Rumble is brought to a peak of 1 first, because filtering leaves its level hard to
        // predict and the 0.9 weight would otherwise mean little.
        var x = Dsp.Mix((crack, 0.8f), (blast, 1f), (Dsp.Normalize(rumble, 1f), 0.9f), (sub, 0.8f), (debris, 0.25f));
        Dsp.Normalize(x, 1f);
        Fx.Saturate(x, 3f);
        x = Fx.Reverb(x, 2.6f, 0.3f, 0.6f, 1.3f);
        x = Fx.Echo(x, 0.55, 0.3f, 2, 700f);
        return Finish(x, 0.98f, 0.002f);
    }
}
