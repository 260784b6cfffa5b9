using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;

namespace Skarnvale.Objectives;

/// <summary>
/// A hostage held by guards. Killing <see cref="RescueAfterKillEnemies"/> of them frees him ("Fredom"): he runs
/// to the safe point and waits there. Any shot that reaches him kills him, and the mission is lost 2 s later.
/// Freeing him is no objective of its own: the mission still completes through its kills.
/// </summary>
public class Hostage : Behaviour, IHostage, IReportedZone
{
    public string ZoneKind => "hostage";

    public const string Default = "default", Freedom = "Fredom", Reached = "ReachToTargetPosition";

    public NavMeshAgent agent;
    public string behavior = Default;
    /// <summary>The safe point.</summary>
    public Transform Target;
    public Transform Player;
    /// <summary>The figure's poses: "Idle" kneeling or standing, "Run", "Death".</summary>
    public HostagePose anim;
    public bool isDead;
    public IMissionOutcome Ob_GPmanaer;
    public float playerDistance, TargetDistance;
    public int RescueAfterKillEnemies = 2;
    public int KillEnemies;

    /// <summary>Captive, freed (running), safe (at the point) or dead.</summary>
    public string State => isDead ? "dead" : safe ? "safe" : freed ? "freed" : "captive";

    bool freed, safe;

    protected override void OnStart()
    {
        agent ??= GetComponent<NavMeshAgent>();
        anim ??= GetComponentInChildren<HostagePose>();
        Ob_GPmanaer ??= ObjectiveLinks.Manager();
        Player ??= SceneObject.FindWithTag("Player")?.Transform;
        anim?.Play("Idle");
    }

    protected override void OnUpdate()
    {
        if (isDead) return;
        if (Player != null) playerDistance = System.Numerics.Vector3.Distance(Player.Position, Transform.Position);
        if (Target != null)
        {
            TargetDistance = System.Numerics.Vector3.Distance(Target.Position, Transform.Position);
            if (freed && !safe && TargetDistance <= 1f) behavior = Reached;
        }
        switch (behavior)
        {
            case Freedom:
                if (Target != null && agent != null) agent.SetDestination(Target.Position);
                if (anim != null && !anim.IsPlaying("Run")) anim.Play("Run");
                behavior = Default;
                break;
            case Reached:
                if (anim != null && !anim.IsPlaying("Idle")) anim.Play("Idle");
                behavior = Default;
                safe = true;
                agent?.Stop();
                break;
        }
    }

    /// <summary>One of his guards died.</summary>
    public void Rescue_hostage()
    {
        Log.Info("Rescue Hostage");
        if (isDead) return;
        KillEnemies += 1;
        if (KillEnemies == RescueAfterKillEnemies)
        {
            behavior = Freedom;
            freed = true;
        }
    }

    public void Die()
    {
        Log.Info("Die Hostage");
        if (isDead) return;
        isDead = true;
        agent?.Stop();
        anim?.Play("Death");
        SceneObject.Destroy(SceneObject, 10f);
        Invoke(nameof(ShowWindowGameover), 2f);
    }

    public void ShowWindowGameover() => Ob_GPmanaer?.GameOver();
}
