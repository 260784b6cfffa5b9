using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Scenes;

/// <summary>Stand-in for the first mission's ground until the mission itself is built; the back key returns to the menu.</summary>
public static class MissionGround
{
    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 1.7f, -5f);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(45f, 30f, 0f);
        new SceneObject("Ground");
        new SceneObject("Mission Placeholder").AddComponent<BackToMenu>();
    }
}

public sealed class BackToMenu : Behaviour
{
    protected override void OnUpdate()
    {
        if (Input.BackPressed) GameHost.Current.Scenes.LoadScene(0);
    }
}
