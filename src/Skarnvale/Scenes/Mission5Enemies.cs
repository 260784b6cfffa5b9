using System.Numerics;
using Skarnvale.Content.Characters;
using Skarnvale.Enemies;
using Skarnvale.Engine;

namespace Skarnvale.Scenes;

/// <summary>
/// Mission 5's fourteen posted enemies, by area: four at the outpost (one on the watch platform), five at the
/// checkpoint and five at the barracks, the last of each of those two walking a round from his post. The six of
/// the waves come from the hangars' spawners.
/// </summary>
public static class Mission5Enemies
{
    /// <summary>"Area{n}Post{k}": the posts of each area in order.</summary>
    public static readonly (Vector3 at, float yaw)[][] AreaPosts =
    {
        new (Vector3, float)[]
        {
            (new(24f, 4f, -4f), 270f),      // watch platform
            (new(16f, 0f, -7.5f), 0f),      // outpost hut door
            (new(20f, 0f, -1f), 20f),       // behind the north sandbags
            (new(10f, 0f, -8f), 300f),      // west of the hut
        },
        new (Vector3, float)[]
        {
            (new(5f, 0.03f, 1f), 180f),     // by the booth
            (new(-5.5f, 0f, 5f), 180f),     // west of the road
            (new(2.5f, 0.03f, 11.5f), 180f), // behind the road blocks
            (new(-8f, 0f, 11f), 150f),      // behind the sandbags
            (new(-12f, 0f, -1f), 90f),      // walks the checkpoint
        },
        new (Vector3, float)[]
        {
            (new(-34f, 0.1f, 24f), 90f),    // in the first hut
            (new(-24f, 0.03f, 31f), 90f),   // between the huts
            (new(-14f, 0f, 27f), 180f),     // by the yard
            (new(-17f, 0f, 18.5f), 180f),   // at the flagpole
            (new(-40f, 0f, 31f), 90f),      // walks round the huts
        },
    };

    public static readonly Vector3[][] Routes =
    {
        new Vector3[] { new(-12f, 0f, -1f), new(12f, 0f, -1f), new(12f, 0f, 14f), new(-12f, 0f, 16f) },
        new Vector3[] { new(-40f, 0f, 31f), new(-18f, 0.03f, 31f), new(-18f, 0f, 45f), new(-42f, 0f, 45f) },
    };

    static PostedSoldier Post(int area, int k, SoldierLook look, SoldierSettings settings) => new($"Area{area}Post{k}", look, settings);

    static readonly PostedSoldier[] Soldiers =
    {
        Post(1, 1, new(SoldierKind.Marksman, "Sniper", Helmet: false, Seed: 81), EnemyPosts.Marksman with { attackRange = 45f, shootRange = 40f }),
        Post(1, 2, new(SoldierKind.Rifleman, "AK47", Seed: 82), EnemyPosts.Guard),
        Post(1, 3, new(SoldierKind.Rifleman, "M4", Seed: 83), EnemyPosts.Guard),
        Post(1, 4, new(SoldierKind.Rifleman, "AK47", Seed: 84), EnemyPosts.Guard),
        Post(2, 1, new(SoldierKind.Officer, "MP5", Helmet: false, Seed: 85), EnemyPosts.Guard),
        Post(2, 2, new(SoldierKind.Rifleman, "AK47", Seed: 86), EnemyPosts.Guard),
        Post(2, 3, new(SoldierKind.Rifleman, "M4", Seed: 87), EnemyPosts.Guard),
        Post(2, 4, new(SoldierKind.Rifleman, "AK47", Seed: 88), EnemyPosts.Guard),
        Post(3, 1, new(SoldierKind.Rifleman, "MP5", Seed: 89), EnemyPosts.Guard),
        Post(3, 2, new(SoldierKind.Rifleman, "AK47", Seed: 90), EnemyPosts.Guard),
        Post(3, 3, new(SoldierKind.Rifleman, "M4", Seed: 91), EnemyPosts.Guard),
        Post(3, 4, new(SoldierKind.Officer, "MP5", Helmet: false, Seed: 92), EnemyPosts.Guard),
    };

    /// <summary>The walkers of areas 2 and 3, on "Route1" and "Route2"; each starts at his own post marker.</summary>
    static readonly PostedSoldier[] Patrollers =
    {
        Post(2, 5, new(SoldierKind.Rifleman, "AK47", Seed: 93), EnemyPosts.Patroller),
        Post(3, 5, new(SoldierKind.Rifleman, "M4", Seed: 94), EnemyPosts.Patroller),
    };

    public static Prepared<bool> Prepare(SceneSteps steps) => EnemyPosts.Prepare(steps, Soldiers.Concat(Patrollers).Select(s => s.Look).ToArray());

    /// <param name="markers">The level's markers and routes by name.</param>
    public static List<Soldier> Place(MissionRefs refs, IReadOnlyDictionary<string, SceneObject> markers) => EnemyPosts.PlaceAll(refs, markers, Soldiers, Patrollers);
}
