using Skarnvale.Engine;
using Skarnvale.Engine.Animation;

namespace Skarnvale.Threats;

/// <summary>A corpse's pose: falls forward or backward at random, and can be frozen where it lies.</summary>
public class EnemyDeath : Behaviour
{
    public StateMachineAnimator anim;

    protected override void OnStart()
    {
        anim ??= GetComponent<StateMachineAnimator>() ?? GetComponentInChildren<StateMachineAnimator>();
        int pick = Rand.Range(0, 1000);
        anim?.Play(pick % 2 == 1 ? "Die forward" : "Die backwards");
    }

    /// <summary>Freezes the pose.</summary>
    public void stopanimation()
    {
        if (anim != null) anim.Enabled = false;
    }
}
