using Skarnvale.Content;

namespace Skarnvale.Menu;

/// <summary>One gun of the store: its price and currency, and its stat bars before and after all four upgrades (0-100).</summary>
public sealed record StoreGun(string Name, int Price, bool PaidInCash, int Range, int Damage, int Accuracy,
    int UpgRange, int UpgDamage, int UpgAccuracy);

/// <summary>
/// What the store sells and for how much. A mission pays kills × 2 + 12 cash (32 for the first, 36 for the
/// second and third, 42 and 52 for the last two), so the first gun on sale comes within reach after two or three
/// missions and the dearest after a run through the five plus a few replays; the medal guns come from quests.
/// Guns are in the player's store order (<see cref="GunCatalog"/>): gun 0 and 1 are owned from the start.
/// </summary>
public static class StoreCatalogue
{
    public static readonly StoreGun[] Guns =
    {
        new("Sniper", 0, true, 92, 88, 85, 100, 100, 97),
        new("M1911", 0, true, 30, 34, 52, 42, 46, 64),
        new("M4", 80, true, 62, 48, 64, 80, 66, 82),
        new("AK47", 110, true, 58, 62, 44, 76, 80, 62),
        new("Shotgun", 40, false, 20, 84, 28, 32, 96, 40),
        new("MP5", 150, true, 44, 40, 58, 62, 58, 76),
        new("FNP", 60, false, 50, 38, 40, 68, 56, 58),
    };

    /// <summary>Cash price of a gun upgrade from each level (0-4; a level-4 gun has no upgrade left).</summary>
    public static readonly int[] UpgradePrice = { 30, 45, 70, 100, 0 };

    /// <summary>Medal price of a grenade or armour upgrade from each level (the items run from 1 to 4).</summary>
    public static readonly int[] OtherItemPrice = { 0, 10, 20, 35, 0 };

    public const int GrenadePrice = 8, ArmorPrice = 12;

    /// <summary>Top upgrade level of a gun, and of the grenade and armour.</summary>
    public const int MaxLevel = 4;

    public static int Count => Guns.Length;
}
