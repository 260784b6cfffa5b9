namespace Skarnvale.Contracts;

/// <summary>
/// Something with hit points that cares how it was hit: characters, their body zones and the player. A shot
/// reaches every enabled damageable on the nearest object (the struck one or a parent) that holds one.
/// </summary>
public interface IDamageable
{
    /// <summary>False while hits pass without effect (a character whose AI is off); such a receiver is not
    /// called and the shot shows no hit marker.</summary>
    bool TakesHits => true;

    void ApplyDamage(in DamageInfo hit);
}
