/*
 * Measures how many bytes the frame thread allocates per frame while Mission 1 runs under one of
 * three loads. BytesPerFrame builds a headless game on an in-memory profile, loads the scene, adds
 * the wanderers when the load asks for them, and steps the host through a warm-up and then a
 * counted stretch. The Moving load feeds scripted input before each step; the Perceiving load
 * needs none, because its Wanderer components do their queries in OnUpdate during the step.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Storage;
using Skarnvale.Scenes;
using P = Skarnvale.Engine.Physics.Physics;

namespace Skarnvale.Bench;

/// <summary>Garbage made on the frame thread by a running mission, for the <c>engine</c> group.</summary>
public static class MissionAllocation
{
    public enum Load { Idle, Moving, Perceiving }

    /// <summary>
    /// Bytes the frame thread allocates per Mission 1 frame once it has settled: 300 frames of warm-up, then the
    /// average over 3,000. Moving: the player walks back and forth and looks around. Perceiving: twenty agents
    /// wander the level, each looking for its neighbours, the player and what is around it every frame.
    /// </summary>
    public static double BytesPerFrame(Load load)
    {
        const int warmup = 300, frames = 3000;
        var host = GameHost.CreateHeadless();
        Store.Current = ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        if (load == Load.Perceiving) AddWanderers(20);
        void Run(int n)
        {
            // f restarts at 0 on each call, so the counted stretch replays the input pattern from
            // its beginning.
            for (int f = 0; f < n; f++)
            {
                if (load == Load.Moving)
                {
                    // The direction flips every 120 frames: frames 0 to 119 hold Forward (0 % 2 ==
                    // 0), frames 120 to 239 hold Back.
                    Input.State.SetButton("Forward", f / 120 % 2 == 0);
                    Input.State.SetButton("Back", f / 120 % 2 == 1);
                    Input.State.SetAxis("Mouse X", MathF.Sin(f * 0.05f) * 0.3f);
                }
                host.Step();
            }
        }
        Run(warmup);
        // This counter only grows and covers the calling thread alone, so a collection in between
        // does not lower the result and allocations on other threads are not in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(frames);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    static void AddWanderers(int count)
    {
        // The fixed seed gives the same starting places on each run, which keeps figures
        // comparable.
        var rng = new Random(5);
        var controller = new AnimatorController("wanderer");
        controller.AddBool("Alert").AddFloat("Speed");
        var calm = controller.AddState("Calm", null);
        var alert = controller.AddState("Alert", null);
        calm.AddTransition(alert, 0.2f).WhenTrue("Alert");
        alert.AddTransition(calm, 0.2f).WhenFalse("Alert");
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("wanderer" + i);
            o.Transform.Position = Mission1.SpawnPoint + new Vector3(rng.Next(-20, 20), 0, rng.Next(0, 40));
            o.AddComponent<NavMeshAgent>();
            o.AddComponent<StateMachineAnimator>(a => a.controller = controller);
            o.AddComponent<Wanderer>(w => w.seed = i);
        }
    }

    /// <summary>What an enemy's senses will ask each frame, through the buffer-filling queries.</summary>
    sealed class Wanderer : Behaviour
    {
        /// <summary>
        /// The names are turned into ids once for the class, so the per-frame setters work without
        /// a string.
        /// </summary>
        static readonly int AlertId = StateMachineAnimator.ParameterId("Alert");
        static readonly int SpeedId = StateMachineAnimator.ParameterId("Speed");
        public int seed;
        Random rng;
        NavMeshAgent agent;
        StateMachineAnimator animator;
        Transform player;
        /// <summary>
        /// The three buffers are made once per wanderer and overwritten by each frame's queries, so
        /// the queries need no new arrays.
        /// </summary>
        readonly NavMeshAgent[] near = new NavMeshAgent[8];
        readonly Collider[] around = new Collider[16];
        readonly RaycastHit[] hits = new RaycastHit[8];
        public int seen;

        protected internal override void OnStart()
        {
            // The generator is made here and not in a constructor, because seed is only set by the
            // AddComponent callback.
            rng = new Random(seed);
            agent = GetComponent<NavMeshAgent>();
            animator = GetComponent<StateMachineAnimator>();
            player = SceneObject.Find("FPS Player")?.Transform;
        }

        protected internal override void OnUpdate()
        {
            // A new goal is picked only while there is no path, up to 15 units away on x and z;
            // the upper bound of Next is exclusive, hence 16.
            if (!agent.hasPath) agent.SetDestination(Transform.Position + new Vector3(rng.Next(-15, 16), 0, rng.Next(-15, 16)));
            var eye = Transform.Position + new Vector3(0, 1.6f, 0);
            seen += NavMeshAgent.FindNeighbours(Transform.Position, 10f, near, agent);
            seen += P.OverlapSphereNonAlloc(Transform.Position, 5f, around);
            seen += P.RaycastNonAlloc(eye, Transform.Forward, hits, 30f);
            // Without a player the null test ends the expression early: no linecast is made and
            // Alert stays false.
            bool sees = player != null && !P.Linecast(eye, player.Position + new Vector3(0, 1.5f, 0));
            animator.SetBool(AlertId, sees);
            animator.SetFloat(SpeedId, agent.velocity.Length());
        }
    }
}
