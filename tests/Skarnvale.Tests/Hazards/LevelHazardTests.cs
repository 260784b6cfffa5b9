/*
 * Puts the player, soldiers and loose bodies inside trigger volumes and checks what the damage
 * zone, the death volume and the lift's crush volume do to them. A test builds a HazardYard with
 * the player at the origin, lets it run for half a second, adds volumes through the Volume helper
 * and steps game time. The results hang on when contact begins, so the step lengths are chosen to
 * end between timer turns.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Storage;
using Skarnvale.Hazards;
using Skarnvale.Profile;
using Skarnvale.Tests.Enemies;

namespace Skarnvale.Tests.Hazards;

public class LevelHazardTests
{
    static readonly Vector3 Feet = new(0f, 0f, 0f);

    /// <summary>
    /// Builds a trigger box around the given centre and adds the hazard after the collider, so the
    /// collider is already there when the component joins the object. The IgnoreRaycast layer is
    /// set on creation.
    /// </summary>
    static T Volume<T>(Vector3 centre, Vector3 size) where T : Behaviour, new()
    {
        var o = new SceneObject(typeof(T).Name) { Layer = Skarnvale.Contracts.Layers.IgnoreRaycast };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>(b => { b.size = size; b.isTrigger = true; });
        return o.AddComponent<T>();
    }

    /// <summary>
    /// A new settings object on each read, so soldiers share none. The health of 100 is the figure
    /// the damage zone test subtracts from.
    /// </summary>
    static Skarnvale.Enemies.SoldierSettings Friendly => new() { faction = 1, health = 100f };

    [Fact]
    public void A_damage_zone_costs_1_hit_point_every_1_75_s_and_one_timer_serves_the_player_and_a_character_in_turn()
    {
        var yard = new HazardYard(playerFeet: Feet);
        var hub = yard.scene.Player;
        yard.host.StepSeconds(0.5f);
        float hp = hub.hitPoints;
        Volume<DamageZone>(new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));
        // Ends after the third hit at 3.5 s and before the fourth at 5.25 s, so a small shift in
        // steps can't change the count.
        yard.host.StepSeconds(3.6f); // hits at entry, 1.75 s and 3.5 s
        Assert.Equal(3, hub.Vitals.HitsTaken);
        Assert.Equal(hp - 3f, hub.hitPoints, 3);

        // A character beside the player, reached through its hit zones: the two share the zone's one timer.
        var soldier = yard.scene.Soldier(new Vector3(0.9f, 0f, 0.9f), 0f, Friendly);
        int before = hub.Vitals.HitsTaken;
        // Brings the zone's time to 11.5 s, short of the next turn at 12.25 s.
        yard.host.StepSeconds(7.9f); // four more turns of the timer, at about 5.25, 7, 8.75 and 10.5 s
        int playerHits = hub.Vitals.HitsTaken - before;
        float characterHits = 100f - soldier.damage.hitPoints;
        // Separate timers would give about four hits to each victim. One shared timer gives four
        // between them, and the next line asks that both got at least one.
        Assert.Equal(4f, playerHits + characterHits, 3);
        Assert.True(playerHits >= 1 && characterHits >= 1, $"player {playerHits}, character {characterHits}");
    }

    [Fact]
    public void Nothing_leaves_the_death_volume_alive_the_player_in_armour_a_character_once_a_loose_body_or_a_grenade()
    {
        var yard = new HazardYard(playerFeet: Feet, withMission: true);
        Store.SetInt(ProfileKeys.TotalArmor, 1);
        var hub = yard.scene.Player;
        var soldier = yard.scene.Soldier(new Vector3(12f, 0f, 0f), 0f, Friendly);
        int deaths = 0;
        soldier.damage.onDie += () => deaths++;
        var crate = new SceneObject("Loose crate");
        crate.Transform.Position = new Vector3(-12f, 4f, 0f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>(r => r.mass = 20f);
        yard.host.StepSeconds(0.5f);
        yard.scene.mission.manager.usearmor();
        hub.ApplyDamage(5f); // the armour takes it and starts its countdown
        var pool = yard.scene.mission.pool;
        int entry = pool.objRegistry.FindIndex(e => e.prefab?.Name == "GrenadeThrown");
        var grenade = pool.SpawnPooledObj(entry, new Vector3(-16f, 3f, 0f), Quaternion.Identity);

        // One volume per victim: player, soldier, crate and grenade. The boxes reach from the
        // ground to 2 m, so the crate and grenade released above them have to fall in.
        foreach (var x in new[] { 0f, 12f, -12f, -16f })
            Volume<InstantDeathCollider>(new Vector3(x, 1f, 0f), new Vector3(3f, 2f, 3f));
        yard.Until(() => !crate.ActiveSelf && !grenade.ActiveSelf, 3f, "the crate and the grenade gone");
        Assert.True(hub.IsDead, "armour does not save the player");
        Assert.False(PlayerPref.IsPickArmor || PlayerPref.IsStartArmor);
        Assert.Equal(0f, soldier.damage.hitPoints);
        Assert.Equal(1, deaths);
        Assert.NotNull(soldier.damage.DeathKind);
        Assert.Same(pool.Transform, grenade.Transform.Parent);
        // The grenade goes back to the pool without having been set off.
        Assert.False(grenade.GetComponent<ExplosiveObject>().detonated);
    }

    [Fact]
    public void The_crush_under_a_lift_kills_and_squelches_once_however_often_the_player_touches_it_within_a_second()
    {
        var yard = new HazardYard(playerFeet: Feet, sound: true);
        var hub = yard.scene.Player;
        yard.host.StepSeconds(0.5f);
        // Starts 30 m from the player so that contact begins only when Move brings it over.
        var crush = Volume<ElevatorCrushCollider>(new Vector3(0f, 1f, 30f), new Vector3(2f, 2f, 2f));
        crush.squishSnd = new Skarnvale.Engine.Audio.AudioClip("squish", new float[4410]);
        void Move(float z, float seconds)
        {
            crush.Transform.Position = new Vector3(0f, 1f, z);
            yard.host.StepSeconds(seconds);
        }
        Move(0f, 0.2f);
        Assert.True(hub.IsDead);
        // The player dies at the first touch and stays dead, so later touches can be told apart
        // only by this counter.
        Assert.Equal(1, crush.Crushes);
        Move(30f, 0.2f); // out and back in within the second
        Move(0f, 0.2f);
        Assert.Equal(1, crush.Crushes);
        Move(30f, 1f);
        Move(0f, 0.2f); // out once more after the second: the next crush sounds again
        Move(30f, 0.2f);
        Move(0f, 0.2f);
        // Read after two more visits, so it fixes the total at two and not which of the visits was
        // counted.
        Assert.Equal(2, crush.Crushes);
    }
}
