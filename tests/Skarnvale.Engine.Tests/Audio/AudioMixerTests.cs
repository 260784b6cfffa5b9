/*
 * Checks the sound the mixer really produces by capturing its output and measuring it. The
 * constructor attaches the mixer to a headless host with the capture as its receiver, and puts a
 * listener in the scene. A test then builds a synthetic clip, plays it through a source, steps the
 * host, and takes levels, peaks or sample-to-sample steps over a window of captured frames.
 * Windows are marked by reading capture.Frames before or after stepping. At 44100 samples a
 * second, one host step of 1/60 s adds about 735 frames, which is how the step counts and sample
 * offsets relate.
 */
using System.Numerics;
using Skarnvale.Engine.Audio;
using Skarnvale.Testing;

namespace Skarnvale.Engine.Tests.Audio;

public class AudioMixerTests
{
    readonly GameHost host = GameHost.CreateHeadless();
    readonly AudioCapture capture = new();
    readonly AudioMixer mixer;
    readonly SceneObject ears;

    public AudioMixerTests()
    {
        mixer = AudioMixer.Attach(host, capture);
        ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
    }

    static AudioClip Tone(float seconds, float amp = 0.5f, float hz = 220f) =>
        new("tone", Enumerable.Range(0, (int)(seconds * 44100)).Select(i => MathF.Sin(i * hz * 2f * MathF.PI / 44100f) * amp).ToArray());

    /// <summary>
    /// Only the first 40 samples, under 1 ms, are non-zero, so each click gives one sharp rising
    /// edge to find.
    /// </summary>
    static AudioClip Click(float seconds) =>
        new("click", Enumerable.Range(0, (int)(seconds * 44100)).Select(i => i < 40 ? 1f : 0f).ToArray());

    /// <summary>
    /// The setup callback runs after the defaults, so a caller can turn the full spatial blend back
    /// off.
    /// </summary>
    AudioSource Source(AudioClip clip, Vector3 at, Action<AudioSource> setup = null)
    {
        var o = new SceneObject("speaker");
        o.Transform.Position = at;
        return o.AddComponent<AudioSource>(s => { s.clip = clip; s.spatialBlend = 1f; setup?.Invoke(s); });
    }

    [Theory]
    [InlineData(-6f, 0f, true, false)]     // left of the listener (facing +Z, right is +X)
    [InlineData(6f, 0f, false, true)]
    [InlineData(0f, 6f, false, false)]     // in front: even
    public void A_sound_is_heard_from_its_side(float x, float z, bool leftLouder, bool rightLouder)
    {
        Source(Tone(1f), new Vector3(x, 0, z)).Play();
        host.Step(30);
        var (l, r) = capture.Rms(0, capture.Frames);
        Assert.True(l + r > 0.01 && Math.Min(l, r) > 0.001);   // the far ear still hears a little
        // Both comparisons are checked for equality with the flags, so the case in front also
        // proves that neither ear is twice as loud as the other.
        Assert.Equal(leftLouder, l > r * 2);
        Assert.Equal(rightLouder, r > l * 2);
    }

    [Fact]
    public void A_far_sound_is_quieter_by_its_roll_off_and_the_listener_turning_swaps_the_ears()
    {
        var near = Source(Tone(2f), new Vector3(-6, 0, 0), s => s.minDistance = 3f);
        near.Play();
        host.Step(20);
        var (nearL, _) = capture.Rms(0, capture.Frames);
        near.Transform.Position = new Vector3(-40, 0, 0);
        // Lets the move take effect before the window opens, so the louder near sound stays out of
        // the far measurement.
        host.Step(2);
        int from = capture.Frames;
        host.Step(20);
        var (farL, _) = capture.Rms(from, capture.Frames);
        // Gain falls as minDistance / distance: 3/6 against 3/40, a ratio of about 6.67.
        Assert.Equal(40.0 / 6.0, nearL / farL, 0.5);

        ears.Transform.EulerAngles = new Vector3(0, 180, 0);    // now facing -Z: the source is on the right
        host.Step(2);
        from = capture.Frames;
        host.Step(20);
        var (l, r) = capture.Rms(from, capture.Frames);
        Assert.True(r > l * 2);
    }

    [Fact]
    public void A_far_sound_loses_its_highs_first()
    {
        var rng = new Random(1);
        var noise = new AudioClip("noise", Enumerable.Range(0, 44100).Select(_ => (float)(rng.NextDouble() * 2 - 1) * 0.5f).ToArray());
        // Plays the same noise at one distance and returns the size of its sample-to-sample change
        // relative to its level. Lost highs make neighbouring samples more alike and lower the
        // figure. For independent samples the squared difference averages twice the squared level,
        // hence the square root of 2, about 1.4.
        double Brightness(float distance)
        {
            int from = capture.Frames;
            var s = Source(noise, new Vector3(0, 0, distance), a => a.minDistance = 100f);   // no roll-off: only the colour changes
            s.Play();
            host.Step(20);
            s.Stop();
            // Gives the stopped source time to fall silent, so it does not leak into the next
            // distance's measurement.
            host.Step(2);
            double d = 0, x = 0;
            // Starts 2000 samples in to skip the onset, and ends before the roughly 16000 samples
            // of this run are used up.
            for (int i = from + 2000; i < from + 15000; i++) { d += Math.Pow(capture.L(i) - capture.L(i - 1), 2); x += Math.Pow(capture.L(i), 2); }
            return Math.Sqrt(d / x);
        }
        double near = Brightness(3f), mid = Brightness(30f), far = Brightness(90f);
        Assert.True(near > 1.2, $"near {near:0.00}");      // white noise: about 1.4
        Assert.True(mid < near * 0.8 && far < mid * 0.8, $"{near:0.00} {mid:0.00} {far:0.00}");
    }

