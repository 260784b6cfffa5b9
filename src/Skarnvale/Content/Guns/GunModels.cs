using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Content;

/// <summary>
/// What the player sees in hand: a model per weapon made of primitives, its clips and its muzzle flash, and
/// the same gun without hands for pickups.
/// </summary>
public static class GunModels
{
    public const string ModelName = "Model";

    public static HeldKind KindOf(GunSettings gunSettings) => gunSettings.Name switch
    {
        GunCatalog.HandsName => HeldKind.Hands,
        GunCatalog.GrenadeName => HeldKind.Grenade,
        "Knife" => HeldKind.Knife,
        "Sniper" => HeldKind.BoltAction,
        "Shotgun" => HeldKind.Pump,
        _ when gunSettings.Pistol => HeldKind.Pistol,
        _ when gunSettings.RoundsPerReload < gunSettings.Magazine => HeldKind.Pump,
        _ => HeldKind.Rifle,
    };

    /// <summary>Where the grip sits in view (camera space) and how the model is turned there.</summary>
    static (Vector3 at, Vector3 euler) Hold(GunSettings gunSettings, HeldKind kind) => gunSettings.Name == "FNP"
        // A bullpup's action is behind the hand: the grip sits further out so the body is not in the eye.
        ? (new Vector3(0.095f, -0.18f, 0.38f), new Vector3(0f, -2f, 0f))
        : kind switch
    {
        HeldKind.Pistol => (new Vector3(0.065f, -0.105f, 0.28f), new Vector3(0f, -3f, 0f)),
        HeldKind.Knife => (new Vector3(0.12f, -0.13f, 0.25f), new Vector3(-22f, -12f, -10f)),
        HeldKind.Grenade => (new Vector3(0.11f, -0.095f, 0.27f), new Vector3(-10f, -8f, 0f)),
        HeldKind.BoltAction => (new Vector3(0.1f, -0.185f, 0.26f), new Vector3(0f, -2f, 0f)),
        _ => (new Vector3(0.1f, -0.17f, 0.27f), new Vector3(0f, -2f, 0f)),
    };

    /// <summary>The gun as a pickup: no hands, no clips, on the world layer, centred on the pickup.</summary>
    public static SceneObject BuildDrop(SceneObject pickup, GunSettings gunSettings)
    {
        var model = SceneObject.Create(ModelName, pickup.Transform);
        var rig = new GunRig(model, 0, withHands: false);
        Shape(rig, gunSettings);
        rig.Finish();
        // Centre the gun's box on the pickup so it rests inside the pickup's collider.
        var b = ModelBounds(model, model.Transform);
        model.Transform.LocalPosition = -b.Center;
        return model;
    }

    /// <summary>Name of the child of the model root that the clips move; the gun, its parts and the hands are below it.</summary>
    public const string PoseName = "Pose";

    /// <summary>The model under <paramref name="parent"/> with its clips on a clip player at the root;
    /// <paramref name="pose"/> tells how it is held.</summary>
    public static SceneObject Build(SceneObject parent, GunSettings gunSettings, bool inHand, out HeldPose pose)
    {
        var kind = KindOf(gunSettings);
        var model = SceneObject.Create(ModelName, parent.Transform);
        int layer = inHand ? Layers.HeldGun : Layers.Default;
        model.Layer = layer;
        var (at, euler) = Hold(gunSettings, kind);
        model.Transform.LocalPosition = at;
        model.Transform.LocalEulerAngles = euler;
        var poseObj = SceneObject.Create(PoseName, model.Transform);
        poseObj.Layer = layer;
        var rig = new GunRig(poseObj, layer, withHands: inHand && kind != HeldKind.Hands);
        var magOut = Shape(rig, gunSettings);
        rig.Finish();

        var player = model.AddComponent<ClipPlayer>(p => p.playAutomatically = false);
        foreach (var clip in GunClips.Build(model.Transform, PoseName, kind, gunSettings, magOut)) player.AddClip(clip, clip.name);
        var sprint = player[SprintClip(kind)];
        if (sprint != null) sprint.layer = 1;
        // Aiming: the sight line on the view's centre line, the gun straight ahead (the weapon rig follows the
        // camera exactly, so the model alone lines the sights up).
        pose = new HeldPose
        {
            kind = kind,
            player = player,
            hipPosition = at,
            hipEuler = euler,
            aimPosition = new Vector3(0f, -rig.sightHeight, rig.aimDistance),
            magOut = magOut,
        };
        return model;
    }

    /// <summary>The clip that lowers a gun of this kind while sprinting and while it is put away.</summary>
    public static string SprintClip(HeldKind kind) => kind == HeldKind.Pistol ? GunClips.PistolSprinting : GunClips.RifleSprinting;

    internal static Vector3 Shape(GunRig rig, GunSettings gunSettings)
    {
        switch (KindOf(gunSettings))
        {
            case HeldKind.Hands: return Vector3.Zero;
            case HeldKind.Knife: GunShapes.Knife(rig); return Vector3.Zero;
            case HeldKind.Grenade: GunShapes.Grenade(rig); return Vector3.Zero;
        }
        return gunSettings.Name switch
        {
            "Sniper" => GunShapes.Sniper(rig),
            "M1911" => GunShapes.M1911(rig),
            "AK47" => GunShapes.AK47(rig),
            "Shotgun" => GunShapes.Shotgun(rig),
            "MP5" => GunShapes.MP5(rig),
            "FNP" => GunShapes.FNP(rig),
            _ when gunSettings.Pistol => GunShapes.M1911(rig),
            _ => GunShapes.M4(rig),
        };
    }

    /// <summary>Gives a muzzle-flash object its look: an additive cone and star, sized by the kind of gun.</summary>
    public static void AddFlash(SceneObject flash, GunSettings gunSettings)
    {
        var kind = KindOf(gunSettings);
        float size = kind switch { HeldKind.Pistol => 0.7f, HeldKind.BoltAction or HeldKind.Pump => 1.4f, _ => 1f };
        var s = new ShapeSet();
        var m = GunMaterials.Flash;
        s.Cone(m, new Vector3(0, 0, 0.005f), Vector3.UnitZ, 0.032f, 0.12f, 10);
        s.Cone(m, new Vector3(0, 0, 0.005f), Vector3.UnitZ, 0.016f, 0.2f, 8);
        // A star of flat petals facing the shooter.
        for (int i = 0; i < 3; i++)
            s.Box(m, new Vector3(0, 0, 0.012f), new Vector3(0.16f, 0.02f, 0.001f), new Vector3(0, 0, i * 60f));
        var look = SceneObject.Create("Flash", flash.Transform);
        s.Build(look, "Flash", Layers.HeldGun);
        flash.Layer = Layers.HeldGun;
        look.AddComponent<FlashFlicker>(f => f.size = size);
    }

    /// <summary>The box around every renderer under <paramref name="obj"/>, in the space of <paramref name="space"/>.</summary>
    public static Bounds ModelBounds(SceneObject obj, Transform space)
    {
        Bounds? total = null;
        var toSpace = Matrix4x4.Invert(space.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh == null || r.SceneObject.Name.StartsWith("Flash")) continue;
            var b = r.mesh.bounds.Transformed(r.Transform.LocalToWorldMatrix * toSpace);
            if (total is { } t) { t.Encapsulate(b); total = t; }
            else total = b;
        }
        return total ?? new Bounds(Vector3.Zero, Vector3.Zero);
    }
}
