using Skarnvale.Contracts;
using Skarnvale.Engine;

namespace Skarnvale.Player;

/// <summary>The fuse of a thrown grenade: once it burns down, the grenade's explosive goes off once.</summary>
public class GrenadeObject : Behaviour
{
    public float fuseTimeAmt = 2f;
    public float startTime;
    /// <summary>The grenade's charge, found on the grenade at start.</summary>
    public IExplosive ExplosiveObjectComponent;
    public WeaponBehavior WeaponBehaviorComponent;
    /// <summary>Game time the fuse burnt down, or -1 while it burns.</summary>
    public float detonatedAt = -1f;

    protected override void OnEnabled()
    {
        startTime = Time.NowF;
        detonatedAt = -1f;
    }

    protected override void OnStart() => ExplosiveObjectComponent ??= Receivers.FirstOn<IExplosive>(SceneObject);

    protected override void OnUpdate()
    {
        if (detonatedAt >= 0f || !(Time.NowF > startTime + fuseTimeAmt)) return;
        detonatedAt = Time.NowF;
        // More than it has left, so it goes off whatever damage it took in flight.
        var ex = ExplosiveObjectComponent;
        ex?.ApplyDamage(ex.hitPoints + 1f);
    }
}
