/*
 * Sets up a camera at 1.7 m over a 200 m square of static grass, plus an object whose BackToMenu
 * component checks the back key on each update and loads scene 0.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Scenes;

/// <summary>Stand-in for the first mission's ground until the mission itself is built; the back key returns to the menu.</summary>
public static class MissionGround
{
    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 1.7f, -5f);
        camera.AddComponent<Camera>();
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Primitives.Plane(200f, 200f, 4, 0.25f);
            r.material = GameMaterials.Get(SurfaceTexture.Grass);
            r.isStatic = true;
        });
        new SceneObject("Mission Placeholder").AddComponent<BackToMenu>();
    }
}

public sealed class BackToMenu : Behaviour
{
    protected override void OnUpdate()
    {
        // The scene is chosen by index, so the menu has to stay at 0 for the key to lead there.
        if (Input.BackPressed) GameHost.Current.Scenes.LoadScene(0);
    }
}
