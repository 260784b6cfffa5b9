using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Scenes;

/// <summary>
/// What every mission ground gets after its level is built: the player, the weapons, the HUD and the mission
/// manager. The player rig, weapon rig and HUD are wired here once they exist; until then the mission gets a
/// plain eye at the spawn point so the ground can be looked at, and the back key returns to the menu.
/// </summary>
public static class MissionSetup
{
    public const float EyeHeight = 1.7f;

    /// <param name="spawn">The "PlayerSpawn" marker: where the player starts and which way it looks.</param>
    public static void Populate(Scene scene, SceneObject spawn)
    {
        // The player rig ("FPS Player", its cameras), the weapon rig, the HUD and "GP_Manager" go here.
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = spawn.Transform.Position + new Vector3(0f, EyeHeight, 0f);
        eye.Transform.Rotation = spawn.Transform.Rotation;
        eye.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.nearClipPlane = 0.1f; c.farClipPlane = 600f; });
        new SceneObject("Mission Placeholder").AddComponent<BackToMenu>();
    }
}

/// <summary>The back key returns to the menu.</summary>
public sealed class BackToMenu : Behaviour
{
    protected override void OnUpdate()
    {
        if (Input.BackPressed) GameHost.Current.Scenes.LoadScene(0);
    }
}
