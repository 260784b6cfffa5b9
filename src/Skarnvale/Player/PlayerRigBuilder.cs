using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;
using Skarnvale.Content;

namespace Skarnvale.Player;

/// <summary>What the mission scene asks of the player rig.</summary>
public sealed class PlayerRigOptions
{
    /// <summary>Where the player's body centre starts, and which way it faces (degrees about up).</summary>
    public Vector3 position = new(0f, 1f, 0f);
    public float yaw;
    /// <summary>Fills the step and landing sounds from the sound bank.</summary>
    public bool footstepSounds = true;
    /// <summary>
    /// Called once the rig exists and before any of it starts: the place to put the weapons (their
    /// <see cref="PlayerWeapons"/> and weapon objects) on <see cref="PlayerRig.weaponObj"/>. A weapon rig built as
    /// an object of its own can take that place through <see cref="PlayerRigBuilder.AdoptWeaponRig"/>.
    /// </summary>
    public Action<PlayerRig> buildWeapons;
    /// <summary>Tuning of the hub's parts (copied, so one record can serve several builds); empty keeps the defaults.</summary>
    public VitalsSettings vitals;
    public BulletTimeSettings bulletTime;
    public ZoomSettings zoom;
    public CrosshairSettings crosshair;
    public UseRaySettings useRay;
}

/// <summary>The objects and components of a built player.</summary>
public sealed class PlayerRig
{
    public SceneObject player, cameraRig, mainCameraObj, weaponCameraObj, weaponObj, leanObj;
    public FPSPlayer fpsPlayer;
    public InputControl input;
    public FPSRigidBodyWalker walker;
    public Footsteps footsteps;
    public SmoothMouseLook look;
    public CameraControl cameraControl;
    public PlayerBody visibleBody;
    public WeaponPivot weaponPivot;
    public DragRigidbody carrying;
    public Flashlight flashlight;
    /// <summary>Where the weapon rig hangs: below the weapon pivot, in front of the view.</summary>
    public SceneObject weaponMount;
    public Camera mainCamera, weaponCamera;
    public Ironsights ironsights;
    public GunSway gunSway;
    public Rigidbody body;
    public CapsuleCollider capsule;
}

/// <summary>
/// Builds the first-person player: the body "FPS Player" (layer 11, tagged "Player") with its capsule, rigid body,
/// vitals, input, walker, footsteps, view bob and two audio sources; the camera rig with the look rotation, the main
/// camera (tagged "MainCamera") and the weapon camera that draws the gun layers 8 and 22 over the main view; and the
/// weapon rig object with the sights and sway, which the weapons builder fills.
/// </summary>
public static class PlayerRigBuilder
{
    public const string PlayerName = "FPS Player";

