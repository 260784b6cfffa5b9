namespace Skarnvale.Contracts;

/// <summary>Whoever runs the worn armour's countdown: a blast or a deadly volume takes the armour off through
/// it, so its countdown, glow and flags end together.</summary>
public interface IArmorManager
{
    /// <summary>The armour is gone: countdown stopped, glow off, flags cleared.</summary>
    void armorend();
}
