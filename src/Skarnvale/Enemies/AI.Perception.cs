using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Enemies;

public partial class AI
{
    /// <summary>Game time within which a character counts as hit lately (wider range, blind spot off).</summary>
    const float HitMemory = 6f;
    /// <summary>Cosine of the blind spot: a player more than about 116.7 degrees off the facing is not seen.</summary>
    const float BlindSpotDot = -0.45f;

    readonly RaycastHit[] sightHits = new RaycastHit[16];

    bool IsLean(Transform t) => t != null && FPSWalker?.leanObj != null && t == FPSWalker.leanObj.Transform;
    bool FriendlyToPlayer => factionNum == 1 && !playerAttacked;

    /// <summary>Updates what the character perceives: keeps or drops its target, hears the player's gunfire,
    /// follows the player's lean, leaves a player behind an unalerted character unseen, and tests the line of sight.</summary>
    public void CanSeeTarget()
    {
        // Only a step that finds the player in the blind spot keeps this set.
        playerIsBehind = false;
        float now = Time.NowF;
        if (now < spawnTime + 1f) return;
        // A player whose controls rest (the mission's intro flight) has not taken the field yet: unseen, unheard.
        if (FPSWalker?.InputComponent != null && FPSWalker.InputComponent.inputResting && (target == null || target == playerTransform || IsLean(target)))
        {
            targetVisible = false;
            return;
        }

        if ((TargetAIComponent != null && !TargetAIComponent.Enabled) || (target != null && !target.SceneObject.ActiveInHierarchy))
        {
            TargetAIComponent = null;
            target = null;
            targetVisible = false;
            heardTarget = false;
            return;
        }

        var eye = myTransform.Position + Vector3.UnitY * eyeHeight;
        var capsule = FPSWalker?.capsule;
        if (!FriendlyToPlayer && capsule != null && playerTransform != null)
        {
            float playerEye = capsule.height * 0.25f;
            float dist = Vector3.Distance(eye, playerTransform.Position + Vector3.UnitY * playerEye);
            var weapon = PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent;
            if (weapon != null) WeaponBehaviorComponent = weapon;

            if (!heardPlayer && !huntPlayer && FPSWalker.dropTime + 2.5f < now && dist < listenRange
                && (target == null || target == playerTransform || IsLean(target))
                && weapon != null && now < weapon.shootStartTime + 2f && !weapon.silentShots)
            {
                if (IsLean(target)) { targetEyeHeight = 0f; pursueTarget = true; }
                else { target = playerTransform; targetEyeHeight = playerEye; }
                heardPlayer = true;
                timeout = now + 6f;
                return;
            }

            if (huntPlayer) { target = playerTransform; targetEyeHeight = playerEye; }

            if (dist < attackRangeAmt)
            {
                float lean = MathF.Abs(FPSWalker.leanAmt);
                if (dist > 2f && lean > 0.1f && target == playerTransform && (attackedTime + HitMemory > now || heardPlayer) && FPSWalker.leanObj != null)
                {
                    target = FPSWalker.leanObj.Transform;
                    targetEyeHeight = 0f;
                }
                if ((dist < 2f || lean < 0.1f) && IsLean(target))
                {
                    target = playerTransform;
                    targetEyeHeight = playerEye;
                }
            }
        }

        if (target == null) { targetVisible = false; return; }
        bool targetIsPlayer = target == playerTransform;
        bool targetIsLean = IsLean(target);
        if (!targetIsPlayer && !targetIsLean && (TargetAIComponent == null || !TargetAIComponent.Enabled))
        {
            targetVisible = false;
            return;
        }

        targetPos = target.Position + target.Up * targetEyeHeight;
        targetDistance = Vector3.Distance(eye, targetPos);
        targetDirection = targetDistance > 1e-5f ? (targetPos - eye) / targetDistance : myTransform.Forward;
        if (targetDistance > attackRangeAmt)
        {
            targetVisible = false;
            sightBlocked = true;
            return;
        }

        int count = SightQuery.Cast(eye, targetDirection, targetDistance, searchMask, sightHits);
        sightBlocked = false;

        if (!huntPlayer && timeout < now && attackedTime + HitMemory < now && !heardPlayer && targetIsPlayer
            && (FPSWalker == null || !FPSWalker.sprintActive)
            && Vector3.Dot(targetDirection, myTransform.Forward) < BlindSpotDot)
        {
            playerIsBehind = true;
            sightBlocked = true;
            targetVisible = false;
            return;
        }

        // Hits come nearest first: the first thing that is neither the target nor the character decides.
        var playerCapsule = capsule;
        var leanCol = FPSWalker?.leanCol;
        for (int i = 0; i < count; i++)
        {
            var c = sightHits[i].collider;
            var t = c.Transform;
            if (t.IsChildOf(myTransform)) continue;
            if (FriendlyToPlayer && (c == playerCapsule || c == leanCol)) { sightBlocked = true; break; }
            if (t.IsChildOf(target)) break;
            sightBlocked = true;
            break;
        }

        if (sightBlocked)
        {
            if (!targetIsPlayer && !targetIsLean && !huntPlayer && TargetAIComponent != null
                && TargetAIComponent.attackTime > now
                && Vector3.Distance(myTransform.Position, target.Position) < listenRange)
            {
                heardTarget = true;
                timeout = now + 6f;
            }
            targetVisible = false;
            return;
        }
        targetVisible = true;
        pursueTarget = targetIsLean;
    }

    /// <summary>Runs after a target lost from sight (the hunter's chase is its own); a target that is gone ends the search.</summary>
    public void SearchTarget(Vector3 position)
    {
        if (!attackFinished) return;
        if (target != null && (target == playerTransform || IsLean(target) || (TargetAIComponent != null && TargetAIComponent.Enabled)))
        {
            if (!huntPlayer)
            {
                speedAmt = runSpeed;
                TravelToPoint(target.Position);
            }
        }
        else
        {
            damaged = false;
            timeout = 0f;
        }
    }
}

/// <summary>The one line of sight and fire query of the characters: every collider along a ray, nearest first,
/// into the caller's buffer.</summary>
internal static class SightQuery
{
    public static int Cast(Vector3 origin, Vector3 direction, float distance, int mask, RaycastHit[] buffer) =>
        Physics.RaycastNonAlloc(origin, direction, buffer, distance, mask);
}
