using System.Collections;
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;
using Skarnvale.Platform;
using Skarnvale.Player;
using Skarnvale.Pooling;
using Skarnvale.Profile;

namespace Skarnvale.Enemies;

/// <summary>
/// A character's health and death. A hit may turn the character on whoever hurt it, a knife from behind takes
/// 32 times the damage, and the hit that empties the health runs the death once: a ragdoll fall (dropping the gun)
/// or the swap to a dead-body model, the minimap icon taken off, the kill counted for the mission, a guarded
/// hostage released, and the corpse removed later by <see cref="RemoveBody"/>.
/// </summary>
public class CharacterDamage : Behaviour, IDamageable
{
    /// <summary>Raised once, when the character dies.</summary>
    public Action onDie;
    public AI AIComponent;
    public RemoveBody RemoveBodyComponent;
    public float hitPoints = 100f;
    public float initialHitPoints;
    /// <summary>Impulse given to the struck limb when the ragdoll falls.</summary>
    public float attackForce = 2.75f;
    /// <summary>The weapon pickup a falling ragdoll drops.</summary>
    public SceneObject gunItem;
    /// <summary>The weapon model in the character's hands.</summary>
    public SceneObject gunObj;
    public SceneObject gunInst;
    public Rigidbody[] bodies = Array.Empty<Rigidbody>();
    public bool ragdollActive;
    /// <summary>Which limb mode was applied last: true for the animated (kinematic) one.</summary>
    public bool ragdollState;
    public SceneObject deadReplacement;
    public SceneObject dead;
    public AudioClip dieSound;
    /// <summary>The swap death destroys the parent object instead of this one.</summary>
    public bool notParent;
    public bool removeBody;
    /// <summary>Seconds a corpse stays.</summary>
    public float bodyStayTime = 15f;
    /// <summary>Seconds a dropped gun stays; it stays for good when 0 or less.</summary>
    public float gunStayTime = -1f;
    public float sloMoDeathChance;
    public bool sloMoBackstab = true;
    public float sloMoDeathTime = 0.9f, sloMoBackstabTime = 0.9f;
    public Vector3 attackerPos2, attackDir2;
    public Transform myTransform;
    public bool explosionCheck;
    /// <summary>What the dead body's push cast looks for: characters.</summary>
    public int raymask = Layers.Mask(Layers.Characters);
    public GP_manager Ob_GPmanaer;
    /// <summary>Forces the swap death even with ragdoll limbs.</summary>
    public bool DoNotUsetRegdoll;
    /// <summary>An object holding a hostage this character guards; told "Rescue_hostage" on the death.</summary>
    public SceneObject Hostage;
    public SceneObject MMIcon;

    /// <summary>How the character died: "ragdoll", "body" (swapped for a dead body), "stand", or null alive.</summary>
    public string DeathKind { get; private set; }

    /// <summary>Factor on a knife hit from behind.</summary>
    public const float BackstabFactor = 32f;

    public bool TakesHits => AIComponent == null || AIComponent.Enabled;

    protected override void OnEnabled()
    {
        if (PlayerPref.is_apply_chang) Ob_GPmanaer = SceneObject.Find("GP_Manager")?.GetComponent<GP_manager>();
        myTransform = Transform;
        RemoveBodyComponent = GetComponent<RemoveBody>();
        if (removeBody && RemoveBodyComponent != null) RemoveBodyComponent.Enabled = false;
        AIComponent ??= GetComponent<AI>();
        initialHitPoints = hitPoints;
        bodies = SceneObject.GetComponentsInChildren<Rigidbody>(true);
        var bar = Bar;
        if (bar != null)
        {
            bar.TotalPoint = hitPoints;
            bar.powerbarset(hitPoints);
        }
    }

    protected override void OnStart()
    {
        // A character on a mission with a minimap gets its dot there.
        if (MMIcon == null && hitPoints > 0f && Minimap.Current is { } map)
            MMIcon = map.AddIcon(Transform, AIComponent != null && AIComponent.factionNum == 1 ? MinimapIconKind.Friend : MinimapIconKind.Enemy);
    }

