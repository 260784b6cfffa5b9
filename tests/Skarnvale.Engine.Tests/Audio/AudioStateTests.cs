/*
 * Checks the bookkeeping of playback, with no mixer attached: what is playing, how far it has got,
 * when it ends, and the gain and pan a source should have. The clips hold only zeros, since just
 * their length matters. Tests step the headless host by 1/60 s frames and compare source times
 * with the audio clock, which runs on real time and not on game time. The last tests compute
 * roll-off and mix values directly, without stepping.
 */
using System.Numerics;
using Skarnvale.Engine.Audio;

namespace Skarnvale.Engine.Tests.Audio;

public class AudioStateTests
{
    readonly GameHost host = GameHost.CreateHeadless();

    static AudioClip Clip(float seconds, int rate = 44100) => new("tone", new float[(int)(seconds * rate)], rate);

    static AudioSource Source(AudioClip clip, Action<AudioSource> setup = null)
    {
        var o = new SceneObject("speaker");
        return o.AddComponent<AudioSource>(s => { s.clip = clip; setup?.Invoke(s); });
    }

    [Theory]
    [InlineData(1f, false, 29, true)]     // 0.483 s of a 0.5 s clip
    [InlineData(1f, false, 31, false)]    // past its end
    [InlineData(2f, false, 14, true)]     // twice as fast: 0.467 s of sound in 0.233 s
    [InlineData(2f, false, 16, false)]
    [InlineData(1f, true, 300, true)]     // looping never ends
    public void A_source_stops_playing_when_its_clip_ends(float pitch, bool loop, int frames, bool playing)
    {
        var s = Source(Clip(0.5f), a => { a.pitch = pitch; a.loop = loop; });
        s.Play();
        host.Step(frames);
        Assert.Equal(playing, s.isPlaying);
        // A looping source wraps its time, so after 5 s it still lies within the 0.5 s clip.
        if (loop) Assert.InRange(s.time, 0f, 0.5f);
        // A source that has ended also leaves the system's list of sources.
        if (!playing) Assert.Empty(AudioSystem.Current.Sources);
    }

    [Fact]
    public void Sound_runs_on_real_time_and_holds_while_paused()
    {
        var s = Source(Clip(1f));
        s.Play();
        Time.TimeScale = 0f;                 // a frozen game still sounds
        host.Step(30);
        Assert.Equal(0.5f, s.time, 3);

        s.Pause();
        host.Step(60);
        Assert.False(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);
        s.UnPause();

        AudioListener.pause = true;
        host.Step(60);
        Assert.Equal(0.5f, s.time, 3);
        AudioListener.pause = false;
        // 31 frames from 0.5 s come to about 1.017 s, just past the end of the 1 s clip.
        host.Step(31);
        Assert.False(s.isPlaying);
        // The clock counts all 30 + 60 + 60 + 31 = 181 frames. Neither kind of pause holds it
        // back, only the source's position.
        Assert.Equal(181.0 / 60.0, AudioClock.Now, 6);
    }

    [Fact]
    public void Scheduled_playback_starts_at_its_clock_time()
    {
        var s = Source(Clip(1f));
        host.Step(6);                          // clock at 0.1 s
        double at = AudioClock.Now + 0.25;
        s.PlayScheduled(at);
        // A scheduled source counts as playing while it waits; IsSounding turns true only when its
        // time comes.
        Assert.True(s.isPlaying);
        Assert.False(s.IsSounding);

        // Steps only while the next frame still ends before the start time; the 1e-9 absorbs
        // rounding. With the clock at 0.1 and the start at 0.35, it stops after the 20th frame,
        // and the step after the loop reaches the start.
        while (AudioClock.Now + GameHost.HeadlessFrame < at - 1e-9)
        {
            host.Step();
            Assert.False(s.IsSounding);
            Assert.Equal(0f, s.time);
        }
        host.Step();
        Assert.True(s.IsSounding);
        Assert.Equal(AudioClock.Now - at, s.time, 5);
        Assert.InRange(s.time, 0f, GameHost.HeadlessFrame);
    }

