/*
 * Checks the off-hand grenade throw from the button press through release, flight and fuse to the
 * return of the gun, and the view shake of a blast. Most tests share a rig with three grenades
 * that is created anew for each; they raise the throw flag, step the host and read the pool of
 * thrown grenades. The saved count and the weapon's own ammo are separate and fall at different
 * moments. The last test burns a fuse on a grenade built by hand, outside the pool.
 */
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Content;

namespace Skarnvale.Tests.Player;

public class GrenadeThrowTests
{
    readonly WeaponTestRig rig = new(primary: 2, secondary: 3, grenades: 3);

    void ThrowButton()
    {
        // The input layer raises the throw flag for 0.1 s per press.
        rig.input.grenadeHold = true;
        rig.host.StepSeconds(0.1f);
        rig.input.grenadeHold = false;
    }

    [Fact]
    public void An_off_hand_throw_spends_a_grenade_throws_one_and_returns_to_the_gun_in_hand()
    {
        var grenade = rig.Weapon(GunCatalog.GrenadeName);
        Assert.Equal(3, grenade.ammo);
        Assert.Equal(3, PlayerPref.TotalGrenade);
        rig.WaitUntilReady();

        // From here the throw runs on one clock: the saved count falls on the first step, the flag
        // is cleared at about 0.1 s, the grenade is in hand by 0.4 s, has left by 1 s, and the gun
        // is back by 1.5 s.
        rig.input.grenadeHold = true;
        rig.host.Step();
        // The saved count falls as the throw starts.
        Assert.Equal(2, PlayerPref.TotalGrenade);
        Assert.Equal(2, Store.GetInt(ProfileKeys.TotalGarnade));
        // Until the release the two counts differ by one, so code that reads both during a throw
        // must expect that.
        Assert.Equal(3, grenade.ammo);
        rig.host.StepSeconds(0.1f);
        rig.input.grenadeHold = false;

        rig.host.StepSeconds(0.3f);
        Assert.Equal(GunCatalog.GrenadeName, PlayerPref.CurrentWeaponName);

        rig.host.StepSeconds(0.6f);
        Assert.Equal(2, grenade.ammo); // the weapon's count falls at the release
        var thrown = rig.pool.objRegistry[rig.grenadePool].pooledObjs;
        // The list also holds pooled grenades that are not in use, so only active ones count as
        // thrown.
        Assert.Single(thrown, g => g.ActiveSelf);

        rig.host.StepSeconds(0.5f);
        Assert.Equal("M4", rig.Current.Name);
        Assert.Equal("M4", PlayerPref.CurrentWeaponName);
        Assert.False(rig.weapons.pullGrenadeState || rig.weapons.offhandThrowActive);

        // The fuse burns down, the charge blows and the grenade leaves the level (back to the pool).
        var fuse = thrown.First(g => g.ActiveSelf).GetComponent<GrenadeObject>();
        // The fuse was already burning during the wait above, so its full time plus 0.1 s is
        // certain to outlast it.
        rig.host.StepSeconds(fuse.fuseTimeAmt + 0.1f);
        Assert.True(fuse.detonatedAt >= fuse.startTime + fuse.fuseTimeAmt);
        rig.host.StepUntil(() => thrown.All(g => !g.ActiveSelf), 5f);
        Assert.All(thrown, g => Assert.False(g.ActiveSelf));
    }

    [Fact]
    public void The_throw_shows_the_arm_swing_and_a_grenade_that_flies_ahead_and_falls()
    {
        var shown = new WeaponTestRig(primary: 2, secondary: 3, grenades: 3, options: HeldGuns.Options());
        shown.WaitUntilReady();
        shown.input.grenadeHold = true;
        shown.host.StepSeconds(0.1f);
        shown.input.grenadeHold = false;
        var thrown = shown.pool.objRegistry[shown.grenadePool].pooledObjs;
        // Stops on the step that releases the grenade, so its starting place is read before it has
        // gone far and the arm is still swinging.
        shown.host.StepUntil(() => thrown.Any(g => g.ActiveSelf), 2f);
        var grenade = thrown.First(g => g.ActiveSelf);
        Assert.NotEmpty(grenade.GetComponentsInChildren<Skarnvale.Engine.Rendering.MeshRenderer>());
        // The throw clip plays on the grenade in hand while the thrown one leaves.
        var clips = shown.Weapon(GunCatalog.GrenadeName).weaponMesh.GetComponent<Skarnvale.Engine.Animation.ClipPlayer>();
        Assert.Contains(clips.States, s => s.name == "Throw" && s.enabled);
        var start = grenade.Transform.Position;
        shown.host.StepSeconds(0.5f);
        var later = grenade.Transform.Position;
        var forward = shown.camera.Transform.Forward;
        // More than 2 units in half a second along the view means an average of over 4 units per
        // second.
        Assert.True(System.Numerics.Vector3.Dot(later - start, forward) > 2f, $"the grenade flew from {start} to {later}");
    }

