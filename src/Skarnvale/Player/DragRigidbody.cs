using System.Collections;
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>
/// Carrying loose physics objects: hold use while looking at one within reach and it hangs on a spring in front
/// of the view; fire throws it along the view, letting go of use drops it. While carrying, the walker lowers the
/// weapon, and every drop or throw marks <see cref="FPSRigidBodyWalker.dropTime"/> (the clatter hides the player's
/// gunfire from the enemies' hearing for a moment).
/// </summary>
public class DragRigidbody : Behaviour
{
    public const string DraggerName = "Rigidbody dragger";
    /// <summary>How long use must be held before a pick-up (seconds), after the press and after the last release.</summary>
    public const float HoldTime = 0.3f;

    public FPSRigidBodyWalker FPSWalkerComponent;
    public FPSPlayer FPSPlayerComponent;
    public InputControl InputComponent;
    public Transform mainCamTransform;

    /// <summary>Spring stiffness (N per metre past <see cref="distance"/>) and damping (N per m/s).</summary>
    public float spring = 75f, damper = 1f;
    /// <summary>How far the spring may stretch before it pulls (metres).</summary>
    public float distance = 0.2f;
    public bool attachToCenterOfMass;
    /// <summary>Drag of the carried body while carried; its own values are put back on the drop.</summary>
    public float drag = 10f, angularDrag = 5f;
    public float oldDrag, oldAngularDrag;
    /// <summary>Reach of the pick-up ray (metres), and the same corrected for the player's height.</summary>
    public float reachDistance = 2.5f, reachDistanceAmt;
    /// <summary>Throw impulse per kilogram of the carried body (N·s/kg).</summary>
    public float throwForce = 7f;
    public bool dropOnPlayerCollision;
    public int layersToDrag;

    public SpringJoint springJoint;
    public bool dragState;
    public Vector3 dragDirRayCast, dragDirRay;

    /// <summary>The body being carried, or null.</summary>
    public Rigidbody Carried => dragState && springJoint != null ? springJoint.connectedBody : null;

    UseRay UseRay => FPSPlayerComponent?.UseRay;
    CameraControl CamRig => FPSPlayerComponent?.CameraControlComponent ?? Camera.main?.GetComponent<CameraControl>();

    protected override void OnStart()
    {
        FPSWalkerComponent ??= GetComponent<FPSRigidBodyWalker>();
        FPSPlayerComponent ??= GetComponent<FPSPlayer>();
        InputComponent ??= GetComponent<InputControl>();
        mainCamTransform ??= Camera.main?.Transform;
        var w = FPSWalkerComponent;
        float height = w != null && w.capsule != null ? w.capsule.height : 0f;
        reachDistanceAmt = height > 0f ? reachDistance / (1f - w.playerHeightMod / height) : reachDistance;
    }

    Vector3 LookDirection()
    {
        var cam = mainCamTransform;
        var rig = CamRig;
        if (rig != null && rig.thirdPersonActive) return cam.Forward;
        var weapon = FPSPlayerComponent?.CurrentWeapon;
        return weapon != null && weapon.weaponLookDirection != Vector3.Zero ? weapon.weaponLookDirection : cam.Forward;
    }

    float ZoomDistance => CamRig is { thirdPersonActive: true } r ? r.zoomDistance : 0f;

    bool PlayerCanCarry(FPSPlayer hub) => hub == null || (!hub.zoomed && hub.hitPoints >= 1f);

