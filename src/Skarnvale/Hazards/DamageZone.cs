using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Player;

namespace Skarnvale.Hazards;

/// <summary>
/// A volume that hurts at a steady rate (a steam leak, a fire): whoever stands in it, the player or a character,
/// takes <see cref="damage"/> every <see cref="delay"/> seconds. One timer serves everyone inside, so a player
/// and a character in the same zone take turns.
/// </summary>
public class DamageZone : Behaviour
{
    public float damage = 1f;
    /// <summary>Seconds between hits.</summary>
    public float delay = 1.75f;
    /// <summary>Game time after which the next hit may land.</summary>
    public float damageTime;
    public FPSPlayer FPSPlayerComponent;

    protected override void OnStart() => FPSPlayerComponent ??= HazardLinks.Player();

    protected override void OnTriggerStay(Collider other)
    {
        float now = Time.NowF;
        if (!(now > damageTime) || other == null) return;
        if (other.SceneObject.CompareTag("Player"))
        {
            var hub = HazardLinks.PlayerOf(other) ?? FPSPlayerComponent;
            if (hub == null) return;
            hub.ApplyDamage(damage, null, false);
            damageTime = now + delay;
            return;
        }
        if (other.SceneObject.Layer != Layers.Characters) return;
        // A character's colliders are its hit zones: the zone reaches the character they belong to.
        var victim = Receivers.Find<CharacterDamage>(other.SceneObject);
        if (victim == null || victim.hitPoints <= 0f) return;
        victim.ApplyDamage(damage, Vector3.Zero, Transform.Position, null, false, false, null, 0f);
        damageTime = now + delay;
    }
}
