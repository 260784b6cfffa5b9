using Skarnvale.Contracts;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Hazards;

/// <summary>Worn armour shields against shots, not against a blast or a deadly volume: these take it off first.</summary>
public static class ArmorBreak
{
    /// <summary>Ends worn armour through the mission's armour countdown (so no stale countdown ends the next armour
    /// later); without a manager the flags alone are cleared. Nothing happens when no armour is worn.</summary>
    public static void End(FPSPlayer hub)
    {
        if (!PlayerPref.IsPickArmor && !PlayerPref.IsStartArmor) return;
        if (hub?.Ob_GPmanaer is IArmorManager manager) manager.armorend();
        PlayerPref.IsPickArmor = false;
        PlayerPref.IsStartArmor = false;
    }
}
