using System.Numerics;
using Skarnvale.Content.Characters;
using Skarnvale.Enemies;
using Skarnvale.Engine;

namespace Skarnvale.Scenes;

/// <summary>
/// Mission 3's twelve enemies: ten guards on the "EnemyPost" markers (a marksman on the signal box roof, an
/// officer in the turbine hall) and two patrollers, one along the south track, one round the goods yard.
/// </summary>
public static class Mission3Enemies
{
    public static readonly (Vector3 at, float yaw)[] Posts =
    {
        (Mission3.SignalBox + new Vector3(0f, Mission3.SignalBoxSize.Y, -1f), 20f),  // signal box roof, watching the tracks
        (new(-16f, 0.05f, 3.2f), 200f),    // by the tanker
        (new(-40f, 0.1f, -16f), 90f),      // turbine hall floor
        (new(36f, 0.02f, -31f), 225f),     // transformer yard
        (new(-27.5f, 0.05f, 16.5f), 180f), // between the wagons on the north track
        (new(5f, 0.02f, 28f), 180f),       // goods shed door
        (new(12f, 0.02f, -17f), 200f),     // by the signal box door
        (new(-46f, 0.02f, 31f), 135f),     // coal yard
        (new(42f, 0f, 22f), 225f),         // container stacks
        (new(-3f, 0.03f, 21f), 180f),      // the road north of the tracks
    };

    public static readonly Vector3[][] Routes =
    {
        new Vector3[] { new(-50f, 0f, -4f), new(-10f, 0f, -4.5f), new(10f, 0.03f, -4.5f), new(50f, 0f, -4f) },
        new Vector3[] { new(-30f, 0f, 22f), new(16f, 0.02f, 23f), new(30f, 0f, 30f), new(30f, 0f, 48f), new(-30f, 0f, 48f) },
    };

    static readonly PostedSoldier[] Soldiers =
    {
        new("EnemyPost1", new(SoldierKind.Marksman, "Sniper", Helmet: false, Seed: 41), EnemyPosts.Marksman),
        new("EnemyPost2", new(SoldierKind.Rifleman, "AK47", Seed: 42), EnemyPosts.Guard),
        new("EnemyPost3", new(SoldierKind.Officer, "MP5", Helmet: false, Seed: 43), EnemyPosts.Guard),
        new("EnemyPost4", new(SoldierKind.Rifleman, "M4", Seed: 44), EnemyPosts.Guard),
        new("EnemyPost5", new(SoldierKind.Rifleman, "AK47", Seed: 45), EnemyPosts.Guard),
        new("EnemyPost6", new(SoldierKind.Rifleman, "M4", Seed: 46), EnemyPosts.Guard),
        new("EnemyPost7", new(SoldierKind.Rifleman, "AK47", Seed: 47), EnemyPosts.Guard),
        new("EnemyPost8", new(SoldierKind.Rifleman, "AK47", Seed: 48), EnemyPosts.Guard),
        new("EnemyPost9", new(SoldierKind.Rifleman, "M4", Seed: 49), EnemyPosts.Guard),
        new("EnemyPost10", new(SoldierKind.Rifleman, "AK47", Seed: 50), EnemyPosts.Guard),
    };

    static readonly PostedSoldier[] Patrollers =
    {
        new("Patrol South Track", new(SoldierKind.Rifleman, "AK47", Seed: 51), EnemyPosts.Patroller),
        new("Patrol Goods Yard", new(SoldierKind.Rifleman, "M4", Seed: 52), EnemyPosts.Patroller),
    };

    public static Prepared<bool> Prepare(SceneSteps steps) => EnemyPosts.Prepare(steps, Soldiers.Concat(Patrollers).Select(s => s.Look).ToArray());

    /// <param name="markers">The level's markers and routes by name.</param>
    public static List<Soldier> Place(MissionRefs refs, IReadOnlyDictionary<string, SceneObject> markers) => EnemyPosts.PlaceAll(refs, markers, Soldiers, Patrollers);
}
