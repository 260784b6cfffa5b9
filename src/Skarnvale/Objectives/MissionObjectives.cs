using System.Globalization;
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Mission;

namespace Skarnvale.Objectives;

/// <summary>What <see cref="MissionObjectives"/> put into a mission.</summary>
public sealed class ObjectiveSet
{
    public readonly List<TimeBomb> bombs = new();
    public readonly List<Hostage> hostages = new();
    public readonly List<ComputerDestroy> computers = new();
    public Target areas;
}

/// <summary>
/// Puts a mission's objectives at the level's markers, after its characters are placed: a bomb on each
/// "BombSpot{n}", a hostage in each "HostageSpot{n}" guarded by the enemies on "HostageGuardPost{n}a"/"b" and
/// running to "SafePoint" once freed, a computer on each "ComputerSpot{n}" (facing the marker's yaw), and the enemy
/// areas of "Area{n}Post{k}" on the mission manager. The row says how many of each. Every objective is linked to
/// the manager and the notices on "GP_Manager" and gets its minimap icon.
/// </summary>
public static class MissionObjectives
{
    /// <summary>Lists the objectives' step; call it after the mission's population steps.</summary>
    public static void Plan(SceneSteps steps, MissionRow row, Action<ObjectiveSet> made = null)
    {
        if (row == null || !HasObjectives(row)) return;
        steps.Create("objectives", () =>
        {
            var set = Build(row);
            made?.Invoke(set);
        }, 2f);
    }

    static bool HasObjectives(MissionRow row) => row.TimeBombs > 0 || row.Hostages > 0 || row.Computers > 0 || row.Areas.Length > 0;

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds the objectives of <paramref name="row"/> at the markers of the active scene now.</summary>
    public static ObjectiveSet Build(MissionRow row)
    {
        var set = new ObjectiveSet();
        var gp = Named(ObjectiveLinks.ManagerName);
        var manager = Receivers.FirstOn<IMissionOutcome>(gp);
        var notices = Receivers.FirstOn<IMissionNotices>(gp);

        for (int n = 1; n <= row.TimeBombs; n++)
        {
            var spot = Marker("BombSpot" + N(n));
            if (spot == null) continue;
            var bomb = ObjectiveModels.Bomb("TimeBomb" + N(n), spot.Transform.Position, spot.Transform.EulerAngles.Y);
            bomb.manager = manager;
            bomb.notices = notices;
            set.bombs.Add(bomb);
        }

        var safe = row.Hostages > 0 ? Marker("SafePoint") : null;
        if (safe != null && safe.GetComponent<ReportedPlace>() == null) safe.AddComponent<ReportedPlace>(p => p.kind = "safePoint");
        for (int n = 1; n <= row.Hostages; n++)
        {
            var spot = Marker("HostageSpot" + N(n));
            if (spot == null) continue;
            var hostage = ObjectiveModels.Hostage("Hostage" + N(n), spot.Transform.Position, spot.Transform.EulerAngles.Y, n);
            hostage.RescueAfterKillEnemies = row.RescueAfterKillEnemies;
            hostage.Target = safe?.Transform;
            hostage.Ob_GPmanaer = manager;
            foreach (var post in new[] { "HostageGuardPost" + N(n) + "a", "HostageGuardPost" + N(n) + "b" })
            {
                var guard = EnemyOn(post);
                if (guard == null) { Log.Warning($"objectives: no guard on \"{post}\""); continue; }
                guard.Hostage = hostage.SceneObject;
            }
            set.hostages.Add(hostage);
        }

        for (int n = 1; n <= row.Computers; n++)
        {
            var spot = Marker("ComputerSpot" + N(n));
            if (spot == null) continue;
            var computer = ObjectiveModels.Computer("Computer" + N(n), spot.Transform.Position, spot.Transform.EulerAngles.Y);
            computer.manager = manager;
            computer.notices = notices;
            set.computers.Add(computer);
        }

        if (row.Areas.Length > 0 && gp != null)
        {
            var areas = new GP_TargetArea[row.Areas.Length];
            for (int n = 1; n <= areas.Length; n++)
            {
                var enemies = new List<SceneObject>();
                for (int k = 1; k <= row.Areas[n - 1]; k++)
                {
                    var post = "Area" + N(n) + "Post" + N(k);
                    var enemy = EnemyOn(post);
                    if (enemy == null) { Log.Warning($"objectives: no enemy on \"{post}\""); continue; }
                    enemies.Add(enemy.SceneObject);
                    // Later areas wait out of the game until their turn.
                    if (n > 1) enemy.SceneObject.SetActive(false);
                }
                areas[n - 1] = new GP_TargetArea { Enemyies = enemies.ToArray() };
                var centre = Marker("AreaCenter" + N(n));
                if (centre != null && centre.GetComponent<ReportedPlace>() == null) centre.AddComponent<ReportedPlace>(p => p.kind = "area");
            }
            set.areas = gp.AddComponent<Target>(t => t.GPTargetArea = areas);
        }
        return set;
    }

    static SceneObject Marker(string name)
    {
        var m = Named(name);
        if (m == null) Log.Warning($"objectives: the level has no marker \"{name}\"");
        return m;
    }

    /// <summary>The object named <paramref name="name"/> in the scene being built (which is not live yet during a
    /// background load), first found depth first.</summary>
    static SceneObject Named(string name)
    {
        foreach (var root in GameHost.Current.Scenes.CreationScene.RootObjects)
        {
            var f = FindIn(root, name);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject FindIn(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The character placed on the post marker <paramref name="post"/>: the one placed under its name, else
    /// the nearest within 3 m of it.</summary>
    static CharacterDamage EnemyOn(string post)
    {
        foreach (var s in CharacterRoster.All)
            if (s.id == post && s.damage != null) return s.damage;
        var marker = Named(post);
        if (marker == null) return null;
        CharacterDamage best = null;
        float bestDistance = 3f;
        var scene = GameHost.Current.Scenes.CreationScene;
        foreach (var d in scene.FindAll<CharacterDamage>(includeInactive: true))
        {
            float dist = Vector3.Distance(d.Transform.Position, marker.Transform.Position);
            if (dist < bestDistance) { best = d; bestDistance = dist; }
        }
        return best;
    }
}
