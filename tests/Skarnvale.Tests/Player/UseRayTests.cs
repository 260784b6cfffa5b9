using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;

namespace Skarnvale.Tests.Player;

public class UseRayTests
{
    readonly WeaponTestRig rig = new(primary: 2, secondary: 3); // M4 in hand, AK47 carried
    static readonly Texture Aim = new(1, 1, "aim"), Pick = new(1, 1, "pick"), Swap = new(1, 1, "swap"), NoPick = new(1, 1, "no pickup");

    public UseRayTests()
    {
        var s = rig.hub.Crosshair.Settings;
        s.aimingReticle = Aim;
        s.pickupReticle = Pick;
        s.swapReticle = Swap;
        s.noPickupReticle = NoPick;
    }

    /// <summary>A weapon pickup a step ahead of the camera, at eye height.</summary>
    WeaponPickup PickupFor(string weapon, bool removeOnUse)
    {
        var obj = new SceneObject("Pickup " + weapon) { Tag = "Usable" };
        obj.Transform.Position = rig.camera.Transform.Position + new Vector3(0f, 0f, 1.2f);
        obj.AddComponent<BoxCollider>(b => b.size = new Vector3(0.6f, 0.3f, 0.3f));
        var p = obj.AddComponent<WeaponPickup>(x => { x.weaponNumber = rig.IndexOf(weapon); x.removeOnUse = removeOnUse; });
        rig.host.Step(2);
        return p;
    }

    // The reticle and the prompt the HUD shows under it.
    [Theory]
    [InlineData("MP5", true, 0, "pick", "F: pick up MP5")]
    [InlineData("AK47", true, 0, "pick", "F: pick up AK47")]   // carried, but the pickup goes away: a magazine
    [InlineData("AK47", false, 0, "no pickup", null)]          // carried, and the pickup would stay: use does nothing
    [InlineData("MP5", true, 2, "swap", "F: swap for MP5")]    // both slots full: the gun in hand would be given up
    [InlineData(null, true, 0, "aim", null)]                   // nothing in reach
    public void The_reticle_and_prompt_over_what_is_in_reach(string weapon, bool removeOnUse, int maxWeapons, string reticle, string prompt)
    {
        if (maxWeapons > 0) rig.weapons.maxWeapons = maxWeapons;
        if (weapon != null) PickupFor(weapon, removeOnUse);
        rig.host.Step();
        Assert.Equal(reticle, rig.hub.CrosshairTexture?.name);
        Assert.Equal(prompt, rig.hub.UseRay.Prompt);
    }

    [Fact]
    public void A_tap_on_use_takes_the_gun_under_the_crosshair_and_a_long_hold_does_not()
    {
        PickupFor("MP5", removeOnUse: true);
        rig.input.useHold = true;
        rig.host.StepSeconds(0.6f);
        rig.input.useHold = false;
        rig.host.StepSeconds(0.5f);
        Assert.False(rig.Weapon("MP5").haveWeapon);

        rig.input.pickup();
        rig.host.StepSeconds(1f);
        Assert.True(rig.Weapon("MP5").haveWeapon);
        Assert.Equal("MP5", rig.Current.Name);
    }
}
