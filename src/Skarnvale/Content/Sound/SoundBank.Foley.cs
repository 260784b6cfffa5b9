/*
 * Synthesises the sounds of bullets striking a surface and of the body stepping, landing,
 * climbing, swimming, crawling and brushing through leaves. RegisterFoley gives Add a recipe per
 * name; when a recipe runs, it layers parts such as Thud, Grit and Rustling into a buffer at small
 * time offsets and passes the mix through Finish. Impact finishes its own mix, while Footstep
 * returns a raw one, so its callers, the enemy boots among them, add to it and choose the level.
 * Surface names are plain strings that must match the switch cases exactly. Randomness comes from
 * the Rng passed in.
 */
namespace Skarnvale.Content;

// Bullet impacts, footsteps, landings and the body moving through the world.
public static partial class SoundBank
{
    /// <summary>
    /// Each case starts its own buffer, puts the sharpest part at or near time 0 and lets the
    /// looser debris follow a few milliseconds later. The fixed number at the end of each AddAt
    /// sets that layer's share of the mix; the last argument of Finish sets the level of the whole.
    /// </summary>
    static float[] Impact(Rng r, string surface)
    {
        switch (surface)
        {
            case "Dirt":
            {
                var x = Dsp.Buffer(0.55);
                Dsp.AddAt(x, Thud(r, 80f, 0.05, 0.3), 0, 1f);
                Dsp.AddAt(x, Grit(r, 900f, 1400f, 0.12, 0.5), 0.004, 0.9f);     // soil thrown up
                Dsp.AddAt(x, Grit(r, 300f, 2600f, 0.2, 0.5), 0.06, 0.4f);       // and falling back
                return Finish(x, 0.7f);
            }
            case "Metal":
            {
                var x = Dsp.Buffer(0.8);
                Dsp.AddAt(x, Click(r, 3400f, 0.006f), 0, 1f);
                // Each triple is frequency, decay and strength. The partials are not whole
                // multiples of one another (2960 / 1850 is 1.6), which makes them clang instead of
                // sounding as one note. Four are varied separately, so their spacing shifts from
                // one rendering to the next.
                var body = Osc.Modal(0.8, (r.Vary(1850f, 0.05f), 0.2f, 0.6f), (r.Vary(2960f, 0.05f), 0.12f, 0.45f),
                    (r.Vary(4410f, 0.05f), 0.08f, 0.3f), (r.Vary(980f, 0.05f), 0.09f, 0.35f), (6130f, 0.04f, 0.2f));
                Dsp.AddAt(x, body, 0, 0.8f);
                Dsp.AddAt(x, Thud(r, 140f, 0.02, 0.1), 0, 0.4f);
                // A faint ricochet whine.
                var whine = Osc.Sine(Sweep.Exp(3400f, 1900f, 0.4f), 0.45);
                Env.Decay(whine, 0.15, 0.02);
                Dsp.AddAt(x, whine, 0.02, 0.12f);
                return Finish(x, 0.7f);
            }
            case "Wood":
            {
                var x = Dsp.Buffer(0.4);
                Dsp.AddAt(x, Knock(r, 420f, 0.04f, 0.3), 0, 1f);
                var body = Osc.Modal(0.3, (r.Vary(780f, 0.05f), 0.035f, 0.4f), (r.Vary(1250f, 0.05f), 0.02f, 0.25f));
                Dsp.AddAt(x, body, 0, 0.8f);
                Dsp.AddAt(x, Grit(r, 1500f, 3200f, 0.06, 0.3, 1.5f), 0.003, 0.6f); // splinters
                return Finish(x, 0.7f);
            }
            case "Stone":
            {
                var x = Dsp.Buffer(0.55);
                // Three noises on three time scales make the stone: a bright crack decaying over
                // 0.005 s, a mid-band body over 0.02 s and dull dust over 0.12 s. Filter and Env
                // change the array they are given, so their results need not be kept, and the
                // envelope comes after the filter to keep the onset sharp.
                var crack = SoundNoise.White(r, 0.05);
                Filter.HighPass2(crack, 2200f);
                Env.Decay(crack, 0.005, 0.0001);
                Dsp.AddAt(x, crack, 0, 1f);
                var body = SoundNoise.White(r, 0.15);
                Filter.BandPass(body, 1600f, 1.5f);
                Env.Decay(body, 0.02, 0.0003);
                Dsp.AddAt(x, body, 0, 0.9f);
                Dsp.AddAt(x, Grit(r, 700f, 3600f, 0.15, 0.5, 1.2f), 0.01, 0.7f);  // chips
                var dust = SoundNoise.Pink(r, 0.5);
                Filter.LowPass(dust, 1500f);
                Env.Decay(dust, 0.12, 0.01);
                Dsp.AddAt(x, dust, 0.005, 0.35f);
                return Finish(x, 0.7f);
            }
            case "Water":
            {
                var x = Dsp.Buffer(0.55);
                // The pitch drops from 950 Hz towards 260 Hz almost at once, which is heard as a
                // plop and not as a tone.
                var plop = Osc.Sine(Sweep.Glide(950f, 260f, 0.02f), 0.1);
                Env.Decay(plop, 0.03, 0.001);
                Dsp.AddAt(x, plop, 0, 0.8f);
                var splash = SoundNoise.White(r, 0.4);
                Filter.BandPass(splash, Sweep.Exp(3000f, 1500f, 0.3f), 0.9f);
                Filter.LowPass2(splash, 6000f);
                Env.Decay(splash, 0.09, 0.006);
                Dsp.AddAt(x, splash, 0, 1f);
                Dsp.AddAt(x, Bubbles(r, 9, 0.3, 0.45, 500f, 1800f), 0.02, 0.5f);
                return Finish(x, 0.65f);
            }
            case "Glass":
            {
                var x = Dsp.Buffer(0.9);
                var crack = SoundNoise.White(r, 0.05);
                Filter.HighPass2(crack, 3000f);
                Env.Decay(crack, 0.006, 0.0001);
                Dsp.AddAt(x, crack, 0, 1f);
                // Tinkles crowds the 45 fragments towards the start: a random draw of 0.5 lands at
                // 0.55 × 0.5^2.2, about 0.12 s, so half of the 0.55 s spread is left to a few
                // stragglers.
                Dsp.AddAt(x, Tinkles(r, 45, 2200f, 7500f, 0.55, 0.85), 0.004, 0.9f);
                Dsp.AddAt(x, Grit(r, 2500f, 5000f, 0.1, 0.4, 0.8f), 0.003, 0.5f);
                return Finish(x, 0.7f);
            }
            case "Flesh":
            {
                var x = Dsp.Buffer(0.3);
                Dsp.AddAt(x, Thud(r, 110f, 0.045, 0.25), 0, 1f);
                var squelch = SoundNoise.White(r, 0.2);
                Filter.BandPass(squelch, Sweep.Exp(1300f, 600f, 0.08f), 3f);
                Env.Decay(squelch, 0.035, 0.002);
                Dsp.AddAt(x, squelch, 0.002, 0.9f);
                return Finish(x, 0.65f);
            }
            default:
                // A name added to Names.ImpactSurfaces needs a case above, or its recipe ends
                // here.
                throw new ArgumentException("no impact sound for " + surface);
        }
    }

