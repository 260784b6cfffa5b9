using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Enemies;

/// <summary>
/// The mission's list of live characters, on the object "NPC Manager": target choice searches it, and the
/// player's move order sends the followers in it to a point.
/// </summary>
public class NPCRegistry : Behaviour, IFollowerRegistry
{
    public FPSRigidBodyWalker FPSWalker;
    /// <summary>Every registered character, in registration order.</summary>
    public readonly List<AI> Npcs = new();
    public SceneObject playerObj;
    public Transform playerTransform;
    public float nearestNpcDist, NpcDist, playerDist, playerDistMod;

    protected override void OnStart() => FindPlayer();

    void FindPlayer()
    {
        var rig = PlayerLinks.CameraRig();
        playerObj = rig?.playerObj;
        playerTransform = playerObj?.Transform;
        FPSWalker = playerObj?.GetComponent<FPSRigidBodyWalker>();
    }

    public void Register(AI npc)
    {
        if (npc != null && !Npcs.Contains(npc)) Npcs.Add(npc);
    }

    public void UnregisterNPC(AI NpcAI) => Npcs.Remove(NpcAI);

    /// <summary>Whether a character of <paramref name="myFaction"/> fights one of <paramref name="other"/>:
    /// 1 fights 2 and 3, 2 fights 1 and 3, 3 fights everybody else; other factions fight nobody.</summary>
    public static bool Hostile(int myFaction, int other) => myFaction switch
    {
        1 => other == 2 || other == 3,
        2 => other == 1 || other == 3,
        3 => other != 3,
        _ => false,
    };

    /// <summary>May give <paramref name="NpcAIcomponent"/> a new target: the nearest hostile character within
    /// <paramref name="distance"/>, or the player when nearer still and within its noticing range (shorter for a
    /// crouching or prone player the character has not heard).</summary>
    public void FindClosestTarget(SceneObject NPC, AI NpcAIcomponent, Vector3 myPos, float distance, int myFaction)
    {
        if (playerObj == null) FindPlayer();
        nearestNpcDist = distance;
        playerDist = playerTransform != null ? Vector3.Distance(myPos, playerTransform.Position) : float.PositiveInfinity;
        playerDistMod = distance;
        if (!NpcAIcomponent.heardPlayer && FPSWalker != null)
        {
            if (FPSWalker.prone) playerDistMod = distance * NpcAIcomponent.sneakRangeMod * 0.75f;
            else if (FPSWalker.crouched) playerDistMod = distance * NpcAIcomponent.sneakRangeMod;
        }

        AI candidate = null;
        for (int i = 0; i < Npcs.Count; i++)
        {
            var c = Npcs[i];
            // Dormant and dead characters are no targets, and hide nobody behind them.
            if (c == null || c == NpcAIcomponent || !c.IsActiveAndEnabled) continue;
            NpcDist = Vector3.Distance(myPos, c.Transform.Position);
            if (NpcDist < distance && NpcDist < nearestNpcDist && Hostile(myFaction, c.factionNum))
            {
                candidate = c;
                nearestNpcDist = NpcDist;
            }
        }

        bool playerAbout = playerObj != null && playerObj.ActiveInHierarchy;
        if (playerAbout && ((myFaction != 1 && playerDist < playerDistMod && playerDist < nearestNpcDist) || NpcAIcomponent.huntPlayer))
        {
            NpcAIcomponent.target = playerTransform;
            NpcAIcomponent.TargetAIComponent = null;
            NpcAIcomponent.targetEyeHeight = NpcAIcomponent.PlayerEyeHeight;
        }
        else if (candidate != null)
        {
            NpcAIcomponent.TargetAIComponent = candidate;
            NpcAIcomponent.targetEyeHeight = candidate.eyeHeight;
            NpcAIcomponent.target = candidate.Transform;
            NpcAIcomponent.lastVisibleTargetPosition = candidate.Transform.Position + candidate.Transform.Up * candidate.eyeHeight;
        }
    }

    /// <summary>Sends the followers (faction 1, following or under an order, not leading) to <paramref name="position"/>;
    /// the first with a move-to line says it (when sound is on).</summary>
    public void MoveFolowingNpcs(Vector3 position)
    {
        bool spoken = false;
        for (int i = 0; i < Npcs.Count; i++)
        {
            var n = Npcs[i];
            if (n == null || n.leadPlayer || n.factionNum != 1 || !(n.followPlayer || n.orderedMove)) continue;
            n.GoToPosition(position, true);
            n.followPlayer = false;
            if (!spoken && (n.moveToFx1 != null || n.moveToFx2 != null) && n.vocalFx != null && PlayerPref.IsSoundOn)
            {
                var clip = Rand.Value > 0.5f ? n.moveToFx1 : n.moveToFx2;
                clip ??= n.moveToFx1 ?? n.moveToFx2;
                n.vocalFx.pitch = Rand.Range(0.94f, 1f);
                n.vocalFx.spatialBlend = 0f;
                n.vocalFx.PlayOneShot(clip);
                spoken = true;
            }
        }
    }
}
