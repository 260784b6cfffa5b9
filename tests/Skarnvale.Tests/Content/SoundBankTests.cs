/*
 * Checks each clip of the sound bank by its samples: level, length, offset, ends, repeatability
 * and uniqueness, and that the names the game can build resolve to a clip. Most tests walk
 * SoundBank.All, so a new clip is tested as soon as it is listed. Loops and one-shots follow
 * different rules at their ends: one-shots must begin and end near zero, while loops must flow
 * from the last sample into the first.
 */
using System.Reflection;
using Skarnvale.Content;

namespace Skarnvale.Tests.Content;

public class SoundBankTests
{
    public static IEnumerable<object[]> AllNames => SoundBank.All.Select(n => new object[] { n });

    /// <summary>
    /// Membership here exempts a clip from the near-zero ends check; the seam test keeps its own
    /// list, so a new loop belongs in both.
    /// </summary>
    static readonly string[] Loops = new[] { SoundBank.Names.Music, SoundBank.Names.Underwater, SoundBank.Names.LiftMotor }.Concat(SoundBank.Names.Ambiences).ToArray();

    /// <summary>Plausible length in seconds by kind of sound; the first matching prefix wins.</summary>
    static (double min, double max) LengthRange(string name) => name switch
    {
        SoundBank.Names.Music => (20, 30),
        SoundBank.Names.Underwater => (3, 10),
        _ when name.StartsWith("ambience_") => (10, 30),
        SoundBank.Names.Explosion => (1.5, 6),
        SoundBank.Names.MissionComplete or SoundBank.Names.GameOver => (1.5, 5),
        // Quick feedback repeats fast (a counting number, rapid hits): it must be over almost at once.
        SoundBank.Names.HitMarker or SoundBank.Names.UiClick or SoundBank.Names.Counting => (0.01, 0.15),
        // Automatic fire is tight, so a burst stays shot by shot.
        _ when name.StartsWith("shot_") || name.StartsWith("enemy_shot_") => (0.15, 5),
        _ when name.StartsWith("step_") || name.StartsWith("land_") => (0.05, 0.8),
        _ => (0.02, 2.5),
    };

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_clean_audible_audio_of_a_plausible_length(string name)
    {
        var clip = SoundBank.Get(name);
        var s = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        var (min, max) = LengthRange(name);
        // A name that matches no specific arm still has to fit the broad default of 0.02 to 2.5 s.
        Assert.InRange(clip.Seconds, min, max);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        // A full-scale peak of 1.0 is allowed, anything above it is not.
        Assert.InRange(Dsp.Peak(s), 0.3f, 1.0f);
        Assert.True(Dsp.Rms(s) > 0.01, $"rms {Dsp.Rms(s)}: too quiet to hear");
        // An offset wastes headroom and thumps when the sound starts or stops.
        double mean = s.Average(v => (double)v);
        Assert.True(Math.Abs(mean) < 0.005, $"offset {mean}");
        if (!Loops.Contains(name))
        {
            // A one-shot that starts or stops on a non-zero sample clicks.
            Assert.True(MathF.Abs(s[0]) < 0.01f, $"starts at {s[0]}");
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"ends at {s[^1]}");
        }
    }

    [Fact]
    public void Building_a_clip_again_gives_the_same_samples()
    {
        // Build makes the clip anew while Get supplies the bank's own, so any recipe that depends
        // on unseeded randomness or on build order shows up by name.
        var differing = SoundBank.All.Where(n => !SoundBank.Build(n).Samples.AsSpan().SequenceEqual(SoundBank.Get(n).Samples)).ToList();
        Assert.Empty(differing);
    }

    [Fact]
    public void No_two_clips_are_the_same_sound()
    {
        // Catches a surface, gun or variation silently wired to another one's recipe.
        var dupes = SoundBank.All.GroupBy(n => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(SoundBank.Get(n).Samples.AsSpan()))))
            .Where(g => g.Count() > 1).Select(g => string.Join(" = ", g)).ToList();
        Assert.Empty(dupes);
    }

    [Fact]
    public void Every_name_the_game_can_ask_for_is_in_the_bank()
    {
        // Reflection picks up only the string constants. Names composed from a surface, gun or
        // variation number are added by hand below, so a new family of those needs its own line.
        var names = typeof(SoundBank.Names).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()).ToList();
        names.AddRange(SoundBank.Names.Guns.Select(SoundBank.Names.Shot));
        names.AddRange(SoundBank.Names.ImpactSurfaces.Select(SoundBank.Names.Impact));
        names.AddRange(SoundBank.Names.StepSurfaces.SelectMany(SoundBank.Names.Steps));
        names.AddRange(SoundBank.Names.StepSurfaces.Select(SoundBank.Names.Land));
        names.AddRange(Enumerable.Range(0, SoundBank.Names.LadderVariations).Select(SoundBank.Names.Ladder));
        names.AddRange(Enumerable.Range(0, SoundBank.Names.SwimVariations).Select(SoundBank.Names.Swim));
        names.AddRange(Enumerable.Range(0, SoundBank.Names.ProneVariations).Select(SoundBank.Names.Prone));
        names.AddRange(Enumerable.Range(0, SoundBank.Names.RustleVariations).Select(SoundBank.Names.Rustle));

        Assert.All(names, n => Assert.True(SoundBank.Contains(n), n));
        // Catches a name listed twice in the bank, which the lookups above would not notice.
        Assert.Equal(SoundBank.All.Count, SoundBank.All.Distinct().Count());
    }

    [Fact]
    public void An_unknown_name_is_refused_with_the_name_in_the_message()
    {
        Assert.False(SoundBank.Contains("shot_Railgun"));
        // Asking about null answers false and does not throw.
        Assert.False(SoundBank.Contains(null));
        var e = Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("shot_Railgun"));
        Assert.Contains("shot_Railgun", e.Message);
    }

    [Fact]
    public void The_engine_clip_is_shared_and_carries_the_samples()
    {
        var clip = SoundBank.Clip(SoundBank.Names.ShotM4);
        Assert.Same(clip, SoundBank.Clip(SoundBank.Names.ShotM4));
        // The engine clip must hold the very array the bank returns, so writing to one would
        // change the other.
        Assert.Same(SoundBank.Samples(SoundBank.Names.ShotM4), clip.Samples);
        Assert.Equal((44100, 1), (clip.Frequency, clip.Channels));
        Assert.Equal(SoundBank.Get(SoundBank.Names.ShotM4).Seconds, clip.Length, 4);
    }

    [Fact]
    public void The_music_loop_is_a_whole_number_of_bars_of_exact_beats()
    {
        // A minute must divide into whole samples per beat, or the beats would drift against the
        // loop: 120 beats a minute, for example, would need exactly 22050 samples each.
        Assert.Equal(60 * 44100, MusicLoop.SamplesPerBeat * MusicLoop.Bpm);
        Assert.Equal(MusicLoop.SamplesPerBeat * MusicLoop.BeatsPerBar * MusicLoop.Bars, SoundBank.Samples(SoundBank.Names.Music).Length);
    }

    [Theory]
    [InlineData(SoundBank.Names.Music)]
    [InlineData(SoundBank.Names.Underwater)]
    [InlineData(SoundBank.Names.LiftMotor)]
    [InlineData(SoundBank.Names.AmbienceFactory)]
    [InlineData(SoundBank.Names.AmbienceVillage)]
    [InlineData(SoundBank.Names.AmbienceDepot)]
    [InlineData(SoundBank.Names.AmbienceRelay)]
    [InlineData(SoundBank.Names.AmbienceBase)]
    public void A_loop_runs_on_from_its_last_sample_into_its_first_without_a_click(string name)
    {
        var s = SoundBank.Samples(name);
        Assert.True(MathF.Abs(s[^1] - s[0]) < 0.05f, $"last {s[^1]}, first {s[0]}");

        // Across the seam the wave should continue as it does everywhere else: the error of predicting each sample
        // from the two before it stays within what the clip shows at its worst ordinary moments.
        static float Surprise(float a, float b, float c) => MathF.Abs(c - (2 * b - a));
        // The first two samples have no pair before them to predict from, so there are two fewer
        // errors than samples.
        var inside = new float[s.Length - 2];
        for (int i = 2; i < s.Length; i++) inside[i - 2] = Surprise(s[i - 2], s[i - 1], s[i]);
        Array.Sort(inside);
        // Sorted ascending, the entry 99.9% of the way up is taken, so that a few extreme jumps
        // inside the clip do not loosen the limit.
        float usual = inside[(int)(inside.Length * 0.999)];
        // Two predictions cross the seam: the last two samples predict the first, and the last and
        // first predict the second. A straight line is assumed, so 0.1 then 0.2 predicts 0.3, and
        // an actual 0.25 is an error of 0.05.
        float seam = MathF.Max(Surprise(s[^2], s[^1], s[0]), Surprise(s[^1], s[0], s[1]));
        Assert.True(seam <= usual, $"seam {seam} against {usual} inside");
    }
}
