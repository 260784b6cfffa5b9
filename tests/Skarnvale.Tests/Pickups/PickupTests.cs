/*
 * Puts pickups beside a weapon rig and checks what each gives the player, when it is used up and
 * when it stays. Rig installs a CountingMap as the current minimap, so a used pickup also shows as
 * one removed icon. Most tests set the player's state, create a pickup 30 units off, settle, call
 * PickUpItem directly and settle again before they read the result. The crosshair test differs: it
 * puts the kit in view and lets the rig take it.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Pickups;
using Skarnvale.Platform;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Scenes;
using Skarnvale.Tests.Player;

namespace Skarnvale.Tests.Pickups;

public class PickupTests
{
    /// <summary>
    /// Does nothing but record the icons handed back, so the length of the list tells how many
    /// pickups gave up their place on the map.
    /// </summary>
    sealed class CountingMap : IMinimap
    {
        public readonly List<SceneObject> removed = new();
        public SceneObject AddIcon(Transform target, MinimapIconKind kind) => new("Icon " + kind);
        public void HideIcon(SceneObject icon) { }
        public void RemoveIcon(SceneObject icon) => removed.Add(icon);
        public int IconCount => 0;
    }

    static (WeaponTestRig rig, CountingMap map) Rig()
    {
        var rig = new WeaponTestRig();
        var map = new CountingMap();
        // The current map is static and has to be set before a pickup is created, so that its icon
        // comes from and returns to this one.
        Minimap.Current = map;
        return (rig, map);
    }

    /// <summary>
    /// Two steps before a pickup give the new object time to start, and two after it let its
    /// removal take effect before the checks.
    /// </summary>
    static void Settle(WeaponTestRig rig) { rig.host.Step(); rig.host.Step(); }

    [Theory]
    // reserve free, rounds in the box: reserve after, box used up
    [InlineData(0, 30, false)]
    [InlineData(1, 1, true)]
    [InlineData(20, 30, true)]
    public void Ammunition_tops_up_the_reserve_of_the_gun_in_hand_and_a_full_reserve_leaves_the_box(int free, int rounds, bool used)
    {
        var (rig, map) = Rig();
        var gun = rig.Current;
        // The case needs a gun that draws on a reserve; one without reloading would not test the
        // topping up.
        Assert.False(gun.nonReloadWeapon);
        gun.ammo = gun.maxAmmo - free;
        // Placed for another slot: it still fills the gun in hand.
        var box = ThreatKit.Ammo(new Vector3(30f, 0f, 30f), rounds);
        box.weaponNumber = 0;
        Settle(rig);
        box.PickUpItem();
        Settle(rig);
        // The reserve stops at its maximum. With 20 free and 30 rounds the gun takes 20, and the
        // box is used up together with the 10 left over.
        Assert.Equal(Math.Min(gun.maxAmmo, gun.maxAmmo - free + rounds), gun.ammo);
        // A scene object converts to true while it exists, so this compares whether the box is
        // still there with whether it should be.
        Assert.Equal(!used, (bool)box.SceneObject);
        Assert.Equal(used ? 1 : 0, map.removed.Count);
    }

    [Theory]
    [InlineData("Knife")]
    [InlineData(GunCatalog.HandsName)]
    public void With_no_reserve_in_hand_nothing_happens(string weapon)
    {
        var (rig, _) = Rig();
        PlayerPref.CurrentGunIndex = rig.IndexOf(weapon);
        // Stops the test at once if the rig does not have the named weapon, before the index is
        // relied on.
        Assert.True(PlayerPref.CurrentGunIndex >= 0);
        int before = rig.Weapon(weapon).ammo;
        var box = ThreatKit.Ammo(new Vector3(30f, 0f, 30f));
        Settle(rig);
        box.PickUpItem();
        Settle(rig);
        Assert.True(box.SceneObject);
        Assert.Equal(before, rig.Weapon(weapon).ammo);
    }

    /// <summary>
    /// A kit gives 25 points: 50 becomes 75, while 90 stops at the maximum of 100. At 100 there is
    /// nothing to heal, so the kit and its icon stay.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, false)]
    [InlineData(90f, 100f, true)]
    [InlineData(50f, 75f, true)]
    public void Health_heals_up_to_the_maximum_and_stays_when_the_player_is_whole(float hp, float after, bool used)
    {
        var (rig, map) = Rig();
        rig.hub.Vitals.Settings.maximumHitPoints = 100f;
        rig.hub.hitPoints = hp;
        var kit = ThreatKit.Health(new Vector3(30f, 0f, 30f));
        Settle(rig);
        kit.PickUpItem(rig.player);
        Settle(rig);
        Assert.Equal(after, rig.hub.hitPoints, 3);
        Assert.Equal(!used, (bool)kit.SceneObject);
        Assert.Equal(used ? 1 : 0, map.removed.Count);
    }

    [Fact]
    public void A_health_kit_is_taken_as_soon_as_the_crosshair_rests_on_it()
    {
        var (rig, _) = Rig();
        rig.hub.Vitals.Settings.maximumHitPoints = 100f;
        rig.hub.hitPoints = 60f;
        var cam = Camera.main.Transform;
        // The kit hangs 1.2 units along the view and slightly below it. PickUpItem is not called
        // here, so the taking has to come from the rig's own steps, within a second.
        var kit = ThreatKit.Health(cam.Position + cam.Forward * 1.2f - new Vector3(0f, 0.12f, 0f));
        rig.host.StepUntil(() => !kit.SceneObject, 1f);
        Assert.Equal(85f, rig.hub.hitPoints, 3);
    }

    /// <summary>
    /// Food takes off up to 15 points: 40 becomes 25, 10 stops at 0 and does not go negative, and
    /// at 0 the food is not used.
    /// </summary>
    [Theory]
    // hunger before, hunger after, used
    [InlineData(10f, 0f, true)]
    [InlineData(40f, 25f, true)]
    [InlineData(0f, 0f, false)]
    public void Food_lowers_hunger_by_up_to_its_amount_and_a_sated_player_leaves_it(float hunger, float after, bool used)
    {
        var (rig, _) = Rig();
        rig.hub.Vitals.Settings.usePlayerHunger = true;
        rig.hub.Vitals.hungerPoints = hunger;
        var food = ThreatKit.Food(new Vector3(30f, 0f, 30f));
        Settle(rig);
        food.PickUpItem();
        Settle(rig);
        Assert.Equal(after, rig.hub.Vitals.hungerPoints, 3);
        Assert.Equal(!used, (bool)food.SceneObject);
    }

    [Fact]
    public void A_drink_is_left_where_thirst_is_off()
    {
        var (rig, _) = Rig();
        rig.hub.Vitals.Settings.usePlayerThirst = false;
        // A thirst of 30 would give the drink something to lower, so it is the switched-off
        // setting that leaves it lying.
        rig.hub.Vitals.thirstPoints = 30f;
        var drink = ThreatKit.Drink(new Vector3(30f, 0f, 30f));
        Settle(rig);
        drink.PickUpItem();
        Settle(rig);
        Assert.True(drink.SceneObject);
    }
}