    public static PlayerRig Build(PlayerRigOptions options = null)
    {
        options ??= new PlayerRigOptions();
        var rig = new PlayerRig();
        var facing = Mathx.Euler(0f, options.yaw, 0f);

        // Body. The capsule and body come first so the walker finds them when it is enabled.
        var player = rig.player = new SceneObject(PlayerName) { Layer = Layers.Player, Tag = "Player" };
        player.Transform.SetPositionAndRotation(options.position, facing);
        rig.capsule = player.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 2f; c.material = new PhysicMaterial("Player"); });
        rig.body = player.AddComponent<Rigidbody>(b => { b.mass = 10f; b.freezeRotation = true; b.collisionDetectionMode = CollisionDetectionMode.Continuous; });

        // The lean collider stands where the leaning upper body is, for shots to hit; it is no part of the body's
        // own shape and never pushes it. Untagged, so leaning into a ladder or ledge volume does not climb it.
        var lean = rig.leanObj = new SceneObject("Lean") { Layer = Layers.Lean };
        lean.Transform.SetPositionAndRotation(options.position, facing);
        lean.AddComponent<CapsuleCollider>(c => { c.radius = 0.36f; c.height = 1.5f; c.Enabled = false; });
        Physics.IgnoreLayerCollision(Layers.Lean, Layers.Player);

        // Camera rig: yaw and pitch live on the rig, the cameras ride it.
        var camRig = rig.cameraRig = new SceneObject("Player Camera");
        camRig.Transform.SetPositionAndRotation(options.position + Vector3.UnitY * 0.89f, facing);
        var mainCamObj = rig.mainCameraObj = SceneObject.Create("Main Camera", camRig.Transform);
        mainCamObj.Tag = Camera.MainCameraTag;
        // The ears ride the main camera: sounds are placed by where the player looks.
        mainCamObj.AddComponent<AudioListener>();
        rig.mainCamera = mainCamObj.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 75f;
            c.nearClipPlane = 0.05f;
            c.cullingMask = ~Layers.HeldGunsMask;
        });
        mainCamObj.AddComponent<ClipPlayer>(p =>
        {
            p.playAutomatically = false;
            p.clips = new[] { CameraJumpClip(), CameraLandClip() };
        });
        var weapCamObj = rig.weaponCameraObj = SceneObject.Create("Weapon Camera", mainCamObj.Transform);
        rig.weaponCamera = weapCamObj.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 55f;
            c.nearClipPlane = 0.01f;
            c.depth = 1f;
            c.clearFlags = CameraClearFlags.Depth;
            c.cullingMask = Layers.HeldGunsMask;
        });

        // The weapon pivot turns the weapon inside the view (yaw on the pivot, pitch on its child, the step and
        // landing motions below), then the weapon rig: the weapons builder puts PlayerWeapons and the guns there.
        var pivotObj = SceneObject.Create("Weapon Pivot", mainCamObj.Transform);
        var pivotChild = SceneObject.Create("Weapon Pivot Child", pivotObj.Transform);
        var pivotMotion = rig.weaponMount = SceneObject.Create("Weapon Pivot Motion", pivotChild.Transform);
        pivotMotion.AddComponent<ClipPlayer>(p =>
        {
            p.playAutomatically = false;
            p.clips = new[] { WeaponPivot.StepMotion(), WeaponPivot.JumpMotion(), WeaponPivot.LandMotion() };
        });
        rig.weaponPivot = pivotObj.AddComponent<WeaponPivot>(p => p.childTransform = pivotChild.Transform);
        var weaponObj = rig.weaponObj = SceneObject.Create("Weapons", pivotMotion.Transform);
        rig.ironsights = weaponObj.AddComponent<Ironsights>(s => { s.WeapCameraObj = weapCamObj; s.mainCamera = rig.mainCamera; });
        rig.gunSway = weaponObj.AddComponent<GunSway>();

        rig.cameraControl = mainCamObj.AddComponent<CameraControl>(c =>
        {
            c.playerObj = player;
            c.weaponObj = weaponObj;
            c.WeaponCameraComponent = rig.weaponCamera;
            // The orbit camera looks over the right shoulder, at head height.
            c.offset = new Vector2(0.45f, 0.75f);
        });

        rig.input = player.AddComponent<InputControl>(i => i.mainCamera = rig.mainCamera);
        rig.fpsPlayer = player.AddComponent<FPSPlayer>(p =>
        {
            p.IronsightsComponent = rig.ironsights;
            p.weaponObj = weaponObj;
            p.weaponCameraObj = weapCamObj;
            p.WeaponPivotComponent = rig.weaponPivot;
            if (options.vitals != null) p.Vitals.Settings = options.vitals with { };
            if (options.bulletTime != null) p.BulletTime.Settings = options.bulletTime with { };
            if (options.zoom != null) p.Zoom.Settings = options.zoom with { };
            if (options.crosshair != null) p.Crosshair.Settings = options.crosshair with { };
            if (options.useRay != null) p.UseRay.Settings = options.useRay with { };
        });
        rig.walker = player.AddComponent<FPSRigidBodyWalker>(w =>
        {
            w.CameraObj = camRig;
            w.weaponObj = weaponObj;
            w.leanObj = lean;
            w.mainObj = player;
        });
        // The body's voice (pain, breath, water), the hit marker, and the feet, each at its level of the mix.
        player.AddComponent<AudioSource>(s => { s.spatialBlend = 0f; s.playOnAwake = false; s.group = AudioGroup.Voices; });
        player.AddComponent<AudioSource>(s => { s.spatialBlend = 0f; s.playOnAwake = false; s.group = AudioGroup.Interface; });
        var feet = player.AddComponent<AudioSource>(s => { s.spatialBlend = 0f; s.playOnAwake = false; s.group = AudioGroup.Footsteps; });
        rig.footsteps = player.AddComponent<Footsteps>(f => f.aSource = feet);
        if (options.footstepSounds)
        {
            rig.footsteps.UseSoundBank();
            PlayerSounds.Assign(rig.fpsPlayer, rig.ironsights);
            // The tick that confirms a landed shot, with the hit marker.
            rig.fpsPlayer.hitMarker = SoundBank.Clip(SoundBank.Names.HitMarker);
        }
        // Loose props on the default and breakable layers can be carried; the scene's spring holds them up.
        rig.carrying = player.AddComponent<DragRigidbody>(d =>
        {
            d.layersToDrag = (1 << Layers.Default) | (1 << Layers.Breakable);
            d.spring = 220f;
            d.damper = 4f;
            d.distance = 0.05f;
        });
        // The torch rides the view a little below and right of the eye, pointing where the player looks.
        var torch = SceneObject.Create("Flashlight", mainCamObj.Transform);
        torch.Transform.LocalPosition = new Vector3(0.18f, -0.12f, 0.1f);
        var beam = torch.AddComponent<SpotLight>(l => { l.range = 28f; l.spotAngle = 48f; l.innerAngle = 24f; l.intensity = 1.6f; l.Enabled = false; });
        rig.flashlight = player.AddComponent<Flashlight>(f => f.beam = beam);
        player.AddComponent<HelpOverlay>();
        player.AddComponent<VerticalBob>();
        player.AddComponent<HorizontalBob>();
        player.AddComponent<WorldRecenter>();

        rig.look = camRig.AddComponent<SmoothMouseLook>(l => { l.InputComponent = rig.input; l.playerObj = player; });
        rig.cameraControl.FPSWalkerComponent = rig.walker;
        rig.cameraControl.InputComponent = rig.input;
        rig.visibleBody = PlayerBody.Create(rig.walker, rig.cameraControl, Layers.Player);

        options.buildWeapons?.Invoke(rig);
        return rig;
    }

    /// <summary>A jump tips the view up a little and lets it settle.</summary>
    static AnimationClip CameraJumpClip() =>
        new AnimationClip("CameraJump", WrapMode.Once)
            .SetCurve("", AnimatedProperty.LocalEulerX, AnimationCurve.Linear((0f, 0f), (0.15f, -1.5f), (0.5f, 0f)));

    /// <summary>A landing dips the view and nods it down, then brings it back.</summary>
    static AnimationClip CameraLandClip() =>
        new AnimationClip("CameraLand", WrapMode.Once)
            .SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear((0f, 0f), (0.08f, -0.1f), (0.35f, 0f)))
            .SetCurve("", AnimatedProperty.LocalEulerX, AnimationCurve.Linear((0f, 0f), (0.08f, 2f), (0.35f, 0f)));

    /// <summary>Puts a weapon rig built elsewhere in front of the view in place of the empty one.</summary>
    public static void AdoptWeaponRig(PlayerRig rig, SceneObject weapons)
    {
        var old = rig.weaponObj;
        weapons.Transform.SetParent((rig.weaponMount ?? rig.mainCameraObj).Transform, false);
        weapons.Transform.LocalPosition = Vector3.Zero;
        weapons.Transform.LocalRotation = Quaternion.Identity;
        rig.weaponObj = weapons;
        rig.ironsights = weapons.GetComponent<Ironsights>() ?? weapons.AddComponent<Ironsights>(s => { s.WeapCameraObj = rig.weaponCameraObj; s.mainCamera = rig.mainCamera; });
        rig.gunSway = weapons.GetComponent<GunSway>() ?? weapons.AddComponent<GunSway>();
        rig.cameraControl.weaponObj = weapons;
        rig.fpsPlayer.weaponObj = weapons;
        rig.fpsPlayer.IronsightsComponent = rig.ironsights;
        rig.walker.weaponObj = weapons;
        if (old != null && old != weapons) SceneObject.DestroyNow(old);
    }
}
