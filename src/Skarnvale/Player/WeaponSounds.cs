/*
 * Picks a weapon's clips from its flags and gun settings, with an early return for grenade, melee
 * and unarmed weapons, so those flags must be set before Assign runs, as the rig builder does.
 */
using Skarnvale.Content;

namespace Skarnvale.Player;

/// <summary>Gives each weapon of the rig its synthesised sounds (pass <see cref="Assign"/> as the rig's sound hook).</summary>
public static class WeaponSounds
{
    public static void Assign(WeaponBehavior w, GunSettings gunSettings)
    {
        // A name outside the bank's gun list gives null, and fireSnd then keeps the value it had.
        var n = SoundBank.Names.Guns.Contains(gunSettings.Name) ? SoundBank.Names.Shot(gunSettings.Name) : null;
        w.noammoSnd = SoundBank.Clip(SoundBank.Names.DryFire);
        if (w.IsGarnade)
        {
            w.pullSnd = SoundBank.Clip(SoundBank.Names.GrenadePin);
            w.fireSnd = SoundBank.Clip(SoundBank.Names.GrenadeThrow);
            return;
        }
        if (w.meleeSwingDelay > 0f)
        {
            w.fireSnd = SoundBank.Clip(SoundBank.Names.KnifeSwing);
            return;
        }
        if (w.unarmed) return;
        w.meleeSnd = SoundBank.Clip(SoundBank.Names.KnifeSwing);
        if (n != null) w.fireSnd = SoundBank.Clip(n);
        // A reload step smaller than the magazine counts as loading by shells: 1 round into 8
        // gives true, while 30 into 30 gives false and takes the magazine sounds.
        bool shells = gunSettings.RoundsPerReload < gunSettings.Magazine;
        w.reloadSnd = SoundBank.Clip(shells ? SoundBank.Names.ShellInsert : SoundBank.Names.MagIn);
        w.reloadLastSnd = SoundBank.Clip(shells ? SoundBank.Names.Pump : SoundBank.Names.Bolt);
        if (!shells) w.reloadOutSnd = SoundBank.Clip(SoundBank.Names.MagOut);
        if (gunSettings.Kind.StartsWith("bolt-action")) w.boltSnd = SoundBank.Clip(SoundBank.Names.Bolt);
    }

    public static Engine.Audio.AudioClip Change => SoundBank.Clip(SoundBank.Names.WeaponDraw);
}