    FacingtoCanera Bar => Transform.Find("powerbar")?.Find("redbar")?.SceneObject.GetComponent<FacingtoCanera>();

    public void setpowerbar() => Bar?.powerbarset(hitPoints);

    void IDamageable.ApplyDamage(in DamageInfo hit) =>
        ApplyDamage(hit.amount, hit.direction, hit.attackerPosition, hit.attacker, hit.isPlayer, hit.isExplosion, hit.hitBody, hit.bodyForce);

    /// <summary>One hit. <paramref name="attacker"/> and <paramref name="hitBody"/> may be null.</summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform attacker, bool isPlayer, bool isExplosion, Rigidbody hitBody, float bodyForce)
    {
        setpowerbar();
        if (hitPoints <= 0f) return;
        var ai = AIComponent;
        float now = Time.NowF;

        if (ai != null && !ai.damaged && !ai.huntPlayer && hitPoints / initialHitPoints < 0.65f && attacker != null && !isExplosion)
            Retaliate(ai, attacker, isPlayer);

        float before = hitPoints;
        if (hitPoints - damage <= 0f) hitPoints = 0f;
        else if (isPlayer && !isExplosion && ai != null && ai.playerIsBehind && PlayerHoldsKnife(ai))
        {
            hitPoints -= BackstabFactor * damage;
            if (sloMoBackstab) PlayerLinks.BulletTime(sloMoBackstabTime);
        }
        else hitPoints -= damage;
        ShotLog.Dealt(before - hitPoints, hitPoints <= 0f);

        explosionCheck = isExplosion;
        attackerPos2 = attackerPos;
        attackDir2 = attackDir;
        if (ai != null) ai.attackedTime = now;

        if (hitPoints <= 0f) DeathSequence(isPlayer, hitBody, bodyForce);
        else ai?.Flinch();
    }

    void Retaliate(AI ai, Transform attacker, bool isPlayer)
    {
        if (isPlayer)
        {
            if (ai.ignoreFriendlyFire) return;
            ai.target = ai.playerTransform ?? PlayerLinks.CameraRig()?.playerObj?.Transform;
            ai.targetEyeHeight = ai.PlayerEyeHeight;
            ai.playerAttacked = true;
            ai.TargetAIComponent = null;
            ai.damaged = true;
            return;
        }
        var other = attacker.SceneObject.GetComponent<AI>() ?? attacker.SceneObject.GetComponentInParent<AI>();
        if (other == null || other.factionNum == ai.factionNum) return;
        ai.target = other.Transform;
        ai.TargetAIComponent = other;
        ai.targetEyeHeight = other.eyeHeight;
        ai.damaged = true;
    }

    static bool PlayerHoldsKnife(AI ai)
    {
        var w = ai.PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent;
        return w != null && (w.meleeSwingDelay > 0f || w.meleeActive);
    }

    void DeathSequence(bool isPlayer, Rigidbody hitBody, float bodyForce)
    {
        onDie?.Invoke();
        AIComponent?.vocalFx?.Stop();
        if (isPlayer && Rand.Value <= sloMoDeathChance && sloMoDeathChance > 0f) PlayerLinks.BulletTime(sloMoDeathTime);

        if (bodies.Length < 2 || DoNotUsetRegdoll) Die();
        else if (!ragdollActive) RagDollDie(hitBody, bodyForce);

        if (PlayerPref.is_apply_chang && MMIcon != null)
        {
            var map = Minimap.Current;
            map?.HideIcon(MMIcon);
            map?.RemoveIcon(MMIcon);
            Destroy(MMIcon, 1f);
        }
        SceneObject.Name = "Deadbody";
        // The manager may have started after this character: look again at the death.
        if (PlayerPref.is_apply_chang) Ob_GPmanaer ??= SceneObject.Find("GP_Manager")?.GetComponent<GP_manager>();
        // Followers are on the player's side: their deaths are no kills.
        if (AIComponent == null || AIComponent.factionNum != 1)
        {
            PlayerPref.KillEnemy++;
            Ob_GPmanaer?.KillEnemy();
        }
        setpowerbar();
        Hostage?.SendMessage("Rescue_hostage");
    }

