using System.Numerics;
using Skarnvale.Content.Characters;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Scenes.Level;

namespace Skarnvale.Scenes;

/// <summary>
/// A proving ground for the characters, reached by name only ("Range"): four bays 120 m apart, out of each other's
/// sight and hearing. South: the player's start with a friendly follower. East: a lone sentry with its back to the
/// approach lane. West: a guard and a faction-3 character who fight each other. North: a guard behind a wall, with
/// an open lane beside the wall.
/// </summary>
public static class RangeScene
{
    public const string Name = "Range";
    public static readonly Vector3 PlayerStart = new(0f, 0f, -6f);
    public static readonly Vector3 FollowerAt = new(2.5f, 0f, -3f);
    public static readonly Vector3 SentryAt = new(120f, 0f, 20f);
    public static readonly Vector3 ApproachLane = new(120f, 0f, -10f);
    public static readonly Vector3 FighterA = new(-120f, 0f, 0f), FighterB = new(-120f, 0f, 13f);
    public static readonly Vector3 WallGuardAt = new(0f, 0f, 130f);
    public static readonly Vector3 WallAt = new(0f, 0f, 122f);
    public static readonly Vector3 OpenLane = new(16f, 0f, 114f);

    public static void Build(Scene scene)
    {
        RenderSettings.light.direction = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.3f));
        RenderSettings.light.intensity = 1f;
        var kit = new LevelKit("Range Level");
        kit.Ground(new Vector3(0f, 0f, 40f), new Vector2(320f, 280f), Surface.Dirt, RangeSceneHazards.GroundHoles, name: "Range Ground");
        // The wall of the north bay, across the guard's view of the player's approach; the lane beside it stays open.
        kit.Wall(WallAt - new Vector3(5f, 0f, 0f), WallAt + new Vector3(5f, 0f, 0f), 3.5f, 0.4f, Surface.Concrete, "Bay Wall", Surface.Concrete);

        RangeSceneHazards.Build(kit);

        var spawn = kit.Marker("PlayerSpawn", PlayerStart, 0f);
        var refs = MissionSetup.Populate(scene, spawn);

        Put(refs, new SoldierLook(SoldierKind.Follower, "M4", Helmet: true, Seed: 1), FollowerAt, 0f,
            new SoldierSettings { faction = 1, followOnUse = true, health = 100f, ignoreFriendlyFire = false }, "Follower");
        // Facing away from the lane the player comes up.
        Put(refs, new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: 2), SentryAt, 0f, new SoldierSettings(), "Sentry");
        Put(refs, new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: 3), FighterA, 0f, new SoldierSettings(), "Fighter Faction 2");
        Put(refs, new SoldierLook(SoldierKind.Officer, "MP5", Helmet: false, Seed: 4), FighterB, 180f, new SoldierSettings { faction = 3 }, "Fighter Faction 3");
        Put(refs, new SoldierLook(SoldierKind.Rifleman, "M4", Seed: 5), WallGuardAt, 180f, new SoldierSettings(), "Wall Guard");
        RangeSceneWaves.Build(kit, refs);
    }

    static Soldier Put(MissionRefs refs, SoldierLook look, Vector3 at, float yaw, SoldierSettings settings, string id) =>
        SoldierRig.Attach(SoldierBuilder.Build(look, at, yaw), settings, Mission1Enemies.GunPickup(refs.weapons, look.Gun), id);
}
