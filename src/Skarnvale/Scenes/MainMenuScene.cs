using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Menu;

namespace Skarnvale.Scenes;

/// <summary>
/// Scene 0, the main menu: the screens over a live yard of crates seen by a slowly drifting camera, with a
/// burning barrel and the menu music. The store's guns turn on a stand in front of the camera.
/// </summary>
public static class MainMenuScene
{
    public const string RateUrl = "https://skarnvale.example/rate";
    public const string MoreGamesUrl = "https://skarnvale.example/games";

    public static void Plan(SceneSteps steps)
    {
        // The textures the yard needs are made off the frame thread when the menu loads in the background.
        var textures = steps.Prepare("textures", () =>
        {
            foreach (var t in new[] { SurfaceTexture.Dirt, SurfaceTexture.Asphalt, SurfaceTexture.Crate, SurfaceTexture.Rust }) GameMaterials.Get(t);
            _ = MenuTextures.Face;
            for (int k = 0; k < 4; k++) _ = MenuTextures.Stars(k);
            return true;
        }, 20f);
        steps.Create("MainMenu", textures, _ => Build(steps.Scene), 5f);
        // While the player looks at the menu, what every mission's load makes the same way is made behind it.
        steps.WhenLive("shared mission content", () =>
        {
            if (SharedContent.WarmsInMenu) SharedContent.WarmInBackground();
        });
    }

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 2.2f, -9f);
        camera.Transform.LookAt(new Vector3(0f, 1.2f, 4f));
        camera.AddComponent<Camera>(c => { c.fieldOfView = 55f; c.farClipPlane = 400f; });
        camera.AddComponent<AudioListener>();
        camera.AddComponent<MenuCameraDrift>();
        var music = camera.AddComponent<AudioSource>(a =>
        {
            a.clip = SoundBank.Clip(SoundBank.Names.Music);
            a.loop = true;
            a.volume = 0.45f;
            a.group = AudioGroup.Music;
            a.playOnAwake = true;
        });

        BuildYard();
        // Every effect of the menu sits under "OBSound", one source an object, so the settings switch them together.
        var sound = new SceneObject("OBSound");
        var fire = BurningBarrel(sound, new Vector3(3.4f, 0f, 1.2f));

        // The manager object carries the menu's rules; the canvas is laid out around it.
        var host = new SceneObject("MM_manager");
        host.AddComponent<Loading>();
        var manager = host.AddComponent<MM_manager>();
        host.AddComponent<MenuDialogs>();
        var screens = host.AddComponent<MM_Animation>();
        screens.Fire = fire;
        manager.counting = Effect(sound, "Counting", SoundBank.Names.Counting, loop: true);
        screens.swipe = Effect(sound, "Swipe", SoundBank.Names.UiSwipe);
        var click = Effect(sound, "Click", SoundBank.Names.UiClick);
        MainMenuLayout.Build(host, click, music, sound);
        manager.OBMenu.Gun_modal = GunStand(camera, manager);
    }

    static AudioSource Effect(SceneObject sound, string name, string clip, bool loop = false) =>
        SceneObject.Create(name, sound.Transform).AddComponent<AudioSource>(a => { a.clip = SoundBank.Clip(clip); a.loop = loop; });

    /// <summary>The yard: ground, road, crates, a container and pines.</summary>
    static void BuildYard()
    {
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
    }

    /// <summary>An oil drum with flames and smoke rising from it and its crackle: the object "Fire".</summary>
    static SceneObject BurningBarrel(SceneObject parent, Vector3 at)
    {
        var fire = SceneObject.Create(MM_Setting.FireName, parent.Transform);
        fire.Transform.Position = at;
        Piece(fire, "Barrel", PropMeshes.Barrel(0.32f, 0.95f), GameMaterials.Get(SurfaceTexture.Rust), new Vector3(0f, 0.475f, 0f), 0f);
        var flameTexture = HudTextures.Disc(32, 0.45f);
        var up = Mathx.Euler(new Vector3(-90f, 0f, 0f));
        var flames = SceneObject.Create("Flames", fire.Transform);
        flames.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
        flames.Transform.LocalRotation = up;
        var emitter = flames.AddComponent<ParticleEmitter>(e =>
        {
            e.emissionRate = 40f; e.maxParticles = 160; e.startSpeed = new FloatRange(0.6f, 1.4f); e.startSize = new FloatRange(0.35f, 0.7f);
            e.startLifetime = new FloatRange(0.5f, 0.9f); e.startColor = new Color(1f, 0.62f, 0.22f, 0.9f); e.shape = ParticleShape.Cone;
            e.shapeAngle = 12f; e.shapeRadius = 0.22f; e.gravityModifier = -0.15f;
            e.colorOverLifetime = new ColorGradient((0f, new Color(1f, 1f, 0.8f)), (0.4f, new Color(1f, 0.7f, 0.4f)), (1f, new Color(0.6f, 0.2f, 0.1f, 0f)));
            e.sizeOverLifetime = Engine.Animation.AnimationCurve.Linear((0f, 1f), (1f, 0.3f));
            e.material = new Material("Flame", Color.White, flameTexture) { additive = true, transparent = true, unlit = true };
        });
        var smoke = SceneObject.Create("Smoke", fire.Transform);
        smoke.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        smoke.Transform.LocalRotation = up;
        smoke.AddComponent<ParticleEmitter>(e =>
        {
            e.emissionRate = 10f; e.maxParticles = 60; e.startSpeed = new FloatRange(0.4f, 0.9f); e.startSize = new FloatRange(0.5f, 0.9f);
            e.startLifetime = new FloatRange(2.5f, 3.5f); e.startColor = new Color(0.3f, 0.29f, 0.28f, 0.22f); e.shape = ParticleShape.Cone;
            e.shapeAngle = 18f; e.shapeRadius = 0.2f; e.gravityModifier = -0.02f;
            e.colorOverLifetime = new ColorGradient((0f, Color.White.WithAlpha(0f)), (0.2f, Color.White), (1f, Color.White.WithAlpha(0f)));
            e.sizeOverLifetime = Engine.Animation.AnimationCurve.Linear((0f, 0.6f), (1f, 2.4f));
            e.material = new Material("Smoke", Color.White, flameTexture) { transparent = true, unlit = true };
        });
        var crackle = fire.AddComponent<AudioSource>(a =>
        {
            // The settings keep the crackle low; it is heard across the yard, a little to the side where it burns.
            a.clip = SoundBank.Clip(SoundBank.Names.FireCrackle); a.loop = true; a.volume = MM_Setting.FireVolume; a.spatialBlend = 0.5f;
            a.minDistance = 3f; a.maxDistance = 40f;
        });
        fire.AddComponent<MenuFire>(f => { f.flames = emitter; f.crackle = crackle; });
        return fire;
    }

    /// <summary>The store's guns, each its own first-person model, on a turning stand in front of the camera,
    /// above the middle of the screen between the store's side panels.</summary>
    static SceneObject GunStand(SceneObject camera, MM_manager manager)
    {
        var holder = SceneObject.Create("Gun_modal", camera.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, 0.02f, 1.5f);
        var pedestal = SceneObject.Create("Pedestal", holder.Transform);
        pedestal.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        pedestal.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Cylinder(0.3f, 0.05f); r.material = GameMaterials.Paint("Stand", new Color(0.16f, 0.18f, 0.2f)); });
        var turn = SceneObject.Create("Stand", holder.Transform);
        turn.AddComponent<GunStandTurn>();
        var guns = new SceneObject[GunCatalog.Count];
        for (int i = 0; i < guns.Length; i++)
        {
            var slot = SceneObject.Create(GunCatalog.Guns[i].Name, turn.Transform);
            var model = GunModels.BuildDrop(slot, GunCatalog.Guns[i]);
            // Every gun about as long as the stand is wide, seen from its side.
            var b = GunModels.ModelBounds(model, model.Transform);
            float longest = Math.Max(b.Size.X, Math.Max(b.Size.Y, b.Size.Z));
            slot.Transform.LocalScale = Vector3.One * (longest > 1e-3f ? 0.9f / longest : 1f);
            slot.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
            slot.SetActive(false);
            guns[i] = slot;
        }
        manager.OBWeapon.Gun = guns;
        holder.SetActive(false);
        return holder;
    }

    static void Piece(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, float yaw)
    {
        var o = SceneObject.Create(name, parent.Transform);
        o.Transform.LocalPosition = position;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; r.isStatic = true; });
    }
}
