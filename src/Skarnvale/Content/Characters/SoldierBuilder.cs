using System.Collections.Concurrent;
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using static Skarnvale.Content.Characters.SoldierFrame;

namespace Skarnvale.Content.Characters;

/// <summary>
/// Builds a soldier in the active scene: an articulated body of eleven limbs (each a hit zone and a ragdoll
/// bone), clothing and kit by kind, the gun in its hands with its muzzle flash, the animation driver with its
/// clips, the health bar and its sound names. Behaviours are the caller's to add.
/// </summary>
public static class SoldierBuilder
{
    public const string RootName = "Enemy", ModelName = "Model", FleshTag = "Flesh",
        PowerBarName = "powerbar", RedBarName = "redbar", LabelName = "label";
    /// <summary>Height of the health bar above the feet, metres.</summary>
    public const float BarHeight = 2.1f;

    /// <summary>How many variants (camouflage, face, kit) each kind comes in.</summary>
    public const int Variants = 6;

    /// <summary>Which of a kind's prepared variants a seed wears.</summary>
    static int VariantOf(SoldierLook look) => Math.Abs(look.Seed % Variants);

    /// <summary>
    /// Makes a look's texture sheet and limb meshes now, so the first soldier wearing it builds as fast as the rest.
    /// Touches no scene: a loader may call it off the frame thread.
    /// </summary>
    public static void Prepare(SoldierLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        int variant = VariantOf(look);
        SoldierLooks.Sheet(look.Kind, variant);
        foreach (var (name, _) in Tree) SoldierLooks.LimbMesh(name, look, variant);
        SoldierLooks.LimbMesh(SoldierFrame.FootL, look, variant);
        SoldierLooks.LimbMesh(SoldierFrame.FootR, look, variant);
    }

