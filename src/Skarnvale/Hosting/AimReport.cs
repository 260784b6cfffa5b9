using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Enemies;
using Skarnvale.Player;

namespace Skarnvale.Hosting;

/// <summary>
/// What the exit report says of aiming and shooting: what the centre of the view rests on ("Aim"), the last
/// shots' results ("Hits") and the level's hazard, trigger and objective volumes ("Zones").
/// </summary>
public static class AimReport
{
    public static void Fill(ReportValues r)
    {
        if (!GameHost.HasCurrent) return;
        var zones = Zones();
        // A scene with no view, no shots and no volumes (a menu) has nothing to say here.
        if (Camera.main == null && ShotLog.Count == 0 && zones.Count == 0) return;
        r["Aim"] = Aim();
        r["Hits"] = Hits();
        r["Zones"] = zones;
    }

    /// <summary>The first collider along the view within the gun's range, as its shot ray would see it.</summary>
    static object Aim()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var weapon = SceneObject.Find("FPS Player")?.GetComponent<FPSPlayer>()?.PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent;
        float range = weapon != null ? weapon.range : 100f;
        int mask = weapon != null ? weapon.bulletMask : Layers.ShotMask;
        var t = cam.Transform;
        if (!Physics.Raycast(t.Position, t.Forward, out var hit, range, mask) || hit.collider == null) return null;
        var struck = hit.collider.SceneObject;
        return new KeyValuePair<string, object>[]
        {
            new("object", struck.Name),
            new("root", RootOf(struck).Name),
            new("zone", struck.GetComponent<LocationDamage>()?.ShotArea),
            new("layer", Layers.NameOf(struck.Layer)),
            new("distance", Round(hit.distance)),
            new("point", hit.point),
        };
    }

    static object Hits()
    {
        var list = new KeyValuePair<string, object>[ShotLog.Count][];
        for (int i = 0; i < list.Length; i++)
        {
            var s = ShotLog.At(i);
            list[i] = new KeyValuePair<string, object>[]
            {
                new("frame", s.frame),
                new("weapon", s.weapon),
                new("shooter", s.shooter),
                new("object", s.struck),
                new("root", s.root),
                new("zone", s.zone),
                new("damage", Round(s.damage)),
                new("distance", Round(s.distance)),
                new("killed", s.killed),
            };
        }
        return list;
    }

    static List<KeyValuePair<string, object>[]> Zones()
    {
        var zones = new List<KeyValuePair<string, object>[]>();
        foreach (var z in SceneObject.FindAll<IReportedZone>())
        {
            var obj = ((Component)z).SceneObject;
            if (InsideSameKind(obj, z.ZoneKind)) continue;   // a part of a zone already listed (a mine's trigger)
            Vector3 centre = obj.Transform.Position, size = Vector3.Zero;
            // Its trigger volume (a mine's sits on a child), else its own collider.
            var trigger = obj.GetComponentsInChildren<Collider>().FirstOrDefault(c => c.isTrigger) ?? obj.GetComponent<Collider>();
            if (trigger != null)
            {
                var b = trigger.bounds;
                centre = b.Center;
                size = b.Extents * 2f;
            }
            zones.Add(new KeyValuePair<string, object>[]
            {
                new("name", obj.Name), new("kind", z.ZoneKind), new("centre", centre), new("size", size),
            });
        }
        return zones;
    }

    static bool InsideSameKind(SceneObject obj, string kind)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
            foreach (var other in t.SceneObject.GetComponents<IReportedZone>())
                if (other.ZoneKind == kind) return true;
        return false;
    }

    static SceneObject RootOf(SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.SceneObject;
    }

    static double Round(float v) => Math.Round(v, 3);
}
