namespace Skarnvale.Content;

/// <summary>
/// The store's guns in store order. A gun's index here is its store index; in the player's weapon list it sits
/// at index + 2 (after empty hands and the knife), and its saved upgrade level is "upgrade" + index.
/// </summary>
public static class GunCatalog
{
    public static readonly GunSettings[] Guns =
    {
        // Bolt-action: one heavy, precise round, a slow cycle and a long reload; the scope is its reason to exist.
        new() { Name = "Sniper", Kind = "bolt-action sniper rifle", Damage = 95, Force = 450, Range = 600f, FireRate = 1.25f,
            SemiAuto = true, Magazine = 5, RoundsPerReload = 5, Reserve = 30, ReloadTime = 2.6f, Spread = 0.006f,
            KickUp = 14f, KickSide = 2.5f, KickRoll = 10f, ReadyTime = 0.8f, Scoped = true },
        // Sidearm: quick to draw and reload, modest damage.
        new() { Name = "M1911", Kind = "pistol", Damage = 22, Force = 180, Range = 90f, FireRate = 0.17f, SemiAuto = true,
            Magazine = 7, RoundsPerReload = 7, Reserve = 63, ReloadTime = 1.35f, Spread = 0.018f,
            KickUp = 4.5f, KickSide = 1.5f, KickRoll = 10f, ReadyTime = 0.4f, Pistol = true },
        // Controllable all-rounder.
        new() { Name = "M4", Kind = "assault rifle", Damage = 24, Force = 200, Range = 220f, FireRate = 0.09f,
            Magazine = 30, RoundsPerReload = 30, Reserve = 180, ReloadTime = 1.9f, Spread = 0.022f,
            KickUp = 4.5f, KickSide = 1.4f, KickRoll = 12f, RecoilGrows = true },
        // Hits harder than the M4, climbs and wanders more, slower to reload.
        new() { Name = "AK47", Kind = "assault rifle", Damage = 32, Force = 260, Range = 200f, FireRate = 0.105f,
            Magazine = 30, RoundsPerReload = 30, Reserve = 150, ReloadTime = 2.3f, Spread = 0.034f,
            KickUp = 8f, KickSide = 3f, KickRoll = 18f, RecoilGrows = true, ReadyTime = 0.7f },
        // Pump action: eight pellets, loaded a shell at a time.
        new() { Name = "Shotgun", Kind = "pump shotgun", Damage = 15, Force = 120, Range = 45f, FireRate = 0.85f, Pellets = 8,
            SemiAuto = true, Magazine = 8, RoundsPerReload = 1, Reserve = 40, ReloadTime = 0.55f, ReloadLastTime = 0.8f,
            Spread = 0.085f, KickUp = 12f, KickSide = 3f, KickRoll = 20f, ReadyTime = 0.7f },
        // Light and fast; switches between automatic and three-round bursts.
        new() { Name = "MP5", Kind = "submachine gun", Damage = 17, Force = 150, Range = 120f, FireRate = 0.075f,
            FireModeSelectable = true, BurstAndAuto = true, Magazine = 30, RoundsPerReload = 30, Reserve = 210,
            ReloadTime = 1.7f, Spread = 0.028f, KickUp = 3.2f, KickSide = 1.1f, KickRoll = 10f, ReadyTime = 0.5f },
        // Very high rate and a big magazine, paid for with spread and a long reload.
        new() { Name = "FNP", Kind = "high-rate carbine", Damage = 15, Force = 140, Range = 150f, FireRate = 0.06f,
            Magazine = 50, RoundsPerReload = 50, Reserve = 250, ReloadTime = 2.5f, Spread = 0.04f,
            KickUp = 3f, KickSide = 1.6f, KickRoll = 12f, RecoilGrows = true },
    };

    /// <summary>The backup melee weapon at index 1 of the weapon list.</summary>
    public static readonly GunSettings Knife = new()
    {
        Name = "Knife", Kind = "knife", Damage = 55, Force = 60, Range = 1.7f, FireRate = 0.55f, SemiAuto = true,
        Magazine = 1, RoundsPerReload = 1, Reserve = 1, MaxReserve = 1, Spread = 0f, KickUp = 0f, KickSide = 0f, ReadyTime = 0.3f,
    };

    public const string HandsName = "Hands";
    public const string GrenadeName = "Grenade";

    public static int Count => Guns.Length;
    public static GunSettings ByIndex(int gunIndex) => gunIndex >= 0 && gunIndex < Guns.Length ? Guns[gunIndex] : null;
}