    public static SoldierBody Build(SoldierLook look, Vector3 position, float yawDegrees)
    {
        ArgumentNullException.ThrowIfNull(look);
        var gun = FindGun(look.Gun);
        int variant = VariantOf(look);
        var rng = new Random(look.Seed * 7919 + (int)look.Kind);
        var body = new SoldierBody { Gun = gun };

        var root = new SceneObject(RootName);
        root.Layer = Layers.Characters;
        root.Transform.SetPositionAndRotation(position, Mathx.Euler(0f, yawDegrees, 0f));
        body.Root = root;

        var model = SceneObject.Create(ModelName, root.Transform);
        model.Layer = Layers.Characters;
        // Soldiers differ a little in height; the clips are in the model's space, so they scale along.
        float scale = 0.96f + 0.08f * (float)rng.NextDouble();
        model.Transform.LocalScale = new Vector3(scale);
        body.Model = model;

        var sheet = SoldierLooks.Sheet(look.Kind, variant);
        var limbs = new Dictionary<string, SceneObject>();
        foreach (var (name, parent) in Tree)
        {
            var parentT = parent == null ? model.Transform : limbs[parent].Transform;
            var limb = SceneObject.Create(name, parentT);
            limb.Layer = Layers.Characters;
            limb.Tag = FleshTag;
            limb.Transform.LocalPosition = RestPosition(name);
            var shape = ShapeOf(name);
            if (shape.box) limb.AddComponent<BoxCollider>(c => { c.center = shape.centre; c.size = shape.size; });
            else limb.AddComponent<CapsuleCollider>(c => { c.center = shape.centre; c.radius = shape.radius; c.height = shape.height; c.direction = 1; });
            var rb = limb.AddComponent<Rigidbody>(r => { r.mass = shape.mass; r.isKinematic = true; r.angularDrag = 2f; r.drag = 0.2f; r.maxAngularVelocity = 20f; });
            if (parent != null)
            {
                var parentBody = limbs[parent].GetComponent<Rigidbody>();
                // Arms and legs hang along -Y from their joint; spine and head rise along +Y.
                var axis = name is SoldierFrame.Chest or SoldierFrame.Head ? Vector3.UnitY : -Vector3.UnitY;
                limb.AddComponent<CharacterJoint>(j => { j.connectedBody = parentBody; j.anchor = Vector3.Zero; j.axis = axis; j.swingLimit = shape.swing; j.twistLimit = shape.twist; j.connectedAxis = SwingCentre(name); });
            }
            var skin = SceneObject.Create("Look", limb.Transform);
            skin.Layer = Layers.Characters;
            var mesh = SoldierLooks.LimbMesh(name, look, variant);
            skin.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = sheet; });
            limbs[name] = limb;
        }
        foreach (var (foot, leg) in new[] { (SoldierFrame.FootL, SoldierFrame.LowerLegL), (SoldierFrame.FootR, SoldierFrame.LowerLegR) })
        {
            var f = SceneObject.Create(foot, limbs[leg].Transform);
            f.Layer = Layers.Characters;
            f.Transform.LocalPosition = RestPosition(foot);
            var mesh = SoldierLooks.LimbMesh(foot, look, variant);
            f.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = sheet; });
        }
        body.Pelvis = limbs[SoldierFrame.Pelvis];
        body.Chest = limbs[SoldierFrame.Chest];
        body.Head = limbs[SoldierFrame.Head];
        body.UpperArmL = limbs[SoldierFrame.UpperArmL];
        body.LowerArmL = limbs[SoldierFrame.LowerArmL];
        body.UpperArmR = limbs[SoldierFrame.UpperArmR];
        body.LowerArmR = limbs[SoldierFrame.LowerArmR];
        body.UpperLegL = limbs[SoldierFrame.UpperLegL];
        body.LowerLegL = limbs[SoldierFrame.LowerLegL];
        body.UpperLegR = limbs[SoldierFrame.UpperLegR];
        body.LowerLegR = limbs[SoldierFrame.LowerLegR];
        body.Limbs = Tree.Select(t => limbs[t.name]).ToArray();

        var hold = BuildGun(body, gun);
        float fireCycle = MathF.Max(0.14f, gun.FireRate * 1.6f);
        var clips = SoldierClips.For(gun.Name, hold, fireCycle);
        body.FireCycle = clips.FireCycle;
        if (look.Kind == SoldierKind.Officer)
        {
            var player = model.AddComponent<ClipPlayer>(p => { p.playAutomatically = false; });
            foreach (var c in clips.LegacyClips()) player.AddClip(c, c.name);
            player["hit"].layer = 1;
            player.clip = clips.Idle;
            player.playAutomatically = true;
            body.Legacy = player;
        }
        else
        {
            body.StateMachine = model.AddComponent<StateMachineAnimator>(a => a.controller = clips.Controller);
        }

        // Where the muzzle and the eyes are when aiming, from the first frame of the fire loop.
        var aim = clips.AimSolved;
        var pelvisRot = aim.pelvis.rot;
        var chestPos = aim.pelvis.pos + Vector3.Transform(ChestAt, pelvisRot);
        var chestRot = pelvisRot * aim.chest;
        var muzzle = chestPos + Vector3.Transform(aim.gun.pos + Vector3.Transform(hold.muzzle, aim.gun.rot), chestRot);
        body.MuzzleLocal = muzzle * scale;
        body.EyeHeight = (PelvisAt + ChestAt + HeadAt + EyeInHead).Y * scale;

        BuildBar(body);
        SoundsOf(body, gun, look);
        body.WalkStepTime = SoldierClips.WalkCycle * 0.5f;
        body.RunStepTime = SoldierClips.RunCycle * 0.5f;
        body.WalkSpeed = SoldierClips.WalkStep / body.WalkStepTime * scale;
        body.RunSpeed = SoldierClips.RunStep / body.RunStepTime * scale;
        return body;
    }

    static GunSettings FindGun(string name)
    {
        foreach (var g in GunCatalog.Guns)
            if (g.Name == name) return g;
        throw new ArgumentException($"no gun named \"{name}\" in the catalogue", nameof(name));
    }

    /// <summary>Each gun's model, flash and hand places, taken from the first one built.</summary>
    static readonly ConcurrentDictionary<string, (ModelPrint gun, ModelPrint flash, GunHold hold)> guns = new();

    /// <summary>The store gun's model at world scale under the chest, the flash at its muzzle; returns where the hands go.</summary>
    static GunHold BuildGun(SoldierBody body, GunSettings gun)
    {
        var gunObj = SceneObject.Create(SoldierFrame.Gun, body.Chest.Transform);
        gunObj.Layer = Layers.Characters;
        body.GunObj = gunObj;
        SceneObject flash;
        GunHold hold;
        if (guns.TryGetValue(gun.Name, out var print))
        {
            print.gun.Stamp(gunObj);
            flash = SceneObject.Create("MuzzleFlash", Muzzle(gunObj));
            print.flash.Stamp(flash);
            hold = print.hold;
        }
        else
        {
            var rig = new GunRig(gunObj, Layers.Characters, withHands: false);
            GunModels.Shape(rig, gun);
            rig.Finish();
            var muzzle = Muzzle(gunObj);
            hold = new GunHold(rig.leftHand ?? new Vector3(0f, 0.03f, 0.22f), muzzle.LocalPosition, rig.sightHeight);
            var gunPrint = ModelPrint.Capture(gunObj);
            flash = SceneObject.Create("MuzzleFlash", muzzle);
            FlashShape().Build(flash, "MuzzleFlash", Layers.Characters);
            guns.TryAdd(gun.Name, (gunPrint, ModelPrint.Capture(flash), hold));
        }
        flash.Layer = Layers.Characters;
        flash.AddComponent<FlashFlicker>(f => f.size = gun.Name == "Sniper" || gun.Name == "Shotgun" ? 1.4f : 1f);
        flash.SetActive(false);
        body.MuzzleFlash = flash;
        return hold;
    }

    /// <summary>The end of the bore (every gun model has one; a bare gun object stands in).</summary>
    static Transform Muzzle(SceneObject gunObj) => gunObj.Transform.FindDeep("Muzzle") ?? gunObj.Transform;

    /// <summary>Seen from the side as much as from the front: a long cone and a cross of flat petals.</summary>
    static ShapeSet FlashShape()
    {
        var s = new ShapeSet();
        var m = GunMaterials.Flash;
        s.Cone(m, new Vector3(0, 0, 0.01f), Vector3.UnitZ, 0.05f, 0.22f, 10);
        s.Cone(m, new Vector3(0, 0, 0.01f), Vector3.UnitZ, 0.025f, 0.38f, 8);
        for (int i = 0; i < 3; i++)
            s.Box(m, new Vector3(0, 0, 0.02f), new Vector3(0.26f, 0.03f, 0.002f), new Vector3(0, 0, i * 60f));
        s.Box(m, new Vector3(0, 0, 0.14f), new Vector3(0.002f, 0.09f, 0.26f));
        s.Box(m, new Vector3(0, 0, 0.14f), new Vector3(0.09f, 0.002f, 0.26f));
        return s;
    }

    static void BuildBar(SoldierBody body)
    {
        var bar = SceneObject.Create(PowerBarName, body.Root.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, BarHeight, 0f);
        var red = SceneObject.Create(RedBarName, bar.Transform);
        red.AddComponent<MeshRenderer>(r => { r.mesh = SoldierLooks.BarMesh; r.material = SoldierLooks.BarRed; });
        var label = SceneObject.Create(LabelName, bar.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        body.BarLabel = label.AddComponent<TextMesh>(t => { t.characterSize = 0.12f; t.color = Color.White; t.anchor = TextAnchor.LowerCenter; });
        body.PowerBar = bar;
        body.RedBar = red;
    }

    static void SoundsOf(SoldierBody body, GunSettings gun, SoldierLook look)
    {
        body.ShotSound = SoundBank.Names.EnemyShot(gun.Name);
        body.DieSound = SoundBank.Names.EnemyDie(look.Seed);
        body.HeadShotSound = SoundBank.Names.HeadShot;
        body.FootstepSounds = SoundBank.Names.EnemySteps;
        body.AlertSounds = SoundBank.Names.EnemyAlerts;
        body.TauntSounds = SoundBank.Names.EnemyTaunts;
    }
}
