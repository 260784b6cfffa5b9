namespace Skarnvale.Player;

/// <summary>
/// The pivot the weapon hangs from when dead-zone aiming is used: the gun moves inside the view before the
/// view turns. The player kit reads its modes and plays its step, jump and landing motions; without one the
/// gun stays fixed to the view.
/// </summary>
public interface IWeaponPivot
{
    /// <summary>The gun moves within a dead zone while zoomed.</summary>
    bool deadzoneZooming { get; }
    /// <summary>The gun moves within a dead zone while looking around.</summary>
    bool deadzoneLooking { get; }
    /// <summary>The gun leads the view's turn instead of trailing it.</summary>
    bool swayLeadingMode { get; }
    void PlayAnim();
    void PlayJumpAnim();
    void PlayLandAnim();
}