    [Theory]
    [InlineData(AudioGroup.Weapons, 5f, 0.02, 0.2)]
    [InlineData(AudioGroup.Weapons, 30f, 0.08, 1.0)]
    [InlineData(AudioGroup.Explosions, 30f, 0.08, 1.0)]
    [InlineData(AudioGroup.Effects, 30f, 0.0, 1e-4)]      // footsteps, impacts and the rest stay dry
    public void Gunfire_answers_from_the_surroundings_more_the_farther_it_is(AudioGroup group, float distance, double min, double max)
    {
        host.Step(2);
        int from = capture.Frames;
        // Longer than a frame: a clip started between frames must still be sounding when the frame ends.
        var burst = new AudioClip("burst", Enumerable.Range(0, 1000).Select(i => MathF.Sin(i * 0.3f) * 0.8f).ToArray());
        // A minDistance beyond both test distances keeps the roll-off out of it, so the ratio
        // changes only with group and distance.
        Source(burst, new Vector3(0, 0, distance), a => { a.group = group; a.minDistance = 100f; }).Play();
        host.Step(30);
        double direct = capture.Rms(from, from + 2000).l;
        // The burst lasts 1000 samples, about 23 ms. A window opening 100 ms after the start holds
        // no direct sound, only what the surroundings send back.
        double echo = capture.Rms(from + 4410, from + 6500).l;   // about 110 ms on
        Assert.InRange(echo / direct, min, max);
    }

    [Fact]
    public void Many_full_scale_sounds_at_once_never_reach_full_scale()
    {
        var loud = new AudioClip("square", Enumerable.Range(0, 44100).Select(i => (i / 50) % 2 == 0 ? 1f : -1f).ToArray());
        // Twelve full-scale squares in step would add up to 12 times full scale if simply summed.
        for (int i = 0; i < 12; i++) Source(loud, new Vector3(0, 0, 0.5f), s => s.spatialBlend = 0f).PlayOneShot(loud);
        host.Step(40);
        // 40 steps give about 29400 frames. This proves that audio was rendered before its peak is
        // judged.
        Assert.True(capture.Frames > 40 * 700);
        // Decibels to linear amplitude: -6 dB, for example, would be about 0.5. The lower bound in
        // the next check rules out passing by silence.
        float ceiling = MathF.Pow(10f, mixer.CeilingDb / 20f);
        Assert.InRange(capture.Peak(), 0.5f, ceiling + 1e-6f);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("pause")]
    [InlineData("listener pause")]
    [InlineData("mute")]
    [InlineData("master volume")]
    [InlineData("disable")]
    public void Stopping_pausing_and_muting_ramp_instead_of_clicking(string how)
    {
        // A loud low tone: its own sample-to-sample steps are small, so a cut would stand out.
        var s = Source(Tone(3f, 0.9f, 60f), Vector3.Zero, a => a.spatialBlend = 0f);
        s.Play();
        host.Step(20);
        // The tone's own largest step is the yardstick, taken from the second half so that the
        // start is left out. For 0.9 at 60 Hz it is about 0.9 * 2π * 60 / 44100 = 0.0077, while a
        // cut near a crest would jump by up to 0.9.
        float own = capture.MaxStep(capture.Frames / 2, capture.Frames);
        int at = capture.Frames;
        switch (how)
        {
            case "stop": s.Stop(); break;
            case "pause": s.Pause(); break;
            case "listener pause": AudioListener.pause = true; break;
            case "mute": s.mute = true; break;
            case "master volume": AudioListener.volume = 0f; break;
            case "disable": s.Enabled = false; break;
        }
        host.Step(10);
        // Begins 10 samples early so that the joint between the frames before and after the change
        // is included.
        Assert.InRange(capture.MaxStep(at - 10, capture.Frames), 0f, own * 1.5f + 0.002f);
        Assert.InRange(capture.Rms(capture.Frames - 200, capture.Frames).l, 0.0, 1e-4);
        if (how == "pause" || how == "listener pause")
        {
            // Held, not lost: it picks up where it was, again without a jump.
            s.UnPause();
            AudioListener.pause = false;
            int back = capture.Frames;
            host.Step(10);
            Assert.InRange(capture.MaxStep(back - 10, capture.Frames), 0f, own * 1.5f + 0.002f);
            Assert.True(capture.Rms(capture.Frames - 300, capture.Frames).l > 0.1);
        }
        AudioListener.volume = 1f;
    }

