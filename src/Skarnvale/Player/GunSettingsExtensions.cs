/*
 * Copies a gun's settings onto a live weapon, field by field, ammunition included, so a second
 * call on a weapon in use resets its rounds.
 */
using Skarnvale.Content;

namespace Skarnvale.Player;

public static class GunSettingsExtensions
{
    /// <summary>Fills the weapon's tuning fields from <paramref name="s"/>.</summary>
    public static void ApplyTo(this GunSettings s, WeaponBehavior w)
    {
        w.damage = s.Damage;
        w.force = s.Force;
        w.range = s.Range;
        w.fireRate = s.FireRate;
        w.projectileCount = s.Pellets;
        w.semiAuto = s.SemiAuto;
        w.burstFire = s.Burst;
        w.burstAndAuto = s.BurstAndAuto;
        w.fireModeSelectable = s.FireModeSelectable;
        w.burstShots = s.BurstShots;
        w.bulletsPerClip = s.Magazine;
        w.bulletsToReload = s.RoundsPerReload;
        // The weapon starts with a full magazine, on top of the reserve set next.
        w.bulletsLeft = s.Magazine;
        w.ammo = s.Reserve;
        w.maxAmmo = s.MaxReserve;
        w.reloadTime = s.ReloadTime;
        w.reloadLastTime = s.ReloadLastTime;
        w.shotSpread = s.Spread;
        w.kickUp = s.KickUp;
        w.kickSide = s.KickSide;
        w.kickRoll = s.KickRoll;
        w.useRecoilIncrease = s.RecoilGrows;
        // View climb, like canZoom below, is switched on for every gun and has no setting.
        w.useViewClimb = true;
        w.readyTime = s.ReadyTime;
        w.PistolSprintAnim = s.Pistol;
        w.canZoom = true;
        // Scoped guns hide the crosshair while zoomed.
        w.showZoomedCrosshair = !s.Scoped;
    }
}
