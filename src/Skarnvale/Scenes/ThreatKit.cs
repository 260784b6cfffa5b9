using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Pickups;
using Skarnvale.Threats;

namespace Skarnvale.Scenes;

/// <summary>
/// The special threats and the pickups as scene pieces: a land mine with its trigger volume and warning light, a
/// suicide bomber on his navigation agent, a snowman, and the ammunition, health, food and drink pickups.
/// Missions place them on their spot markers ("MineSpot1", "BomberSpot1", "SnowmanSpot1", "PickupSpot1"...).
/// </summary>
public static class ThreatKit
{
    static readonly Material MineCase = GameMaterials.Paint("Mine case", new Color(0.22f, 0.24f, 0.18f));
    static readonly Material MineGlow = GameMaterials.Glow("Mine light", new Color(1f, 0.12f, 0.06f));
    static readonly Material BomberCoat = GameMaterials.Paint("Bomber coat", new Color(0.32f, 0.26f, 0.2f));
    static readonly Material BomberVest = GameMaterials.Paint("Bomber vest", new Color(0.55f, 0.5f, 0.2f));
    static readonly Material Snow = GameMaterials.Paint("Snow", new Color(0.94f, 0.96f, 1f));
    static readonly Material AmmoTin = GameMaterials.Paint("Ammunition box", new Color(0.3f, 0.36f, 0.2f));
    static readonly Material MedKit = GameMaterials.Paint("Medical kit", new Color(0.9f, 0.9f, 0.88f));
    static readonly Material MedCross = GameMaterials.Glow("Medical cross", new Color(0.85f, 0.1f, 0.1f));
    static readonly Material FoodTin = GameMaterials.Paint("Ration", new Color(0.7f, 0.5f, 0.25f));
    static readonly Material DrinkBottle = GameMaterials.Paint("Canteen", new Color(0.25f, 0.45f, 0.7f));

