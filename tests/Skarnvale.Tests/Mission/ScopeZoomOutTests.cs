/*
 * Checks that the scope overlay, which comes up a moment after Zoom_in1(), is called off when
 * Zoom_out() arrives first, and that a zoom that is held still raises it.
 */
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Mission;

public class ScopeZoomOutTests
{
    [Fact]
    public void A_zoom_out_inside_the_scopes_delay_cancels_the_overlay_and_the_gun_stays_on_its_layer()
    {
        var m = new MissionFixture();
        var gun = new SceneObject("Held Sniper") { Layer = Layers.HeldGun };
        SceneObject.Create("Barrel", gun.Transform).Layer = Layers.HeldGun;
        PlayerPref.CurrentGun = gun;
        // Zoomed, as when the scope comes up with the weapon's zoom.
        m.host.Step();
        m.player.zoomed = true;
        m.manager.Zoom_in1();
        // The zoom-out comes after 0.1 s, inside the delay; the 0.5 s after it outlast the delay,
        // so a pending overlay would have appeared.
        m.host.StepSeconds(0.1f);
        m.manager.Zoom_out();
        m.host.StepSeconds(0.5f);
        Assert.False(PlayerPref.IsZoom);
        Assert.False(m.manager.GPZoom.Zoomimage.ActiveSelf, "the overlay does not come up after the zoom-out");
        Assert.Equal(Layers.HeldGun, gun.Layer);
        // The child is checked too, since a layer is set on each object separately.
        Assert.Equal(Layers.HeldGun, gun.Transform.GetChild(0).SceneObject.Layer);

        // A zoom that is kept still raises it.
        m.manager.Zoom_in1();
        m.host.StepSeconds(0.4f);
        Assert.True(m.manager.GPZoom.Zoomimage.ActiveSelf);
        Assert.Equal(Layers.ScopeGun, gun.Layer);
    }
}
