using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Player;

namespace Skarnvale.Enemies;

/// <summary>On the player's lean collider: a shot that hits the leaning player hurts the player.</summary>
public class LeanColliderDamage : Behaviour, IDamageable
{
    public FPSPlayer FPSPlayerComponent;

    protected override void OnStart() => FPSPlayerComponent ??= PlayerLinks.Player();

    void IDamageable.ApplyDamage(in DamageInfo hit) => ApplyDamage(hit.amount);

    public void ApplyDamage(float damage) => FPSPlayerComponent?.ApplyDamage(damage, null, false);
}