    /// <summary>The mind and the weapon stop on every death: a standing corpse is no target and fires no more.</summary>
    void SwitchOff()
    {
        var ai = AIComponent;
        if (ai == null) return;
        ai.StopAllRoutines();
        ai.State = "dead";
        ai.Enabled = false;
        var attack = ai.NPCAttackComponent ?? GetComponent<NPCAttack>();
        if (attack != null)
        {
            if (attack.muzzleFlash != null) attack.muzzleFlash.Enabled = false;
            attack.Enabled = false;
        }
    }

    void Unregister()
    {
        var ai = AIComponent;
        if (ai == null) return;
        ai.NPCRegistryComponent?.UnregisterNPC(ai);
        if (ai.spawned && ai.NPCSpawnerComponent) ai.NPCSpawnerComponent.UnregisterSpawnedNPC(ai);
    }

    void PlayDieSound()
    {
        if (dieSound != null && PlayerPref.IsSoundOn) PlayAudioAtPos.PlayClipAt(dieSound, myTransform.Position, 1f, 1f, 1f, 1f, 500f);
    }

    /// <summary>The swap death: a dead-body model takes the live one's pose and is pushed; without a template the
    /// live model stands where it died.</summary>
    public void Die()
    {
        hitPoints = 0f;
        setpowerbar();
        PlayDieSound();
        Unregister();
        var ai = AIComponent;
        ai?.agent?.Stop();
        SwitchOff();
        if (deadReplacement == null)
        {
            DeathKind = "stand";
            ai?.PlayDeathPose();
            return;
        }
        DeathKind = "body";

        dead = Instantiate(deadReplacement, myTransform.Position, myTransform.Rotation);
        RemoveBodyComponent = dead.GetComponent<RemoveBody>();
        CopyTransformsRecurse(myTransform, dead.Transform);

        var capsule = ai?.FPSWalker?.capsule;
        if (capsule != null)
            foreach (var c in dead.GetComponentsInChildren<Collider>(true)) Physics.IgnoreCollision(c, capsule);

        // The live model goes at the end of the frame: out of the way of the cast now, so the push finds the dead body.
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        Physics.SyncTransforms();
        bool pushed = false;
        // A hit with a direction pushes the dead body's limb it points at.
        if (attackDir2 != Vector3.Zero && Physics.SphereCast(attackerPos2, 0.2f, attackDir2, out var hit, 750f, raymask)
            && hit.collider.attachedRigidbody is { } struck && struck.Transform.IsChildOf(dead.Transform))
        {
            struck.AddForce(attackDir2 * 10f, ForceMode.Impulse);
            pushed = true;
        }
        if (!pushed)
        {
            var from = explosionCheck ? attackerPos2 - 2.5f * Vector3.UnitY : attackerPos2;
            var away = Mathx.Normalized(myTransform.Position - from);
            foreach (var b in dead.GetComponentsInChildren<Rigidbody>(true))
            {
                if (!explosionCheck) { if (b.SceneObject.Name == "Chest") b.AddForce(away * 10f, ForceMode.Impulse); }
                else b.AddForce(away * Rand.Range(4.5f, 7.5f), ForceMode.Impulse);
            }
        }

        if (RemoveBodyComponent != null)
        {
            if (removeBody) { RemoveBodyComponent.bodyStayTime = bodyStayTime; RemoveBodyComponent.Enabled = true; }
            else RemoveBodyComponent.Enabled = false;
        }
        Destroy(notParent && myTransform.Parent != null ? myTransform.Parent.SceneObject : SceneObject);
    }

