/*
 * Deals damage to soldiers and checks their health, whom they turn on, the health bar, the way
 * they die and what the death leaves behind. Hits arrive by two paths: Receivers.Damage strikes a
 * body zone, which applies its own rules and passes the hit on to the character, while
 * s.damage.ApplyDamage goes straight to the character. After a hit, s.damage.DeathKind is null for
 * a living soldier and otherwise "ragdoll", "body" or "stand". Tests that look at kills, saved
 * statistics or the player's weapon need a scene built with withMission.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Enemies;

public class CharacterDamageTests
{
    /// <summary>
    /// A point at chest height 20 units south of the origin. Most soldiers here stand at z = 5, so
    /// a hit from this place comes along +Z.
    /// </summary>
    static readonly Vector3 Far = new(0f, 1.5f, -20f);

    /// <summary>
    /// Looks a zone up by the name of its scene object. First throws when the soldier has no such
    /// limb, so a test that builds soldiers with few limbs picks its zone by index instead.
    /// </summary>
    static Collider Zone(Soldier s, string name) =>
        s.zones.First(z => z.SceneObject.Name == name).GetComponent<Collider>();

    [Theory]
    // health, hits (player hits on the chest), expected health, dead
    [InlineData(100f, new[] { 100f }, 0f, true)]        // exactly 0 kills
    [InlineData(100f, new[] { 99.5f }, 0.5f, false)]
    [InlineData(100f, new[] { 30f, 30f, 40f }, 0f, true)]
    [InlineData(50f, new[] { 62.5f }, 0f, true)]         // below 0 clamps to 0
    public void Health_drops_by_each_hit_and_the_hit_that_reaches_zero_kills(float health, float[] hits, float expected, bool dead)
    {
        var scene = new EnemyScene();
        var s = scene.Soldier(new Vector3(0f, 0f, 5f), settings: new SoldierSettings { health = health });
        scene.host.Step();
        var chest = Zone(s, "Chest");
        // A player's hit on the chest passes at its plain amount: 30 + 30 + 40 takes exactly 100.
        // The later hits of a row build on the health the earlier ones left.
        foreach (var h in hits) Receivers.Damage(chest.SceneObject, EnemyScene.PlayerHit(h, chest, Far));
        Assert.Equal(expected, s.damage.hitPoints, 3);
        Assert.Equal(dead, s.damage.DeathKind != null);
        // The root is renamed on death, so its name has to change together with DeathKind.
        Assert.Equal(dead ? "Deadbody" : "Enemy", s.root.Name);
    }

    [Fact]
    public void A_player_hit_turns_the_character_on_the_player_only_below_65_percent_and_never_for_a_blast()
    {
        var scene = new EnemyScene();
        var s = scene.Soldier(new Vector3(0f, 0f, 5f));
        scene.host.Step();
        var ai = s.ai;
        // Emptied so that the target found at the end can only have been set by the last hit.
        ai.target = null;
        // The health before each hit decides: 100, 70, 60 and 55 for the four calls. Only the last
        // finds the soldier below 65 without being a blast; the third is below 65 as well and
        // shows that the blast alone holds the reaction back.
        s.damage.ApplyDamage(30f, Vector3.UnitZ, Far, scene.rig.mainCamera.Transform, true, false, null, 0f);
        Assert.False(ai.damaged); // at 100 of 100 before the hit
        s.damage.ApplyDamage(10f, Vector3.UnitZ, Far, scene.rig.mainCamera.Transform, true, true, null, 0f);
        Assert.False(ai.damaged); // at 70: not yet, and a blast never
        s.damage.ApplyDamage(5f, Vector3.UnitZ, Far, scene.rig.mainCamera.Transform, true, true, null, 0f);
        Assert.False(ai.damaged); // at 60 but a blast
        s.damage.ApplyDamage(5f, Vector3.UnitZ, Far, scene.rig.mainCamera.Transform, true, false, null, 0f);
        Assert.True(ai.damaged);
        Assert.True(ai.playerAttacked);
        Assert.Same(scene.rig.player.Transform, ai.target);
        Assert.True(ai.attackedTime >= 0f);
    }

    [Fact]
    public void A_hit_from_a_character_of_another_faction_turns_the_victim_on_it_and_one_of_its_own_does_not()
    {
        var scene = new EnemyScene();
        var victim = scene.Soldier(new Vector3(0f, 0f, 5f));
        var friend = scene.Soldier(new Vector3(4f, 0f, 5f));
        var foe = scene.Soldier(new Vector3(-4f, 0f, 5f), settings: new SoldierSettings { faction = 3 });
        scene.host.Step();
        // The first blow brings the victim to 60, under the 65 percent used in the test above. The
        // second blow from the friend therefore shows that the shared faction, and not the
        // remaining health, keeps the victim calm.
        victim.damage.ApplyDamage(40f, Vector3.Zero, friend.root.Transform.Position, friend.root.Transform, false, false, null, 0f);
        victim.damage.ApplyDamage(5f, Vector3.Zero, friend.root.Transform.Position, friend.root.Transform, false, false, null, 0f);
        Assert.False(victim.ai.damaged);
        victim.damage.ApplyDamage(5f, Vector3.Zero, foe.root.Transform.Position, foe.root.Transform, false, false, null, 0f);
        Assert.True(victim.ai.damaged);
        Assert.Same(foe.ai, victim.ai.TargetAIComponent);
        // The victim takes over the eye height of its new target along with the target itself.
        Assert.Equal(foe.ai.eyeHeight, victim.ai.targetEyeHeight);
    }

    [Theory]
    // behind, player hit, explosion, expected health after a 5-point blow
    [InlineData(true, true, false, -60f)]
    [InlineData(false, true, false, 95f)]
    [InlineData(true, false, false, 95f)]   // an enemy's shot is no backstab
    [InlineData(true, true, true, 95f)]     // nor a blast
    public void A_knife_from_behind_takes_32_times_the_damage_for_the_players_own_blows_only(bool behind, bool isPlayer, bool explosion, float expected)
    {
        var scene = new EnemyScene(withMission: true);
        var s = scene.Soldier(new Vector3(0f, 0f, 5f));
        // The line below dereferences the current weapon, which may take some steps to appear, so
        // the scene runs until it's there.
        scene.StepUntil(() => scene.mission.weapons.CurrentWeaponBehaviorComponent != null, 3f);
        scene.mission.weapons.CurrentWeaponBehaviorComponent.meleeActive = true;
        // Set by hand directly before the blow, with no step in between in which the AI could work
        // the value out again.
        s.ai.playerIsBehind = behind;
        s.damage.ApplyDamage(5f, Vector3.UnitZ, Far, scene.rig.mainCamera.Transform, isPlayer, explosion, null, 0f);
        // A backstab takes 5 × 32 = 160, so 100 falls to -60 and stays negative here. In the other
        // rows the plain 5 points leave 95.
        Assert.Equal(expected, s.damage.hitPoints);
        if (expected < 0f)
        {
            // The bar never shows negative health: an empty label and an empty bar.
            var bar = s.root.Transform.Find("powerbar/redbar").SceneObject.GetComponent<FacingtoCanera>();
            Assert.Equal("", bar.Label);
            Assert.Equal(0f, bar.power);
        }
    }

    [Fact]
    public void The_bar_shows_the_health_before_the_latest_hit_until_the_death_empties_it()
    {
        var scene = new EnemyScene();
        var s = scene.Soldier(new Vector3(0f, 0f, 5f));
        scene.host.Step();
        var bar = s.root.Transform.Find("powerbar/redbar").SceneObject.GetComponent<FacingtoCanera>();
        Assert.Equal("100/100", bar.Label);
        var chest = Zone(s, "Chest");
        // The label runs one hit behind. After 37.5 it still reads 100; after the next 10 it reads
        // 62.5, although the health is already 52.5. The blow of 80 then kills, and a death
        // empties the bar at once.
        Receivers.Damage(chest.SceneObject, EnemyScene.PlayerHit(37.5f, chest, Far));
        Assert.Equal("100/100", bar.Label);
        Receivers.Damage(chest.SceneObject, EnemyScene.PlayerHit(10f, chest, Far));
        Assert.Equal("62.5/100", bar.Label);
        Assert.Equal("62.5/100", s.parts.barLabel.text);
        Receivers.Damage(chest.SceneObject, EnemyScene.PlayerHit(80f, chest, Far));
        Assert.Equal("", bar.Label);
        Assert.Equal(0f, bar.power);
    }

    [Fact]
    public void The_bar_lies_across_the_view_and_its_label_faces_the_camera_and_shows_only_near()
    {
        var scene = new EnemyScene();
        // Within 15 m of the player's eye, where the bar shows.
        var s = scene.Soldier(new Vector3(3f, 0f, -12f), yaw: 70f);
        scene.host.Step(2);
        var cam = scene.rig.mainCamera.Transform;
        var bar = s.parts.bar.Transform;
        Assert.True(bar.SceneObject.ActiveInHierarchy);
        // The bar's forward axis points to the camera's left and its up axis back at the camera,
        // whatever the soldier's own yaw of 70 degrees. Its length therefore lies along Z, which
        // is why an unhurt soldier has a Z scale of 1.
        Assert.True(Vector3.Dot(bar.Forward, -cam.Right) > 0.999f);
        Assert.True(Vector3.Dot(bar.Up, -cam.Forward) > 0.999f);
        Assert.True(Vector3.Dot(s.parts.barLabel.Transform.Forward, cam.Forward) > 0.999f);
        Assert.Equal(1f, bar.LocalScale.Z);
        // Farther than 15 m the bar goes.
        s.root.Transform.Position = new Vector3(3f, 0f, 5f);
        scene.host.Step(2);
        Assert.False(bar.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_head_shot_kills_plays_once_and_is_saved_once_however_many_pellets_follow()
    {
        var scene = new EnemyScene(withMission: true);
        var s = scene.Soldier(new Vector3(0f, 0f, 5f), settings: new SoldierSettings { sloMoKillChance = 0f });
        var body = scene.Soldier(new Vector3(3f, 0f, 5f));
        scene.host.StepSeconds(0.2f);
        // A precondition for the counts below: the statistics are only expected to be saved when
        // this flag is on.
        Assert.True(PlayerPref.is_apply_chang);
        var head = Zone(s, "Head");
        s.zones.First(z => z.ShotArea == "HeadShot").headShot = new Engine.Audio.AudioClip("hs", new float[100]);
        // Five pellets strike the head with no step between them, as from one shotgun blast.
        // Together they may count as one head shot and add nothing to the body hits.
        for (int i = 0; i < 5; i++) Receivers.Damage(head.SceneObject, EnemyScene.PlayerHit(30f, head, Far));
        Assert.Equal(0f, s.damage.hitPoints);
        Assert.True(s.zones.First(z => z.ShotArea == "HeadShot").headShotState);
        Assert.Equal(1, Store.GetInt("Total HeadShot"));
        Assert.Equal(0, Store.GetInt("Total BodyHit"));

        // Another character's shot on a head passes unmultiplied.
        var head2 = Zone(body, "Head");
        // This hit doesn't set isPlayer and names a character as attacker, so the head takes the
        // plain 30 and leaves 70.
        Receivers.Damage(head2.SceneObject, new DamageInfo { amount = 30f, attacker = s.root.Transform, attackerPosition = Far, zone = head2 });
        Assert.Equal(70f, body.damage.hitPoints);
    }

    [Fact]
    public void A_zone_without_its_character_logs_the_diagnostic_and_ignores_the_hit()
    {
        var scene = new EnemyScene();
        var o = EnemyScene.Box("Stray limb", new Vector3(0f, 1f, 5f), Vector3.One, Layers.Characters);
        var zone = o.AddComponent<LocationDamage>();
        // Cleared after the zone is added, so the diagnostic must come from the hit itself. The
        // call also has to return without throwing, although there is no character to pass the
        // damage to.
        Log.Clear();
        zone.ApplyDamage(10f, Vector3.UnitZ, Far, null, true, false);
        Assert.True(Log.Contains(LocationDamage.MissingLink));
    }

    [Fact]
    public void A_ragdoll_death_goes_limp_drops_one_gun_in_front_and_switches_mind_and_gun_off()
    {
        var scene = new EnemyScene();
        var pickup = SceneObject.CreateTemplate("M4 pickup");
        pickup.AddComponent<BoxCollider>();
        pickup.AddComponent<WeaponPickup>();
        var s = scene.Soldier(new Vector3(0f, 0f, 5f), gunItem: pickup, settings: new SoldierSettings { gunStayTime = -1f });
        scene.host.Step();
        // While the soldier lives its limbs are kinematic and physics doesn't move them. The death
        // releases all of them, and the same list is checked again below.
        Assert.All(s.damage.bodies, b => Assert.True(b.isKinematic));
        var chest = Zone(s, "Chest");
        // Read before the hit, because the pickup's place is measured from where the gun was held
        // when the soldier died.
        var gunAt = s.damage.gunObj.Transform.Position;
        Receivers.Damage(chest.SceneObject, EnemyScene.PlayerHit(150f, chest, Far));
        scene.host.Step();

        Assert.Equal("ragdoll", s.damage.DeathKind);
        Assert.All(s.damage.bodies, b => Assert.False(b.isKinematic));
        Assert.False(s.ai.Enabled);
        Assert.False(s.attack.Enabled);
        Assert.False(s.agent.Enabled);
        Assert.False(s.attack.muzzleFlash.Enabled);
        Assert.False(s.damage.gunObj.ActiveSelf);
        var drops = SceneObject.FindAll<WeaponPickup>();
        // The template itself isn't among the results, so a single pickup means exactly one gun
        // was dropped.
        Assert.Single(drops);
        Assert.Equal(0.35f, Vector3.Distance(drops[0].Transform.Position, gunAt), 2);
        scene.host.StepSeconds(10f);
        Assert.Single(SceneObject.FindAll<WeaponPickup>()); // a stay time of −1 keeps it
    }

    [Theory]
    [InlineData(1, false)] // one body cannot fall as a ragdoll
    [InlineData(3, true)]  // the switch forbids it
    public void Without_a_ragdoll_and_a_dead_body_the_character_dies_standing_and_stops_everything(int limbs, bool noRagdoll)
    {
        var scene = new EnemyScene();
        var s = scene.Soldier(new Vector3(0f, 0f, 5f), limbs: limbs);
        s.damage.DoNotUsetRegdoll = noRagdoll;
        // Gives the soldier time to settle before its position is noted, as the corpse must later
        // stand at exactly the same place.
        scene.host.StepSeconds(1.5f);
        var at = s.root.Transform.Position;
        // With one limb only index 0 exists; with three, index 1 is used.
        var chest = s.zones[limbs > 1 ? 1 : 0].GetComponent<Collider>();
        Receivers.Damage(chest.SceneObject, EnemyScene.PlayerHit(150f, chest, Far));
        scene.host.StepSeconds(1f);

        Assert.Equal("stand", s.damage.DeathKind);
        Assert.False(s.damage.ragdollActive);
        Assert.False(s.ai.Enabled);
        Assert.False(s.attack.Enabled);
        Assert.False(s.attack.muzzleFlash.Enabled);
        Assert.True(s.root);
        Assert.Equal(at, s.root.Transform.Position);
        // The dead soldier has to leave the registry, or other characters could still find it
        // there.
        Assert.DoesNotContain(s.ai, scene.registry.Npcs);
        // A standing corpse is no target for anyone.
        var other = scene.Soldier(new Vector3(3f, 0f, 5f), settings: new SoldierSettings { faction = 3 });
        scene.host.StepSeconds(1.5f);
        // The newcomer is of another faction and only 3 units away, so a living soldier in that
        // place would be a natural target.
        Assert.NotSame(s.ai, other.ai.TargetAIComponent);
    }

    [Fact]
    public void A_dead_body_takes_the_pose_and_the_place_of_the_character_which_is_destroyed()
    {
        var scene = new EnemyScene();
        var template = SceneObject.CreateTemplate("Dead soldier");
        var chestT = SceneObject.Create("Chest", template.Transform);
        chestT.AddComponent<BoxCollider>();
        chestT.AddComponent<Rigidbody>();
        template.AddComponent<RemoveBody>();
        var s = scene.Soldier(new Vector3(2f, 0f, 5f), yaw: 90f);
        s.damage.deadReplacement = template;
        s.damage.DoNotUsetRegdoll = true;
        scene.host.Step();
        var chest = Zone(s, "Chest");
        // Place and rotation are copied before the blow, since the root is destroyed by the time
        // they're compared.
        var at = s.root.Transform.Position;
        var facing = s.root.Transform.Rotation;
        Receivers.Damage(chest.SceneObject, new DamageInfo { amount = 500f, attackerPosition = Far, zone = chest });
        var dead = s.damage.dead;
        Assert.Equal("body", s.damage.DeathKind);
        scene.host.Step();
        // A scene object converts to false once it's destroyed, even though the reference isn't
        // null. The root goes only with the step above, while the body in s.damage.dead has to
        // outlast it.
        Assert.False(s.root);
        Assert.True(dead);
        Assert.Equal(at, dead.Transform.Position);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.999 allows about 5 degrees.
        Assert.True(Quaternion.Dot(facing, dead.Transform.Rotation) > 0.999f);
        Assert.True(dead.GetComponent<RemoveBody>().Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dead_body_is_pushed_along_the_hit_or_else_its_chest_away_from_the_attacker(bool directed)
    {
        var scene = new EnemyScene();
        var template = SceneObject.CreateTemplate("Dead soldier");
        var chestT = SceneObject.Create("Chest", template.Transform);
        chestT.Layer = Layers.Characters;
        chestT.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        // Centred at a height of 1.3, the box reaches from 1.0 to 1.6, so a cast made level at 1.3
        // meets its middle.
        chestT.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f, 0.6f, 0.3f));
        chestT.AddComponent<Rigidbody>(r => r.mass = 5f);
        var s = scene.Soldier(new Vector3(0f, 0f, 5f));
        s.damage.deadReplacement = template;
        s.damage.DoNotUsetRegdoll = true;
        scene.host.Step();
        // From the west, level with the chest. A directed hit pushes the limb the cast meets by the direction × 10
        // (a long direction, a hard push); without one the chest is pushed away from the attacker at 10.
        var from = new Vector3(-10f, 1.3f, s.root.Transform.Position.Z);
        var dir = directed ? new Vector3(3f, 0f, 0f) : Vector3.Zero;
        var zone = Zone(s, "Chest");
        Receivers.Damage(zone.SceneObject, new DamageInfo { amount = 500f, direction = dir, attackerPosition = from, zone = zone, isPlayer = true });
        var body = s.damage.dead.GetComponentInChildren<Rigidbody>();
        scene.host.Step(3);
        // Divided by the mass of 5, a push of 3 × 10 gives a speed of 6 and a push of 10 gives 2.
        // The limits of 4 and of 0.5 to 3 leave room for what is lost over three steps.
        if (directed) Assert.True(body.velocity.X > 4f, $"velocity {body.velocity}");
        else Assert.InRange(body.velocity.X, 0.5f, 3f);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(1, 0)] // a follower's death is no kill
    public void A_death_counts_as_a_kill_for_characters_not_on_the_players_side(int faction, int kills)
    {
        var scene = new EnemyScene(withMission: true);
        var s = scene.Soldier(new Vector3(0f, 0f, 5f), settings: new SoldierSettings { faction = faction });
        scene.host.StepSeconds(0.2f);
        var chest = Zone(s, "Chest");
        Receivers.Damage(chest.SceneObject, EnemyScene.PlayerHit(150f, chest, Far));
        // The count is static and the expected numbers are absolute, so the test relies on it
        // standing at zero before the hit.
        Assert.Equal(kills, PlayerPref.KillEnemy);
    }

    [Fact]
    public void A_corpse_stays_its_time_counted_from_the_death_not_from_the_start()
    {
        var scene = new EnemyScene();
        var s = scene.Soldier(new Vector3(0f, 0f, 5f), settings: new SoldierSettings { bodyStayTime = 15f });
        // Longer than the bodyStayTime of 15, so a timer started at birth would already have run
        // out and the corpse would vanish at once.
        scene.host.StepSeconds(20f); // a long life
        var chest = Zone(s, "Chest");
        Receivers.Damage(chest.SceneObject, EnemyScene.PlayerHit(150f, chest, Far));
        float died = Time.NowF;
        // Half a second short of the limit the body must still be there. It then has one more
        // second to go, and the measured time may exceed 15 by 0.2 at most.
        scene.host.StepSeconds(14.5f);
        Assert.True(s.root);
        Assert.True(scene.StepUntil(() => !s.root, 1f));
        Assert.InRange(Time.NowF - died, 15f, 15.2f);
    }
}

/// <summary>
/// Uses a body made by SoldierBuilder and fitted out by SoldierRig.Attach, where the other tests
/// take their soldier from scene.Soldier, so it checks that the built limbs, the hit zones and the
/// ragdoll fit together.
/// </summary>
public class BuiltSoldierTests
{
    [Fact]
    public void A_built_soldier_flinches_at_a_body_hit_and_a_sniper_round_to_the_head_drops_it_as_a_ragdoll()
    {
        var scene = new EnemyScene();
        var body = Skarnvale.Content.Characters.SoldierBuilder.Build(new Skarnvale.Content.Characters.SoldierLook(Skarnvale.Content.Characters.SoldierKind.Rifleman), new Vector3(0f, 0f, 5f), 180f);
        var s = SoldierRig.Attach(body, new SoldierSettings());
        scene.host.StepSeconds(0.5f);
        // Eleven zones with a single head among them: a second head zone would let another limb
        // count as a head shot.
        Assert.Equal(11, s.zones.Count);
        Assert.Single(s.zones, z => z.ShotArea == "HeadShot");
        var chest = body.Chest.GetComponent<Collider>();
        Receivers.Damage(body.Chest, EnemyScene.PlayerHit(10f, chest, new Vector3(0f, 1.5f, -20f)));
        Assert.Equal(90f, s.damage.hitPoints);

        var head = body.Head.GetComponent<Collider>();
        // The chest hit left 90, so these 95 points are enough to kill even without a bonus for
        // the head.
        Receivers.Damage(body.Head, EnemyScene.PlayerHit(95f, head, new Vector3(0f, 1.5f, -20f)));
        Assert.Equal("ragdoll", s.damage.DeathKind);
        // Noted after the fatal hit but before any step, so the head is still at standing height.
        // A drop of more than half a unit within two seconds shows that the limbs really fall and
        // that the death is more than a changed DeathKind.
        var headAt = body.Head.Transform.Position.Y;
        scene.host.StepSeconds(2f);
        Assert.True(body.Head.Transform.Position.Y < headAt - 0.5f, $"head at {body.Head.Transform.Position.Y}, was {headAt}");
    }
}
