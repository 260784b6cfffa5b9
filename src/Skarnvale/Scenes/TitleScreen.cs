/*
 * Sets up the title scene in two planned steps: Plan first readies the yard's surface textures,
 * then hands over to Build, which creates the camera, the music, the yard and the title object.
 * Every visible prop goes through Piece, which hangs it under one Yard object. Nothing here runs
 * per frame; once built, the TitleControls component draws the text and handles input.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Scenes;

/// <summary>
/// The title screen: a lit yard of crates behind the title. Fire or a click starts loading the first
/// mission behind it, with a bar for how far the load got; the back key quits.
/// </summary>
public static class TitleScreen
{
    public const string Title = "Skarnvale";

    public static void Plan(SceneSteps steps)
    {
        // The textures the yard needs are made off the frame thread when the title loads in the background.
        var textures = steps.Prepare("textures", () =>
        {
            // The returned materials are dropped because Build asks for the same four again, so
            // keep this list in step with its Get calls.
            foreach (var t in new[] { SurfaceTexture.Dirt, SurfaceTexture.Asphalt, SurfaceTexture.Crate, SurfaceTexture.Rust }) GameMaterials.Get(t);
            return true;
        }, 20f);
        // Taking the texture step's handle ties this step to it; the value itself is ignored.
        steps.Create("Title", textures, _ => Build(steps.Scene), 5f);
    }

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 2.2f, -9f);
        camera.Transform.LookAt(new Vector3(0f, 1.2f, 4f));
        camera.AddComponent<Camera>(c => { c.fieldOfView = 55f; c.farClipPlane = 400f; });
        camera.AddComponent<AudioListener>();
        camera.AddComponent<AudioSource>(a =>
        {
            a.clip = SoundBank.Clip(SoundBank.Names.Music);
            a.loop = true;
            a.volume = 0.45f;
            a.group = AudioGroup.Music;
            a.playOnAwake = true;
        });

        var yard = new SceneObject("Yard");
        Piece(yard, "Ground", Primitives.Plane(120f, 120f, 4, 0.25f), GameMaterials.Get(SurfaceTexture.Dirt), Vector3.Zero, 0f);
        // Raised 1 cm so the road does not flicker against the ground plane at height 0.
        Piece(yard, "Road", Primitives.Plane(6f, 120f, 1, 0.25f), GameMaterials.Get(SurfaceTexture.Asphalt), new Vector3(0f, 0.01f, 0f), 0f);
        // One mesh and one material serve all eight crates.
        var crate = PropMeshes.Crate(1.2f);
        var wood = GameMaterials.Get(SurfaceTexture.Crate);
        for (int i = 0; i < 7; i++)
        {
            // The 2 m push away from the centre opens a gap in front of the camera: crate 2 moves
            // from x = -2 to -4, crate 3 from 0.3 to 2.3.
            float x = -6f + i * 2f + (i % 2) * 0.3f;
            Piece(yard, $"Crate {i}", crate, wood, new Vector3(x < 0 ? x - 2f : x + 2f, 0.6f, 3f + (i % 3) * 1.5f), i * 17f);
        }
        Piece(yard, "Crate top", crate, wood, new Vector3(-5.4f, 1.8f, 3f), 8f);
        Piece(yard, "Container", PropMeshes.Container(), GameMaterials.Get(SurfaceTexture.Rust), new Vector3(7f, 1.3f, 9f), -20f);
        for (int i = 0; i < 9; i++)
            Piece(yard, $"Pine {i}", PropMeshes.PineTree(6f + (i % 3), i + 1), GameMaterials.Paint("Pine", new Color(0.2f, 0.36f, 0.18f)),
                new Vector3(-24f + i * 6f, 0f, 30f + (i % 2) * 6f), i * 40f);

        new SceneObject("Title").AddComponent<TitleControls>();
    }

    /// <summary>
    /// Yaw is in degrees about the vertical axis. Pieces are marked static, so they are not meant
    /// to move afterwards.
    /// </summary>
    static void Piece(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, float yaw)
    {
        var o = SceneObject.Create(name, parent.Transform);
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; r.isStatic = true; });
    }
}
