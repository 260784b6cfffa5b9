/*
 * Checks the first mission's sound in two ways: by measuring the samples that reach the capture
 * buffer, and by polling the audio sources for the clips they are playing. The constructor loads
 * the mission afresh for each test case with the mixer already attached, and the tests then drive
 * it through the input state or by calling components directly. A measurement reads the capture's
 * frame count, steps the host, and evaluates the samples from that mark onward. Sound and game
 * time advance only when the host is stepped, so each wait is an explicit step.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Scenes;
using Skarnvale.Testing;
using Xunit.Abstractions;

namespace Skarnvale.Tests.EndToEnd;

/// <summary>
/// The first mission as it sounds: the game's own mix rendered into a buffer (no device), measured the way a
/// recording of the speakers would be.
/// </summary>
public class MissionSoundTests
{
    readonly GameHost host;
    readonly AudioCapture capture = new();
    readonly AudioMixer mixer;
    readonly FPSPlayer hub;
    readonly PlayerWeapons weapons;
    readonly ITestOutputHelper output;

    public MissionSoundTests(ITestOutputHelper output)
    {
        this.output = output;
        host = GameHost.CreateHeadless();
        // Preferences and store are static, so values from an earlier test would otherwise carry
        // over; both are replaced before the scene loads.
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        mixer = MixPlan.Apply(AudioMixer.Attach(host, capture));
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        var player = SceneObject.Find("FPS Player");
        hub = player.GetComponent<FPSPlayer>();
        weapons = SceneObject.FindFirst<PlayerWeapons>();
        host.StepSeconds(1.5f);
    }

    /// <summary>
    /// Looked up at each use, because a test may load the scene again and the listener then belongs
    /// to the new scene.
    /// </summary>
    Transform Ears => AudioSystem.Current.Listener.Transform;

    /// <summary>
    /// Holds the control for two frames. No frame runs after the release, so the caller must step
    /// the host before the game can see it.
    /// </summary>
    void Tap(string control)
    {
        Input.State.SetButton(control, true);
        host.Step(2);
        Input.State.SetButton(control, false);
    }

    /// <summary>
    /// Selects the gun through the weapon routine rather than a key. It has to be marked as owned
    /// first, and the 1.5 s lets the switch finish before the index is checked.
    /// </summary>
    WeaponBehavior DrawM4()
    {
        var m4 = weapons.weaponOrder.First(w => w.Name == "M4").GetComponent<WeaponBehavior>();
        m4.haveWeapon = true;
        weapons.StartRoutine(weapons.SelectWeapon(m4.weaponNumber, false, false));
        host.StepSeconds(1.5f);
        Assert.Equal(m4.weaponNumber, weapons.currentWeapon);
        return m4;
    }

    [Fact]
    public void The_player_hears_a_blast_from_its_side_and_less_of_it_from_far_away()
    {
        Assert.Same(Camera.main.SceneObject, AudioSystem.Current.Listener.SceneObject);
        var effects = hub.WeaponEffectsComponent;
        (double l, double r) Blast(Vector3 at)
        {
            // Lets the previous blast die away before the window opens, so that each reading holds
            // one blast only.
            host.StepSeconds(1.5f);
            int from = capture.Frames;
            effects.ExplosionEffect(at);
            host.StepSeconds(0.6f);
            return capture.Rms(from, capture.Frames);
        }
        var left = Blast(Ears.Position - Ears.Right * 6f);
        var right = Blast(Ears.Position + Ears.Right * 6f);
        var far = Blast(Ears.Position - Ears.Right * 40f);
        output.WriteLine($"blast 6 m left L {Db(left.l):0.0} R {Db(left.r):0.0} dB, 6 m right L {Db(right.l):0.0} R {Db(right.r):0.0}, 40 m left L {Db(far.l):0.0}");
        // The readings are linear amplitudes: a factor of 2 is about 6 dB, and the 2.5 used for
        // distance about 8 dB.
        Assert.True(left.l > left.r * 2, "left blast louder on the left");
        Assert.True(right.r > right.l * 2, "right blast louder on the right");
        Assert.True(left.l > far.l * 2.5, "a far blast is quieter");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void An_idle_stretch_of_the_mission_is_never_silent_and_the_music_follows_its_setting(int music)
    {
        // The constructor has already loaded the mission, so the setting is stored first and the
        // scene loaded again to start under it.
        Store.SetInt(ProfileKeys.Music, music);
        host.Scenes.LoadNow(1);
        host.StepSeconds(2f);
        int from = capture.Frames;
        host.StepSeconds(3f);
        var (l, r) = capture.Rms(from, capture.Frames);
        output.WriteLine($"idle, music {music}: L {Db(l):0.0} R {Db(r):0.0} dBFS");
        // In amplitude this is roughly 0.003 to 0.1. Pure silence would come out of Db as -180 and
        // fail.
        Assert.InRange(Db(l), -50, -20);
        Assert.Equal(music == 1, SceneObject.Find("Music").GetComponent<AudioSource>().isPlaying);
    }

    [Fact]
    public void Automatic_fire_sounds_at_the_guns_rate_whatever_the_frame_times()
    {
        var m4 = DrawM4();
        // A click in place of the shot makes each onset exact to find.
        var click = new AudioClip("click", Enumerable.Range(0, 4410).Select(i => i < 30 ? 1f : 0f).ToArray());
        m4.fireSnd = click;
        host.StepSeconds(0.5f);
        int from = capture.Frames;
        // The fixed seed repeats the same uneven frames, between 13.3 and 33.3 ms, on each run.
        var frameTimes = new Random(5);
        Input.State.SetButton("Fire", true);
        for (double t = 0; t < 1.2; )
        {
            float dt = 1f / 75f + (float)frameTimes.NextDouble() * (1f / 30f - 1f / 75f);
            host.RunFrame(dt);
            t += dt;
        }
        Input.State.SetButton("Fire", false);
        host.StepSeconds(0.3f);
        var onsets = new List<int>();
        // An onset is a rise of the left channel through 0.3. The 400-frame dead time keeps one
        // click from being counted twice.
        for (int i = from + 1; i < capture.Frames; i++)
            if (capture.L(i) > 0.3f && capture.L(i - 1) <= 0.3f && (onsets.Count == 0 || i - onsets[^1] > 400)) onsets.Add(i);
        Assert.True(onsets.Count >= 8, $"{onsets.Count} shots heard");
        var gaps = onsets.Zip(onsets.Skip(1), (a, b) => (b - a) * 1000.0 / AudioMixer.SampleRate).ToList();
        output.WriteLine($"{onsets.Count} shots, gaps {gaps.Min():0.00}..{gaps.Max():0.00} ms (rate {m4.fireRate * 1000:0} ms)");
        // One millisecond is far less than a frame, so shots that could only start on frame
        // boundaries would fail here.
        Assert.All(gaps, g => Assert.InRange(g, m4.fireRate * 1000 - 1, m4.fireRate * 1000 + 1));
    }

    [Fact]
    public void Heavy_fire_and_explosions_never_clip_and_pausing_ramps_the_sound_down()
    {
        var m4 = DrawM4();
        int from = capture.Frames;
        Input.State.SetButton("Fire", true);
        for (int i = 0; i < 8; i++)
        {
            // The blasts go off 2, 3 and 4 m ahead in turn, half a second apart, on top of the
            // gunfire.
            hub.WeaponEffectsComponent.ExplosionEffect(Ears.Position + Ears.Forward * (2f + i % 3));
            host.StepSeconds(0.5f);
            if (m4.bulletsLeft < 3) { m4.bulletsLeft = m4.bulletsPerClip; }
        }
        double fire = capture.Rms(from, capture.Frames).l;
        float peak = 0f;
        int clipped = 0;
        // Marks count frames, while the sample list holds two values per frame, left and right;
        // hence the doubling.
        for (int i = from * 2; i < capture.Samples.Count; i++)
        {
            float a = MathF.Abs(capture.Samples[i]);
            peak = MathF.Max(peak, a);
            if (a >= 0.999f) clipped++;
        }
        output.WriteLine($"heavy fire: RMS {Db(fire):0.0} dBFS, peak {Db(peak):0.00} dBFS, {clipped} clipped samples");
        Assert.Equal(0, clipped);
        // Converts the ceiling from decibels to amplitude, -6 dB being about 0.5, with a little
        // room for float rounding.
        Assert.True(peak <= MathF.Pow(10f, mixer.CeilingDb / 20f) + 1e-5f);

        // Esc while the gun fires: the mix falls away over a few milliseconds, not in one sample.
        int at = capture.Frames;
        Tap("Pause");
        host.Step(10);
        // Fire is let go only after the pause has taken hold, so the fade is measured with the
        // trigger still down.
        Input.State.SetButton("Fire", false);
        float step = capture.MaxStep(at, capture.Frames);
        output.WriteLine($"pause: largest step between two samples {step:0.000}");
        Assert.InRange(step, 0f, 0.1f);
        Assert.InRange(capture.Rms(capture.Frames - 2000, capture.Frames).l, 0.0, 1e-3);
    }

    /// <summary>Names of the clips that start sounding while <paramref name="act"/> runs and for <paramref name="seconds"/> after.</summary>
    HashSet<string> Heard(Action act, float seconds)
    {
        var heard = new HashSet<string>();
        // Polls what is sounding at that moment, so a clip already playing counts as heard too.
        // Callers leave time between checks for earlier sounds to end.
        void Listen()
        {
            foreach (var s in AudioSystem.Current.Sources)
            {
                if (s.IsSounding) heard.Add(s.clip.Name);
                foreach (var shot in s.OneShots) heard.Add(shot.clip.Name);
            }
        }
        act();
        for (int f = 0; f < seconds * 60; f++) { Listen(); host.Step(); }
        Listen();
        return heard;
    }

    [Fact]
    public void The_players_body_and_sights_are_heard_where_they_act()
    {
        Assert.Contains(SoundBank.Names.Jump, Heard(() => Tap("Jump"), 0.3f));
        host.StepSeconds(1.5f);
        Assert.Contains(SoundBank.Names.PainLittle, Heard(() => hub.ApplyDamage(5f), 0.2f));
        host.StepSeconds(1f);
        Assert.Contains(SoundBank.Names.PainBig, Heard(() => hub.ApplyDamage(35f), 0.2f));
        hub.Vitals.hitPoints = 100f;

        var sniper = weapons.weaponOrder.First(w => w.Name == "Sniper").GetComponent<WeaponBehavior>();
        sniper.haveWeapon = true;
        weapons.StartRoutine(weapons.SelectWeapon(sniper.weaponNumber, false, false));
        host.StepSeconds(1.5f);
        // Zoom is held for half a second here, so letting go lowers the sights; a short tap would
        // leave them up.
        Assert.Contains(SoundBank.Names.SightsUp, Heard(() => Input.State.SetButton("Zoom", true), 0.5f));
        Assert.Contains(SoundBank.Names.SightsDown, Heard(() => Input.State.SetButton("Zoom", false), 0.5f));
        host.StepSeconds(0.5f);
        var shot = Heard(() => Tap("Fire"), 0.8f);
        Assert.Contains(SoundBank.Names.ShotSniper, shot);
        Assert.Contains(SoundBank.Names.Bolt, shot);
    }

    [Fact]
    public void A_thrown_grenades_whoosh_sounds_to_its_end()
    {
        // The grenade count is set on the weapon, in the preferences and in the store, so that all
        // three agree before the throw.
        var grenade = weapons.grenadeOrder.Select(g => g.GetComponent<WeaponBehavior>()).First();
        grenade.haveWeapon = true;
        grenade.ammo = 3;
        PlayerPref.TotalGrenade = 3;
        Store.SetInt(ProfileKeys.TotalGarnade, 3);
        host.StepSeconds(1f);   // the weapons take no orders in a mission's first two seconds
        var whoosh = SoundBank.Clip(SoundBank.Names.GrenadeThrow);
        double heardFor = 0;
        bool started = false;
        Input.State.SetButton("Throw Grenade", true);
        for (int f = 0; f < 60 * 4; f++)
        {
            if (f == 6) Input.State.SetButton("Throw Grenade", false);
            host.Step();
            // The clip is matched by reference, whether it plays as a one-shot or as a source's
            // main clip.
            bool sounding = AudioSystem.Current.Sources.Any(s => s.OneShots.Any(o => o.clip == whoosh) || s.IsSounding && s.clip == whoosh);
            if (sounding) { started = true; heardFor += GameHost.HeadlessFrame; }
            else if (started) break;
        }
        Assert.True(started, $"no whoosh: {PlayerPref.CurrentWeaponName}, ammo {grenade.ammo}, pull {weapons.pullGrenadeState}, gren {weapons.GrenadeWeaponBehaviorComponent?.Name}");
        // Time is counted in whole frames up to the first silent one, so the tolerance spans a few
        // frames. A whoosh cut short by the change of weapon would fall below it.
        Assert.InRange(heardFor, whoosh.Length - 0.05, whoosh.Length + 0.05);
    }

    [Fact]
    public void Footsteps_never_repeat_a_variant_back_to_back_and_no_two_sound_the_same()
    {
        var feet = SceneObject.FindFirst<Footsteps>().aSource;
        var steps = new List<(string clip, float pitch, float gain)>();
        var seen = new HashSet<long>();
        Input.State.SetButton("Forward", true);
        for (int f = 0; f < 60 * 6; f++)
        {
            host.Step();
            foreach (var shot in feet.OneShots)
                if (seen.Add(shot.id)) steps.Add((shot.clip.Name, shot.pitchScale, shot.volumeScale));
        }
        Input.State.SetButton("Forward", false);
        Assert.True(steps.Count >= 8, $"{steps.Count} steps");
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.NotEqual(p.First.clip, p.Second.clip));
        Assert.True(steps.Select(s => s.clip).Distinct().Count() >= 5);
        // Clips may recur later in the walk, but no combination of clip, pitch and gain may.
        Assert.Equal(steps.Count, steps.Select(s => (s.clip, s.pitch, s.gain)).Distinct().Count());
    }

    /// <summary>
    /// Full scale, 1, gives 0 dB and 0.1 gives -20. The floor of 1e-9 turns silence into -180
    /// instead of minus infinity.
    /// </summary>
    static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-9));
}
