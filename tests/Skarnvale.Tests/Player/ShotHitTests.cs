/*
 * Fires the weapons of a WeaponTestRig at boxes placed in front of its camera and checks which
 * receivers are told of the hit, and through which contract. The fake receivers do nothing but
 * record their calls, so a test reads the outcome from a list or counter. A test places its
 * targets, calls WaitUntilReady, presses the trigger or a melee button and then steps the host,
 * since results appear only as simulated time runs. Ranged tests share FireOnce for this, while
 * the melee tests step by hand because the moment at which a swing lands matters to them.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Contracts;
using Skarnvale.Player;

namespace Skarnvale.Tests.Player;

// Receivers standing in for the characters, scenery and bombers: each known to the weapons only by its contract.
public class FakeCharacter : Behaviour, IDamageable
{
    /// <summary>
    /// Can be switched in mid-test, so that one target first accepts a shot and then refuses the
    /// next.
    /// </summary>
    public bool takesHits = true;
    public readonly List<DamageInfo> calls = new();
    public bool TakesHits => takesHits;
    public void ApplyDamage(in DamageInfo hit) => calls.Add(hit);
}

public class BreakableObject : Behaviour, ISceneryDamageable
{
    public readonly List<float> calls = new();
    public void ApplyDamage(float damage) => calls.Add(damage);
}

public class Suicide : Behaviour, IBomber
{
    public int attacks;
    public void Attack() => attacks++;
}

public class FakeHostage : Behaviour, IHostage
{
    public int deaths;
    public void Die() => deaths++;
}

public class FakeComputer : Behaviour, IComputerTarget
{
    public int shots;
    public void FireAtComputer() => shots++;
}

// Has the operations' names but not the contracts: a shot must pass it by.
public class NamedOnly : Behaviour
{
    public int calls;
    public void ApplyDamage(float damage) => calls++;
    public void Die() => calls++;
    public void Attack() => calls++;
}

public class ShotHitTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so rounds, selected weapon and
    /// hit marker start afresh.
    /// </summary>
    readonly WeaponTestRig rig = new(primary: 2, secondary: 4); // M4 in hand, shotgun carried

    /// <summary>
    /// Puts the box on the camera's +Z line of fire. The box is 0.5 deep, so its front face lies
    /// 0.25 nearer than the distance given: the default of 6 puts the face at 5.75.
    /// </summary>
    SceneObject Target(int layer, string tag = "Untagged", float distance = 6f)
    {
        var t = new SceneObject("target") { Layer = layer, Tag = tag };
        t.Transform.Position = rig.camera.Transform.Position + new Vector3(0f, 0f, distance);
        t.AddComponent<BoxCollider>(b => b.size = new Vector3(3f, 3f, 0.5f));
        return t;
    }

    /// <summary>
    /// Fires one round from a full clip. The trigger is down for a single step, which keeps an
    /// automatic weapon to one shot, and the 1.2 seconds that follow let the weapon become ready
    /// again, so calls can be made back to back.
    /// </summary>
    void FireOnce(WeaponBehavior w)
    {
        w.bulletsLeft = w.bulletsPerClip;
        rig.Hold(true);
        rig.host.Step();
        rig.Hold(false);
        rig.host.StepSeconds(1.2f);
    }

    [Fact]
    public void A_character_takes_the_hit_record_of_a_player_shot_only_while_it_takes_hits()
    {
        var t = Target(Layers.Characters);
        var character = t.AddComponent<FakeCharacter>();
        rig.WaitUntilReady();
        var w = rig.Current;

        FireOnce(w);
        // Assert.Single both checks that there was exactly one call and returns its record for the
        // checks below.
        var hit = Assert.Single(character.calls);
        Assert.Equal(w.damage, hit.amount);
        Assert.True(hit.isPlayer);
        Assert.False(hit.isExplosion);
        Assert.Same(w.Transform, hit.attacker);
        Assert.Same(w.SceneObject, hit.weapon);
        Assert.Same(t.GetComponent<BoxCollider>(), hit.zone);
        Assert.Equal(t.Transform.Position.Z - 0.25f, hit.point.Z, 2);
        Assert.True(hit.direction.Z > 0.9f);
        Assert.True(rig.hub.hitTime > 0f);

        character.takesHits = false;
        // The first shot left a positive hit time. It has to be cleared here, or the last check
        // could not tell an old marker from a new one.
        rig.hub.hitTime = 0f;
        FireOnce(w);
        Assert.Single(character.calls);
        Assert.True(rig.hub.hitTime <= 0f); // no hit marker
    }

    [Fact]
    public void A_window_pane_nothing_breaks_lets_the_shot_through_and_a_breakable_pane_stops_it()
    {
        // Both boxes are on the same line, the pane at 4 and the character at 8, so a shot can
        // reach the character only by passing through the pane.
        var character = Target(Layers.Characters, distance: 8f).AddComponent<FakeCharacter>();
        var pane = Target(Layers.Breakable, distance: 4f);
        rig.WaitUntilReady();
        var w = rig.Current;

        FireOnce(w);
        Assert.Single(character.calls);   // through the plain glass

        // The receiver is the one thing that changes between the two shots; layer, size and
        // position of the pane stay the same.
        var breakable = pane.AddComponent<BreakableObject>();
        FireOnce(w);
        Assert.Single(character.calls);   // the pane that breaks takes this one
        Assert.Single(breakable.calls);
    }

    [Fact]
    public void A_shot_on_a_limb_reaches_the_character_it_belongs_to_and_a_disabled_receiver_is_passed_by()
    {
        // The body has no collider of its own. The shot strikes the limb's box, and the receivers
        // have to be found from there: the computer on the limb itself, the character and hostage
        // on its parent.
        var body = new SceneObject("body");
        var character = body.AddComponent<FakeCharacter>();
        var hostage = body.AddComponent<FakeHostage>();
        var limb = Target(Layers.Characters);
        limb.Transform.SetParent(body.Transform, true);
        var computer = limb.AddComponent<FakeComputer>();
        rig.WaitUntilReady();

        FireOnce(rig.Current);
        Assert.Single(character.calls);
        Assert.Equal(1, hostage.deaths);
        Assert.Equal(1, computer.shots);

        // Disabling works per component: the hostage on the same object still gets the second shot
        // and goes from 1 to 2.
        character.Enabled = false;
        FireOnce(rig.Current);
        Assert.Single(character.calls);
        Assert.Equal(2, hostage.deaths);
    }

    [Theory]
    [InlineData(Layers.Default)]
    [InlineData(Layers.Characters)]
    [InlineData(Layers.Bombers)]
    public void A_receiver_without_the_contracts_gets_nothing_and_the_shot_still_lands(int layer)
    {
        var t = Target(layer);
        var named = t.AddComponent<NamedOnly>();
        rig.WaitUntilReady();
        var w = rig.Current;
        FireOnce(w);
        Assert.Equal(0, named.calls);
        // Shows that the shot did strike the target; a miss would also have left the call count at
        // zero.
        Assert.Equal(layer, w.LastHitLayer);
        Assert.True(rig.hub.hitTime <= 0f); // no hit marker
    }

    [Fact]
    public void A_computer_is_destroyed_without_a_hit_marker()
    {
        var computer = Target(Layers.Characters).AddComponent<FakeComputer>();
        rig.WaitUntilReady();
        FireOnce(rig.Current);
        Assert.Equal(1, computer.shots);
        Assert.True(rig.hub.hitTime <= 0f); // no hit marker
    }

    /// <summary>
    /// The receiver is the same in each case and only the layer differs, so the Characters case
    /// shows that having the scenery contract is not enough.
    /// </summary>
    [Theory]
    [InlineData(Layers.Default, true)]
    [InlineData(Layers.Breakable, true)]
    [InlineData(Layers.Characters, false)]
    public void Breakable_scenery_is_damaged_on_the_scenery_layers_only(int layer, bool damaged)
    {
        var t = Target(layer);
        var b = t.AddComponent<BreakableObject>();
        rig.WaitUntilReady();
        FireOnce(rig.Current);
        Assert.Equal(damaged ? 1 : 0, b.calls.Count);
    }

    [Fact]
    public void A_bomber_is_set_off_and_a_shot_on_the_log_only_layer_only_writes_a_log_line()
    {
        var bomber = Target(Layers.Bombers).AddComponent<Suicide>();
        rig.WaitUntilReady();
        FireOnce(rig.Current);
        Assert.Equal(1, bomber.attacks);

        // The bomber's box fills the same place, 6 ahead, as the next target, so it must go before
        // the second shot.
        SceneObject.DestroyNow(bomber.SceneObject);
        var marker = Target(Layers.LogOnly).AddComponent<BreakableObject>();
        FireOnce(rig.Current);
        Assert.True(Log.Contains("Die Hostage"));
        Assert.Empty(marker.calls);
    }

    [Fact]
    public void A_shotgun_blast_into_flesh_draws_blood_for_at_most_three_pellets()
    {
        // At 3 units the spread still fits on the 3 by 3 face, so all eight pellets land and the
        // limit of three effects is really put to the test.
        Target(Layers.Characters, "Flesh", distance: 3f);
        rig.Tap("Select Next Weapon", (i, v) => i.selectNextPress = v);
        rig.WaitUntilReady();
        var shotgun = rig.Current;
        Assert.Equal(8, shotgun.projectileCount);
        FireOnce(shotgun);
        Assert.Equal(8, shotgun.hitCount);
        Assert.Equal(3, shotgun.FleshEffectsDrawn);
    }

    [Fact]
    public void Shots_do_not_hit_the_players_own_layers()
    {
        // The player's box stands at 6, in front of the one at 9. A hit on the far one proves that
        // the shot went through and was not merely lost.
        var own = Target(Layers.Player).AddComponent<BreakableObject>();
        var behind = Target(Layers.Default, distance: 9f).AddComponent<BreakableObject>();
        rig.WaitUntilReady();
        FireOnce(rig.Current);
        Assert.Empty(own.calls);
        Assert.Single(behind.calls);
    }
}

public class MeleeHitTests
{
    readonly WeaponTestRig rig = new(primary: 2, secondary: 4);

    /// <summary>
    /// The crate is 0.3 deep, so its near face is 0.15 closer than the distance given: 1.2 puts it
    /// at 1.05.
    /// </summary>
    BreakableObject Crate(float distance)
    {
        var t = new SceneObject("crate");
        t.Transform.Position = rig.camera.Transform.Position + new Vector3(0f, 0f, distance);
        t.AddComponent<BoxCollider>(b => b.size = new Vector3(1f, 1f, 0.3f));
        return t.AddComponent<BreakableObject>();
    }

    [Fact]
    public void The_knife_hits_within_reach_after_its_swing_delay_and_never_runs_out()
    {
        var near = Crate(1.2f);
        rig.Tap("Select Weapon 1", (i, v) => i.selectWeap1Press = v);
        rig.WaitUntilReady();
        var knife = rig.Current;
        Assert.Equal("Knife", knife.Name);

        rig.Hold(true);
        rig.host.Step();
        rig.Hold(false);
        Assert.Empty(near.calls); // still swinging
        // The blow lands only once the swing delay has passed; the extra 0.05 seconds keeps the
        // check off the exact boundary.
        rig.host.StepSeconds(knife.meleeSwingDelay + 0.05f);
        Assert.Equal(new[] { (float)knife.damage }, near.calls);

        // Three more swings, each started one fireRate after the last. With the first they make
        // the four hits counted below, while ammo stays at 1.
        for (int i = 0; i < 3; i++)
        {
            rig.host.StepSeconds(knife.fireRate);
            rig.Hold(true);
            rig.host.Step();
            rig.Hold(false);
        }
        rig.host.StepSeconds(knife.meleeSwingDelay + 0.05f);
        Assert.Equal(4, near.calls.Count);
        Assert.Equal(1, knife.ammo);
    }

    [Fact]
    public void The_knife_does_not_reach_three_metres_and_a_gun_butt_strike_reaches_one()
    {
        var far = Crate(3f);
        rig.Tap("Select Weapon 1", (i, v) => i.selectWeap1Press = v);
        rig.WaitUntilReady();
        rig.Hold(true);
        rig.host.Step();
        rig.Hold(false);
        rig.host.StepSeconds(0.5f);
        Assert.Empty(far.calls);

        // Clears the line of the far crate, so that the butt strike has only the close one to
        // meet.
        SceneObject.DestroyNow(far.SceneObject);
        var close = Crate(1f);
        rig.Tap("Select Next Weapon", (i, v) => i.selectNextPress = v);
        rig.WaitUntilReady();
        var gun = rig.Current;
        int rounds = gun.bulletsLeft;
        rig.Tap("Melee Attack", (i, v) => i.meleePress = v);
        rig.host.StepSeconds(0.5f);
        // One blow at the off-hand damage, not the gun's own shot damage; the unchanged rounds
        // below confirm that nothing was fired.
        Assert.Equal(new[] { gun.offhandMeleeDamage }, close.calls);
        Assert.Equal(rounds, gun.bulletsLeft);
    }

    [Fact]
    public void Nothing_fires_while_the_game_is_frozen()
    {
        rig.WaitUntilReady();
        var w = rig.Current;
        int rounds = w.bulletsLeft;
        // The time scale is global, so it is put back to 1 before the end. The trigger stays held
        // throughout, and the shot after unfreezing therefore needs no new press.
        Time.TimeScale = 0f;
        rig.Hold(true);
        rig.host.StepSeconds(0.5f);
        Assert.Equal(rounds, w.bulletsLeft);
        Time.TimeScale = 1f;
        rig.host.StepSeconds(0.2f);
        Assert.True(w.bulletsLeft < rounds);
    }
}