    /// <summary>A mine on the ground at <paramref name="at"/>: the body on the scenery layer (shots and blasts set it
    /// off), the trigger volume of <paramref name="triggerRadius"/> m in a child, the pulsing light on top.</summary>
    public static MineExplosion Mine(Vector3 at, float triggerRadius = 1.2f, bool light = true, string name = "Mine")
    {
        var body = new SceneObject(name) { Layer = Layers.Default, Tag = "Metal" };
        body.Transform.Position = at + new Vector3(0f, 0.5f, 0f);
        body.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Cylinder(0.22f, 0.1f, 16); r.material = MineCase; });
        body.AddComponent<BoxCollider>(b => { b.size = new Vector3(0.44f, 0.12f, 0.44f); b.center = new Vector3(0f, 0.05f, 0f); });
        body.AddComponent<AudioSource>(a => { a.spatialBlend = 1f; a.minDistance = 6f; a.maxDistance = 400f; a.group = AudioGroup.Explosions; });
        var mine = body.AddComponent<MineExplosion>(m =>
        {
            m.explosionFX = SoundBank.Clip(SoundBank.Names.Explosion);
            m.beepFx = SoundBank.Clip(SoundBank.Names.BeepArm);
        });
        var volume = SceneObject.Create("Mine Trigger", body.Transform);
        volume.Layer = Layers.IgnoreRaycast;
        volume.AddComponent<SphereCollider>(s => { s.radius = triggerRadius; s.isTrigger = true; });
        volume.AddComponent<MineExplosion>(m => m.isRadiusCollider = true);
        if (light)
        {
            var lamp = SceneObject.Create("Mine Light", body.Transform);
            lamp.Layer = Layers.IgnoreRaycast;
            lamp.Transform.LocalPosition = new Vector3(0f, 0.13f, 0f);
            lamp.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Sphere(0.05f, 10, 6); r.material = MineGlow; });
            lamp.AddComponent<MineLight>();
        }
        return mine;
    }

    /// <summary>A suicide bomber standing at <paramref name="feet"/>, walking to the player once the walkable area is there.</summary>
    public static Suicide Bomber(Vector3 feet, float yaw = 0f, float speed = 2.2f, string name = "Suicider")
    {
        var root = new SceneObject(name) { Layer = Layers.Bombers, Tag = "Flesh" };
        root.Transform.SetPositionAndRotation(feet, Mathx.Euler(0f, yaw, 0f));
        var body = SceneObject.Create("Body", root.Transform);
        body.Layer = Layers.Bombers;
        body.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
        body.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Capsule(0.3f, 1.8f); r.material = BomberCoat; });
        body.AddComponent<CapsuleCollider>(c => { c.radius = 0.32f; c.height = 1.8f; });
        var vest = SceneObject.Create("Vest", body.Transform);
        vest.Layer = Layers.Bombers;
        vest.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        vest.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Box(new Vector3(0.66f, 0.5f, 0.5f)); r.material = BomberVest; });
        var agent = root.AddComponent<NavMeshAgent>(a => { a.speed = speed; a.radius = 0.35f; a.stoppingDistance = 1f; });
        return root.AddComponent<Suicide>(s => s.agent = agent);
    }

    /// <summary>A snowman at <paramref name="feet"/> with a trigger volume for vehicles; <paramref name="exploder"/> is
    /// the template left behind when one runs into it.</summary>
    public static snowman Snowman(Vector3 feet, SceneObject exploder = null, string name = "Snowman")
    {
        var root = new SceneObject(name) { Layer = Layers.Default };
        root.Transform.Position = feet;
        var model = SceneObject.Create("Model", root.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        model.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Sphere(0.55f, 16, 10); r.material = Snow; });
        var head = SceneObject.Create("Head", model.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        head.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Sphere(0.35f, 14, 8); r.material = Snow; });
        root.AddComponent<SphereCollider>(s => { s.radius = 0.9f; s.center = new Vector3(0f, 0.8f, 0f); s.isTrigger = true; });
        return root.AddComponent<snowman>(s => s.exploderObj = exploder);
    }

    /// <summary>Ammunition for the weapon in hand, taken by looking at it.</summary>
    public static AmmoPickup Ammo(Vector3 at, int rounds = 30, string name = "Ammo Pickup") =>
        Pickup<AmmoPickup>(name, at, Primitives.Box(new Vector3(0.45f, 0.25f, 0.25f)), AmmoTin, p =>
        {
            p.ammoToAdd = rounds;
            p.pickupSound = SoundBank.Clip(SoundBank.Names.Pickup);
            p.fullSound = SoundBank.Clip(SoundBank.Names.PickupFull);
        });

    /// <summary>A medical kit, taken by looking at it.</summary>
    public static HealthPickup Health(Vector3 at, float heal = 25f, string name = "Health Pickup")
    {
        var p = Pickup<HealthPickup>(name, at, Primitives.Box(new Vector3(0.4f, 0.25f, 0.3f)), MedKit, h =>
        {
            h.healthToAdd = heal;
            h.pickupSound = SoundBank.Clip(SoundBank.Names.Pickup);
            h.fullSound = SoundBank.Clip(SoundBank.Names.PickupFull);
        });
        var cross = SceneObject.Create("Cross", p.Transform);
        cross.Transform.LocalPosition = new Vector3(0f, 0.13f, 0f);
        cross.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Box(new Vector3(0.22f, 0.01f, 0.07f)); r.material = MedCross; });
        return p;
    }

    /// <summary>Food, taken with a tap of use (only worth placing where hunger is on).</summary>
    public static FoodPickup Food(Vector3 at, string name = "Food Pickup") =>
        Pickup<FoodPickup>(name, at, Primitives.Box(new Vector3(0.2f, 0.12f, 0.14f)), FoodTin, f => f.pickupSound = SoundBank.Clip(SoundBank.Names.Pickup));

    /// <summary>A drink, taken with a tap of use (only worth placing where thirst is on).</summary>
    public static DrinkPickup Drink(Vector3 at, string name = "Drink Pickup") =>
        Pickup<DrinkPickup>(name, at, Primitives.Cylinder(0.07f, 0.26f, 12), DrinkBottle, d => d.pickupSound = SoundBank.Clip(SoundBank.Names.Pickup));

    static T Pickup<T>(string name, Vector3 at, Mesh mesh, Material material, Action<T> setup) where T : Behaviour, new()
    {
        // Tagged "Usable" so the use ray offers it; on the scenery layer so it can be looked at and shot over.
        var o = new SceneObject(name) { Layer = Layers.Default, Tag = "Usable" };
        o.Transform.Position = at + new Vector3(0f, mesh.bounds.Extents.Y, 0f);
        o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; });
        o.AddComponent<BoxCollider>(b => b.size = mesh.bounds.Size + new Vector3(0.1f));
        return o.AddComponent(setup);
    }
}
