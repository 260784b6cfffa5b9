/*
 * Measures the game's sound by running it headless and reading back what the mixer wrote. Load
 * builds a fresh mission whose mixer writes into a Capture, and must come before Draw or any
 * measurement. Run then repeats one pattern: note the capture's frame position, press buttons or
 * set off explosions, step the host so more audio is written, and pass the span to Rms or Loudest.
 * Positions count stereo frames and hold only for the current capture, since each Load replaces
 * both host and capture. The last part times a separate bare host with its own sink.
 */
using System.Diagnostics;
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Bench;

/// <summary>
/// The first mission's sound as the mixer renders it with no device: levels by sound class, a minute of heavy
/// fire and explosions (peak, clipped samples), the timing of automatic fire at uneven frame times, and what
/// mixing costs. `-- mix OUT.raw` also writes the minute of fire as raw stereo float samples at 44.1 kHz.
/// </summary>
public sealed class MixBench : IBenchGroup
{
    public string Name => "mix";

    /// <summary>
    /// Keeps the interleaved samples in memory. Data is longer than what has been written, so
    /// readers must stop at Count.
    /// </summary>
    sealed class Capture : IAudioOutput
    {
        /// <summary>
        /// Room for 200 seconds of stereo at 44.1 kHz before Write has to grow it.
        /// </summary>
        public float[] Data = new float[44100 * 2 * 200];
        public int Count;
        public void Write(ReadOnlySpan<float> stereo)
        {
            if (Count + stereo.Length > Data.Length) Array.Resize(ref Data, Data.Length * 2);
            stereo.CopyTo(Data.AsSpan(Count));
            Count += stereo.Length;
        }
        /// <summary>
        /// One frame is a left and right pair, so frame f starts at Data[f * 2].
        /// </summary>
        public int Frames => Count / 2;
    }

    Capture capture;
    GameHost host;

    /// <summary>
    /// Full scale 1 gives 0 dB and 0.5 about -6 dB; the floor of 1e-9 turns silence into -180 dB
    /// instead of minus infinity.
    /// </summary>
    static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    /// <summary>The loudest 50 ms (RMS, both channels) between two frame positions, in dBFS.</summary>
    double Loudest(int from, int to)
    {
        double best = 0;
        const int W = 2205;
        // Windows of 2205 frames (50 ms) advance by half their length, so a short sound cut by one
        // window's edge falls further inside the next. A span shorter than one window is never
        // measured and reads -180 dB.
        for (int a = from; a + W <= to; a += W / 2)
        {
            double s = 0;
            for (int i = a * 2; i < (a + W) * 2; i++) s += capture.Data[i] * capture.Data[i];
            best = Math.Max(best, Math.Sqrt(s / (W * 2)));
        }
        return Db(best);
    }

    double Rms(int from, int to)
    {
        double s = 0;
        for (int i = from * 2; i < to * 2; i++) s += capture.Data[i] * capture.Data[i];
        // The divisor is at least 1, so an empty span gives the -180 dB floor and not NaN.
        return Db(Math.Sqrt(s / Math.Max(1, (to - from) * 2)));
    }

    void Load(int music)
    {
        host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        Store.SetInt(ProfileKeys.Music, music);
        // The mixer is attached before the scene loads, so the capture also holds the mission's
        // start; callers take their position after the two seconds stepped below.
        capture = new Capture();
        MixPlan.Apply(AudioMixer.Attach(host, capture));
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        host.StepSeconds(2f);
    }

    WeaponBehavior Draw(string name)
    {
        var weapons = SceneObject.FindFirst<PlayerWeapons>();
        var w = weapons.weaponOrder.First(o => o.Name == name).GetComponent<WeaponBehavior>();
        w.haveWeapon = true;
        // The selection is a routine that needs frames to advance, hence the stepping before the
        // weapon is returned.
        weapons.StartRoutine(weapons.SelectWeapon(w.weaponNumber, false, false));
        host.StepSeconds(1.5f);
        return w;
    }

