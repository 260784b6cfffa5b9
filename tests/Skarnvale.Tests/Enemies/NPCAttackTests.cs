/*
 * Tests how a soldier's volley is counted, spaced, aimed and delivered to the player, to scenery
 * and to other characters. Most tests get a soldier from Gunman, which shortens its senses and
 * aims it by hand, so that the shots counted are those the test asked for. Burst then calls Fire,
 * lets the host run and returns how far ShotsTotal rose. Damage is read at the receiving end: the
 * player's hit points, the barrel's list or the victim's own damage component.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;

namespace Skarnvale.Tests.Enemies;

/// <summary>
/// Stands in for breakable scenery and keeps the amount of each hit in order, so a test can check
/// both how many shots arrived and how strong each one was.
/// </summary>
public class Barrel : Behaviour, ISceneryDamageable
{
    public readonly List<float> hits = new();
    public void ApplyDamage(float damage) => hits.Add(damage);
}

public class NPCAttackTests
{
    /// <summary>A gunman that perceives nothing by itself (range 1 m), aimed by hand at the player 10 m south.</summary>
    static (EnemyScene scene, Soldier s) Gunman(SoldierSettings settings, float playerDistance = 10f)
    {
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -playerDistance));
        // The caller's ranges are overwritten, so setting them in the passed settings has no
        // effect.
        settings = settings with { attackRange = 1f, listenRange = 1f };
        var s = scene.Soldier(Vector3.Zero, 180f, settings);
        // Runs past the first second after spawning and must come before the aiming, since the AI
        // may change its target while the host steps.
        scene.host.StepSeconds(1.2f);
        AimAtPlayer(scene, s);
        return (scene, s);
    }

    /// <summary>
    /// Fills in by hand what the AI's senses would supply. The aim point is the target's position
    /// raised by the eye height, so the target and its height have to be set first.
    /// </summary>
    static void AimAtPlayer(EnemyScene scene, Soldier s)
    {
        var ai = s.ai;
        ai.target = scene.rig.player.Transform;
        ai.targetEyeHeight = ai.PlayerEyeHeight;
        ai.lastVisibleTargetPosition = ai.target.Position + Vector3.UnitY * ai.targetEyeHeight;
    }

    static int Burst(EnemyScene scene, Soldier s)
    {
        int before = s.attack.ShotsTotal;
        s.attack.Fire();
        // The later shots of a burst come over the following frames, so the count is read only
        // after 1.5 s, which must outlast the longest burst tested.
        scene.host.StepSeconds(1.5f);
        return s.attack.ShotsTotal - before;
    }

    [Theory]
    [InlineData(3, 0, 3, 3)]
    [InlineData(0, 0, 1, 1)]
    [InlineData(0, 3, 1, 2)]  // the extra is drawn with the first shot, even with no fixed shots
    [InlineData(2, 3, 2, 4)]
    public void A_volley_fires_its_fixed_shots_and_a_random_extra(int burst, int random, int least, int most)
    {
        var (scene, s) = Gunman(new SoldierSettings { burstShots = burst, randomShots = random, damage = 0f });
        var sizes = new List<int>();
        for (int i = 0; i < 12; i++) sizes.Add(Burst(scene, s));
        Assert.All(sizes, n => Assert.InRange(n, least, most));
        // With a random setting of 3 the extra is 0 to 2, so twelve volleys of one size would mean
        // that it is not drawn anew. The check is skipped where the setting leaves nothing to
        // vary.
        if (random > 1) Assert.True(sizes.Distinct().Count() > 1, string.Join(",", sizes));
    }

    [Fact]
    public void Shots_of_a_burst_are_spaced_by_the_fire_rate()
    {
        var (scene, s) = Gunman(new SoldierSettings { burstShots = 3, randomShots = 0, damage = 0f, fireRate = 0.1f });
        var times = new List<float>();
        int seen = s.attack.ShotsTotal;
        s.attack.Fire();
        times.Add(Time.NowF);
        // The first shot leaves inside Fire, before any frame is stepped, so it is timed here and
        // the watcher below looks for the other two.
        seen++;
        scene.StepUntil(() =>
        {
            if (s.attack.ShotsTotal > seen) { seen = s.attack.ShotsTotal; times.Add(Time.NowF); }
            return times.Count == 3;
        }, 2f);
        Assert.Equal(3, times.Count);
        // Shots can only leave on a frame, so a gap may run over 0.1 s; the bound allows three
        // frames of 1/60 s.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.1f, 0.15f);
    }

    [Fact]
    public void Every_shot_that_reaches_the_player_deals_between_the_damage_and_twice_it()
    {
        var (scene, s) = Gunman(new SoldierSettings { burstShots = 1, randomShots = 0, damage = 10f, inaccuracy = 0f });
        var player = scene.Player;
        player.invulnerable = false;
        for (int i = 0; i < 6; i++)
        {
            // Refilled on each pass so that the loss measured below belongs to one shot.
            player.hitPoints = 100f;
            Burst(scene, s);
            Assert.InRange(100f - player.hitPoints, 10f, 20f);
            // The shot is kept for the report with its shooter and what the player took.
            var shot = ShotLog.At(ShotLog.Count - 1);
            Assert.Equal(s.id, shot.shooter);
            Assert.Null(shot.weapon);
            Assert.Equal(100f - player.hitPoints, shot.damage, 3);
        }
    }

    [Fact]
    public void A_standing_player_is_aimed_at_the_last_seen_point_with_spread_and_no_extra_height()
    {
        var (scene, s) = Gunman(new SoldierSettings { burstShots = 1, randomShots = 0, damage = 0f, inaccuracy = 0.5f });
        for (int i = 0; i < 10; i++)
        {
            s.attack.FireOneShot();
            var d = s.attack.targetPos - s.ai.lastVisibleTargetPosition;
            Assert.True(MathF.Abs(d.X) <= 0.5f && MathF.Abs(d.Y) <= 0.5f && MathF.Abs(d.Z) <= 0.5f, $"aimed {d} off");
        }
        // Within 2.5 m there is no spread at all.
        s.ai.lastVisibleTargetPosition = s.root.Transform.Position + new Vector3(0f, 1.5f, -2f);
        s.attack.FireOneShot();
        // The point is 2 m away and 1.5 m up, which is 2.5 m from the root. Exact equality is
        // asked for, so even a small spread would fail.
        Assert.Equal(s.ai.lastVisibleTargetPosition, s.attack.targetPos);
    }

    [Fact]
    public void A_wall_before_the_player_takes_the_shot_and_a_barrel_on_the_scenery_layer_is_damaged()
    {
        var (scene, s) = Gunman(new SoldierSettings { burstShots = 3, randomShots = 0, damage = 10f, inaccuracy = 0f });
        // The wall ends up 5 m out, halfway to the player, and carries the barrel component
        // itself: what stops the shots also records them.
        var wall = scene.WallBetween(Vector3.Zero, new Vector3(0f, 0f, -10f));
        var barrel = wall.AddComponent<Barrel>();
        float before = scene.Player.hitPoints;
        Burst(scene, s);
        Assert.Equal(before, scene.Player.hitPoints);
        Assert.Equal(3, barrel.hits.Count);
        Assert.All(barrel.hits, h => Assert.InRange(h, 10f, 20f));
    }

    [Fact]
    public void A_shot_at_another_character_reaches_its_zone_unmultiplied_and_without_direction()
    {
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -40f));
        var shooter = scene.Soldier(Vector3.Zero, 0f, new SoldierSettings { faction = 3, attackRange = 1f, listenRange = 1f, burstShots = 1, randomShots = 0, damage = 10f, inaccuracy = 0f });
        var victim = scene.Soldier(new Vector3(0f, 0f, 8f), 180f, new SoldierSettings { attackRange = 1f, listenRange = 1f, headMultiplier = 4f });
        scene.host.StepSeconds(1.2f);
        var head = victim.zones.First(z => z.ShotArea == "HeadShot");
        shooter.ai.target = victim.root.Transform;
        shooter.ai.TargetAIComponent = victim.ai;
        shooter.ai.lastVisibleTargetPosition = head.Transform.Position;
        // Level with the victim's head, so the shot flies flat into the zone and does not meet the
        // chest first.
        shooter.ai.eyeHeight = head.Transform.Position.Y;
        Burst(scene, shooter);
        // The head multiplier of 4 would turn 10 to 20 into 40 to 80, so this range shows that it
        // was not applied.
        Assert.InRange(100f - victim.damage.hitPoints, 10f, 20f);
        Assert.Equal(Vector3.Zero, victim.damage.attackDir2);
    }

    [Fact]
    public void A_shot_on_the_lean_collider_hurts_the_player()
    {
        var scene = new EnemyScene();
        var lean = scene.rig.leanObj;
        var receiver = lean.AddComponent<LeanColliderDamage>();
        scene.host.Step();
        Receivers.Damage(lean, new DamageInfo { amount = 12f });
        // The hit is given to the lean object and not to the player, so 100 - 12 = 88 shows that
        // the receiver passed it on unchanged.
        Assert.Equal(88f, scene.Player.hitPoints);
        _ = receiver;
    }
}
