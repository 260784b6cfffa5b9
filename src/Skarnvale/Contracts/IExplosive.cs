namespace Skarnvale.Contracts;

/// <summary>Something that detonates once its hit points are gone (barrels, a grenade's charge).</summary>
public interface IExplosive : ISceneryDamageable
{
    /// <summary>Damage still needed to set it off.</summary>
    float hitPoints { get; }
}
