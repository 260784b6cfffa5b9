using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;

namespace Skarnvale.Player;

/// <summary>The stances the visible body takes (and the report names).</summary>
public enum BodyStance { Standing, Crouched, Prone, Swimming, Climbing }

/// <summary>
/// The player's visible figure: drawn only while the orbit camera is on, standing at the body's feet with its
/// facing, posed by stance (standing, crouched, prone, swimming, climbing) and swinging its limbs with the pace.
/// Poses blend by time, so a stance change reads as a movement and not a jump.
/// </summary>
public class PlayerBody : Behaviour
{
    public FPSRigidBodyWalker FPSWalkerComponent;
    public CameraControl CameraControlComponent;
    public PlayerFigureJoints joints;
    /// <summary>The object holding the meshes, switched on only in third person.</summary>
    public SceneObject model;
    /// <summary>Game time the orbit camera last began turning the body with it.</summary>
    public float camModeSwitchedTime;
    /// <summary>Stance as posed this frame.</summary>
    public BodyStance stance;
    /// <summary>Limb swing phase (radians) and how fast poses blend (per second).</summary>
    public float phase, blendSpeed = 8f;
    /// <summary>Stride length (metres per swing cycle).</summary>
    public float stride = 1.4f;

    Pose current;
    bool posed;

    /// <summary>Joint angles (degrees, pitch forward positive for the limbs' swing) and the hip height.</summary>
    struct Pose
    {
        public float hipHeight, hipPitch, chestPitch, headPitch;
        public float shoulderL, shoulderR, elbowL, elbowR, thighL, thighR, kneeL, kneeR, shoulderSpread;

        public static Pose Lerp(in Pose a, in Pose b, float t)
        {
            float L(float x, float y) => x + (y - x) * t;
            return new Pose
            {
                hipHeight = L(a.hipHeight, b.hipHeight), hipPitch = L(a.hipPitch, b.hipPitch), chestPitch = L(a.chestPitch, b.chestPitch),
                headPitch = L(a.headPitch, b.headPitch), shoulderL = L(a.shoulderL, b.shoulderL), shoulderR = L(a.shoulderR, b.shoulderR),
                elbowL = L(a.elbowL, b.elbowL), elbowR = L(a.elbowR, b.elbowR), thighL = L(a.thighL, b.thighL), thighR = L(a.thighR, b.thighR),
                kneeL = L(a.kneeL, b.kneeL), kneeR = L(a.kneeR, b.kneeR), shoulderSpread = L(a.shoulderSpread, b.shoulderSpread),
            };
        }
    }

    public static BodyStance StanceOf(FPSRigidBodyWalker w) =>
        w.climbing ? BodyStance.Climbing
        : w.swimming ? BodyStance.Swimming
        : w.prone ? BodyStance.Prone
        : w.crouched ? BodyStance.Crouched
        : BodyStance.Standing;

    protected override void OnStart()
    {
        CameraControlComponent ??= Engine.Rendering.Camera.main?.GetComponent<CameraControl>();
        FPSWalkerComponent ??= CameraControlComponent?.FPSWalkerComponent;
        if (CameraControlComponent != null) CameraControlComponent.VisibleBodyComponent ??= this;
    }

    protected override void OnLateUpdate()
    {
        var w = FPSWalkerComponent;
        bool shown = w != null && CameraControlComponent != null && CameraControlComponent.thirdPersonActive;
        if (model != null && model.ActiveSelf != shown) model.SetActive(shown);
        if (!shown || joints == null) { posed = false; return; }
        float dt = Time.DeltaTime;
        var body = w.Transform;
        float half = w.capsule != null ? w.capsule.height * 0.5f : 1f;
        Transform.SetPositionAndRotation(body.Position - Vector3.UnitY * half, Mathx.Euler(0f, body.EulerAngles.Y, 0f));

        stance = StanceOf(w);
        var v = w.rigidbody != null ? w.rigidbody.velocity : Vector3.Zero;
        float speed = stance is BodyStance.Climbing ? MathF.Abs(v.Y) : new Vector2(v.X, v.Z).Length();
        float cycle = stance is BodyStance.Swimming ? 1.2f : stance is BodyStance.Climbing ? 0.8f : stride;
        phase = (phase + speed / cycle * MathF.Tau * dt) % MathF.Tau;
        float swing = Mathx.Clamp(speed / 3f, 0f, 1f);

        var target = Target(stance, phase, swing);
        // Standing or crouched, the upper body and the gun follow the orbit's aim up and down.
        if (stance is BodyStance.Standing or BodyStance.Crouched)
        {
            float aim = -Mathx.Clamp(CameraControlComponent.vertical, -40f, 40f);
            target.chestPitch += aim * 0.35f;
            target.headPitch += aim * 0.4f;
            target.shoulderL += aim * 0.3f;
            target.shoulderR += aim * 0.3f;
        }
        current = posed ? Pose.Lerp(current, target, 1f - MathF.Exp(-blendSpeed * dt)) : target;
        posed = true;
        Apply(current);
    }