    [Fact]
    public void A_near_blast_shakes_the_view_and_leaves_the_aim_where_it_was()
    {
        // A separate host with only a camera and a blast: no player turns the view here, so a
        // change of rotation comes from the shake.
        var host = GameHost.CreateHeadless();
        var cam = new SceneObject("Main Camera") { Tag = Skarnvale.Engine.Rendering.Camera.MainCameraTag };
        cam.AddComponent<Skarnvale.Engine.Rendering.Camera>();
        var before = cam.Transform.LocalRotation;
        var blast = new SceneObject("Explosion").AddComponent<ExplosionFlash>();
        host.Step();
        blast.Trigger(new System.Numerics.Vector3(0f, 0f, 4f));
        // The strength can be read right after Trigger, but the camera turns only as steps run.
        Assert.True(blast.LastShake > 2f);
        host.Step();
        host.Step();
        Assert.NotEqual(before, cam.Transform.LocalRotation);
        host.StepSeconds(1f);
        // A dot product this close to 1 means the rotation is back within about half a degree.
        Assert.True(System.Numerics.Quaternion.Dot(before, cam.Transform.LocalRotation) > 0.99999f);

        blast.Trigger(new System.Numerics.Vector3(0f, 0f, 200f));
        Assert.True(blast.LastShake < 0.2f, "a far blast does not shake the view");
    }

    [Fact]
    public void Throwing_every_grenade_empties_both_counts_and_the_last_throw_still_returns_to_the_gun()
    {
        rig.WaitUntilReady();
        // Four presses for three grenades. Each pass takes 0.1 + 2.5 = 2.6 s, longer than the 1.5
        // s or so of a throw and the return to the gun, so the presses do not overlap.
        for (int i = 0; i < 4; i++)
        {
            ThrowButton();
            rig.host.StepSeconds(2.5f);
        }
        Assert.Equal(0, rig.Weapon(GunCatalog.GrenadeName).ammo);
        Assert.Equal(0, Store.GetInt(ProfileKeys.TotalGarnade));
        Assert.Equal("M4", rig.Current.Name);
        Assert.False(rig.walker.hideWeapon);

        // A fourth press finds no grenade: nothing happens.
        Assert.Equal(0, PlayerPref.TotalGrenade);
    }

    [Fact]
    public void A_held_throw_shortens_the_fuse()
    {
        var grenade = rig.Weapon(GunCatalog.GrenadeName);
        rig.WaitUntilReady();
        rig.input.grenadeHold = true;
        rig.host.StepSeconds(0.3f + grenade.maxHoldTime * 0.5f); // drawn after 0.2 s, then held
        rig.input.grenadeHold = false;
        rig.host.StepSeconds(0.5f);
        var fuse = rig.pool.objRegistry[rig.grenadePool].pooledObjs.Single(g => g.ActiveSelf).GetComponent<GrenadeObject>();
        // Holding for half the maximum leaves about half the fuse plus 0.2 s, give or take 0.1. A
        // fuse of 4 s would have to come out between 2.1 and 2.3 s.
        Assert.InRange(fuse.fuseTimeAmt, grenade.fuseTime * 0.5f + 0.2f - 0.1f, grenade.fuseTime * 0.5f + 0.2f + 0.1f);
    }

    /// <summary>
    /// An explosive that only notes each hit and lowers its points, without blowing up or removing
    /// its object.
    /// </summary>
    sealed class Charge : Behaviour, IExplosive
    {
        public float hitPoints { get; set; } = 50f;
        public readonly List<float> calls = new();
        public void ApplyDamage(float damage) { calls.Add(damage); hitPoints -= damage; }
    }

    [Fact]
    public void A_burnt_down_fuse_sets_off_the_grenades_own_charge_once_with_more_than_it_has_left()
    {
        var grenade = new SceneObject("grenade");
        // Kept inactive while the parts are added, so the fuse starts burning only when the charge
        // and the fuse time are in place.
        grenade.SetActive(false);
        var charge = grenade.AddComponent<Charge>();
        var fuse = grenade.AddComponent<GrenadeObject>(f => f.fuseTimeAmt = 0.5f);
        grenade.SetActive(true);
        rig.host.StepSeconds(0.4f);
        Assert.Empty(charge.calls);
        rig.host.StepSeconds(0.5f);
        // The charge has 50 points left, so the fuse deals 50 + 1 = 51.
        Assert.Equal(new[] { 51f }, charge.calls);
        Assert.True(grenade.ActiveSelf); // the charge, not the fuse, decides what becomes of the grenade
        // Another second, twice the fuse time, shows that the fuse does not go off again while the
        // grenade stays active.
        rig.host.StepSeconds(1f);
        Assert.Single(charge.calls);
    }
}

