using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

// Level pieces that switch the walker into climbing and swimming, and the platforms that carry it.

/// <summary>A ladder's trigger volume: the player climbs while inside it.</summary>
public class Ladder : Behaviour
{
    public SceneObject playerObj;
    public bool playClimbingAudio = true;
    public InputControl InputComponent;
    FPSRigidBodyWalker walker;

    protected override void OnStart()
    {
        playerObj ??= Camera.main?.GetComponent<CameraControl>()?.playerObj ?? SceneObject.FindWithTag("Player");
        if (playerObj == null) return;
        walker = playerObj.GetComponent<FPSRigidBodyWalker>();
        InputComponent ??= playerObj.GetComponent<InputControl>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (walker == null || !other.SceneObject.CompareTag("Player")) return;
        walker.climbing = true;
        walker.noClimbingSfx = !playClimbingAudio;
        if (MathF.Abs(walker.inputY) < 0.1f && InputComponent != null && InputComponent.crouchHold) walker.crouchState = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (walker == null || !other.SceneObject.CompareTag("Player")) return;
        walker.climbing = false;
        walker.noClimbingSfx = false;
        walker.jumpBtn = false;
        walker.landStartTime = Time.NowF + 0.25f;
    }
}

/// <summary>A ledge: pulls the player up once, then switches its own box off until re-armed.</summary>
public class EdgeClimbTrigger : Behaviour
{
    /// <summary>Upward speed the climber is pulled at while in the volume.</summary>
    public float upwardPullForce = 3f;
    public SceneObject playerObj;
    FPSRigidBodyWalker walker;

    protected override void OnStart()
    {
        playerObj ??= Camera.main?.GetComponent<CameraControl>()?.playerObj ?? SceneObject.FindWithTag("Player");
        if (playerObj == null) return;
        walker = playerObj.GetComponent<FPSRigidBodyWalker>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (walker == null || !other.SceneObject.CompareTag("Player")) return;
        // The walker sets the climber's vertical speed each step, so the pull goes through it.
        walker.ledgePull = upwardPullForce;
        walker.climbing = true;
        walker.noClimbingSfx = true;
        walker.grounded = true;
        walker.inputY = 1f;
        walker.jumpBtn = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (walker == null || !other.SceneObject.CompareTag("Player")) return;
        walker.climbing = false;
        walker.noClimbingSfx = false;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
    }
}

/// <summary>Re-arms a ledge when anything enters this volume.</summary>
public class EdgeClimbTriggerActivate : Behaviour
{
    public BoxCollider triggerToActivate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate != null) triggerToActivate.Enabled = true;
    }
}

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
        if (Time.NowF < waitUntil) return;
        var target = towardB ? pointB : pointA;
        var next = Mathx.MoveTowards(Transform.Position, target, speed * Time.DeltaTime);
        body.MovePosition(next);
        if (Vector3.DistanceSquared(next, target) < 1e-8f)
        {
            towardB = !towardB;
            waitUntil = Time.NowF + waitTime;
        }
    }
}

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

    protected override void OnStart()
    {
        body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.useGravity = false; });
        body.isKinematic = true;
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
        }
        var target = atTop ? bottom : top;
        var next = Mathx.MoveTowards(Transform.Position, target, speed * Time.DeltaTime);
        body.MovePosition(next);
        if (Vector3.DistanceSquared(next, target) < 1e-8f)
        {
            atTop = !atTop;
            travelling = false;
            armed = false;
            offSince = now;
            riderSince = -1f;
        }
    }
}

/// <summary>
/// Keeps the world near the origin on large levels: when the player strays past <see cref="threshold"/>, every root
/// object (but the screen fades) and every live particle moves so the player stands at the origin.
/// </summary>
public partial class WorldRecenter : Behaviour
{
    public float threshold = 700f;
    public bool refreshTerrain = true;
    public float worldRecenterTime = -1f;
    public SceneObject[] objects = Array.Empty<SceneObject>();
    public Particle[] particles = Array.Empty<Particle>();
    public int numParticlesAlive;

    protected override void OnLateUpdate()
    {
        var p = Transform.Position;
        if (p.Length() <= threshold) return;
        worldRecenterTime = Time.NowF;
        var shift = -p;
        objects = SceneObject.AllObjects(false).Where(o => o.Transform.Parent == null && o.Layer != Layers.Fades).ToArray();
        foreach (var o in objects) o.Transform.Position += shift;
        foreach (var ps in SceneObject.FindAll<ParticleEmitter>())
        {
            if (ps.simulationSpace != SimulationSpace.World) continue;
            if (particles.Length < ps.particleCount) particles = new Particle[ps.particleCount];
            numParticlesAlive = ps.GetParticles(particles);
            for (int i = 0; i < numParticlesAlive; i++) particles[i].position += shift;
            ps.SetParticles(particles, numParticlesAlive);
        }
        var look = Camera.main?.Transform.Parent?.SceneObject.GetComponent<SmoothMouseLook>();
        if (look != null) look.playerMovedTime = Time.NowF;
    }
}
