using System.Numerics;
using Jitter2.LinearMath;

namespace Skarnvale.Engine.Physics;

/// <summary>
/// The step's guard against numbers that are not finite. A NaN or an infinity in a body's pose or motion (a
/// broken input, a division by zero in a behaviour) makes the solver throw, which would end the game; one far
/// past any level's size overflows inside it. Before each step such a body is put back where it last was
/// sound, at rest, and that is logged once per body.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Coordinates past this are no place in a level (metres).</summary>
    const float PositionLimit = 1e7f;
    /// <summary>Speeds past this are no motion the game makes (metres, radians per second).</summary>
    const float SpeedLimit = 1e5f;

    bool solverFailureReported;

    void GuardBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (Sound(b.Position, PositionLimit) && Sound(b.Velocity, SpeedLimit) && Sound(b.AngularVelocity, SpeedLimit) && Sound(b.Orientation))
            {
                rb.lastSoundPosition = b.Position;
                rb.lastSoundOrientation = b.Orientation;
                rb.hasSoundPose = true;
                continue;
            }
            if (!rb.reportedUnsound)
            {
                rb.reportedUnsound = true;
                Log.Warning($"physics: the body of '{rb.SceneObject.Name}' had a position or velocity that is not a usable number; it is put back where it last was, at rest");
            }
            PutBack(rb);
        }
    }

    void PutBack(Rigidbody rb)
    {
        var b = rb.body;
        var pos = rb.hasSoundPose ? rb.lastSoundPosition : Vector3.Zero;
        var rot = rb.hasSoundPose ? rb.lastSoundOrientation : Quaternion.Identity;
        b.Position = pos;
        b.Orientation = rot;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        rb.velocityBeforeStep = JVector.Zero;
        rb.hasMoveTarget = rb.hasRotateTarget = false;
        rb.Transform.SetPositionAndRotation(pos - Vector3.Transform(rb.com, rot), rot);
        rb.seenVersion = rb.Transform.Version;
    }

    /// <summary>The solver threw on numbers the guard let through: every body goes back to its last sound pose.</summary>
    void SolverFailed(ArithmeticException e)
    {
        if (!solverFailureReported)
        {
            solverFailureReported = true;
            Log.Error($"physics: the step failed ({e.Message}); bodies are put back where they last were, at rest");
        }
        for (int i = 0; i < bodies.Count; i++) PutBack(bodies[i]);
    }

    static bool Sound(Vector3 v, float limit) =>
        MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;   // false for NaN

    static bool Sound(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 0.5f;
}
