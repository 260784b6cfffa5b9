/*
 * Measures what the soldiers' minds, guns and agents cost, by timing whole frames and by calling
 * single queries in a loop. Mission and Arena each build a fresh headless world and let it settle.
 * Mission20 and Arena200 then time it with the behaviours on, switch them off through
 * SetBehaviours and time the same world again, reporting the difference. Perception calls the
 * queries directly without stepping, and Ragdolls reports a plain frame time with nothing
 * subtracted.
 */
using System.Diagnostics;
using System.Numerics;
using Skarnvale.Content.Characters;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Storage;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Bench;

/// <summary>
/// The characters' behaviours (minds, guns, agents): their share of a frame on Mission 1 with twenty engaged or
/// patrolling and in an arena of two hundred fighting, the garbage they make per frame, one perception step,
/// one target choice among two hundred, and a frame of ten ragdolls falling. A share is the frame with the
/// behaviours on less the same scene with them off (bodies, animation and physics are in both).
/// </summary>
public static class EnemyBehaviourBench
{
    public static void Run()
    {
        Mission20();
        Arena200();
        Perception();
        Ragdolls();
    }

    /// <summary>
    /// These are process-wide settings, so both world builders call this before any scene or
    /// soldier exists, and the world starts from initial preferences and an empty in-memory
    /// profile.
    /// </summary>
    static void Quiet()
    {
        Log.Sink = null;
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
    }

