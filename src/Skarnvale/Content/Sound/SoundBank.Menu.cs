namespace Skarnvale.Content;

public static partial class SoundBank
{
    public static partial class Names
    {
        /// <summary>A burning barrel's loop: a low roar with wood snapping in it.</summary>
        public const string FireCrackle = "fire_crackle";
        /// <summary>A panel sliding across the menu.</summary>
        public const string UiSwipe = "ui_swipe";
    }

    static void RegisterMenu()
    {
        Add(Names.FireCrackle, r =>
        {
            const double s = 2.4;
            var roar = Filter.LowPass2(SoundNoise.Brown(r, s), 380f);
            var hiss = Filter.BandPass(SoundNoise.Pink(r, s), 2600f, 0.8f);
            var snaps = Filter.BandPass(SoundNoise.Crackle(r, s, 26f), 1800f, 0.9f);
            var pops = Filter.LowPass2(SoundNoise.Crackle(r, s, 5f), 900f);
            var x = Dsp.Mix((roar, 0.7f), (hiss, 0.08f), (snaps, 1.1f), (pops, 1.3f));
            Filter.HighPass(x, 40f);
            // A loop: both ends meet at silence so the seam does not click.
            Dsp.FadeIn(x, 0.05);
            Dsp.FadeOut(x, 0.05);
            return Dsp.Normalize(x, 0.5f);
        });

        Add(Names.UiSwipe, r =>
        {
            var x = Filter.BandPass(SoundNoise.White(r, 0.26), Sweep.Exp(900f, 4200f, 0.26f), 1.4f);
            Env.Shape(x, (0, 0f), (0.06, 1f), (0.26, 0f));
            return Finish(x, 0.35f);
        });
    }
}