    protected override void OnUpdate()
    {
        var input = InputComponent;
        var use = UseRay;
        var hub = FPSPlayerComponent;
        if (input == null || use == null || mainCamTransform == null) return;
        float now = Time.NowF;
        if (!input.useHold || now < use.usePressTime + HoldTime || now < use.useReleaseTime + HoldTime
            || dragState || use.pressButtonUpState || !PlayerCanCarry(hub)) return;

        dragDirRayCast = LookDirection();
        if (!Physics.Raycast(mainCamTransform.Position, dragDirRayCast, out var hit, reachDistanceAmt + ZoomDistance, layersToDrag))
        {
            // Nothing in reach: use must be let go and held again before the next try.
            use.pressButtonUpState = true;
            use.useReleaseTime = -8f;
            return;
        }
        var body = hit.rigidbody;
        if (body == null || body.isKinematic) return;

        if (springJoint == null)
        {
            var dragger = new SceneObject(DraggerName);
            dragger.AddComponent<Rigidbody>(r => r.isKinematic = true);
            springJoint = dragger.AddComponent<SpringJoint>();
        }
        springJoint.Transform.Position = hit.point;
        springJoint.anchor = Vector3.Zero;
        if (attachToCenterOfMass)
        {
            var com = Vector3.Transform(body.centerOfMass, Transform.Rotation) + body.Transform.Position;
            springJoint.anchor = springJoint.Transform.InverseTransformPoint(com);
        }
        springJoint.spring = spring;
        springJoint.damper = damper;
        springJoint.maxDistance = distance;
        springJoint.connectedBody = body;
        StartRoutine(DragObject(hit.distance));
    }

    IEnumerator DragObject(float holdDistance)
    {
        var body = springJoint.connectedBody;
        if (!dragState)
        {
            oldDrag = body.drag;
            oldAngularDrag = body.angularDrag;
            dragState = true;
        }
        if (!body.useGravity)
        {
            var src = body.GetComponent<Engine.Audio.AudioSource>();
            if (src != null && src.Enabled)
            {
                src.pitch = Rand.Range(0.75f * Time.TimeScale, Time.TimeScale);
                src.Play();
            }
            body.useGravity = true;
        }
        body.drag = drag;
        body.angularDrag = angularDrag;

        var input = InputComponent;
        var use = UseRay;
        var hub = FPSPlayerComponent;
        var walker = FPSWalkerComponent;
        // At least the hold time (the pick-up itself may come on exactly that frame).
        while (input.useHold && Time.NowF >= use.usePressTime + HoldTime && springJoint.connectedBody != null
               && springJoint.connectedBody.IsActiveAndEnabled
               && (hub == null || (!hub.zoomed && hub.hitPoints > 0f)))
        {
            dragDirRay = LookDirection();
            var cam = mainCamTransform.Position;
            springJoint.Transform.Position = cam + dragDirRay * holdDistance;
            if (input.firePress)
            {
                var carried = springJoint.connectedBody;
                float m = carried.mass >= 1f ? carried.mass : 0.5f;
                carried.AddForceAtPosition(dragDirRay * throwForce * m, springJoint.Transform.Position, ForceMode.Impulse);
                var weapon = hub?.CurrentWeapon;
                if (weapon != null) weapon.shootStartTime = Time.NowF;
                break;
            }
            // Stuck behind something and left far behind: let go.
            if (Vector3.Distance(springJoint.connectedBody.Transform.Position, cam) >= (reachDistanceAmt + ZoomDistance) * 1.4f) break;
            if (walker != null) walker.holdingObject = true;
            yield return null;
        }

        var released = springJoint.connectedBody;
        if (released != null) DropObject();
        else if (walker != null)
        {
            walker.holdingObject = false;
            walker.dropTime = Time.NowF;
        }
        dragState = false;
        if (use != null) use.pressButtonUpState = true;
    }

    /// <summary>Lets go of the carried body: its drag comes back and the walker raises the weapon again.</summary>
    public void DropObject()
    {
        var walker = FPSWalkerComponent;
        if (walker != null)
        {
            walker.holdingObject = false;
            walker.dropTime = Time.NowF;
        }
        var body = springJoint != null ? springJoint.connectedBody : null;
        if (body != null)
        {
            body.drag = oldDrag;
            body.angularDrag = oldAngularDrag;
        }
        if (springJoint != null) springJoint.connectedBody = null;
        dragState = false;
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!dropOnPlayerCollision || !dragState || springJoint == null || springJoint.connectedBody == null) return;
        if (collision.rigidbody == springJoint.connectedBody) DropObject();
    }
}
