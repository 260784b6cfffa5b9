/*
 * Checks which weapon is in hand after the mission starts and after switching, holstering,
 * dropping and dying. Most tests build a rig with a chosen primary and secondary gun, tap a
 * control and step past the switching lock before reading the weapon manager and the shared player
 * state. Those two can differ for a moment, because the name is announced when a switch begins and
 * the weapon object changes only after the old one is lowered. Timing matters throughout:
 * selection is closed for the first two seconds and again during each switch.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Content;

namespace Skarnvale.Tests.Player;

public class WeaponSwitchingTests
{
    [Fact]
    public void The_mission_starts_with_the_primary_gun_in_hand_and_the_secondary_carried()
    {
        // The numbers given to the rig are two lower than the places in weaponOrder: primary 0 is
        // the weapon at 2 and secondary 3 the one at 5.
        var rig = new WeaponTestRig(primary: 0, secondary: 3);
        Assert.Equal(2, rig.weapons.currentWeapon);
        Assert.Equal("Sniper", rig.Current.Name);
        Assert.Equal("Sniper", PlayerPref.CurrentWeaponName);
        Assert.Equal(2, PlayerPref.CurrentGunIndex);
        Assert.True(rig.weapons.WeaponAt(5).haveWeapon);
        Assert.Equal("AK47", rig.weapons.weaponOrder[5].Name);
        Assert.Equal(2, rig.weapons.totalWeapons); // the knife does not count
        Assert.Equal(new[] { "Sniper" }, rig.weapons.weaponOrder.Where(o => o.ActiveSelf).Select(o => o.Name));
    }

    [Fact]
    public void The_first_weapon_rises_over_the_start_lock_so_the_refused_switch_shows_why()
    {
        // Loads the scene itself to follow the weapon from its first frames. The in-memory store
        // is set before loading, so whatever is read through Store during the load comes from
        // there.
        var host = GameHost.CreateHeadless();
        Store.Current = ProfileStore.InMemory();
        Skarnvale.Scenes.GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        var sights = SceneObject.Find("Weapons").GetComponent<Ironsights>();
        host.Step();
        var heights = new List<float>();
        // Samples at about 0.45, 0.9, 1.35 and 1.8 s, all before selection opens at two seconds.
        // The rest height is read a second later and serves as the measure for them.
        for (int i = 0; i < 4; i++)
        {
            host.StepSeconds(0.45f);
            heights.Add(sights.weaponObj.Transform.LocalPosition.Y);
        }
        host.StepSeconds(1f);
        float rest = sights.weaponObj.Transform.LocalPosition.Y;
        // Still coming up while selection is locked, a little higher each time, and at rest once it opens.
        Assert.True(heights[0] < heights[1] && heights[1] < heights[2] && heights[2] < heights[3], string.Join(", ", heights));
        Assert.True(heights[1] < rest - 0.1f, $"half way through the lock the gun is still low: {heights[1]} against {rest}");
        Assert.InRange(heights[3], rest - 0.1f, rest + 0.02f);
        host.Shutdown();
    }

    [Fact]
    public void Switching_lowers_the_old_weapon_waits_then_raises_the_new_one_and_locks_switching_meanwhile()
    {
        var rig = new WeaponTestRig(primary: 0, secondary: 3);
        rig.Tap("Select Next Weapon", (i, v) => i.selectNextPress = v);
        Assert.True(rig.weapons.switching);
        Assert.Equal("AK47", PlayerPref.CurrentWeaponName); // announced at once
        Assert.True(rig.weapons.weaponOrder[2].ActiveSelf);  // still lowering the sniper rifle
        Assert.False(rig.weapons.weaponOrder[5].ActiveSelf);

        // By now the swap has happened: the old object is off, the new one on, and currentWeapon
        // has caught up with the announced name.
        rig.host.StepSeconds(0.2f);
        Assert.False(rig.weapons.weaponOrder[2].ActiveSelf);
        Assert.True(rig.weapons.weaponOrder[5].ActiveSelf);
        Assert.Equal(5, rig.weapons.currentWeapon);

        // Presses during the 0.87 s lock are ignored.
        rig.Tap("Select Next Weapon", (i, v) => i.selectNextPress = v);
        // If the press had been accepted or kept, the knife would be coming up. With the next wait
        // about 0.9 s have passed since the switch began, just over the lock.
        rig.host.StepSeconds(0.3f);
        Assert.Equal(5, rig.weapons.currentWeapon);
        rig.host.StepSeconds(0.4f);
        Assert.False(rig.weapons.switching);
    }

    [Fact]
    public void Next_and_previous_cycle_through_the_carried_weapons_including_the_knife()
    {
        var rig = new WeaponTestRig(primary: 0, secondary: 3);
        var seen = new List<string>();
        // The 0.9 s wait outlasts the 0.87 s lock. With a shorter one the following press would be
        // ignored and the list would repeat a name.
        void Step(string control, Action<InputControl, bool> press)
        {
            rig.Tap(control, press);
            rig.host.StepSeconds(0.9f);
            seen.Add(rig.Current.Name);
        }
        // Three steps forward return to the sniper rifle, so the first step back has to wrap round
        // to the knife at the other end.
        Step("Select Next Weapon", (i, v) => i.selectNextPress = v);
        Step("Select Next Weapon", (i, v) => i.selectNextPress = v);
        Step("Select Next Weapon", (i, v) => i.selectNextPress = v);
        Step("Select Previous Weapon", (i, v) => i.selectPrevPress = v);
        Step("Select Previous Weapon", (i, v) => i.selectPrevPress = v);
        Assert.Equal(new[] { "AK47", "Knife", "Sniper", "Knife", "AK47" }, seen);
    }

    [Fact]
    public void Holster_empties_the_hands_and_choosing_a_weapon_not_carried_changes_nothing()
    {
        var rig = new WeaponTestRig(primary: 2, secondary: 3);
        rig.Tap("Holster Weapon", (i, v) => i.holsterPress = v);
        rig.host.StepSeconds(0.9f);
        // Index 0 is the empty hands, which count as a weapon of their own with an active object.
        Assert.Equal(0, rig.weapons.currentWeapon);
        Assert.Equal(GunCatalog.HandsName, PlayerPref.CurrentWeaponName);

        rig.Tap("Select Weapon 8", (i, v) => i.selectWeap8Press = v); // index 8: the FNP, not bought
        rig.host.StepSeconds(0.9f);
        Assert.Equal(GunCatalog.HandsName, PlayerPref.CurrentWeaponName);
        Assert.Equal(0, rig.weapons.currentWeapon);
        Assert.True(rig.weapons.weaponOrder[0].ActiveSelf);
    }

    [Fact]
    public void No_switch_in_the_first_two_seconds_of_the_mission_or_while_firing()
    {
        var rig = new WeaponTestRig(primary: 2, secondary: 3, settle: false);
        rig.host.StepSeconds(1f);
        rig.Tap("Select Next Weapon", (i, v) => i.selectNextPress = v);
        rig.host.StepSeconds(0.5f);
        Assert.Equal("M4", rig.Current.Name);

        // Takes the mission past two seconds, so from here only the firing can refuse the switch.
        // With the reserve at zero, an emptied magazine cannot start a reload and confuse the
        // result.
        rig.host.StepSeconds(1f);
        rig.Current.ammo = 0;
        rig.Hold(true);
        rig.host.StepSeconds(0.3f);
        rig.Tap("Select Next Weapon", (i, v) => i.selectNextPress = v);
        rig.host.StepSeconds(0.5f);
        Assert.Equal("M4", rig.Current.Name);
    }

    [Fact]
    public void Dropping_the_gun_in_hand_moves_on_to_the_next_carried_gun_and_at_death_the_hands_empty_once()
    {
        var rig = new WeaponTestRig(primary: 2, secondary: 3);
        rig.Tap("Drop Weapon", (i, v) => i.dropPress = v);
        rig.host.StepSeconds(1f);
        Assert.False(rig.Weapon("M4").haveWeapon);
        Assert.Equal("AK47", rig.Current.Name); // the knife is skipped after a drop
        Assert.Equal(1, rig.weapons.totalWeapons);

        // Death is brought about by setting the hit points directly. The gun is then lost and the
        // hands are selected, but the knife stays owned, and deadDropped records that the drop at
        // death has been done.
        rig.hub.hitPoints = 0f;
        rig.host.StepSeconds(1f);
        Assert.False(rig.Weapon("AK47").haveWeapon);
        Assert.Equal(0, rig.weapons.currentWeapon);
        Assert.True(rig.weapons.deadDropped);
        Assert.True(rig.Weapon("Knife").haveWeapon);
    }
}
