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
/// and a character in the same zone take turns: the one hit last waits a step for anyone else inside.
/// </summary>
public class DamageZone : Behaviour, IReportedZone
{
    public string ZoneKind => "damage";

    public float damage = 1f;
    /// <summary>Seconds between hits.</summary>
    public float delay = 1.75f;
    /// <summary>Game time after which the next hit may land.</summary>
    public float damageTime;
    public FPSPlayer FPSPlayerComponent;

    object lastVictim, waiting;
    int waitingStep = -1, step;
    float waitingSince;

    protected override void OnStart() => FPSPlayerComponent ??= HazardLinks.Player();

    // Runs before the step's trigger calls: the victim hit last gets its turn when nobody else came forward.
    protected override void OnPhysicsStep()
    {
        step++;
        if (waiting == null) return;
        var w = waiting;
        waiting = null;
        // Timed from when it was due, so a lone victim keeps the zone's steady rate.
        if (Time.NowF > damageTime) Hit(w, waitingSince);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!(Time.NowF > damageTime) || other == null) return;
        object victim = null;
        if (other.SceneObject.CompareTag("Player")) victim = HazardLinks.PlayerOf(other) ?? FPSPlayerComponent;
        else if (other.SceneObject.Layer == Layers.Characters)
        {
            // A character's colliders are its hit zones: the zone reaches the character they belong to.
            var c = Receivers.Find<CharacterDamage>(other.SceneObject);
            if (c != null && c.hitPoints > 0f) victim = c;
        }
        if (victim == null) return;
        if (ReferenceEquals(victim, lastVictim))
        {
            if (waitingStep != step) { waiting = victim; waitingStep = step; waitingSince = Time.NowF; }
            return;
        }
        waiting = null;
        Hit(victim, Time.NowF);
    }

    void Hit(object victim, float from)
    {
        if (victim is FPSPlayer hub) hub.ApplyDamage(damage, null, false);
        else if (victim is CharacterDamage c) c.ApplyDamage(damage, Vector3.Zero, Transform.Position, null, false, false, null, 0f);
        lastVictim = victim;
        damageTime = from + delay;
    }
}