    public int Run(string[] args)
    {
        // Levels by class, each on its own over the mission's ambience.
        Load(0);
        int a = capture.Frames;
        host.StepSeconds(5f);
        Program.Figure("mix_level_ambience", Rms(a, capture.Frames), "dBFS");
        Input.State.SetButton("Forward", true);
        a = capture.Frames;
        host.StepSeconds(4f);
        Input.State.SetButton("Forward", false);
        Program.Figure("mix_level_footsteps", Loudest(a, capture.Frames), "dBFS (loudest 50 ms)");
        var m4 = Draw("M4");
        a = capture.Frames;
        Input.State.SetButton("Fire", true);
        // Held for two frames only, then released; the half second after it lets the shot's tail
        // into the span.
        host.Step(2);
        Input.State.SetButton("Fire", false);
        host.StepSeconds(0.5f);
        Program.Figure("mix_level_m4_shot", Loudest(a, capture.Frames), "dBFS (loudest 50 ms)");
        var ears = AudioSystem.Current.Listener.Transform;
        var effects = SceneObject.FindFirst<FPSPlayer>().WeaponEffectsComponent;
        host.StepSeconds(1f);
        a = capture.Frames;
        effects.ExplosionEffect(ears.Position + ears.Forward * 6f);
        host.StepSeconds(1f);
        Program.Figure("mix_level_explosion_6m", Loudest(a, capture.Frames), "dBFS (loudest 50 ms)");
        host.StepSeconds(2f);
        a = capture.Frames;
        effects.ExplosionEffect(ears.Position + ears.Forward * 40f);
        host.StepSeconds(1f);
        Program.Figure("mix_level_explosion_40m", Loudest(a, capture.Frames), "dBFS (loudest 50 ms)");

        Load(1);
        a = capture.Frames;
        host.StepSeconds(5f);
        Program.Figure("mix_level_music_and_ambience", Rms(a, capture.Frames), "dBFS");

        // A minute of held fire with explosions around the player every 1.5 s.
        m4 = Draw("M4");
        // Load made a new scene, so the listener and effects found earlier belong to the old one
        // and are looked up again.
        ears = AudioSystem.Current.Listener.Transform;
        effects = SceneObject.FindFirst<FPSPlayer>().WeaponEffectsComponent;
        a = capture.Frames;
        var sw = Stopwatch.StartNew();
        Input.State.SetButton("Fire", true);
        for (int i = 0; i < 40; i++)
        {
            // Each blast turns 1.3 radians further round the listener, at 2, 4, 6, 8 or 10 units
            // in turn: i = 7 gives 9.1 radians and 6 units.
            effects.ExplosionEffect(ears.Position + Vector3.Transform(ears.Forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 1.3f)) * (2f + i % 5 * 2f));
            host.StepSeconds(1.5f);
            // Refilled after each 1.5 s step so the held fire doesn't run out of ammunition over
            // the 40 steps (60 s).
            m4.bulletsLeft = m4.bulletsPerClip;
            m4.ammo = 300;
        }
        Input.State.SetButton("Fire", false);
        double wall = sw.Elapsed.TotalSeconds;
        float peak = 0f;
        int clipped = 0;
        // Walks single samples, not frames, so a frame clipped on both channels counts twice.
        for (int i = a * 2; i < capture.Count; i++)
        {
            float v = MathF.Abs(capture.Data[i]);
            peak = MathF.Max(peak, v);
            if (v >= 0.999f) clipped++;
        }
        Program.Figure("mix_fire_minute_seconds", (capture.Frames - a) / 44100.0, "s");
        Program.Figure("mix_fire_minute_rms", Rms(a, capture.Frames), "dBFS");
        Program.Figure("mix_fire_minute_peak", Db(peak), "dBFS");
        Program.Figure("mix_fire_minute_clipped", clipped, "samples");
        Program.Figure("mix_fire_minute_wall", wall, "s (whole frames, mission included)");
        if (args.Length > 0)
            File.WriteAllBytes(args[0], System.Runtime.InteropServices.MemoryMarshal.AsBytes(capture.Data.AsSpan(a * 2, capture.Count - a * 2)).ToArray());

        // Automatic fire at uneven frame times: the onsets of a click put in place of the shot.
        m4.fireSnd = new AudioClip("click", Enumerable.Range(0, 4410).Select(i => i < 30 ? 1f : 0f).ToArray());
        // Lets the tails of the earlier fire and blasts fade, as they could pass for clicks.
        host.StepSeconds(1f);
        a = capture.Frames;
        // The fixed seed repeats the same frame times on each run with the same runtime.
        var rng = new Random(9);
        Input.State.SetButton("Fire", true);
        for (double t = 0; t < 10; )
        {
            // Between 1/90 s (11.1 ms) and 1/25 s (40 ms).
            float dt = 1f / 90f + (float)rng.NextDouble() * (1f / 25f - 1f / 90f);
            host.RunFrame(dt);
            t += dt;
            m4.bulletsLeft = m4.bulletsPerClip;
        }
        Input.State.SetButton("Fire", false);
        host.StepSeconds(0.3f);
        var onsets = new List<int>();
        // An onset is the left channel rising through 0.3, at least 401 frames (about 9 ms) after
        // the last one, so one click isn't counted twice.
        for (int i = a + 1; i < capture.Frames; i++)
            if (capture.Data[i * 2] > 0.3f && capture.Data[i * 2 - 2] <= 0.3f && (onsets.Count == 0 || i - onsets[^1] > 400)) onsets.Add(i);
        // Onsets 4410 frames apart give a gap of 100 ms. Min and Max below throw on an empty list,
        // so at least two onsets are needed.
        var gaps = onsets.Zip(onsets.Skip(1), (x, y) => (y - x) * 1000.0 / 44100).ToList();
        Program.Figure("mix_autofire_shots", onsets.Count, "shots");
        Program.Figure("mix_autofire_rate", m4.fireRate * 1000, "ms");
        Program.Figure("mix_autofire_gap_min", gaps.Min(), "ms");
        Program.Figure("mix_autofire_gap_max", gaps.Max(), "ms");
        Program.Figure("mix_autofire_jitter_max", gaps.Max(g => Math.Abs(g - m4.fireRate * 1000)), "ms");

        // The mixer alone: 48 voices of a second-long clip for ten seconds of audio.
        var bare = GameHost.CreateHeadless();
        // Twelve seconds of room, so ten seconds of audio fit without a resize adding to the timed
        // cost.
        var sink = new Capture { Data = new float[44100 * 2 * 12] };
        AudioMixer.Attach(bare, sink);
        var tone = new AudioClip("tone", Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.03f) * 0.2f).ToArray());
        for (int i = 0; i < 48; i++)
        {
            // Looped because the clip lasts one second, and fully spatial so each voice's position
            // matters.
            var s = new SceneObject("v" + i).AddComponent<AudioSource>(x => { x.clip = tone; x.loop = true; x.spatialBlend = 1f; });
            s.Transform.Position = new Vector3(i % 7, 0, i / 7);
            s.Play();
        }
        new SceneObject("ears").AddComponent<AudioListener>();
        bare.Step(10);
        double cost = Program.Median(3, () => bare.StepSeconds(10f / 3f));
        // Wall seconds per pass over the 10/3 s of audio it renders: 0.1 s would read 30 ms.
        Program.Figure("mix_cost_48_voices", cost / (10.0 / 3.0) * 1000, "ms per second of audio");
        return 0;
    }
}