    static Pose Target(BodyStance stance, float phase, float swing)
    {
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        // A limb hangs along -Y; a negative pitch swings it forward.
        switch (stance)
        {
            case BodyStance.Crouched:
                return new Pose
                {
                    hipHeight = 0.62f, chestPitch = 22f, headPitch = -18f,
                    thighL = -80f + 12f * s * swing, thighR = -80f - 12f * s * swing, kneeL = 95f, kneeR = 95f,
                    shoulderL = -75f, shoulderR = -60f, elbowL = -45f, elbowR = -40f, shoulderSpread = 10f,
                };
            case BodyStance.Prone:
                return new Pose
                {
                    hipHeight = 0.14f, hipPitch = 86f, headPitch = -70f,
                    thighL = 6f * s * swing, thighR = -6f * s * swing, kneeL = 10f + 20f * MathF.Max(0f, s) * swing, kneeR = 10f + 20f * MathF.Max(0f, -s) * swing,
                    shoulderL = -150f - 12f * c * swing, shoulderR = -140f + 12f * c * swing, elbowL = -25f, elbowR = -20f, shoulderSpread = 18f,
                };
            case BodyStance.Swimming:
                return new Pose
                {
                    hipHeight = 0.55f, hipPitch = 70f, headPitch = -55f,
                    thighL = 15f * s, thighR = -15f * s, kneeL = 20f, kneeR = 20f,
                    shoulderL = -120f + 60f * s, shoulderR = -120f - 60f * s, elbowL = -20f, elbowR = -20f, shoulderSpread = 25f,
                };
            case BodyStance.Climbing:
                return new Pose
                {
                    hipHeight = 0.95f, chestPitch = -4f, headPitch = -10f,
                    thighL = -45f + 25f * s, thighR = -45f - 25f * s, kneeL = 70f - 20f * s, kneeR = 70f + 20f * s,
                    shoulderL = -160f + 20f * s, shoulderR = -160f - 20f * s, elbowL = -20f, elbowR = -20f, shoulderSpread = 6f,
                };
            default:
                return new Pose
                {
                    hipHeight = 0.95f - 0.04f * MathF.Abs(s) * swing, chestPitch = 6f * swing,
                    thighL = 28f * s * swing, thighR = -28f * s * swing,
                    kneeL = 8f + 40f * MathF.Max(0f, -c) * swing, kneeR = 8f + 40f * MathF.Max(0f, c) * swing,
                    // The rifle held across the body at the ready.
                    shoulderL = -55f, shoulderR = -35f, elbowL = -70f, elbowR = -55f, shoulderSpread = 12f,
                };
        }
    }

    void Apply(in Pose p)
    {
        var j = joints;
        j.hips.LocalPosition = new Vector3(0f, p.hipHeight, 0f);
        j.hips.LocalRotation = Mathx.Euler(p.hipPitch, 0f, 0f);
        j.chest.LocalRotation = Mathx.Euler(p.chestPitch, 0f, 0f);
        j.head.LocalRotation = Mathx.Euler(p.headPitch, 0f, 0f);
        // The arms come in across the chest toward the gun.
        j.shoulderL.LocalRotation = Mathx.Euler(p.shoulderL, -p.shoulderSpread, 0f);
        j.shoulderR.LocalRotation = Mathx.Euler(p.shoulderR, p.shoulderSpread, 0f);
        j.elbowL.LocalRotation = Mathx.Euler(p.elbowL, 0f, 0f);
        j.elbowR.LocalRotation = Mathx.Euler(p.elbowR, 0f, 0f);
        j.thighL.LocalRotation = Mathx.Euler(p.thighL, 0f, 0f);
        j.thighR.LocalRotation = Mathx.Euler(p.thighR, 0f, 0f);
        j.kneeL.LocalRotation = Mathx.Euler(p.kneeL, 0f, 0f);
        j.kneeR.LocalRotation = Mathx.Euler(p.kneeR, 0f, 0f);
    }

    /// <summary>Builds the figure as an object of its own (it rides platforms with the body through the walker).</summary>
    public static PlayerBody Create(FPSRigidBodyWalker walker, CameraControl rig, int layer)
    {
        var root = new SceneObject("Visible Body") { Layer = layer };
        var model = SceneObject.Create("Figure", root.Transform);
        model.Layer = layer;
        var joints = PlayerFigure.Build(model, layer);
        model.SetActive(false);
        var pb = root.AddComponent<PlayerBody>(b => { b.FPSWalkerComponent = walker; b.CameraControlComponent = rig; b.joints = joints; b.model = model; });
        if (walker != null) walker.VisibleBody = root;
        if (rig != null) rig.VisibleBodyComponent = pb;
        return pb;
    }
}
