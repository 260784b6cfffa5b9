using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;
using Skarnvale.Scenes.Level;

namespace Skarnvale.Scenes;

/// <summary>
/// A viewing yard for the special threats, reached by name only ("Threats"): it opens as mission 3 does, with the
/// typed briefing and the intro flight. Ahead of the player a row of mines with their lights lies across the road,
/// a bomber waits beyond them, snowmen stand along the verge, and ammunition and a medical kit lie by the start.
/// </summary>
public static class ThreatYardScene
{
    public const string Name = "Threats";
    public static readonly Vector3 PlayerStart = new(0f, 0f, -10f);

    public static void Build(Scene scene)
    {
        RenderSettings.light.direction = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.3f));
        RenderSettings.light.intensity = 1f;
        PlayerPref.MissionNo = 3;
        PlayerPref.IsComeFromMenu = true;
        var kit = new LevelKit("Threat Yard Level");
        kit.Ground(new Vector3(0f, 0f, 40f), new Vector2(160f, 160f), Surface.Dirt, name: "Yard Ground");
        kit.Floor(new Vector3(0f, 0.03f, 40f), new Vector2(8f, 150f), Surface.Asphalt, 0.3f, name: "Road");
        var spawn = kit.Marker("PlayerSpawn", PlayerStart, 0f);
        var refs = MissionSetup.Populate(scene, spawn);

        for (int i = 0; i < 7; i++) ThreatKit.Mine(new Vector3(-9f + i * 3f, 0f, 12f + (i % 2) * 2f), name: "MineSpot" + (i + 1));
        ThreatKit.Bomber(new Vector3(0f, 0f, 60f), 180f, name: "Suicider");
        for (int i = 0; i < 4; i++) ThreatKit.Snowman(new Vector3(i % 2 == 0 ? -7f : 7f, 0f, 25f + i * 12f), name: "SnowmanSpot" + (i + 1));
        ThreatKit.Ammo(new Vector3(2.5f, 0f, -7f), 30, "PickupSpot1");
        ThreatKit.Health(new Vector3(-2.5f, 0f, -7f), 25f, "PickupSpot2");

        BriefingLayout.Build(refs.manager, "THREAT YARD",
            new[] { new Vector3(-20f, 14f, -20f), new Vector3(-12f, 10f, 20f), new Vector3(10f, 12f, 50f), new Vector3(2f, 2.6f, -14f) },
            new[] { new Vector3(0f, 0f, 12f), new Vector3(0f, 0f, 40f), new Vector3(0f, 1f, 60f), new Vector3(0f, 1.6f, 10f) },
            refs.rig.mainCameraObj.GetComponent<Camera>().farClipPlane);
    }
}
