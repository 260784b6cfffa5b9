using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Navigation;

namespace Skarnvale.Threats;

/// <summary>
/// The suicide bomber: a navigation agent walks him to the player. Under <see cref="alertDistance"/> he takes his
/// alert posture and, the first time, the bomber-nearby warning shows; under <see cref="reachDistance"/> he blows
/// himself up. A shot sets him off where he stands: the player takes the blast only within <see cref="blastReach"/>.
/// </summary>
public class Suicide : Behaviour, IBomber
{
    /// <summary>The player, set in the scene (found on "FPS Player" when left empty).</summary>
    public Transform Target;
    public StateMachineAnimator anim;
    public NavMeshAgent agent;
    public bool is_suiciderNearbyShow;
    public bool isDead;
    public float playerDistance;

    /// <summary>Metres: the warning and the alert posture start below this.</summary>
    public float alertDistance = 30f;
    /// <summary>Metres: he blows up below this.</summary>
    public float reachDistance = 3f;
    /// <summary>Metres: how far his blast hurts the player (200 damage and the mission lost within it).</summary>
    public float blastReach = 6f;
    /// <summary>Weight of the alert posture's animation layer (1) once alerted.</summary>
    public float alertLayerWeight = 0.3f;
    /// <summary>Seconds between new paths to the player (the player moves; a path each frame would be waste).</summary>
    public float repathInterval = 0.25f;

    float nextPath;
    Player.FPSPlayer targetPlayer;
    bool waiting;

    protected override void OnStart()
    {
        anim ??= GetComponentInChildren<StateMachineAnimator>();
        agent ??= GetComponent<NavMeshAgent>();
        Target ??= SceneObject.Find("FPS Player")?.Transform;
        is_suiciderNearbyShow = false;
    }

    protected override void OnUpdate()
    {
        if (isDead || Target == null) return;
        // While the intro flight holds the player he cannot defend himself: the bomber stands and waits.
        targetPlayer ??= Target.SceneObject.GetComponent<Player.FPSPlayer>();
        bool held = targetPlayer != null && targetPlayer.OutOfPlay;
        if (held != waiting)
        {
            waiting = held;
            if (agent != null) agent.isStopped = held;
        }
        if (held) return;
        var here = Transform.Position;
        playerDistance = System.Numerics.Vector3.Distance(here, Target.Position);
        if (agent != null && agent.IsActiveAndEnabled && Time.NowF >= nextPath)
        {
            nextPath = Time.NowF + repathInterval;
            agent.SetDestination(Target.Position);
        }
        if (playerDistance < alertDistance)
        {
            if (anim != null && anim.layerCount > 1) anim.SetLayerWeight(1, alertLayerWeight);
            if (!is_suiciderNearbyShow)
            {
                is_suiciderNearbyShow = true;
                ThreatLinks.RaiseNotice(ThreatLinks.BomberNearbyNotice);
            }
        }
        if (playerDistance < reachDistance)
        {
            Attack();
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Blows him up where he stands (he reached the player, or a shot hit him) and switches him off.</summary>
    public void Attack()
    {
        if (isDead) return;
        isDead = true;
        var here = Transform.Position;
        var player = Target ?? SceneObject.Find("FPS Player")?.Transform;
        var manager = ThreatLinks.Manager();
        bool inReach = player != null && System.Numerics.Vector3.Distance(here, player.Position) <= blastReach;
        if (inReach && manager != null) manager.Timeover(here);
        else (manager?.WeaponEffectsComponent ?? ThreatLinks.Player()?.WeaponEffectsComponent)?.ExplosionEffect(here);
        if (agent != null) agent.isStopped = true;
        SceneObject.SetActive(false);
    }
}
