namespace Skarnvale.Content;

/// <summary>Sounds of the player's surroundings that the player sets off: going under water and coming up, the lift's motor.</summary>
public static partial class SoundBank
{
    public static partial class Names
    {
        public const string SplashIn = "splash_in", SplashOut = "splash_out", LiftMotor = "lift_motor";
    }

    static void RegisterBody()
    {
        // Going under: a heavy slap of water and a rush of bubbles closing over the head.
        Add(Names.SplashIn, r =>
        {
            double len = 0.9;
            var slap = Filter.LowPass2(SoundNoise.White(r, len), Sweep.Exp(5000f, 500f, 0.35f));
            Env.Decay(slap, 0.12, 0.002);
            var x = Dsp.Mix((slap, 1f), (Bubbles(r, 26, 0.6, len, 250f, 1400f), 0.5f));
            return Finish(x, 0.8f);
        });
        // Coming up: water running off, a few drips.
        Add(Names.SplashOut, r =>
        {
            double len = 0.8;
            var run = Filter.BandPass(SoundNoise.White(r, len), Sweep.Exp(2500f, 1200f, 0.5f), 0.8f);
            Env.Shape(run, (0, 0f), (0.03, 1f), (0.25, 0.4f), (len, 0f));
            var drips = Dsp.Buffer(len);
            for (int k = 0; k < 6; k++) Osc.AddBubble(drips, Dsp.Len(r.Range(0.15f, 0.65f)), r.Range(900f, 1800f), 0.05f, r.Range(0.3f, 0.7f), 1.2f);
            return Finish(Dsp.Mix((run, 0.8f), (drips, 0.5f)), 0.6f);
        });
        // The lift's motor (looped while it travels): an electric whine over gear rumble and a cable's tick.
        Add(Names.LiftMotor, r =>
        {
            const double loop = 2.0, fade = 0.4;
            double s = loop + fade;
            var whine = Dsp.Mix((Osc.Saw(118f, s), 0.35f), (Osc.Sine(236f, s), 0.4f), (Osc.Sine(472f, s), 0.15f));
            Filter.LowPass2(whine, 900f);
            var rumble = Filter.LowPass2(SoundNoise.Brown(r, s), 160f);
            Filter.HighPass2(rumble, 30f);
            var ticks = Dsp.Buffer(s);
            for (double t = 0.1; t < s; t += 0.25) Dsp.AddAt(ticks, Osc.Modal(0.06, (r.Range(1800f, 2200f), 0.015f, 1f)), t, 0.25f);
            var x = Dsp.Mix((whine, 0.6f), (Dsp.Normalize(rumble, 1f), 0.5f), (ticks, 0.5f));
            x = Dsp.CrossfadeLoop(x, Dsp.Len(loop));
            return Dsp.Normalize(x, 0.6f);
        });
    }
}
