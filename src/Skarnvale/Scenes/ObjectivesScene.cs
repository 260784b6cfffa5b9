using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;
using Skarnvale.Objectives;
using Skarnvale.Scenes.Level;

namespace Skarnvale.Scenes;

/// <summary>
/// A viewing yard for the objectives, reached by name only ("Objectives"): in front of the player a time bomb
/// counting down (look at it to defuse it), a computer on a desk to the right (shoot it), a kneeling hostage to the
/// left and the safe point behind the player.
/// </summary>
public static class ObjectivesScene
{
    public const string Name = "Objectives";

    static readonly MissionRow Row = new()
    {
        Number = 0, MissionName = "Objectives", MissionTask = "Defuse the bomb and destroy the computer",
        Enemies = 0, TimeLimitMinutes = 3, IsExtraItemPick = true, TotalExtraItemPick = 2,
        TimeBombs = 1, Computers = 1, Hostages = 1, RescueAfterKillEnemies = 2,
    };

    public static void Build(Scene scene)
    {
        RenderSettings.light.direction = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.3f));
        RenderSettings.light.intensity = 1f;
        var kit = new LevelKit("Objectives Level");
        kit.Ground(Vector3.Zero, new Vector2(60f, 60f), Surface.Concrete, name: "Yard Ground");
        var spawn = kit.Marker("PlayerSpawn", new Vector3(0f, 0f, -3f), 0f);
        kit.Marker("BombSpot1", new Vector3(0f, 0f, 0.5f), 180f);
        kit.Marker("ComputerSpot1", new Vector3(2.6f, 0f, 0.5f), 200f);
        kit.Marker("HostageSpot1", new Vector3(-2.4f, 0f, 0.8f), 160f);
        kit.Marker("SafePoint", new Vector3(0f, 0f, -12f), 0f);
        MissionSetup.Populate(scene, spawn, new MissionSettings { row = Row });
        MissionObjectives.Build(Row);
    }
}
