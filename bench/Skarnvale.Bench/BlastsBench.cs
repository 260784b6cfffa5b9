using System.Diagnostics;
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Hazards;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Bench;

/// <summary>
/// What explosives cost: one blast that gathers 30 colliders (µs), a chain of ten drums going off one after the
/// other (CPU ms for the whole chain, about 2 s of game time), and the garbage of one pooled grenade's throw,
/// blast and return once warmed up (bytes, beyond what the same frames make without it).
/// </summary>
public sealed class BlastsBench : IBenchGroup
{
    public string Name => "blasts";

    public int Run(string[] args)
    {
        Program.Figure("blast_30", Blast30() * 1e6, "µs per blast");
        Program.Figure("chain_10", Chain10() * 1e3, "ms for ten chained barrels");
        Program.Figure("grenade_cycle_alloc", GrenadeCycleBytes(), "bytes per throw, blast and return");
        return 0;
    }

    sealed class Sink : Behaviour, ISceneryDamageable
    {
        public float taken;
        public void ApplyDamage(float damage) => taken += damage;
    }

    static GameHost Yard()
    {
        var host = GameHost.CreateHeadless(3);
        PlayerPref.ResetToInitialValues();
        PlayerPref.IsSoundOn = false;
        Store.Current = ProfileStore.InMemory();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(200f, 1f, 200f));
        return host;
    }

    static ExplosiveObject Drum(Vector3 at, int poolIndex = 0)
    {
        var o = new SceneObject("Drum");
        o.Transform.Position = at;
        o.AddComponent<MeshRenderer>(r => r.mesh = Primitives.Box(new Vector3(0.6f, 0.9f, 0.6f)));
        o.AddComponent<BoxCollider>(b => b.size = new Vector3(0.6f, 0.9f, 0.6f));
        return o.AddComponent<ExplosiveObject>(e => e.objectPoolIndex = poolIndex);
    }

    /// <summary>Seconds per blast reaching 30 receivers on a ring 4 m out (half of them loose bodies).</summary>
    static double Blast30()
    {
        var host = Yard();
        // Pool index set so the drum keeps its collider between the repeated blasts.
        var drum = Drum(new Vector3(0f, 1f, 0f), poolIndex: 1);
        for (int i = 0; i < 29; i++)
        {
            float a = MathF.Tau * i / 29f;
            var t = new SceneObject("Target " + i);
            t.Transform.Position = new Vector3(MathF.Cos(a) * 4f, 1f, MathF.Sin(a) * 4f);
            t.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f));
            if (i % 2 == 0) t.AddComponent<Rigidbody>(r => { r.isKinematic = true; });
            t.AddComponent<Sink>();
        }
        host.Step();
        host.Step();
        const int blasts = 2000;
        for (int i = 0; i < 200; i++) drum.Blast();
        return Program.Median(7, () => { for (int i = 0; i < blasts; i++) drum.Blast(); }) / blasts;
    }

    /// <summary>Seconds of frames from the first drum's hit until the tenth has blown.</summary>
    static double Chain10()
    {
        var host = Yard();
        var drums = new ExplosiveObject[10];
        for (int i = 0; i < drums.Length; i++) drums[i] = Drum(new Vector3(i * 1.5f, 0.45f, 0f));
        host.Step();
        var sw = Stopwatch.StartNew();
        drums[0].ApplyDamage(100f);
        int frames = 0;
        while (drums[^1].BlastedAt < 0f && frames++ < 600) host.Step();
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Bytes per cycle of a pooled grenade taken out, blown and returned, less the same frames idle.</summary>
    static double GrenadeCycleBytes()
    {
        var host = Yard();
        var refs = MissionSetup.Populate(host.Scenes.ActiveScene, new Vector3(0f, 0f, -30f), 0f);
        var pool = refs.pool;
        int entry = pool.objRegistry.FindIndex(e => e.prefab?.Name == "GrenadeThrown");
        host.StepSeconds(1f);
        int framesPerCycle = 0;
        void Cycle()
        {
            var g = pool.SpawnPooledObj(entry, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
            var charge = g.GetComponent<ExplosiveObject>();
            charge.ApplyDamage(charge.hitPoints + 1f);
            int f = 0;
            while (g.ActiveSelf && f < 300) { host.Step(); f++; }
            framesPerCycle = f;
        }
        for (int i = 0; i < 20; i++) Cycle();
        const int cycles = 100;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < cycles; i++) Cycle();
        long withCycles = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < cycles * framesPerCycle; i++) host.Step();
        long idle = GC.GetAllocatedBytesForCurrentThread() - before;
        return (double)(withCycles - idle) / cycles;
    }
}