    /// <summary>The destination takes the source's world pose; children are matched by name, recursively.</summary>
    public static void CopyTransformsRecurse(Transform src, Transform dst)
    {
        dst.SetPositionAndRotation(src.Position, src.Rotation);
        foreach (var child in dst.Children)
        {
            Transform match = null;
            foreach (var s in src.Children)
                if (s.SceneObject.Name == child.SceneObject.Name) { match = s; break; }
            if (match != null) CopyTransformsRecurse(match, child);
        }
    }

    /// <summary>The ragdoll death: the limbs go limp on the next frame and the struck one is pushed.</summary>
    public void RagDollDie(Rigidbody hitBody, float bodyForce)
    {
        PlayDieSound();
        Unregister();
        var ai = AIComponent;
        if (ai != null)
        {
            if (ai.useStateMachine) { if (ai.StateMachineComponent != null) ai.StateMachineComponent.Enabled = false; }
            else if (ai.AnimationComponent != null) ai.AnimationComponent.Enabled = false;
        }
        ragdollActive = true;
        DeathKind = "ragdoll";
        SwitchOff();
        if (ai?.agent != null) ai.agent.Enabled = false;
        StartRoutine(ApplyForce(hitBody));
        if (RemoveBodyComponent != null)
        {
            if (removeBody) { RemoveBodyComponent.bodyStayTime = bodyStayTime; RemoveBodyComponent.Enabled = true; }
            else RemoveBodyComponent.Enabled = false;
        }
    }

    IEnumerator ApplyForce(Rigidbody hitBody)
    {
        yield return new WaitSeconds(0.02f);
        if (!explosionCheck) hitBody?.AddForce(attackDir2 * attackForce, ForceMode.Impulse);
        else
        {
            var away = Mathx.Normalized(myTransform.Position - (attackerPos2 - 2.5f * Vector3.UnitY));
            foreach (var b in bodies) b.AddForce(away * Rand.Range(2.5f, 4.5f), ForceMode.Impulse);
        }
    }

    protected override void OnUpdate()
    {
        if (bodies.Length < 2) return;
        if (!ragdollActive && !ragdollState) AliveMode();
        else if (ragdollActive && ragdollState) RagdollMode();
    }

    void AliveMode()
    {
        foreach (var b in bodies) b.isKinematic = true;
        gunObj?.SetActive(true);
        if (gunInst != null) { Destroy(gunInst); gunInst = null; }
        ragdollState = true;
    }

    void RagdollMode()
    {
        var ai = AIComponent;
        if (ai != null)
        {
            if (ai.useStateMachine) { if (ai.StateMachineComponent != null) ai.StateMachineComponent.Enabled = false; }
            else if (ai.AnimationComponent != null) { ai.AnimationComponent.Stop(); ai.AnimationComponent.Enabled = false; }
            var capsule = ai.FPSWalker?.capsule;
            bool playerAbout = ai.playerObj != null && ai.playerObj.ActiveInHierarchy && capsule != null;
            foreach (var c in ai.colliders)
            {
                if (c == null) continue;
                foreach (var other in ai.colliders)
                    if (other != null) Physics.IgnoreCollision(c, other, false);
                if (playerAbout) Physics.IgnoreCollision(c, capsule);
            }
        }
        foreach (var b in bodies) b.isKinematic = false;
        if (gunObj != null)
        {
            gunObj.SetActive(false);
            if (gunItem != null)
            {
                var rot = gunObj.Transform.Rotation * Mathx.Euler(0f, 180f, 180f);
                gunInst = Instantiate(gunItem, gunObj.Transform.Position + myTransform.Forward * 0.35f, rot);
                var pickup = gunInst.GetComponent<WeaponPickup>();
                if (gunStayTime > 0f && pickup != null) pickup.StartRoutine(pickup.DestroyWeapon(gunStayTime));
            }
        }
        ragdollState = false;
    }
}
