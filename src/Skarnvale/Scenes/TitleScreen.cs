using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Scenes;

/// <summary>
/// Stand-in for the main menu: a lit yard of crates behind the title. Fire or a click starts loading the first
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
            foreach (var t in new[] { SurfaceTexture.Dirt, SurfaceTexture.Asphalt, SurfaceTexture.Crate, SurfaceTexture.Rust }) GameMaterials.Get(t);
            return true;
        }, 20f);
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
            a.playOnAwake = true;
        });

        var yard = new SceneObject("Yard");
        Piece(yard, "Ground", Primitives.Plane(120f, 120f, 4, 0.25f), GameMaterials.Get(SurfaceTexture.Dirt), Vector3.Zero, 0f);
        Piece(yard, "Road", Primitives.Plane(6f, 120f, 1, 0.25f), GameMaterials.Get(SurfaceTexture.Asphalt), new Vector3(0f, 0.01f, 0f), 0f);
        var crate = PropMeshes.Crate(1.2f);
        var wood = GameMaterials.Get(SurfaceTexture.Crate);
        for (int i = 0; i < 7; i++)
        {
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

    static void Piece(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, float yaw)
    {
        var o = SceneObject.Create(name, parent.Transform);
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; r.isStatic = true; });
    }
}

/// <summary>The title and what the title screen answers to until the real menu exists.</summary>
public sealed class TitleControls : Behaviour
{
    public string text = TitleScreen.Title;
    public string hint = "click to start  -  Esc quits";
    public string loadingText = "loading";

    /// <summary>The mission loading behind the title, once started.</summary>
    [RuntimeOnly] public SceneLoadOperation loading;

    protected override void OnUpdate()
    {
        if (Input.BackPressed) { App.Quit(); return; }
        var scenes = GameHost.Current.Scenes;
        if (loading == null && (Input.GetButtonDown("Fire") || Input.PointerPressed) && scenes.SceneCount > 1)
            loading = scenes.LoadSceneAsync(1);
    }

    protected override void OnLegacyGui()
    {
        float w = Screen.Width, h = Screen.Height;
        int size = Math.Max(24, (int)(h * 0.13f));
        LegacyGui.Label(new Rect(0, h * 0.18f + 4, w, size * 1.2f), text, size, new Color(0f, 0f, 0f, 0.55f), TextAnchor.MiddleCenter);
        LegacyGui.Label(new Rect(0, h * 0.18f, w, size * 1.2f), text, size, new Color(1f, 0.95f, 0.82f), TextAnchor.MiddleCenter);
        if (loading == null)
        {
            LegacyGui.Label(new Rect(0, h * 0.82f, w, 30), hint, Math.Max(14, size / 5), Color.White, TextAnchor.MiddleCenter);
            return;
        }
        // The bar in place of the hint: the share of the mission's work done.
        float barW = w * 0.4f, barH = Math.Max(8f, h * 0.014f), x = (w - barW) * 0.5f, y = h * 0.84f;
        LegacyGui.Label(new Rect(0, y - 34f, w, 26), loadingText, Math.Max(14, size / 5), Color.White, TextAnchor.MiddleCenter);
        LegacyGui.Box(new Rect(x - 2f, y - 2f, barW + 4f, barH + 4f), new Color(0f, 0f, 0f, 0.6f));
        LegacyGui.Box(new Rect(x, y, barW * Math.Clamp(loading.Progress, 0f, 1f), barH), new Color(1f, 0.78f, 0.35f));
    }
}
