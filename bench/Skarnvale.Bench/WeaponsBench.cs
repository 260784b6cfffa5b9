/*
 * Times pooling, one-shot sounds, held fire and hit dispatch, each on a headless host of its own
 * that is stepped first so its objects can start, and shut down before the next measurement.
 * HeldFire and HitDispatch get their player and guns from PlayerWithWeapons, then adjust the
 * current weapon once the host has run for a while. Pool and sound figures are rates, where higher
 * is better; the frame and hit times are costs, where lower is better.
 */
using System.Diagnostics;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Pooling;
using Skarnvale.Contracts;

namespace Skarnvale.Bench;

/// <summary>
/// The pool against creating and destroying the same objects, pooled one-shot sounds, and the frame cost of
/// the player holding fire with the fastest gun and with the shotgun against a wall of targets, and the cost
/// of handing one hit to a character's damage receiver.
/// </summary>
public sealed class WeaponsBench : IBenchGroup
{
    public string Name => "weapons";

    public int Run(string[] args)
    {
        PoolAgainstInstantiate();
        PooledSounds();
        HeldFire("FNP", 6);
        HeldFire("Shotgun", 4);
        HitDispatch();
        return 0;
    }

    /// <summary>
    /// Both sides of the comparison use this template. Its three children make each copy four
    /// objects, not one.
    /// </summary>
    static SceneObject Impact()
    {
        var t = SceneObject.CreateTemplate("Impact");
        t.AddComponent<AudioSource>();
        for (int i = 0; i < 3; i++) SceneObject.Create("part" + i, t.Transform);
        return t;
    }

    static void PoolAgainstInstantiate()
    {
        const int n = 20000;
        var host = GameHost.CreateHeadless();
        var template = Impact();
        var pool = new SceneObject("ObjectPool").AddComponent<ObjectPool>(p =>
            p.objRegistry = new List<MultiDimensionalPool> { new() { prefab = template, poolSize = 64 } });
        host.Step();

        double pooled = Program.Median(5, () =>
        {
            for (int i = 0; i < n; i++)
            {
                var o = pool.SpawnPooledObj(0, new Vector3(i, 0f, 0f), Quaternion.Identity);
                // Only even turns give the object back, so a pass of 20,000 spawns leaves 10,000
                // out. The figure therefore includes spawning from a pool of 64 that gets back
                // fewer objects than it hands out.
                if (i % 2 == 0) pool.RecyclePooledObj(0, o);
            }
        });
        Program.Figure("pool_spawn", n / pooled, "objects/s");

        double created = Program.Median(5, () =>
        {
            for (int i = 0; i < n; i++)
            {
                var o = SceneObject.Instantiate(template, new Vector3(i, 0f, 0f), Quaternion.Identity);
                // No frame runs inside the loop, so the object has to go at once for its
                // destruction to count in the timing.
                SceneObject.DestroyNow(o);
            }
        });
        Program.Figure("instantiate_and_destroy", n / created, "objects/s");
        host.Shutdown();
    }

    static void PooledSounds()
    {
        const int n = 20000;
        var host = GameHost.CreateHeadless();
        WeaponRigBuilder.CreatePool(soundCopies: 32);
        host.Step();
        // 4,410 samples at 44,100 a second make a silent clip of 0.1 s.
        var clip = new AudioClip("tick", new float[4410], 44100);
        double t = Program.Median(5, () =>
        {
            // No host step comes between the plays, so all 20,000 fall on the 32 sound copies
            // without a frame passing.
            for (int i = 0; i < n; i++) PlayAudioAtPos.PlayClipAt(clip, new Vector3(i % 50, 0f, 0f), 0.8f);
        });
        Program.Figure("play_clip_at", n / t, "sounds/s");
        host.Shutdown();
    }

