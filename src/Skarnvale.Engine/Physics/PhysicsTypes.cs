using System.Numerics;

namespace Skarnvale.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one physics step (mass matters).</summary>
    Force,
    /// <summary>An instantaneous impulse (mass matters).</summary>
    Impulse,
    /// <summary>An instantaneous change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>An acceleration applied over one physics step (mass ignored).</summary>
    Acceleration,
}

/// <summary>How a rigid body looks for contacts: once per step, or along its path (stops fast bodies passing through thin walls; costs more).</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers
{
    Ignore,
    Collide,
}

/// <summary>How the values of two touching materials are combined. When the two differ, the later one in this list wins.</summary>
public enum PhysicMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>Axes a rigid body may not move or turn along (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Surface response of a collider. Shared by reference: changing a field changes every collider that uses it,
/// from the next physics step on.
/// </summary>
public sealed class PhysicMaterial
{
    public string name = "";
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    /// <summary>0 = no bounce, 1 = keeps all its speed.</summary>
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) { this.name = name ?? ""; }

    internal static readonly PhysicMaterial Default = new("Default");

    internal static float Combine(float a, PhysicMaterialCombine ma, float b, PhysicMaterialCombine mb)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>What a ray or shape cast met.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit (for shape casts: the touching point on the collider hit).</summary>
    public Vector3 point;
    /// <summary>Unit surface normal at the hit, facing the caster.</summary>
    public Vector3 normal;
    /// <summary>Distance travelled along the cast direction to the hit.</summary>
    public float distance;
    public Collider collider;

    public readonly SceneObject SceneObject => collider?.SceneObject;
    public readonly Transform transform => collider?.Transform;
    public readonly Rigidbody rigidbody => collider?.attachedRigidbody;
}

/// <summary>One point of a contact between two colliders.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Unit normal pointing out of the other collider towards the one receiving the callback.</summary>
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
    /// <summary>Signed distance between the surfaces (negative when they overlap).</summary>
    public float separation;
}

/// <summary>
/// What a collision callback receives, seen from the object receiving it: <see cref="collider"/> and
/// <see cref="rigidbody"/> are the OTHER side's.
/// The object is the engine's: it is refilled for the next callback about the same pair (so touching makes no
/// garbage). Keep a <see cref="Copy"/> of what must outlive the callback.
/// </summary>
public sealed class Collision
{
    public Collider collider;
    public Rigidbody rigidbody;
    /// <summary>Velocity of the other side relative to this one, as it was before the step that made the contact.</summary>
    public Vector3 relativeVelocity;
    /// <summary>Total impulse the contact applied this step, pointing towards the receiving side.</summary>
    public Vector3 impulse;

    ContactPoint[] points = Array.Empty<ContactPoint>();
    int count;
    ContactPoint[] exact;   // points when it holds exactly count, else a copy made on first read

    /// <summary>
    /// The contact points as an array of exactly <see cref="contactCount"/>. Reading it may copy them;
    /// <see cref="ContactSpan"/>, <see cref="GetContact"/> and <see cref="GetContacts"/> never allocate.
    /// </summary>
    public ContactPoint[] contacts => exact ??= count == 0 ? Array.Empty<ContactPoint>() : points.AsSpan(0, count).ToArray();

    /// <summary>The contact points, read in place.</summary>
    public ReadOnlySpan<ContactPoint> ContactSpan => points.AsSpan(0, count);

    public SceneObject SceneObject => collider?.SceneObject;
    public Transform transform => collider?.Transform;
    public int contactCount => count;

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Copies the contact points into <paramref name="buffer"/>; returns how many were copied (at most its length).</summary>
    public int GetContacts(Span<ContactPoint> buffer)
    {
        int n = Math.Min(count, buffer.Length);
        points.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>A copy of this collision, contacts included, that later callbacks leave alone.</summary>
    public Collision Copy()
    {
        var c = new Collision { collider = collider, rigidbody = rigidbody, relativeVelocity = relativeVelocity, impulse = impulse };
        ContactSpan.CopyTo(c.Refill(count));
        return c;
    }

    /// <summary>Lets go of the colliders it named, so a pooled pair keeps no object of an unloaded scene alive.</summary>
    internal void Forget()
    {
        collider = null;
        rigidbody = null;
        Array.Clear(points);
        count = 0;
        exact = null;
    }

    /// <summary>Makes room for <paramref name="n"/> points (the array is kept when big enough); the caller writes them.</summary>
    internal Span<ContactPoint> Refill(int n)
    {
        if (points.Length < n) points = new ContactPoint[Math.Max(n, points.Length * 2)];
        count = n;
        exact = points.Length == n ? points : null;
        return points.AsSpan(0, n);
    }
}
