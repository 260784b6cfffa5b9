namespace Skarnvale.Contracts;

/// <summary>
/// Scenery and mines that only count damage: breakables, explosives, mines, props that fall when shot. Shots
/// on the scenery layers reach every enabled one on the nearest object holding one.
/// </summary>
public interface ISceneryDamageable
{
    void ApplyDamage(float damage);
}
