using System.Numerics;
using Skarnvale.Content.Characters;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Player;

namespace Skarnvale.Scenes;

/// <summary>A soldier to put on a mission: where he starts (a post marker's name, or a route's), how he looks and how he fights.</summary>
public sealed record PostedSoldier(string Id, SoldierLook Look, SoldierSettings Settings);

/// <summary>
/// What every mission's enemies share: the guard, marksman and patroller tunings, making their looks off the frame
/// thread, and putting a soldier on a post marker or a patrol route with the pickup his gun drops.
/// </summary>
public static class EnemyPosts
{
    public static readonly SoldierSettings Guard = new() { damage = 4f, inaccuracy = 0.6f, burstShots = 2, randomShots = 3, bodyStayTime = 15f };
    /// <summary>On a roof or tower: sees and hits from far, one aimed shot at a time.</summary>
    public static readonly SoldierSettings Marksman = Guard with { attackRange = 80f, shootRange = 70f, listenRange = 40f, burstShots = 1, randomShots = 0, damage = 12f, inaccuracy = 0.25f, shotDuration = 1.6f };
    public static readonly SoldierSettings Patroller = Guard with { standWatch = false };

    /// <summary>Makes the looks' sheets and meshes off the frame thread, so placing the soldiers is quick.</summary>
    public static Prepared<bool> Prepare(SceneSteps steps, IReadOnlyList<SoldierLook> looks) => steps.Prepare("soldier looks", report =>
    {
        for (int i = 0; i < looks.Count; i++)
        {
            SoldierBuilder.Prepare(looks[i]);
            report((i + 1f) / looks.Count);
        }
        return true;
    }, 6f * looks.Count);

    /// <summary>A soldier on the post marker of his id: where it stands and the way it looks.</summary>
    public static Soldier OnPost(MissionRefs refs, PostedSoldier s, IReadOnlyDictionary<string, SceneObject> markers)
    {
        var marker = markers.GetValueOrDefault(s.Id) ?? throw new InvalidOperationException($"no post marker \"{s.Id}\"");
        return Put(refs, s.Look, marker.Transform.Position, marker.Transform.EulerAngles.Y, s.Settings, s.Id);
    }

    /// <summary>A patroller starting at the first point of the waypoint group <paramref name="route"/>, facing the second.</summary>
    public static Soldier OnRoute(MissionRefs refs, PostedSoldier s, WaypointGroup route, bool once = false)
    {
        // The group gathers its points when it starts; read them off its children now.
        var points = route.Transform.Children;
        var d = points.Count > 1 ? points[1].Position - points[0].Position : Vector3.UnitZ;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        return Put(refs, s.Look, points[0].Position, yaw, s.Settings with { standWatch = false, route = route, patrolOnce = once }, s.Id);
    }

    /// <summary>The soldiers on their post markers, then each patroller on "Route{n}" in order.</summary>
    public static List<Soldier> PlaceAll(MissionRefs refs, IReadOnlyDictionary<string, SceneObject> markers, IEnumerable<PostedSoldier> posted, IReadOnlyList<PostedSoldier> patrollers)
    {
        var placed = posted.Select(s => OnPost(refs, s, markers)).ToList();
        for (int r = 0; r < patrollers.Count; r++)
            placed.Add(OnRoute(refs, patrollers[r], markers["Route" + (r + 1)].GetComponent<WaypointGroup>()));
        return placed;
    }

    public static Soldier Put(MissionRefs refs, SoldierLook look, Vector3 at, float yaw, SoldierSettings settings, string id)
    {
        settings = Tuned(settings);
        var body = SoldierBuilder.Build(look, at, yaw);
        return SoldierRig.Attach(body, settings, GunPickup(refs?.weapons, look.Gun), id);
    }

    /// <summary><paramref name="settings"/> as the mission being played tunes them (its table row).</summary>
    public static SoldierSettings Tuned(SoldierSettings settings) => Tuned(settings, Mission.MissionTable.Get(Profile.PlayerPref.MissionNo));

    /// <summary>The mission's own difficulty: its table row scales how hard its soldiers hit, how wide their aim
    /// strays and how far they see the player and hear his gunfire, and sets how long they take to fire.</summary>
    public static SoldierSettings Tuned(SoldierSettings settings, Mission.MissionRow row)
    {
        if (row == null) return settings;
        return settings with
        {
            damage = settings.damage * row.EnemyDamage,
            inaccuracy = settings.inaccuracy * row.EnemyInaccuracy,
            attackRange = settings.attackRange * row.EnemySightRange,
            listenRange = settings.listenRange * row.EnemyHearingRange,
            delayShootTime = row.EnemyReactionSeconds ?? settings.delayShootTime,
        };
    }

    /// <summary>A patrol route: a waypoint group of that name with one child per point.</summary>
    public static WaypointGroup Route(string name, IReadOnlyList<Vector3> points)
    {
        var group = new SceneObject(name);
        for (int i = 0; i < points.Count; i++)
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
