using Skarnvale.Player;

namespace Skarnvale.Pickups;

/// <summary>Food: lowers hunger by up to <see cref="hungerToRemove"/> and heals a little.</summary>
public class FoodPickup : ConsumablePickup
{
    public int hungerToRemove = 15;

    protected override bool Needed(FPSPlayer p) => p.Vitals.Settings.usePlayerHunger && p.Vitals.hungerPoints > 0f;
    protected override void Satisfy(FPSPlayer p) => p.UpdateHunger(-Math.Min(hungerToRemove, p.Vitals.hungerPoints));
}