    [Fact]
    public void Music_fades_out_over_half_a_second_when_its_scene_goes()
    {
        var s = Source(Tone(5f), Vector3.Zero, a => { a.spatialBlend = 0f; a.loop = true; a.group = AudioGroup.Music; });
        s.Play();
        host.Step(10);
        int at = capture.Frames;
        SceneObject.Destroy(s.SceneObject);
        // 42 frames are 0.7 s, enough for the half-second fade to finish.
        host.Step(42);
        // The middle window runs from 0.25 s to 0.3 s after the destroy. It must be quieter than
        // the start yet still audible, which tells a fade from a cut and from no fade at all.
        double first = capture.Rms(at, at + 4410).l, middle = capture.Rms(at + 11025, at + 13230).l;
        Assert.True(first > 0.2 && middle > 0.05 && middle < first * 0.8);
        Assert.InRange(capture.Rms(capture.Frames - 500, capture.Frames).l, 0.0, 1e-4);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(43f)]
    [InlineData(27f)]
    public void Scheduled_shots_start_on_their_sample_whatever_the_frame_rate(float fps)
    {
        const double rate = 0.09;
        var a = Source(Click(0.3f), Vector3.Zero, s => s.spatialBlend = 0f);
        // Two sources take turns, so each is scheduled again only every 0.18 s, long after its
        // click is over.
        var b = Source(Click(0.3f), Vector3.Zero, s => s.spatialBlend = 0f);
        host.Step(3);
        double start = AudioClock.Now + 0.1, next = start;
        int shots = 0;
        var jitter = new Random(3);
        while (shots < 12)
        {
            // Like held fire: each shot is scheduled once it is less than a scheduling lead away.
            while (next < AudioClock.Now + 0.1 && shots < 12) { (shots % 2 == 0 ? a : b).PlayScheduled(next); next += rate; shots++; }
            // Frame length varies between 0.8 and 1.2 of nominal, about 30 to 44 ms at 27 fps, so
            // shots fall at uneven places within frames.
            host.RunFrame(1f / fps * (0.8f + 0.4f * (float)jitter.NextDouble()));
        }
        host.StepSeconds(0.5f);
        var onsets = new List<int>();
        // An onset is a rise through 0.2. Exactly 12 means no shot was lost, doubled or merged.
        for (int i = 1; i < capture.Frames; i++)
            if (capture.L(i) > 0.2f && capture.L(i - 1) <= 0.2f) onsets.Add(i);
        Assert.Equal(12, onsets.Count);
        for (int i = 0; i < onsets.Count; i++)
        {
            // Turns clock time into an index in the capture: seconds to samples, less the frames
            // rendered but not captured, plus the mixer's fixed latency.
            double expected = (start + i * rate) * AudioMixer.SampleRate - (mixer.RenderedFrames - capture.Frames) + AudioMixer.LatencyFrames;
            Assert.InRange(onsets[i] - expected, -45, 45);   // 1 ms
        }
    }

    [Fact]
    public void A_near_explosion_ducks_the_other_groups_for_a_moment()
    {
        var bed = Source(Tone(4f, 0.3f), Vector3.Zero, s => { s.spatialBlend = 0f; s.group = AudioGroup.Ambience; });
        bed.Play();
        host.Step(20);
        double before = capture.Rms(capture.Frames - 4000, capture.Frames).l;
        // The bang is all zeros, so the level measured is the bed alone. The duck must therefore
        // follow from the explosion being played, not from its loudness.
        var silentBang = new AudioClip("bang", new float[44100 / 4]);
        Source(silentBang, new Vector3(0, 0, 2), s => s.group = AudioGroup.Explosions).Play();
        host.Step(6);
        double during = capture.Rms(capture.Frames - 2000, capture.Frames).l;
        // 1.5 s lets the duck release; the 4 s bed is still sounding then.
        host.Step(90);
        double after = capture.Rms(capture.Frames - 4000, capture.Frames).l;
        Assert.InRange(during / before, 0.2, 0.6);
        Assert.Equal(1.0, after / before, 0.05);
    }

    [Fact]
    public void Mixing_steady_footsteps_and_a_loop_makes_no_garbage()
    {
        var loop = Source(Tone(1f), Vector3.Zero, s => s.loop = true);
        loop.Play();
        var feet = Source(Tone(2f), new Vector3(1, 0, 0));
        var step = Tone(0.1f);
        // A step every 5 frames with a clip of 6 frames makes neighbouring footsteps overlap.
        void Walk(int n) { for (int i = 0; i < n; i++) { feet.PlayOneShot(step); host.Step(5); } }
        Walk(10);
        // Reserves room for 264600 more values, so the capture's own list does not grow, and
        // allocate, during the 100 measured frames.
        capture.Samples.Capacity = capture.Samples.Count + 44100 * 2 * 3;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Walk(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
