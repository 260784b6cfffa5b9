/*
 * Shuttles a kinematic body between two points: OnStart places it at the end it leaves from, then
 * physics steps move it until it arrives, turns round and waits.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Player;

/// <summary>Marks a platform that carries the player; moves it back and forth between two points.</summary>
public class MovingPlatform : Behaviour
{
    public Vector3 pointA, pointB;
    public float speed = 2f;
    /// <summary>Pause at each end, in seconds.</summary>
    public float waitTime = 1f;
    public bool towardB = true;
    float waitUntil;
    Rigidbody body;

    protected override void OnStart()
    {
        body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.useGravity = false; });
        body.isKinematic = true;
        Transform.Position = towardB ? pointA : pointB;
    }

    protected override void OnPhysicsStep()
    {
        // waitUntil starts at 0, so the first trip begins without a pause.
        if (Time.NowF < waitUntil) return;
        var target = towardB ? pointB : pointA;
        var next = Mathx.MoveTowards(Transform.Position, target, speed * Time.DeltaTime);
        body.MovePosition(next);
        // Squared distance, so 1e-8 means within 0.0001 units; it tests the position just
        // requested, not one read back from the body.
        if (Vector3.DistanceSquared(next, target) < 1e-8f)
        {
            towardB = !towardB;
            waitUntil = Time.NowF + waitTime;
        }
    }
}
