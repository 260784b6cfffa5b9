/*
 * Builds two bays where a player's action sets characters moving, and keeps no state between
 * calls. The builder runs both bays on a kit and mission references its caller has already set up.
 * Each bay first makes its soldiers through the shared helper, then hands them to the component
 * that will act on them: the lever's trap receives the sleepers' root objects, and the lead zones
 * receive the guide's AI. The zones are linked to one another while they are made, so the order of
 * that loop matters.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Content.Characters;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Scenes.Level;

namespace Skarnvale.Scenes;

/// <summary>
/// Two bays of the "Range" for waking and leading characters. North-east: a lever post that wakes two sleeping
/// riflemen behind it. North-west: a guide who leads the player through a chain of three zones, turning to
/// wait at each point.
/// </summary>
public static class RangeSceneWaves
{
    public static readonly Vector3 LeverAt = new(120f, 0f, 118f);
    /// <summary>
    /// 22 m beyond the lever and 4 m to either side of it; the lever bay makes one rifleman per
    /// entry.
    /// </summary>
    public static readonly Vector3[] SleepersAt = { new(116f, 0f, 140f), new(124f, 0f, 140f) };
    public static readonly Vector3 GuideAt = new(-118f, 0f, 112f);
    /// <summary>Each zone of the lead chain and the point its zone sends the guide to.</summary>
    public static readonly (Vector3 zone, Vector3 point)[] LeadChain =
    {
        (new Vector3(-120f, 0f, 108f), new Vector3(-120f, 0f, 126f)),
        (new Vector3(-120f, 0f, 122f), new Vector3(-108f, 0f, 138f)),
        (new Vector3(-110f, 0f, 134f), new Vector3(-96f, 0f, 150f)),
    };
    /// <summary>Characters these bays add to the range.</summary>
    public const int Characters = 3;

    public static void Build(LevelKit kit, MissionRefs refs)
    {
        BuildLeverBay(kit, refs);
        BuildLeadBay(kit, refs);
    }

    static void BuildLeverBay(LevelKit kit, MissionRefs refs)
    {
        var sleepers = new SceneObject[SleepersAt.Length];
        // The trap takes scene objects, so the root is kept rather than the Soldier. Yaw 180 turns
        // them toward the lever, and the seeds run 31, 32.
        for (int i = 0; i < SleepersAt.Length; i++)
            sleepers[i] = Put(refs, new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: 31 + i), SleepersAt[i], 180f, new SoldierSettings(), "Sleeper " + (i + 1)).root;
        kit.Sandbags(LeverAt + new Vector3(-4f, 0f, 6f), LeverAt + new Vector3(4f, 0f, 6f));
        kit.Sign("LEVER: WAKE THE SLEEPERS", LeverAt + new Vector3(0f, 2.4f, 0.3f), 180f, 0.25f, new Color(0.95f, 0.85f, 0.3f), "Lever Sign");

        // The post, and its red handle the player uses.
        kit.Prop(Primitives.Box(new Vector3(0.25f, 1.1f, 0.25f)), Surface.Metal, LeverAt + new Vector3(0f, 0.55f, 0f), 0f,
            (Vector3.Zero, new Vector3(0.25f, 1.1f, 0.25f)), name: "Lever Post");
        var handle = new SceneObject("Lever") { Tag = "Usable" };
        handle.Transform.SetPositionAndRotation(LeverAt + new Vector3(0f, 1.3f, 0f), Mathx.Euler(-30f, 0f, 0f));
        handle.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Box(new Vector3(0.12f, 0.6f, 0.12f)); r.material = GameMaterials.Paint("Lever red", new Color(0.8f, 0.12f, 0.1f)); });
        // Larger than the 0.12 by 0.6 m handle it surrounds, so the player need not look exactly
        // at the thin bar.
        handle.AddComponent<BoxCollider>(b => b.size = new Vector3(0.4f, 0.7f, 0.4f));
        handle.AddComponent<MonsterItemTrap>(t => t.npcsToTrigger = sleepers);
    }

    static void BuildLeadBay(LevelKit kit, MissionRefs refs)
    {
        var guide = Put(refs, new SoldierLook(SoldierKind.Follower, "M4", Helmet: true, Seed: 35), GuideAt, 180f,
            new SoldierSettings { faction = 1, followOnUse = true, ignoreFriendlyFire = true }, "Guide");
        kit.Sign("FOLLOW THE GUIDE", LeadChain[0].zone + new Vector3(0f, 2.5f, -3f), 180f, 0.3f, new Color(0.4f, 0.9f, 0.5f), "Lead Sign");

        var zones = new MoveTrigger[LeadChain.Length];
        // Runs from last to first because each zone stores a reference to the one after it. Zone 3
        // gets null and ends the chain, zone 2 then finds zone 3, and zone 1 finds zone 2;
        // counting upward would link them all to null.
        for (int i = LeadChain.Length - 1; i >= 0; i--)
        {
            var (zoneAt, pointAt) = LeadChain[i];
            var point = kit.Marker("Lead Point " + (i + 1), pointAt, 0f);
            kit.Markings(new[] { (pointAt + new Vector3(-0.8f, 0.02f, 0f), pointAt + new Vector3(0.8f, 0.02f, 0f), 0.25f) }, new Color(0.4f, 0.9f, 0.5f), "Lead Mark " + (i + 1));
            var z = new SceneObject("Lead Zone " + (i + 1));
            z.Transform.Position = zoneAt + new Vector3(0f, 1.5f, 0f);
            // Centred 1.5 m up and 3 m high, the volume stands on the ground. It reaches 2.5 m
            // along Z, so zone 2 ends at 124.5, 1.5 m short of the guide's first stop at 126.
            z.AddComponent<BoxCollider>(b => { b.size = new Vector3(6f, 3f, 5f); b.isTrigger = true; });
            // A for loop shares one i among its lambdas, so the setup captures a copy that later
            // passes cannot change.
            int k = i;
            zones[i] = z.AddComponent<MoveTrigger>(m =>
            {
                m.npcToMove = guide.ai;
                m.movePosition = point.Transform;
                m.runToGoal = false;
                m.isStartingTrigger = k == 0;
                m.nextMoveTrigger = k + 1 < zones.Length ? zones[k + 1] : null;
                m.followSnds = new[] { WaveSignals.LeadWhistle };
            });
        }
    }

    /// <summary>
    /// The look's gun name also selects the pickup from the mission's weapons, so the gun shown and
    /// the pickup agree.
    /// </summary>
    static Soldier Put(MissionRefs refs, SoldierLook look, Vector3 at, float yaw, SoldierSettings settings, string id) =>
        SoldierRig.Attach(SoldierBuilder.Build(look, at, yaw), settings, Mission1Enemies.GunPickup(refs.weapons, look.Gun), id);
}
