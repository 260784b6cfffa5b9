using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Player;

/// <summary>A lift: waits at one end until the player stands on it, then travels to the other end.</summary>
public class MovingElevator : Behaviour
{
    public Vector3 bottom, top;
    public float speed = 2f;
    /// <summary>Time the rider must stand on it before it sets off.</summary>
    public float startDelay = 0.5f;
    /// <summary>Time off the lift after a trip before it will take a rider again.</summary>
    public float rearmTime = 1f;
    public bool atTop;
    public bool travelling;
    float riderSince = -1f, offSince;
    bool armed = true;
    Rigidbody body;
    /// <summary>The motor's hum, heard from the lift while it travels.</summary>
    public AudioSource motor;

    protected override void OnStart()
    {
        body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.useGravity = false; });
        body.isKinematic = true;
        motor ??= SceneObject.AddComponent<AudioSource>(a =>
        {
            a.clip = SoundBank.Clip(SoundBank.Names.LiftMotor);
            a.loop = true;
            a.spatialBlend = 1f;
            a.minDistance = 2f;
            a.maxDistance = 40f;
            a.volume = 0.7f;
        });
        Transform.Position = atTop ? top : bottom;
    }

    FPSRigidBodyWalker rider;

    bool Ridden()
    {
        // Looked up again only while there is no player (a scene search every step would cost on big levels).
        if (rider == null) rider = SceneObject.FindFirst<FPSRigidBodyWalker>();
        return rider != null && rider.playerParented && rider.platform == Transform;
    }

    protected override void OnPhysicsStep()
    {
        float now = Time.NowF;
        if (!travelling)
        {
            bool ridden = Ridden();
            if (!armed)
            {
                // A rider who stays on (or bounces on it at the stop) does not send it straight back.
                if (ridden) offSince = now;
                else if (now > offSince + rearmTime) armed = true;
                return;
            }
            if (!ridden) { riderSince = -1f; return; }
            if (riderSince < 0f) riderSince = now;
            if (now < riderSince + startDelay) return;
            travelling = true;
            if (motor != null && Profile.PlayerPref.IsSoundOn) motor.Play();
        }
        var target = atTop ? bottom : top;
        var next = Mathx.MoveTowards(Transform.Position, target, speed * Time.DeltaTime);
        body.MovePosition(next);
        if (Vector3.DistanceSquared(next, target) < 1e-8f)
        {
            atTop = !atTop;
            travelling = false;
            motor?.Stop();
            armed = false;
            offSince = now;
            riderSince = -1f;
        }
    }
}
