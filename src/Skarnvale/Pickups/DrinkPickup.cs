using Skarnvale.Player;

namespace Skarnvale.Pickups;

/// <summary>A drink: lowers thirst by up to <see cref="thirstToRemove"/> and heals a little.</summary>
public class DrinkPickup : ConsumablePickup
{
    public int thirstToRemove = 15;

    protected override bool Needed(FPSPlayer p) => p.Vitals.Settings.usePlayerThirst && p.Vitals.thirstPoints > 0f;
    protected override void Satisfy(FPSPlayer p) => p.UpdateThirst(-Math.Min(thirstToRemove, p.Vitals.thirstPoints));
}
