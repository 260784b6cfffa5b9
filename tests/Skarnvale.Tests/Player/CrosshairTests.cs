/*
 * Checks when the crosshair hides during aiming and how long the hit marker stays, by setting the
 * zoom button or reporting a hit and stepping the rig's host between reads.
 */
using Skarnvale.Engine;
using Skarnvale.Player;

namespace Skarnvale.Tests.Player;

public class CrosshairTests
{
    /// <summary>
    /// The test framework creates the class anew for each case, so no zoom or hit time carries over
    /// from one to the next.
    /// </summary>
    readonly WeaponTestRig rig = new(); // M4 in hand

    [Theory]
    [InlineData(true, true)]    // an open-sight gun keeps its crosshair while aiming
    [InlineData(false, false)]  // a scoped one hides it
    public void Aiming_hides_the_crosshair_only_for_a_gun_without_a_zoomed_crosshair_and_it_returns_after_the_zoom(bool zoomedCrosshair, bool visibleWhileAiming)
    {
        rig.Current.showZoomedCrosshair = zoomedCrosshair;
        Input.State.SetButton("Zoom", true);
        rig.host.StepSeconds(0.5f);
        Assert.True(rig.hub.zoomed);
        Assert.Equal(visibleWhileAiming, rig.hub.Crosshair.crosshairVisibleState);

        Input.State.SetButton("Zoom", false);
        rig.host.StepSeconds(0.1f);
        Assert.False(rig.hub.zoomed);
        Assert.Equal(visibleWhileAiming, rig.hub.Crosshair.crosshairVisibleState);   // not before 0.2 s
        // 0.1 + 0.2 = 0.3 s after the release, safely past the 0.2 s delay.
        rig.host.StepSeconds(0.2f);
        Assert.True(rig.hub.Crosshair.crosshairVisibleState);
    }

    [Fact]
    public void A_hit_shows_the_hit_marker_for_three_tenths_of_a_second()
    {
        rig.hub.UpdateHitTime();
        rig.host.Step();
        Assert.True(rig.hub.HitMarkerVisible);
        // The marker is read shortly before 0.3 s and again at a little over 0.35 s, so its end
        // must fall between.
        rig.host.StepSeconds(0.25f);
        Assert.True(rig.hub.HitMarkerVisible);
        rig.host.StepSeconds(0.1f);
        Assert.False(rig.hub.HitMarkerVisible);
    }
}
