/*
 * Checks when a held, pressed or released fire button costs the weapon in hand a round, by
 * stepping simulated frames and counting what has left the magazine. Tests that fire go through
 * ArmedWith, which clears the three fire modes before applying the test's own setting, so an empty
 * setup means automatic fire. Shots then reads the result as the distance from a magazine of 100.
 * The last two tests leave shooting aside and cover the fire mode button and the scaling of weapon
 * values by stored upgrade levels.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Content;

namespace Skarnvale.Tests.Player;

public class WeaponFiringTests
{
    readonly WeaponTestRig rig = new(primary: 2); // M4 in hand

    /// <summary>
    /// The setup runs after the defaults, so it can override any of them, and before the wait, so
    /// the weapon is ready to fire with its final settings when the caller presses fire.
    /// </summary>
    WeaponBehavior ArmedWith(Action<WeaponBehavior> setup)
    {
        var w = rig.Current;
        w.semiAuto = w.burstFire = w.fireOnRelease = false;
        w.fireRate = 0.1f;
        w.bulletsPerClip = 100;
        w.bulletsLeft = 100;
        w.ammo = 0; // nothing reloads behind the test's back
        setup(w);
        rig.WaitUntilReady();
        return w;
    }

    /// <summary>
    /// Holds only while the magazine started at 100 and nothing has refilled it, which is why
    /// ArmedWith leaves the reserve empty.
    /// </summary>
    int Shots(WeaponBehavior w) => 100 - w.bulletsLeft;

    [Fact]
    public void Semi_automatic_fires_once_per_press_however_long_fire_is_held()
    {
        var w = ArmedWith(x => x.semiAuto = true);
        rig.Hold(true);
        rig.host.StepSeconds(1.5f);
        Assert.Equal(1, Shots(w));

        // One frame with fire up lets the weapon see the release. Without it the second Hold(true)
        // would look like the same long press.
        rig.Hold(false);
        rig.host.Step();
        rig.Hold(true);
        rig.host.StepSeconds(0.5f);
        Assert.Equal(2, Shots(w));
    }

    [Fact]
    public void A_burst_fires_its_count_and_stops_while_held_and_a_new_press_starts_another()
    {
        var w = ArmedWith(x => { x.burstFire = true; x.burstShots = 3; });
        rig.Hold(true);
        rig.host.StepSeconds(1.5f);
        Assert.Equal(3, Shots(w));
        Assert.False(w.burstState);

        // The new press comes after a full burst, so the total must be 3 + 3 = 6. A burst that
        // kept going while held would already have failed above.
        rig.Hold(false);
        rig.host.Step();
        rig.Hold(true);
        rig.host.StepSeconds(1f);
        Assert.Equal(6, Shots(w));
    }

    [Fact]
    public void Automatic_fire_follows_the_rate_and_the_first_shot_after_a_pause_leaves_at_once()
    {
        var w = ArmedWith(_ => { });
        rig.Hold(true);
        rig.host.StepSeconds(1f);
        // One shot at the press, then one every 0.1 s.
        Assert.InRange(Shots(w), 10, 11);

        // A pause of 0.3 s is three fire intervals, so the next shot is overdue and a single frame
        // after the press must add exactly one.
        rig.Hold(false);
        rig.host.StepSeconds(0.3f);
        int before = Shots(w);
        rig.Hold(true);
        rig.host.Step();
        Assert.Equal(before + 1, Shots(w));
    }

    /// <summary>
    /// The frame times do not divide 0.1 s evenly. A timer restarted at the frame of each shot
    /// would lose the overrun: at 0.07 s per frame it would fire every second frame, 15 shots in 29
    /// frames instead of 20.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 1f / 120f)]
    [InlineData(1f / 20f, 1f / 200f)]
    [InlineData(0.07f, 0.07f)]
    public void Automatic_fire_keeps_its_rate_on_uneven_frames(float longFrame, float shortFrame)
    {
        var w = ArmedWith(_ => { });
        rig.Hold(true);
        float elapsed = 0f;
        for (int i = 0; elapsed < 2f; i++)
        {
            float dt = i % 2 == 0 ? longFrame : shortFrame;
            rig.host.RunFrame(dt);
            elapsed += dt;
        }
        // 0.1 s apart: 20 in 2 s, plus the one at the press.
        Assert.InRange(Shots(w), 20, 21);
    }

    [Fact]
    public void Fire_on_release_fires_nothing_while_held_and_one_shot_on_release()
    {
        var w = ArmedWith(x => x.fireOnRelease = true);
        rig.Hold(true);
        rig.host.StepSeconds(1f);
        Assert.Equal(0, Shots(w));
        Assert.True(w.fireHoldMult > 0.3f);

        rig.Hold(false);
        // Two fire intervals pass after the release, so a second shot would show up in the count.
        rig.host.StepSeconds(0.2f);
        Assert.Equal(1, Shots(w));
    }

    [Fact]
    public void Nothing_fires_while_the_weapon_is_not_ready_sprinting_or_empty()
    {
        var w = ArmedWith(_ => { });
        // Fire stays held from here to the end, so the later shots come from the weapon becoming
        // ready again and not from a new press.
        rig.walker.sprintActive = true;
        rig.Hold(true);
        rig.host.StepSeconds(0.5f);
        Assert.Equal(0, Shots(w));

        // Sprint ends: a short recovery before the gun fires again.
        rig.walker.sprintActive = false;
        // The two waits bracket the recovery: no shot by 0.3 s after the sprint, at least one by
        // 0.6 s.
        rig.host.StepSeconds(0.3f);
        Assert.Equal(0, Shots(w));
        rig.host.StepSeconds(0.3f);
        Assert.True(Shots(w) > 0);

        // The reserve is empty too, so the count must stay at zero: neither refilled by a reload
        // nor driven negative by the held button.
        w.bulletsLeft = 0;
        rig.host.StepSeconds(0.5f);
        Assert.Equal(0, w.bulletsLeft);
    }

    [Fact]
    public void A_weapon_without_magazine_fires_until_its_count_is_used_up()
    {
        // With doReload off the rounds come out of ammo and the magazine count stays at 100, so
        // Shots would report 0 here. Three rounds last about 0.2 s, and the rest of the second
        // shows that ammo stops at zero.
        var w = ArmedWith(x => { x.doReload = false; x.ammo = 3; });
        rig.Hold(true);
        rig.host.StepSeconds(1f);
        Assert.Equal(0, w.ammo);
        Assert.Equal(100, w.bulletsLeft);
    }

    [Fact]
    public void Under_water_a_weapon_not_fireable_there_clicks_once_per_pull_and_never_fires()
    {
        var w = ArmedWith(x => x.fireableUnderwater = false);
        rig.walker.holdingBreath = true;
        rig.Hold(true);
        rig.host.StepSeconds(0.5f);
        Assert.Equal(0, Shots(w));
        // The click is checked through its state flags, not through a sound. cantFireState stays
        // set for the whole pull and is cleared by the release, which is what allows one click per
        // pull.
        Assert.True(w.waterFireState);
        Assert.True(w.cantFireState);
        rig.Hold(false);
        rig.host.Step();
        Assert.False(w.cantFireState);
    }

    [Fact]
    public void Fire_mode_cycles_semi_burst_auto_for_a_weapon_with_both_and_skips_burst_without()
    {
        var w = ArmedWith(x => { x.fireModeSelectable = true; x.burstAndAuto = true; x.semiAuto = true; });
        var seen = new List<string>();
        // The weapon starts in semi, so three presses go through the whole cycle and end in semi
        // again. The press after the loop therefore starts from semi and must land on automatic,
        // where neither flag is set.
        for (int i = 0; i < 3; i++)
        {
            rig.Tap("Fire Mode", (i, v) => i.fireModePress = v);
            seen.Add(w.semiAuto ? "semi" : w.burstFire ? "burst" : "auto");
        }
        Assert.Equal(new[] { "burst", "auto", "semi" }, seen);

        w.burstAndAuto = false;
        rig.Tap("Fire Mode", (i, v) => i.fireModePress = v);
        Assert.False(w.semiAuto || w.burstFire);
    }

    /// <summary>
    /// From a base of 10, 200 and 100, a gun gets a factor of 0.9 at level 0, 1.0 at level 1 and
    /// 1.2 at level 3. The grenade is one level ahead: 1.0 at level 0 and 1.2 at level 2.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 10, 200, 100)]
    [InlineData(false, 3, 12, 240, 120)]
    [InlineData(false, 0, 9, 180, 90)]
    [InlineData(true, 2, 12, 240, 120)]
    [InlineData(true, 0, 10, 200, 100)]
    public void Upgrade_level_from_the_store_scales_damage_force_and_range(bool grenade, int level, int damage, int force, int range)
    {
        var w = rig.Weapon(grenade ? GunCatalog.GrenadeName : "FNP"); // never drawn yet
        // Level 0 writes nothing, so those rows also cover a level missing from the store. Guns
        // are keyed by weaponNumber minus 2, while the grenade has a key of its own.
        if (grenade) { if (level > 0) Store.SetInt(ProfileKeys.UpgradeGrenade, level); }
        else if (level > 0) Store.SetInt(ProfileKeys.Upgrade(w.weaponNumber - 2), level);
        w.damage = 10; w.force = 200; w.range = 100f;
        w.ApplyUpgrade();
        Assert.Equal((damage, force, (float)range), (w.damage, w.force, w.range));
    }
}
