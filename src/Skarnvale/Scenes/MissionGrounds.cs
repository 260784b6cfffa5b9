using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Mission;
using Skarnvale.Scenes.Level;

namespace Skarnvale.Scenes;

/// <summary>What the mission grounds share beyond the level kit: the settings from a mission's table row, and the
/// numbered marker families every mission leaves for its pickups and its fly-through.</summary>
public static class MissionGrounds
{
    /// <summary>The populating settings of mission <paramref name="number"/> from its table row: time limit, objectives, ambience.</summary>
    public static MissionSettings Settings(int number)
    {
        var row = MissionTable.Get(number) ?? throw new ArgumentOutOfRangeException(nameof(number), number, "no such mission");
        return new MissionSettings { timeLimitMinutes = row.TimeLimitMinutes, extraObjectives = row.TotalExtraItemPick, ambience = row.Ambience };
    }

    /// <summary>Markers "{prefix}1".."{prefix}n" at the points given (yaw 0 unless given), kept in <paramref name="into"/> by name.</summary>
    public static void Numbered(LevelKit kit, Dictionary<string, SceneObject> into, string prefix, IReadOnlyList<Vector3> points, IReadOnlyList<float> yaws = null)
    {
        for (int i = 0; i < points.Count; i++) Mark(kit, into, prefix + (i + 1), points[i], yaws == null ? 0f : yaws[i]);
    }

    public static SceneObject Mark(LevelKit kit, Dictionary<string, SceneObject> into, string name, Vector3 at, float yaw) => into[name] = kit.Marker(name, at, yaw);

    /// <summary>Patrol routes "Route1".."Routen" as waypoint groups, kept in <paramref name="into"/> by name.</summary>
    public static void Routes(Dictionary<string, SceneObject> into, IReadOnlyList<Vector3[]> routes)
    {
        for (int r = 0; r < routes.Count; r++) into["Route" + (r + 1)] = EnemyPosts.Route("Route" + (r + 1), routes[r]).SceneObject;
    }

    /// <summary>The "PickupSpot" and "FlyPoint" markers; each fly point looks towards the next, the last along the one before it.</summary>
    public static void PickupsAndFlight(LevelKit kit, Dictionary<string, SceneObject> into, IReadOnlyList<Vector3> pickups, IReadOnlyList<Vector3> flight)
    {
        Numbered(kit, into, "PickupSpot", pickups);
        var yaws = new float[flight.Count];
        for (int i = 0; i < flight.Count; i++)
        {
            var d = i + 1 < flight.Count ? flight[i + 1] - flight[i] : flight[i] - flight[i - 1];
            yaws[i] = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        }
        Numbered(kit, into, "FlyPoint", flight, yaws);
    }
}
