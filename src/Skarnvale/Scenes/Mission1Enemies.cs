using System.Numerics;
using Skarnvale.Content.Characters;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Player;

namespace Skarnvale.Scenes;

/// <summary>
/// Mission 1's ten enemies, all of faction 2: a guard on each of the eight "EnemyPost" markers (the marksman on
/// the mill roof, an officer on the factory gallery) and two patrollers, one back and forth along the cross road
/// past the warehouses to the mill, one once round the factory and the canal bank, ending behind the factory.
/// </summary>
public static class Mission1Enemies
{
    public static readonly Vector3[] CrossRoadRoute =
    {
        new(-20f, 0f, 2f), new(-4f, 0f, 3f), new(14f, 0f, 3f), new(26f, 0f, 4f), new(26f, 0f, 18f),
    };

    public static readonly Vector3[] FactoryRoute =
    {
        new(-17f, 0f, -42f), new(-17f, 0f, -12f), new(-40f, 0f, -12f), new(-53f, 0f, -10f), new(-53f, 0f, -40f),
    };

    static readonly SoldierSettings Guard = EnemyPosts.Guard, Marksman = EnemyPosts.Marksman, Patroller = EnemyPosts.Patroller;

    /// <summary>The ten soldiers' looks: the posts 1 to 8 (the marksman on 1, the officer on 3), then the two patrollers.</summary>
    public static readonly SoldierLook[] Looks =
    {
        new(SoldierKind.Marksman, "Sniper", Helmet: false, Seed: 1),
        new(SoldierKind.Rifleman, "AK47", Seed: 2),
        new(SoldierKind.Officer, "MP5", Helmet: false, Seed: 3),
        new(SoldierKind.Rifleman, "AK47", Seed: 4),
        new(SoldierKind.Rifleman, "M4", Seed: 5),
        new(SoldierKind.Rifleman, "AK47", Seed: 6),
        new(SoldierKind.Rifleman, "M4", Seed: 7),
        new(SoldierKind.Rifleman, "AK47", Seed: 8),
        new(SoldierKind.Rifleman, "AK47", Seed: 11),
        new(SoldierKind.Rifleman, "M4", Seed: 12),
    };

    /// <summary>Makes the looks' sheets and meshes off the frame thread, so placing the soldiers is quick.</summary>
    public static Prepared<bool> Prepare(SceneSteps steps) => EnemyPosts.Prepare(steps, Looks);

    /// <summary>Places the enemies on the markers and routes of the level; the player's weapons give the pickups
    /// their guns drop.</summary>
    /// <param name="posts">The "EnemyPost" markers, 1 to 8 in order.</param>
    public static List<Soldier> Place(MissionRefs refs, IReadOnlyList<SceneObject> posts)
    {
        var placed = new List<Soldier>();
        for (int i = 1; i <= posts.Count; i++)
        {
            var marker = posts[i - 1];
            var look = Looks[i - 1];
            placed.Add(Put(refs, look, marker.Transform.Position, marker.Transform.EulerAngles.Y, i == 1 ? Marksman : Guard, marker.Name));
        }
        placed.Add(Put(refs, Looks[8], CrossRoadRoute[0], 90f,
            Patroller with { route = Route("Patrol Cross Road", CrossRoadRoute) }, "Patrol Cross Road"));
        placed.Add(Put(refs, Looks[9], FactoryRoute[0], 0f,
            Patroller with { route = Route("Patrol Factory", FactoryRoute), patrolOnce = true }, "Patrol Factory"));
        return placed;
    }

    static Soldier Put(MissionRefs refs, SoldierLook look, Vector3 at, float yaw, SoldierSettings settings, string id) =>
        EnemyPosts.Put(refs, look, at, yaw, settings, id);

    public static WaypointGroup Route(string name, Vector3[] points) => EnemyPosts.Route(name, points);

    /// <summary>The pickup template of the player's own copy of <paramref name="gun"/>, so a dropped gun can be taken.</summary>
    public static SceneObject GunPickup(PlayerWeapons weapons, string gun) => EnemyPosts.GunPickup(weapons, gun);
}
