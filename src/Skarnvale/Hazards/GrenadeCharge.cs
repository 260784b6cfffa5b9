using Skarnvale.Pooling;

namespace Skarnvale.Hazards;

/// <summary>Puts the charge into the thrown grenade of a pool entry: an explosive that knows its entry, so after
/// its blast it comes back whole to the pool instead of being destroyed.</summary>
public static class GrenadeCharge
{
    /// <summary>Arms the template of entry <paramref name="poolIndex"/> (before the pool makes its copies) and
    /// returns the index. The blast's sound is the explosion effect's, played from the pool, so the grenade
    /// carries no source of its own and is back in the pool right after its blast.</summary>
    public static int Arm(ObjectPool pool, int poolIndex)
    {
        pool.objRegistry[poolIndex].prefab.AddComponent<ExplosiveObject>(e => e.objectPoolIndex = poolIndex);
        return poolIndex;
    }
}
