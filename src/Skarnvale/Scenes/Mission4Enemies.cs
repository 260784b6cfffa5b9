using System.Numerics;
using Skarnvale.Content.Characters;
using Skarnvale.Enemies;
using Skarnvale.Engine;

namespace Skarnvale.Scenes;

/// <summary>
/// Mission 4's fifteen enemies: thirteen guards on the "EnemyPost" markers (a marksman in the tower cab, an officer
/// in the server room) and two patrollers walking the inside of the fence, east and west. The two bombers come
/// with the threats and are not among them.
/// </summary>
public static class Mission4Enemies
{
    public static readonly (Vector3 at, float yaw)[] Posts =
    {
        // Tower cab, at the south glass over the gate road: from deeper inside he would neither see the ground
        // near the tower nor be seen from it.
        (Mission4.Tower + new Vector3(1.6f, Mission4.CabFloor + 0.1f, -2.4f), 180f),
        (new(7f, 0.02f, -22f), 200f),    // inside the gate
        (new(13.5f, 0f, -6f), 270f),     // bunker door
        (new(19f, 0.1f, -10f), 90f),     // server room
        (new(-20f, 0.1f, 2.5f), 90f),    // tower base
        (new(-17f, 0.1f, 35.5f), 180f),  // operations hut
        (new(16f, 0f, 24f), 200f),       // radar dish
        (new(4f, 0f, 46f), 180f),        // antenna mast
        (new(31f, 0f, 8.5f), 270f),      // generators
        (new(-34f, 0f, -24f), 45f),      // south-west corner
        (new(-28f, 0f, 25f), 90f),       // fuel tanks
        (new(31f, 0f, 46f), 225f),       // containers by the helipad
        (new(-4f, 0.03f, 18f), 180f),    // compound road
    };

    public static readonly Vector3[][] Routes =
    {
        new Vector3[] { new(36f, 0f, -26f), new(36f, 0f, 16f), new(36f, 0f, 36f), new(20f, 0f, 47f) },
        new Vector3[] { new(-36f, 0f, 46f), new(-36f, 0f, 28f), new(-36f, 0f, 0f), new(-26f, 0f, -26f) },
    };

    static readonly PostedSoldier[] Soldiers =
    {
        // The tower cab watches the compound and the gate, not the road outside: the player's start is 63 m off.
        new("EnemyPost1", new(SoldierKind.Marksman, "Sniper", Helmet: false, Seed: 61), EnemyPosts.Marksman with { attackRange = 55f, shootRange = 50f }),
        new("EnemyPost2", new(SoldierKind.Rifleman, "AK47", Seed: 62), EnemyPosts.Guard),
        new("EnemyPost3", new(SoldierKind.Rifleman, "M4", Seed: 63), EnemyPosts.Guard),
        new("EnemyPost4", new(SoldierKind.Officer, "MP5", Helmet: false, Seed: 64), EnemyPosts.Guard),
        new("EnemyPost5", new(SoldierKind.Rifleman, "AK47", Seed: 65), EnemyPosts.Guard),
        new("EnemyPost6", new(SoldierKind.Rifleman, "MP5", Seed: 66), EnemyPosts.Guard),
        new("EnemyPost7", new(SoldierKind.Rifleman, "M4", Seed: 67), EnemyPosts.Guard),
        new("EnemyPost8", new(SoldierKind.Rifleman, "AK47", Seed: 68), EnemyPosts.Guard),
        new("EnemyPost9", new(SoldierKind.Rifleman, "AK47", Seed: 69), EnemyPosts.Guard),
        new("EnemyPost10", new(SoldierKind.Rifleman, "M4", Seed: 70), EnemyPosts.Guard),
        new("EnemyPost11", new(SoldierKind.Rifleman, "AK47", Seed: 71), EnemyPosts.Guard),
        new("EnemyPost12", new(SoldierKind.Rifleman, "M4", Seed: 72), EnemyPosts.Guard),
        new("EnemyPost13", new(SoldierKind.Rifleman, "AK47", Seed: 73), EnemyPosts.Guard),
    };

    static readonly PostedSoldier[] Patrollers =
    {
        new("Patrol East Fence", new(SoldierKind.Rifleman, "AK47", Seed: 74), EnemyPosts.Patroller),
        new("Patrol West Fence", new(SoldierKind.Rifleman, "M4", Seed: 75), EnemyPosts.Patroller),
    };

    public static Prepared<bool> Prepare(SceneSteps steps) => EnemyPosts.Prepare(steps, Soldiers.Concat(Patrollers).Select(s => s.Look).ToArray());

    /// <param name="markers">The level's markers and routes by name.</param>
    public static List<Soldier> Place(MissionRefs refs, IReadOnlyDictionary<string, SceneObject> markers) => EnemyPosts.PlaceAll(refs, markers, Soldiers, Patrollers);
}
