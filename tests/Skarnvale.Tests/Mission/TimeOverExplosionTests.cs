/*
 * Checks that Timeover() looks up the weapon effects itself when the manager holds no reference to
 * them yet.
 */
using System.Numerics;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Tests.Player;

namespace Skarnvale.Tests.Mission;

public class TimeOverExplosionTests
{
    [Fact]
    public void The_time_out_explosion_shows_though_the_manager_started_before_the_weapon_rig()
    {
        var rig = new WeaponTestRig();
        var fx = rig.weapons.GetComponent<WeaponEffects>();
        Assert.NotNull(fx);
        rig.manager.WeaponEffectsComponent = null; // as in a mission: the manager looked before the rig existed
        // Running the explosion effect clears this flag, so it is raised first to make the effect
        // visible to the test.
        PlayerPref.isGarnadeThrough = true;
        rig.manager.Timeover(new Vector3(3f, 0f, 4f));
        Assert.Same(fx, rig.manager.WeaponEffectsComponent);
        Assert.False(PlayerPref.isGarnadeThrough, "the explosion effect ran");
    }
}
