using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Contracts;

/// <summary>
/// One hit as its receiver sees it: how much, where, from which way, who dealt it and with what, and which
/// part of the body or collider took it. Passed by reference; nothing about a hit is kept after the call.
/// </summary>
public readonly struct DamageInfo
{
    /// <summary>Hit points to take off (before any zone multiplier the receiver applies).</summary>
    public float amount { get; init; }
    /// <summary>World point the hit landed on.</summary>
    public Vector3 point { get; init; }
    /// <summary>Direction the hit travelled (not necessarily normalised).</summary>
    public Vector3 direction { get; init; }
    /// <summary>Where the attacker stood (the shooter's eye for a shot, the blast centre for an explosion).</summary>
    public Vector3 attackerPosition { get; init; }
    /// <summary>What dealt the hit: for the player's shots the weapon's transform.</summary>
    public Transform attacker { get; init; }
    /// <summary>The weapon object, or null for blasts and bare hands.</summary>
    public SceneObject weapon { get; init; }
    /// <summary>The collider that was struck (a head, a limb, a crate's face).</summary>
    public Collider zone { get; init; }
    /// <summary>A body to push with <see cref="bodyForce"/> when the receiver turns into one (a falling character).</summary>
    public Rigidbody hitBody { get; init; }
    public float bodyForce { get; init; }
    public bool isPlayer { get; init; }
    public bool isExplosion { get; init; }
    public bool isMelee { get; init; }
}