    /// <summary>
    /// One footstep on a surface. <paramref name="weight"/> 1 is a walking step; landings from a fall use more, which
    /// lengthens and deepens the thud and throws up more of the surface.
    /// </summary>
    static float[] Footstep(Rng r, string surface, float weight)
    {
        // Weight 1 gives 0.3 s and a landing's 2.2 gives 0.6 s. The extra 0.2 s of buffer leaves
        // room for layers of full length that start at the toe, at most 0.06 s in.
        double len = 0.3 + 0.25 * (weight - 1f);
        var x = Dsp.Buffer(len + 0.2);
        float w = weight;
        // Heel, then the rest of the foot a moment later.
        double toe = r.Range(0.035f, 0.06f);
        // Heavier means lower, but only by the square root: about 75 Hz at weight 1 and about 51
        // Hz at 2.2. The weight must be above zero.
        float thudHz = r.Vary(75f, 0.1f) / MathF.Sqrt(w);
        // Soft ground uses thudHz as it is, while harder surfaces and water raise it. Sand, grass
        // and water have no separate toe sound, though the toe time is drawn for them too.
        switch (surface)
        {
            case "Dirt":
                Dsp.AddAt(x, Thud(r, thudHz, 0.035 * w, len), 0, 1f);
                // Weight raises both the density of the grit and its decay, so a landing throws up
                // more soil for longer; the toe's grit below stays the same at any weight.
                Dsp.AddAt(x, Grit(r, 1400f * w, r.Vary(1300f, 0.1f), 0.05 * w, len), 0.003, 0.6f);
                Dsp.AddAt(x, Grit(r, 900f, r.Vary(1600f, 0.1f), 0.04, len), toe, 0.35f);
                break;
            case "Sand":
            {
                var crunch = SoundNoise.Pink(r, len);
                Filter.LowPass(crunch, r.Vary(1600f, 0.1f));
                // Two envelopes stack: a 15 ms ramp takes the edge off the onset, as sand gives
                // way under the foot, then the decay closes it.
                Env.Decay(Env.Shape(crunch, (0, 0f), (0.015, 1f)), 0.06 * w);
                Dsp.AddAt(x, crunch, 0, 0.9f);
                Dsp.AddAt(x, Grit(r, 5000f, r.Vary(3200f, 0.1f), 0.05 * w, len, 0.7f), 0.01, 0.25f);
                Dsp.AddAt(x, Thud(r, thudHz, 0.025 * w, len), 0, 0.5f);
                break;
            }
            case "Gravel":
                Dsp.AddAt(x, Thud(r, thudHz, 0.03 * w, len), 0, 0.6f);
                Dsp.AddAt(x, Grit(r, 3500f * w, r.Vary(2400f, 0.15f), 0.05 * w, len, 0.9f), 0.002, 1f);
                Dsp.AddAt(x, Grit(r, 2500f, r.Vary(2800f, 0.15f), 0.045, len, 0.9f), toe, 0.8f);
                break;
            case "Grass":
            {
                // The length here follows its own formula, not len: 0.21 s for a step, with the
                // swell peaking a fifth of the way in, at about 0.04 s.
                var rustle = Rustling(r, 0.16 + 0.05 * w, r.Vary(3200f, 0.1f), 0.2);
                Filter.HighPass(rustle, 1500f);
                Dsp.AddAt(x, rustle, 0, 1f);
                Dsp.AddAt(x, Thud(r, thudHz, 0.025 * w, len), 0, 0.45f);
                break;
            }
            case "Stone":
            {
                var heel = SoundNoise.White(r, 0.05);
                Filter.BandPass(heel, r.Vary(2800f, 0.1f), 1.5f);
                Env.Decay(heel, 0.005, 0.0002);
                Dsp.AddAt(x, heel, 0, 1f);
                Dsp.AddAt(x, Thud(r, thudHz * 1.3f, 0.025 * w, len), 0, 0.6f);
                var scuff = SoundNoise.White(r, 0.12);
                Filter.BandPass(scuff, r.Vary(1800f, 0.1f), 1.2f);
                Env.Decay(scuff, 0.025, 0.004);
                Dsp.AddAt(x, scuff, toe, 0.35f);
                break;
            }
            case "Wood":
            {
                Dsp.AddAt(x, Thud(r, thudHz * 1.2f, 0.03 * w, len), 0, 0.8f);
                // Only the lowest partial rings longer with weight, so a landing booms in the
                // boards without the upper partials lingering. The metal case does the same with
                // its clang.
                var planks = Osc.Modal(len, (r.Vary(175f, 0.08f), 0.06f * w, 0.6f), (r.Vary(410f, 0.08f), 0.04f, 0.35f),
                    (r.Vary(690f, 0.08f), 0.025f, 0.2f));
                Dsp.AddAt(x, planks, 0.001, 0.8f);
                Dsp.AddAt(x, Knock(r, r.Vary(520f, 0.1f), 0.02f), toe, 0.3f);
                // The creak makes its random draws only when it happens, about four times in ten.
                if (r.Next() < 0.4f)
                {
                    // Now and then a board creaks.
                    var creak = Osc.Saw(Sweep.Exp(r.Range(600f, 800f), r.Range(450f, 550f), 0.15f), 0.16);
                    Filter.BandPass(creak, 1100f, 3f);
                    Env.Swell(creak, 0.05);
                    Dsp.AddAt(x, creak, toe, 0.12f);
                }
                break;
            }
            case "Metal":
            {
                Dsp.AddAt(x, Thud(r, thudHz * 1.3f, 0.025 * w, len), 0, 0.7f);
                var clang = Osc.Modal(len, (r.Vary(480f, 0.08f), 0.12f * w, 0.4f), (r.Vary(1150f, 0.08f), 0.09f, 0.3f),
                    (r.Vary(2300f, 0.08f), 0.06f, 0.2f), (r.Vary(3400f, 0.08f), 0.04f, 0.12f));
                Dsp.AddAt(x, clang, 0.001, 0.7f);
                Dsp.AddAt(x, Click(r, r.Vary(2000f, 0.1f), 0.02f), toe, 0.25f);
                break;
            }
            case "Water":
            {
                var slosh = SoundNoise.White(r, len);
                Filter.BandPass(slosh, Sweep.Exp(r.Vary(1600f, 0.1f), 700f, (float)len), 1.2f);
                Filter.LowPass2(slosh, 3500f);
                Env.Swell(slosh, 0.03);
                Dsp.AddAt(x, slosh, 0, 1f);
                // The cast drops the fraction: 3 + 3 = 6 bubbles for a step, 3 + 6 = 9 for a
                // landing, where 3 × 2.2 is 6.6.
                Dsp.AddAt(x, Bubbles(r, 3 + (int)(3 * w), 0.15 * w, len, 300f, 1200f), 0.01, 0.45f);
                Dsp.AddAt(x, Thud(r, thudHz * 2f, 0.02 * w, len), 0, 0.3f);
                break;
            }
            case "Glass":
            {
                var tap = SoundNoise.White(r, 0.04);
                Filter.BandPass(tap, 3500f, 1.2f);
                Env.Decay(tap, 0.004, 0.0002);
                Dsp.AddAt(x, tap, 0, 0.8f);
                Dsp.AddAt(x, Thud(r, thudHz * 1.3f, 0.025 * w, len), 0, 0.5f);
                // Count and spread grow together, from 10 fragments over 0.09 s to 22 over about
                // 0.2 s, so a landing scatters more glass at much the same density.
                Dsp.AddAt(x, Tinkles(r, (int)(10 * w), 2800f, 7000f, 0.09 * w, len, 0.015f), 0.002, 0.6f);
                Dsp.AddAt(x, Grit(r, 3000f, 4000f, 0.04, len, 0.8f), toe, 0.4f);
                break;
            }
            default:
                throw new ArgumentException("no footstep sound for " + surface);
        }
        // Returned without Finish, so that a caller can mix in more first, as the landing does
        // with its rustle.
        return x;
    }

