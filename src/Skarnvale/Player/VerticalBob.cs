/*
 * Hooks the vertical wave's cycle: OnCycle sounds a footstep and plays the weapon pivot's
 * animation, and OnMidCycle clears doOnce so the pivot can play again.
 */
using Skarnvale.Engine;

namespace Skarnvale.Player;

/// <summary>The vertical walking wave: one step sound per cycle, and the weapon pivot's step motion.</summary>
public class VerticalBob : BobWave
{
    public Ironsights IronsightsComponent;
    public Footsteps FootstepsComponent;
    public FPSPlayer FPSPlayerComponent;
    public IWeaponPivot WeaponPivotComponent;
    public bool doOnce;

    public VerticalBob()
    {
        bobbingSpeed = 12f;
        bobbingAmount = 0.11f;
    }

    protected override void OnStart()
    {
        // The base start has to come first: the lookups below dereference playerObj with no null
        // check.
        base.OnStart();
        FootstepsComponent ??= playerObj.GetComponent<Footsteps>();
        FPSPlayerComponent ??= playerObj.GetComponent<FPSPlayer>();
        IronsightsComponent ??= FPSPlayerComponent?.IronsightsComponent;
        WeaponPivotComponent ??= FPSPlayerComponent?.WeaponPivotComponent;
    }

    protected override void OnCycle(FPSRigidBodyWalker w)
    {
        if (!w.noClimbingSfx) FootstepsComponent?.FootstepSfx();
        var pivot = WeaponPivotComponent ?? FPSPlayerComponent?.WeaponPivotComponent;
        // The enabled test applies only to a pivot that is a Behaviour; another IWeaponPivot
        // passes it. doOnce holds back a repeat until the mid-cycle.
        if (pivot != null && (pivot is not Behaviour b || b.IsActiveAndEnabled) && !doOnce)
        {
            pivot.PlayAnim();
            doOnce = true;
        }
    }

    protected override void OnMidCycle() => doOnce = false;
}
