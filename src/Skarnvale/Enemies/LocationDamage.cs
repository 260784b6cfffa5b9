using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Mission;
using Skarnvale.Pooling;
using Skarnvale.Profile;

namespace Skarnvale.Enemies;

/// <summary>
/// A hit zone on one limb: scales the player's hits by its multiplier before they reach the character's
/// <see cref="CharacterDamage"/>, plays the head-shot sound on a killing hit, and reports which zone killed to
/// the mission's statistics. Other hits (enemy shots, blasts) pass unscaled.
/// </summary>
public class LocationDamage : Behaviour, IDamageable
{
    public AI AIComponent;
    public float damageMultiplier = 1f;
    /// <summary>Passed on as the body force of the hit.</summary>
    public float damageForce = 2.75f;
    public AudioClip headShot;
    /// <summary>This zone's head-shot sound has played.</summary>
    public bool headShotState;
    public float sloMoKillChance;
    public float sloMoTime = 0.9f;
    public Transform myTransform;
    public Rigidbody thisRigidBody;
    /// <summary>Statistics category: "HeadShot" or "BodyHit".</summary>
    public string ShotArea = "BodyHit";
    public GP_manager Ob_GPmanaer;

    public const string MissingLink = "<color=red>LocationDamage:</color> NPC body part hit without reference to its main AI script component, please set reference in inspector.";

    public bool TakesHits => AIComponent == null || AIComponent.Enabled;

    protected override void OnEnabled()
    {
        if (PlayerPref.is_apply_chang) Ob_GPmanaer = SceneObject.Find("GP_Manager")?.GetComponent<GP_manager>();
        myTransform = Transform;
        headShotState = false;
        thisRigidBody = GetComponent<Rigidbody>();
    }

    void IDamageable.ApplyDamage(in DamageInfo hit) =>
        ApplyDamage(hit.amount, hit.direction, hit.attackerPosition, hit.attacker, hit.isPlayer, hit.isExplosion);

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform attacker, bool isPlayer, bool isExplosion)
    {
        ShotLog.InZone(ShotArea);
        var body = AIComponent?.CharacterDamageComponent ?? AIComponent?.GetComponent<CharacterDamage>();
        if (AIComponent == null || body == null)
        {
            Log.Warning(MissingLink);
            return;
        }
        if (!isPlayer)
        {
            body.ApplyDamage(damage, attackDir, attackerPos, attacker, false, isExplosion, thisRigidBody, damageForce);
            return;
        }

        bool wasAlive = body.hitPoints > 0f;
        body.ApplyDamage(damage * damageMultiplier, attackDir, attackerPos, attacker, true, isExplosion, thisRigidBody, damageForce);
        bool killed = wasAlive && body.hitPoints <= 0f;
        if (killed && headShot != null && !headShotState && Vector3.Distance(attackerPos, myTransform.Position) < 500000f && !isExplosion)
        {
            if (PlayerPref.IsSoundOn) PlayAudioAtPos.PlayClipAt(headShot, myTransform.Position, 0.6f, 0f, 1f, 1f, 500f);
            if (Rand.Value <= sloMoKillChance && sloMoKillChance > 0f) PlayerLinks.BulletTime(sloMoTime);
            headShotState = true;
        }
        // Only the hit that killed is counted: later pellets on the corpse are not.
        if (killed)
        {
            KillsByZone++;
            if (PlayerPref.is_apply_chang) Ob_GPmanaer ??= SceneObject.Find("GP_Manager")?.GetComponent<GP_manager>();
            Ob_GPmanaer?.SaveTotalHeadShoot(ShotArea);
            if (!isExplosion) Ob_GPmanaer?.SaveTotalDistanceShot(Vector3.Distance(attackerPos, myTransform.Position));
        }
    }

    /// <summary>Killing hits this zone has taken.</summary>
    public int KillsByZone { get; private set; }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (AIComponent == null || !AIComponent.Enabled || collision.collider == null) return;
        var other = collision.collider.SceneObject.GetComponent<LocationDamage>();
        if (other != null && other.AIComponent != null && !other.AIComponent.Enabled)
        {
            var own = GetComponent<Collider>();
            if (own != null) Physics.IgnoreCollision(collision.collider, own);
        }
    }
}
