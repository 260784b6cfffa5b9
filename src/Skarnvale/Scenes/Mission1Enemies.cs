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

    static readonly SoldierSettings Guard = new() { damage = 4f, inaccuracy = 0.6f, burstShots = 2, randomShots = 3, bodyStayTime = 15f };
    static readonly SoldierSettings Marksman = Guard with { attackRange = 80f, shootRange = 70f, listenRange = 40f, burstShots = 1, randomShots = 0, damage = 12f, inaccuracy = 0.25f, shotDuration = 1.6f };
    static readonly SoldierSettings Patroller = Guard with { standWatch = false };

    /// <summary>Places the enemies on the markers and routes of the level; the player's weapons give the pickups
    /// their guns drop.</summary>
    public static List<Soldier> Place(MissionRefs refs)
    {
        var placed = new List<Soldier>();
        for (int i = 1; i <= 8; i++)
        {
            var marker = SceneObject.Find("EnemyPost" + i);
            if (marker == null) continue;
            var look = i switch
            {
                1 => new SoldierLook(SoldierKind.Marksman, "Sniper", Helmet: false, Seed: i),
                3 => new SoldierLook(SoldierKind.Officer, "MP5", Helmet: false, Seed: i),
                _ => new SoldierLook(SoldierKind.Rifleman, i % 2 == 0 ? "AK47" : "M4", Seed: i),
            };
            placed.Add(Put(refs, look, marker.Transform.Position, marker.Transform.EulerAngles.Y, i == 1 ? Marksman : Guard, marker.Name));
        }
        placed.Add(Put(refs, new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: 11), CrossRoadRoute[0], 90f,
            Patroller with { route = Route("Patrol Cross Road", CrossRoadRoute) }, "Patrol Cross Road"));
        placed.Add(Put(refs, new SoldierLook(SoldierKind.Rifleman, "M4", Seed: 12), FactoryRoute[0], 0f,
            Patroller with { route = Route("Patrol Factory", FactoryRoute), patrolOnce = true }, "Patrol Factory"));
        return placed;
    }

    static Soldier Put(MissionRefs refs, SoldierLook look, Vector3 at, float yaw, SoldierSettings settings, string id)
    {
        var body = SoldierBuilder.Build(look, at, yaw);
        return SoldierRig.Attach(body, settings, GunPickup(refs?.weapons, look.Gun), id);
    }

    public static WaypointGroup Route(string name, Vector3[] points)
    {
        var group = new SceneObject(name);
        for (int i = 0; i < points.Length; i++)
            SceneObject.Create("Waypoint " + (i + 1), group.Transform).Transform.Position = points[i];
        return group.AddComponent<WaypointGroup>();
    }

    /// <summary>The pickup template of the player's own copy of <paramref name="gun"/>, so a dropped gun can be taken.</summary>
    public static SceneObject GunPickup(PlayerWeapons weapons, string gun)
    {
        if (weapons == null) return null;
        foreach (var w in weapons.weaponOrder)
        {
            var drop = w?.GetComponent<WeaponBehavior>()?.weaponDropObj;
            if (drop != null && drop.Name == gun + " pickup") return drop;
        }
        return null;
    }
}
