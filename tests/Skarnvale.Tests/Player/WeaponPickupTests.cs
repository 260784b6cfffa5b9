/*
 * Covers how weapons on the ground and weapons carried turn into each other: taking ammunition or
 * a new gun from a pickup, dropping a gun as a pickup, and a spawner replacing a taken one.
 * PickupFor builds a pickup in the rig's scene, the test uses it, and later frames let the sound,
 * the removal or the weapon switch take effect. Results are read from the rig's weapons, from
 * whether the pickup object still exists and from the pooled sound object that is active.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Pooling;

namespace Skarnvale.Tests.Player;

public class WeaponPickupTests
{
    readonly WeaponTestRig rig = new(primary: 2, secondary: 3); // M4 in hand, AK47 carried
    static readonly AudioClip Taken = new("taken", new float[100], 1000), Full = new("full", new float[100], 1000);

    /// <summary>
    /// The fields are set in the AddComponent callback, and one frame runs before the pickup is
    /// handed to the test.
    /// </summary>
    WeaponPickup PickupFor(string weapon, bool removeOnUse = true)
    {
        var obj = new SceneObject("Pickup " + weapon) { Tag = "Usable" };
        obj.Transform.Position = new Vector3(0f, 0f, 3f);
        var p = obj.AddComponent<WeaponPickup>(x =>
        {
            x.weaponNumber = rig.IndexOf(weapon);
            x.removeOnUse = removeOnUse;
            x.pickupSound = Taken;
            x.fullSound = Full;
        });
        rig.host.Step();
        return p;
    }

    /// <summary>
    /// Null when no pooled sound object is active. SingleOrDefault throws if more than one is, so a
    /// pickup that played two sounds would fail the test too.
    /// </summary>
    string SoundPlayed() => rig.pool.objRegistry[0].pooledObjs
        .Where(o => o.ActiveSelf).Select(o => o.GetComponent<TempAudioTimer>().aSource.clip?.Name).SingleOrDefault();

    [Fact]
    public void A_pickup_of_a_carried_gun_with_a_full_reserve_plays_the_full_sound_and_stays()
    {
        var ak = rig.Weapon("AK47");
        ak.ammo = ak.maxAmmo;
        var p = PickupFor("AK47");
        // Goes through the general use call with the player as user, whereas the other tests call
        // PickUpItem directly.
        Receivers.Use(p.SceneObject, rig.player);
        rig.host.Step();
        Assert.Equal("full", SoundPlayed());
        Assert.True(p.SceneObject);
        Assert.Equal(ak.maxAmmo, ak.ammo);
    }

    [Fact]
    public void A_pickup_of_a_carried_gun_adds_a_magazine_to_the_reserve_and_disappears()
    {
        var ak = rig.Weapon("AK47");
        ak.ammo = 10;
        var p = PickupFor("AK47");
        p.PickUpItem();
        rig.host.Step();
        Assert.Equal(10 + ak.bulletsPerClip, ak.ammo);
        Assert.Equal("taken", SoundPlayed());
        Assert.False(p.SceneObject);
    }

    [Fact]
    public void A_new_gun_is_taken_into_the_hands_and_with_all_slots_full_the_gun_in_hand_is_given_up()
    {
        // The M4 and the AK47 already fill both slots, so the MP5 can only come in by an exchange
        // and the total must stay at 2.
        rig.weapons.maxWeapons = 2;
        var p = PickupFor("MP5");
        p.PickUpItem();
        rig.host.StepSeconds(1f);
        Assert.True(rig.Weapon("MP5").haveWeapon);
        Assert.False(rig.Weapon("M4").haveWeapon);
        Assert.Equal("MP5", rig.Current.Name);
        Assert.Equal(2, rig.weapons.totalWeapons);
    }

    [Fact]
    public void A_dropped_gun_lands_as_a_pickup_that_gives_the_gun_back()
    {
        rig.Tap("Drop Weapon", (i, v) => i.dropPress = v);
        rig.host.StepSeconds(1f);
        Assert.False(rig.Weapon("M4").haveWeapon);
        // The test placed no pickup itself, so the one found here is taken to be the dropped M4.
        // Picking it up below confirms that.
        var dropped = SceneObject.FindFirst<WeaponPickup>();
        Assert.NotNull(dropped);
        Assert.Equal("Usable", dropped.Tag);

        dropped.PickUpItem();
        rig.host.StepSeconds(1f);
        Assert.True(rig.Weapon("M4").haveWeapon);
        Assert.Equal("M4", rig.Current.Name);
        Assert.False(dropped.SceneObject);
    }

    [Fact]
    public void A_weapon_spawner_makes_a_new_pickup_its_spawn_time_after_the_last_was_taken()
    {
        var template = SceneObject.CreateTemplate("Shotgun pickup");
        var spawner = new SceneObject("spawner").AddComponent<WeaponSpawn>(s => { s.gunPrefab = template; s.spawnTime = 3f; });
        rig.host.Step();
        var first = spawner.gunInstance;
        Assert.True(first);

        // The waiting time runs from the loss of the first pickup: with a spawn time of 3 s there
        // is nothing after 2.9 s and a new one after 3.1 s.
        SceneObject.Destroy(first);
        rig.host.StepSeconds(2.9f);
        Assert.False(spawner.gunInstance);
        rig.host.StepSeconds(0.2f);
        Assert.True(spawner.gunInstance);
    }
}
