using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;

namespace Skarnvale.Scenes;

/// <summary>
/// Mission 1's briefing, intro flight and pickups. The flight opens behind the gate, swings west over the factory
/// and the canal, north over the warehouses, east round the mill, south over the container yard and comes down
/// behind the player at the gate. Ammunition lies by the factory apron and the warehouses, a medical kit in the
/// container yard and one by the canal bridge.
/// </summary>
public static class Mission1Extras
{
    static readonly Vector3[] FlyPath =
    {
        new(0f, 26f, -80f), new(-30f, 24f, -48f), new(-44f, 20f, 4f), new(-6f, 26f, 40f),
        new(36f, 30f, 30f), new(40f, 20f, -30f), new(6f, 9f, -64f), new(0f, 2.6f, -58f),
    };

    static readonly Vector3[] LookPath =
    {
        new(0f, 0f, -40f), new(-34f, 4f, -26f), new(-36f, 0f, 11f), new(0f, 5f, 40f),
        new(38f, 12f, 22f), new(34f, 2f, -40f), new(0f, 1.6f, -40f), new(0f, 1.6f, -30f),
    };

    public static void Plan(SceneSteps steps) => steps.Create("briefing and pickups", () => Place(steps.Scene), 2f);

    static void Place(Scene scene)
    {
        var manager = scene.FindAll<GP_manager>(true).FirstOrDefault();
        if (manager == null) return;
        var cam = scene.FindAll<Camera>(true).FirstOrDefault(c => c.SceneObject.Name == "Main Camera");
        float far = cam != null ? cam.farClipPlane : 500f;
        BriefingLayout.Build(manager, "MISSION 1: " + MissionSetup.Missions[0].name.ToUpperInvariant(), FlyPath, LookPath, far);
        ThreatKit.Ammo(new Vector3(-13f, 0.02f, -33f), 30, "PickupSpot Ammo Apron");
        ThreatKit.Ammo(new Vector3(-6f, 0f, 24f), 30, "PickupSpot Ammo Warehouses");
        ThreatKit.Health(new Vector3(22f, 0f, -40f), 25f, "PickupSpot Health Containers");
        ThreatKit.Health(new Vector3(-20f, 0f, 4.5f), 25f, "PickupSpot Health Canal");
    }
}
