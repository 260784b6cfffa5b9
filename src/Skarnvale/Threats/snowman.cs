#pragma warning disable CS8981 // the scenes know the snowman by this name
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Threats;

/// <summary>
/// A snowman by the road: hidden until some camera sees it within <see cref="seeDistance"/>, then it pops up
/// (idle), turning to face <see cref="targetObj"/>; out of every view and farther than that it hides again. A
/// vehicle's "colSuspension" running into it while it is up blows it up into <see cref="exploderObj"/>.
/// Visibility is what the cameras' view volumes saw in the last drawn frame, the same with or without a window.
/// </summary>
public class snowman : Behaviour
{
    public const string Hidden = "hidden", Idle = "idle";

    public Transform targetObj;
    public float seeDistance = 60f;
    /// <summary>Template of the exploding replacement.</summary>
    public SceneObject exploderObj;
    public StateMachineAnimator anim;
    public string behaviour = Hidden;
    public float n;
    public bool isVisible;

    MeshRenderer firstRenderer;
    static readonly int HiddenFlag = StateMachineAnimator.ParameterId(Hidden);

    protected override void OnStart()
    {
        anim ??= GetComponentInChildren<StateMachineAnimator>();
        firstRenderer = GetComponentInChildren<MeshRenderer>();
        targetObj ??= SceneObject.Find("FPS Player")?.Transform;
        SetFlag(behaviour == Hidden);
    }

    protected override void OnUpdate()
    {
        isVisible = firstRenderer != null && firstRenderer.isVisible;
        if (targetObj == null) return;
        n = Vector3.Distance(Transform.Position, targetObj.Position);
        faceTarget();
        if (behaviour == Hidden)
        {
            if (isVisible && n <= seeDistance)
            {
                behaviour = Idle;
                SetFlag(false);
            }
        }
        else if (behaviour == Idle && !isVisible && n > seeDistance)
        {
            behaviour = Hidden;
            SetFlag(true);
        }
    }

    void SetFlag(bool hidden)
    {
        if (anim != null && anim.controller != null) anim.SetBool(HiddenFlag, hidden);
    }

    /// <summary>Turns toward the target (5 × frame time of the way each frame), about the vertical axis only.</summary>
    public void faceTarget()
    {
        var d = targetObj.Position - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        var look = Mathx.LookRotation(Vector3.Normalize(d));
        var blended = Quaternion.Slerp(Transform.Rotation, look, Mathx.Clamp01(5f * Time.DeltaTime));
        var yaw = Mathx.ToEuler(blended).Y;
        Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Name != "colSuspension" || behaviour == Hidden) return;
        explode((Transform.Position + other.Transform.Position) * 0.5f);
    }

    /// <summary>Switches the snowman off, leaves its exploding replacement where it stood and removes it.</summary>
    public void explode(Vector3 colPos)
    {
        SceneObject.SetActive(false);
        if (exploderObj != null) Instantiate(exploderObj, Transform.Position, Transform.Rotation);
        Destroy(SceneObject);
    }
}