    [Fact]
    public void One_shots_end_on_their_own_and_a_clip_at_a_point_cleans_up_after_itself()
    {
        var s = Source(Clip(2f));
        s.PlayOneShot(Clip(0.2f), 0.5f);
        s.PlayOneShot(Clip(0.4f));
        // One-shots do not count as the source playing; that refers to its own clip.
        Assert.False(s.isPlaying);
        // 13 frames are 0.217 s, past the 0.2 s shot but not the 0.4 s one. The 12 after that
        // bring it to 0.417 s.
        host.Step(13);
        Assert.Single(s.OneShots);
        host.Step(12);
        Assert.Empty(s.OneShots);

        // With game time frozen, the cleanup must run on real time. The object is still there
        // after 16 frames (0.267 s) and gone after 19 (0.317 s).
        Time.TimeScale = 0f;
        var at = AudioSource.PlayClipAtPoint(Clip(0.3f), new Vector3(3, 0, 0), 0.7f);
        Assert.Equal(1f, at.spatialBlend);
        host.Step(16);
        Assert.NotNull(SceneObject.Find("One shot audio"));
        host.Step(3);
        Assert.Null(SceneObject.Find("One shot audio"));
    }

    [Fact]
    public void Repeated_one_shots_like_footsteps_make_no_garbage_and_each_starts_afresh_under_a_new_id()
    {
        var s = Source(Clip(2f));
        var step = Clip(0.1f);
        // Sized up front so that adding 24 ids does not grow the set inside the measured stretch.
        var ids = new HashSet<long>(64);
        void Walk(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                s.PlayOneShot(step, 0.4f + i % 2 * 0.2f);
                // The newest shot is last in the list. Its position must be zero even when others
                // have ended before it.
                var shot = s.OneShots[^1];
                Assert.True(shot.position == 0.0 && shot.clip == step);
                ids.Add(shot.id);
                host.Step(4);   // a step every 4 frames, each sounding for 6: two overlap at times
            }
        }
        // Warm-up: lets first-use allocations happen before the count is read.
        Walk(4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Walk(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(24, ids.Count);
        Assert.InRange(s.OneShots.Count, 1, 2);
    }

    [Fact]
    public void Disabling_a_source_silences_it()
    {
        var s = Source(Clip(1f));
        s.Play();
        s.PlayOneShot(Clip(1f));
        s.Enabled = false;
        Assert.False(s.isPlaying);
        Assert.Empty(s.OneShots);
        s.Enabled = true;
        // Enabling again does not resume what disabling stopped. Only with playOnAwake set does
        // switching on start the clip.
        Assert.False(s.isPlaying);
        s.playOnAwake = true;
        s.Enabled = false;
        s.Enabled = true;
        Assert.True(s.isPlaying);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 50f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 20f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 400f, 0.1f)]   // held at its value at the far distance
    public void Roll_off_from_min_to_max_distance(AudioRolloffMode mode, float distance, float gain)
    {
        const float min = 2f, max = 20f;
        // Linear falls evenly between the two distances: at 11 it is 1 - 9/18 = 0.5. Logarithmic
        // is min / distance: 2/8 = 0.25 at 8. Nearer than min both give 1.
        Assert.Equal(gain, AudioRolloff.Gain(mode, distance, min, max), 4);
    }

    [Fact]
    public void The_mix_places_a_source_relative_to_the_listener()
    {
        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        ears.Transform.EulerAngles = new Vector3(0, 90, 0);      // facing +X: its right is -Z
        var s = Source(Clip(1f), a => { a.volume = 0.8f; a.minDistance = 2f; a.maxDistance = 50f; });
        s.Transform.Position = new Vector3(0, 0, -4);             // 4 m to the listener's right

        Assert.Equal((0.8f, 0f), AudioSystem.Current.Mix(s));    // flat: distance ignored
        s.spatialBlend = 1f;
        var (gain, pan) = AudioSystem.Current.Mix(s);
        // 0.8 volume times a roll-off of 2/4 gives 0.4.
        Assert.Equal(0.4f, gain, 4);
        Assert.Equal(1f, pan, 4);
        s.spatialBlend = 0.5f;
        // Half blend lies midway between the flat 0.8 and the spatial 0.4.
        Assert.Equal(0.6f, AudioSystem.Current.Mix(s).gain, 4);
        AudioListener.volume = 0.5f;
        // Listener volume and the extra factor both multiply in: 0.6 * 0.5 * 0.5 = 0.15.
        Assert.Equal(0.15f, AudioSystem.Current.Mix(s, 0.5f).gain, 4);
        s.mute = true;
        Assert.Equal(0f, AudioSystem.Current.Mix(s).gain);
    }
}
