namespace Skarnvale.Engine.Physics;

/// <summary>Base of every collider shape. Trigger colliders report overlaps instead of colliding.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public Collider collider;
    public System.Numerics.Vector3 relativeVelocity;
}
