using System.Numerics;
using Skarnvale.Content.Characters;
using Skarnvale.Enemies;
using Skarnvale.Engine;

namespace Skarnvale.Scenes;

/// <summary>
/// Mission 2's twelve enemies: six guards on the "EnemyPost" markers (a marksman in the belfry), two patrollers
/// (round the market square, along the upper lane), and two guards for each hostage, one in the house with him
/// and one at its door.
/// </summary>
public static class Mission2Enemies
{
    public static readonly (Vector3 at, float yaw)[] Posts =
    {
        (new(-9f, Mission2.TowerHeight, 19.1f), 180f), // belfry roof, at the south parapet over the square
        (new(3.5f, 0.02f, 3f), 200f),                // by the well
        (new(-42f, 0.02f, -24.5f), 90f),             // west lane
        (new(42f, 0.02f, -24.5f), 270f),             // east lane
        (new(0f, 0.02f, 42f), 180f),                 // north lane
        (new(-40f, 0.02f, 32.5f), 90f),              // upper lane
    };

    /// <summary>Hostage n's guards: "a" in the house beside him, "b" outside its door.</summary>
    public static readonly (string name, Vector3 at, float yaw)[] HostageGuardPosts =
    {
        ("HostageGuardPost1a", Mission2.HostageHouse1 + new Vector3(1.5f, 0.1f, -2f), 90f),
        ("HostageGuardPost1b", Mission2.HostageHouse1 + new Vector3(7f, 0f, -2.5f), 120f),
        ("HostageGuardPost2a", Mission2.HostageHouse2 + new Vector3(-1.5f, 0.1f, -2f), -90f),
        ("HostageGuardPost2b", Mission2.HostageHouse2 + new Vector3(-7f, 0f, -2.5f), 240f),
    };

    public static readonly Vector3[][] Routes =
    {
        new Vector3[] { new(-9f, 0.02f, -9f), new(9f, 0.02f, -9f), new(8f, 0.02f, 8f), new(-8f, 0.02f, 8f) },
        new Vector3[] { new(-46f, 0.02f, 32.5f), new(-10f, 0.02f, 32.5f), new(10f, 0.02f, 32.5f), new(46f, 0.02f, 32.5f) },
    };

    static readonly PostedSoldier[] Soldiers =
    {
        // The belfry overlooks the village, not the road in: the player's start is 68 m off.
        new("EnemyPost1", new(SoldierKind.Marksman, "Sniper", Helmet: false, Seed: 21), EnemyPosts.Marksman with { attackRange = 60f, shootRange = 55f }),
        new("EnemyPost2", new(SoldierKind.Officer, "MP5", Helmet: false, Seed: 22), EnemyPosts.Guard),
        new("EnemyPost3", new(SoldierKind.Rifleman, "AK47", Seed: 23), EnemyPosts.Guard),
        new("EnemyPost4", new(SoldierKind.Rifleman, "M4", Seed: 24), EnemyPosts.Guard),
        new("EnemyPost5", new(SoldierKind.Rifleman, "AK47", Seed: 25), EnemyPosts.Guard),
        new("EnemyPost6", new(SoldierKind.Rifleman, "M4", Seed: 26), EnemyPosts.Guard),
        new("HostageGuardPost1a", new(SoldierKind.Rifleman, "AK47", Helmet: false, Seed: 27), EnemyPosts.Guard),
        new("HostageGuardPost1b", new(SoldierKind.Rifleman, "AK47", Seed: 28), EnemyPosts.Guard),
        new("HostageGuardPost2a", new(SoldierKind.Rifleman, "MP5", Helmet: false, Seed: 29), EnemyPosts.Guard),
        new("HostageGuardPost2b", new(SoldierKind.Rifleman, "M4", Seed: 30), EnemyPosts.Guard),
    };

    static readonly PostedSoldier[] Patrollers =
    {
        new("Patrol Square", new(SoldierKind.Rifleman, "AK47", Seed: 31), EnemyPosts.Patroller),
        new("Patrol Upper Lane", new(SoldierKind.Rifleman, "M4", Seed: 32), EnemyPosts.Patroller),
    };

    public static Prepared<bool> Prepare(SceneSteps steps) => EnemyPosts.Prepare(steps, Soldiers.Concat(Patrollers).Select(s => s.Look).ToArray());

    /// <param name="markers">The level's markers and routes by name.</param>
    public static List<Soldier> Place(MissionRefs refs, IReadOnlyDictionary<string, SceneObject> markers) => EnemyPosts.PlaceAll(refs, markers, Soldiers, Patrollers);
}
