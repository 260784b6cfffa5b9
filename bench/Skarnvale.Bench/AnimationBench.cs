/*
 * Times animation and particle work in three separate headless worlds: 200 clip players, 200 state
 * machines and 50 emitters. Run builds each world, steps it untimed to settle, and reports the
 * median of five timed stretches as microseconds per frame; a last measurement copies the live
 * particles into one batch without stepping. Limbs and Character belong together, since the clips
 * address the child objects by path. Switcher and Toggler run inside the timed steps and keep the
 * characters changing from one clip or state to another.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Bench;

/// <summary>Per-frame cost of animated characters and particle effects at mission scale and above.</summary>
public sealed class AnimationBench : IBenchGroup
{
    public string Name => "animation";

    public int Run(string[] args)
    {
        const int frames = 600;

        // 200 characters with a legacy player: two limbs and a body posed by three looping clips, always fading.
        var host = GameHost.CreateHeadless();
        var walk = Limbs("walk", 0.3f);
        var run = Limbs("run", 0.6f);
        // Only the right arm has a curve here, so a shot overlaps the walk and run clips on that
        // one limb.
        var shoot = new AnimationClip("shoot", WrapMode.Once)
            .SetCurve("Body/ArmR", AnimatedProperty.LocalEulerX, AnimationCurve.Smooth((0f, 0f), (0.1f, -20f), (0.4f, 0f)));
        var players = new List<ClipPlayer>();
        for (int i = 0; i < 200; i++)
        {
            var o = Character("npc" + i);
            var p = o.AddComponent<ClipPlayer>();
            p.AddClip(walk, "walk");
            p.AddClip(run, "run");
            p.AddClip(shoot, "shoot");
            p.wrapMode = WrapMode.Loop;
            p["shoot"].wrapMode = WrapMode.Once;
            // walk and run share layer -1 while shoot keeps the layer it was given by default, so
            // the shot is not on the layer where walk and run fade into each other.
            p["walk"].layer = p["run"].layer = -1;
            p.Play("walk");
            players.Add(p);
        }
        var switcher = new SceneObject("switcher").AddComponent<Switcher>(s => s.players = players);
        host.Step(10);
        // Median gives seconds for a whole stretch; dividing by frames and multiplying by 1e6
        // makes microseconds per frame. 0.6 s for 600 frames would be 1000 us.
        double t = Program.Median(5, () => host.Step(frames));
        Program.Figure("frame_200_clip_players_fading", t / frames * 1e6, "us");

        // 200 characters on a state machine driven by a bool every few frames.
        host = GameHost.CreateHeadless();
        var ctl = new AnimatorController("npc").AddBool("Run");
        // Both states carry a clip that poses all the limbs, so a transition has two full poses to
        // blend.
        var idleS = ctl.AddState("Idle", walk);
        var runS = ctl.AddState("Run", run);
        idleS.AddTransition(runS, 0.3f).WhenTrue("Run");
        runS.AddTransition(idleS, 0.3f).WhenFalse("Run");
        var machines = new List<StateMachineAnimator>();
        for (int i = 0; i < 200; i++)
            machines.Add(Character("sm" + i).AddComponent<StateMachineAnimator>(a => a.controller = ctl));
        new SceneObject("toggler").AddComponent<Toggler>(s => s.machines = machines);
        host.Step(10);
        t = Program.Median(5, () => host.Step(frames));
        Program.Figure("frame_200_state_machines", t / frames * 1e6, "us");

        // 50 emitters at 100 per second, 2 s lives: about 10,000 live particles.
        host = GameHost.CreateHeadless();
        var emitters = new List<ParticleEmitter>();
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("fx" + i);
            o.Transform.Position = new Vector3(i, 0f, 0f);
            emitters.Add(o.AddComponent<ParticleEmitter>(e =>
            {
                e.emissionRate = 100f;
                e.startLifetime = 2f;
                e.gravityModifier = 0.3f;
                e.colorOverLifetime = ColorGradient.FadeOut();
                // The lambda captures the loop variable itself, so the distinct seeds 1 to 50
                // depend on the callback running before i moves on.
                e.randomSeed = i + 1;
            }));
        }
        // 150 frames are 2.5 s at 60 per second, longer than the 2 s lifetime, so births and
        // deaths balance before the count is taken: 50 x 100 x 2 = 10,000.
        host.Step(150);
        int live = emitters.Sum(e => e.particleCount);
        t = Program.Median(5, () => host.Step(frames));
        Program.Figure("frame_50_emitters", t / frames * 1e6, "us");
        Program.Figure("live_particles", live, "particles");

        var batch = new ParticleBatch();
        t = Program.Median(5, () =>
        {
            for (int k = 0; k < 100; k++)
            {
                // Without the clear each round would append to the last, and the hundredth would
                // hold about a million particles.
                batch.particles.Clear();
                foreach (var e in emitters) e.CopyTo(batch);
            }
        });
        Program.Figure("gather_10000_particles_into_batch", t / 100 * 1e6, "us");
        return 0;
    }

    /// <summary>
    /// Each curve ends on the value it starts with, so the loop closes without a jump. amp scales
    /// the swing: 0.3 gives -9 to 9, 0.6 gives -18 to 18. ArmL moves with LegR and ArmR with LegL,
    /// and the body rises twice per cycle.
    /// </summary>
    static AnimationClip Limbs(string name, float amp)
    {
        var swing = AnimationCurve.Smooth((0f, -30f * amp), (0.5f, 30f * amp), (1f, -30f * amp));
        var back = AnimationCurve.Smooth((0f, 30f * amp), (0.5f, -30f * amp), (1f, 30f * amp));
        var bob = AnimationCurve.Smooth((0f, 0f), (0.25f, 0.05f * amp), (0.5f, 0f), (0.75f, 0.05f * amp), (1f, 0f));
        return new AnimationClip(name, WrapMode.Loop)
            .SetCurve("Body", AnimatedProperty.LocalPositionY, bob)
            .SetCurve("Body/ArmL", AnimatedProperty.LocalEulerX, swing)
            .SetCurve("Body/ArmR", AnimatedProperty.LocalEulerX, back)
            .SetCurve("Body/LegL", AnimatedProperty.LocalEulerX, back)
            .SetCurve("Body/LegR", AnimatedProperty.LocalEulerX, swing);
    }

    /// <summary>
    /// The child names must match the curve paths in Limbs and in the shoot clip, such as
    /// "Body/ArmL".
    /// </summary>
    static SceneObject Character(string name)
    {
        var o = new SceneObject(name);
        var body = SceneObject.Create("Body", o.Transform);
        foreach (var limb in new[] { "ArmL", "ArmR", "LegL", "LegR" }) SceneObject.Create(limb, body.Transform);
        return o;
    }

    sealed class Switcher : Behaviour
    {
        public List<ClipPlayer> players;
        int frame;
        protected internal override void OnUpdate()
        {
            frame++;
            // Each frame handles every twentieth player from a moving start: frame 1 takes 1, 21,
            // up to 181. That is ten of the 200 per frame, and each player again after 20 frames,
            // just over the 0.3 s fade (18 frames at 60 per second).
            for (int i = frame % 20; i < players.Count; i += 20)
            {
                var p = players[i];
                // walk is chosen only when run plays alone; if both are still playing in a fade,
                // or walk plays alone, the choice is run.
                p.CrossFade(p.IsPlaying("run") && !p.IsPlaying("walk") ? "walk" : "run", 0.3f);
                if (i % 3 == 0) p.CrossFade("shoot", 0.1f);
            }
        }
    }

    sealed class Toggler : Behaviour
    {
        public List<StateMachineAnimator> machines;
        int frame;
        protected internal override void OnUpdate()
        {
            frame++;
            // The same stagger as in Switcher: ten machines flip per frame, and each one flips
            // every 20 frames, so the changes are spread evenly and not bunched in one frame.
            for (int i = frame % 20; i < machines.Count; i += 20)
                machines[i].SetBool("Run", !machines[i].GetBool("Run"));
        }
    }
}