    /// <summary>Mission 1 with its ten and ten more about the player, all harmless so the player lives.</summary>
    static GameHost Mission(out List<Soldier> soldiers)
    {
        var host = GameHost.CreateHeadless();
        Quiet();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        // ToList makes a separate list, so adding the extras below does not alter the roster's own
        // collection.
        soldiers = CharacterRoster.All.ToList();
        for (int i = 0; i < 10; i++)
        {
            // The ten stand from x -8 to 8.2 off the spawn point, in three staggered ranks 18, 20
            // and 22 ahead on z.
            var at = Mission1.SpawnPoint + new Vector3(-8f + i * 1.8f, 0f, 18f + (i % 3) * 2f);
            var body = SoldierBuilder.Build(new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: 40 + i), at, 180f);
            soldiers.Add(SoldierRig.Attach(body, new SoldierSettings { damage = 0f, attackRange = 60f }, null, "Extra#" + i));
        }
        // The extras already have zero damage from their settings; this pass is for the soldiers
        // that came with the level.
        foreach (var s in soldiers) s.attack.damage = 0f;
        host.StepSeconds(3f);
        return host;
    }

    /// <summary>
    /// Switching off also stops the mind's routines, and switching on does not start them again, so
    /// the measurements must take the "on" stretch first. Soldiers whose root is gone are skipped.
    /// </summary>
    static void SetBehaviours(List<Soldier> soldiers, bool on)
    {
        foreach (var s in soldiers)
        {
            if (!s.root) continue;
            if (!on) s.ai.StopAllRoutines();
            s.ai.Enabled = on;
            s.attack.Enabled = on;
            s.agent.Enabled = on;
        }
    }

    /// <summary>
    /// Mean milliseconds per frame. Callers also use it to run untimed settling frames, dropping
    /// the result.
    /// </summary>
    static double FrameMs(GameHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    static void Mission20()
    {
        var host = Mission(out var soldiers);
        const int frames = 300;
        FrameMs(host, 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double on = FrameMs(host, frames);
        // The counter is read before the LINQ count below, which keeps that query's own garbage
        // out of the figure.
        long bytesOn = GC.GetAllocatedBytesForCurrentThread() - before;
        int engaged = soldiers.Count(s => s.ai.State is "combat" or "patrol");

        SetBehaviours(soldiers, false);
        // Frames right after the switch are left out, so the "off" figure does not include the
        // change itself.
        FrameMs(host, 60);
        before = GC.GetAllocatedBytesForCurrentThread();
        double off = FrameMs(host, frames);
        long bytesOff = GC.GetAllocatedBytesForCurrentThread() - before;

        // With 3.0 ms on and 2.2 ms off the share is 0.8 ms. The two stretches follow one another
        // in a moving scene, so small differences are noise and the result can even be negative.
        Program.Figure("enemies_20_logic", on - off, "ms");
        Program.Figure("enemies_20_engaged_or_patrolling", engaged, "characters");
        Program.Figure("enemies_20_alloc", (double)(bytesOn - bytesOff) / frames, "bytes/frame");
        Program.Figure("enemies_20_alloc_frame_total", (double)bytesOn / frames, "bytes/frame");
    }

    static GameHost Arena(int count, out List<Soldier> soldiers, out NPCRegistry registry)
    {
        var host = GameHost.CreateHeadless();
        Quiet();
        Skarnvale.Contracts.Layers.ApplyMissionCollisions();
        var ground = new SceneObject("Ground");
        // The box is 1 thick and centred at -0.5, which puts its top at y 0, where the soldiers
        // are placed.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(220f, 1f, 220f));
        var rig = Player.PlayerRigBuilder.Build(new Player.PlayerRigOptions { position = new Vector3(0f, 1f, -105f), footstepSounds = false });
        registry = new SceneObject("NPC Manager").AddComponent<NPCRegistry>();
        soldiers = new List<Soldier>();
        for (int i = 0; i < count; i++)
        {
            // Two armies facing each other across a few metres, rows interleaved.
            int row = i / 20, col = i % 20;
            bool south = row % 2 == 0;
            // Twenty to a row, 6 apart, from x -57 to 57. Even rows are faction 2 and odd rows
            // faction 3, shifted by 4: rows 0, 1 and 2 stand at z -50, -36 and -30. Row 9 ends at
            // 44, inside the ground's 110.
            var at = new Vector3(-57f + col * 6f, 0f, -50f + row * 10f + (south ? 0f : 4f));
            var body = SoldierBuilder.Build(new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: i), at, south ? 0f : 180f);
            // A hit of 0.01 takes very little, so the fight can go on through the measured frames.
            soldiers.Add(SoldierRig.Attach(body, new SoldierSettings { faction = south ? 2 : 3, damage = 0.01f }, null, "Arena#" + i));
        }
        _ = rig;
        host.StepSeconds(2f);
        return host;
    }

    static void Arena200()
    {
        var host = Arena(200, out var soldiers, out _);
        const int frames = 180;
        FrameMs(host, 30);
        double on = FrameMs(host, frames);
        // Counted before the behaviours are switched off, as a check on how much of the crowd was
        // really in combat during the timing.
        int fighting = soldiers.Count(s => s.ai.State == "combat");
        SetBehaviours(soldiers, false);
        FrameMs(host, 30);
        double off = FrameMs(host, frames);
        Program.Figure("enemies_200_logic", on - off, "ms");
        Program.Figure("enemies_200_fighting", fighting, "characters");
    }

    static void Perception()
    {
        var host = Arena(200, out var soldiers, out var registry);
        const int calls = 20000;
        var ai = soldiers[0].ai;
        // The first 200 calls are not timed, so one-off start-up costs stay out. No frame is
        // stepped from here on, so each call sees the same frozen world.
        for (int i = 0; i < 200; i++) ai.CanSeeTarget();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++) ai.CanSeeTarget();
        // Milliseconds times 1000 over the calls gives microseconds: 10 ms for 20,000 calls is
        // 0.5.
        Program.Figure("perception_check", sw.Elapsed.TotalMilliseconds * 1000.0 / calls, "µs");

        // Index 100 is row 5, column 0: a faction 3 soldier at the edge of the block, at x -57 and
        // z 4.
        var self = soldiers[100];
        for (int i = 0; i < 200; i++) registry.FindClosestTarget(self.root, self.ai, self.root.Transform.Position, 30f, self.ai.factionNum);
        sw.Restart();
        for (int i = 0; i < calls; i++) registry.FindClosestTarget(self.root, self.ai, self.root.Transform.Position, 30f, self.ai.factionNum);
        Program.Figure("find_target_200", sw.Elapsed.TotalMilliseconds * 1000.0 / calls, "µs");
        _ = host;
    }

    static void Ragdolls()
    {
        // Ten soldiers fill only half of row 0, so they are all faction 2 and no opposing row
        // exists.
        var host = Arena(10, out var soldiers, out _);
        foreach (var s in soldiers)
        {
            var chest = s.parts.limbs[1];
            // The push is along +Z and the source point lies 5 behind on -Z, so the two agree on
            // where the hit came from.
            s.damage.ApplyDamage(500f, Vector3.UnitZ, s.root.Transform.Position - Vector3.UnitZ * 5f, null, true, false, chest.GetComponent<Rigidbody>(), 2.75f);
        }
        // Two untimed steps keep the frames right after the hits out of the figure.
        host.Step(2);
        Program.Figure("ragdoll_step", FrameMs(host, 90), "ms");
    }
}