    static void RegisterFoley()
    {
        foreach (var s in Names.ImpactSurfaces)
        {
            string surface = s;
            Add(Names.Impact(surface), r => Impact(r, surface));
        }
        foreach (var s in Names.StepSurfaces)
        {
            string surface = s;
            // The recipe captures surface but not v, which goes only into the name. A for loop
            // shares one v among its lambdas, so a recipe that read it later would see the final
            // value; copy it to a local first if it is ever needed. Variations can differ only
            // through what they draw from r.
            for (int v = 0; v < Names.StepVariations; v++) Add(Names.Step(surface, v), r => Finish(Footstep(r, surface, 1f), 0.5f));
            Add(Names.Land(surface), r =>
            {
                // Weight 2.2 makes a landing a long, deep step, with no recipes of its own per
                // surface.
                var x = Footstep(r, surface, 2.2f);
                Dsp.AddAt(x, Rustling(r, 0.2, 1400f, 0.2), 0, 0.2f);   // the body and gear coming down too
                return Finish(x, 0.7f);
            });
        }

        for (int v = 0; v < Names.LadderVariations; v++)
            Add(Names.Ladder(v), r =>
            {
                var x = Dsp.Buffer(0.45);
                var rung = Osc.Modal(0.4, (r.Vary(620f, 0.1f), 0.1f, 0.5f), (r.Vary(1450f, 0.1f), 0.07f, 0.3f), (r.Vary(2650f, 0.1f), 0.04f, 0.15f));
                Dsp.AddAt(x, Thud(r, 110f, 0.02, 0.2), 0, 0.6f);
                Dsp.AddAt(x, rung, 0.001, 0.7f);
                // The glove or sleeve follows the boot by 0.05 to 0.1 s, so the two are heard as
                // separate movements.
                Dsp.AddAt(x, Rustling(r, 0.15, 1600f), r.Range(0.05f, 0.1f), 0.2f);
                return Finish(x, 0.5f);
            });

        for (int v = 0; v < Names.SwimVariations; v++)
            Add(Names.Swim(v), r =>
            {
                // Drawn first because the sweep, swells and bubbles below are all measured against
                // it, which keeps a short stroke in the same proportions as a long one.
                double len = r.Range(0.5f, 0.65f);
                var x = Dsp.Buffer(len + 0.1);
                var swish = SoundNoise.White(r, len);
                Filter.BandPass(swish, Sweep.Exp(r.Vary(550f, 0.1f), r.Vary(1400f, 0.1f), (float)len), 1.3f);
                Filter.LowPass2(swish, 3500f);
                Env.Swell(swish, len * 0.45);
                Dsp.AddAt(x, swish, 0, 1f);
                var slosh = SoundNoise.Pink(r, len);
                Filter.LowPass(slosh, 500f);
                Env.Swell(slosh, len * 0.5);
                Dsp.AddAt(x, slosh, 0, 0.8f);
                // Bubbles trail the stroke: with len at 0.6 s they start between 0.15 s and 0.57
                // s, still inside the buffer.
                Dsp.AddAt(x, Bubbles(r, 6, len * 0.7, len, 300f, 1100f), len * 0.25, 0.3f);
                return Finish(x, 0.5f);
            });

        for (int v = 0; v < Names.ProneVariations; v++)
            Add(Names.Prone(v), r =>
            {
                var x = Dsp.Buffer(0.45);
                // The drag swells to its peak at 0.3 of its 0.35 s, about 0.1 s in, after the
                // body's soft thud at time 0.
                var drag = Rustling(r, 0.35, r.Vary(900f, 0.1f), 0.3);
                Dsp.AddAt(x, drag, 0, 1f);
                Dsp.AddAt(x, Grit(r, 1200f, 1800f, 0.12, 0.35), 0.05, 0.4f);
                Dsp.AddAt(x, Thud(r, 70f, 0.03, 0.2), 0, 0.3f);
                return Finish(x, 0.4f);
            });

        for (int v = 0; v < Names.RustleVariations; v++)
            Add(Names.Rustle(v), r =>
            {
                var x = Rustling(r, r.Range(0.45f, 0.6f), r.Vary(3000f, 0.1f), 0.35);
                // The rustle serves as the mix buffer itself, and its length was drawn inside the
                // call above, so the twigs read it back from the array.
                Dsp.AddAt(x, Grit(r, 1800f, 4200f, 0.2, Dsp.Seconds(x), 0.8f), 0.02, 0.3f);    // twigs
                // Filtering after the mix thins leaves and twigs alike, leaving no low end that
                // could pass for a footstep.
                Filter.HighPass(x, 900f);
                return Finish(x, 0.4f);
            });
    }
}
