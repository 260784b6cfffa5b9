using System.Diagnostics;
using System.Numerics;
using Skarnvale.Content.Characters;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Bench;

/// <summary>
/// The soldiers: what building one costs (the first of a look, then the rest), and the frame cost of a squad
/// animating and of a squad falling as ragdolls.
/// </summary>
public sealed class EnemiesBench : IBenchGroup
{
    public string Name => "enemies";

    public int Run(string[] args)
    {
        Spawn();
        Squad(20, ragdoll: false);
        Squad(20, ragdoll: true);
        EnemyBehaviourBench.Run();
        return 0;
    }

    static readonly SoldierLook[] Looks =
    {
        new(SoldierKind.Rifleman, "AK47", Seed: 1), new(SoldierKind.Marksman, "Sniper", Helmet: false, Seed: 2),
        new(SoldierKind.Officer, "MP5", Helmet: false, Seed: 3), new(SoldierKind.Follower, "M4", Seed: 4),
    };

    static void Spawn()
    {
        GameHost.CreateHeadless();
        var sw = Stopwatch.StartNew();
        SoldierBuilder.Build(Looks[0], Vector3.Zero, 0f);
        Program.Figure("enemy_spawn_first", sw.Elapsed.TotalMilliseconds, "ms");
        foreach (var look in Looks) SoldierBuilder.Build(look, Vector3.Zero, 0f);   // every look's meshes and clips made
        // A look not worn yet (its sheet and meshes), as a loader would prepare it.
        sw.Restart();
        SoldierBuilder.Prepare(Looks[0] with { Seed = 5 });
        Program.Figure("enemy_prepare_look", sw.Elapsed.TotalMilliseconds, "ms");
        // Each renderer is a draw call: the body is one per limb, the rest is the gun.
        var one = SoldierBuilder.Build(Looks[0], Vector3.Zero, 0f);
        Program.Figure("enemy_renderers", one.Root.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true).Length, "per soldier");

        // A mission's worth, then a crowd: each body added to the physics world costs a little more than the last.
        foreach (var (n, name) in new[] { (20, "enemy_spawn"), (200, "enemy_spawn_crowd_200") })
        {
            double t = Program.Median(7, () =>
            {
                GameHost.CreateHeadless();
                for (int i = 0; i < n; i++) SoldierBuilder.Build(Looks[i % Looks.Length] with { Seed = i }, new Vector3(i % 20 * 3f, 0f, i / 20 * 3f), i * 13f);
            });
            Program.Figure(name, t / n * 1000.0, "ms");
        }
    }

    static void Squad(int count, bool ragdoll)
    {
        var host = GameHost.CreateHeadless();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(100f, 1f, 100f));
        var bodies = new List<SoldierBody>();
        for (int i = 0; i < count; i++)
        {
            var b = SoldierBuilder.Build(Looks[i % Looks.Length] with { Seed = i }, new Vector3(i % 5 * 2f, 0f, i / 5 * 2f), i * 30f);
            if (b.StateMachine != null) b.StateMachine.SetBool(i % 2 == 0 ? "Walk" : "Attacking", true);
            else b.Legacy.CrossFade("walk", 0.2f);
            bodies.Add(b);
        }
        host.StepSeconds(1f);
        if (ragdoll)
            foreach (var b in bodies)
            {
                if (b.StateMachine != null) b.StateMachine.Enabled = false;
                else b.Legacy.Enabled = false;
                foreach (var limb in b.Limbs) limb.GetComponent<Rigidbody>().isKinematic = false;
            }
        const int frames = 120;
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        Program.Figure(ragdoll ? $"enemy_ragdoll_frame_{count}" : $"enemy_animate_frame_{count}", sw.Elapsed.TotalMilliseconds / frames, "ms");
    }
}
