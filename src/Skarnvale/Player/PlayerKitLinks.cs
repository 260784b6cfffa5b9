using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

// The player kit's components as the vitals hub sees them. Each grows into its full behaviour in its own file;
// until then these carry the fields the rest of the kit reads.

public enum ZoomMode { Hold, Toggle, Both }

/// <summary>The weapon pivot and dead-zone aiming modes.</summary>
public partial class WeaponPivot : Behaviour
{
    public bool deadzoneZooming;
    public bool deadzoneLooking;
    public bool swayLeadingMode;

    // The step, jump and landing motions of the weapon.
    public virtual void PlayAnim() { }
    public virtual void PlayJumpAnim() { }
    public virtual void PlayLandAnim() { }
}

/// <summary>The in-mission menu.</summary>
public partial class MainMenu : Behaviour
{
    public bool useMainMenu;
}
