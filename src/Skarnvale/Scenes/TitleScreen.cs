using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Scenes;

/// <summary>
/// Stand-in for the main menu: a lit yard behind the title. Fire or a click starts the first mission,
/// the back key quits.
/// </summary>
public static class TitleScreen
{
    public const string Title = "Skarnvale";

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 3f, -12f);
        camera.Transform.LookAt(new Vector3(0f, 1.5f, 0f));

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        new SceneObject("Ground");
        var crates = new SceneObject("Crates");
        for (int i = 0; i < 5; i++)
        {
            var c = SceneObject.Create($"Crate {i}", crates.Transform);
            c.Transform.Position = new Vector3(-4f + i * 2f, 0.5f + (i % 2), 2f + (i % 3));
            c.Transform.EulerAngles = new Vector3(0f, i * 17f, 0f);
        }

        var title = new SceneObject("Title");
        title.AddComponent<TitleControls>();
    }
}

/// <summary>What the title screen answers to until the real menu exists.</summary>
public sealed class TitleControls : Behaviour
{
    public string text = TitleScreen.Title;

    protected override void OnUpdate()
    {
        if (Input.BackPressed) { App.Quit(); return; }
        var scenes = GameHost.Current.Scenes;
        if ((Input.GetButtonDown("Fire") || Input.PointerPressed) && scenes.SceneCount > 1)
            scenes.LoadScene(1);
    }
}
