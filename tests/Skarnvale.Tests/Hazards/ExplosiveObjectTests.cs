/*
 * Damages explosives in a stepped game world and checks what the blast does to scenery, other
 * barrels, a character, the player's armour and the object pool. The usual path builds a
 * HazardYard, places barrels and targets, steps once, calls ApplyDamage and then steps past the
 * 0.2 s delay before reading results. Expected damage follows 200 × (1 − distance / 7), with
 * results under 1 dropped. HazardRoster.Detonations is static and compared with exact counts, so a
 * test relies on it being zero when its yard is built.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Hazards;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Tests.Enemies;

namespace Skarnvale.Tests.Hazards;

public class ExplosiveObjectTests
{
    /// <summary>
    /// One metre up, the 0.9 m high drum spans 0.55 to 1.45 m. Targets offset along X share its
    /// height, so the offset is the whole distance.
    /// </summary>
    static readonly Vector3 Centre = new(0f, 1f, 0f);

    [Fact]
    public void Hit_for_60_then_50_it_blows_once_after_its_delay_and_a_hit_during_the_delay_starts_nothing()
    {
        var yard = new HazardYard();
        var barrel = HazardYard.Barrel(Centre);
        yard.host.Step();
        // The drum starts with 100 hit points: 60 leaves 40 and it stands, then 50 leaves −10 and
        // sets detonated at once, although the blast itself is still to come.
        barrel.ApplyDamage(60f);
        Assert.False(barrel.detonated);
        barrel.ApplyDamage(50f);
        Assert.True(barrel.detonated);
        float hitAt = Time.NowF;
        barrel.ApplyDamage(30f); // inside the 0.2 s delay
        // The late hit still lowers the hit points, −10 − 30 = −40; what it must not do is start a
        // second countdown.
        Assert.Equal(-40f, barrel.hitPoints, 3);
        yard.Until(() => barrel.BlastedAt >= 0f, 1f, "the barrel blew");
        Assert.InRange(barrel.BlastedAt - hitAt, 0.19f, 0.24f);
        // Steps well beyond another full delay, so a second blast wrongly queued by the late hit
        // would show in the count.
        yard.host.StepSeconds(1.5f);
        Assert.Equal(1, HazardRoster.Detonations);
    }

    // Distances from the blast centre to the target's origin, and what it takes of the default 200 over 7 m.
    [Theory]
    [InlineData(3.5f, 100f)]
    [InlineData(2f, 142.857f)]
    [InlineData(5f, 57.143f)]
    [InlineData(6.97f, 0f)] // less than 1: neither damaged nor pushed
    [InlineData(7.5f, 0f)]  // outside the radius
    public void Damage_falls_off_with_distance_to_the_origin_and_under_1_nothing_is_dealt_or_pushed(float distance, float expected)
    {
        var yard = new HazardYard();
        var barrel = HazardYard.Barrel(Centre);
        var target = HazardYard.Target(Centre + new Vector3(distance, 0f, 0f), mass: 2f);
        yard.host.Step();
        barrel.ApplyDamage(200f);
        yard.host.StepSeconds(0.3f);
        // Both zero cases end here. At 6.97 m the formula gives 200 × (1 − 6.97 / 7) ≈ 0.86, which
        // is under 1, while 7.5 m lies beyond the radius; neither may record a hit or gain speed.
        if (expected == 0f)
        {
            Assert.Empty(target.hits);
            Assert.True(target.Body.velocity.Length() < 1e-3f, $"pushed to {target.Body.velocity}");
            return;
        }
        Assert.Equal(expected, Assert.Single(target.hits), 2);
        // The target sits on the +X side at the blast's own height with gravity off, so a positive
        // Y speed can only come from lift that the blast adds.
        Assert.True(target.Body.velocity.X > 0.5f && target.Body.velocity.Y > 0f, $"thrown away and up: {target.Body.velocity}");
    }

    [Fact]
    public void A_wall_between_blocks_both_damage_and_push_and_the_explosives_own_shell_does_not()
    {
        var yard = new HazardYard();
        var barrel = HazardYard.Barrel(Centre);
        // A mesh shell around the charge (a casing collider of its own, met from inside) must not hide everything.
        var shell = SceneObject.Create("Casing", barrel.Transform);
        shell.Layer = Layers.Default;
        // The casing reaches 0.8 m from the centre, outside the drum's own box but short of the
        // wall's near face at 1.35 m, so rays to both targets cross it.
        var casing = Primitives.Box(new Vector3(1.6f));
        shell.AddComponent<MeshCollider>(c => { c.vertices = casing.positions; c.triangles = casing.indices; });
        // Both targets stand 3 m off, on opposite sides. The wall is the one difference between
        // them, so a missing hit on the hidden one is due to it and not to falloff.
        var open = HazardYard.Target(Centre + new Vector3(-3f, 0f, 0f), mass: 2f, name: "Open");
        var hidden = HazardYard.Target(Centre + new Vector3(3f, 0f, 0f), mass: 2f, name: "Hidden");
        EnemyScene.Box("Wall", Centre + new Vector3(1.5f, 0f, 0f), new Vector3(0.3f, 4f, 4f));
        yard.host.Step();
        barrel.ApplyDamage(200f);
        yard.host.StepSeconds(0.3f);
        Assert.Single(open.hits);
        Assert.Empty(hidden.hits);
        Assert.True(hidden.Body.velocity.Length() < 1e-3f);
    }

    [Fact]
    public void A_character_takes_the_blast_once_for_each_of_its_colliders_reached_each_by_its_own_distance()
    {
        var yard = new HazardYard();
        // With 10000 health the soldier outlives the summed damage, three zones at under 200
        // apiece, so the drop in hit points shows the full sum.
        var soldier = yard.scene.Soldier(new Vector3(0f, 0f, 0f), 90f, new Skarnvale.Enemies.SoldierSettings { health = 10000f });
        yard.host.Step();
        var from = new Vector3(-3f, 1.4f, 0f);
        var barrel = HazardYard.Barrel(from);
        yard.host.Step();
        float before = soldier.damage.hitPoints;
        // Worked out before the blast, while the zones are where the blast will find them. The
        // formula has no cut-off here, so it holds only with the zones inside 7 m and in clear
        // view.
        float expected = soldier.zones.Sum(z => 200f * (1f - Vector3.Distance(from, z.Transform.Position) / 7f));
        barrel.ApplyDamage(200f);
        yard.host.StepSeconds(0.3f);
        Assert.Equal(3, soldier.zones.Count);
        Assert.Equal(expected, before - soldier.damage.hitPoints, 1);
    }

    [Fact]
    public void A_barrel_2_m_away_goes_off_in_a_chain_after_its_own_delay_and_one_5_m_away_is_only_dented()
    {
        var yard = new HazardYard();
        var first = HazardYard.Barrel(Centre, name: "First");
        var near = HazardYard.Barrel(Centre + new Vector3(2f, 0f, 0f), name: "Near");
        var far = HazardYard.Barrel(Centre + new Vector3(-5f, 0f, 0f), name: "Far");
        yard.host.Step();
        first.ApplyDamage(100f);
        yard.Until(() => near.BlastedAt >= 0f, 1.5f, "the near barrel followed");
        // The near barrel's delay runs from the moment the first blast hits it, hence the same 0.2
        // s window, with room for the step length, as for a barrel hit directly.
        Assert.InRange(near.BlastedAt - first.BlastedAt, 0.19f, 0.24f);
        // At 2 m the blast takes 142.857 from 100, leaving −42.857, which is enough to set it off.
        Assert.Equal(100f - 142.857f, near.hitPoints, 1);
        yard.host.StepSeconds(1f);
        Assert.False(far.detonated);
        // Dented by the first blast, and by the second from 7 m: nothing more.
        Assert.Equal(100f - 57.143f, far.hitPoints, 1);
        // A barrel that has blown has its renderer switched off, so an enabled one confirms that
        // the far barrel still stands.
        Assert.True(far.GetComponent<MeshRenderer>().Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_barrel_is_gone_after_its_blast_with_its_collider_off_and_its_marks_back_in_the_pool(bool sound)
    {
        // The mission supplies the pool that the bullet mark has to return to.
        var yard = new HazardYard(withMission: true, sound: sound);
        var barrel = HazardYard.Barrel(new Vector3(0f, 1f, 30f));
        barrel.blastMask = Layers.WaterMask; // its blast gathers nothing at all, yet its collider goes off
        var holder = new SceneObject("Mark holder");
        // Parenting the mark to the barrel puts it at risk: destroying the barrel would take its
        // children along unless the mark is moved out first.
        holder.Transform.SetParent(barrel.Transform, false);
        holder.AddComponent<BulletMarkDecal>();
        var source = barrel.GetComponent<Skarnvale.Engine.Audio.AudioSource>();
        var collider = barrel.GetComponent<BoxCollider>();
        var renderer = barrel.GetComponent<MeshRenderer>();
        yard.host.Step();
        barrel.ApplyDamage(100f);
        yard.Until(() => barrel.BlastedAt >= 0f, 1f, "blown");
        Assert.False(collider.Enabled);
        Assert.False(renderer.Enabled);
        // The barrel has a clip in both cases, so the player's sound setting alone decides whether
        // the source plays.
        Assert.Equal(sound, source.isPlaying);
        yard.Until(() => barrel.SceneObject.IsDestroyed, 2f, "removed");
        // Sound off: at the first check, right away; on: at the check after its half-second sound (at 0.75 to 1
        // times the time scale's pitch) has ended.
        Assert.InRange(Time.NowF - barrel.BlastedAt, sound ? 0.5f : 0f, sound ? 0.9f : 0.02f);
        Assert.False(holder.IsDestroyed);
        Assert.False(holder.ActiveSelf);
        Assert.Same(yard.scene.mission.pool.Transform, holder.Transform.Parent);
    }

    [Fact]
    public void A_pooled_grenade_comes_back_to_its_pool_whole_and_goes_off_again()
    {
        var yard = new HazardYard(withMission: true);
        yard.host.Step();
        var pool = yard.scene.mission.pool;
        // The pool is addressed by position in its registry, so the grenade's index is looked up
        // by prefab name; entries without a prefab are passed over.
        int entry = yard.scene.mission.pool.objRegistry.FindIndex(e => e.prefab?.Name == "GrenadeThrown");
        // The second round is the real check: it fails if anything the first blast switched off or
        // used up was not restored.
        for (int round = 1; round <= 2; round++)
        {
            var g = pool.SpawnPooledObj(entry, new Vector3(0f, 0.3f, 10f), Quaternion.Identity);
            var charge = g.GetComponent<ExplosiveObject>();
            Assert.Equal(entry, charge.objectPoolIndex);
            yard.host.Step();
            // One more than the current hit points leaves −1 whatever value the prefab carries.
            charge.ApplyDamage(charge.hitPoints + 1f);
            yard.Until(() => !g.ActiveSelf, 2f, "back in the pool");
            // The count runs on across rounds, so it must equal the round number: one blast per
            // spawn.
            Assert.Equal(round, HazardRoster.Detonations);
            Assert.False(charge.detonated);
            Assert.Equal(charge.initialHitPoints, charge.hitPoints);
            Assert.All(g.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.Enabled));
            Assert.True(g.GetComponent<Collider>().Enabled);
            Assert.Same(pool.Transform, g.Transform.Parent);
        }
    }

    [Fact]
    public void Worn_armour_is_lost_to_a_blast_with_its_countdown_so_the_next_armour_lasts()
    {
        var yard = new HazardYard(playerFeet: new Vector3(0f, 0f, 3f), withMission: true);
        // Two armours in stock, one for each usearmor call below.
        Store.SetInt(ProfileKeys.TotalArmor, 2);
        var m = yard.scene.mission.manager;
        var hub = yard.scene.Player;
        yard.host.StepSeconds(0.5f);
        m.usearmor();
        hub.ApplyDamage(5f); // the armour takes it and starts its countdown
        Assert.True(PlayerPref.IsStartArmor);
        float hp = hub.hitPoints;
        var barrel = HazardYard.Barrel(new Vector3(0f, 1f, 0f));
        yard.host.Step();
        barrel.ApplyDamage(100f);
        yard.host.StepSeconds(0.3f);
        Assert.False(PlayerPref.IsPickArmor || PlayerPref.IsStartArmor);
        // About 3 m from the charge the falloff gives 200 × (1 − 3 / 7) ≈ 114, so a loss above 100
        // means that the armour absorbed none of it.
        Assert.True(hp - hub.hitPoints > 100f, $"full blast damage: {hp} -> {hub.hitPoints}");
        // A new armour, untouched, outlives the old countdown's 15 s.
        m.usearmor();
        yard.host.StepSeconds(16f);
        Assert.True(PlayerPref.IsPickArmor);
    }
}
