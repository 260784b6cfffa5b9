/*
 * Checks how the length of a zoom press and the gun in hand decide between a toggled scope, a held
 * scope and a plain zoom. Each test builds its own rig, sets the button in the static input state,
 * steps the host and reads two flags: hub.zoomed for zooming with whatever gun, and
 * PlayerPref.IsZoom for the sniper's scope.
 */
using Skarnvale.Engine;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Player;

public class ZoomTests
{
    static WeaponTestRig SniperInHand()
    {
        var rig = new WeaponTestRig(primary: 0, secondary: 1);
        // SelectWeapon is a routine that runs over several frames, so the wait must follow before
        // the name or the zoom is read.
        rig.weapons.StartRoutine(rig.weapons.SelectWeapon(rig.IndexOf("Sniper"), false, false));
        rig.WaitUntilReady();
        Assert.Equal("Sniper", PlayerPref.CurrentWeaponName);
        return rig;
    }

    static void HoldZoom(WeaponTestRig rig, float seconds)
    {
        Engine.Input.State.SetButton("Zoom", true);
        rig.host.StepSeconds(seconds);
        Engine.Input.State.SetButton("Zoom", false);
        // The release is only acted on in a later frame; without these steps the caller would read
        // the flags too early.
        rig.host.Step(2);
    }

    [Fact]
    public void A_short_tap_toggles_the_sniper_scope_on_and_the_next_tap_takes_it_off()
    {
        var rig = SniperInHand();
        HoldZoom(rig, 0.3f);
        Assert.True(rig.hub.zoomed);
        Assert.True(PlayerPref.IsZoom);
        rig.host.StepSeconds(0.5f);
        Assert.True(rig.hub.zoomed, "the scope stays up after a tap");
        HoldZoom(rig, 0.2f);
        Assert.False(rig.hub.zoomed);
        Assert.False(PlayerPref.IsZoom);
    }

    [Fact]
    public void A_long_hold_zooms_only_while_held_and_takes_the_scope_down_on_release()
    {
        var rig = SniperInHand();
        Engine.Input.State.SetButton("Zoom", true);
        // One second is a hold, 0.3 s is still a tap: the limit lies between the two.
        rig.host.StepSeconds(1f);
        Assert.True(rig.hub.zoomed);
        Assert.True(PlayerPref.IsZoom);
        Engine.Input.State.SetButton("Zoom", false);
        rig.host.Step(2);
        Assert.False(rig.hub.zoomed);
        Assert.False(PlayerPref.IsZoom);
    }

    [Fact]
    public void Other_guns_zoom_without_the_scope()
    {
        var rig = new WeaponTestRig(primary: 2, secondary: 1);
        rig.WaitUntilReady();
        Assert.NotEqual("Sniper", PlayerPref.CurrentWeaponName);
        HoldZoom(rig, 0.3f);
        Assert.True(rig.hub.zoomed);
        Assert.False(PlayerPref.IsZoom);
    }
}