    /// <summary>A headless host with the player's body, camera and weapon rig (the profile's primary gun unless one is given).</summary>
    static (GameHost host, InputControl input, PlayerWeapons weapons) PlayerWithWeapons(int? primaryGun = null)
    {
        var host = GameHost.CreateHeadless();
        // Profile values and the current store are static and outlive a host, so each rig starts
        // by resetting them. The in-memory store keeps the bench away from a profile on disk.
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        // Must follow the reset, which could overwrite the choice, and precede the building of the
        // rig.
        if (primaryGun is int gun) PlayerPref.primarygun = gun;
        var player = new SceneObject("FPS Player");
        var input = player.AddComponent<InputControl>();
        player.AddComponent<FPSRigidBodyWalker>();
        player.AddComponent<FPSPlayer>(p => p.removePrefabRoot = false);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 1.8f, 0f);
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraControl>(c => c.playerObj = player);
        WeaponRigBuilder.CreatePool();
        return (host, input, WeaponRigBuilder.Build(player, camera));
    }

    static void HeldFire(string gun, int gunIndex)
    {
        var (host, input, weapons) = PlayerWithWeapons(gunIndex);
        // 21 columns by 6 rows give 126 targets at z = 12, from -5 to 5 across and 0 to 2.5 up.
        // Boxes of 0.45 at a spacing of 0.5 leave narrow gaps.
        for (int x = -10; x <= 10; x++)
            for (int y = 0; y < 6; y++)
            {
                var target = new SceneObject("target") { Layer = Layers.Characters, Tag = "Flesh" };
                target.Transform.Position = new Vector3(x * 0.5f, y * 0.5f, 12f);
                target.AddComponent<BoxCollider>(b => b.size = new Vector3(0.45f, 0.45f, 0.45f));
            }
        host.StepSeconds(3f);
        var w = weapons.CurrentWeaponBehaviorComponent;
        // Enough rounds that no reload interrupts 3,000 frames of fire. The shot count below
        // subtracts bulletsLeft from the same 1,000,000, so change both together.
        w.ammo = w.maxAmmo = 1_000_000;
        w.bulletsPerClip = w.bulletsLeft = 1_000_000;
        w.bulletsToReload = w.bulletsPerClip;
        // Holding the button must keep the gun firing, whatever its own fire mode is.
        w.semiAuto = false;

        const int frames = 3000;
        input.fireHold = true;
        Engine.Input.State.SetButton("Fire", true);
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        int shots = 1_000_000 - w.bulletsLeft;
        Program.Figure($"held_fire_{gun}_frame", ms, "ms");
        // Divided by game time, frames times HeadlessFrame, and not by the stopwatch, so the rate
        // doesn't depend on how fast the machine runs.
        Program.Figure($"held_fire_{gun}_shots_per_game_second", shots / (frames * GameHost.HeadlessFrame), "shots/s");
        host.Shutdown();
    }

    sealed class BenchCharacter : Behaviour, IDamageable
    {
        /// <summary>
        /// Sum of the damage received; HitDispatch checks it at the end as proof that the hits
        /// arrived.
        /// </summary>
        public float taken;
        public void ApplyDamage(in DamageInfo hit) => taken += hit.amount;
    }

    /// <summary>One hit on a character's body part, its receiver on the body above it: time and bytes per hit.</summary>
    static void HitDispatch()
    {
        var (host, _, weapons) = PlayerWithWeapons();
        var body = new SceneObject("body") { Layer = Layers.Characters };
        var character = body.AddComponent<BenchCharacter>();
        var limb = new SceneObject("limb") { Layer = Layers.Characters, Tag = "Flesh" };
        limb.Transform.SetParent(body.Transform, false);
        limb.Transform.Position = new Vector3(0f, 1.8f, 6f);
        limb.AddComponent<BoxCollider>(b => b.size = new Vector3(1f, 1f, 0.3f));
        host.StepSeconds(1f);
        var w = weapons.CurrentWeaponBehaviorComponent;
        // The ray starts at z = 3 and should meet the limb's front face at 5.85, half the box's
        // depth before its centre. This one hit serves all later calls, so the raycast isn't
        // timed, and hitting anything but the limb stops the bench.
        if (!Physics.Raycast(limb.Transform.Position - new Vector3(0f, 0f, 3f), Vector3.UnitZ, out var hit, 20f, Layers.ShotMask) || hit.collider.SceneObject != limb)
            throw new InvalidOperationException($"the ray missed the limb ({hit.collider?.SceneObject.Name})");
        w.hitCount = 10; // past the three blood bursts a shot draws: only the dispatch is measured

        const int n = 200_000;
        // Untimed calls first, so one-time allocations and JIT work stay out of the byte count and
        // the time.
        for (int i = 0; i < 1000; i++) w.HitObject(hit, Vector3.UnitZ, false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double t = Program.Median(5, () =>
        {
            for (int i = 0; i < n; i++) w.HitObject(hit, Vector3.UnitZ, false);
        });
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Program.Figure("hit_dispatch", t / n * 1e9, "ns/hit");
        Program.Figure("hit_dispatch_alloc", bytes / (5.0 * n), "bytes/hit");
        // Calls that reach no receiver would still yield a time, so a total of zero fails the run,
        // though the figures are already printed by then.
        if (character.taken <= 0f) throw new InvalidOperationException("the receiver was never reached");
        host.Shutdown();
    }
}
